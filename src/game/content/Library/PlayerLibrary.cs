using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Tunelark.Platform;

namespace Tunelark.Content;

/// <summary>
/// What the player keeps about songs, in the data folder's "library.json": favourites, and when each song was last
/// played and how often. Songs are named by <see cref="SongScores.SongId"/>. An unreadable file is kept aside as
/// "library.json.bad" and the game starts with none.
/// </summary>
public static class PlayerLibrary
{
    public const string FileName = "library.json";
    /// <summary>How many songs the "Recently played" list shows.</summary>
    public const int RecentCount = 20;

    private static readonly HashSet<string> _favourites = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, (long lastPlayedTicks, int plays)> _played = new(StringComparer.Ordinal);
    private static string? _loadedFrom;
    // The same sets looked up by a song's id written into a buffer (no string per song).
    private static readonly HashSet<string>.AlternateLookup<ReadOnlySpan<char>> _favouritesById = _favourites.GetAlternateLookup<ReadOnlySpan<char>>();
    private static readonly Dictionary<string, (long lastPlayedTicks, int plays)>.AlternateLookup<ReadOnlySpan<char>> _playedById = _played.GetAlternateLookup<ReadOnlySpan<char>>();
    /// <summary>Room for a song's id on the stack; a longer id is built as a string.</summary>
    private const int IdRoom = 512;

    [ResetAtBoot]
    internal static void ResetStatics()
    {
        _favourites.Clear();
        _played.Clear();
        _loadedFrom = null;
        _loadedForData = null;
    }

    private static string FilePath => Application.persistentDataPath + "/" + FileName;

    /// <summary>The data folder the file was read for: asked per song and per frame, so no path is built while it stays.</summary>
    private static string? _loadedForData;

    private static void EnsureLoaded()
    {
        if (_loadedFrom != null && ReferenceEquals(_loadedForData, Application.persistentDataPath)) return;
        _loadedForData = Application.persistentDataPath;
        string path = FilePath;
        if (_loadedFrom == path) return;
        _loadedFrom = path;
        _favourites.Clear();
        _played.Clear();
        if (!File.Exists(path)) return;
        try
        {
            var root = JObject.Parse(File.ReadAllText(path));
            if (root["favourites"] is JArray favs)
                foreach (var f in favs) if (f.Type == JTokenType.String) _favourites.Add((string)f!);
            if (root["played"] is JObject played)
                foreach (var p in played.Properties())
                    if (p.Value is JObject o && o["last"]?.Type == JTokenType.Integer)
                        // A song with a last play was played at least once, whatever count the file gives.
                        _played[p.Name] = ((long)o["last"]!, o["plays"]?.Type == JTokenType.Integer ? Math.Max(1, (int)o["plays"]!) : 1);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidCastException or OverflowException)
        {
            Log.Error($"The player's song list {path} cannot be read ({e.Message}); it is kept as {FileName}.bad.");
            _favourites.Clear();
            _played.Clear();
            try { File.Move(path, path + ".bad", overwrite: true); }
            catch (Exception m) when (m is IOException or UnauthorizedAccessException) { Log.Warning("It could not be moved aside: " + m.Message); }
        }
    }

    private static void Save()
    {
        var favs = new List<string>(_favourites);
        favs.Sort(StringComparer.Ordinal);
        var played = new JObject();
        foreach (var (id, (last, plays)) in _played) played[id] = new JObject { ["last"] = last, ["plays"] = plays };
        var root = new JObject { ["favourites"] = new JArray(favs), ["played"] = played };
        try { AtomicFile.WriteAllText(FilePath, root.ToString(Formatting.None)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error("The player's song list could not be saved: " + e.Message); }
    }

    public static bool IsFavourite(SongMetaV2 meta)
    {
        EnsureLoaded();
        Span<char> room = stackalloc char[IdRoom];
        int n = SongScores.WriteSongId(meta, room);
        return n >= 0 ? _favouritesById.Contains(room[..n]) : _favourites.Contains(SongScores.SongId(meta));
    }

    /// <summary>Stars or unstars a song; returns whether it is a favourite now.</summary>
    public static bool ToggleFavourite(SongMetaV2 meta)
    {
        EnsureLoaded();
        string id = SongScores.SongId(meta);
        bool now = _favourites.Add(id) || !_favourites.Remove(id);
        Save();
        return now;
    }

    /// <summary>When the song was last played (UTC ticks), 0 when never.</summary>
    public static long LastPlayed(SongMetaV2 meta)
    {
        return PlayedOf(meta).lastPlayedTicks;
    }

    public static int Plays(SongMetaV2 meta)
    {
        return PlayedOf(meta).plays;
    }

    private static (long lastPlayedTicks, int plays) PlayedOf(SongMetaV2 meta)
    {
        EnsureLoaded();
        Span<char> room = stackalloc char[IdRoom];
        int n = SongScores.WriteSongId(meta, room);
        bool found = n >= 0 ? _playedById.TryGetValue(room[..n], out var p) : _played.TryGetValue(SongScores.SongId(meta), out p);
        return found ? p : default;
    }

    /// <summary>A play of the song started.</summary>
    public static void MarkPlayed(SongMetaV2 meta, DateTime whenUtc)
    {
        EnsureLoaded();
        string id = SongScores.SongId(meta);
        int plays = _played.TryGetValue(id, out var p) ? (p.plays < int.MaxValue ? p.plays + 1 : p.plays) : 1;
        _played[id] = (whenUtc.Ticks, plays);
        Save();
    }

    /// <summary>The ids of the songs played last, newest first.</summary>
    public static List<string> Recent()
    {
        EnsureLoaded();
        var list = new List<KeyValuePair<string, (long lastPlayedTicks, int plays)>>(_played);
        list.Sort((a, b) => b.Value.lastPlayedTicks.CompareTo(a.Value.lastPlayedTicks));
        var ids = new List<string>();
        for (int i = 0; i < list.Count && i < RecentCount; i++) ids.Add(list[i].Key);
        return ids;
    }
}
