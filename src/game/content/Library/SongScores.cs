using System.Globalization;
using Tunelark.Platform;

namespace Tunelark.Content;

/// <summary>
/// The high-score keys of library songs. A key names the bundle by its folder (relative to the data folder when
/// it lies inside it, so two bundles of the same name stay apart), the song by its folder name, then the
/// difficulty in lower case and the mode, joined by "/", which no folder or difficulty name holds:
/// "score/Bundles/My Pack/Night Run/hard/1". The built-in songs use the bundle "Base Game".
/// A score stored under the older key (name, bundle name, difficulty, mode run together) is taken over once.
/// </summary>
public static class SongScores
{
    public const string KeyPrefix = "score/";

    /// <summary>The one place that builds a library song's high-score key.</summary>
    public static string Key(SongMetaV2 meta, string difficulty, int mode) =>
        KeyPrefix + BundleId(meta) + "/" + meta.folderName + "/" + difficulty.ToLowerInvariant() + "/" + mode.ToString(CultureInfo.InvariantCulture);

    /// <summary>The key the browser used before: "Song Name" + "bundleName" + difficulty in lower case + mode ("TutorialBase Gamehard1").</summary>
    public static string LegacyKey(string songName, string bundleName, string difficulty, int mode) =>
        songName + bundleName + difficulty.ToLowerInvariant() + mode.ToString(CultureInfo.InvariantCulture);

    /// <summary>A song's identity across runs: bundle (as in the score key) + "/" + song folder ("Bundles/My Pack/Night Run").</summary>
    /// <remarks>
    /// Kept on the song with what it was built from, so the browser's searches, sorts and stars (thousands of calls a
    /// frame) build no strings; a moved song or another data folder builds it again.
    /// </remarks>
    public static string SongId(SongMetaV2 meta)
    {
        string data = Application.persistentDataPath;
        if (meta.songIdCache is { } c && ReferenceEquals(c.songPath, meta.songPath) && ReferenceEquals(c.bundlePath, meta.bundlePath)
            && ReferenceEquals(c.dataPath, data) && c.builtIn == (meta.builtInSong != null)) return c.id;
        string id = BundleId(meta) + "/" + meta.folderName;
        meta.songIdCache = new SongMetaV2.SongIdCache(id, meta.songPath, meta.bundlePath, data, meta.builtInSong != null);
        return id;
    }

    private static string BundleId(SongMetaV2 meta)
    {
        if (meta.builtInSong != null) return BaseGameBundle.BundleName;
        string folder = meta.bundlePath.Replace('\\', '/');
        string data = Application.persistentDataPath.Replace('\\', '/').TrimEnd('/') + "/";
        return folder.StartsWith(data, StringComparison.Ordinal) ? folder[data.Length..] : folder;
    }

    /// <summary>
    /// The stored high score, 0 when none. A score found only under the older key is copied to the new key (the
    /// older entry stays, so nothing is lost).
    /// </summary>
    public static int Read(SongMetaV2 meta, string difficulty, int mode)
    {
        string key = Key(meta, difficulty, mode);
        if (Prefs.HasKey(key)) return Prefs.GetInt(key, 0);
        string legacy = LegacyKey(meta.songName ?? "", meta.bundleName, difficulty, mode);
        if (!Prefs.HasKey(legacy)) return 0;
        int score = Prefs.GetInt(legacy, 0);
        Prefs.SetInt(key, score);
        Prefs.Save();
        Log.Info("The high score under " + legacy + " is now kept under " + key);
        return score;
    }

    /// <summary>Keeps a score when it beats the stored one; true when it did.</summary>
    public static bool Store(SongMetaV2 meta, string difficulty, int mode, int score)
    {
        if (score <= Read(meta, difficulty, mode)) return false;
        Prefs.SetInt(Key(meta, difficulty, mode), score);
        Prefs.Save();
        return true;
    }
}
