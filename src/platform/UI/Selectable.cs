using System.Numerics;

namespace Tunelark.Platform.UI;

/// <summary>Tints of a control in its states.</summary>
public struct ColorBlock
{
    public Color normalColor, highlightedColor, pressedColor, selectedColor, disabledColor;
    public float fadeDuration;

    public static ColorBlock defaultBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(0.92f, 0.92f, 0.92f, 1),
        pressedColor = new Color(0.72f, 0.72f, 0.72f, 1),
        selectedColor = new Color(0.95f, 0.95f, 0.8f, 1),
        disabledColor = new Color(0.6f, 0.6f, 0.6f, 0.5f),
        fadeDuration = 0.1f,
    };
}

/// <summary>
/// A control that can be hovered, pressed and selected with the keyboard; it tints its target graphic by state, and
/// while it has keyboard focus a frame is drawn around it.
/// Selection moves between controls with Tab and the arrow keys (see <see cref="EventSystem"/>).
/// </summary>
public class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, ISelectHandler, IDeselectHandler
{
    internal static readonly List<Selectable> _all = new();

    public Graphic? targetGraphic;
    public ColorBlock colors = ColorBlock.defaultBlock;
    /// <summary>Whether a frame is drawn around the control while it has keyboard focus.</summary>
    public bool showFocusMark = true;
    /// <summary>Colour of the keyboard-focus frame of every control.</summary>
    public static Color focusMarkColor = DefaultFocusMarkColor;
    private static readonly Color DefaultFocusMarkColor = new(1f, 0.85f, 0.3f, 1f);

    [ResetAtBoot]
    internal static void ResetStatics()
    {
        _all.Clear();
        focusMarkColor = DefaultFocusMarkColor;
    }
    /// <summary>Canvas units between the control's edge and the focus frame, and the frame's width.</summary>
    public const float FocusMarkPadding = 4f, FocusMarkWidth = 3f;
    private bool _interactable = true;
    protected bool _hovered, _pressed, _selected;

    public bool interactable
    {
        get => _interactable;
        set { _interactable = value; ApplyState(false); }
    }

    public bool isSelected => _selected;

    /// <summary>Whether a control is usable: interactable and no enclosing panel blocks input.</summary>
    public bool IsInteractable()
    {
        if (!_interactable) return false;
        for (var t = transform; t != null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g != null && !g.interactable) return false;
        }
        return true;
    }

    protected internal override void Awake()
    {
        targetGraphic ??= GetComponent<Graphic>();
    }

    protected internal override void OnEnable()
    {
        _all.Add(this);
        ApplyState(true);
    }

    protected internal override void OnDisable()
    {
        _all.RemoveSame(this);
        _hovered = _pressed = false;
        if (_selected) EventSystem.current?.SetSelected(null);
    }

    public void Select() => EventSystem.current?.SetSelected(gameObject);

    protected void ApplyState(bool instant)
    {
        if (targetGraphic == null) return;
        Color c = !IsInteractable() ? colors.disabledColor
            : _pressed ? colors.pressedColor
            : _hovered ? colors.highlightedColor
            : _selected ? colors.selectedColor
            : colors.normalColor;
        targetGraphic.CrossFadeColor(c, instant ? 0 : colors.fadeDuration, true, true);
    }

    public virtual void OnPointerEnter(PointerEventData e) { _hovered = true; ApplyState(false); }
    public virtual void OnPointerExit(PointerEventData e) { _hovered = false; _pressed = false; ApplyState(false); }
    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        _pressed = true;
        ApplyState(false);
    }
    public virtual void OnPointerUp(PointerEventData e) { _pressed = false; ApplyState(false); }
    public virtual void OnSelect() { _selected = true; ApplyState(false); }
    public virtual void OnDeselect() { _selected = false; ApplyState(false); }

    /// <summary>Canvas centre, used by arrow-key navigation.</summary>
    internal Vector2 NavigationPoint => transform is RectTransform rt ? rt.canvasRect.center : Vector2.Zero;
}

/// <summary>A push button: clicking or submitting it (Enter/Space while selected) invokes <see cref="onClick"/>.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public readonly GameEvent onClick = new();

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (e.button != 0 || !IsInteractable()) return;
        onClick.Invoke();
    }

    public virtual void OnSubmit()
    {
        if (!IsInteractable()) return;
        onClick.Invoke();
    }
}
