using System.Numerics;
using Tunelark.Gameplay;
using Tunelark.Platform;

namespace Tunelark.Editors;

/// <summary>
/// Shows in the character editor what the play camera frames while this character sings: an outline of the play
/// view centred on the figure's feet plus the record's camera offset, as the play camera's follower places it.
/// While shown, the editor's camera draws back so the whole outline sits beside the panel.
/// </summary>
public sealed class CameraFramePreview : Component
{
    /// <summary>The play camera's half-height (world units) and the window's shape.</summary>
    public const float PlayHalfHeight = PlaySceneBuilder.DefaultGameZoom, Aspect = 16f / 9f;
    /// <summary>Canvas x where the free area right of the editor's panel starts, and the room left around the outline.</summary>
    public float panelRight = 440, margin = 1.1f;

    public Camera? editorCamera;
    public Transform? figureRoot;
    public LineRenderer? top, bottom, left, right;
    private Vector3 _cameraPosition;
    private float _cameraSize;
    private bool _shown;

    public bool shown => _shown;
    /// <summary>The centre of the outlined view (world), as last shown.</summary>
    public Vector2 centre { get; private set; }

    /// <summary>Outlines the play view for a camera offset (world units) and draws the editor's camera back to show it.</summary>
    public void Show(Vector2 offset)
    {
        if (!_shown && editorCamera != null)
        {
            _cameraPosition = editorCamera.transform.position;
            _cameraSize = editorCamera.orthographicSize;
        }
        _shown = true;
        var feet = figureRoot != null ? new Vector2(figureRoot.position.X, figureRoot.position.Y) : Vector2.Zero;
        centre = feet + offset;
        float h = PlayHalfHeight, w = PlayHalfHeight * Aspect;
        Line(top, new Vector2(-w, h), new Vector2(w, h));
        Line(bottom, new Vector2(-w, -h), new Vector2(w, -h));
        Line(left, new Vector2(-w, -h), new Vector2(-w, h));
        Line(right, new Vector2(w, -h), new Vector2(w, h));
        if (editorCamera == null) return;
        // The outline fills the area right of the panel, with a margin.
        float areaWidth = 1280 - panelRight;
        float pixelsPerUnit = MathF.Min(areaWidth / (2 * w * margin), 720 / (2 * h * margin));
        editorCamera.orthographicSize = 720 / (2 * pixelsPerUnit);
        float shift = (panelRight + areaWidth / 2 - 640) / pixelsPerUnit;
        editorCamera.transform.position = new Vector3(centre.X - shift, centre.Y, editorCamera.transform.position.Z);
    }

    public void Hide()
    {
        foreach (var l in new[] { top, bottom, left, right }) if (l != null) l.enabled = false;
        if (_shown && editorCamera != null)
        {
            editorCamera.transform.position = _cameraPosition;
            editorCamera.orthographicSize = _cameraSize;
        }
        _shown = false;
    }

    private void Line(LineRenderer? line, Vector2 a, Vector2 b)
    {
        if (line == null) return;
        line.enabled = true;
        line.startPoint = new Vector3(centre + a, 0);
        line.endPoint = new Vector3(centre + b, 0);
    }

    /// <summary>Builds the preview, hidden, with its four outline lines.</summary>
    public static CameraFramePreview Build(Camera editorCamera, Transform figureRoot)
    {
        var obj = new GameObject("Camera Frame Preview");
        var preview = obj.AddComponent<CameraFramePreview>();
        preview.editorCamera = editorCamera;
        preview.figureRoot = figureRoot;
        LineRenderer Make(string name)
        {
            var lr = new GameObject(name, obj.transform).AddComponent<LineRenderer>();
            lr.startWidth = lr.endWidth = 0.06f;
            lr.startColor = lr.endColor = Theme.accent;
            lr.enabled = false;
            return lr;
        }
        preview.top = Make("Top");
        preview.bottom = Make("Bottom");
        preview.left = Make("Left");
        preview.right = Make("Right");
        return preview;
    }
}
