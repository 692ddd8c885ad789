using System.Numerics;

namespace Tunelark.Platform.UI;

/// <summary>
/// A vertical bar whose handle shows which part of a list is in view. <see cref="value"/> 1 puts the handle at the
/// top, 0 at the bottom; <see cref="size"/> is the handle's share of the track, though the handle is never drawn
/// shorter than <see cref="minHandleHeight"/> so that it stays easy to grab in a long list. Dragging the handle or
/// pressing the track moves it; Up/Down step it while selected.
/// </summary>
public class Scrollbar : Selectable, IDragHandler, IMoveHandler
{
    private float _value = 1, _size = 0.2f;
    private float _grabOffset;

    public RectTransform? handleRect;
    public readonly GameEvent<float> onValueChanged = new();
    /// <summary>The least height of the handle in canvas units (or the whole track when that is shorter).</summary>
    public float minHandleHeight = 32;

    public float value { get => _value; set => Set(value, true); }
    public float size { get => _size; set { _size = Math.Clamp(value, 0.02f, 1f); UpdateVisuals(); } }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float v, bool notify)
    {
        v = Math.Clamp(float.IsNaN(v) ? 0 : v, 0, 1);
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
        if (handleRect == null) return;
        float shown = ShownSize();
        float free = 1 - shown;
        float bottom = free * _value;
        handleRect.anchorMin = new Vector2(0, bottom);
        handleRect.anchorMax = new Vector2(1, bottom + shown);
        handleRect.sizeDelta = Vector2.Zero;
        handleRect.anchoredPosition = Vector2.Zero;
    }

    private RectF Track() => (handleRect?.parent as RectTransform ?? (RectTransform)transform).canvasRect;

    /// <summary>The handle's drawn share of the track: <see cref="size"/>, raised to the least handle height.</summary>
    private float ShownSize()
    {
        float track = Track().height;
        return track > 0 ? Math.Clamp(Math.Max(_size, minHandleHeight / track), _size, 1f) : _size;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (!IsInteractable() || handleRect == null) return;
        var h = handleRect.canvasRect;
        // Pressing the handle keeps the grab point under the pointer; pressing the track centres the handle there.
        _grabOffset = h.Contains(e.canvasPosition) ? e.canvasPosition.Y - h.center.Y : 0;
        SetFromPointer(e.canvasPosition.Y);
    }

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable()) SetFromPointer(e.canvasPosition.Y);
    }

    private void SetFromPointer(float canvasY)
    {
        var r = Track();
        float shown = ShownSize();
        float free = r.height * (1 - shown);
        if (free <= 0) return;
        float handleCentre = canvasY - _grabOffset;
        value = (handleCentre - r.y - r.height * shown / 2) / free;
    }

    public bool OnMove(Vector2 direction)
    {
        if (direction.Y == 0 || !IsInteractable()) return false;
        value = _value + MathF.Sign(direction.Y) * 0.1f;
        return true;
    }
}

/// <summary>
/// A scrolling view: <see cref="content"/> moves up and down inside <see cref="viewport"/> (which clips it with a
/// <see cref="RectMask2D"/>). The mouse wheel and dragging the content scroll it, and so does the optional
/// <see cref="verticalScrollbar"/>. A control inside the content that gets keyboard focus is scrolled into view.
/// </summary>
public class ScrollRect : Component, IScrollHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public RectTransform? content;
    public RectTransform? viewport;
    private Scrollbar? _scrollbar;

    public Scrollbar? verticalScrollbar
    {
        get => _scrollbar;
        set
        {
            if (_scrollbar == value) return;
            _scrollbar?.onValueChanged.RemoveListener(OnScrollbarMoved);
            _scrollbar = value;
            _scrollbar?.onValueChanged.AddListener(OnScrollbarMoved);
            SyncScrollbar();
        }
    }
    /// <summary>Canvas units per wheel notch.</summary>
    public float scrollSensitivity = 48f;
    public bool vertical = true;
    /// <summary>Hide the scroll bar when everything fits.</summary>
    public bool hideScrollbarWhenFits = true;
    public readonly GameEvent<float> onValueChanged = new();

    private float _dragStartOffset, _dragStartPointer;
    private bool _dragging;
    private GameObject? _lastSelected;
    private float _lastOffset = float.NaN, _lastMax = float.NaN;

    private RectTransform View => viewport ?? (RectTransform)transform;

    /// <summary>How far the content can move: its height beyond the viewport's.</summary>
    public float scrollRange => content == null ? 0 : MathF.Max(0, content.size.Y - View.size.Y);

    /// <summary>Content offset from the top in canvas units, 0..<see cref="scrollRange"/>.</summary>
    public float scrollOffset
    {
        get => content == null ? 0 : content.anchoredPosition.Y;
        set
        {
            if (content == null) return;
            float v = Math.Clamp(value, 0, scrollRange);
            if (v == content.anchoredPosition.Y) return;
            content.anchoredPosition = new Vector2(content.anchoredPosition.X, v);
            SyncScrollbar();
            onValueChanged.Invoke(verticalNormalizedPosition);
        }
    }

    /// <summary>1 shows the top of the content, 0 the bottom.</summary>
    public float verticalNormalizedPosition
    {
        get { float range = scrollRange; return range <= 0 ? 1 : 1 - scrollOffset / range; }
        set => scrollOffset = (1 - Math.Clamp(value, 0, 1)) * scrollRange;
    }

    protected internal override void Awake()
    {
        if (content != null)
        {
            // The content hangs from the top of the viewport and moves up as the list scrolls down.
            content.anchorMin = new Vector2(0, 1);
            content.anchorMax = new Vector2(1, 1);
            content.pivot = new Vector2(0.5f, 1);
        }
        SyncScrollbar();
    }

    protected internal override void OnDestroy() => _scrollbar?.onValueChanged.RemoveListener(OnScrollbarMoved);

    private void OnScrollbarMoved(float v)
    {
        if (scrollRange > 0) verticalNormalizedPosition = v;
    }

    public void OnScroll(PointerEventData e, Vector2 delta)
    {
        if (!vertical || delta.Y == 0) return;
        // Wheel up (positive) shows what is above.
        scrollOffset -= delta.Y * scrollSensitivity;
    }

    public void OnBeginDrag(PointerEventData e)
    {
        _dragging = true;
        _dragStartOffset = scrollOffset;
        _dragStartPointer = e.canvasPosition.Y;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_dragging || !vertical) return;
        scrollOffset = _dragStartOffset + (e.canvasPosition.Y - _dragStartPointer);
    }

    public void OnEndDrag(PointerEventData e) => _dragging = false;

    /// <summary>Scrolls the least distance that shows the whole of <paramref name="target"/>.</summary>
    public void ScrollIntoView(RectTransform target)
    {
        if (content == null) return;
        var view = View.canvasRect;
        var r = target.canvasRect;
        if (r.yMax > view.yMax) scrollOffset -= r.yMax - view.yMax;
        else if (r.y < view.y) scrollOffset += view.y - r.y;
    }

    protected internal override void LateUpdate()
    {
        if (content == null) return;
        // Keep the offset in range when the content shrinks, and the bar in step with the content.
        float range = scrollRange;
        float offset = content.anchoredPosition.Y;
        if (offset > range || offset < 0) scrollOffset = Math.Clamp(offset, 0, range);
        if (offset != _lastOffset || range != _lastMax) SyncScrollbar();
        var sel = EventSystem.current?.currentSelectedGameObject;
        if (sel != _lastSelected)
        {
            _lastSelected = sel;
            if (sel != null && sel.transform is RectTransform srt && srt.IsChildOf(content)) ScrollIntoView(srt);
        }
    }

    private void SyncScrollbar()
    {
        if (content == null) return;
        _lastOffset = content.anchoredPosition.Y;
        _lastMax = scrollRange;
        if (verticalScrollbar == null) return;
        float ch = content.size.Y, vh = View.size.Y;
        verticalScrollbar.size = ch <= 0 ? 1 : Math.Clamp(vh / ch, 0.05f, 1);
        verticalScrollbar.SetValueWithoutNotify(verticalNormalizedPosition);
        if (hideScrollbarWhenFits) verticalScrollbar.gameObject.SetActive(_lastMax > 0.5f);
    }
}
