using System.Numerics;
using Tunelark.Platform;
using Tunelark.Platform.UI;

namespace Tunelark.Gameplay;

/// <summary>What a practice run shows: the count of the lead-in, the loop's ends and the keys.</summary>
public sealed class PracticeHud : Component
{
    public Text? countText, loopText;
    // The loop text is rebuilt only when the loop changes; the count only when its number does.
    private float _shownStart = float.NaN, _shownEnd = float.NaN;
    private int _shownCount = -1;

    public static PracticeHud Build(Transform canvas)
    {
        var root = UIBuild.Rect("Practice", canvas, new Vector2(900, 200));
        var hud = root.gameObject.AddComponent<PracticeHud>();
        hud.countText = UIBuild.Text("Count", root, "", 96, new Vector2(300, 140), TextAnchor.MiddleCenter, Theme.accent, new Vector2(0, 40));
        hud.countText.shadow = true;
        hud.loopText = UIBuild.Text("Loop", canvas, "", 20, new Vector2(900, 30), TextAnchor.MiddleCenter, Theme.textColor);
        hud.loopText.rectTransform.Anchor(0.5f, 0).anchoredPosition = new Vector2(0, 14);
        hud.loopText.shadow = true;
        root.gameObject.SetActive(false);
        hud.loopText.gameObject.SetActive(false);
        return hud;
    }

    public void Show(bool on)
    {
        gameObject.SetActive(on);
        loopText?.gameObject.SetActive(on);
        _shownStart = _shownEnd = float.NaN;
        _shownCount = -1;
    }

    /// <summary>Shows the count (3, 2, 1 over the lead-in; nothing after) and the loop, in the chart's time.</summary>
    public void Refresh(int count, float loopStartChartMs, float loopEndChartMs)
    {
        if (count != _shownCount && countText != null)
        {
            _shownCount = count;
            countText.text = count > 0 ? Digits[Math.Min(count, Digits.Length - 1)] : "";
        }
        if (loopText != null && (loopStartChartMs != _shownStart || loopEndChartMs != _shownEnd))
        {
            _shownStart = loopStartChartMs;
            _shownEnd = loopEndChartMs;
            loopText.text = "Practice " + PracticeChoice.Format(loopStartChartMs) + "–" + PracticeChoice.Format(loopEndChartMs)
                + "   ·   [ ] set the loop   ·   Backspace: again   ·   Escape: leave";
        }
    }

    private static readonly string[] Digits = { "", "1", "2", "3", "4" };
}
