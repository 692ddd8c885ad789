using Tunelark.Gameplay;
using Tunelark.Platform;
using Tunelark.Platform.UI;

namespace Tunelark.Menus;

/// <summary>
/// One line on the mode screen and the info panel naming the rate and modifiers the next play takes, and that hit
/// windows stay in real milliseconds; empty for a normal play. Rebuilt only when the choice changes.
/// </summary>
public sealed class PlayOptionsSummary : Component
{
    public Text? text;
    private PlayModifiers? _shown;
    private bool _shownPractice;

    protected override void Update()
    {
        var m = PlayModifiers.chosen;
        bool practice = PracticeChoice.chosen != null;
        if (_shown != null && m.SameAs(_shown) && practice == _shownPractice) return;
        _shown = m.Clone();
        _shownPractice = practice;
        if (text == null) return;
        text.richText = false;
        string described = m.Describe();
        if (practice) described = described.Length == 0 ? "Practice" : "Practice, " + described;
        text.text = described.Length == 0 ? "" : m.isRateOne ? described : described + " (hit windows stay in real ms)";
    }
}
