using System.Numerics;

namespace Tunelark.Platform.UI;

/// <summary>What an <see cref="InputField"/> accepts when the player types or pastes.</summary>
public enum InputContentType { Standard, IntegerNumber, DecimalNumber }

/// <summary>
/// A single-line text entry. Selecting it (click, Tab, or Enter while selected) starts an edit with the whole text
/// selected, so typing replaces it; further clicks place the caret. Typed characters go in at the caret; Backspace,
/// Delete, Home, End and Left/Right (with Shift to select) edit and move; Ctrl+A, Ctrl+C, Ctrl+X and Ctrl+V select
/// all and use the clipboard. Enter or losing focus ends the edit and raises
/// <see cref="onEndEdit"/>; Escape restores the text from before the edit and ends it.
/// </summary>
public class InputField : Selectable, ITextEditing, IMoveHandler, ISubmitHandler, IDragHandler
{
    private const float RepeatDelay = 0.45f, RepeatInterval = 0.035f, DoubleClickSeconds = 0.35f;

    private string _text = "";
    private string _originalText = "";
    private bool _editing;
    private int _caret, _anchor;
    private int _activatedFrame = -1, _typedFrame = -1;
    private KeyCode _repeatKey;
    private float _repeatTimer;
    private float _lastClickTime = -10;
    internal float _scroll;
    internal bool _layoutDirty = true;
    // Canvas-unit offsets (from the text's left edge, before scrolling) of the caret and the selection ends.
    internal float _caretX, _selStartX, _selEndX;

    /// <summary>The text that shows what was typed (single line, left aligned).</summary>
    public Text? textComponent;
    /// <summary>Shown while the text is empty and no edit runs.</summary>
    public Graphic? placeholder;
    public InputContentType contentType = InputContentType.Standard;
    /// <summary>Most characters the text may hold; 0 means no limit.</summary>
    public int characterLimit;
    public bool readOnly;
    public Color caretColor = Color.white;
    public Color selectionColor = new(1f, 0.78f, 0.25f, 0.38f);

    public readonly GameEvent<string> onValueChanged = new();
    public readonly GameEvent<string> onEndEdit = new();
    /// <summary>Raised after <see cref="onEndEdit"/> when Enter ended the edit (not a click elsewhere or Tab).</summary>
    public readonly GameEvent<string> onSubmit = new();
    public readonly GameEvent<string> onSelect = new();

    public bool isEditing => _editing;
    public bool isFocused => _editing;
    public int caretPosition => _caret;
    public int selectionAnchorPosition => _anchor;
    public int selectionStart => Math.Min(_caret, _anchor);
    public int selectionEnd => Math.Max(_caret, _anchor);

    public string text
    {
        get => _text;
        set => SetText(value, true);
    }

    /// <summary>Replaces the text without raising <see cref="onValueChanged"/> (and without ending an edit).</summary>
    public void SetTextWithoutNotify(string value) => SetText(value, false);

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        value = value.Replace("\r", "").Replace("\n", "");
        if (characterLimit > 0 && value.Length > characterLimit) value = value[..characterLimit];
        if (value == _text) return;
        _text = value;
        _caret = Math.Min(_caret, _text.Length);
        _anchor = Math.Min(_anchor, _text.Length);
        Refresh();
        if (notify) onValueChanged.Invoke(_text);
    }

    protected internal override void Awake()
    {
        base.Awake();
        Refresh();
    }

    protected internal override void OnDisable()
    {
        if (_editing) EndEdit(false);
        base.OnDisable();
    }

    private void Refresh()
    {
        if (textComponent != null)
        {
            textComponent.richText = false;
            textComponent.wrap = false;
            textComponent.text = _text;
        }
        if (placeholder != null) placeholder.enabled = _text.Length == 0 && !_editing;
        _layoutDirty = true;
    }

    // ----- focus -----

    public override void OnSelect()
    {
        base.OnSelect();
        onSelect.Invoke(_text);
        if (IsInteractable()) BeginEdit();
    }

    public override void OnDeselect()
    {
        if (_editing)
        {
            // Characters typed in the frame that moved focus away still belong to this edit.
            if (_typedFrame != Time.frameCount && _activatedFrame != Time.frameCount) ProcessTyping();
            EndEdit(false);
        }
        base.OnDeselect();
    }

    public void OnSubmit()
    {
        if (!_editing && IsInteractable()) BeginEdit();
    }

    /// <summary>Starts an edit with the whole text selected, as if the field had been given focus.</summary>
    public void ActivateInputField()
    {
        if (EventSystem.current != null && EventSystem.current.currentSelectedGameObject != gameObject) Select();
        else BeginEdit();
    }

    /// <summary>Ends a running edit as Enter would.</summary>
    public void DeactivateInputField()
    {
        if (_editing) EndEdit(false);
    }

    private void BeginEdit()
    {
        if (_editing) return;
        _editing = true;
        _originalText = _text;
        _anchor = 0;
        _caret = _text.Length;
        _activatedFrame = Time.frameCount;
        _repeatKey = KeyCode.None;
        Refresh();
    }

    private void EndEdit(bool cancel)
    {
        if (!_editing) return;
        if (cancel && _text != _originalText)
        {
            _text = _originalText;
            onValueChanged.Invoke(_text);
        }
        _editing = false;
        _anchor = _caret = Math.Min(_caret, _text.Length);
        _scroll = 0;
        Refresh();
        onEndEdit.Invoke(_text);
    }

    public bool OnMove(Vector2 direction) => _editing && direction.X != 0;

    // ----- typing -----

    protected internal override void Update()
    {
        if (!_editing || _activatedFrame == Time.frameCount) return;
        bool ctrl = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl) || Input.GetKey(KeyCode.LeftMeta) || Input.GetKey(KeyCode.RightMeta);
        bool shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            // The Escape is spent on the edit: a panel behind the field must not close on it too.
            Input.UseKeyDown(KeyCode.Escape);
            EndEdit(true);
            return;
        }
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter))
        {
            ProcessTyping();
            EndEdit(false);
            onSubmit.Invoke(_text);
            return;
        }
        if (ctrl)
        {
            if (Input.GetKeyDown(KeyCode.A)) { _anchor = 0; _caret = _text.Length; _layoutDirty = true; }
            if (Input.GetKeyDown(KeyCode.C)) Copy();
            if (Input.GetKeyDown(KeyCode.X)) { Copy(); if (!readOnly) DeleteSelection(true); }
            if (Input.GetKeyDown(KeyCode.V) && !readOnly) Paste(Engine.backend.GetClipboard());
        }
        else ProcessTyping();
        if (Input.GetKeyDown(KeyCode.Home)) MoveCaret(0, shift);
        if (Input.GetKeyDown(KeyCode.End)) MoveCaret(_text.Length, shift);
        HandleRepeating(KeyCode.Backspace, shift);
        HandleRepeating(KeyCode.Delete, shift);
        HandleRepeating(KeyCode.LeftArrow, shift);
        HandleRepeating(KeyCode.RightArrow, shift);
    }

    private void ProcessTyping()
    {
        _typedFrame = Time.frameCount;
        var typed = Input.inputString;
        if (typed.Length == 0 || readOnly) return;
        string before = _text;
        for (int i = 0; i < typed.Length; i++)
        {
            char c = typed[i];
            if (char.IsControl(c)) continue;
            Insert(c, notify: false);
        }
        Refresh();
        if (_text != before) onValueChanged.Invoke(_text);
    }

    private void HandleRepeating(KeyCode key, bool shift)
    {
        bool act = false;
        if (Input.GetKeyDown(key))
        {
            _repeatKey = key;
            _repeatTimer = RepeatDelay;
            act = true;
        }
        else if (_repeatKey == key && Input.GetKey(key))
        {
            _repeatTimer -= Time.unscaledDeltaTime;
            if (_repeatTimer <= 0)
            {
                _repeatTimer += RepeatInterval;
                act = true;
            }
        }
        else if (_repeatKey == key) _repeatKey = KeyCode.None;
        if (!act) return;
        switch (key)
        {
            case KeyCode.Backspace:
                if (readOnly) break;
                if (_caret != _anchor) DeleteSelection(true);
                else if (_caret > 0) { _text = _text.Remove(_caret - 1, 1); _caret--; _anchor = _caret; Refresh(); onValueChanged.Invoke(_text); }
                break;
            case KeyCode.Delete:
                if (readOnly) break;
                if (_caret != _anchor) DeleteSelection(true);
                else if (_caret < _text.Length) { _text = _text.Remove(_caret, 1); Refresh(); onValueChanged.Invoke(_text); }
                break;
            case KeyCode.LeftArrow:
                if (!shift && _caret != _anchor) MoveCaret(selectionStart, false);
                else MoveCaret(_caret - 1, shift);
                break;
            case KeyCode.RightArrow:
                if (!shift && _caret != _anchor) MoveCaret(selectionEnd, false);
                else MoveCaret(_caret + 1, shift);
                break;
        }
    }

    private void MoveCaret(int to, bool extend)
    {
        _caret = Math.Clamp(to, 0, _text.Length);
        if (!extend) _anchor = _caret;
        _layoutDirty = true;
    }

    private bool DeleteSelection(bool notify)
    {
        if (_caret == _anchor) return false;
        int s = selectionStart;
        _text = _text.Remove(s, selectionEnd - s);
        _caret = _anchor = s;
        Refresh();
        if (notify) onValueChanged.Invoke(_text);
        return true;
    }

    private void Copy()
    {
        if (_caret == _anchor) return;
        Engine.backend.SetClipboard(_text.Substring(selectionStart, selectionEnd - selectionStart));
    }

    private void Paste(string clip)
    {
        if (string.IsNullOrEmpty(clip)) return;
        string before = _text;
        for (int i = 0; i < clip.Length; i++)
        {
            char c = clip[i];
            if (char.IsControl(c)) continue;
            Insert(c, notify: false);
        }
        Refresh();
        if (_text != before) onValueChanged.Invoke(_text);
    }

    /// <summary>Puts one character at the caret, replacing the selection, when the content type and limit allow it.</summary>
    private void Insert(char c, bool notify)
    {
        string before = _text;
        int s = selectionStart, e = selectionEnd;
        string rest = _text.Remove(s, e - s);
        if (contentType == InputContentType.DecimalNumber && c == ',') c = '.';
        if (!IsAllowed(rest, s, c)) return;
        if (characterLimit > 0 && rest.Length >= characterLimit) return;
        _text = rest.Insert(s, c.ToString());
        _caret = _anchor = s + 1;
        if (notify && _text != before) { Refresh(); onValueChanged.Invoke(_text); }
    }

    private bool IsAllowed(string text, int pos, char c)
    {
        switch (contentType)
        {
            case InputContentType.IntegerNumber:
                if (c is >= '0' and <= '9') return !(pos == 0 && text.StartsWith('-'));
                return c == '-' && pos == 0 && !text.Contains('-');
            case InputContentType.DecimalNumber:
                if (c is >= '0' and <= '9') return !(pos == 0 && text.StartsWith('-'));
                if (c == '-') return pos == 0 && !text.Contains('-');
                if (c == '.') return !text.Contains('.') && !(pos == 0 && text.StartsWith('-'));
                return false;
            default:
                return true;
        }
    }

    // ----- pointer -----

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (!IsInteractable() || e.button != 0) return;
        // The click that gives the field focus selects its whole text, so typing replaces the value;
        // clicks in a field already being edited place the caret.
        bool focusing = !_editing || _activatedFrame == Time.frameCount;
        if (!_editing) BeginEdit();
        bool shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        if (focusing)
        {
            _anchor = 0;
            _caret = _text.Length;
            _lastClickTime = Time.unscaledTime;
        }
        else if (Time.unscaledTime - _lastClickTime < DoubleClickSeconds)
        {
            _anchor = 0;
            _caret = _text.Length;
            _lastClickTime = -10;
        }
        else
        {
            MoveCaret(IndexAt(e.canvasPosition.X), shift);
            _lastClickTime = Time.unscaledTime;
        }
        _layoutDirty = true;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_editing || e.button != 0) return;
        MoveCaret(IndexAt(e.canvasPosition.X), true);
    }

    /// <summary>The caret index nearest to a canvas x position.</summary>
    private int IndexAt(float canvasX)
    {
        if (textComponent == null || _text.Length == 0) return 0;
        var r = TextArea().canvasRect;
        float scale = MathF.Max(0.0001f, textComponent.rectTransform.canvasScale.X);
        float x = (canvasX - r.x) / scale + _scroll;
        int best = 0;
        float bestDist = MathF.Abs(x);
        for (int i = 1; i <= _text.Length; i++)
        {
            float d = MathF.Abs(Measure(i) - x);
            if (d < bestDist) { bestDist = d; best = i; }
        }
        return best;
    }

    private RectTransform TextArea() => textComponent?.transform.parent as RectTransform ?? (RectTransform)transform;

    internal float Measure(int chars)
    {
        if (textComponent == null || chars <= 0) return 0;
        var f = textComponent.font ?? FontAsset.defaultFont;
        string s = _text.Substring(0, Math.Min(chars, _text.Length));
        return f == null ? s.Length * textComponent.fontSize * 0.55f : Engine.backend.MeasureText(f, s, textComponent.fontSize, textComponent.characterSpacing).X;
    }

    /// <summary>Measures the caret and selection and scrolls the text so the caret stays inside the field.</summary>
    protected internal override void LateUpdate()
    {
        if (!_layoutDirty || textComponent == null) return;
        _layoutDirty = false;
        if (!ReferenceEquals(textComponent.text, _text)) textComponent.text = _text;
        if (placeholder != null) placeholder.enabled = _text.Length == 0 && !_editing;
        _caretX = Measure(_caret);
        _selStartX = Measure(selectionStart);
        _selEndX = Measure(selectionEnd);
        float width = TextArea().size.X;
        if (!_editing) _scroll = 0;
        else if (_caretX - _scroll > width - 2) _scroll = _caretX - width + 2;
        else if (_caretX < _scroll) _scroll = _caretX;
        if (_scroll < 0) _scroll = 0;
        var rt = textComponent.rectTransform;
        rt.anchoredPosition = new Vector2(-_scroll, rt.anchoredPosition.Y);
    }
}

/// <summary>Draws an <see cref="InputField"/>'s selection and blinking caret over its text.</summary>
public sealed class InputCaret : Graphic
{
    public InputField? field;

    protected internal override void Awake()
    {
        base.Awake();
        raycastTarget = false;
    }

    internal override void Draw(in Rendering.UIView view, RectF r, Color tint)
    {
        var f = field;
        if (f == null || !f.isEditing || f.textComponent == null) return;
        float scale = view.scale * rectTransform.canvasScale.X;
        float fontH = f.textComponent.fontSize * 1.1f * scale;
        float top = r.y + (r.height - fontH) / 2;
        if (f.selectionStart != f.selectionEnd)
        {
            float x0 = r.x + (f._selStartX - f._scroll) * scale, x1 = r.x + (f._selEndX - f._scroll) * scale;
            x0 = MathF.Max(x0, r.x);
            x1 = MathF.Min(x1, r.x + r.width);
            if (x1 > x0) view.backend.DrawRect(new RectF(x0, top, x1 - x0, fontH), Vector2.Zero, 0, f.selectionColor * tint);
            return;
        }
        // Blink: on for about half a second, off for as long.
        if ((int)(Time.unscaledTime / 0.53f) % 2 == 1) return;
        float cx = r.x + (f._caretX - f._scroll) * scale;
        view.backend.DrawRect(new RectF(cx, top, MathF.Max(1.5f, 2f * scale), fontH), Vector2.Zero, 0, f.caretColor * tint);
    }
}
