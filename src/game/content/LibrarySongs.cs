using Tunelark.Platform;

namespace Tunelark.Content;

/// <summary>
/// Turns a library song (either layout) into the song record that the play scene plays: the chart of the chosen
/// difficulty, the instrumental and the vocals when present (OGG, else MP3, else WAV), and a default stage. Built-in songs of the "Base Game"
/// bundle play as themselves, with their own stage, cutscene and subtitles.
/// </summary>
public static class LibrarySongs
{
    /// <summary>The stage that library songs are played on.</summary>
    public const string DefaultStageScene = "Stage_Skyline";

    /// <summary>The playable song of a second-generation record on a difficulty; null with the reason when it cannot be played.</summary>
    public static WeekSong? ToWeekSong(SongMetaV2 meta, string difficulty, out string? error)
    {
        error = null;
        if (meta.builtInSong is { } builtIn)
        {
            string key = difficulty.ToLowerInvariant();
            var song = key == "normal" ? builtIn : builtIn.WithDifficulty(key);
            if (song == null) error = $"The {difficulty} chart of {builtIn.songName} cannot be read.";
            return song;
        }
        if (!LibraryScan.IsPlainDifficulty(difficulty))
        {
            error = $"The difficulty name '{difficulty}' of {meta.songPath} is not a plain name.";
            Log.Error(error);
            return null;
        }
        return FromFolder(meta.songName ?? meta.folderName, meta.songPath, SongMetaV2.ChartFileName(difficulty), out error);
    }

    /// <summary>The playable song of a first-generation song folder (its "Chart.json").</summary>
    public static WeekSong? ToWeekSong(ClassicSong song, out string? error) =>
        FromFolder(song.meta.songName ?? Path.GetFileName(song.folder), song.folder, LibraryScan.ClassicChartFile, out error);

    private static WeekSong? FromFolder(string name, string folder, string chartFile, out string? error)
    {
        string chartPath = folder + "/" + chartFile;
        string chart;
        try { chart = File.ReadAllText(chartPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"The chart {chartPath} cannot be read: {e.Message}";
            Log.Error(error);
            return null;
        }
        string? inst = LibraryScan.TrackFile(folder, "Inst");
        if (inst == null)
        {
            error = LibraryScan.MissingFilesLine + folder;
            Log.Error(error);
            return null;
        }
        string? voices = LibraryScan.TrackFile(folder, "Voices");
        error = null;
        var song = new WeekSong
        {
            songName = name,
            sceneName = DefaultStageScene,
            chart = chart,
            folder = folder,
            instrumentalsFile = inst,
            vocalsFile = voices ?? LibraryScan.VoicesFile,
            hasVocals = voices != null,
            coverFile = File.Exists(folder + "/" + LibraryCovers.CoverFile) ? LibraryCovers.CoverFile : null,
        };
        song.difficultyCharts["normal"] = chartFile;
        return song;
    }

    /// <summary>
    /// A library song by bundle and song folder names ("BUNDLE/SONG"), from the second-generation root, the
    /// first-generation root and the mod bundles; the "Base Game" bundle names the built-in songs.
    /// </summary>
    public static SongMetaV2? Find(string bundleFolder, string songFolder, out string? error)
    {
        error = null;
        if (string.Equals(bundleFolder, BaseGameBundle.BundleName, StringComparison.OrdinalIgnoreCase))
        {
            foreach (var s in BaseGameBundle.Build().songs)
                if (string.Equals(s.songName, songFolder, StringComparison.OrdinalIgnoreCase) || string.Equals(s.folderName, songFolder, StringComparison.OrdinalIgnoreCase))
                    return s;
            error = $"The base game has no song '{songFolder}'.";
            return null;
        }
        if (!SafeFiles.IsPlainName(bundleFolder) || !SafeFiles.IsPlainName(songFolder))
        {
            error = $"'{bundleFolder}/{songFolder}' is not a bundle folder and a song folder name.";
            return null;
        }
        foreach (var bundle in LibraryScan.ScanBundles(LibraryScan.BundlesFolder))
        {
            if (!string.Equals(bundle.folderName, bundleFolder, StringComparison.OrdinalIgnoreCase)) continue;
            foreach (var s in bundle.songs)
                if (string.Equals(s.folderName, songFolder, StringComparison.OrdinalIgnoreCase)) return s;
        }
        error = $"No library song '{bundleFolder}/{songFolder}' in {LibraryScan.BundlesFolder}.";
        return null;
    }
}
