using System.Numerics;
using System.Text;

namespace Tunelark.Platform.UI;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>
/// A text in its rectangle, with word wrap, alignment and rich-text colour tags
/// (<c>&lt;color=yellow&gt;</c>, <c>&lt;color=#RRGGBB&gt;</c>, <c>&lt;/color&gt;</c>; <c>&lt;b&gt;</c> and <c>&lt;i&gt;</c> are accepted and ignored).
/// Layout is computed only when the text, size or width changes, and neither it nor drawing allocates once the
/// text's buffers have grown to size: a text that changes often can be fed from a character buffer through
/// <see cref="SetText(ReadOnlySpan{char})"/> without building strings.
/// </summary>
public class Text : Graphic
{
    // The characters shown; _text is their string form, made only when asked for after a SetText.
    private char[] _chars = new char[32];
    private int _length;
    private string? _text = "";
    private int _version;
    public FontAsset? font;
    public float fontSize = 28;
    public float lineSpacing = 1.15f;
    public float characterSpacing = 1f;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public bool richText = true;
    public bool wrap = true;
    /// <summary>Draws a soft drop shadow for readability over busy pictures.</summary>
    public bool shadow;
    public Color shadowColor = new(0, 0, 0, 0.6f);

    internal struct Run
    {
        public int start, length;
        public Color color;
        public bool hasColor;
        public float x, width;
        public int line;
    }

    // Room for a few lines and runs up front, so that a short text's first layout, even in the middle of play, grows nothing.
    private readonly List<Run> _runs = new(8);
    private readonly List<float> _lineWidths = new(8);
    private readonly List<Segment> _segments = new(8);
    private readonly Stack<Color> _colorStack = new(4);
    private int _layoutVersion = -1;
    private float _layoutSize = -1, _layoutWidth = -1;
    private FontAsset? _layoutFont;
    private bool _layoutRich;

    public string text
    {
        get => _text ??= new string(_chars, 0, _length);
        set
        {
            value ??= "";
            if (ReferenceEquals(value, _text)) return;
            Store(value);
            _text = value;
        }
    }

    /// <summary>
    /// Shows <paramref name="value"/> on one line, cut short with "…" when it is wider than the text's rectangle,
    /// so a long name never runs out of its row. Call it when the value changes, not every frame.
    /// </summary>
    public void SetTextFitted(string? value)
    {
        string s = value ?? "";
        text = s;
        float width = rectTransform.size.X;
        if (s.Length == 0 || preferredWidth <= width + 0.5f) return;
        // The longest start of the value that fits with the ellipsis.
        int lo = 0, hi = s.Length - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            text = s[..mid].TrimEnd() + "…";
            if (preferredWidth <= width + 0.5f) lo = mid;
            else hi = mid - 1;
        }
        // A surrogate pair is never split.
        if (lo > 0 && char.IsHighSurrogate(s[lo - 1])) lo--;
        text = s[..lo].TrimEnd() + "…";
    }

    /// <summary>Shows these characters; the text's string is only built if <see cref="text"/> is read.</summary>
    public void SetText(ReadOnlySpan<char> characters)
    {
        if (_text == null && characters.SequenceEqual(_chars.AsSpan(0, _length))) return;
        Store(characters);
        _text = characters.Length == 0 ? "" : null;
    }

    /// <summary>
    /// Makes room for texts of up to <paramref name="count"/> characters now, their characters and their layout (a
    /// word takes at least two characters with its space), so that setting and laying out one later allocates nothing.
    /// </summary>
    public void ReserveCharacters(int count)
    {
        if (_chars.Length < count)
        {
            var grown = new char[count];
            _chars.AsSpan(0, _length).CopyTo(grown);
            _chars = grown;
        }
        int words = count / 2 + 2;
        _runs.EnsureCapacity(words);
        _lineWidths.EnsureCapacity(words);
        _segments.EnsureCapacity(words);
    }

    private void Store(ReadOnlySpan<char> characters)
    {
        if (_chars.Length < characters.Length) _chars = new char[Math.Max(characters.Length, _chars.Length * 2)];
        characters.CopyTo(_chars);
        _length = characters.Length;
        // Control characters (a NUL from an error message, say) would end the drawn run early: show them as marks.
        for (int i = 0; i < _length; i++)
        {
            char c = _chars[i];
            if (c < ' ' && c != '\n') _chars[i] = c == '\t' ? ' ' : '?';
        }
        _version++;
    }

    /// <summary>The text without rich-text tags.</summary>
    public string plainText
    {
        get
        {
            if (!richText) return text;
            var sb = new StringBuilder();
            var segments = new List<Segment>();
            ParseRich(_chars.AsSpan(0, _length), segments, new Stack<Color>());
            foreach (var seg in segments) sb.Append(_chars, seg.start, seg.length);
            return sb.ToString();
        }
    }

    public float preferredWidth
    {
        get
        {
            EnsureLayout(float.MaxValue);
            float w = 0;
            for (int i = 0; i < _lineWidths.Count; i++) w = MathF.Max(w, _lineWidths[i]);
            _layoutWidth = -1;
            return w;
        }
    }

    public float preferredHeight
    {
        get
        {
            EnsureLayout(rectTransform.size.X);
            return _lineWidths.Count * fontSize * lineSpacing;
        }
    }

    public int lineCount
    {
        get
        {
            EnsureLayout(rectTransform.size.X);
            return _lineWidths.Count;
        }
    }

    private const string NoParseEnd = "</noparse>";

    /// <summary>Text that rich-text tags inside it cannot restyle: shown exactly as written.</summary>
    public static string Plain(string? s) =>
        string.IsNullOrEmpty(s) ? "" : s.Contains('<') ? "<noparse>" + s.Replace(NoParseEnd, "</ noparse>", StringComparison.Ordinal) + NoParseEnd : s;

    /// <summary>A stretch of the text between rich-text tags, with the colour in force there.</summary>
    internal struct Segment
    {
        public int start, length;
        public Color color;
        public bool hasColor;
    }

    /// <summary>Splits a text at its known rich-text tags into <paramref name="result"/>; unknown tags stay as text.</summary>
    internal static void ParseRich(ReadOnlySpan<char> s, List<Segment> result, Stack<Color> stack)
    {
        result.Clear();
        stack.Clear();
        int i = 0, start = 0;
        while (i < s.Length)
        {
            if (s[i] == '<')
            {
                int close = s[i..].IndexOf('>') + i;
                if (close > i)
                {
                    var tag = s.Slice(i + 1, close - i - 1);
                    if (tag.SequenceEqual("noparse"))
                    {
                        // Everything up to "</noparse>" is shown as written: texts from files cannot restyle a panel.
                        if (i > start) Add(result, start, i - start, stack);
                        int rel = s[(close + 1)..].IndexOf(NoParseEnd, StringComparison.Ordinal);
                        int end = rel < 0 ? s.Length : close + 1 + rel;
                        if (end > close + 1) Add(result, close + 1, end - close - 1, stack);
                        i = start = Math.Min(s.Length, end + NoParseEnd.Length);
                        continue;
                    }
                    bool isColor = tag.StartsWith("color=", StringComparison.Ordinal);
                    Color parsed = default;
                    bool known = (isColor && Color.TryParseHtml(tag[6..].Trim('"'), out parsed))
                        || tag.SequenceEqual("/color") || tag.SequenceEqual("b") || tag.SequenceEqual("/b") || tag.SequenceEqual("i") || tag.SequenceEqual("/i");
                    if (known)
                    {
                        if (i > start) Add(result, start, i - start, stack);
                        if (isColor) stack.Push(parsed);
                        else if (tag.SequenceEqual("/color") && stack.Count > 0) stack.Pop();
                        i = close + 1;
                        start = i;
                        continue;
                    }
                }
            }
            i++;
        }
        if (start < s.Length) Add(result, start, s.Length - start, stack);
    }

    private static void Add(List<Segment> result, int start, int length, Stack<Color> stack) =>
        result.Add(new Segment { start = start, length = length, color = stack.Count > 0 ? stack.Peek() : default, hasColor = stack.Count > 0 });

    private void EnsureLayout(float width)
    {
        var f = font ?? FontAsset.defaultFont;
        if (_layoutVersion == _version && _layoutSize == fontSize && _layoutWidth == width && _layoutFont == f && _layoutRich == richText) return;
        _layoutVersion = _version;
        _layoutSize = fontSize;
        _layoutWidth = width;
        _layoutFont = f;
        _layoutRich = richText;
        _runs.Clear();
        _lineWidths.Clear();
        var backend = Engine.backend;
        var chars = _chars.AsSpan(0, _length);
        int line = 0;
        float x = 0;
        _lineWidths.Add(0);
        if (richText) ParseRich(chars, _segments, _colorStack);
        else
        {
            _segments.Clear();
            _segments.Add(new Segment { start = 0, length = _length });
        }
        for (int si = 0; si < _segments.Count; si++)
        {
            var seg = _segments[si];
            int segEnd = seg.start + seg.length;
            // Split each segment into words so wrapping can break between them.
            int p = seg.start;
            while (p < segEnd)
            {
                if (chars[p] == '\n')
                {
                    line++;
                    x = 0;
                    _lineWidths.Add(0);
                    p++;
                    continue;
                }
                int end = p;
                while (end < segEnd && chars[end] != '\n' && chars[end] != ' ') end++;
                if (end < segEnd && chars[end] == ' ') end++;
                var word = chars[p..end];
                float w = Measure(backend, f, word);
                if (wrap && x > 0 && x + Measure(backend, f, word.TrimEnd(' ')) > width)
                {
                    line++;
                    x = 0;
                    _lineWidths.Add(0);
                }
                _runs.Add(new Run { start = p, length = end - p, color = seg.color, hasColor = seg.hasColor, x = x, width = w, line = line });
                x += w;
                _lineWidths[line] = x;
                p = end;
            }
        }
        MergeRuns();
    }

    // Adjacent words of one colour on one line, with nothing between them, are drawn as one run.
    private void MergeRuns()
    {
        for (int i = _runs.Count - 1; i > 0; i--)
        {
            var a = _runs[i - 1];
            var b = _runs[i];
            if (a.line == b.line && a.hasColor == b.hasColor && a.color == b.color && a.start + a.length == b.start)
            {
                a.length += b.length;
                a.width = b.x + b.width - a.x;
                _runs[i - 1] = a;
                _runs.RemoveAt(i);
            }
        }
    }

    private float Measure(IBackend backend, FontAsset? f, ReadOnlySpan<char> s) =>
        f == null ? s.Length * fontSize * 0.55f : backend.MeasureText(f, s, fontSize, characterSpacing).X;

    internal override void Draw(in Rendering.UIView view, RectF r, Color tint)
    {
        var f = font ?? FontAsset.defaultFont;
        if (f == null || _length == 0) return;
        var baseColor = color * tint;
        if (baseColor.a <= 0) return;
        float scale = view.scale * rectTransform.canvasScale.Y;
        EnsureLayout(r.width / MathF.Max(0.0001f, scale));
        float lineH = fontSize * lineSpacing * scale;
        float totalH = _lineWidths.Count * lineH - (lineSpacing - 1f) * fontSize * scale;
        int h = (int)alignment % 3, v = (int)alignment / 3;
        float top = v switch { 0 => r.y, 1 => r.y + (r.height - totalH) / 2, _ => r.y + r.height - totalH };
        for (int i = 0; i < _runs.Count; i++)
        {
            var run = _runs[i];
            float lw = _lineWidths[run.line] * scale;
            float left = h switch { 0 => r.x, 1 => r.x + (r.width - lw) / 2, _ => r.x + r.width - lw };
            var c = run.hasColor ? new Color(run.color.r, run.color.g, run.color.b, run.color.a * baseColor.a) * new Color(tint.r, tint.g, tint.b, 1) : baseColor;
            var pos = new Vector2(left + run.x * scale, top + run.line * lineH);
            if (shadow)
                view.backend.DrawText(f, _chars.AsSpan(run.start, run.length), pos + new Vector2(2, 2) * scale, fontSize * scale, characterSpacing * scale, shadowColor * new Color(1, 1, 1, baseColor.a));
            view.backend.DrawText(f, _chars.AsSpan(run.start, run.length), pos, fontSize * scale, characterSpacing * scale, c);
        }
    }
}
