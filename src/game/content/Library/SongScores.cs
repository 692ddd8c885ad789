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
    public static string SongId(SongMetaV2 meta) => BundleId(meta) + "/" + meta.folderName;

    /// <summary>
    /// Writes <see cref="SongId"/> into <paramref name="into"/> and returns its length (-1 when it does not fit), so
    /// the browser's stars, searches and sorts look songs up by it without building a string per song.
    /// </summary>
    public static int WriteSongId(SongMetaV2 meta, Span<char> into)
    {
        int n = 0;
        if (meta.builtInSong != null)
        {
            if (!Put(BaseGameBundle.BundleName, into, ref n)) return -1;
        }
        else
        {
            // The data folder with its trailing separators left out; the bundle's folder is relative to it when inside.
            ReadOnlySpan<char> folder = meta.bundlePath, data = Application.persistentDataPath;
            while (data.Length > 0 && data[^1] is '/' or '\\') data = data[..^1];
            bool inside = folder.Length > data.Length && Slash(folder[data.Length]) == '/';
            for (int i = 0; inside && i < data.Length; i++) inside = Slash(folder[i]) == Slash(data[i]);
            if (inside) folder = folder[(data.Length + 1)..];
            if (folder.Length > into.Length) return -1;
            for (int i = 0; i < folder.Length; i++) into[n++] = Slash(folder[i]);
        }
        if (!Put("/", into, ref n) || !Put(Path.GetFileName(meta.songPath.AsSpan()), into, ref n)) return -1;
        return n;
    }

    private static char Slash(char c) => c == '\\' ? '/' : c;

    private static bool Put(ReadOnlySpan<char> text, Span<char> into, ref int n)
    {
        if (n + text.Length > into.Length) return false;
        text.CopyTo(into[n..]);
        n += text.Length;
        return true;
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
