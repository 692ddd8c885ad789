using Tunelark.Platform;

namespace Tunelark.Content;

/// <summary>Where a <see cref="BundleInstall"/> stands; the frame thread polls it.</summary>
public enum BundleInstallState
{
    /// <summary>Unpacking or copying into the staging folder and checking the bundle.</summary>
    Staging,
    /// <summary>Checked and staged; no bundle of its name is installed: call <see cref="BundleInstall.Install"/>.</summary>
    Ready,
    /// <summary>Checked and staged, but a bundle of its name is installed: ask the player, then install or discard.</summary>
    NeedsReplaceConfirmation,
    /// <summary>Moving the new copy into the library.</summary>
    Installing,
    Installed,
    /// <summary>The archive or folder is not a bundle that can be installed; nothing in the library changed.</summary>
    Incompatible,
    /// <summary>The library could not be written; an installed bundle of the same name is as it was.</summary>
    Failed,
    Discarded,
}

/// <summary>
/// Installs a bundle from a zip archive or a folder into the root of its layout (<see cref="BundleLayout"/>):
/// data folder + "/Bundles" for second-generation bundles, data folder + "/Songs" for first-generation ones. The
/// new copy is unpacked (by the safe zip reader) or copied into data folder + "/tmp/bundle" and checked completely
/// first: "bundle-meta.json" at the top, a "bundleName" that is one plain name, at least one song that can be played. Replacing an installed bundle of that
/// name waits for the player's yes; then the old copy is moved aside, the new one moved in, and the old one is
/// deleted only after that succeeded (it is moved back when the move fails). Work runs on a worker thread.
/// </summary>
public sealed class BundleInstall
{
    public const string StagingFolderName = "bundle";
    public const string ArchiveName = "bundle.zip";
    /// <summary>The largest archive taken, downloaded or dropped alike (the downloader stops at it too).</summary>
    public const long MaxArchiveBytes = 512L * 1024 * 1024;
    /// <summary>Caps for archives: entry count and bytes actually written.</summary>
    public static ZipLimits zipLimits = DefaultZipLimits;
    private static ZipLimits DefaultZipLimits => new() { maxEntries = 20_000, maxTotalBytes = 4L * 1024 * 1024 * 1024 };

    private readonly object _gate = new();
    private BundleInstallState _state = BundleInstallState.Staging;
    /// <summary>The root asked for, or null to take the root of the bundle's layout.</summary>
    private readonly string? _rootAsked;
    private string _songsRoot = "";
    private readonly string? _archiveToDelete;

    public BundleInstallState state { get { lock (_gate) return _state; } }
    /// <summary>Why the bundle was refused or the install failed; empty otherwise.</summary>
    public string error { get; private set; } = "";
    /// <summary>The staged bundle's record (after staging).</summary>
    public BundleMeta? meta { get; private set; }
    public string bundleName => meta?.bundleName ?? "";
    /// <summary>The staged bundle's layout and playable songs (after staging).</summary>
    public BundleLayout? layout { get; private set; }
    public bool secondGeneration => layout?.secondGeneration ?? false;
    /// <summary>The root + "/" + the bundle's name (after staging).</summary>
    public string targetFolder { get; private set; } = "";
    public bool isDone => state is BundleInstallState.Installed or BundleInstallState.Incompatible or BundleInstallState.Failed or BundleInstallState.Discarded;
    public Task work { get; private set; } = Task.CompletedTask;

    /// <summary>The install in progress (staging, waiting for an answer or moving), or null: one at a time shares the staging folder.</summary>
    public static BundleInstall? current;

    [ResetAtBoot]
    internal static void ResetStatics()
    {
        current = null;
        zipLimits = DefaultZipLimits;
    }
    public static bool busy => current != null && !current.isDone;

    public static string TmpFolder => Application.persistentDataPath + "/tmp";
    public static string StagingFolder => TmpFolder + "/" + StagingFolderName;
    public static string DownloadArchive => TmpFolder + "/" + ArchiveName;
    /// <summary>Written before an installed bundle is moved aside for its replacement, removed when the swap is over.</summary>
    public static string JournalFile => TmpFolder + "/install-journal.json";

    private sealed class Journal
    {
        public string target = "";
        public string aside = "";
    }

    /// <summary>Where the inner folder of a bundle packed inside one folder waits while it replaces the staging folder.</summary>
    public static string UnwrapFolder => TmpFolder + "/" + StagingFolderName + ".inner";

    private BundleInstall(string? root, string? archiveToDelete)
    {
        _rootAsked = root;
        _archiveToDelete = archiveToDelete;
        current = this;
    }

    /// <summary>
    /// Starts staging from a zip archive. <paramref name="deleteArchiveAfter"/> is for the downloader's own
    /// "tmp/bundle.zip"; an archive the player dropped is never deleted.
    /// </summary>
    public static BundleInstall FromArchive(string zipPath, bool deleteArchiveAfter, string? songsRoot = null)
    {
        var job = new BundleInstall(songsRoot, deleteArchiveAfter ? zipPath : null);
        job.work = Task.Run(() => job.Stage(() =>
        {
            long size = new FileInfo(zipPath).Length;
            if (size > MaxArchiveBytes) return $"The archive is larger than {MaxArchiveBytes / (1024 * 1024)} MB.";
            var result = SafeZip.ExtractToNewFolder(zipPath, StagingFolder, zipLimits);
            if (!result.ok) Log.Error("The archive " + zipPath + " cannot be unpacked: " + result.error);
            return result.ok ? null : result.error;
        }));
        return job;
    }

    /// <summary>Starts staging from a bundle folder (copied; the folder itself is left as it is).</summary>
    public static BundleInstall FromFolder(string folder, string? songsRoot = null)
    {
        var job = new BundleInstall(songsRoot, null);
        job.work = Task.Run(() => job.Stage(() => CopyTree(folder, StagingFolder)));
        return job;
    }

    /// <summary>Installs a staged bundle; for a replacement this is the player's yes.</summary>
    public void Install()
    {
        lock (_gate)
        {
            if (_state is not (BundleInstallState.Ready or BundleInstallState.NeedsReplaceConfirmation)) return;
            _state = BundleInstallState.Installing;
        }
        work = Task.Run(Swap);
    }

    /// <summary>Drops the staged copy (the player said no, or closed the window); the library is untouched.</summary>
    public void Discard()
    {
        lock (_gate)
        {
            if (_state is not (BundleInstallState.Ready or BundleInstallState.NeedsReplaceConfirmation)) return;
            _state = BundleInstallState.Discarded;
        }
        CleanUp();
    }

    private void SetState(BundleInstallState s, string why = "")
    {
        lock (_gate) { error = why; _state = s; }
    }

    private void Stage(Func<string?> fill)
    {
        try
        {
            Directory.CreateDirectory(TmpFolder);
            // A leftover from an earlier failure is cleared first.
            SafeFiles.DeleteTree(StagingFolder);
            string? problem = fill();
            if (problem != null) { Refuse(problem); return; }
            UnwrapSingleFolder();
            string metaPath = StagingFolder + "/" + BundleMeta.FileName;
            if (!File.Exists(metaPath)) { Refuse("There is no \"" + BundleMeta.FileName + "\" at the top of the bundle."); return; }
            var record = LibraryRecords.Read<BundleMeta>(metaPath, out var readError);
            if (record == null) { Refuse("\"" + BundleMeta.FileName + "\" cannot be read: " + readError); return; }
            string? nameProblem = SafeFiles.PlainNameProblem(record.bundleName);
            if (nameProblem != null) { Refuse("The bundle's name cannot be a folder name: " + nameProblem + "."); return; }
            var found = BundleLayout.Of(StagingFolder);
            if (found.playableSongs == 0)
            {
                Refuse("The bundle holds no song that can be played" + (found.firstProblem != null ? ": " + found.firstProblem + "." : "."));
                return;
            }
            layout = found;
            _songsRoot = _rootAsked ?? found.root;
            meta = record;
            targetFolder = _songsRoot + "/" + record.bundleName;
            SetState(SafeFiles.Exists(targetFolder) ? BundleInstallState.NeedsReplaceConfirmation : BundleInstallState.Ready);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("The bundle could not be staged: " + e.Message);
            CleanUp();
            SetState(BundleInstallState.Failed, e.Message);
        }
    }

    /// <summary>
    /// A bundle zipped inside one folder (what desktop zippers make of a folder): when the top holds nothing but
    /// that folder and the record is inside it, the folder becomes the staged bundle.
    /// </summary>
    private static void UnwrapSingleFolder()
    {
        if (File.Exists(StagingFolder + "/" + BundleMeta.FileName)) return;
        var dirs = Directory.GetDirectories(StagingFolder);
        if (dirs.Length != 1 || Directory.GetFiles(StagingFolder).Length != 0 || SafeFiles.IsLink(dirs[0])) return;
        if (!File.Exists(dirs[0] + "/" + BundleMeta.FileName)) return;
        SafeFiles.DeleteTree(UnwrapFolder);
        Directory.Move(dirs[0], UnwrapFolder);
        Directory.Delete(StagingFolder);
        Directory.Move(UnwrapFolder, StagingFolder);
        Log.Info("The bundle was packed inside the folder " + Path.GetFileName(dirs[0]) + "; that folder is installed.");
    }

    private void Refuse(string why)
    {
        Log.Error("The bundle cannot be installed: " + why);
        CleanUp();
        SetState(BundleInstallState.Incompatible, why);
    }

    private void Swap()
    {
        string? aside = null;
        try
        {
            Directory.CreateDirectory(_songsRoot);
            if (SafeFiles.Exists(targetFolder))
            {
                aside = TmpFolder + "/" + SafeFiles.FreeName(TmpFolder, "replaced-" + bundleName);
                // A start after a crash from here on finds the journal and finishes the swap.
                AtomicFile.WriteAllText(JournalFile, Json.Serialize(new Journal { target = Path.GetFullPath(targetFolder), aside = Path.GetFullPath(aside) }));
                Directory.Move(targetFolder, aside);
            }
            // The staged folder moves in whole; each song folder in it is logged as it lands.
            foreach (var song in SafeFiles.SortedDirectories(StagingFolder))
                Log.Info("Moving " + song + " to " + targetFolder + song[StagingFolder.Length..]);
            Directory.Move(StagingFolder, targetFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("The bundle " + bundleName + " could not be installed: " + e.Message);
            if (aside != null && !SafeFiles.Exists(targetFolder))
            {
                try { Directory.Move(aside, targetFolder); aside = null; }
                catch (Exception restore) when (restore is IOException or UnauthorizedAccessException)
                {
                    Log.Error("The installed copy of " + bundleName + " could not be put back; it is kept in " + aside + ": " + restore.Message);
                }
            }
            if (aside == null) DeleteJournal();
            CleanUp();
            SetState(BundleInstallState.Failed, e.Message);
            return;
        }
        if (aside != null)
        {
            try { SafeFiles.DeleteTree(aside); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("The replaced copy in " + aside + " could not be removed: " + e.Message);
            }
        }
        DeleteJournal();
        CleanUp();
        Log.Info("Installed the bundle " + bundleName + " in " + targetFolder);
        SetState(BundleInstallState.Installed);
    }

    private static void DeleteJournal()
    {
        try { if (File.Exists(JournalFile)) File.Delete(JournalFile); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("The install journal could not be removed: " + e.Message); }
    }

    /// <summary>
    /// At start-up, what an install cut off by a crash left behind: a swap named by the journal is finished (the
    /// staged copy moves in) or, when the staged copy is gone, rolled back (the installed copy moves back); then the
    /// staging folders and a half-downloaded archive are removed.
    /// </summary>
    public static void RecoverLeftovers()
    {
        if (!Directory.Exists(TmpFolder)) return;
        try
        {
            if (File.Exists(JournalFile))
            {
                if (Json.TryReadFile(JournalFile, Json.Plain, out Journal? journal, out string? error) && IsOwnSwap(journal!))
                {
                    Directory.CreateDirectory(Path.GetDirectoryName(journal!.target)!);
                    if (!SafeFiles.Exists(journal.target) && Directory.Exists(StagingFolder) && File.Exists(StagingFolder + "/" + BundleMeta.FileName))
                    {
                        Directory.Move(StagingFolder, journal.target);
                        Log.Info("Finished installing the bundle in " + journal.target + " after an interrupted run.");
                    }
                    else if (!SafeFiles.Exists(journal.target) && Directory.Exists(journal.aside))
                    {
                        Directory.Move(journal.aside, journal.target);
                        Log.Info("Put the installed bundle back in " + journal.target + " after an interrupted install.");
                    }
                    if (SafeFiles.Exists(journal.target) && SafeFiles.Exists(journal.aside)) SafeFiles.DeleteTree(journal.aside);
                }
                else Log.Warning("The install journal names folders that are not the game's; it is removed. " + (error ?? ""));
                File.Delete(JournalFile);
            }
            foreach (var leftover in new[] { StagingFolder, UnwrapFolder, DownloadArchive })
            {
                if (!SafeFiles.Exists(leftover)) continue;
                SafeFiles.DeleteTree(leftover);
                Log.Info("Removed " + leftover + ", left by an interrupted install.");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("What an interrupted install left behind could not be tidied: " + e.Message);
        }
    }

    // Only folders of the game's data folder, the copy set aside in its own temporary folder.
    private static bool IsOwnSwap(Journal j)
    {
        string data = Path.GetFullPath(Application.persistentDataPath) + Path.DirectorySeparatorChar;
        string tmp = Path.GetFullPath(TmpFolder) + Path.DirectorySeparatorChar;
        return j.target.Length > 0 && j.aside.Length > 0 && Path.IsPathFullyQualified(j.target) && Path.IsPathFullyQualified(j.aside)
            && Path.GetFullPath(j.target) == j.target && Path.GetFullPath(j.aside) == j.aside
            && j.target.StartsWith(data, StringComparison.Ordinal) && SafeFiles.IsPlainName(Path.GetFileName(j.target))
            && Path.GetDirectoryName(j.aside) + Path.DirectorySeparatorChar == tmp && Path.GetFileName(j.aside).StartsWith("replaced-", StringComparison.Ordinal);
    }

    private void CleanUp()
    {
        try
        {
            SafeFiles.DeleteTree(StagingFolder);
            if (_archiveToDelete != null && File.Exists(_archiveToDelete)) File.Delete(_archiveToDelete);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The temporary bundle files could not be removed: " + e.Message);
        }
    }

    /// <summary>Copies a folder tree; links and special files are refused, names must be plain, sizes are capped.</summary>
    private static string? CopyTree(string from, string to)
    {
        if (!Directory.Exists(from) || SafeFiles.IsLink(from)) return "The dropped path is not a folder.";
        long total = 0;
        int entries = 0;
        string? problem = null;
        void Copy(string src, string dst)
        {
            Directory.CreateDirectory(dst);
            foreach (var entry in new DirectoryInfo(src).EnumerateFileSystemInfos())
            {
                if (problem != null) return;
                if (SafeZip.IsSystemLitter(entry.Name)) continue;
                if (++entries > zipLimits.maxEntries) { problem = $"The folder holds more than {zipLimits.maxEntries} entries."; return; }
                if (SafeFiles.PlainNameProblem(entry.Name) is { } why) { problem = "A name in the folder is not plain: " + why + "."; return; }
                if (entry.LinkTarget != null || (entry.Attributes & FileAttributes.ReparsePoint) != 0) { problem = "The folder holds a link: " + entry.FullName; return; }
                string target = dst + "/" + entry.Name;
                if (entry is DirectoryInfo) Copy(entry.FullName, target);
                else if (entry is FileInfo file)
                {
                    total += file.Length;
                    if (total > zipLimits.maxTotalBytes) { problem = $"The folder holds more than {zipLimits.maxTotalBytes} bytes."; return; }
                    file.CopyTo(target, overwrite: false);
                }
            }
        }
        Copy(from, to);
        return problem;
    }
}
