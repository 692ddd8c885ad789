using Ixoverse;
using Tunelark.Content;
using Tunelark.Platform;

namespace Tunelark.Editors;

/// <summary>
/// The chart being edited and where the editor stands in it: the song and difficulty, the chart, the cursor,
/// zoom, snap and selection. It lives across scene loads, so a test play comes back to the same place with
/// nothing lost, and ends when the editor is left.
/// </summary>
public sealed class ChartEditorSession
{
    /// <summary>The open session; null when no chart is being edited.</summary>
    public static ChartEditorSession? current;
    /// <summary>Notes copied with Ctrl+C or Ctrl+X, kept across sessions of one run.</summary>
    public static List<CopiedNote> clipboard = new();

    [ResetAtBoot]
    internal static void ResetStatics()
    {
        current = null;
        clipboard = new List<CopiedNote>();
    }

    /// <summary>Snap divisions of a beat, in the order the snap keys step through them: 1/4 is one a beat, 1/16 four.</summary>
    public static readonly int[] SnapNoteValues = { 4, 8, 12, 16, 24, 32 };
    /// <summary>Playback rates offered.</summary>
    public static readonly float[] Rates = { 0.25f, 0.5f, 0.75f, 1f };
    /// <summary>The colour a difficulty added by the editor gets in the song's record.</summary>
    public static readonly Color NewDifficultyColor = new(0.75f, 0.45f, 1f, 1f);
    public const string MySongsBundle = "My Songs";

    public SongMetaV2 meta;
    public string difficulty;
    /// <summary>The chart file saves go to.</summary>
    public string chartPath;
    /// <summary>Built-in and mod songs are not changed in place: they are saved as a copy in My Songs.</summary>
    public bool readOnly;
    /// <summary>True when the difficulty is not in the song's record yet (the first save adds it).</summary>
    public bool newDifficulty;
    public ChartDocument document;

    public decimal cursorMs;
    /// <summary>Canvas units per millisecond of the timeline.</summary>
    public float zoom = 0.3f;
    public int snapIndex = 3;
    public int rateIndex = 3;
    /// <summary>The mode a test play starts in (1 protagonist, 2 opponent, 4 autoplay).</summary>
    public int testMode = 1;
    public readonly HashSet<IxoSong.IxoNote> selection = new(ReferenceEqualityComparer.Instance);
    /// <summary>The song's tracks, loaded once for the session (a test play and its return reuse them).</summary>
    public Platform.Audio.AudioClip? instClip, voicesClip;
    /// <summary>The player's play choices, put aside while a test play runs.</summary>
    public Gameplay.PlayModifiers? keptModifiers;
    public Gameplay.PracticeChoice? keptPractice;
    /// <summary>Leaving the editor goes back to the song browser it was opened from.</summary>
    public bool backToBrowser;
    /// <summary>Seconds of unsaved work since the recovery file was last written.</summary>
    public float unsavedSeconds;

    private ChartEditorSession(SongMetaV2 meta, string difficulty, string chartPath, ChartDocument document)
    {
        this.meta = meta;
        this.difficulty = difficulty;
        this.chartPath = chartPath;
        this.document = document;
    }

    /// <summary>Divisions of a beat for the snap: 1/4 gives 1, 1/12 gives 3, 1/32 gives 8.</summary>
    public int divisionsPerBeat => SnapNoteValues[snapIndex] / 4;
    public float rate => Rates[rateIndex];

    public string songFolder => meta.builtInSong?.folder ?? meta.songPath;
    /// <summary>The instrumental ("Inst.ogg", else "Inst.mp3", else "Inst.wav" of a library song).</summary>
    public string instPath => meta.builtInSong is { } b ? Path.Combine(b.folder, b.instrumentalsFile) : meta.songPath + "/" + LibraryScan.InstFileIn(meta.songPath);
    /// <summary>The voices, likewise; the path of a missing "Voices.ogg" when the song has none.</summary>
    public string voicesPath => meta.builtInSong is { } b ? Path.Combine(b.folder, b.vocalsFile) : meta.songPath + "/" + (LibraryScan.TrackFile(meta.songPath, "Voices") ?? LibraryScan.VoicesFile);
    public string title => (meta.songName ?? meta.folderName) + " (" + difficulty + ")";

    /// <summary>The bundle folder's name ("Base Game" for the built-in songs).</summary>
    public string bundleFolderName => meta.builtInSong != null ? BaseGameBundle.BundleName : Path.GetFileName(meta.bundlePath);
    public string songFolderName => meta.builtInSong != null ? meta.songName ?? "Song" : meta.folderName;

    /// <summary>
    /// Opens a song's chart of a difficulty for editing: a difficulty the song does not have yet starts as an
    /// empty chart with the tempo of its first chart. Returns null with the reason when it cannot be opened.
    /// </summary>
    public static ChartEditorSession? Open(SongMetaV2 meta, string difficulty, out string? error)
    {
        error = null;
        if (!LibraryScan.IsPlainDifficulty(difficulty) || !SafeFiles.IsPlainName(SongMetaV2.ChartFileName(difficulty)))
        {
            error = $"'{difficulty}' is not a difficulty name that can name a chart file.";
            return null;
        }
        string? known = null;
        foreach (var n in meta.difficultyNames)
            if (n.Equals(difficulty, StringComparison.OrdinalIgnoreCase)) known = n;
        string path;
        bool readOnly;
        if (meta.builtInSong is { } builtIn)
        {
            readOnly = true;
            string key = difficulty.ToLowerInvariant();
            path = builtIn.difficultyCharts.TryGetValue(key, out var file) ? Path.Combine(builtIn.folder, file) : Path.Combine(builtIn.folder, SongMetaV2.ChartFileName(difficulty));
        }
        else
        {
            readOnly = meta.isFromModPlatform;
            path = meta.songPath + "/" + SongMetaV2.ChartFileName(known ?? difficulty);
        }
        ChartDocument? document;
        if (File.Exists(path))
        {
            document = Read(path, out error);
            if (document == null) return null;
        }
        else
        {
            ChartDocument? like = null;
            foreach (var n in meta.difficultyNames)
            {
                string other = meta.builtInSong is { } b2 && b2.difficultyCharts.TryGetValue(n.ToLowerInvariant(), out var f2)
                    ? Path.Combine(b2.folder, f2) : meta.songPath + "/" + SongMetaV2.ChartFileName(n);
                if (File.Exists(other) && Read(other, out _) is { } d) { like = d; break; }
            }
            document = ChartDocument.Empty(meta.songName ?? meta.folderName, like);
            if (known != null) Log.Warning($"The {known} chart of {meta.songPath} is missing; the editor starts it empty.");
        }
        var session = new ChartEditorSession(meta, known ?? difficulty, path, document)
        {
            readOnly = readOnly,
            newDifficulty = known == null,
        };
        return session;
    }

    /// <summary>A chart file and its tempo file; null with the reason when the chart cannot be read.</summary>
    public static ChartDocument? Read(string path, out string? error)
    {
        error = null;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"The chart {path} cannot be read: {e.Message}";
            Log.Error(error);
            return null;
        }
        ChartTempoFile? tempo = ReadTempo(ChartTempoFile.PathFor(path)) ?? FromBeatRecord(Path.GetDirectoryName(path));
        try
        {
            return ChartDocument.FromBytes(bytes, tempo);
        }
        catch (ChartException e)
        {
            error = $"The chart {path} cannot be read: {e.Message}";
            Log.Error(error);
            return null;
        }
    }

    /// <summary>
    /// The tempo and first beat that the song maker found for a song made from a music file ("beat.json"), so
    /// that its charts open on the grid they were made on; null for other songs.
    /// </summary>
    private static ChartTempoFile? FromBeatRecord(string? songFolder)
    {
        if (songFolder == null || BeatRecord.ReadFrom(songFolder) is not { bpm: > 0 } beat) return null;
        double bpm = beat.sections.Count > 0 && beat.sections[0].bpm > 0 ? beat.sections[0].bpm : beat.bpm;
        double first = beat.sections.Count > 0 ? beat.sections[0].firstBeatMs : beat.firstBeatMs;
        // The maker's first section starts on the bar at or before the start of the music.
        double bar = 4 * 60000 / bpm;
        if (first > 0) first -= Math.Ceiling(first / bar) * bar;
        return new ChartTempoFile { bpm = decimal.Round((decimal)bpm, 3), firstBeatMs = decimal.Round((decimal)first, 3) };
    }

    private static ChartTempoFile? ReadTempo(string path)
    {
        if (!File.Exists(path)) return null;
        try
        {
            var record = ChartTempoFile.FromText(File.ReadAllText(path), out var error);
            if (record == null) Log.Warning($"The tempo file {path} cannot be read ({error}); the chart's own tempo is used.");
            return record;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The tempo file {path} cannot be read: {e.Message}");
            return null;
        }
    }

    // ----- saving -----

    /// <summary>Saves the chart in place (and a new difficulty into the song's record); returns an error text or null.</summary>
    public string? Save()
    {
        if (readOnly) return "This song is read-only: use \"Save as a copy in My Songs\".";
        try
        {
            document.Save(chartPath);
        }
        catch (ChartException e)
        {
            Log.Error(e.Message);
            return e.Message;
        }
        if (newDifficulty)
        {
            string? error = AddDifficultyToRecord(meta.songPath, difficulty);
            if (error != null) return error;
            meta.songDifficulties ??= new OrderedDictionary<string, Color>();
            meta.songDifficulties[difficulty] = NewDifficultyColor;
            newDifficulty = false;
        }
        ChartRecovery.Discard(this);
        unsavedSeconds = 0;
        return null;
    }

    /// <summary>Adds a difficulty to the "meta.json" of a song folder as it is on disk, keeping everything else.</summary>
    private static string? AddDifficultyToRecord(string songFolder, string difficulty)
    {
        string metaPath = songFolder + "/" + LibraryScan.MetaFile;
        var record = LibraryRecords.Read<SongMetaV2>(metaPath, out var error);
        if (record == null)
        {
            string text = $"The chart is saved, but {metaPath} cannot be read to add the difficulty {difficulty}: {error}";
            Log.Error(text);
            return text;
        }
        record.songDifficulties ??= new OrderedDictionary<string, Color>();
        foreach (var key in record.songDifficulties.Keys)
            if (key.Equals(difficulty, StringComparison.OrdinalIgnoreCase)) return null;
        record.songDifficulties[difficulty] = NewDifficultyColor;
        try { LibraryRecords.Write(metaPath, record); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            string text = $"The chart is saved, but {metaPath} could not be written: {e.Message}";
            Log.Error(text);
            return text;
        }
        return null;
    }

    /// <summary>
    /// Copies the song (tracks, cover, every chart) into the "My Songs" bundle, made when missing, with this chart
    /// as it stands, and goes on editing the copy. Returns an error text or null.
    /// </summary>
    public string? SaveCopyInMySongs()
    {
        string bundle = LibraryScan.BundlesFolder + "/" + MySongsBundle;
        string? staging = null;
        try
        {
            Directory.CreateDirectory(bundle);
            string bundleMeta = bundle + "/" + BundleMeta.FileName;
            if (!File.Exists(bundleMeta))
                LibraryRecords.Write(bundleMeta, new BundleMeta { bundleName = MySongsBundle, authorName = "" });
            string name = FreeFolderName(bundle, songFolderName);
            staging = bundle + "/." + name + "." + Guid.NewGuid().ToString("N") + ".tmp";
            Directory.CreateDirectory(staging);
            // The tracks keep their kinds (an MP3 stays "Inst.mp3"): the library finds them by name and kind.
            CopyIfThere(instPath, staging + "/Inst" + Path.GetExtension(instPath).ToLowerInvariant());
            CopyIfThere(voicesPath, staging + "/Voices" + Path.GetExtension(voicesPath).ToLowerInvariant());
            CopyIfThere(songFolder + "/" + SongMaker.BeatFile, staging + "/" + SongMaker.BeatFile);
            string cover = meta.builtInSong is { coverFile: { } c } b ? Path.Combine(b.folder, c) : meta.songPath + "/" + LibraryCovers.CoverFile;
            CopyIfThere(cover, staging + "/" + LibraryCovers.CoverFile);
            var record = new SongMetaV2
            {
                songName = meta.songName ?? name,
                songCredits = meta.songCredits != null ? new OrderedDictionary<string, string>(meta.songCredits) : new OrderedDictionary<string, string>(),
                songDifficulties = new OrderedDictionary<string, Color>(),
                songDescription = meta.songDescription ?? "",
            };
            foreach (var n in meta.difficultyNames)
            {
                record.songDifficulties[n] = meta.songDifficulties![n];
                if (n.Equals(difficulty, StringComparison.OrdinalIgnoreCase)) continue;
                string from = meta.builtInSong is { } b2 && b2.difficultyCharts.TryGetValue(n.ToLowerInvariant(), out var f) ? Path.Combine(b2.folder, f) : meta.songPath + "/" + SongMetaV2.ChartFileName(n);
                CopyIfThere(from, staging + "/" + SongMetaV2.ChartFileName(n));
                CopyIfThere(ChartTempoFile.PathFor(from), staging + "/" + ChartTempoFile.PathFor(SongMetaV2.ChartFileName(n)));
            }
            if (!record.songDifficulties.ContainsKey(difficulty)) record.songDifficulties[difficulty] = NewDifficultyColor;
            LibraryRecords.Write(staging + "/" + LibraryScan.MetaFile, record);
            document.Save(staging + "/" + SongMetaV2.ChartFileName(difficulty));
            string final = bundle + "/" + name;
            Directory.Move(staging, final);
            staging = null;
            ChartRecovery.Discard(this);
            record.songPath = final;
            record.bundlePath = bundle;
            record.bundleMeta = LibraryRecords.Read<BundleMeta>(bundleMeta, out _) ?? new BundleMeta { bundleName = MySongsBundle };
            meta = record;
            chartPath = final + "/" + SongMetaV2.ChartFileName(difficulty);
            readOnly = false;
            newDifficulty = false;
            unsavedSeconds = 0;
            Log.Info($"The chart was saved as a copy in {final}.");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ChartException)
        {
            Log.Error("Could not save a copy in My Songs: " + e.Message);
            return "Could not save a copy in My Songs: " + e.Message;
        }
        finally
        {
            if (staging != null)
                try { Directory.Delete(staging, recursive: true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    private static void CopyIfThere(string from, string to)
    {
        if (File.Exists(from)) File.Copy(from, to, overwrite: true);
    }

    /// <summary>The song's folder name, or the first of "NAME 2", "NAME 3", … not yet taken in the bundle.</summary>
    private static string FreeFolderName(string bundle, string name)
    {
        if (!SafeFiles.IsPlainName(name)) name = "Song";
        if (!Directory.Exists(bundle + "/" + name)) return name;
        for (int i = 2; ; i++)
            if (!Directory.Exists(bundle + "/" + name + " " + i)) return name + " " + i;
    }
}
