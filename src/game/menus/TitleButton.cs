/*
 * Raises a title button once it is near the selection, and turns pointer hover and clicks into
 * changes of the TitleScreen's menuIndex, which the keyboard handling there also moves.
 */
using System.Numerics;
using Tunelark.Platform;
using Tunelark.Platform.UI;

namespace Tunelark.Menus;

/// <summary>A button of the title row; the selected button and its neighbours rise to their shown height.</summary>
public sealed class TitleButton : Component, IPointerClickHandler, IPointerEnterHandler
{
    public static readonly Vector2 RaisedPosition = new(0, 145);

    public Image? image;
    public Text? text;
    public int assignedIndex;
    public RectTransform? _rect;
    public TitleScreen? _title;

    protected override void Awake()
    {
        _rect = transform as RectTransform;
        _title = FindFirstObjectByType<TitleScreen>();
    }

    protected override void Update()
    {
        if (_title == null || _rect == null) return;
        // With menuIndex 2, buttons 1, 2 and 3 get d of -1, 0 and 1 and are raised.
        int d = assignedIndex - _title.menuIndex;
        if (d is -1 or 0 or 1) _rect.anchoredPosition = RaisedPosition;
    }

    public void OnPointerEnter(PointerEventData e)
    {
        if (_title != null && !_title.inputBlocked) _title.menuIndex = assignedIndex;
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (_title == null || _title.inputBlocked) return;
        // PressSelected runs the entry at menuIndex, so the index must be set first.
        _title.menuIndex = assignedIndex;
        _title.PressSelected();
    }
}
