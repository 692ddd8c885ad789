using Ixoverse;
using Tunelark.Platform;

namespace Tunelark.Content;

/// <summary>One (song, difficulty) pair found in another game's folders.</summary>
public sealed class DiscoveredSongInfo
{
    public string songName = "";
    public string chartPath = "";
    public string instPath = "";
    public string voicesPath = "";
    /// <summary>0 Easy, 1 Normal, 2 Hard.</summary>
    public int difficulty;
}

/// <summary>
/// Finding songs in another game's folders (G + "/songs" + "/" + N with the audio, G + "/data" + "/" + N with
/// the charts) and copying chosen pairs into the first-generation bundle "Imported". Each song is copied into a
/// hidden work folder and renamed into place when complete, so a failed copy leaves no broken song behind.
/// </summary>
public static class SongImport
{
    public const string BundleFolderName = "Imported";
    public const string BundleName = "Imported Songs";
    public const string Description = "Imported from an IXO game.";
    public const string UnknownCredit = "???";

    /// <summary>The difficulty table: chart suffix, row label suffix, log line, name, colour.</summary>
    public static readonly (string suffix, string label, string line, string name, Color color)[] Difficulties =
    {
        ("-easy.json", " (Easy)", "Easy chart detected.", "Easy", new Color(0, 1, 1, 1)),
        (".json", " (Norm)", "Normal chart detected.", "Normal", new Color(1, 1, 0, 1)),
        ("-hard.json", " (Hard)", "Hard chart detected.", "Hard", new Color(1, 0, 0, 1)),
    };

    public static string DifficultyName(int difficulty) => difficulty is >= 0 and < 3 ? Difficulties[difficulty].name : "";
    public static Color DifficultyColor(int difficulty) => difficulty is >= 0 and < 3 ? Difficulties[difficulty].color : new Color(1, 1, 0, 1);

    /// <summary>
    /// The pairs under a game folder, in listing order (song folders sorted by name). Null when the folder, its
    /// "songs" or its "data" folder is missing. Charts that do not parse, and song names that are not plain
    /// names, give no pair (logged). <paramref name="known"/> holds chart paths already listed; they are skipped.
    /// </summary>
    public static List<DiscoveredSongInfo>? Find(string gameFolder, ICollection<string>? known = null)
    {
        string g = gameFolder.Trim().TrimEnd('/', '\\');
        string s = g + "/songs", d = g + "/data";
        if (g.Length == 0 || !Directory.Exists(g)) return null;
        Log.Info(g + " exists!");
        if (!Directory.Exists(s) || !Directory.Exists(d)) return null;
        Log.Info(s + " exists!");
        Log.Info(d + " exists!");
        var found = new List<DiscoveredSongInfo>();
        foreach (var folder in LibraryScan.SortedSubfolders(s))
        {
            string n = Path.GetFileName(folder);
            Log.Info("Checking if " + d + "/" + n + " exists.");
            if (!Directory.Exists(d + "/" + n)) continue;
            Log.Info("It exists!");
            if (!File.Exists(s + "/" + n + "/Inst.ogg")) continue;
            Log.Info("Required music files exist.");
            if (SafeFiles.PlainNameProblem(n + " (Normal)") is { } why)
            {
                Log.Error($"The song folder '{n}' cannot be imported: {why}.");
                continue;
            }
            for (int k = 0; k < Difficulties.Length; k++)
            {
                string chart = d + "/" + n + "/" + n + Difficulties[k].suffix;
                Log.Info("Checking if " + chart + " exist.");
                if (!File.Exists(chart)) continue;
                Log.Info(Difficulties[k].line);
                if (known != null && known.Contains(chart)) continue;
                if (!ChartReads(chart)) continue;
                found.Add(new DiscoveredSongInfo
                {
                    songName = n,
                    chartPath = chart,
                    instPath = s + "/" + n + "/Inst.ogg",
                    voicesPath = s + "/" + n + "/Voices.ogg",
                    difficulty = k,
                });
            }
        }
        Log.Info("Finished finding songs.");
        return found;
    }

    private static bool ChartReads(string path)
    {
        try
        {
            _ = new IxoSong(File.ReadAllText(path), IxoSong.DataReadType.AsRawJson);
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"The chart {path} cannot be read and is not listed: {e.Message}");
            return false;
        }
    }

    /// <summary>The outcome of an import run.</summary>
    public sealed class Result
    {
        public int imported, skipped, failed;
        /// <summary>Why the whole run could not start (the destination cannot be written), else null.</summary>
        public string? error;
    }

    /// <summary>
    /// Makes root + "/Imported" with its bundle record and an empty work folder; false (with the reason in the
    /// result and the log) when the destination cannot be written.
    /// </summary>
    private static bool PrepareDestination(string root, Result result, out string bundle, out string work)
    {
        bundle = root + "/" + BundleFolderName;
        work = Application.persistentDataPath + "/tmp/import";
        try
        {
            Directory.CreateDirectory(bundle);
            string metaPath = bundle + "/" + BundleMeta.FileName;
            if (!File.Exists(metaPath))
                LibraryRecords.Write(metaPath, new BundleMeta { bundleName = BundleName, authorName = Environment.UserName });
            SafeFiles.DeleteTree(work);
            Directory.CreateDirectory(work);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Songs cannot be imported into {bundle}: {e.Message}");
            result.error = e.Message;
            return false;
        }
    }

    /// <summary>
    /// Copies the pairs into songsRoot + "/Imported"; <paramref name="progress"/> gets (done, total) after each.
    /// Safe to run off the frame thread.
    /// </summary>
    public static Result Import(string songsRoot, IReadOnlyList<DiscoveredSongInfo> pairs, Action<int, int>? progress = null)
    {
        var result = new Result();
        if (!PrepareDestination(songsRoot, result, out string bundle, out string work)) return result;
        for (int i = 0; i < pairs.Count; i++)
        {
            var info = pairs[i];
            string label = DifficultyName(info.difficulty);
            string name = info.songName + " (" + label + ")";
            string final = bundle + "/" + name;
            if (SafeFiles.Exists(final)) { result.skipped++; progress?.Invoke(i + 1, pairs.Count); continue; }
            string temp = work + "/" + name;
            try
            {
                Directory.CreateDirectory(temp);
                File.Copy(info.instPath, temp + "/Inst.ogg");
                if (File.Exists(info.voicesPath)) File.Copy(info.voicesPath, temp + "/Voices.ogg");
                File.Copy(info.chartPath, temp + "/Chart.json");
                LibraryRecords.Write(temp + "/meta.json", new SongMeta
                {
                    songName = name,
                    authorName = UnknownCredit,
                    charterName = UnknownCredit,
                    difficultyName = label,
                    difficultyColor = DifficultyColor(info.difficulty),
                    songDescription = Description,
                    formatVersion = SongMeta.CurrentFormatVersion,
                });
                Directory.Move(temp, final);
                result.imported++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"{name} could not be imported: {e.Message}");
                result.failed++;
                try { SafeFiles.DeleteTree(temp); } catch (Exception c) when (c is IOException or UnauthorizedAccessException) { }
            }
            progress?.Invoke(i + 1, pairs.Count);
        }
        try { SafeFiles.DeleteTree(work); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return result;
    }

    /// <summary>
    /// Copies the pairs into bundlesRoot + "/Imported" as second-generation songs: one song folder per song name with
    /// a chart per difficulty ("Chart-easy.json", "Chart-normal.json", "Chart-hard.json") and one record listing them
    /// in the table's order. A song that is already there gets the difficulties it lacks; the ones it has are kept.
    /// Safe to run off the frame thread; <paramref name="progress"/> gets (done, total) songs.
    /// </summary>
    public static Result ImportSongs(string bundlesRoot, IReadOnlyList<DiscoveredSongInfo> pairs, Action<int, int>? progress = null)
    {
        var result = new Result();
        if (!PrepareDestination(bundlesRoot, result, out string bundle, out string work)) return result;
        // One song per name, its difficulties in the table's order.
        var names = new List<string>();
        var bySong = new Dictionary<string, List<DiscoveredSongInfo>>(StringComparer.Ordinal);
        foreach (var p in pairs)
        {
            if (!bySong.TryGetValue(p.songName, out var list)) { bySong[p.songName] = list = new(); names.Add(p.songName); }
            list.Add(p);
        }
        for (int i = 0; i < names.Count; i++)
        {
            var list = bySong[names[i]];
            list.Sort((a, b) => a.difficulty.CompareTo(b.difficulty));
            try
            {
                if (ImportSong(bundle, work, names[i], list)) result.imported++;
                else result.skipped++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"{names[i]} could not be imported: {e.Message}");
                result.failed++;
            }
            progress?.Invoke(i + 1, names.Count);
        }
        try { SafeFiles.DeleteTree(work); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return result;
    }

    /// <summary>One song: a new folder built aside and moved in whole, or the missing charts added to the one there. False when nothing was new.</summary>
    private static bool ImportSong(string bundle, string work, string name, List<DiscoveredSongInfo> pairs)
    {
        string final = bundle + "/" + name;
        SongMetaV2? existing = null;
        if (SafeFiles.Exists(final))
        {
            existing = LibraryRecords.Read<SongMetaV2>(final + "/" + LibraryScan.MetaFile, out _);
            // A folder of that name that is not a song this import can extend is left as it is.
            if (existing == null || !Directory.Exists(final) || SafeFiles.IsLink(final)) return false;
        }
        var meta = existing ?? new SongMetaV2
        {
            songName = name,
            songCredits = new OrderedDictionary<string, string> { ["Composer"] = UnknownCredit, ["Charter"] = UnknownCredit },
            songDescription = Description,
        };
        meta.songDifficulties ??= new OrderedDictionary<string, Color>();
        string temp = work + "/" + name;
        SafeFiles.DeleteTree(temp);
        Directory.CreateDirectory(temp);
        bool added = false;
        foreach (var p in pairs)
        {
            string label = DifficultyName(p.difficulty);
            if (meta.songDifficulties.ContainsKey(label)) continue;
            File.Copy(p.chartPath, temp + "/" + SongMetaV2.ChartFileName(label));
            meta.songDifficulties[label] = DifficultyColor(p.difficulty);
            added = true;
        }
        if (!added) { SafeFiles.DeleteTree(temp); return false; }
        if (existing == null)
        {
            var first = pairs[0];
            File.Copy(first.instPath, temp + "/" + LibraryScan.InstFile);
            if (File.Exists(first.voicesPath)) File.Copy(first.voicesPath, temp + "/" + LibraryScan.VoicesFile);
            LibraryRecords.Write(temp + "/" + LibraryScan.MetaFile, meta);
            Directory.Move(temp, final);
            return true;
        }
        // The new charts go in first and the record that lists them last, so a failure never lists a missing chart.
        foreach (var chart in Directory.GetFiles(temp)) File.Move(chart, final + "/" + Path.GetFileName(chart));
        LibraryRecords.Write(final + "/" + LibraryScan.MetaFile, meta);
        SafeFiles.DeleteTree(temp);
        return true;
    }
}
