using System.Numerics;
using Tunelark.Platform;
using Tunelark.Platform.UI;

namespace Tunelark.Menus;

/// <summary>
/// A button of the title row; the selected button and its neighbours rise to their shown height. The pointer over a
/// button only brightens and enlarges it a little (the row stays where it is, so the button stays under the pointer); a click presses it.
/// </summary>
public sealed class TitleButton : Component, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    public static readonly Vector2 RaisedPosition = new(0, 145);
    /// <summary>Tint of a button under the pointer.</summary>
    public static readonly Color HoverTint = new(1.3f, 1.25f, 1.1f, 1f);
    public const float HoverScale = 1.08f;

    public Image? image;
    public Text? text;
    public int assignedIndex;
    public RectTransform? _rect;
    public TitleScreen? _title;

    private Color _normalColor = Color.white;
    private bool _hovered;

    public bool isHovered => _hovered;

    protected override void Awake()
    {
        _rect = transform as RectTransform;
        _title = FindFirstObjectByType<TitleScreen>();
    }

    protected override void Start()
    {
        if (image != null) _normalColor = image.color;
    }

    protected override void OnDisable() => SetHovered(false);

    protected override void Update()
    {
        if (_title == null || _rect == null) return;
        int d = assignedIndex - _title.menuIndex;
        if (d is -1 or 0 or 1) _rect.anchoredPosition = RaisedPosition;
        if (_hovered && _title.inputBlocked) SetHovered(false);
    }

    private void SetHovered(bool on)
    {
        if (_hovered == on) return;
        _hovered = on;
        if (image != null) image.color = on ? _normalColor * HoverTint : _normalColor;
        // The button picture is already at full brightness, so it also grows a little where the pointer is.
        transform.localScale = on ? new Vector3(HoverScale, HoverScale, 1) : Vector3.One;
    }

    public void OnPointerEnter(PointerEventData e)
    {
        if (_title != null && !_title.inputBlocked) SetHovered(true);
    }

    public void OnPointerExit(PointerEventData e) => SetHovered(false);

    public void OnPointerClick(PointerEventData e)
    {
        if (_title == null || _title.inputBlocked || e.button != 0) return;
        _title.menuIndex = assignedIndex;
        _title.PressSelected();
    }
}
