/*
 * Drives BundleInstall from a zip or a dropped folder to a settled state and compares the folders
 * on disk. An install has two halves: FromArchive or FromFolder stages the bundle and settles on
 * Ready, NeedsReplaceConfirmation or Incompatible, and Install then moves it into Songs and ends
 * in Installed or Failed. Either half may still be working when its call returns, so the tests
 * pass the job through Wait before they look at its state or at the disk. ClassicLibrary builds
 * the bundles and archives, and BadArchive makes the spoiled ones for the refusal test.
 */
using Tunelark.Content;
using Tunelark.Platform;
using Tunelark.Tests.Harness;
using Tunelark.Tests.Platform;

namespace Tunelark.Tests.Content;

public sealed class BundleInstallTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test and each theory case, so every one
    /// starts with its own harness, which Dispose ends.
    /// </summary>
    private readonly GameHarness _h = new(registerGameScenes: false);
    private string Songs => _h.DataPath("Songs");
    private string Work => _h.DataPath("work");

    public BundleInstallTests() => Directory.CreateDirectory(Work);
    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Polls until the job leaves the two working states. Every other state counts as settled,
    /// failure included, so callers must assert which one they got.
    /// </summary>
    private static BundleInstall Wait(BundleInstall job)
    {
        var until = Environment.TickCount64 + 20_000;
        while (job.state is BundleInstallState.Staging or BundleInstallState.Installing)
        {
            Assert.True(Environment.TickCount64 < until, "the install did not settle");
            Thread.Sleep(5);
        }
        return job;
    }

    /// <summary>An installed "Pack One" with a song of its own and a file the player added.</summary>
    private void InstallOldPackOne()
    {
        // Neither Old Song nor notes.txt is in the new archive, so their presence or absence
        // afterwards tells which copy is installed.
        var b = ClassicLibrary.Bundle(Songs, "Pack One");
        ClassicLibrary.Song(b, "Old Song");
        File.WriteAllText(Path.Combine(b, "notes.txt"), "mine");
    }

    [Fact]
    public void Pack_one_installs_as_its_folder_and_is_listed()
    {
        string zip = ClassicLibrary.PackOneZip(Path.Combine(Work, "pack.zip"));
        var job = Wait(BundleInstall.FromArchive(zip, deleteArchiveAfter: false));
        Assert.Equal(BundleInstallState.Ready, job.state);
        Assert.False(Directory.Exists(Songs + "/Pack One"), "nothing is installed before Install");
        job.Install();
        Wait(job);
        Assert.Equal(BundleInstallState.Installed, job.state);
        // The list is compared in order, with capitals before small letters, which puts
        // bundle-meta.json last.
        Assert.Equal(new[] { "Song A", "Song A/Chart.json", "Song A/Inst.ogg", "Song A/meta.json", "Song B", "Song B/Chart.json", "Song B/Inst.ogg", "Song B/meta.json", "bundle-meta.json" },
            ClassicLibrary.Tree(Songs + "/Pack One"));
        Assert.False(Directory.Exists(BundleInstall.StagingFolder));
        Assert.True(File.Exists(zip), "a dropped archive is the player's and stays");
        var listed = LibraryScan.ScanV1(Songs);
        Assert.Equal("Pack One", Assert.Single(listed).meta.bundleName);
        Assert.Equal(2, listed[0].songs.Count);
    }

    [Fact]
    public void Replacing_waits_for_a_yes_and_then_swaps_the_whole_bundle()
    {
        InstallOldPackOne();
        string zip = ClassicLibrary.PackOneZip(Path.Combine(Work, "pack.zip"));

        var no = Wait(BundleInstall.FromArchive(zip, false));
        Assert.Equal(BundleInstallState.NeedsReplaceConfirmation, no.state);
        // Discard has to clear the staging folder and leave the installed copy alone; the second
        // job below then starts again from the same zip.
        no.Discard();
        Assert.Equal(BundleInstallState.Discarded, no.state);
        Assert.True(File.Exists(Songs + "/Pack One/Old Song/meta.json"));
        Assert.False(Directory.Exists(BundleInstall.StagingFolder));

        var yes = Wait(BundleInstall.FromArchive(zip, false));
        // Calling Install on a job that waits for confirmation is itself the yes; nothing else is
        // passed.
        yes.Install();
        Wait(yes);
        Assert.Equal(BundleInstallState.Installed, yes.state);
        Assert.False(Directory.Exists(Songs + "/Pack One/Old Song"), "a song only in the old copy is gone");
        Assert.False(File.Exists(Songs + "/Pack One/notes.txt"));
        Assert.True(File.Exists(Songs + "/Pack One/Song B/meta.json"));
        // The replaced copy must not stay behind in the temporary folder once the swap is done.
        Assert.Empty(Directory.GetDirectories(BundleInstall.TmpFolder));
    }

    [Fact]
    public void A_swap_that_fails_puts_the_installed_copy_back()
    {
        InstallOldPackOne();
        var job = Wait(BundleInstall.FromArchive(ClassicLibrary.PackOneZip(Path.Combine(Work, "pack.zip")), false));
        Assert.Equal(BundleInstallState.NeedsReplaceConfirmation, job.state);
        SafeFiles.DeleteTree(BundleInstall.StagingFolder); // the staged copy vanishes before the move
        // With nothing left to move into place the swap cannot succeed, so the job must end in
        // Failed with the old copy back under its own name.
        job.Install();
        Wait(job);
        Assert.Equal(BundleInstallState.Failed, job.state);
        Assert.Equal("mine", File.ReadAllText(Songs + "/Pack One/notes.txt"));
        Assert.True(File.Exists(Songs + "/Pack One/Old Song/meta.json"));
        Assert.Empty(Directory.GetDirectories(BundleInstall.TmpFolder));
    }

    [Fact]
    public void A_leftover_staging_folder_is_cleared_first()
    {
        // The leftovers lie where the next bundle is staged. If they were not cleared first, they
        // would move into Songs together with the pack.
        Directory.CreateDirectory(BundleInstall.StagingFolder + "/Stale Song");
        File.WriteAllText(BundleInstall.StagingFolder + "/stale.txt", "x");
        var job = Wait(BundleInstall.FromArchive(ClassicLibrary.PackOneZip(Path.Combine(Work, "pack.zip")), false));
        job.Install();
        Wait(job);
        Assert.False(Directory.Exists(Songs + "/Pack One/Stale Song"));
        Assert.False(File.Exists(Songs + "/Pack One/stale.txt"));
    }

    /// <summary>
    /// The first string selects the case in BadArchive; the second only describes it in the test's
    /// name and is ignored by the test. A new kind needs its own case there, because an unknown one
    /// falls to the default and becomes the html page.
    /// </summary>
    public static TheoryData<string, string> BadArchives => new()
    {
        { "encrypted", "made by zip -e" },
        { "longer-than-declared", "a record that claims fewer bytes than the data holds" },
        { "nested-twice", "the record two folders down" },
        { "no-meta", "no bundle-meta.json" },
        { "name-dotdot", ".." },
        { "name-slash", "a/b" },
        { "name-empty", "" },
        { "name-device", "CON" },
        { "entry-parent", "../evil.txt" },
        { "entry-absolute", "/abs" },
        { "entry-symlink", "link" },
        { "bomb", "over the cap" },
        { "truncated", "cut in half" },
        { "not-a-zip", "html page" },
    };

    private string BadArchive(string kind)
    {
        string zip = Path.Combine(Work, kind + ".zip");
        switch (kind)
        {
            case "encrypted": return Fixture("encrypted-pack-one.zip");
            case "longer-than-declared":
                ClassicLibrary.PackOneZip(zip);
                // The entry's record now claims 10 bytes while its data unpacks to more, which the
                // test expects to be reported as damage.
                ClassicLibrary.SetDeclaredSize(zip, "Song A/Chart.json", 10);
                return zip;
            // One enclosing folder is accepted, as the test of the zipped folder shows; two are
            // refused.
            case "nested-twice": return ClassicLibrary.PackOneZip(zip, prefix: "Outer/Pack One/");
            case "no-meta": return SafeZipTests.BuildZip(zip, ("Song A/meta.json", "{}", 0));
            case "name-dotdot": return ClassicLibrary.PackOneZip(zip, bundleName: "..");
            case "name-slash": return ClassicLibrary.PackOneZip(zip, bundleName: "a/b");
            case "name-empty": return ClassicLibrary.PackOneZip(zip, bundleName: "");
            case "name-device": return ClassicLibrary.PackOneZip(zip, bundleName: "CON");
            case "entry-parent": return SafeZipTests.BuildZip(zip, ("bundle-meta.json", ClassicLibrary.BundleMetaText("Pack One"), 0), ("../evil.txt", "x", 0));
            case "entry-absolute": return SafeZipTests.BuildZip(zip, ("bundle-meta.json", ClassicLibrary.BundleMetaText("Pack One"), 0), ("/abs", "x", 0));
            // The third value, 0 for the plain entries, makes this entry a symbolic link, and its
            // text is then the link's target.
            case "entry-symlink": return SafeZipTests.BuildZip(zip, ("bundle-meta.json", ClassicLibrary.BundleMetaText("Pack One"), 0), ("link", "/etc/passwd", 0xA1FF));
            case "bomb":
                ClassicLibrary.PackOneZip(zip);
                // The entry unpacks to 3,000,000 bytes, three times the cap of 1,000,000 that the
                // refusal test sets.
                ClassicLibrary.AddEntry(zip, "Song A/Voices.ogg", new byte[3_000_000]);
                return zip;
            case "truncated":
                ClassicLibrary.PackOneZip(zip);
                var bytes = File.ReadAllBytes(zip);
                // A zip keeps its directory of entries at the end, so the first half of the file
                // has lost it.
                File.WriteAllBytes(zip, bytes[..(bytes.Length / 2)]);
                return zip;
            default:
                File.WriteAllText(zip, "<html>404</html>");
                return zip;
        }
    }

    private static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Fixtures", "Archives", name);

    [Theory]
    [InlineData("generated")]
    [InlineData("zipped by Info-ZIP with desktop litter")]
    public void A_bundle_zipped_inside_one_folder_installs_as_that_folder_without_desktop_litter(string how)
    {
        string zip = how == "generated"
            ? ClassicLibrary.PackOneZip(Path.Combine(Work, "nested.zip"), prefix: "Pack One/")
            : Fixture("pack-one-in-a-folder-with-desktop-litter.zip");
        var job = Wait(BundleInstall.FromArchive(zip, deleteArchiveAfter: false));
        Assert.Equal(BundleInstallState.Ready, job.state);
        job.Install();
        Wait(job);
        Assert.Equal(BundleInstallState.Installed, job.state);
        var tree = ClassicLibrary.Tree(Songs + "/Pack One");
        Assert.Contains("bundle-meta.json", tree);
        Assert.Contains("Song A/Chart.json", tree);
        // Paths here are relative to the installed folder, so one containing "Pack One" would mean
        // that the wrapping folder was kept inside it.
        Assert.DoesNotContain(tree, p => p.Contains(".DS_Store") || p.Contains("Thumbs.db") || p.Contains("__MACOSX") || p.Contains("Pack One"));
        Assert.False(Directory.Exists(BundleInstall.StagingFolder));
        Assert.False(Directory.Exists(BundleInstall.UnwrapFolder));
        // Cleared after the install so that the check below sees only what the scan logs.
        Log.ClearCaptured();
        var listed = Assert.Single(LibraryScan.ScanV1(Songs));
        Assert.Equal("Pack One", listed.meta.bundleName);
        Assert.DoesNotContain(Log.Lines, l => l.StartsWith("Error", StringComparison.Ordinal) || l.Contains("Failed", StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(BadArchives))]
    public void A_refused_archive_changes_nothing_and_the_installed_bundle_is_intact(string kind, string _)
    {
        InstallOldPackOne();
        string zip = BadArchive(kind);
        // Taken after the archive is built, since the zip can lie in the work folder and would
        // otherwise count as a change.
        var before = ClassicLibrary.Tree(_h.dataFolder);
        // The limits are static, so they are restored in the finally; otherwise the small cap
        // would carry over into later tests.
        var saved = BundleInstall.zipLimits;
        BundleInstall.zipLimits = new ZipLimits { maxTotalBytes = 1_000_000 };
        try
        {
            var job = Wait(BundleInstall.FromArchive(zip, false));
            Assert.Equal(BundleInstallState.Incompatible, job.state);
            Assert.NotEqual("", job.error);
            if (kind == "encrypted") Assert.Contains("encrypted archives are not supported", job.error);
            if (kind == "longer-than-declared") Assert.Contains("damaged", job.error);
        }
        finally { BundleInstall.zipLimits = saved; }
        // Only the tmp folder's own entry is left out, as a refused job may create it. Anything
        // still inside, such as tmp/x, would show up as a difference.
        var after = ClassicLibrary.Tree(_h.dataFolder).Where(p => p != "tmp").ToArray();
        Assert.Equal(before.Where(p => p != "tmp").ToArray(), after);
        Assert.Equal("mine", File.ReadAllText(Songs + "/Pack One/notes.txt"));
        Assert.False(File.Exists(Path.Combine(_h.dataFolder, "evil.txt")));
        Assert.False(File.Exists(Path.Combine(Path.GetTempPath(), "evil.txt")));
    }

    [Fact]
    public void A_dropped_bundle_folder_is_copied_in_and_left_where_it_was()
    {
        // The folder's name and the bundle's name differ on purpose: the install goes to
        // Songs/Dropped Pack, not to Some Folder.
        string source = ClassicLibrary.Bundle(Work, "Some Folder", "Dropped Pack");
        ClassicLibrary.Song(source, "Song C");
        var job = Wait(BundleInstall.FromFolder(source));
        job.Install();
        Wait(job);
        Assert.Equal(BundleInstallState.Installed, job.state);
        Assert.True(File.Exists(Songs + "/Dropped Pack/Song C/Chart.json"));
        Assert.True(File.Exists(source + "/Song C/Chart.json"));
    }

    [Fact]
    public void A_dropped_folder_holding_a_link_is_refused()
    {
        if (OperatingSystem.IsWindows()) return;
        string source = ClassicLibrary.Bundle(Work, "Linked", "Linked Pack");
        // The link points to a real folder, so a copy that followed it would succeed and bring in
        // files from outside the bundle.
        Directory.CreateSymbolicLink(source + "/Song", "/etc");
        var job = Wait(BundleInstall.FromFolder(source));
        Assert.Equal(BundleInstallState.Incompatible, job.state);
        Assert.Contains("link", job.error);
        Assert.False(Directory.Exists(Songs + "/Linked Pack"));
    }
}
