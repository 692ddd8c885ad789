namespace Tunelark.Platform.UI;

/// <summary>
/// An on/off switch. Clicking it or submitting it (Enter/Space while selected) flips <see cref="isOn"/> and raises
/// <see cref="onValueChanged"/>. <see cref="graphic"/> (a check mark) is shown while on; <see cref="offGraphic"/>, if
/// any, while off.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    private bool _isOn;

    private Graphic? _graphic, _offGraphic;

    /// <summary>Shown while on.</summary>
    public Graphic? graphic { get => _graphic; set { _graphic = value; UpdateGraphics(); } }
    /// <summary>Shown while off (a switch picture in its off position); optional.</summary>
    public Graphic? offGraphic { get => _offGraphic; set { _offGraphic = value; UpdateGraphics(); } }
    public readonly GameEvent<bool> onValueChanged = new();

    public bool isOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    /// <summary>Changes the state and its look without raising <see cref="onValueChanged"/>.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        _isOn = value;
        UpdateGraphics();
        if (notify) onValueChanged.Invoke(value);
    }

    protected internal override void Awake()
    {
        base.Awake();
        UpdateGraphics();
    }

    private void UpdateGraphics()
    {
        if (_graphic != null) _graphic.enabled = _isOn;
        if (_offGraphic != null) _offGraphic.enabled = !_isOn;
    }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (e.button != 0 || !IsInteractable()) return;
        isOn = !isOn;
    }

    public virtual void OnSubmit()
    {
        if (!IsInteractable()) return;
        isOn = !isOn;
    }
}
