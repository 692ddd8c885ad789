using Tunelark.Online;
using Tunelark.Platform;

namespace Tunelark.Content;

/// <summary>One second-generation bundle found by <c>LibraryScan.ScanBundles</c>.</summary>
public sealed class LibraryBundle
{
    public string directory = "";
    public BundleMeta meta = new();
    public bool isMod;
    public string? modURL;
    /// <summary>True for the built-in bundle, which has no folder to edit or delete.</summary>
    public bool isBuiltIn;
    /// <summary>True for a list the browser makes of other bundles' songs ("All songs", "Recently played"): no folder of its own.</summary>
    public bool isVirtual;
    /// <summary>True when the songs keep the order they were given in, whatever the sort (the recent list, newest first).</summary>
    public bool keepsOrder;
    public List<SongMetaV2> songs = new();
    /// <summary>The built-in weeks (built-in bundle only), listed before its songs.</summary>
    public List<Week> weeks = new();

    public string folderName => Path.GetFileName(directory);
    public override string ToString() => meta.bundleName ?? folderName;
}

/// <summary>One first-generation song found by <see cref="LibraryScan.ScanV1"/>.</summary>
public sealed class ClassicSong
{
    public SongMeta meta = new();
    /// <summary>Path of the song's "Inst.ogg".</summary>
    public string instPath = "";
    public string folder = "";
    private Sprite? _cover;
    private bool _coverLoaded;

    /// <summary>The folder's cover, decoded on first use, else the default cover.</summary>
    public Sprite? cover
    {
        get
        {
            if (!_coverLoaded) { _coverLoaded = true; _cover = LibraryCovers.LoadCover(folder); }
            return _cover ?? LibraryCovers.defaultCover;
        }
    }
}

/// <summary>One first-generation bundle found by <see cref="LibraryScan.ScanV1"/>.</summary>
public sealed class ClassicBundle
{
    public string directory = "";
    public BundleMeta meta = new();
    public bool isMod;
    public List<ClassicSong> songs = new();
}

/// <summary>
/// The two walks over a library root: its bundle folders (ordinal, case-insensitive name order, so every machine
/// lists the same), then the mod platform's bundle folders in map order. A bundle or song whose record cannot be
/// read is left out with a log line and the walk goes on.
/// </summary>
public static class LibraryScan
{
    public const string MetaFile = "meta.json";
    public const string InstFile = "Inst.ogg";
    public const string VoicesFile = "Voices.ogg";
    public const string ClassicChartFile = "Chart.json";

    /// <summary>The audio kinds a song folder may hold its tracks in, in order of preference.</summary>
    public static readonly string[] AudioExtensions = { ".ogg", ".mp3", ".wav" };

    /// <summary>
    /// The file name of a song folder's track <paramref name="stem"/> ("Inst" or "Voices"): "Inst.ogg" when it is
    /// there, else "Inst.mp3", else "Inst.wav"; null when the folder has none of them.
    /// </summary>
    public static string? TrackFile(string songFolder, string stem)
    {
        foreach (var ext in AudioExtensions)
            if (File.Exists(songFolder + "/" + stem + ext)) return stem + ext;
        return null;
    }

    /// <summary>The instrumental's file name in a song folder (see <see cref="TrackFile"/>), or "Inst.ogg" when there is none.</summary>
    public static string InstFileIn(string songFolder) => TrackFile(songFolder, "Inst") ?? InstFile;
    public const string SearchingLine = "Searching in ";
    public const string GotLine = "We got ";
    public const string MissingFilesLine = "Failed to find required files in ";
    public const string NotASongLine = "The record has neither a \"Song Name\" nor \"Song Difficulties\", so it is not listed: ";

    /// <summary>The second-generation root: data folder + "/Bundles".</summary>
    public static string BundlesFolder => Application.persistentDataPath + "/Bundles";
    /// <summary>The first-generation root: data folder + "/Songs".</summary>
    public static string SongsFolder => Application.persistentDataPath + "/Songs";

    /// <summary>Bundles of a second-generation root and the mod bundles, each with its songs, in order.</summary>
    public static List<LibraryBundle> ScanBundles(string root, IReadOnlyDictionary<string, string>? modDirectories = null) =>
        ScanBundles(root, modDirectories, null, CancellationToken.None);

    /// <summary>
    /// The same walk, handing each bundle to <paramref name="found"/> as soon as its songs are read (the library
    /// index runs it on a worker and the browser shows bundles as they come); stops early when cancelled.
    /// </summary>
    public static List<LibraryBundle> ScanBundles(string root, IReadOnlyDictionary<string, string>? modDirectories, Action<LibraryBundle>? found, CancellationToken cancel)
    {
        modDirectories ??= GameModLoader.bundleModDirectories;
        var bundles = new List<LibraryBundle>();
        foreach (var folder in Candidates(root, modDirectories))
        {
            if (cancel.IsCancellationRequested) break;
            if (ReadBundleMeta(folder) is not { } meta) continue;
            bool isMod = modDirectories.TryGetValue(folder, out var link);
            var bundle = new LibraryBundle { directory = folder, meta = meta, isMod = isMod, modURL = isMod ? link : null };
            Log.Info(SearchingLine + folder);
            foreach (var songFolder in SortedSubfolders(folder))
            {
                Log.Info(GotLine + songFolder);
                // The record is read straight away: a missing "meta.json" shows as a missing file, which saves
                // one look-up per song on large libraries.
                string metaPath = songFolder + "/" + MetaFile;
                bool unreadable = false;
                byte[]? bytes = TrackFile(songFolder, "Inst") != null ? TryReadBytes(metaPath, out unreadable) : null;
                if (bytes == null)
                {
                    // A record that is there but cannot be read has been logged as such: its files are not missing.
                    if (!unreadable) Log.Error(MissingFilesLine + songFolder);
                    continue;
                }
                var song = SongMetaV2Reader.Read(bytes, out var readError);
                if (song == null)
                {
                    LogReadError(metaPath, readError);
                    continue;
                }
                if (song.songName == null && song.songDifficulties == null)
                {
                    // A first-generation record (a song folder the conversion could not convert) is no song here.
                    Log.Error(NotASongLine + songFolder);
                    continue;
                }
                DropUnsafeDifficulties(song, songFolder);
                song.bundleMeta = meta;
                song.bundlePath = folder;
                song.isFromModPlatform = isMod;
                song.modURL = bundle.modURL;
                song.songPath = songFolder;
                bundle.songs.Add(song);
            }
            bundles.Add(bundle);
            found?.Invoke(bundle);
        }
        return bundles;
    }

    /// <summary>Bundles of the first-generation root and the mod bundles, each with its songs, in order.</summary>
    public static List<ClassicBundle> ScanV1(string root, IReadOnlyDictionary<string, string>? modDirectories = null)
    {
        modDirectories ??= GameModLoader.bundleModDirectories;
        var bundles = new List<ClassicBundle>();
        foreach (var folder in Candidates(root, modDirectories))
        {
            if (ReadBundleMeta(folder) is not { } meta) continue;
            var bundle = new ClassicBundle { directory = folder, meta = meta, isMod = modDirectories.ContainsKey(folder) };
            foreach (var songFolder in SortedSubfolders(folder))
            {
                Log.Info(SearchingLine + folder);
                Log.Info(GotLine + songFolder);
                if (!File.Exists(songFolder + "/" + MetaFile) || !File.Exists(songFolder + "/" + InstFile) || !File.Exists(songFolder + "/" + ClassicChartFile))
                {
                    Log.Error(MissingFilesLine + songFolder);
                    continue;
                }
                var song = ReadRecord<SongMeta>(songFolder + "/" + MetaFile);
                if (song == null) continue;
                bundle.songs.Add(new ClassicSong { meta = song, instPath = songFolder + "/" + InstFile, folder = songFolder });
            }
            bundles.Add(bundle);
        }
        return bundles;
    }

    /// <summary>A root's subfolders in name order, then the mod folders in map order. A missing root is created.</summary>
    private static List<string> Candidates(string root, IReadOnlyDictionary<string, string> modDirectories)
    {
        try { Directory.CreateDirectory(root); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The library folder {root} cannot be created: {e.Message}");
        }
        var list = SortedSubfolders(root);
        foreach (var mod in modDirectories.Keys) list.Add(mod);
        return list;
    }

    /// <summary>Immediate subfolders as root + "/" + name, in ordinal case-insensitive name order.</summary>
    public static List<string> SortedSubfolders(string folder)
    {
        string[] names;
        try { names = Directory.GetDirectories(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The folder {folder} cannot be listed: {e.Message}");
            return new List<string>();
        }
        var list = new List<string>(names.Length);
        for (int i = 0; i < names.Length; i++) list.Add(folder + "/" + Path.GetFileName(names[i]));
        list.Sort(CompareFolders);
        return list;
    }

    private static int CompareFolders(string a, string b)
    {
        int c = string.Compare(a, b, StringComparison.OrdinalIgnoreCase);
        return c != 0 ? c : string.CompareOrdinal(a, b);
    }

    /// <summary>The file's bytes, or null when it does not exist or cannot be read (logged when it exists).</summary>
    private static byte[]? TryReadBytes(string path, out bool unreadable)
    {
        unreadable = false;
        try { return File.ReadAllBytes(path); }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { return null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            unreadable = true;
            LogReadError(path, e.Message);
            return null;
        }
    }

    /// <summary>The scan's read-error line as the log readers know it, then the reason on a line of its own.</summary>
    private static void LogReadError(string path, string? reason)
    {
        Log.Error(LibraryRecords.ReadErrorLine + path);
        if (!string.IsNullOrEmpty(reason)) Log.Info("  reason: " + reason);
    }

    private static BundleMeta? ReadBundleMeta(string folder)
    {
        string path = folder + "/" + BundleMeta.FileName;
        return File.Exists(path) ? ReadRecord<BundleMeta>(path) : null;
    }

    private static T? ReadRecord<T>(string path) where T : class
    {
        var record = LibraryRecords.Read<T>(path, out var error);
        if (record == null) LogReadError(path, error);
        return record;
    }

    /// <summary>Difficulty names become file names: a name that is not one plain name is left out with a log line.</summary>
    private static void DropUnsafeDifficulties(SongMetaV2 song, string songFolder)
    {
        var diffs = song.songDifficulties;
        if (diffs == null) return;
        for (int i = diffs.Count - 1; i >= 0; i--)
        {
            string name = diffs.GetAt(i).Key;
            if (IsPlainDifficulty(name)) continue;
            Log.Error($"The difficulty name '{name}' in {songFolder}/{MetaFile} is not a plain name; it is left out.");
            diffs.RemoveAt(i);
        }
    }

    /// <summary>True when the name is not "." or ".." and "Chart-" + the name + ".json" is one plain file name.</summary>
    public static bool IsPlainDifficulty(string? name) =>
        !string.IsNullOrWhiteSpace(name) && name != "." && name != ".." && SafeFiles.IsPlainName(SongMetaV2.ChartFileName(name));
}
