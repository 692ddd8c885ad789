using System.Numerics;
using Tunelark.Platform;
using Tunelark.Platform.UI;

namespace Tunelark.Menus;

/// <summary>
/// A bright frame around the control that has the keyboard or gamepad focus, inside <see cref="area"/>. The edges
/// must be children of the canvas root.
/// </summary>
[ExecutionOrder(200)]
public sealed class FocusFrame : Component
{
    /// <summary>Only controls under this rectangle are framed.</summary>
    public RectTransform? area;
    /// <summary>The four edges: top, bottom, left, right.</summary>
    public RectTransform[] edges = Array.Empty<RectTransform>();
    public float thickness = 3f;
    private RectF _shown;
    private bool _visible = true;

    protected override void LateUpdate()
    {
        var sel = EventSystem.current?.currentSelectedGameObject;
        bool show = sel != null && area != null && sel.transform is RectTransform rt && rt.IsChildOf(area) && !rt.gameObject.isDestroyed;
        if (show != _visible)
        {
            _visible = show;
            for (int i = 0; i < edges.Length; i++) edges[i].gameObject.SetActive(show);
        }
        if (!show) return;
        var r = ((RectTransform)sel!.transform).canvasRect;
        if (r.x == _shown.x && r.y == _shown.y && r.width == _shown.width && r.height == _shown.height) return;
        _shown = r;
        if (edges.Length < 4) return;
        float t = thickness;
        // Canvas units: (0,0) is the lower left corner, y up; the edges hang from the canvas root's lower left corner.
        Place(edges[0], r.x - t, r.y + r.height, r.width + 2 * t, t);
        Place(edges[1], r.x - t, r.y - t, r.width + 2 * t, t);
        Place(edges[2], r.x - t, r.y, t, r.height);
        Place(edges[3], r.x + r.width, r.y, t, r.height);
    }

    private static void Place(RectTransform edge, float x, float y, float w, float h) =>
        edge.Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
}
