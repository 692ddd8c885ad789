using System.Numerics;
using Tunelark.Content;
using Tunelark.Platform;
using Tunelark.Platform.UI;

namespace Tunelark.Gameplay;

/// <summary>
/// The results screen's corner: the play's grade, its rate and modifiers, and the accuracy of the last plays of the
/// song (same difficulty and mode) as small bars, this play brightest.
/// </summary>
public sealed class ResultsGrade : Component
{
    /// <summary>Plays the plot shows, the last one on the right.</summary>
    public const int PlotPlays = 12;
    public const float PlotHeight = 44f, PlotBarWidth = 14f;
    public static readonly Color PastColor = new(0.55f, 0.5f, 0.8f, 1f), ThisColor = new(1f, 0.78f, 0.25f, 1f);

    public Text? gradeText, modsText;
    public Image[] bars = Array.Empty<Image>();

    /// <summary>Accuracies plotted, oldest first (for tests and readers).</summary>
    public readonly List<double> plotted = new();

    public static ResultsGrade Build(Transform frame)
    {
        var row = UIBuild.Rect("GradeRow", frame, new Vector2(400, 50));
        row.Anchor(1, 0).anchoredPosition = new Vector2(-30, 92);
        var grade = row.gameObject.AddComponent<ResultsGrade>();
        grade.gradeText = UIBuild.Text("Grade", row, "", 40, new Vector2(64, 50), TextAnchor.MiddleCenter, Theme.accent);
        grade.gradeText.rectTransform.Anchor(0, 0.5f).anchoredPosition = new Vector2(0, 0);
        grade.gradeText.shadow = true;
        grade.modsText = UIBuild.Text("Modifiers", row, "", 14, new Vector2(160, 50), TextAnchor.MiddleLeft, Theme.textColor);
        grade.modsText.rectTransform.Anchor(0, 0.5f).anchoredPosition = new Vector2(68, 0);
        grade.modsText.wrap = true;
        var plot = UIBuild.Rect("LastPlays", row, new Vector2(PlotPlays * PlotBarWidth, PlotHeight));
        plot.Anchor(1, 0.5f).anchoredPosition = new Vector2(0, 0);
        UIBuild.Image("Base", plot, new Vector2(PlotPlays * PlotBarWidth, 1), Theme.dimText).rectTransform.Anchor(0.5f, 0).anchoredPosition = Vector2.Zero;
        grade.bars = new Image[PlotPlays];
        for (int i = 0; i < PlotPlays; i++)
        {
            var bar = UIBuild.Image("Play" + i, plot, new Vector2(PlotBarWidth - 3, 0), PastColor);
            bar.rectTransform.Anchor(0, 0).anchoredPosition = new Vector2(i * PlotBarWidth + 1, 1);
            bar.raycastTarget = false;
            grade.bars[i] = bar;
        }
        var label = UIBuild.Text("PlotLabel", row, "last plays", 13, new Vector2(PlotPlays * PlotBarWidth, 14), TextAnchor.MiddleCenter, Theme.dimText);
        label.rectTransform.Anchor(1, 1).anchoredPosition = new Vector2(0, 14);
        return grade;
    }

    /// <summary>Fills the corner for a play that has just ended.</summary>
    public void Show(WeekSong song, int mode, double accuracy)
    {
        var kept = Song.lastScoreRecord;
        var mods = Player.playback?.record is { } r ? Song.ReplayModifiers(r) : PlayModifiers.active;
        if (gradeText != null) gradeText.text = kept?.grade ?? Grades.Of(accuracy);
        string described = mods.Describe();
        if (modsText != null) modsText.text = described.Length == 0 ? "" : Text.Plain(described);
        plotted.Clear();
        var recent = ScoreStore.Recent(Song.ScoreSongKey(song), Song.difficulty, mode, PlotPlays);
        foreach (var play in recent) plotted.Add(play.accuracy);
        // A play that kept no record (a replay) still shows where it stands among the last ones.
        if (kept == null) { if (plotted.Count == PlotPlays) plotted.RemoveAt(0); plotted.Add(accuracy); }
        int first = PlotPlays - plotted.Count;
        for (int i = 0; i < bars.Length; i++)
        {
            var bar = bars[i];
            int k = i - first;
            bar.enabled = k >= 0;
            if (k < 0) continue;
            float h = (float)Math.Clamp(plotted[k], 0, 100) / 100f * PlotHeight;
            bar.rectTransform.sizeDelta = new Vector2(PlotBarWidth - 3, Math.Max(1f, h));
            bar.color = k == plotted.Count - 1 ? ThisColor : PastColor;
        }
    }
}
