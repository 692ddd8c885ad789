/*
 * Covers installing bundles from a web address, through the classic menu's download window, and
 * from paths dropped on the song list or the title. A loopback server supplies the downloads,
 * PackOneBytes builds the archive, and Download starts a transfer and steps the harness until it
 * settles or a given condition holds. Classic bundles end up under Songs and second-generation
 * ones under Bundles, and the tests check both the folders and the prompts or rows shown. The last
 * test follows the title to the classic song list, back again, and on to the migration scene.
 */
using Tunelark.Content;
using Tunelark.Gameplay;
using Tunelark.Menus;
using Tunelark.Platform;
using Tunelark.Platform.UI;
using Tunelark.Tests.Content;
using Tunelark.Tests.Harness;

namespace Tunelark.Tests.Menus;

public sealed class BundleDownloadTests : IDisposable
{
    private readonly GameHarness _h = new();
    private readonly LoopbackHttpServer _server = new();
    private string Songs => _h.DataPath("Songs");

    /// <summary>
    /// xUnit calls this after each test case, and each InlineData row is a case with its own server
    /// and harness.
    /// </summary>
    public void Dispose()
    {
        _server.Dispose();
        _h.Dispose();
    }

    /// <summary>
    /// The archive is built under a unique temporary name, so runs side by side do not collide, and
    /// is deleted once its bytes are in memory. The bundle name can be changed to test how the
    /// installer treats odd names.
    /// </summary>
    private byte[] PackOneBytes(string bundleName = "Pack One")
    {
        string zip = ClassicLibrary.PackOneZip(Path.Combine(Path.GetTempPath(), "tunelark-pack-" + Guid.NewGuid().ToString("N") + ".zip"), bundleName: bundleName);
        var bytes = File.ReadAllBytes(zip);
        File.Delete(zip);
        return bytes;
    }

    /// <summary>
    /// Leaves the menu with the warning confirmed and the download window open, which is where
    /// Download expects it.
    /// </summary>
    private Menu Open()
    {
        var m = ClassicMenuHarness.Open(_h);
        m.ConfirmCanaryWarning();
        m.OpenDownloadWindow();
        return m;
    }

    /// <summary>Starts a download of the address and steps until it settles; returns whether the extracting prompt ever showed.</summary>
    private bool Download(Menu m, string url, Func<bool>? until = null)
    {
        m.bundleUrlField!.text = url;
        m.DownloadBundle(m.bundleUrlField);
        bool extracting = false;
        Assert.True(_h.StepUntilLoaded(() =>
        {
            // Gathered on every check, because the prompt may already be gone when the download
            // settles.
            extracting |= m.extractingBundlePrompt!.activeSelf;
            // The fallback applies when no condition was given; a condition that returns false
            // keeps the wait going. With a condition, the method can return while the download is
            // still busy.
            return until?.Invoke() ?? !m.downloadBusy;
        }), "the download did not settle");
        return extracting;
    }

    [Fact]
    public void A_zipped_bundle_from_an_address_is_installed_and_listed()
    {
        _server.OnBytes("/pack.zip", PackOneBytes());
        var m = Open();
        Download(m, _server.Url("/pack.zip"));
        Assert.False(m.downloadWindow!.activeSelf);
        // activeSelf reads the prompt's own flag, whatever the state of its parents, so it can be
        // checked after the window has closed.
        Assert.True(m.bundleUrlPrompt!.activeSelf);
        // The file system promises no order, so the names are sorted. Ignoring case puts
        // "bundle-meta.json" before "Song A"; a plain ordinal sort would put it last, since 'S' is
        // 83 and 'b' is 98.
        Assert.Equal(new[] { "bundle-meta.json", "Song A", "Song B" }, Directory.GetFileSystemEntries(Songs + "/Pack One").Select(Path.GetFileName).OrderBy(n => n, StringComparer.OrdinalIgnoreCase));
        Assert.Equal("Pack One", Assert.Single(m.bundleRows).bundleName);
        // The downloaded archive and its unpacked copy must both be cleared away after the
        // install.
        Assert.False(File.Exists(_h.DataPath("tmp/bundle.zip")));
        Assert.False(Directory.Exists(_h.DataPath("tmp/bundle")));
        Assert.Contains("Installed \"Pack One\": 2 songs to play, in the Classic song list.", Notice.shown);
    }

    [Theory]
    [InlineData("/missing", "404")]
    [InlineData("/broken", "500")]
    public void An_error_status_shows_the_failure_prompt_and_never_the_extracting_prompt(string path, string code)
    {
        // Set up for both rows; "/missing" is left unregistered and relies on the server answering
        // unknown paths with 404.
        _server.OnStatus("/broken", 500);
        var m = Open();
        bool extracting = Download(m, _server.Url(path));
        Assert.False(extracting);
        Assert.True(m.bundleDownloadFailPrompt!.activeSelf);
        Assert.Contains(code, m.downloadFailText!.text);
        Assert.False(Directory.Exists(Songs + "/Pack One"));
        m.BackToUrlPrompt();
        Assert.True(m.bundleUrlPrompt!.activeSelf);
    }

    [Theory]
    [InlineData("ftp://example.org/pack.zip")]
    [InlineData("file:///etc/passwd")]
    [InlineData("not an address")]
    public void A_non_web_address_is_refused_with_the_failure_prompt(string url)
    {
        var m = Open();
        Download(m, url);
        Assert.True(m.bundleDownloadFailPrompt!.activeSelf);
        // A wrong scheme and text that is no address at all must both lead to a message that
        // mentions http.
        Assert.Contains("http", m.downloadFailText!.text);
    }

    [Fact]
    public void The_download_window_shows_bytes_and_can_be_cancelled()
    {
        _server.OnStall("/slow.zip");
        var m = Open();
        m.bundleUrlField!.text = _server.Url("/slow.zip");
        // Called directly because the Download helper waits until the transfer settles, and this
        // test has to look at the window while it is still running.
        m.DownloadBundle(m.bundleUrlField);
        _h.Step(3);
        Assert.True(m.downloadingBundlePrompt!.activeSelf);
        Assert.StartsWith("Downloading...", m.downloadProgressText!.text);
        m.CancelDownload();
        // Cancelling takes effect over the following steps, so the prompt is checked after the
        // busy flag clears.
        Assert.True(_h.StepUntilLoaded(() => !m.downloadBusy));
        Assert.True(m.bundleDownloadFailPrompt!.activeSelf);
        Assert.Equal("The download was cancelled.", m.downloadFailText!.text);
    }

    [Theory]
    [InlineData("..")]
    [InlineData("a/b")]
    [InlineData("")]
    public void A_bundle_name_that_is_not_one_folder_is_incompatible_and_changes_nothing(string name)
    {
        _server.OnBytes("/bad.zip", PackOneBytes(name));
        var m = Open();
        // A local function, so the tree is read afresh before and after. The tmp folder and
        // Player.log are left out because an ordinary run may change them.
        string[] Files() => ClassicLibrary.Tree(_h.dataFolder).Where(p => !p.StartsWith("tmp") && p != "Player.log").ToArray();
        var before = Files();
        Download(m, _server.Url("/bad.zip"));
        Assert.True(m.bundleIncompatiblePrompt!.activeSelf);
        Assert.Contains("not a bundle", m.incompatibleText!.text);
        Assert.Equal(before, Files());
        // Also requires the tmp folder to exist, since listing a missing folder throws.
        Assert.Empty(Directory.GetFileSystemEntries(_h.DataPath("tmp")));
        // The tree comparison stops at the data folder, so the place that ".." leads to is checked
        // on its own.
        Assert.False(Directory.Exists(Path.Combine(_h.dataFolder, "..", "Pack One")));
    }

    [Fact]
    public void Replacing_an_installed_bundle_asks_first()
    {
        var b = ClassicLibrary.Bundle(Songs, "Pack One");
        ClassicLibrary.Song(b, "Old Song");
        _server.OnBytes("/pack.zip", PackOneBytes());
        var m = Open();
        // Stops at the question, with the download still waiting for an answer; the busy flag
        // clears after one of the two replies below.
        Download(m, _server.Url("/pack.zip"), () => m.bundleReplacePrompt!.activeSelf);
        Assert.Contains("\"Pack One\" is already installed", m.replaceText!.text);
        m.KeepInstalledBundle();
        Assert.True(_h.StepUntilLoaded(() => !m.downloadBusy));
        Assert.True(Directory.Exists(Songs + "/Pack One/Old Song"));
        // Keeping the old bundle leaves the window open, unlike a finished install.
        Assert.True(m.downloadWindow!.activeSelf);

        Download(m, _server.Url("/pack.zip"), () => m.bundleReplacePrompt!.activeSelf);
        m.ConfirmReplaceBundle();
        Assert.True(_h.StepUntilLoaded(() => !m.downloadBusy));
        // The old folder is replaced as a whole, not merged: a song missing from the new archive
        // must be gone.
        Assert.False(Directory.Exists(Songs + "/Pack One/Old Song"));
        Assert.True(Directory.Exists(Songs + "/Pack One/Song A"));
        Assert.Equal(new[] { "Song A", "Song B" }, Assert.Single(m.bundleRows).songs.Select(s => s.songName));
    }

    [Fact]
    public void A_zip_dropped_on_the_song_list_is_installed()
    {
        // Open is not used here, since a drop needs no download window.
        var m = ClassicMenuHarness.Open(_h);
        m.ConfirmCanaryWarning();
        string zip = _h.DataPath("drop.zip");
        File.WriteAllBytes(zip, PackOneBytes());
        _h.backend.DropPaths(zip);
        Assert.True(_h.StepUntilLoaded(() => Notice.shown.Contains("Installed \"Pack One\": 2 songs to play, in the Classic song list.")));
        // The dropped archive belongs to the player and must survive, unlike a downloaded one in
        // tmp.
        Assert.True(File.Exists(zip));
        Assert.Equal("Pack One", Assert.Single(m.bundleRows).bundleName);
    }

    /// <summary>Presses Play on the title and waits for the play screen, whose empty info panel holds the card.</summary>
    private ClassicLayoutCard OpenPlayScreen()
    {
        // The title scene must be loaded before this is called, because the menu instance and the
        // title screen are both looked up in it.
        var menu = MenuV2.Instance!;
        _h.Find<TitleScreen>()!.PressSelected();
        Assert.True(_h.StepUntilLoaded(() => menu.isPlayScreenOpen && !menu.isSliding && menu.libraryReady, 10));
        return _h.Find<ClassicLayoutCard>()!;
    }

    [Fact]
    public void A_folder_dropped_on_the_title_is_installed_and_the_convert_card_counts_it()
    {
        // The folder name and the bundle name differ on purpose: the install lands in "Dropped
        // Pack", not "Dropped".
        string source = ClassicLibrary.Bundle(_h.DataPath("outside"), "Dropped", "Dropped Pack");
        ClassicLibrary.Song(source, "Song");
        _h.LoadScene("Title");
        var play = OpenPlayScreen();
        // The card stays hidden while no classic bundle is installed, then appears with a count of
        // 1 after the drop.
        Assert.False(play.convertCard!.gameObject.activeSelf);
        _h.backend.DropPaths(source);
        Assert.True(_h.StepUntilLoaded(() => Notice.shown.Contains("Installed \"Dropped Pack\": 1 song to play, in the Classic song list.")));
        Assert.True(File.Exists(Songs + "/Dropped Pack/Song/Chart.json"));
        Assert.True(play.convertCard.gameObject.activeSelf);
        Assert.Equal("1 bundle in the old layout — convert", play.convertCardText!.text);
    }

    [Fact]
    public void A_second_generation_bundle_dropped_on_the_title_lands_in_the_browser_opened_on_its_first_song()
    {
        string source = LibraryFixture.Bundle(_h.DataPath("outside"), "Folder", "New Pack");
        LibraryFixture.Song(source, "First", difficulties: new[] { "Easy", "Hard" });
        LibraryFixture.Song(source, "Second");
        _h.LoadScene("Title");
        var menu = MenuV2.Instance!;
        _h.backend.DropPaths(source);
        // Nothing here presses Play, so the install itself has to open the play screen and select
        // a song.
        Assert.True(_h.StepUntilLoaded(() => menu.isPlayScreenOpen && !menu.isSliding && menu._currentMeta != null));

        Assert.True(File.Exists(_h.DataPath("Bundles") + "/New Pack/First/Chart-easy.json"));
        Assert.False(Directory.Exists(Songs + "/New Pack"));
        var row = menu.bundles.First(b => b.Name == "New Pack");
        Assert.True(row.expanded);
        Assert.Equal("2 songs", row.songsAmountText!.text);
        Assert.Equal("First", menu._currentMeta!.songName);
        // The keyboard focus must be on the first song's row, not just the info panel showing that
        // song.
        Assert.Equal("First", EventSystem.current!.currentSelectedGameObject!.GetComponent<SongButtonV2>()!.Meta!.songName);
        Assert.Contains(SceneManager.FindAll<NotificationObject>(false), n => n.notificationText!.text == "Installed \"New Pack\": 2 songs to play.");
        // A second-generation bundle must not be counted among those to convert.
        Assert.Equal(0, ClassicLayoutCard.ClassicBundleCount());
    }

    [Fact]
    public void A_bundle_without_a_playable_song_is_refused_with_the_reason()
    {
        string source = LibraryFixture.Bundle(_h.DataPath("outside"), "Folder", "Empty Pack");
        // The bundle's one song lacks its Inst.ogg, so nothing in it can be played.
        LibraryFixture.Song(source, "No Audio", inst: false);
        _h.LoadScene("Title");
        // On the title, refusals appear in this component's own prompt rather than in the classic
        // menu's.
        var drops = _h.Find<BundleDropInstaller>()!;
        _h.backend.DropPaths(source);
        Assert.True(_h.StepUntilLoaded(() => drops.incompatiblePrompt!.activeSelf));
        Assert.Contains("no song that can be played: No Audio has no \"Inst.ogg\"", drops.incompatibleText!.text);
        Assert.False(Directory.Exists(_h.DataPath("Bundles") + "/Empty Pack"));
    }

    [Fact]
    public void A_bad_archive_dropped_on_the_title_shows_the_incompatible_prompt()
    {
        string zip = _h.DataPath("bad.zip");
        // The name ends in .zip but the content is plain text, so reading it as an archive fails.
        File.WriteAllText(zip, "not a zip");
        _h.LoadScene("Title");
        var drops = _h.Find<BundleDropInstaller>()!;
        _h.backend.DropPaths(zip);
        Assert.True(_h.StepUntilLoaded(() => drops.incompatiblePrompt!.activeSelf));
        Assert.Contains("not a readable zip", drops.incompatibleText!.text);
        drops.Close();
        Assert.False(drops.window!.activeSelf);
        Assert.False(Directory.Exists(Songs + "/bad"));
    }

    [Fact]
    public void The_title_opens_the_classic_song_list_and_the_migration()
    {
        // Written before the title loads, so the convert card has a bundle to count.
        ClassicLibrary.Song(ClassicLibrary.Bundle(Songs, "Old"), "Song");
        _h.LoadScene("Title");
        var play = OpenPlayScreen();
        Assert.True(play.convertCard!.gameObject.activeInHierarchy);
        Assert.Equal("1 bundle in the old layout — convert", play.convertCardText!.text);
        _h.Click((RectTransform)play.transform.Find("ClassicSongList")!);
        // The pattern is false while the classic menu does not exist yet, so the wait can run
        // across the scene change.
        Assert.True(_h.StepUntil(() => Menu.instance?.mainMenu is { activeInHierarchy: true }, 15));
        // Opening the list must not leave a song chosen.
        Assert.Null(Song.currentSong);
        Assert.Equal("Old", Assert.Single(Menu.instance!.bundleRows).bundleName);

        Menu.instance.BackToTitle();
        // Waits for the new menu instance as well as the scene.
        Assert.True(_h.StepUntil(() => SceneManager.IsLoaded("Title") && MenuV2.Instance != null, 15));
        _h.StepSeconds(2);
        _h.Find<ClassicLayoutCard>()!.OpenMigration();
        Assert.True(_h.StepUntil(() => SceneManager.IsLoaded(BundleMigration.SceneName), 15));
    }
}
