using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Tunelark.Platform;

namespace Tunelark.Content;

/// <summary>
/// The song facts of the last walks, in the data folder's "library-facts.json", so that a large library's charts
/// are read once: an entry is used again while its files (record, audio, charts) have the same sizes and times.
/// It also keeps when the library first listed each song (the "date added"). Only the library index's worker
/// uses it (a walk that is cancelled may still be finishing beside the next one, hence the lock). It is read once
/// per data folder and kept in memory, so reading the library again parses no large file. A file that cannot be
/// read is simply made again.
/// </summary>
public sealed class SongFactsCache
{
    public const string FileName = "library-facts.json";
    /// <summary>The way facts are worked out; entries made another way are read from the charts again.</summary>
    public const int FormulaVersion = 2;

    private sealed class Entry
    {
        public long stamp, added;
        public SongFacts? facts;
    }

    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly HashSet<string> _seen = new(StringComparer.Ordinal);
    private readonly byte[] _scratch = new byte[AudioLength.ScratchBytes];
    private bool _changed;

    public static string FilePath => Application.persistentDataPath + "/" + FileName;

    private static SongFactsCache? _shared;
    private static string? _sharedPath;
    private static readonly object _sharedGate = new();

    [ResetAtBoot]
    internal static void ResetStatics()
    {
        lock (_sharedGate) { _shared = null; _sharedPath = null; }
    }

    /// <summary>The cache of the current data folder, read from its file the first time.</summary>
    public static SongFactsCache Shared()
    {
        string path = FilePath;
        lock (_sharedGate)
        {
            if (_shared == null || _sharedPath != path)
            {
                _shared = Load(path);
                _sharedPath = path;
            }
            return _shared;
        }
    }

    private static SongFactsCache Load(string path)
    {
        var cache = new SongFactsCache();
        if (!File.Exists(path)) return cache;
        try
        {
            // Read entry by entry from the file: a large library's cache is never one string in memory.
            using var reader = new JsonTextReader(new StreamReader(path));
            if (!reader.Read() || reader.TokenType != JsonToken.StartObject) return cache;
            while (reader.Read() && reader.TokenType == JsonToken.PropertyName)
            {
                string name = (string)reader.Value!;
                if (!reader.Read()) break;
                if (JToken.ReadFrom(reader) is not JObject o) continue;
                var e = new Entry { stamp = (long?)o["stamp"] ?? 0, added = (long?)o["added"] ?? 0 };
                // Facts worked out another way are read again; when the song was first listed stays.
                if (o["bpm"] != null && (int?)o["v"] == FormulaVersion)
                {
                    var f = new SongFacts { bpm = (float?)o["bpm"] ?? 0, lengthSeconds = (float?)o["len"] ?? 0, previewSeconds = (float?)o["preview"] ?? 0 };
                    if (o["charts"] is JArray charts)
                        foreach (var c in charts.OfType<JArray>())
                        {
                            if (c.Count < 8) continue;
                            f.charts.Add(new ChartFacts
                            {
                                difficulty = (string?)c[0] ?? "", notes = (int)c[1], bpm = (float)c[2], meanNps = (float)c[3],
                                peakNps = (float)c[4], peakStartMs = (float)c[5], fastShare = (float)c[6], rating = (float)c[7],
                                error = c.Count > 8 ? (string?)c[8] : null,
                            });
                        }
                    // Numbers no walk writes (not finite, or a negative time) make the entry read from the charts again.
                    if (Usable(f)) e.facts = f;
                }
                cache._entries[name] = e;
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidCastException or FormatException or OverflowException or ArgumentException)
        {
            Log.Warning($"The song facts in {path} cannot be read ({e.Message}); they are read from the charts again.");
            cache._entries.Clear();
        }
        return cache;
    }

    private static bool Usable(SongFacts f)
    {
        if (!float.IsFinite(f.bpm) || !(f.lengthSeconds >= 0) || !float.IsFinite(f.lengthSeconds) || !(f.previewSeconds >= 0) || !float.IsFinite(f.previewSeconds)) return false;
        foreach (var c in f.charts)
            if (c.notes < 0 || !float.IsFinite(c.bpm) || !float.IsFinite(c.meanNps) || !float.IsFinite(c.peakNps) || !float.IsFinite(c.peakStartMs)
                || !float.IsFinite(c.fastShare) || !float.IsFinite(c.rating)) return false;
        return true;
    }

    /// <summary>The facts of a song (from the cache while its files are unchanged), and when it was first listed.</summary>
    public SongFacts Facts(SongMetaV2 meta, DateTime nowUtc, out long addedTicks)
    {
        lock (_entries) return FactsLocked(meta, nowUtc, out addedTicks);
    }

    private SongFacts FactsLocked(SongMetaV2 meta, DateTime nowUtc, out long addedTicks)
    {
        string key = meta.builtInSong != null ? "builtin:" + meta.folderName : meta.songPath;
        _seen.Add(key);
        long stamp = Stamp(meta);
        if (_entries.TryGetValue(key, out var e) && e.stamp == stamp && e.facts != null)
        {
            addedTicks = e.added;
            return e.facts;
        }
        var facts = SongFacts.Of(meta, _scratch);
        long added = e?.added > 0 ? e.added : nowUtc.Ticks;
        _entries[key] = new Entry { stamp = stamp, added = added, facts = facts };
        _changed = true;
        addedTicks = added;
        return facts;
    }

    /// <summary>Sizes and write times of the song's record, audio and charts, folded into one number.</summary>
    private static long Stamp(SongMetaV2 meta)
    {
        string folder = meta.builtInSong?.folder ?? meta.songPath;
        long h = 17;
        void Add(string file)
        {
            var info = new FileInfo(Path.Combine(folder, file));
            h = unchecked(h * 31 + (info.Exists ? info.Length * 1_000_003 + info.LastWriteTimeUtc.Ticks : -1));
        }
        Add(LibraryScan.MetaFile);
        Add(LibraryScan.InstFile);
        foreach (var d in meta.difficultyNames)
            if (LibraryScan.IsPlainDifficulty(d)) Add(SongMetaV2.ChartFileName(d));
        return h;
    }

    /// <summary>Writes the cache when something changed (entries of songs no longer listed are dropped).</summary>
    public void Save()
    {
        lock (_entries) SaveLocked();
    }

    private void SaveLocked()
    {
        foreach (var key in _entries.Keys.ToList()) if (!_seen.Contains(key)) { _entries.Remove(key); _changed = true; }
        _seen.Clear();
        if (!_changed) return;
        var root = new JObject();
        foreach (var (key, e) in _entries)
        {
            var o = new JObject { ["v"] = FormulaVersion, ["stamp"] = e.stamp, ["added"] = e.added };
            if (e.facts is { } f)
            {
                o["bpm"] = f.bpm;
                o["len"] = f.lengthSeconds;
                o["preview"] = f.previewSeconds;
                var charts = new JArray();
                foreach (var c in f.charts)
                    charts.Add(new JArray(c.difficulty, c.notes, c.bpm, c.meanNps, c.peakNps, c.peakStartMs, c.fastShare, c.rating, c.error != null ? new JValue(c.error) : JValue.CreateNull()));
                o["charts"] = charts;
            }
            root[key] = o;
        }
        try { AtomicFile.WriteAllText(FilePath, root.ToString(Formatting.None)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("The song facts could not be saved: " + e.Message); }
        _changed = false;
    }
}
