/*
 * Pointer events drive one corner handle through the current TransformInteractorController.
 * Pressing selects the target and primes _last, which each drag step then reads and advances. A
 * drag goes from screen to world to the set's frame, reshapes the rectangle held by SpriteBounds,
 * and lets Interactor fit the target to it.
 */
using System.Numerics;
using Tunelark.Platform;
using Tunelark.Platform.UI;

namespace Tunelark.Editors;

/// <summary>A corner square of a handle set: dragging it moves that corner (its neighbours follow, the opposite one stays).</summary>
public sealed class Corner : Component, IPointerEnterHandler, IPointerStayHandler, IPointerExitHandler, IPointerDownHandler, IDragHandler
{
    public enum Position { TopLeft = 0, TopRight = 1, BottomLeft = 2, BottomRight = 3 }

    public SpriteBounds? spriteBounds;
    public Position position;
    private Vector2 _last;

    private static TransformInteractorController? Controller => TransformInteractorController.instance is { isDestroyed: false } c ? c : null;
    private TransformInteractor? Target => spriteBounds?.interactor?.target?.GetComponent<TransformInteractor>();
    private float TargetAngle => spriteBounds?.interactor?.target is { } t ? t.transform.eulerAngles.Z : 0;

    public void OnPointerEnter(PointerEventData e) => Controller?.SetCornerMouseCursor(position, TargetAngle);
    public void OnPointerStay(PointerEventData e) => Controller?.SetCornerMouseCursor(position, TargetAngle);

    public void OnPointerExit(PointerEventData e)
    {
        var c = Controller;
        c?.SetDefaultMouseCursor();
        var target = Target;
        // An unselected target stays active only while the pointer has moved onto one of its
        // lines; a selected one is left alone.
        if (c == null || target == null || target.selected) return;
        if (!target.IsOverOwnHandle(c.ScreenToWorld(e.screenPosition), corners: false, lines: true)) target.UnSelect();
    }

    protected override void OnDisable() => Controller?.SetDefaultMouseCursor();

    public void OnPointerDown(PointerEventData e)
    {
        // Starts from the corner's own position, not the pointer's, so the first drag step brings
        // the corner to the pointer: corner (2, 1) and point (2.3, 1.2) give (2, 1) + (0.3, 0.2).
        _last = new Vector2(transform.position.X, transform.position.Y);
        var target = Target;
        if (target != null && !target.selected) target.Select();
    }

    public void OnDrag(PointerEventData e)
    {
        var c = Controller;
        var bounds = spriteBounds;
        if (c == null || bounds?.interactor == null) return;
        var point = c.ScreenToWorld(e.screenPosition);
        c.AdaptNewMousePosition(ref point, bounds.interactor, position);
        var cornerWorld = new Vector2(transform.position.X, transform.position.Y) + (point - _last);
        var rect = HandleGeometry.DragCorner(bounds.ReadRect(), position, bounds.WorldToSet(cornerWorld));
        bounds.WriteRect(rect);
        // Must follow WriteRect, because AdaptTransform reads the rectangle back from the set.
        bounds.interactor.AdaptTransform();
        _last = point;
    }
}
