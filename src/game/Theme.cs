using Tunelark.Platform;
using Tunelark.Platform.UI;

namespace Tunelark;

/// <summary>
/// The game's one palette for user-interface pieces: dark violet panels, a warm accent, pale text. Scene builders
/// read it; at every boot it is also set into the engine's controls, which hold no palette of their own.
/// </summary>
public static class Theme
{
    public static readonly Color panelColor = new(0.09f, 0.08f, 0.16f, 0.94f);
    public static readonly Color panelBorder = new(0.45f, 0.35f, 0.85f, 1f);
    public static readonly Color buttonColor = new(0.22f, 0.18f, 0.38f, 1f);
    public static readonly Color accent = new(1f, 0.78f, 0.25f, 1f);
    public static readonly Color textColor = new(0.96f, 0.95f, 1f, 1f);
    public static readonly Color dimText = new(0.7f, 0.68f, 0.8f, 1f);
    /// <summary>Texts that tell of something wrong.</summary>
    public static readonly Color warning = new(1f, 0.55f, 0.5f, 1f);
    public static readonly Color fieldColor = new(0.13f, 0.11f, 0.22f, 1f);
    public static readonly Color trackColor = new(0.2f, 0.17f, 0.32f, 1f);
    public static readonly Color accentDim = new(1f, 0.78f, 0.25f, 0.28f);
    public static readonly Color placeholderColor = new(0.6f, 0.58f, 0.7f, 0.8f);

    public static ColorBlock buttonColors => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(1.25f, 1.2f, 1.35f, 1),
        pressedColor = new Color(0.7f, 0.7f, 0.75f, 1),
        selectedColor = new Color(1.35f, 1.25f, 0.9f, 1),
        disabledColor = new Color(0.5f, 0.5f, 0.5f, 0.6f),
        fadeDuration = 0.08f,
    };

    /// <summary>Tints of a control: brighter under the pointer, a warm accent while it has keyboard focus.</summary>
    public static ColorBlock controlColors => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(1.3f, 1.25f, 1.45f, 1),
        pressedColor = new Color(0.75f, 0.75f, 0.8f, 1),
        selectedColor = new Color(1.6f, 1.35f, 0.8f, 1),
        disabledColor = new Color(0.5f, 0.5f, 0.5f, 0.6f),
        fadeDuration = 0.08f,
    };

    public static ColorBlock listItemColors => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(1, 1, 1, 1),
        pressedColor = new Color(0.8f, 0.8f, 0.8f, 1),
        selectedColor = new Color(1, 1, 1, 1),
        disabledColor = new Color(0.5f, 0.5f, 0.5f, 0.6f),
        fadeDuration = 0.05f,
    };

    /// <summary>Sets the palette into the engine's controls (every boot, before any scene is built).</summary>
    [ResetAtBoot]
    internal static void Apply()
    {
        ControlTheme.panelColor = panelColor;
        ControlTheme.panelBorder = panelBorder;
        ControlTheme.buttonColor = buttonColor;
        ControlTheme.accent = accent;
        ControlTheme.textColor = textColor;
        ControlTheme.dimText = dimText;
        ControlTheme.fieldColor = fieldColor;
        ControlTheme.trackColor = trackColor;
        ControlTheme.accentDim = accentDim;
        ControlTheme.placeholderColor = placeholderColor;
        ControlTheme.buttonColors = buttonColors;
        ControlTheme.controlColors = controlColors;
        ControlTheme.listItemColors = listItemColors;
    }
}
