using System.Numerics;

namespace Tunelark.Platform.UI;

/// <summary>
/// A choice among <see cref="options"/>. Clicking it (or Enter/Space while selected) opens a list over everything
/// else; Up/Down move through the list, Enter/Space or a click choose, Escape or a click outside close it.
/// <see cref="value"/> is the chosen index; choosing raises <see cref="onValueChanged"/>.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler
{
    private int _value;
    private GameObject? _list;
    private readonly List<DropdownItem> _items = new();
    private int _closedFrame = -1;

    public readonly List<string> options = new();
    /// <summary>Shows the chosen option.</summary>
    public Text? captionText;
    public float itemHeight = 44;
    public float itemFontSize = 24;
    /// <summary>Most items visible at once; longer lists scroll.</summary>
    public int maxVisibleItems = 7;
    public readonly GameEvent<int> onValueChanged = new();

    /// <summary>Open lists; screens that close on Escape leave the key to them.</summary>
    public static int openCount { get; private set; }

    [ResetAtBoot]
    internal static void ResetOpenCount() => openCount = 0;

    public bool isOpen => _list != null;

    public int value
    {
        get => _value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(int v) => Set(v, false);

    private void Set(int v, bool notify)
    {
        v = options.Count == 0 ? 0 : Math.Clamp(v, 0, options.Count - 1);
        if (v == _value) { RefreshShownValue(); return; }
        _value = v;
        RefreshShownValue();
        if (notify) onValueChanged.Invoke(v);
    }

    public void AddOptions(IEnumerable<string> items)
    {
        options.AddRange(items);
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    /// <summary>Writes the chosen option into <see cref="captionText"/> (after <see cref="options"/> changed).</summary>
    public void RefreshShownValue()
    {
        if (captionText == null) return;
        captionText.text = _value >= 0 && _value < options.Count ? options[_value] : "";
    }

    protected internal override void Awake()
    {
        base.Awake();
        RefreshShownValue();
    }

    protected internal override void OnDisable()
    {
        Hide();
        base.OnDisable();
    }

    protected internal override void OnDestroy() => Hide();

    public void OnPointerClick(PointerEventData e)
    {
        if (e.button != 0 || !IsInteractable()) return;
        if (isOpen) Hide(); else Show();
    }

    public void OnSubmit()
    {
        if (!IsInteractable() || _closedFrame == Time.frameCount) return;
        if (isOpen) Hide(); else Show();
    }

    /// <summary>Opens the list under the control, with the chosen option selected.</summary>
    public void Show()
    {
        if (isOpen || options.Count == 0) return;
        var root = RootCanvas();
        if (root == null) return;
        var own = ((RectTransform)transform).canvasRect;
        var rootRect = ((RectTransform)root).canvasRect;

        // A see-through blocker over the whole canvas catches clicks outside the list.
        _list = GameObject.CreateUI("Dropdown List", root);
        var blockRt = _list.rectTransform.Stretch();
        var blocker = _list.AddComponent<Image>();
        blocker.color = new Color(0, 0, 0, 0.01f);
        _list.AddComponent<DropdownBlocker>().owner = this;
        _ = blockRt;

        int visible = Math.Min(options.Count, Math.Max(1, maxVisibleItems));
        float pad = 6;
        float height = visible * itemHeight + pad * 2;
        // Below the control when it fits, else above it.
        float top = own.y - 4;
        if (top - height < rootRect.y) top = own.yMax + 4 + height;
        // The panel picture's fill lets what is under it show through: an opaque backing keeps the options readable.
        var backing = UIBuild.Image("Backing", _list.transform, Vector2.Zero, ControlTheme.fieldColor);
        backing.raycastTarget = false;
        backing.rectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(0, 1), new Vector2(own.x - rootRect.x + 3, top - rootRect.y - 3), new Vector2(own.width - 6, height - 6));
        var panel = UIBuild.Image("Panel", _list.transform, new Vector2(own.width, height), ControlTheme.fieldColor, ControlTheme.panelSprite);
        panel.color = ControlTheme.panelSprite == null ? ControlTheme.fieldColor : new Color(0.75f, 0.72f, 0.9f, 1);
        panel.rectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(0, 1), new Vector2(own.x - rootRect.x, top - rootRect.y), new Vector2(own.width, height));

        RectTransform parent = panel.rectTransform;
        ScrollRect? scroll = null;
        if (options.Count > visible)
        {
            var viewport = UIBuild.Fill("Viewport", panel.transform, pad);
            viewport.gameObject.AddComponent<RectMask2D>();
            var contentRt = GameObject.CreateUI("Content", viewport).rectTransform;
            contentRt.Place(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, options.Count * itemHeight));
            scroll = panel.gameObject.AddComponent<ScrollRect>();
            scroll.viewport = viewport;
            scroll.content = contentRt;
            parent = contentRt;
        }

        _items.Clear();
        for (int i = 0; i < options.Count; i++)
        {
            var itemImg = UIBuild.Image("Item " + i, parent, new Vector2(own.width, itemHeight), i == _value ? ControlTheme.accentDim : new Color(0, 0, 0, 0));
            var rt = itemImg.rectTransform;
            float y = scroll != null ? -i * itemHeight : -pad - i * itemHeight;
            rt.Place(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(scroll != null ? 0 : -pad * 2, itemHeight));
            var item = itemImg.gameObject.AddComponent<DropdownItem>();
            item.owner = this;
            item.index = i;
            item.targetGraphic = itemImg;
            item.colors = ControlTheme.listItemColors;
            var label = UIBuild.Text("Label", itemImg.transform, options[i], itemFontSize, new Vector2(own.width, itemHeight), TextAnchor.MiddleLeft, ControlTheme.textColor);
            label.rectTransform.Stretch(14, 0, 10, 0);
            _items.Add(item);
        }
        openCount++;
        _items[Math.Clamp(_value, 0, _items.Count - 1)].Select();
    }

    /// <summary>Closes the list without choosing.</summary>
    public void Hide()
    {
        if (_list == null) return;
        var list = _list;
        _list = null;
        _items.Clear();
        openCount = Math.Max(0, openCount - 1);
        _closedFrame = Time.frameCount;
        GameObject.Destroy(list);
        if (!isDestroyed && gameObject.activeInHierarchy) Select();
    }

    internal void Choose(int index)
    {
        Hide();
        value = index;
    }

    internal void MoveInList(int from, int step)
    {
        if (_items.Count == 0) return;
        int to = Math.Clamp(from + step, 0, _items.Count - 1);
        _items[to].Select();
    }

    protected internal override void Update()
    {
        if (isOpen && Input.GetKeyDown(KeyCode.Escape)) Hide();
    }

    private Transform? RootCanvas()
    {
        Transform? found = null;
        for (var t = transform; t != null; t = t.parent)
            if (t.gameObject.GetComponent<Canvas>() != null) found = t;
        return found;
    }
}

/// <summary>One row of an open <see cref="Dropdown"/> list.</summary>
public sealed class DropdownItem : Button, IMoveHandler
{
    internal Dropdown? owner;
    internal int index;

    public override void OnPointerClick(PointerEventData e)
    {
        if (e.button == 0) owner?.Choose(index);
    }

    public override void OnSubmit() => owner?.Choose(index);

    public bool OnMove(Vector2 direction)
    {
        if (direction.Y != 0) owner?.MoveInList(index, direction.Y > 0 ? -1 : 1);
        // Left/Right stay in the list too.
        return true;
    }
}

/// <summary>The click-catcher behind an open list: a click outside closes it.</summary>
internal sealed class DropdownBlocker : Component, IPointerClickHandler
{
    internal Dropdown? owner;
    public void OnPointerClick(PointerEventData e) => owner?.Hide();
}
