/*
 * Keeps a fixed set of row buttons, made once by Build, and refills them on each Show from the
 * score store. The list of shown records ties the two ends together: row i displays record i, and
 * a press on row i makes PlayRow look up the same record, load its replay and change to the song
 * scene. Rows beyond the records are hidden, not destroyed.
 */
using System.Globalization;
using System.Numerics;
using Tunelark.Gameplay;
using Tunelark.Platform;
using Tunelark.Platform.UI;

namespace Tunelark.Menus;

/// <summary>
/// The best plays of a song on a difficulty, mode and rate: up to ten rows, best first (the best marked with a
/// "best", the latest play with "new"); a row with a replay plays it back.
/// </summary>
public sealed class ScoreList : Component
{
    public const string BestMark = "best", LatestMark = "new";

    public Text? headingText, emptyText, statusText;
    /// <summary>
    /// Both arrays share the index of the shown list; Build fills every slot, so Show can use them
    /// without null checks.
    /// </summary>
    public readonly Button[] rowButtons = new Button[ScoreStore.TopCount];
    public readonly Text[] rowTexts = new Text[ScoreStore.TopCount];
    /// <summary>The records shown, in row order.</summary>
    public readonly List<ScoreRecord> shown = new();

    public static ScoreList Build(Transform parent, Vector2 centre)
    {
        var root = UIBuild.Rect("BestPlays", parent, new Vector2(560, 560), centre);
        var list = root.gameObject.AddComponent<ScoreList>();
        list.headingText = UIBuild.Text("Heading", root, "", 22, new Vector2(560, 36), TextAnchor.MiddleLeft, Theme.accent, new Vector2(0, 245));
        list.emptyText = UIBuild.Text("Empty", root, "No plays kept yet for this choice.", 20, new Vector2(560, 40), TextAnchor.MiddleCenter, Theme.dimText, new Vector2(0, 150));
        for (int i = 0; i < ScoreStore.TopCount; i++)
        {
            // A copy per pass: a lambda holding i itself would see its final value, TopCount, in
            // every row.
            int row = i;
            var button = UIControls.Button("Row" + i, root, "", new Vector2(560, 42), () => list.PlayRow(row), new Vector2(0, 200 - i * 46), 17);
            var text = button.GetComponentInChildren<Text>()!;
            text.alignment = TextAnchor.MiddleLeft;
            text.richText = false;
            list.rowButtons[i] = button;
            list.rowTexts[i] = text;
        }
        list.statusText = UIBuild.Text("Status", root, "", 16, new Vector2(560, 30), TextAnchor.MiddleLeft, new Color(1f, 0.45f, 0.4f, 1f), new Vector2(0, -250));
        return list;
    }

    /// <summary>Fills the rows for a song (its score key), difficulty, mode and rate.</summary>
    public void Show(string songKey, string difficulty, int mode, float rate)
    {
        shown.Clear();
        shown.AddRange(ScoreStore.Top(songKey, difficulty, mode, rate));
        if (headingText != null)
        {
            headingText.richText = false;
            headingText.text = $"Best plays: {difficulty}, {ModeName(mode)}, {PlayModifiers.RateText(rate)}";
        }
        emptyText?.gameObject.SetActive(shown.Count == 0);
        if (statusText != null) statusText.text = "";
        // Stays at MinValue when nothing was played yet. Recent is asked without a rate, so if the
        // latest play was at another rate, its date normally matches no row here and none is
        // marked new.
        DateTime latest = DateTime.MinValue;
        foreach (var r in ScoreStore.Recent(songKey, difficulty, mode, 1)) latest = r.date;
        for (int i = 0; i < rowButtons.Length; i++)
        {
            bool on = i < shown.Count;
            rowButtons[i].gameObject.SetActive(on);
            if (!on) continue;
            var r = shown[i];
            // Index 0 counts as the best because the rows keep the order in which Top returns
            // them.
            rowTexts[i].text = RowText(i, r, i == 0, r.date == latest);
            rowButtons[i].interactable = r.replay != null;
        }
    }

    /// <summary>"1 best 12345  98.50 %  S  ×123  2027-01-03  Mirror", the place counted from 1.</summary>
    public static string RowText(int index, ScoreRecord r, bool best, bool latest)
    {
        // The stored mods are wrapped in a replay record so that the replay code's own reading of
        // them gives the description.
        var mods = Song.ReplayModifiers(new ReplayRecord { mods = r.mods }).Describe();
        string marks = (best ? " " + BestMark : "") + (latest ? " " + LatestMark : "");
        // The invariant culture keeps the decimal point and the date the same under any system
        // language.
        return string.Format(CultureInfo.InvariantCulture, "{0}{1}   {2}   {3:0.00} %   {4}   ×{5}   {6:yyyy-MM-dd}{7}{8}",
            index + 1, marks, r.score, r.accuracy, r.grade, r.maxCombo, r.date, mods.Length > 0 ? "   " + mods : "", r.replay == null ? "   (no replay)" : "");
    }

    private static string ModeName(int mode) => mode switch { 1 => "protagonist", 2 => "opponent", 3 => "two players", _ => "mode " + mode };

    /// <summary>Plays a row's replay back.</summary>
    public void PlayRow(int row)
    {
        if (row < 0 || row >= shown.Count || shown[row].replay is not { } name) return;
        string file = Path.Combine(Application.persistentDataPath, "Replays", name);
        var record = ReplayPlayback.Load(file, out var error);
        // The first error wins: a message from Load, then a missing record, then whatever
        // PrepareReplay reports. The right side runs only while error is null, so PrepareReplay
        // gets only a record that loaded, and null after this line means the replay is ready.
        error ??= record == null ? "The replay could not be read." : PlayCommandLine.PrepareReplay(record);
        if (error != null)
        {
            Log.Error(error);
            // The message stays under the rows until the next Show empties it.
            if (statusText != null) { statusText.richText = false; statusText.text = error; }
            return;
        }
        // Reached only after PrepareReplay has succeeded, as the scene must not load before the
        // replay is set up.
        LoadingTransition.LoadScene(Song.SceneName);
    }
}
