using Newtonsoft.Json.Linq;
using Tunelark.Platform;

namespace Tunelark.Content;

/// <summary>
/// The data folder's "Trash": a deleted bundle or song folder is moved there whole (never erased), with a
/// "trash-info.json" beside it naming where it came from, and can be moved back. The player's own bundles and
/// songs only: the built-in bundle and mod bundles are read-only.
/// </summary>
public static class LibraryTrash
{
    public const string FolderName = "Trash", InfoFile = "trash-info.json";

    public static string Folder => Application.persistentDataPath + "/" + FolderName;

    /// <summary>One folder in the Trash.</summary>
    public sealed class Entry
    {
        /// <summary>The folder in the Trash holding the deleted folder and its info.</summary>
        public string holder = "";
        public string originalPath = "";
        public string name = "";
        public long deletedTicks;
        public string content => holder + "/" + Path.GetFileName(originalPath);
    }

    /// <summary>Whether a bundle may be renamed or deleted: one of the player's, in the library root.</summary>
    public static bool IsEditable(LibraryBundle bundle) => !bundle.isBuiltIn && !bundle.isMod && !bundle.isVirtual && bundle.directory.Length > 0;

    public static bool IsEditable(SongMetaV2 song) => song.builtInSong == null && !song.isFromModPlatform && song.songPath.Length > 0;

    /// <summary>Moves a folder into the Trash; null on success, else why not (the folder is then where it was).</summary>
    public static string? MoveToTrash(string folder, string shownName, DateTime nowUtc)
    {
        if (!Directory.Exists(folder) || SafeFiles.IsLink(folder)) return "the folder is not there any more.";
        try
        {
            Directory.CreateDirectory(Folder);
            string stamp = nowUtc.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
            string holder = Folder + "/" + SafeFiles.FreeName(Folder, stamp + " " + Path.GetFileName(folder));
            Directory.CreateDirectory(holder);
            var info = new JObject { ["originalPath"] = folder, ["name"] = shownName, ["deleted"] = nowUtc.Ticks };
            AtomicFile.WriteAllText(holder + "/" + InfoFile, info.ToString(Newtonsoft.Json.Formatting.None));
            try { Directory.Move(folder, holder + "/" + Path.GetFileName(folder)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                SafeFiles.DeleteTree(holder);
                return e.Message;
            }
            Log.Info("Moved " + folder + " to " + holder);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    /// <summary>The folders in the Trash, newest first.</summary>
    public static List<Entry> List()
    {
        var list = new List<Entry>();
        if (!Directory.Exists(Folder)) return list;
        foreach (var holder in SafeFiles.SortedDirectories(Folder))
        {
            try
            {
                var o = JObject.Parse(File.ReadAllText(holder + "/" + InfoFile));
                var e = new Entry { holder = holder, originalPath = (string?)o["originalPath"] ?? "", name = (string?)o["name"] ?? "", deletedTicks = (long?)o["deleted"] ?? 0 };
                if (e.originalPath.Length > 0 && Directory.Exists(e.content)) list.Add(e);
            }
            catch (Exception x) when (x is IOException or UnauthorizedAccessException or Newtonsoft.Json.JsonException or InvalidCastException or FormatException or ArgumentException or OverflowException)
            {
                Log.Warning($"{holder} in the Trash cannot be read ({x.Message}); it is left as it is.");
            }
        }
        list.Sort((a, b) => b.deletedTicks.CompareTo(a.deletedTicks));
        return list;
    }

    /// <summary>Moves a folder back where it came from; null on success, else why not (it then stays in the Trash).</summary>
    public static string? Restore(Entry entry)
    {
        if (SafeFiles.Exists(entry.originalPath)) return "a folder of that name is there again; move or rename it first.";
        string? parent = Path.GetDirectoryName(entry.originalPath);
        if (parent == null || !Directory.Exists(parent)) return "the folder it was in is gone.";
        try
        {
            Directory.Move(entry.content, entry.originalPath);
            SafeFiles.DeleteTree(entry.holder);
            Log.Info("Restored " + entry.originalPath + " from the Trash");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    /// <summary>Gives a bundle a new shown name ("bundleName"); its folder, and so its scores, stay.</summary>
    public static string? RenameBundle(LibraryBundle bundle, string newName) =>
        SetKey(bundle.directory + "/" + BundleMeta.FileName, "bundleName", newName);

    /// <summary>Gives a song a new shown name ("Song Name"); its folder, and so its scores, stay.</summary>
    public static string? RenameSong(SongMetaV2 song, string newName) =>
        SetKey(song.songPath + "/" + LibraryScan.MetaFile, "Song Name", newName);

    /// <summary>Sets one key of a record file, keeping every other key (and their order) as the file had them.</summary>
    private static string? SetKey(string path, string key, string value)
    {
        string name = value.Trim();
        if (name.Length == 0) return "the name is empty.";
        try
        {
            if (JToken.Parse(File.ReadAllText(path)) is not JObject o) return "\"" + Path.GetFileName(path) + "\" holds no record.";
            o[key] = name;
            AtomicFile.WriteAllText(path, o.ToString(Newtonsoft.Json.Formatting.None));
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Newtonsoft.Json.JsonException)
        {
            return e.Message;
        }
    }
}
