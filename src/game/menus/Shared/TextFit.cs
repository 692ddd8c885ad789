using Tunelark.Platform.UI;

namespace Tunelark.Menus;

/// <summary>
/// Fits texts from files (names, credits, descriptions) into their boxes: a text that would run out of its box is
/// shortened and ends with an ellipsis, so that a long name never spills over the row or panel below it.
/// </summary>
public static class TextFit
{
    public const string Ellipsis = "…";

    /// <summary>Whether the text as set fits its box: its lines in the box's height, and a one-line box its width too.</summary>
    public static bool Fits(Text text)
    {
        var size = text.rectTransform.size;
        if (text.preferredHeight > size.Y + 0.5f) return false;
        bool oneLine = size.Y < 2 * text.fontSize * text.lineSpacing;
        return !oneLine || text.preferredWidth <= size.X + 0.5f;
    }

    /// <summary>
    /// Shows <paramref name="prefix"/> (markup of the game's own) followed by <paramref name="value"/> as plain text,
    /// cut short with an ellipsis when the whole does not fit. Called when the value changes, never per frame.
    /// </summary>
    public static void Plain(Text text, string? value, string prefix = "")
    {
        string s = value ?? "";
        text.text = prefix + Text.Plain(s);
        if (s.Length == 0 || Fits(text)) return;
        // The longest start of the value that fits with the ellipsis.
        int lo = 0, hi = s.Length - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            text.text = prefix + Text.Plain(s[..mid].TrimEnd() + Ellipsis);
            if (Fits(text)) lo = mid;
            else hi = mid - 1;
        }
        text.text = prefix + Text.Plain(s[..lo].TrimEnd() + Ellipsis);
    }
}
