using Newtonsoft.Json;
using Tunelark.Platform;

namespace Tunelark.Online;

/// <summary>One mod installed from the platform.</summary>
public sealed class InstalledMod
{
    public long modId;
    public long fileId;
    public string name = "";
    public string profileUrl = "";
    /// <summary>The bundle folder, relative to the mods folder, as plain names joined by "/" (e.g. "42" or "42/My Bundle").</summary>
    public string folder = "";
    public string md5 = "";
}

/// <summary>
/// The installed-mods registry, data folder + "/Mods/installed.json", written atomically. It is what the game
/// knows about installed mods when it is offline. Folders it names are accepted only inside the mods folder.
/// </summary>
public sealed class ModRegistry
{
    public const string FolderName = "Mods";
    public const string FileName = "installed.json";

    private sealed class FileRecord
    {
        public List<InstalledMod> mods = new();
    }

    public string modsFolder { get; }
    public string path => Path.Combine(modsFolder, FileName);
    public List<InstalledMod> mods { get; private set; } = new();

    public ModRegistry(string dataFolder)
    {
        modsFolder = Path.GetFullPath(Path.Combine(dataFolder, FolderName));
        Load();
    }

    public void Load()
    {
        mods = new List<InstalledMod>();
        if (!File.Exists(path)) return;
        if (!Json.TryReadFile(path, Json.Plain, out FileRecord? record, out string? error))
        {
            // The unreadable file is kept beside the new one, so the next save cannot destroy what it held.
            string kept = SafeFiles.FreeName(modsFolder, FileName + ".bad");
            try { File.Move(path, Path.Combine(modsFolder, kept)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { kept = FileName; }
            Log.Warning($"The mods registry could not be read ({error}); it was kept as {kept} and installed mods are found again at the next sync.");
            return;
        }
        foreach (var m in record!.mods ?? new List<InstalledMod>())
        {
            if (m == null || m.modId <= 0) continue;
            if (BundleFolder(m) == null) { Log.Warning($"The mods registry names a folder outside the mods folder for mod {m.modId}; it is ignored."); continue; }
            mods.RemoveAll(x => x.modId == m.modId);
            mods.Add(m);
        }
    }

    public void Save()
    {
        var record = new FileRecord { mods = mods };
        AtomicFile.WriteAllText(path, JsonConvert.SerializeObject(record, Formatting.None));
    }

    public InstalledMod? Find(long modId) => mods.Find(m => m.modId == modId);

    public void Put(InstalledMod mod)
    {
        mods.RemoveAll(m => m.modId == mod.modId);
        mods.Add(mod);
    }

    /// <summary>The folder a mod is unpacked into: the mods folder + "/" + its id.</summary>
    public string InstallRoot(long modId) => Path.Combine(modsFolder, modId.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>The absolute bundle folder of an installed mod, or null when its record points anywhere but inside the mods folder.</summary>
    public string? BundleFolder(InstalledMod mod)
    {
        if (string.IsNullOrEmpty(mod.folder)) return null;
        var parts = mod.folder.Split('/');
        foreach (var p in parts) if (!SafeFiles.IsPlainName(p)) return null;
        if (parts[0] != mod.modId.ToString(System.Globalization.CultureInfo.InvariantCulture)) return null;
        string full = Path.GetFullPath(Path.Combine(modsFolder, Path.Combine(parts)));
        return IsInside(full) ? full : null;
    }

    public bool IsInside(string fullPath) =>
        fullPath.StartsWith(modsFolder + Path.DirectorySeparatorChar, StringComparison.Ordinal) && fullPath.Length > modsFolder.Length + 1;
}
