using System.Globalization;
using System.Security.Cryptography;
using Tunelark.Platform;

namespace Tunelark.Online;

/// <summary>What the portal shows for one subscribed mod.</summary>
public sealed class ModEntry
{
    public long modId;
    public string name = "";
    public string state = "";
    public bool subscribed = true;
    /// <summary>The download in progress, if any (its progress is read while it runs).</summary>
    public WebDownload? download;
}

/// <summary>
/// The mod platform client of the game: keeps the mods the player subscribes to on mod.io installed as bundles
/// in data folder + "/Mods/ID". Each live file is downloaded over https with its declared size as a cap, its
/// MD5 checked, unpacked with the safe zip rules into a temporary folder that is renamed in at the end, and
/// recorded in the registry; mods no longer subscribed are removed, but only after the whole subscription list
/// was read. Installed and uninstalled events tell <see cref="GameModLoader"/> to rebuild its map.
/// </summary>
public sealed class ModIoSync
{
    public const long DefaultMaxUnpackedBytes = 2L * 1024 * 1024 * 1024;

    private static ModIoSync? _shared;

    public ModIoClient? client { get; }
    public ModRegistry registry { get; }
    public readonly List<ModEntry> entries = new();
    /// <summary>One line about the last sync or sign-in step, for the portal.</summary>
    public string status { get; private set; } = "";
    public bool busy { get; private set; }
    public bool syncedThisRun { get; private set; }
    /// <summary>Download limits for mod files (their cap is each file's declared size).</summary>
    public WebDownloadOptions downloadOptions = new();

    public event Action<ModIdPair>? modInstalled;
    public event Action<List<ModIdPair>>? modsUninstalled;
    /// <summary>Raised on the main thread whenever <see cref="entries"/> or <see cref="status"/> change.</summary>
    public event Action? changed;

    public ModIoSync(ModIoClient? client, ModRegistry registry)
    {
        this.client = client;
        this.registry = registry;
        if (client == null) status = "mod.io is not set up for this game.";
        else status = client.signedIn ? "Signed in to mod.io." : "Not signed in.";
    }

    /// <summary>The service of this run, made from the online settings and the data folder on first use.</summary>
    public static ModIoSync shared
    {
        get
        {
            if (_shared != null) return _shared;
            string data = Application.persistentDataPath;
            var client = ModIoClient.Create(OnlineConfig.current, data, out _);
            _shared = new ModIoSync(client, new ModRegistry(data));
            return _shared;
        }
    }

    [ResetAtBoot]
    public static void ResetShared() => _shared = null;

    public bool signedIn => client?.signedIn ?? false;

    // ----- what GameModLoader asks -----

    /// <summary>The installed mods, answered on the next frame (as the platform client answers).</summary>
    public void QueryInstalledMods(Action<List<ModIdPair>> answer)
    {
        var pairs = new List<ModIdPair>(registry.mods.Count);
        foreach (var m in registry.mods) pairs.Add(new ModIdPair(m.modId, m.fileId));
        MainThread.Post(() => answer(pairs));
    }

    /// <summary>The bundle folder of an installed mod; null when it is unknown or not inside the mods folder.</summary>
    public string? GetInstallFolder(ModIdPair pair)
    {
        var m = registry.Find(pair.modId);
        return m == null || m.fileId != pair.fileId ? null : registry.BundleFolder(m);
    }

    /// <summary>A mod's profile from the platform; offline (or when the platform fails) the registry's copy with the error.</summary>
    public async void RequestModProfile(long modId, Action<ModProfile?, ModIoError?> answer)
    {
        if (client == null)
        {
            MainThread.Post(() => answer(null, new ModIoError { message = "mod.io is offline; using the installed copy of mod " + modId + "." }));
            return;
        }
        ModIoResult<ModProfile> r;
        try { r = await client.GetMod(modId); }
        catch (Exception e) when (Json.IsReadFailure(e))
        {
            Log.Warning($"The profile of mod {modId} could not be read: {e.Message}");
            r = new(null, new ModIoError { message = "mod.io sent a profile that cannot be read; using the installed copy of mod " + modId + "." });
        }
        try { answer(r.value, r.error); }
        catch (Exception e) { Log.Exception(e); }
    }

    // ----- sign-in -----

    public async Task<bool> RequestCode(string email)
    {
        if (client == null) return SetStatus("mod.io is not set up for this game.", false);
        if (!email.Contains('@')) return SetStatus("Enter the e-mail address of your mod.io account.", false);
        SetStatus("Sending a code to " + email.Trim() + "…", true);
        var r = await client.RequestEmailCode(email);
        return SetStatus(r.ok ? "A code is on its way. Enter it below." : "The code could not be sent: " + r.error!.displayMessage, r.ok);
    }

    public async Task<bool> SignIn(string code)
    {
        if (client == null) return SetStatus("mod.io is not set up for this game.", false);
        if (code.Trim().Length == 0) return SetStatus("Enter the code from the e-mail.", false);
        var r = await client.ExchangeCode(code);
        if (!r.ok) return SetStatus("Sign-in failed: " + r.error!.displayMessage, false);
        Log.Info("Signed in to mod.io.");
        SetStatus("Signed in to mod.io.", true);
        await Sync();
        return true;
    }

    public void SignOut()
    {
        client?.SignOut();
        entries.Clear();
        SetStatus("Signed out. Installed mods stay installed.", true);
    }

    public async Task<bool> SetSubscribed(long modId, bool subscribe)
    {
        if (client == null) return false;
        var r = subscribe ? await client.Subscribe(modId) : await client.Unsubscribe(modId);
        if (!r.ok)
        {
            SetStatus((subscribe ? "Could not subscribe: " : "Could not unsubscribe: ") + r.error!.displayMessage, false);
            return false;
        }
        await Sync();
        return true;
    }

    // ----- the sync -----

    /// <summary>Brings the installed mods in line with the subscriptions; one sync at a time.</summary>
    public async Task Sync()
    {
        if (client == null || busy) return;
        if (!client.signedIn) { SetStatus("Not signed in.", false); return; }
        busy = true;
        syncedThisRun = true;
        try
        {
            SetStatus("Reading your subscriptions…", true);
            var subs = await client.GetAllSubscriptions();
            if (!subs.ok)
            {
                string why = (subs.error!.signInNeeded ? "" : "Could not read your subscriptions: ") + subs.error.displayMessage;
                Log.Warning(why);
                SetStatus(why + (subs.error.signInNeeded ? "" : " Sync again to retry."), false);
                return;
            }
            var list = subs.value!;
            entries.Clear();
            foreach (var mod in list) entries.Add(new ModEntry { modId = mod.id, name = UpdateChecker.PlainText(mod.name, 60), state = "Waiting" });
            changed?.Invoke();

            for (int i = 0; i < list.Count; i++) await Install(list[i], entries[i]);

            var wanted = new HashSet<long>();
            foreach (var mod in list) wanted.Add(mod.id);
            var removed = new List<ModIdPair>();
            foreach (var m in registry.mods.ToArray())
            {
                if (wanted.Contains(m.modId)) continue;
                if (!RemoveFiles(m)) continue;
                registry.mods.Remove(m);
                removed.Add(new ModIdPair(m.modId, m.fileId));
            }
            if (removed.Count > 0)
            {
                SaveRegistry();
                Log.Info("Removed " + removed.Count + " mod(s) no longer subscribed.");
                modsUninstalled?.Invoke(removed);
            }
            SetStatus(list.Count == 0 ? "You have no subscriptions for this game." : "Up to date.", true);
        }
        catch (Exception e) when (Json.IsReadFailure(e))
        {
            // An answer no check foresaw must not leave the portal waiting: the sync ends and can be started again.
            Log.Warning("The mod.io sync stopped on an answer it could not read: " + e.Message);
            SetStatus("The sync stopped: mod.io sent an answer that cannot be read. Sync again to retry.", false);
        }
        finally
        {
            busy = false;
            changed?.Invoke();
        }
    }

    private async Task Install(ModProfile mod, ModEntry entry)
    {
        var file = mod.modfile;
        if (file == null) { SetEntry(entry, "No file for this system"); return; }
        var known = registry.Find(mod.id);
        if (known != null && known.fileId == file.id && registry.BundleFolder(known) is { } existing && Directory.Exists(existing))
        {
            if (known.profileUrl != mod.profileUrl || known.name != mod.name)
            {
                known.profileUrl = mod.profileUrl;
                known.name = mod.name;
                SaveRegistry();
            }
            SetEntry(entry, "Installed");
            return;
        }
        if (!Uri.TryCreate(file.binaryUrl, UriKind.Absolute, out var url) || !ModIoClient.IsSafeAddress(url)) { Refuse(entry, mod, "its download address is not https"); return; }
        if (file.filesize <= 0) { Refuse(entry, mod, "it declares no file size"); return; }
        if (file.md5.Length != 32) { Refuse(entry, mod, "it declares no MD5 checksum"); return; }

        string id = mod.id.ToString(CultureInfo.InvariantCulture);
        Directory.CreateDirectory(registry.modsFolder);
        string zip = Path.Combine(registry.modsFolder, ".download-" + id + ".zip");
        string staging = Path.Combine(registry.modsFolder, ".install-" + id);
        try
        {
            var options = new WebDownloadOptions { connectTimeout = downloadOptions.connectTimeout, idleTimeout = downloadOptions.idleTimeout, maxRedirects = downloadOptions.maxRedirects, maxBytes = file.filesize };
            var download = WebDownload.Start(url.ToString(), zip, options);
            entry.download = download;
            SetEntry(entry, "Downloading");
            await download.completion;
            entry.download = null;
            if (!download.succeeded) { Refuse(entry, mod, "the download failed: " + download.error); return; }
            if (new FileInfo(zip).Length != file.filesize) { Refuse(entry, mod, "the file is not the declared size"); return; }

            SetEntry(entry, "Checking");
            string md5 = await Task.Run(() => Md5Hex(zip));
            if (!string.Equals(md5, file.md5, StringComparison.OrdinalIgnoreCase)) { Refuse(entry, mod, "the file does not match its MD5 checksum"); return; }

            SetEntry(entry, "Unpacking");
            if (SafeFiles.Exists(staging)) SafeFiles.DeleteTree(staging);
            long cap = file.filesizeUncompressed > 0 ? Math.Min(file.filesizeUncompressed, DefaultMaxUnpackedBytes) : DefaultMaxUnpackedBytes;
            var result = await Task.Run(() => SafeZip.ExtractToNewFolder(zip, staging, new ZipLimits { maxTotalBytes = cap }));
            if (!result.ok) { Refuse(entry, mod, "the archive was refused: " + result.error); return; }

            string root = registry.InstallRoot(mod.id);
            string old = Path.Combine(registry.modsFolder, ".old-" + id);
            if (SafeFiles.Exists(old)) SafeFiles.DeleteTree(old);
            if (SafeFiles.Exists(root)) Directory.Move(root, old);
            Directory.Move(staging, root);
            if (SafeFiles.Exists(old)) SafeFiles.DeleteTree(old);

            registry.Put(new InstalledMod { modId = mod.id, fileId = file.id, name = mod.name, profileUrl = mod.profileUrl, folder = BundleFolderName(root, id), md5 = file.md5 });
            SaveRegistry();
            SetEntry(entry, "Installed");
            Log.Info($"Installed mod {mod.id} ({UpdateChecker.PlainText(mod.name, 60)}).");
            modInstalled?.Invoke(new ModIdPair(mod.id, file.id));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Refuse(entry, mod, "it could not be written: " + e.Message);
        }
        finally
        {
            entry.download = null;
            TryDelete(zip);
            if (SafeFiles.Exists(staging)) { try { SafeFiles.DeleteTree(staging); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { } }
        }
    }

    /// <summary>
    /// The bundle folder inside an unpacked mod: the mod's folder itself, or its only sub-folder when the
    /// archive wrapped the bundle in one folder and holds nothing else.
    /// </summary>
    private static string BundleFolderName(string root, string id)
    {
        if (File.Exists(Path.Combine(root, "bundle-meta.json"))) return id;
        var dirs = Directory.GetDirectories(root);
        if (dirs.Length == 1 && Directory.GetFiles(root).Length == 0 && File.Exists(Path.Combine(dirs[0], "bundle-meta.json")) && !SafeFiles.IsLink(dirs[0]))
            return id + "/" + Path.GetFileName(dirs[0]);
        return id;
    }

    /// <summary>
    /// At start-up, what an install cut off by a crash left in the mods folder: downloads and unpacked copies are
    /// removed, and a mod's previous copy that was moved aside goes back when the new one never moved in.
    /// </summary>
    public static void RecoverLeftovers(string dataFolder)
    {
        string mods = Path.Combine(dataFolder, ModRegistry.FolderName);
        if (!Directory.Exists(mods)) return;
        try
        {
            foreach (var entry in new DirectoryInfo(mods).GetFileSystemInfos(".*"))
            {
                string name = entry.Name;
                if (name.StartsWith(".old-", StringComparison.Ordinal) && long.TryParse(name[5..], NumberStyles.None, CultureInfo.InvariantCulture, out _))
                {
                    string root = Path.Combine(mods, name[5..]);
                    if (!SafeFiles.Exists(root)) { Directory.Move(entry.FullName, root); Log.Info($"Put mod {name[5..]} back after an interrupted install."); }
                    else SafeFiles.DeleteTree(entry.FullName);
                }
                else if (name.StartsWith(".download-", StringComparison.Ordinal) || name.StartsWith(".install-", StringComparison.Ordinal))
                {
                    SafeFiles.DeleteTree(entry.FullName);
                    Log.Info($"Removed {entry.FullName}, left by an interrupted mod install.");
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("What an interrupted mod install left behind could not be tidied: " + e.Message);
        }
    }

    private bool RemoveFiles(InstalledMod m)
    {
        string root = registry.InstallRoot(m.modId);
        try
        {
            if (registry.IsInside(Path.GetFullPath(root)) && SafeFiles.Exists(root)) SafeFiles.DeleteTree(root);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not remove mod {m.modId}: {e.Message}");
            return false;
        }
    }

    private void Refuse(ModEntry entry, ModProfile mod, string why)
    {
        Log.Warning($"Mod {mod.id} ({UpdateChecker.PlainText(mod.name, 60)}) was not installed: {why}.");
        SetEntry(entry, "Not installed: " + why);
    }

    private void SaveRegistry()
    {
        try { registry.Save(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error("Could not save the mods registry: " + e.Message); }
    }

    private static string Md5Hex(string path)
    {
        using var stream = File.OpenRead(path);
        return Convert.ToHexStringLower(MD5.HashData(stream));
    }

    private static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private void SetEntry(ModEntry entry, string state)
    {
        entry.state = state;
        changed?.Invoke();
    }

    private bool SetStatus(string text, bool ok)
    {
        status = text;
        changed?.Invoke();
        return ok;
    }
}
