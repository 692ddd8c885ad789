using System.Numerics;

namespace Tunelark.Platform.UI;

/// <summary>
/// A horizontal slider between <see cref="minValue"/> and <see cref="maxValue"/>. Pressing on its track jumps to
/// that point and dragging follows the pointer; while selected, Left/Right step the value (by <see cref="shiftStep"/>
/// with Shift held) and Page Up/Page Down by <see cref="pageStep"/>, when set. Changes raise
/// <see cref="onValueChanged"/> unless set with <see cref="SetValueWithoutNotify"/>.
/// </summary>
public class Slider : Selectable, IDragHandler, IMoveHandler
{
    private float _minValue, _maxValue = 1, _value;
    private bool _wholeNumbers;

    /// <summary>Stretches from the left of its parent to the value.</summary>
    public RectTransform? fillRect;
    /// <summary>The knob, moved along its parent to the value.</summary>
    public RectTransform? handleRect;
    /// <summary>Step of one arrow-key press; 0: one unit for whole numbers, else a twentieth of the range.</summary>
    public float keyboardStep;
    /// <summary>Step of an arrow-key press with Shift held; 0: the same as without.</summary>
    public float shiftStep;
    /// <summary>Step of Page Up (up) and Page Down (down) while selected; 0: those keys do nothing.</summary>
    public float pageStep;
    public readonly GameEvent<float> onValueChanged = new();

    public float minValue { get => _minValue; set { _minValue = value; Set(_value, false); UpdateVisuals(); } }
    public float maxValue { get => _maxValue; set { _maxValue = value; Set(_value, false); UpdateVisuals(); } }
    public bool wholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, false); UpdateVisuals(); } }

    public float value
    {
        get => _value;
        set => Set(value, true);
    }

    /// <summary>The value as a fraction 0..1 of the range.</summary>
    public float normalizedValue
    {
        get => _maxValue == _minValue ? 0 : Math.Clamp((_value - _minValue) / (_maxValue - _minValue), 0, 1);
        set => this.value = _minValue + (_maxValue - _minValue) * Math.Clamp(value, 0, 1);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private float Clamp(float v)
    {
        float lo = MathF.Min(_minValue, _maxValue), hi = MathF.Max(_minValue, _maxValue);
        if (float.IsNaN(v)) v = lo;
        v = Math.Clamp(v, lo, hi);
        if (_wholeNumbers) v = MathF.Round(v);
        return v;
    }

    private void Set(float v, bool notify)
    {
        v = Clamp(v);
        if (v == _value) return;
        _value = v;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(v);
    }

    protected internal override void Awake()
    {
        base.Awake();
        UpdateVisuals();
    }

    private void UpdateVisuals()
    {
        float t = normalizedValue;
        if (fillRect != null)
        {
            fillRect.anchorMin = Vector2.Zero;
            fillRect.anchorMax = new Vector2(t, 1);
        }
        if (handleRect != null) handleRect.anchorMin = handleRect.anchorMax = new Vector2(t, 0.5f);
    }

    /// <summary>The rectangle the value runs along: the handle's parent, else the fill's, else the slider.</summary>
    private RectF TrackRect()
    {
        var area = handleRect?.parent as RectTransform ?? fillRect?.parent as RectTransform ?? transform as RectTransform;
        return area!.canvasRect;
    }

    private void SetFromPointer(Vector2 canvasPoint)
    {
        var r = TrackRect();
        if (r.width <= 0) return;
        normalizedValue = (canvasPoint.X - r.x) / r.width;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (!IsInteractable() || e.button != 0) return;
        SetFromPointer(e.canvasPosition);
    }

    public void OnDrag(PointerEventData e)
    {
        if (!IsInteractable() || e.button != 0) return;
        SetFromPointer(e.canvasPosition);
    }

    public bool OnMove(Vector2 direction)
    {
        if (direction.X == 0 || !IsInteractable()) return false;
        float step = keyboardStep > 0 ? keyboardStep : _wholeNumbers ? 1 : MathF.Abs(_maxValue - _minValue) / 20f;
        if (shiftStep > 0 && (Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift))) step = shiftStep;
        value = _value + MathF.Sign(direction.X) * step;
        return true;
    }

    protected internal override void Update()
    {
        if (pageStep <= 0 || !isSelected || !IsInteractable()) return;
        if (Input.GetKeyDown(KeyCode.PageUp)) value = _value + pageStep;
        else if (Input.GetKeyDown(KeyCode.PageDown)) value = _value - pageStep;
    }
}
