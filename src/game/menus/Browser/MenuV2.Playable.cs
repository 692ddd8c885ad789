using Tunelark.Content;
using Tunelark.Platform.UI;

namespace Tunelark.Menus;

public sealed partial class MenuV2
{
    public const string CannotPlayPrefix = "Cannot be played: ";

    /// <summary>
    /// Why the song cannot be played on the difficulty, in words, or null when it can: no difficulty at all,
    /// or no chart file for this one (and then whether any other difficulty has one).
    /// </summary>
    public static string? PlayProblem(SongMetaV2 meta, string difficulty)
    {
        if (meta.builtInSong != null) return null;
        var names = meta.difficultyNames;
        if (names.Count == 0) return "the song lists no difficulty in its \"" + LibraryScan.MetaFile + "\".";
        if (HasChart(meta, difficulty)) return null;
        bool other = false;
        for (int i = 0; i < names.Count && !other; i++) other = HasChart(meta, names[i]);
        string file = SongMetaV2.ChartFileName(difficulty);
        return other ? $"the chart \"{file}\" of {difficulty} is missing; choose another difficulty."
            : $"no difficulty has its chart (\"{file}\" is missing).";
    }

    private static bool HasChart(SongMetaV2 meta, string difficulty) =>
        LibraryScan.IsPlainDifficulty(difficulty) && File.Exists(meta.songPath + "/" + SongMetaV2.ChartFileName(difficulty));

    /// <summary>The Play button is usable only for what can be played; the panel's status line says why not.</summary>
    private void RefreshPlayState()
    {
        if (_currentMeta == null || previewFailed) return;
        string? why = PlayProblem(_currentMeta, SelectedDifficulty());
        if (playButton != null) playButton.interactable = why == null;
        if (previewStatusText == null) return;
        previewStatusText.gameObject.SetActive(why != null);
        if (why != null) previewStatusText.text = CannotPlayPrefix + Text.Plain(why);
    }
}
