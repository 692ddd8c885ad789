using System.Numerics;

namespace Tunelark.Platform.UI;

/// <summary>A pointer (the mouse, id -1, or a finger) as the event handlers see it.</summary>
public sealed class PointerEventData
{
    public int pointerId;
    /// <summary>Window pixels, origin top-left.</summary>
    public Vector2 screenPosition;
    /// <summary>Canvas units, origin bottom-left.</summary>
    public Vector2 canvasPosition;
    public Vector2 canvasDelta;
    /// <summary>World position under the pointer for the camera that hit a collider.</summary>
    public Vector3 worldPosition;
    public int button;
    public GameObject? pointerPress;
    public GameObject? pointerEnter;
    public bool dragging;
    public Camera? camera;
}

public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
/// <summary>Called every frame while a pointer stays over the object.</summary>
public interface IPointerStayHandler { void OnPointerStay(PointerEventData e); }
public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler { void OnScroll(PointerEventData e, Vector2 delta); }
/// <summary>Keyboard focus: selected and deselected, and a submit (Enter/Space) while selected.</summary>
public interface ISelectHandler { void OnSelect(); }
public interface IDeselectHandler { void OnDeselect(); }
public interface ISubmitHandler { void OnSubmit(); }
/// <summary>Arrow-key moves while selected; return true when the control used the move itself.</summary>
public interface IMoveHandler { bool OnMove(Vector2 direction); }
