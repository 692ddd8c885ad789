/*
 * Checks how the classic list draws names taken from files, and where the keyboard focus goes as
 * its import, download and conversion prompts open and close. The tests act through typed text and
 * tapped keys, which go to the focused object, so the focus is usually asserted before a key is
 * sent. A local HTTP server stands in for the network in the download test. The last test leaves
 * the menus and checks the size limit that archives from disk share with downloads.
 */
using Tunelark.Content;
using Tunelark.Gameplay;
using Tunelark.Menus;
using Tunelark.Platform;
using Tunelark.Platform.UI;
using Tunelark.Tests.Content;
using Tunelark.Tests.Harness;

namespace Tunelark.Tests.Menus;

/// <summary>The classic list's texts, prompts and keyboard focus.</summary>
public sealed class ClassicPromptTests : IDisposable
{
    private readonly GameHarness _h = new();
    private readonly LoopbackHttpServer _server = new();

    public void Dispose()
    {
        _server.Dispose();
        _h.Dispose();
    }

    /// <summary>
    /// Confirms the warning so that the focus is free for the prompts. A test that needs songs
    /// writes them before calling this.
    /// </summary>
    private Menu Open()
    {
        var m = ClassicMenuHarness.Open(_h);
        m.ConfirmCanaryWarning();
        return m;
    }

    /// <summary>
    /// Reads the event system afresh on each use, since the focus moves between steps; it is null
    /// when nothing is selected.
    /// </summary>
    private GameObject? Focused => EventSystem.current!.currentSelectedGameObject;

    [Fact]
    public void Texts_from_files_are_drawn_plain_in_the_rows_and_the_preview()
    {
        // The names hold markup on purpose: read as tags, "<size=9>" would vanish from plainText
        // and change the text's size.
        var b = ClassicLibrary.Bundle(_h.DataPath("Songs"), "Pack", "B <size=9>P");
        ClassicLibrary.Song(b, "Song", ClassicLibrary.SongMetaText("L <size=9>X", "Hard", 1, 0, 0, "Ana <b>", "Ben <i>", "Desc"));
        var m = Open();
        var bundle = Assert.Single(m.bundleRows);
        Assert.Equal("B <size=9>P", bundle.bundleNameText!.plainText);
        bundle.ToggleSongsVisibility();
        var row = Assert.Single(bundle.songs);
        Assert.Equal("L <size=9>X", row.songNameText!.plainText);
        row.PreviewSong();
        Assert.Equal("L <size=9>X", m.previewSongName!.plainText);
        Assert.Equal("Charted by Ben <i>", m.previewSongCharter!.plainText);
        // The label's own colour tag still works as markup, so it appears in text but not in
        // plainText, while the "<i>" from the file survives in both checks as written characters.
        Assert.StartsWith("<color=yellow>Charted by </color>", m.previewSongCharter.text);
        Assert.Equal("Ana <b>", m.previewSongComposer!.plainText);

        // Closing the song's bundle takes it off the preview panel.
        bundle.ToggleSongsVisibility();
        Assert.True(m.chooseSongMsg!.activeSelf);
        Assert.False(m.songDetails!.activeSelf);
        Assert.False(m.playSongButton!.interactable);
        Assert.Null(Song.instance!.selectedSong);
    }

    [Fact]
    public void The_import_error_takes_the_focus_and_enter_or_escape_close_it()
    {
        var m = Open();
        m.OpenImportPanel();
        Assert.Same(m.importPathField!.gameObject, Focused);
        // The typed text goes to the path field because it has the focus; the folder does not
        // exist, so the search ends in the error panel.
        _h.Type("/no/such/game");
        // Enter in the field searches.
        _h.Tap(KeyCode.Return);
        Assert.True(m.importErrorPanel!.activeSelf);
        Assert.True(Focused!.transform.IsChildOf(m.importErrorPanel.transform));
        // Several Tabs in a row show that the focus wraps inside the prompt rather than reaching
        // the panel behind it.
        for (int i = 0; i < 4; i++)
        {
            _h.Tap(KeyCode.Tab);
            Assert.True(Focused!.transform.IsChildOf(m.importErrorPanel.transform), "Tab left the prompt");
        }
        // Escape closes one layer at a time: first the error, which hands the focus back to the
        // path field, then the import panel.
        _h.Tap(KeyCode.Escape);
        Assert.False(m.importErrorPanel.activeSelf);
        Assert.True(m.importPanelBackground!.activeSelf);
        Assert.Same(m.importPathField.gameObject, Focused);
        _h.Tap(KeyCode.Escape);
        Assert.False(m.importPanelBackground.activeSelf);
        Assert.True(m.mainMenu!.activeInHierarchy);
    }

    [Fact]
    public void Enter_in_the_address_field_downloads_and_the_failure_prompt_has_the_focus()
    {
        var m = Open();
        m.OpenDownloadWindow();
        Assert.Same(m.bundleUrlField!.gameObject, Focused);
        // No answer is registered for this address, so the download fails and opens the prompt.
        _h.Type(_server.Url("/missing.zip"));
        _h.Tap(KeyCode.Return);
        Assert.True(_h.StepUntilLoaded(() => m.bundleDownloadFailPrompt!.activeSelf, 20));
        Assert.True(Focused!.transform.IsChildOf(m.bundleDownloadFailPrompt!.transform));
        _h.Tap(KeyCode.Tab);
        Assert.True(Focused!.transform.IsChildOf(m.downloadWindow!.transform));
        // Escape goes back to the address, and once more closes the window.
        _h.Tap(KeyCode.Escape);
        Assert.True(m.bundleUrlPrompt!.activeSelf);
        _h.Tap(KeyCode.Escape);
        Assert.False(m.downloadWindow.activeSelf);
    }

    [Fact]
    public void The_conversion_screens_take_the_focus_and_escape_goes_back_to_the_play_screen()
    {
        _h.LoadScene(BundleMigration.SceneName);
        _h.Step(2);
        var migration = _h.Find<BundleMigration>()!;
        Assert.Same(migration.convertButton!.gameObject, Focused);
        _h.Tap(KeyCode.Escape);
        Assert.True(_h.StepUntilLoaded(() => MenuV2.Instance is { isPlayScreenOpen: true }, 20));

        _h.LoadScene(BundleMigration.SceneName);
        _h.Step(2);
        // Escape left the first conversion scene, so the component has to be looked up again in
        // the newly loaded one.
        migration = _h.Find<BundleMigration>()!;
        _h.Tap(KeyCode.Return);
        Assert.True(_h.StepUntil(() => migration.completeScreen!.activeSelf, 20));
        Assert.Same(migration.doneButton!.gameObject, Focused);
        _h.Tap(KeyCode.Return);
        Assert.True(_h.StepUntilLoaded(() => MenuV2.Instance is { isPlayScreenOpen: true }, 20));
    }

    [Fact]
    public void A_dropped_archive_over_the_size_cap_is_refused_like_a_download()
    {
        string zip = _h.DataPath("big.zip");
        // SetLength gives the file its size without writing any content; one byte over the cap is
        // the smallest size that must be refused.
        using (var f = File.Create(zip)) f.SetLength(BundleInstall.MaxArchiveBytes + 1);
        var job = BundleInstall.FromArchive(zip, deleteArchiveAfter: false);
        Assert.True(_h.StepUntilLoaded(() => job.isDone, 20));
        Assert.Equal(BundleInstallState.Incompatible, job.state);
        Assert.Contains("larger than 512 MB", job.error);
        Assert.Equal(BundleInstall.MaxArchiveBytes, Menu.downloadOptions.maxBytes);
    }
}
