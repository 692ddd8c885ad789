using Newtonsoft.Json;
using Tunelark.Platform;

namespace Tunelark.Content;

/// <summary>
/// The second-generation "meta.json" of a song folder: several difficulties, each with its own
/// "Chart-" + lower-case difficulty + ".json". The members after the file's four keys live in memory only.
/// </summary>
public sealed class SongMetaV2
{
    [JsonProperty("Song Name")] public string? songName;
    /// <summary>Role → name, in file order.</summary>
    [JsonProperty("Song Credits")] public OrderedDictionary<string, string>? songCredits;
    /// <summary>Difficulty name → its colour, in file order: the order (and index) of the menu's difficulty choice.</summary>
    [JsonProperty("Song Difficulties")] public OrderedDictionary<string, Color>? songDifficulties;
    [JsonProperty("Song Description")] public string? songDescription;

    /// <summary>The song folder as the listing gave it, without a trailing separator.</summary>
    [JsonIgnore] public string songPath = "";
    /// <summary>The owning bundle's record.</summary>
    [JsonIgnore] public BundleMeta? bundleMeta;
    /// <summary>The owning bundle's folder.</summary>
    [JsonIgnore] public string bundlePath = "";
    /// <summary>True when the bundle was installed by the mod platform.</summary>
    [JsonIgnore] public bool isFromModPlatform;
    /// <summary>The mod's page link (mod bundles only).</summary>
    [JsonIgnore] public string? modURL;
    /// <summary>Set for the read-only built-in songs: the built-in song (stage, cutscene, subtitles) behind the record.</summary>
    [JsonIgnore] public WeekSong? builtInSong;

    /// <summary>BPM, length, notes and rating, filled by the library index's worker when it has read the charts (null until then).</summary>
    [JsonIgnore] public volatile SongFacts? facts;
    /// <summary>When the library first listed the song (UTC ticks), 0 when not known.</summary>
    [JsonIgnore] public long dateAddedTicks;

    [JsonIgnore] private Sprite? _songCover;
    [JsonIgnore] private bool _coverLoaded;

    /// <summary>
    /// The cover: the folder's "Cover.png" decoded on first use (rows far down a long list never decode theirs),
    /// else <see cref="LibraryCovers.defaultCover"/>.
    /// </summary>
    [JsonIgnore]
    public Sprite? songCover
    {
        get
        {
            if (!_coverLoaded)
            {
                _coverLoaded = true;
                _songCover = LibraryCovers.LoadCover(songPath);
            }
            return _songCover ?? LibraryCovers.defaultCover;
        }
        set { _songCover = value; _coverLoaded = true; }
    }

    /// <summary>Difficulty names in file order (empty when the record has none).</summary>
    [JsonIgnore]
    public IReadOnlyList<string> difficultyNames => (IReadOnlyList<string>?)songDifficulties?.Keys ?? Array.Empty<string>();

    /// <summary>The instrumental track that the menu previews.</summary>
    [JsonIgnore] public string instPath => builtInSong != null ? Path.Combine(builtInSong.folder, builtInSong.instrumentalsFile) : songPath + "/" + LibraryScan.InstFileIn(songPath);

    /// <summary>The bundle's name as the high-score key uses it.</summary>
    [JsonIgnore] public string bundleName => bundleMeta?.bundleName ?? "";

    /// <summary>The title shown: "Song Name", or the folder's name when the record has none.</summary>
    [JsonIgnore] public string displayName => string.IsNullOrWhiteSpace(songName) ? folderName : songName;

    /// <summary>The song folder's name (the last part of <see cref="songPath"/>).</summary>
    [JsonIgnore] public string folderName => Path.GetFileName(songPath);

    /// <summary>The chart file of a difficulty: "Chart-" + the name in lower case + ".json".</summary>
    public static string ChartFileName(string difficulty) => "Chart-" + difficulty.ToLowerInvariant() + ".json";

    public override string ToString() => displayName;
}
