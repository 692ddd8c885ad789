using System.Globalization;
using Newtonsoft.Json;
using Tunelark.Platform;

namespace Tunelark.Gameplay;

/// <summary>
/// The player's plays, one small JSON file each in data folder + "/Scores", written atomically (a kill leaves the
/// old set or the new one, never half a record). Read once and kept in memory; a file that cannot be read is
/// skipped with a log line and left where it is.
/// </summary>
public static class ScoreStore
{
    public const string FolderName = "Scores";
    /// <summary>Rows of a song's list of best plays.</summary>
    public const int TopCount = 10;

    private static List<ScoreRecord>? _all;
    private static string? _loadedFrom;
    private static Dictionary<string, string>? _bestGrades;

    /// <summary>Changes whenever the kept records change (readers refresh what they show).</summary>
    public static int version { get; private set; }

    [ResetAtBoot]
    internal static void ResetStatics()
    {
        _all = null;
        _loadedFrom = null;
        _bestGrades = null;
        version++;
    }

    /// <summary>Forgets what was read, so that the next query reads the folder again (files changed outside the game).</summary>
    public static void Reload() => ResetStatics();

    public static string Folder => Path.Combine(Application.persistentDataPath, FolderName);

    /// <summary>Every readable record, oldest first.</summary>
    public static IReadOnlyList<ScoreRecord> All => Loaded();

    /// <summary>Writes a record; returns its file, or null (logged) when it could not be written.</summary>
    public static string? Add(ScoreRecord record)
    {
        var all = Loaded();
        try
        {
            string folder = Folder;
            Directory.CreateDirectory(folder);
            string stamp = record.date.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
            string stem = stamp + "-" + SafeName(record.songName);
            string file = Path.Combine(folder, stem + ".json");
            for (int n = 1; File.Exists(file); n++) file = Path.Combine(folder, $"{stem}-{n}.json");
            AtomicFile.WriteAllText(file, JsonConvert.SerializeObject(record, Json.Compact));
            all.Add(record);
            _bestGrades = null;
            version++;
            return file;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Could not keep the score of the play: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// The best plays of a song on a difficulty, mode and rate: highest score first, an earlier play before a later
    /// one with the same score; at most <paramref name="count"/>.
    /// </summary>
    public static List<ScoreRecord> Top(string songKey, string difficulty, int mode, float rate, int count = TopCount)
    {
        var list = new List<ScoreRecord>();
        foreach (var r in Loaded()) if (r.SameList(songKey, difficulty, mode, rate)) list.Add(r);
        list.Sort(Ranking);
        if (list.Count > count) list.RemoveRange(count, list.Count - count);
        return list;
    }

    public static int Ranking(ScoreRecord a, ScoreRecord b)
    {
        int c = b.score.CompareTo(a.score);
        return c != 0 ? c : a.date.CompareTo(b.date);
    }

    /// <summary>The last plays of a song on a difficulty and mode (any rate), oldest first; at most <paramref name="count"/>.</summary>
    public static List<ScoreRecord> Recent(string songKey, string difficulty, int mode, int count)
    {
        var list = new List<ScoreRecord>();
        foreach (var r in Loaded())
            if (r.songKey == songKey && string.Equals(r.difficulty, difficulty, StringComparison.OrdinalIgnoreCase) && r.mode == mode) list.Add(r);
        list.Sort(static (a, b) => a.date.CompareTo(b.date));
        if (list.Count > count) list.RemoveRange(0, list.Count - count);
        return list;
    }

    /// <summary>The best grade of a song on a difficulty and mode at rate 1 (for the browser's rows), or null.</summary>
    public static string? BestGrade(string songKey, string difficulty, int mode)
    {
        var top = Top(songKey, difficulty, mode, 1f, 1);
        return top.Count > 0 ? top[0].grade : null;
    }

    /// <summary>
    /// The best grade a song has at rate 1 on any difficulty and mode (the browser's rows), from its most accurate
    /// play that did not die; "F" when it only has deaths; null when it has no play.
    /// </summary>
    public static string? BestGradeOf(string songKey)
    {
        if (_bestGrades == null || _loadedFrom != Folder)
        {
            var best = new Dictionary<string, ScoreRecord>();
            foreach (var r in Loaded())
            {
                if (Math.Abs(r.rate - 1f) > 1e-3f) continue;
                if (!best.TryGetValue(r.songKey, out var b) || Better(r, b)) best[r.songKey] = r;
            }
            _bestGrades = new Dictionary<string, string>(best.Count);
            foreach (var (key, r) in best) _bestGrades[key] = r.grade;
        }
        return _bestGrades.TryGetValue(songKey, out var g) ? g : null;
    }

    private static bool Better(ScoreRecord a, ScoreRecord b) => a.died != b.died ? !a.died : a.accuracy > b.accuracy;

    private static List<ScoreRecord> Loaded()
    {
        string folder = Folder;
        if (_all != null && _loadedFrom == folder) return _all;
        var all = new List<ScoreRecord>();
        if (Directory.Exists(folder))
        {
            string[] files;
            try { files = Directory.GetFiles(folder, "*.json"); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { files = Array.Empty<string>(); Log.Warning("Could not list the scores: " + e.Message); }
            Array.Sort(files, StringComparer.Ordinal);
            foreach (var file in files)
            {
                if (Path.GetFileName(file).StartsWith('.')) continue;
                var record = Read(file);
                if (record != null) all.Add(record);
            }
        }
        all.Sort(static (a, b) => a.date.CompareTo(b.date));
        _all = all;
        _loadedFrom = folder;
        return all;
    }

    private static ScoreRecord? Read(string file)
    {
        try
        {
            var text = File.ReadAllText(file);
            if (!Json.TryDeserialize<ScoreRecord>(text, out var record, out var error) || record == null)
            {
                Log.Warning($"The score record '{file}' could not be read: {error}");
                return null;
            }
            if (record.game != "Tunelark" || record.format != 1 || string.IsNullOrEmpty(record.songKey) || !double.IsFinite(record.accuracy) || !float.IsFinite(record.rate))
            {
                Log.Warning($"The score record '{file}' is not a score record of this game.");
                return null;
            }
            if (record.replay != null && Path.GetFileName(record.replay) != record.replay) record.replay = null;
            return record;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The score record '{file}' could not be read: {e.Message}");
            return null;
        }
    }

    private static string SafeName(string name)
    {
        var chars = new char[Math.Min(name.Length, 40)];
        int n = 0;
        for (int i = 0; i < name.Length && n < chars.Length; i++)
            if (char.IsLetterOrDigit(name[i]) || name[i] is '-' or '_') chars[n++] = name[i];
        return n == 0 ? "song" : new string(chars, 0, n);
    }
}
