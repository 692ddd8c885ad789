using System.Numerics;
using System.Text;

namespace Tunelark.Platform.UI;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>
/// A text in its rectangle, with word wrap, alignment and rich-text colour tags
/// (<c>&lt;color=yellow&gt;</c>, <c>&lt;color=#RRGGBB&gt;</c>, <c>&lt;/color&gt;</c>; <c>&lt;b&gt;</c> and <c>&lt;i&gt;</c> are accepted and ignored).
/// Layout is computed only when the text, size or width changes.
/// </summary>
public class Text : Graphic
{
    private string _text = "";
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
        public string text;
        public Color color;
        public bool hasColor;
        public float x, width;
        public int line;
    }

    private readonly List<Run> _runs = new();
    private readonly List<float> _lineWidths = new();
    private string? _layoutText;
    private float _layoutSize = -1, _layoutWidth = -1;
    private FontAsset? _layoutFont;
    private bool _layoutRich;

    public string text
    {
        get => _text;
        set => _text = value ?? "";
    }

    /// <summary>The text without rich-text tags.</summary>
    public string plainText
    {
        get
        {
            if (!richText) return _text;
            var sb = new StringBuilder();
            foreach (var (segment, _, _) in ParseRich(_text)) sb.Append(segment);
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

    internal static List<(string segment, Color color, bool hasColor)> ParseRich(string s)
    {
        var result = new List<(string, Color, bool)>();
        var stack = new Stack<Color>();
        int i = 0, start = 0;
        while (i < s.Length)
        {
            if (s[i] == '<')
            {
                int close = s.IndexOf('>', i);
                if (close > i)
                {
                    string tag = s.Substring(i + 1, close - i - 1);
                    if (tag == "noparse")
                    {
                        // Everything up to "</noparse>" is shown as written: texts from files cannot restyle a panel.
                        if (i > start) result.Add((s[start..i], stack.Count > 0 ? stack.Peek() : default, stack.Count > 0));
                        int end = s.IndexOf(NoParseEnd, close + 1, StringComparison.Ordinal);
                        if (end < 0) end = s.Length;
                        if (end > close + 1) result.Add((s[(close + 1)..end], stack.Count > 0 ? stack.Peek() : default, stack.Count > 0));
                        i = start = Math.Min(s.Length, end + NoParseEnd.Length);
                        continue;
                    }
                    bool isColor = tag.StartsWith("color=", StringComparison.Ordinal);
                    Color parsed = default;
                    bool known = (isColor && Color.TryParseHtml(tag.AsSpan(6).Trim('"'), out parsed)) || tag is "/color" or "b" or "/b" or "i" or "/i";
                    if (known)
                    {
                        if (i > start) result.Add((s[start..i], stack.Count > 0 ? stack.Peek() : default, stack.Count > 0));
                        if (isColor) stack.Push(parsed);
                        else if (tag == "/color" && stack.Count > 0) stack.Pop();
                        i = close + 1;
                        start = i;
                        continue;
                    }
                }
            }
            i++;
        }
        if (start < s.Length) result.Add((s[start..], stack.Count > 0 ? stack.Peek() : default, stack.Count > 0));
        return result;
    }

    private void EnsureLayout(float width)
    {
        var f = font ?? FontAsset.defaultFont;
        if (ReferenceEquals(_layoutText, _text) && _layoutSize == fontSize && _layoutWidth == width && _layoutFont == f && _layoutRich == richText) return;
        _layoutText = _text;
        _layoutSize = fontSize;
        _layoutWidth = width;
        _layoutFont = f;
        _layoutRich = richText;
        _runs.Clear();
        _lineWidths.Clear();
        var backend = Engine.backend;
        int line = 0;
        float x = 0;
        _lineWidths.Add(0);
        List<(string, Color, bool)> segments = richText ? ParseRich(_text) : new() { (_text, default(Color), false) };
        foreach (var (segment, col, hasCol) in segments)
        {
            // Split each segment into words so wrapping can break between them.
            int p = 0;
            while (p < segment.Length)
            {
                if (segment[p] == '\n')
                {
                    line++;
                    x = 0;
                    _lineWidths.Add(0);
                    p++;
                    continue;
                }
                int end = p;
                while (end < segment.Length && segment[end] != '\n' && segment[end] != ' ') end++;
                if (end < segment.Length && segment[end] == ' ') end++;
                string word = segment[p..end];
                float w = Measure(backend, f, word);
                if (wrap && x > 0 && x + Measure(backend, f, word.TrimEnd()) > width)
                {
                    line++;
                    x = 0;
                    _lineWidths.Add(0);
                }
                _runs.Add(new Run { text = word, color = col, hasColor = hasCol, x = x, width = w, line = line });
                x += w;
                _lineWidths[line] = x;
                p = end;
            }
        }
        MergeRuns();
    }

    // Adjacent words of one colour on one line are drawn as one run.
    private void MergeRuns()
    {
        for (int i = _runs.Count - 1; i > 0; i--)
        {
            var a = _runs[i - 1];
            var b = _runs[i];
            if (a.line == b.line && a.hasColor == b.hasColor && a.color == b.color)
            {
                a.text += b.text;
                a.width = b.x + b.width - a.x;
                _runs[i - 1] = a;
                _runs.RemoveAt(i);
            }
        }
    }

    private float Measure(IBackend backend, FontAsset? f, string s) =>
        f == null ? s.Length * fontSize * 0.55f : backend.MeasureText(f, s, fontSize, characterSpacing).X;

    internal override void Draw(in Rendering.UIView view, RectF r, Color tint)
    {
        var f = font ?? FontAsset.defaultFont;
        if (f == null || _text.Length == 0) return;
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
                view.backend.DrawText(f, run.text, pos + new Vector2(2, 2) * scale, fontSize * scale, characterSpacing * scale, shadowColor * new Color(1, 1, 1, baseColor.a));
            view.backend.DrawText(f, run.text, pos, fontSize * scale, characterSpacing * scale, c);
        }
    }
}
