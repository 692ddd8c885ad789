/*
 * Turns a handle set when its knob is dragged. A press stores the world pivot, taken from the
 * centre of the set's rectangle, and the pointer's position; each later drag step turns the set
 * about that pivot by the angle swept since the step before, then has the interactor adapt. A drag
 * therefore depends on the press that came first.
 */
using System.Numerics;
using Tunelark.Platform;
using Tunelark.Platform.UI;

namespace Tunelark.Editors;

/// <summary>The rotation knob of a handle set: dragging it turns the object about the rectangle's centre.</summary>
public sealed class Rotator : Component, IPointerEnterHandler, IPointerStayHandler, IPointerExitHandler, IPointerDownHandler, IDragHandler
{
    public SpriteBounds? spriteBounds;
    public LineRenderer? lineRenderer;
    public Vector2 rotationPoint;
    private Vector2 _last;

    private static TransformInteractorController? Controller => TransformInteractorController.instance is { isDestroyed: false } c ? c : null;

    public void OnPointerEnter(PointerEventData e) => Controller?.SetRotatorMouseCursor();
    public void OnPointerStay(PointerEventData e) => Controller?.SetRotatorMouseCursor();
    public void OnPointerExit(PointerEventData e) => Controller?.SetDefaultMouseCursor();
    protected override void OnDisable() => Controller?.SetDefaultMouseCursor();

    public void OnPointerDown(PointerEventData e)
    {
        if (Controller is not { } c || spriteBounds == null) return;
        _last = c.ScreenToWorld(e.screenPosition);
        var r = spriteBounds.ReadRect();
        rotationPoint = spriteBounds.SetToWorld(r.center);
    }

    public void OnDrag(PointerEventData e)
    {
        var c = Controller;
        var bounds = spriteBounds;
        if (c == null || bounds?.interactor == null) return;
        c.SetRotatorMouseCursor();
        var now = c.ScreenToWorld(e.screenPosition);
        // Both arms start at the pivot, so only the direction counts, not the pointer's distance
        // from the knob.
        float angle = HandleGeometry.SignedAngle(_last - rotationPoint, now - rotationPoint);
        TurnAbout(bounds.transform, rotationPoint, angle);
        bounds.interactor.AdaptTransform();
        _last = now;
    }

    /// <summary>Turns a transform about a world point around the screen axis.</summary>
    public static void TurnAbout(Transform t, Vector2 pivot, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * (MathF.PI / 180f));
        var p = t.position;
        // Only x and y swing; depth is kept. With pivot (1,0), position (3,0) and 90°, the offset
        // (2,0) becomes (0,2) and the result is (1,2).
        var offset = Vector3.Transform(new Vector3(p.X - pivot.X, p.Y - pivot.Y, 0), q);
        t.position = new Vector3(pivot.X + offset.X, pivot.Y + offset.Y, p.Z);
        // With q on the left the turn is applied after the existing rotation, in world axes.
        // Normalizing stops rounding errors from building up over many small drag steps.
        t.rotation = Quaternion.Normalize(q * t.rotation);
    }
}
