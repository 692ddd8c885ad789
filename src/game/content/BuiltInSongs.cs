using Newtonsoft.Json.Linq;
using Tunelark.Platform;

namespace Tunelark.Content;

/// <summary>The built-in weeks and single songs, read from assets/weeks.json.</summary>
public static class BuiltInSongs
{
    public const string WeeksFile = "weeks.json";
    private static List<Week>? _weeks;
    private static List<WeekSong>? _singles;
    private static string? _loadedFrom;

    public static IReadOnlyList<Week> weeks { get { EnsureLoaded(); return _weeks!; } }
    public static IReadOnlyList<WeekSong> singles { get { EnsureLoaded(); return _singles!; } }

    /// <summary>Every song: the weeks' songs in order, then the single songs.</summary>
    public static IEnumerable<WeekSong> all
    {
        get
        {
            EnsureLoaded();
            foreach (var w in _weeks!) foreach (var s in w.songs) yield return s;
            foreach (var s in _singles!) yield return s;
        }
    }

    /// <summary>A song by title or folder name, ignoring case and spaces ("Last Call", "lastcall").</summary>
    public static WeekSong? FindSong(string name)
    {
        string key = Normalise(name);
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

    private static string Normalise(string s) => s.Replace(" ", "", StringComparison.Ordinal).ToLowerInvariant();

    public static void Reload() => _loadedFrom = null;

    private static void EnsureLoaded()
    {
        string root = Application.assetsPath;
        if (_weeks != null && _loadedFrom == root) return;
        _loadedFrom = root;
        _weeks = new List<Week>();
        _singles = new List<WeekSong>();
        string path = Path.Combine(root, WeeksFile);
        if (!File.Exists(path))
        {
            Log.Error($"The built-in song list '{path}' is missing.");
            return;
        }
        try
        {
            var doc = JObject.Parse(File.ReadAllText(path));
            if (doc["weeks"] is JArray weeks)
            {
                foreach (var w in weeks.OfType<JObject>())
                {
                    var week = new Week { weekName = (string?)w["weekName"] ?? "" };
                    if (w["songs"] is JArray songs)
                        foreach (var s in songs.OfType<JObject>())
                            if (ReadSong(root, s) is { } song) week.songs.Add(song);
                    _weeks.Add(week);
                }
            }
            if (doc["songs"] is JArray singles)
                foreach (var s in singles.OfType<JObject>())
                    if (ReadSong(root, s) is { } song) _singles.Add(song);
        }
        catch (Exception e) when (e is Newtonsoft.Json.JsonException or IOException or InvalidCastException or FormatException)
        {
            Log.Error($"Error whilst trying to read JSON file! {path}: {e.Message}");
        }
    }

    private static WeekSong? ReadSong(string root, JObject s)
    {
        string name = (string?)s["songName"] ?? "";
        string folderName = (string?)s["folder"] ?? name;
        if (!IsPlainName(folderName))
        {
            Log.Error($"Song '{name}' has an unsafe folder name '{folderName}'; it is skipped.");
            return null;
        }
        var song = new WeekSong
        {
            songName = name,
            sceneName = (string?)s["sceneName"] ?? "",
            folder = Path.Combine(root, "songs", folderName),
            instrumentalsFile = PlainOr((string?)s["instrumentals"], "Inst.ogg"),
            vocalsFile = PlainOr((string?)s["vocals"], "Voices.ogg"),
            cutsceneFile = PlainOrNull((string?)s["cutscene"]),
            subtitlesFile = PlainOrNull((string?)s["subtitles"]),
            coverFile = PlainOrNull((string?)s["cover"]),
            credits = (string?)s["credits"] ?? "",
            bpm = (int?)s["bpm"] ?? 0,
        };
        string chartFile = PlainOr((string?)s["chart"], "chart.json");
        song.difficultyCharts["normal"] = chartFile;
        if (s["difficulties"] is JArray diffs)
            foreach (var d in diffs.Select(x => (string?)x).OfType<string>())
                if (!d.Equals("normal", StringComparison.OrdinalIgnoreCase) && IsPlainName("chart-" + d + ".json")) song.difficultyCharts[d] = "chart-" + d + ".json";
        var text = ReadChart(Path.Combine(song.folder, chartFile));
        if (text == null) return null;
        song.chart = text;
        return song;
    }

    internal static string? ReadChart(string path)
    {
        try { return File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Failed to find required files in {Path.GetDirectoryName(path)}: {e.Message}");
            return null;
        }
    }

    /// <summary>One plain file or folder name: not empty, not "." or "..", no separators, no drive or root.</summary>
    public static bool IsPlainName(string? name) =>
        !string.IsNullOrWhiteSpace(name) && name != "." && name != ".." && name.IndexOfAny(new[] { '/', '\\', ':' }) < 0 && !Path.IsPathRooted(name);

    private static string PlainOr(string? name, string fallback) => IsPlainName(name) ? name! : fallback;
    private static string? PlainOrNull(string? name) => IsPlainName(name) ? name : null;
}
