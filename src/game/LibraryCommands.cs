using System.Globalization;
using Tunelark.Content;
using Tunelark.Menus;
using Tunelark.Platform;

namespace Tunelark;

/// <summary>
/// The library's command-line operations, run instead of the game: <c>--install</c> (a zip, a folder or an
/// http(s) address, with the checks of a drop) and <c>--list-songs</c> (one line per playable song).
/// </summary>
public static class LibraryCommands
{
    /// <summary>Exit codes of <c>--install</c>: installed; an installed bundle of that name was kept; refused or failed.</summary>
    public const int Installed = 0, KeptInstalled = 3, NotInstalled = 4;

    public static int Install(string source, bool replace, TextWriter output, TextWriter errors)
    {
        BundleInstall job;
        if (Application.IsWebLink(source))
        {
            string zip = BundleInstall.DownloadArchive;
            Directory.CreateDirectory(BundleInstall.TmpFolder);
            var download = WebDownload.Start(source, zip, Menu.downloadOptions);
            Settle(download.completion);
            if (!download.succeeded)
            {
                errors.WriteLine($"The bundle could not be downloaded from {source}: {download.error}");
                return NotInstalled;
            }
            job = BundleInstall.FromArchive(zip, deleteArchiveAfter: true);
        }
        else if (Directory.Exists(source)) job = BundleInstall.FromFolder(source);
        else if (File.Exists(source)) job = BundleInstall.FromArchive(source, deleteArchiveAfter: false);
        else
        {
            errors.WriteLine($"There is no file or folder '{source}'.");
            return NotInstalled;
        }
        Settle(job.work);
        if (job.state == BundleInstallState.NeedsReplaceConfirmation && !replace)
        {
            job.Discard();
            errors.WriteLine($"A bundle named \"{job.bundleName}\" is already installed in {job.targetFolder}; it is kept (--replace replaces it).");
            return KeptInstalled;
        }
        if (job.state is BundleInstallState.Ready or BundleInstallState.NeedsReplaceConfirmation)
        {
            job.Install();
            Settle(job.work);
        }
        if (job.state != BundleInstallState.Installed)
        {
            errors.WriteLine((job.state == BundleInstallState.Incompatible ? "This is not a bundle that can be installed: " : "The bundle could not be installed: ") + job.error);
            return NotInstalled;
        }
        output.WriteLine($"Installed \"{job.bundleName}\" in {job.targetFolder}: {MenuV2.SongCount(job.layout?.playableSongs ?? 0)} to play"
            + (job.secondGeneration ? " in the song browser." : " in the Classic song list."));
        return Installed;
    }

    /// <summary>
    /// Prints BUNDLE/SONG (folder names, as <c>--play</c> takes them), the playable difficulties, the BPM and the
    /// length (m:ss), tab-separated: the built-in songs, then the library in the browser's order.
    /// </summary>
    public static int ListSongs(TextWriter output)
    {
        var bundles = new List<LibraryBundle> { BaseGameBundle.Build() };
        var scanned = LibraryScan.ScanBundles(LibraryScan.BundlesFolder);
        LibraryOrder.SortBundles(scanned);
        bundles.AddRange(scanned);
        foreach (var bundle in bundles)
        {
            string bundleName = bundle.isBuiltIn ? BaseGameBundle.BundleName : bundle.folderName;
            foreach (var song in bundle.songs)
            {
                var facts = SongFacts.Of(song);
                var playable = new List<string>();
                foreach (var d in song.difficultyNames)
                    if (MenuV2.PlayProblem(song, d) == null && facts.Chart(d) is { error: null }) playable.Add(d);
                if (playable.Count == 0) continue;
                string name = song.builtInSong != null ? song.songName ?? song.folderName : song.folderName;
                output.WriteLine(bundleName + "/" + name + "\t" + string.Join(",", playable) + "\t"
                    + facts.bpm.ToString("0.##", CultureInfo.InvariantCulture) + "\t" + FormatLength(facts.lengthSeconds));
            }
        }
        return 0;
    }

    /// <summary>Steps the headless engine until the work on its worker is over (the command runs no frames of its own).</summary>
    private static void Settle(Task work)
    {
        while (!work.IsCompleted) Engine.Step(1f / 120f);
    }

    /// <summary>"m:ss" (0:00 when the length is not known).</summary>
    public static string FormatLength(float seconds)
    {
        int s = (int)MathF.Round(MathF.Max(0, seconds));
        return (s / 60).ToString(CultureInfo.InvariantCulture) + ":" + (s % 60).ToString("00", CultureInfo.InvariantCulture);
    }
}
