using System.Numerics;
using Tunelark.Platform;
using Tunelark.Platform.UI;

namespace Tunelark.Gameplay;

/// <summary>
/// The play HUD's extras, each behind its option: a live judgement counter (Sick, Good, Bad, Shit, Miss) of the
/// side a person plays, and a thin progress bar along the top edge. Texts are rebuilt only when a count changes.
/// </summary>
public sealed class PlayHud : Component
{
    public Text? counterText;
    public RectTransform? progressRoot;
    public Image? progressFill;

    private readonly int[] _shown = { -1, -1, -1, -1, -1 };
    // The counter's text is made again only when a count changes (a hit or a miss), never on a quiet frame.
    private readonly System.Text.StringBuilder _text = new(96);

    public static PlayHud Build(Transform canvas)
    {
        var root = UIBuild.Rect("PlayHud", canvas, new Vector2(1280, 720));
        var hud = root.gameObject.AddComponent<PlayHud>();
        hud.counterText = UIBuild.Text("JudgementCounter", root, "", 22, new Vector2(180, 150), TextAnchor.UpperLeft, Theme.textColor);
        hud.counterText.rectTransform.Anchor(0, 0.5f).anchoredPosition = new Vector2(24, 40);
        hud.counterText.shadow = true;
        hud.counterText.richText = false;
        var bar = UIBuild.Rect("ProgressBar", root, new Vector2(1280, 6));
        bar.Anchor(0.5f, 1).anchoredPosition = new Vector2(0, 0);
        UIBuild.Image("Back", bar, new Vector2(1280, 6), new Color(0, 0, 0, 0.45f)).raycastTarget = false;
        var fill = UIBuild.Image("Fill", bar, new Vector2(1280, 6), new Color(1f, 0.78f, 0.25f, 0.9f));
        fill.type = ImageType.Filled;
        fill.fillAmount = 0;
        fill.raycastTarget = false;
        hud.progressRoot = bar;
        hud.progressFill = fill;
        hud.counterText.gameObject.SetActive(false);
        bar.gameObject.SetActive(false);
        return hud;
    }

    /// <summary>Shows the parts the options ask for, at set-up.</summary>
    public void Show(bool counter, bool progress)
    {
        counterText?.gameObject.SetActive(counter);
        progressRoot?.gameObject.SetActive(progress);
        Array.Fill(_shown, -1);
        if (progressFill != null) progressFill.fillAmount = 0;
    }

    /// <summary>Every frame of a running song: the counts of the played side and how far the music is.</summary>
    public void Refresh(PlayerStat stats, float playedSeconds, float lengthSeconds)
    {
        if (counterText != null && counterText.gameObject.activeSelf
            && (stats.totalSicks != _shown[0] || stats.totalGoods != _shown[1] || stats.totalBads != _shown[2] || stats.totalShits != _shown[3] || stats.missedHits != _shown[4]))
        {
            _shown[0] = stats.totalSicks; _shown[1] = stats.totalGoods; _shown[2] = stats.totalBads; _shown[3] = stats.totalShits; _shown[4] = stats.missedHits;
            _text.Clear();
            _text.Append("Sick  ").Append(_shown[0]).Append("\nGood  ").Append(_shown[1]).Append("\nBad   ").Append(_shown[2])
                .Append("\nShit  ").Append(_shown[3]).Append("\nMiss  ").Append(_shown[4]);
            counterText.text = _text.ToString();
        }
        if (progressFill != null && progressRoot != null && progressRoot.gameObject.activeSelf)
            progressFill.fillAmount = lengthSeconds > 0 ? Math.Clamp(playedSeconds / lengthSeconds, 0f, 1f) : 0f;
    }

    /// <summary>The counter's text (for tests and readers).</summary>
    public string counterShown => counterText?.text ?? "";
}
