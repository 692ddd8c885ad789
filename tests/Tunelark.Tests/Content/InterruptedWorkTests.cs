/*
 * Drives GameSetup.RecoverInterruptedWork over the leftovers of bundle installs, mod updates,
 * stage saves and the song conversion. Each test plants files with Write, Journal or
 * ClassicLibrary, runs recovery once, then reads the folders back. Several asserts compare a whole
 * folder listing, so a stray temporary file fails the test just as a lost folder does. xUnit
 * builds a new instance for each case, which gives each its own harness, disposed afterwards.
 */
using Tunelark.Content;
using Tunelark.Platform;
using Tunelark.Tests.Harness;

namespace Tunelark.Tests.Content;

/// <summary>
/// What a run killed in the middle of its work leaves on disk, laid out by hand as each step of the work leaves it,
/// and what the next start makes of it.
/// </summary>
public sealed class InterruptedWorkTests : IDisposable
{
    private readonly GameHarness _h = new();
    public void Dispose() => _h.Dispose();

    private string Data(string relative) => _h.DataPath(relative);

    private static void Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// Both paths are made absolute before they go into the journal, so its text does not depend on
    /// the current folder.
    /// </summary>
    private static string Journal(string target, string aside) =>
        Json.Serialize(new Dictionary<string, string> { ["target"] = Path.GetFullPath(target), ["aside"] = Path.GetFullPath(aside) });

    [Fact]
    public void Staging_folders_and_a_half_downloaded_archive_are_removed()
    {
        Write(BundleInstall.StagingFolder + "/Song/meta.json", "{}");
        Write(BundleInstall.UnwrapFolder + "/bundle-meta.json", "{}");
        Write(BundleInstall.DownloadArchive, "PK");
        // The text stops in the middle of a string, as a cut-off write would leave it. No .swap-
        // file goes with it, so recovery drops it and leaves the finished "Kept" alone.
        Write(Data("Scenes/.saving-0123/scene.json"), "{\"sceneName\":\"half");
        Write(Data("Mods/.install-42/bundle-meta.json"), "{}");
        Write(Data("Mods/.download-42.zip"), "PK");
        Write(Data("Scenes/Kept/scene.json"), "{}");

        GameSetup.RecoverInterruptedWork();

        // GetFileSystemEntries throws on a missing folder, so this also requires that the
        // temporary folder itself still exists.
        Assert.Empty(Directory.GetFileSystemEntries(BundleInstall.TmpFolder));
        Assert.Equal(new[] { "Kept" }, Directory.GetFileSystemEntries(Data("Scenes")).Select(Path.GetFileName));
        Assert.Empty(Directory.GetFileSystemEntries(Data("Mods")));
    }

    /// <summary>
    /// What is left decides the outcome. Target missing and staging present: the staged copy moves
    /// in. Target missing and no staging: the copy set aside goes back. Target present: it stays
    /// and the old copy is deleted.
    /// </summary>
    [Theory]
    [InlineData("moved aside, new copy staged", true, true, "new")]
    [InlineData("moved aside, staging already gone", true, false, "old")]
    [InlineData("swap done, aside not yet deleted", false, false, "new")]
    public void A_bundle_swap_cut_off_is_finished_or_rolled_back(string when, bool targetMissing, bool stagedKept, string expected)
    {
        string target = Data("Bundles/Pack");
        string aside = BundleInstall.TmpFolder + "/replaced-Pack";
        Write(aside + "/bundle-meta.json", "old");
        if (!targetMissing) Write(target + "/bundle-meta.json", "new");
        if (stagedKept) Write(BundleInstall.StagingFolder + "/bundle-meta.json", "new");
        Write(BundleInstall.JournalFile, Journal(target, aside));

        GameSetup.RecoverInterruptedWork();

        // The case's description serves as the failure message, so a failed row says which cut-off
        // point it stands for.
        Assert.True(File.Exists(target + "/bundle-meta.json"), when);
        Assert.Equal(expected, File.ReadAllText(target + "/bundle-meta.json"));
        Assert.False(Directory.Exists(aside), when);
        Assert.False(File.Exists(BundleInstall.JournalFile), when);
        Assert.False(Directory.Exists(BundleInstall.StagingFolder), when);
    }

    [Fact]
    public void A_journal_that_names_folders_outside_the_game_moves_nothing()
    {
        // This folder lies outside the harness's data, so the test has to delete it itself, in the
        // finally block.
        string outside = Path.Combine(Path.GetTempPath(), "tunelark-outside-" + Guid.NewGuid().ToString("N"));
        Write(outside + "/keep.txt", "mine");
        try
        {
            Write(BundleInstall.StagingFolder + "/bundle-meta.json", "new");
            // The target is a proper bundle path and a staged copy is ready; only the aside path
            // is outside. The whole journal is refused all the same: the staged copy does not move
            // in either.
            Write(BundleInstall.JournalFile, Journal(Data("Bundles/Pack"), outside));
            GameSetup.RecoverInterruptedWork();
            Assert.Equal("mine", File.ReadAllText(outside + "/keep.txt"));
            Assert.False(Directory.Exists(Data("Bundles/Pack")));
            // The refused journal is deleted too, so the next start does not meet it again.
            Assert.False(File.Exists(BundleInstall.JournalFile));
        }
        finally { SafeFiles.DeleteTree(outside); }
    }

    /// <summary>
    /// With the new copy on disk the swap is completed; without it the replaced stage returns under
    /// its own name.
    /// </summary>
    [Theory]
    [InlineData(true, "new")]
    [InlineData(false, "old")]
    public void A_stage_save_cut_off_mid_swap_keeps_a_whole_stage(bool newCopyWritten, string expected)
    {
        Write(Data("Scenes/.replaced-abc/scene.json"), "old");
        if (newCopyWritten) Write(Data("Scenes/.saving-abc/scene.json"), "new");
        // The shared suffix "abc" ties the three leftovers together, and this file's text is the
        // stage's real folder name. Without it the hidden names would not tell where the stage
        // belongs.
        Write(Data("Scenes/.swap-abc"), "My Stage");

        GameSetup.RecoverInterruptedWork();

        Assert.Equal(expected, File.ReadAllText(Data("Scenes/My Stage/scene.json")));
        Assert.Equal(new[] { "My Stage" }, Directory.GetFileSystemEntries(Data("Scenes")).Select(Path.GetFileName));
    }

    /// <summary>
    /// The number after ".old-" is the mod's folder name. Mod 42 has no current folder, so its old
    /// copy is moved back; mod 43 has one, so its old copy is deleted.
    /// </summary>
    [Fact]
    public void A_mod_whose_new_copy_never_moved_in_gets_its_old_copy_back()
    {
        Write(Data("Mods/.old-42/bundle-meta.json"), "old");
        Write(Data("Mods/.old-43/bundle-meta.json"), "older");
        Write(Data("Mods/43/bundle-meta.json"), "new");

        GameSetup.RecoverInterruptedWork();

        Assert.Equal("old", File.ReadAllText(Data("Mods/42/bundle-meta.json")));
        Assert.Equal("new", File.ReadAllText(Data("Mods/43/bundle-meta.json")));
        // Sorted because the file system promises no order for a listing.
        Assert.Equal(new[] { "42", "43" }, Directory.GetFileSystemEntries(Data("Mods")).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void A_conversion_cut_off_is_finished_and_its_bundles_reach_the_library()
    {
        // NewBundles holds bundles whose conversion had begun, Songs those still waiting for the
        // player to ask for it. Only the first kind may be touched by recovery.
        var waiting = ClassicLibrary.Bundle(Data("NewBundles"), "Pack");
        ClassicLibrary.Song(waiting, "One");
        var left = ClassicLibrary.Bundle(Data("Songs"), "Not Yet");
        ClassicLibrary.Song(left, "Two");

        GameSetup.RecoverInterruptedWork();

        Assert.Empty(Directory.GetFileSystemEntries(Data("NewBundles")));
        // The fixture's record names the difficulty "Hard", which turns Chart.json into
        // Chart-hard.json.
        Assert.True(File.Exists(Data("Bundles/Pack/One/Chart-hard.json")));
        // Scanning the result proves that the record was rewritten in the newer form, not just
        // that the folder was moved.
        var listed = Assert.Single(LibraryScan.ScanBundles(Data("Bundles")));
        Assert.Equal("One", Assert.Single(listed.songs).songName);
        Assert.True(File.Exists(Data("Songs/Not Yet/Two/Chart.json")), "bundles the player has not converted stay");
    }
}
