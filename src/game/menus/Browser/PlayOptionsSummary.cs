using Tunelark.Gameplay;
using Tunelark.Platform;
using Tunelark.Platform.UI;

namespace Tunelark.Menus;

/// <summary>
/// Names the rate and modifiers the next play takes: a line on the mode screen (adding that hit windows stay in real
/// milliseconds), or the info panel's options button (its <see cref="label"/>, then the choice, cut to fit). A normal
/// play shows the label alone. Rebuilt only when the choice changes.
/// </summary>
public sealed class PlayOptionsSummary : Component
{
    public Text? text;
    /// <summary>When set, the text is a button's label: this, then ": " and the choice, fitted to the button.</summary>
    public string? label;
    private PlayModifiers? _shown;
    private bool _shownPractice;
    private float _labelSize;

    protected override void Update()
    {
        var m = PlayModifiers.chosen;
        bool practice = PracticeChoice.chosen != null;
        if (_shown != null && m.SameAs(_shown) && practice == _shownPractice) return;
        _shown = m.Clone();
        _shownPractice = practice;
        if (text == null) return;
        // A button's label is fitted as plain text inside rich text; the line is plain text itself.
        text.richText = label != null;
        string described = m.Describe();
        if (practice) described = described.Length == 0 ? "Practice" : "Practice, " + described;
        if (label != null)
        {
            if (_labelSize == 0) _labelSize = text.fontSize;
            // The choice takes a smaller size, so that more of it fits on the button.
            text.fontSize = described.Length == 0 ? _labelSize : _labelSize * 0.75f;
            if (described.Length == 0) text.text = label;
            else TextFit.Plain(text, described, label + ": ");
            return;
        }
        text.text = described.Length == 0 ? "" : m.isRateOne ? described : described + " (hit windows stay in real ms)";
    }
}
