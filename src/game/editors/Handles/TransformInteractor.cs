using System.Numerics;
using Tunelark.Platform;
using Tunelark.Platform.UI;

namespace Tunelark.Editors;

/// <summary>
/// Makes its object (which carries a 2D collider) hoverable, selectable and draggable with the pointer. A handle
/// set appears while the pointer rests on it and stays while it is selected.
/// </summary>
public sealed class TransformInteractor : Component, IPointerEnterHandler, IPointerStayHandler, IPointerExitHandler, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    /// <summary>Whether objects may be selected, pressed and dragged; shared by all, true at the start of the run.</summary>
    public static bool ShouldBeActive = true;

    [ResetAtBoot]
    internal static void ResetStatics() => ShouldBeActive = true;

    public Template? handleSetTemplate;
    /// <summary>The <see cref="Interactor"/> of the current handle set, or null.</summary>
    public Interactor? interactor;
    public bool selected;
    /// <summary>Where the press was (world) and where this object stood then: a drag keeps that point under the pointer.</summary>
    private Vector2 _pressPointer, _pressPosition;

    private static TransformInteractorController? Controller => TransformInteractorController.instance is { isDestroyed: false } c ? c : null;

    protected override void Start()
    {
        handleSetTemplate ??= Controller?.handleSetTemplate;
    }

    /// <summary>Whether a live handle set is shown.</summary>
    public bool hasHandles => interactor != null && !interactor.isDestroyed;

    /// <summary>Creates the handle set around the object unless it already has one.</summary>
    public Interactor? EnsureHandles()
    {
        if (hasHandles) return interactor;
        handleSetTemplate ??= Controller?.handleSetTemplate;
        if (handleSetTemplate == null) return null;
        var set = handleSetTemplate.Instantiate();
        interactor = set.GetComponent<Interactor>();
        if (interactor == null)
        {
            GameObject.DestroyImmediate(set);
            return null;
        }
        interactor.Setup(gameObject);
        ChangeSizeOnZoom();
        return interactor;
    }

    public bool Select()
    {
        var c = Controller;
        if (c == null) return false;
        if (!c.MultiSelectionHeld())
        {
            // Unselect the others; this one, if already selected, keeps its handles.
            for (int i = c.selectedElements.Count - 1; i >= 0; i--)
                if (c.selectedElements[i] != this) c.selectedElements[i].UnSelect();
        }
        EnsureHandles();
        selected = true;
        if (!c.selectedElements.Contains(this)) c.selectedElements.Add(this);
        c.SetMoveMouseCursor();
        return true;
    }

    public void UnSelect()
    {
        selected = false;
        Controller?.selectedElements.Remove(this);
        if (hasHandles) GameObject.DestroyImmediate(interactor!.gameObject);
        interactor = null;
    }

    /// <summary>Fits the handle set to the object again (after a typed edit).</summary>
    public void ResetBoundingRectangle()
    {
        if (!hasHandles) return;
        interactor!.Setup(gameObject);
        ChangeSizeOnZoom();
    }

    /// <summary>Keeps the handles one size on screen whatever the camera's zoom.</summary>
    public void ChangeSizeOnZoom()
    {
        var c = Controller;
        if (c == null || !hasHandles) return;
        var cam = c.mainCamera ?? Camera.main;
        if (cam == null) return;
        float k = cam.orthographicSize / MathF.Max(1, Screen.height);
        interactor!.spriteBounds?.ApplyHandleSizes(k, c);
    }

    protected override void Update()
    {
        var c = Controller;
        if (c != null && c.adjustSizeToZoom && hasHandles) ChangeSizeOnZoom();
    }

    protected override void OnDestroy()
    {
        Controller?.selectedElements.Remove(this);
        if (hasHandles) GameObject.Destroy(interactor!.gameObject);
        interactor = null;
    }

    // ----- pointer -----

    public void OnPointerEnter(PointerEventData e)
    {
        Controller?.SetMoveMouseCursor();
        if (!selected) EnsureHandles();
    }

    public void OnPointerStay(PointerEventData e)
    {
        if (ShouldBeActive) Controller?.SetMoveMouseCursor();
    }

    public void OnPointerExit(PointerEventData e)
    {
        var c = Controller;
        c?.SetDefaultMouseCursor();
        if (selected || c == null) return;
        if (!IsOverOwnHandle(c.ScreenToWorld(e.screenPosition), corners: true, lines: true)) UnSelect();
    }

    /// <summary>Whether the topmost collider at a world point is one of this object's corners or lines.</summary>
    internal bool IsOverOwnHandle(Vector2 world, bool corners, bool lines)
    {
        if (!hasHandles) return false;
        var hit = Physics2D.OverlapPoint(world);
        if (hit == null) return false;
        var bounds = interactor!.spriteBounds;
        if (bounds == null) return false;
        if (corners && hit.GetComponent<Corner>() is { } corner && corner.spriteBounds == bounds) return true;
        if (lines && hit.GetComponent<Line>() is { } line && line.spriteBounds == bounds) return true;
        return false;
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (!ShouldBeActive || Controller is not { } c) return;
        _pressPointer = c.ScreenToWorld(e.screenPosition);
        _pressPosition = new Vector2(transform.position.X, transform.position.Y);
    }

    public void OnDrag(PointerEventData e)
    {
        if (!ShouldBeActive || Controller is not { } c) return;
        if (!selected && !Select()) return;
        // Placed from the press, not step by step, so the grabbed point stays under the pointer however the
        // motion arrives; with a grid the dragged object's place snaps to it and the others keep their distance.
        var target = _pressPosition + (c.ScreenToWorld(e.screenPosition) - _pressPointer);
        if (c.snapStep > 0) target = new Vector2(HandleGeometry.Snap(target.X, c.snapStep), HandleGeometry.Snap(target.Y, c.snapStep));
        var here = new Vector2(transform.position.X, transform.position.Y);
        if (target != here) c.MoveSelectedObjects(target - here);
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (ShouldBeActive && !selected) Select();
    }
}
