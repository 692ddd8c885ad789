/*
 * Turns pointer events on one edge into changes of the handle rectangle and, through Interactor,
 * of the target. Pressing records the pointer's world position and selects the target. Each drag
 * step applies only the movement since the previous one, so _last must advance with it.
 */
using System.Numerics;
using Tunelark.Platform;
using Tunelark.Platform.UI;

namespace Tunelark.Editors;

/// <summary>An edge line of a handle set: dragging it moves that edge along its normal.</summary>
public sealed class Line : Component, IPointerEnterHandler, IPointerStayHandler, IPointerExitHandler, IPointerDownHandler, IDragHandler
{
    public enum Position { Left = 0, Right = 1, Top = 2, Bottom = 3 }

    public LineRenderer? lineRenderer;
    public SpriteBounds? spriteBounds;
    public Position position;
    private Vector2 _last;

    /// <summary>
    /// Yields null for a destroyed controller as well as a missing one, so the handlers below skip
    /// their work in both cases.
    /// </summary>
    private static TransformInteractorController? Controller => TransformInteractorController.instance is { isDestroyed: false } c ? c : null;
    private TransformInteractor? Target => spriteBounds?.interactor?.target?.GetComponent<TransformInteractor>();
    private float TargetAngle => spriteBounds?.interactor?.target is { } t ? t.transform.eulerAngles.Z : 0;

    /// <summary>Sets how wide (world units) the line can be grabbed across.</summary>
    public void SetGrabWidth(float width)
    {
        if (GetComponent<BoxCollider2D>() is not { } box) return;
        // The grab width lies across the edge: x for the upright left and right lines, y for top
        // and bottom.
        box.size = position is Position.Left or Position.Right ? new Vector2(width, 1) : new Vector2(1, width);
    }

    public void OnPointerEnter(PointerEventData e) => Controller?.SetLineMouseCursor(position, TargetAngle);
    public void OnPointerStay(PointerEventData e) => Controller?.SetLineMouseCursor(position, TargetAngle);

    public void OnPointerExit(PointerEventData e)
    {
        var c = Controller;
        c?.SetDefaultMouseCursor();
        var target = Target;
        if (c == null || target == null || target.selected) return;
        // Moving from this line onto a corner of the same target keeps an unselected target
        // active.
        if (!target.IsOverOwnHandle(c.ScreenToWorld(e.screenPosition), corners: true, lines: false)) target.UnSelect();
    }

    protected override void OnDisable() => Controller?.SetDefaultMouseCursor();

    public void OnPointerDown(PointerEventData e)
    {
        if (Controller is { } c) _last = c.ScreenToWorld(e.screenPosition);
        var target = Target;
        if (target != null && !target.selected) target.Select();
    }

    public void OnDrag(PointerEventData e)
    {
        var c = Controller;
        var bounds = spriteBounds;
        if (c == null || bounds?.interactor == null) return;
        var now = c.ScreenToWorld(e.screenPosition);
        // The world movement is turned into the set's frame first, and DragEdge uses just the part
        // along the edge's normal: a right edge at x = 2 moved by (0.3, 0.5) goes to 2.3.
        var rect = HandleGeometry.DragEdge(bounds.ReadRect(), position, bounds.WorldDeltaToSet(now - _last));
        bounds.WriteRect(rect);
        bounds.interactor.AdaptTransform();
        // Without this, the next step would add the same movement to the already changed rectangle
        // again.
        _last = now;
    }
}
