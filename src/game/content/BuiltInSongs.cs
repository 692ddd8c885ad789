/*
 * Reads the built-in song list from JSON on first use and keeps the resulting weeks and single
 * songs in static lists. The public lists and the searches go through EnsureLoaded, which reads
 * the file again only after Reload or when the assets path has changed. It walks the weeks, then
 * the single songs, passing each song array to ReadSongs, which turns entries into records through
 * ReadSong. A bad entry is logged and left out, so a faulty list comes out shorter instead of
 * throwing at the caller.
 */
using Newtonsoft.Json.Linq;
using Tunelark.Platform;

namespace Tunelark.Content;

/// <summary>The built-in weeks and single songs, read from assets/weeks.json.</summary>
public static class BuiltInSongs
{
    public const string WeeksFile = "weeks.json";
    private static List<Week>? _weeks;
    private static List<WeekSong>? _singles;
    /// <summary>
    /// The assets path the lists were read from; a different path makes the next access load again.
    /// </summary>
    private static string? _loadedFrom;

    public static IReadOnlyList<Week> weeks { get { EnsureLoaded(); return _weeks!; } }
    public static IReadOnlyList<WeekSong> singles { get { EnsureLoaded(); return _singles!; } }

    /// <summary>Every song: the weeks' songs in order, then the single songs.</summary>
    public static IEnumerable<WeekSong> all
    {
        get
        {
            // As this is an iterator, loading happens when enumeration starts, not when the
            // property is read.
            EnsureLoaded();
            foreach (var w in _weeks!) foreach (var s in w.songs) yield return s;
            foreach (var s in _singles!) yield return s;
        }
    }

    /// <summary>A song by title or folder name, ignoring case and spaces ("Last Call", "lastcall").</summary>
    public static WeekSong? FindSong(string name)
    {
        string key = Normalise(name);
        // The first match wins in list order, so a song in a week hides a single song with the
        // same title or folder name.
        foreach (var s in all)
            if (Normalise(s.songName) == key || Normalise(Path.GetFileName(s.folder)) == key) return s;
        return null;
    }

    public static Week? FindWeek(string name)
    {
        string key = Normalise(name);
        foreach (var w in weeks) if (Normalise(w.weekName) == key) return w;
        return null;
    }

    /// <summary>
    /// Drops only the space character and lowers case: "Last Call" becomes "lastcall", while
    /// "Last-Call" becomes "last-call" and does not match it.
    /// </summary>
    private static string Normalise(string s) => s.Replace(" ", "", StringComparison.Ordinal).ToLowerInvariant();

    [ResetAtBoot]
    public static void Reload()
    {
        // Only forgets the lists; the next access reads the file into new ones.
        _loadedFrom = null;
        _weeks = null;
        _singles = null;
    }

    private static void EnsureLoaded()
    {
        string root = Application.assetsPath;
        if (_weeks != null && _loadedFrom == root) return;
        // Path and empty lists are set before reading, so a missing or malformed file counts as
        // loaded: callers get empty lists, and the error is not logged again on each access.
        _loadedFrom = root;
        _weeks = new List<Week>();
        _singles = new List<WeekSong>();
        string path = Path.Combine(root, WeeksFile);
        if (!File.Exists(path))
        {
            Log.Error($"The built-in song list '{path}' is missing.");
            return;
        }
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Error whilst trying to read JSON file! {path}: {e.Message}");
            return;
        }
        if (!Json.TryParseObject(text, out var parsed, out string? why) || parsed is not { } doc)
        {
            Log.Error($"Error whilst trying to read JSON file! {path}: {why}");
            return;
        }
        // One bad entry costs only itself: each week and each song is read on its own.
        if (doc["weeks"] is JArray weeks)
        {
            for (int i = 0; i < weeks.Count; i++)
            {
                if (weeks[i] is not JObject w) { Log.Error($"Week {i + 1} in {WeeksFile} is not an object; it is skipped."); continue; }
                Week week;
                try { week = new Week { weekName = Text(w, "weekName") ?? "" }; }
                catch (Exception e) when (IsEntryFault(e))
                {
                    Log.Error($"Week {i + 1} in {WeeksFile} could not be read ({e.Message}); it is skipped.");
                    continue;
                }
                // A week without a "songs" array is still added, with no songs.
                if (w["songs"] is JArray songs) ReadSongs(root, songs, $"week '{week.weekName}'", week.songs);
                _weeks.Add(week);
            }
        }
        if (doc["songs"] is JArray singles) ReadSongs(root, singles, "the single songs", _singles);
    }

    private static void ReadSongs(string root, JArray entries, string where, List<WeekSong> into)
    {
        for (int i = 0; i < entries.Count; i++)
        {
            if (entries[i] is not JObject s) { Log.Error($"Song {i + 1} of {where} in {WeeksFile} is not an object; it is skipped."); continue; }
            try
            {
                // A null song was already logged by ReadSong, so it is passed over here without a
                // second message.
                if (ReadSong(root, s) is { } song) into.Add(song);
            }
            catch (Exception e) when (IsEntryFault(e))
            {
                // The title is used only when it is a string, as the title itself may be the
                // fault; otherwise the third entry is reported as 3.
                string name = s["songName"] is JValue { Type: JTokenType.String } v ? $"'{v}'" : (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
                Log.Error($"Song {name} of {where} in {WeeksFile} could not be read ({e.Message}); it is skipped.");
            }
        }
    }

    /// <summary>
    /// Faults that come from an entry's content. Other exceptions are not caught by the per-entry
    /// handlers and end the whole load.
    /// </summary>
    private static bool IsEntryFault(Exception e) =>
        e is Newtonsoft.Json.JsonException or InvalidCastException or FormatException or OverflowException or ArgumentException;

    /// <summary>A text field, null when absent or null; anything but a string is a fault naming the field.</summary>
    private static string? Text(JObject o, string key) => o[key] switch
    {
        null or JValue { Type: JTokenType.Null } => null,
        JValue { Type: JTokenType.String } v => (string)v!,
        var t => throw new FormatException($"\"{key}\" holds {t.Type} where a text was expected"),
    };

    /// <summary>
    /// Returns null after logging when the folder name is refused or the main chart is missing;
    /// throws when a field has the wrong type or "bpm" is out of range, which ReadSongs catches.
    /// </summary>
    private static WeekSong? ReadSong(string root, JObject s)
    {
        string name = Text(s, "songName") ?? "";
        // Without a "folder" field the title serves as folder name, so it must then pass the same
        // check.
        string folderName = Text(s, "folder") ?? name;
        if (!SafeFiles.IsPlainName(folderName))
        {
            Log.Error($"Song '{name}' has an unsafe folder name '{folderName}'; it is skipped.");
            return null;
        }
        int bpm = 0;
        // An absent or null "bpm" stays 0; a quoted number such as "120" is a fault.
        if (s["bpm"] is JValue { Type: JTokenType.Integer or JTokenType.Float } b)
        {
            double value = (double)b;
            // Checked before the cast, because a double outside the int range has no meaningful
            // int value. The fraction is then cut off: 128.7 gives 128.
            if (!double.IsFinite(value) || value < 0 || value > 100_000) throw new FormatException($"\"bpm\" {b} is out of range");
            bpm = (int)value;
        }
        else if (s["bpm"] is { Type: not JTokenType.Null } other) throw new FormatException($"\"bpm\" holds {other.Type} where a number was expected");
        var song = new WeekSong
        {
            songName = name,
            sceneName = Text(s, "sceneName") ?? "",
            folder = Path.Combine(root, "songs", folderName),
            instrumentalsFile = PlainOr(Text(s, "instrumentals"), "Inst.ogg"),
            vocalsFile = PlainOr(Text(s, "vocals"), "Voices.ogg"),
            cutsceneFile = PlainOrNull(Text(s, "cutscene")),
            subtitlesFile = PlainOrNull(Text(s, "subtitles")),
            coverFile = PlainOrNull(Text(s, "cover")),
            credits = Text(s, "credits") ?? "",
            bpm = bpm,
        };
        string chartFile = PlainOr(Text(s, "chart"), "chart.json");
        // The "chart" field supplies the "normal" chart; the loop below skips that name in any
        // case so it cannot replace this entry. Another name such as "hard" maps to
        // "chart-hard.json".
        song.difficultyCharts["normal"] = chartFile;
        if (s["difficulties"] is JArray diffs)
            foreach (var d in diffs.OfType<JValue>().Where(x => x.Type == JTokenType.String).Select(x => (string)x!))
                if (!d.Equals("normal", StringComparison.OrdinalIgnoreCase) && SafeFiles.IsPlainName("chart-" + d + ".json")) song.difficultyCharts[d] = "chart-" + d + ".json";
        // Only the normal chart must exist for the song to be listed; the files of the other
        // difficulties are not checked here.
        string chartPath = Path.Combine(song.folder, chartFile);
        if (!File.Exists(chartPath))
        {
            Log.Error($"Failed to find required files in {song.folder}: the chart '{chartFile}' is missing.");
            return null;
        }
        song.chartPath = chartPath;
        return song;
    }

    /// <summary>
    /// Gives null after logging when the file cannot be read, so callers must handle a missing
    /// text.
    /// </summary>
    internal static string? ReadChart(string path)
    {
        try { return File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Failed to find required files in {Path.GetDirectoryName(path)}: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// A file name that fails the plain-name check gives way to the fallback without a log line,
    /// unlike a field of the wrong type, which makes Text throw and costs the song.
    /// </summary>
    private static string PlainOr(string? name, string fallback) => SafeFiles.IsPlainName(name) ? name! : fallback;
    private static string? PlainOrNull(string? name) => SafeFiles.IsPlainName(name) ? name : null;
}
