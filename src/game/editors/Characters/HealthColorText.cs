using Tunelark.Platform;

namespace Tunelark.Editors;

/// <summary>The health colour as typed: hexadecimal #RGB, #RGBA, #RRGGBB or #RRGGBBAA, with or without "#".</summary>
public static class HealthColorText
{
    public static bool TryParse(string? text, out Color color)
    {
        color = Color.white;
        if (text == null) return false;
        // Hexadecimal digits only (a leading "#" forced), so colour names are not taken.
        return Color.TryParseHtml("#" + text.Replace("#", "").Trim(), out color);
    }
}
