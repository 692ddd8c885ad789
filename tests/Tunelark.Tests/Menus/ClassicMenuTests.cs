/*
 * Opens the classic song list in the real play scene and checks its rows, its warning, its
 * previews and what its play buttons start. A test first writes songs to disk if it needs them,
 * then opens the scene through ClassicMenuHarness, and from there clicks rows, taps keys or calls
 * the menu's methods while the harness steps frames. Much of what is checked is static state on
 * Song, Player, OptionsV2 and SongListObject, so a test sets the values it depends on before it
 * acts.
 */
using Tunelark.Gameplay;
using Tunelark.Menus;
using Tunelark.Platform;
using Tunelark.Settings;
using Tunelark.Tests.Harness;

namespace Tunelark.Tests.Menus;

public sealed class ClassicMenuTests : IDisposable
{
    private readonly GameHarness _h = new();

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// The pack is written before the scene opens, because the tests read the rows as soon as the
    /// menu is returned. The warning is confirmed here so that it does not hold the focus; a test
    /// that looks at the warning itself has to open the menu through the harness instead.
    /// </summary>
    private Menu OpenWithPackOne()
    {
        ClassicMenuHarness.WritePackOne(_h);
        var m = ClassicMenuHarness.Open(_h);
        m.ConfirmCanaryWarning();
        return m;
    }

    /// <summary>
    /// Song C has a folder but no chart, so the bundle lists two songs and the log names the folder
    /// left out. The red of the difficulty text comes from the 1, 0, 0 that the harness writes for
    /// "Hard".
    /// </summary>
    [Fact]
    public void The_play_scene_with_no_song_shows_bundle_rows_with_hidden_song_rows_instead_of_an_error()
    {
        var m = OpenWithPackOne();
        Assert.False(Song.instance!.chartFailed);
        Assert.False(Song.instance.chartErrorPanel!.activeSelf);
        var bundle = Assert.Single(m.bundleRows);
        Assert.Equal("Pack One", bundle.bundleName);
        Assert.Equal("by Mira", bundle.authorText!.text);
        Assert.Equal(new[] { "Song A", "Song B" }, bundle.songs.Select(s => s.songName));
        Assert.All(bundle.songs, s => Assert.False(s.gameObject.activeSelf));
        Assert.True(Log.Contains("Failed to find required files in " + _h.dataFolder + "/Songs/Pack One/Song C"));
        Assert.False(m.playSongButton!.interactable);
        Assert.Equal("Hard", bundle.songs[0].songDifficultyText!.text);
        Assert.Equal(new Color(1, 0, 0, 1), bundle.songs[0].songDifficultyText!.color);

        // The direct call opens the bundle and the click on its row closes it again, which shows
        // that a click runs the same toggle.
        bundle.ToggleSongsVisibility();
        Assert.All(bundle.songs, s => Assert.True(s.gameObject.activeSelf));
        _h.Click((RectTransform)bundle.transform);
        Assert.All(bundle.songs, s => Assert.False(s.gameObject.activeSelf));
    }

    /// <summary>
    /// Skips OpenWithPackOne, which would confirm the warning before it could be checked.
    /// </summary>
    [Fact]
    public void The_warning_shows_until_confirmed_once_and_the_keys_work_it_and_then_the_list()
    {
        ClassicMenuHarness.WritePackOne(_h);
        var m = ClassicMenuHarness.Open(_h);
        Assert.True(m.canaryWarning!.activeSelf);
        // Enter confirms it (the focus starts on its button); the focus then moves to the first bundle row.
        var events = Tunelark.Platform.UI.EventSystem.current!;
        Assert.Same(m.confirmWarningButton!.gameObject, events.currentSelectedGameObject);
        _h.Tap(KeyCode.Return);
        Assert.False(m.canaryWarning.activeSelf);
        Assert.Same(m.bundleRows[0].gameObject, events.currentSelectedGameObject);
        // The same key now lands on the focused bundle row and expands it instead of confirming
        // the warning a second time.
        _h.Tap(KeyCode.Return);
        Assert.True(m.bundleRows[0].expanded);
        // The confirmation is a static flag, so showing the list again does not bring the warning
        // back.
        Assert.True(Menu.confirmedWarning);
        m.ShowSongList();
        Assert.False(m.canaryWarning.activeSelf);
    }

    [Fact]
    public void A_preview_fills_the_details_locks_other_rows_and_fades_in_to_the_players_volume()
    {
        var m = OpenWithPackOne();
        // Set before the preview starts, since this is the volume the fade-in must end on.
        OptionsV2.instVolume = 0.6f;
        var rows = ClassicMenuHarness.SongRows(m);
        m.bundleRows[0].ToggleSongsVisibility();
        _h.Click((RectTransform)rows[0].transform);
        Assert.True(SongListObject.noChanging);
        Assert.True(m.loadingMsg!.activeSelf);
        Assert.False(m.chooseSongMsg!.activeSelf);
        Assert.Equal("Song A", m.previewSongName!.text);
        Assert.Equal("<color=yellow>Charted by </color>Bar", m.previewSongCharter!.text);
        Assert.Equal("Foo", m.previewSongComposer!.text);
        Assert.Equal("First song", m.previewSongDescription!.text);
        Assert.Same(rows[0], Song.instance!.selectedSong);

        // The first preview is still loading and noChanging is set, so this call must change
        // neither the panel nor the selected song.
        rows[1].PreviewSong();
        Assert.Equal("Song A", m.previewSongName.text);
        Assert.Same(rows[0], Song.instance.selectedSong);

        var source = Song.instance.FirstMusicSource!;
        Assert.True(_h.StepUntilLoaded(() => m.songDetails!.activeSelf), "the preview did not load");
        Assert.False(SongListObject.noChanging);
        Assert.False(m.loadingMsg.activeSelf);
        Assert.True(source.isPlaying);
        Assert.True(m.audioSource!.isPaused, "the menu's music rests during a preview");
        Assert.True(m.playSongButton!.interactable);
        // The fade needs time to finish after the details appear; after 2.1 seconds the volume
        // must match 0.6 to three decimals.
        _h.StepSeconds(2.1);
        Assert.Equal(0.6f, source.volume, 3);
    }

    [Fact]
    public void Closing_the_bundle_of_a_loading_preview_abandons_it_and_the_volume_comes_back()
    {
        var m = OpenWithPackOne();
        OptionsV2.instVolume = 0.8f;
        var source = Song.instance!.FirstMusicSource!;
        // The fade-out starts from a known level, so the volumes read later can be compared with
        // it.
        source.volume = 0.8f;
        m.bundleRows[0].ToggleSongsVisibility();
        ClassicMenuHarness.SongRows(m)[0].PreviewSong();
        _h.StepSeconds(1);
        float low = source.volume;
        // Half of 0.8 is 0.4, so this range says the fade-out is about halfway after one second.
        Assert.InRange(low, 0.3f, 0.5f);
        m.bundleRows[0].ToggleSongsVisibility();
        // One frame passes before the lock and the messages are checked.
        _h.Step();
        Assert.False(SongListObject.noChanging);
        Assert.True(m.chooseSongMsg!.activeSelf);
        Assert.False(m.loadingMsg!.activeSelf);
        _h.StepSeconds(1);
        // The volume must climb back gradually: from a low of 0.4, for example, it may now be 0.5
        // to 0.75, which rules out both a stuck volume and a jump straight to 0.8.
        Assert.InRange(source.volume, low + 0.1f, 0.75f);
        _h.StepSeconds(1.1);
        Assert.Equal(0.8f, source.volume, 3);
        Assert.False(m.songDetails!.activeSelf);
    }

    [Fact]
    public void A_preview_that_cannot_load_shows_why_and_frees_the_lock()
    {
        var b = ClassicMenuHarness.WritePackOne(_h);
        // The file still exists, so the song keeps its row, but its content cannot be decoded and
        // the failure comes during the preview.
        File.WriteAllText(Path.Combine(b, "Song A", "Inst.ogg"), "not audio");
        var m = ClassicMenuHarness.Open(_h);
        m.bundleRows[0].ToggleSongsVisibility();
        ClassicMenuHarness.SongRows(m)[0].PreviewSong();
        Assert.True(_h.StepUntilLoaded(() => !SongListObject.noChanging), "the lock stayed");
        // The loading message stays up after the failure because it now carries the reason.
        Assert.True(m.loadingMsg!.activeSelf);
        Assert.Contains("cannot be played", m.loadingMsgText!.text);
        // With the lock released another row can be previewed, unlike during a load.
        ClassicMenuHarness.SongRows(m)[1].PreviewSong();
        Assert.Equal("Song B", m.previewSongName!.text);
    }

    /// <summary>
    /// The columns are the button's object name, then the expected Song.modeOfPlay,
    /// Player.twoPlayers, Player.playAsEnemy and Player.demoMode.
    /// </summary>
    public static TheoryData<string, int, bool, bool, bool> Modes => new()
    {
        { "Play", 1, false, false, false },
        { "PlayAsOpponent", 2, false, true, false },
        { "TwoPlayers", 3, true, false, false },
        { "Autoplay", 4, false, false, true },
    };

    /// <summary>
    /// Invokes the click event directly, so the handler runs even when the button is not
    /// interactable, which the test with nothing selected relies on. "Play" has its own field;
    /// other names are looked up among modeButtons, and First throws if none matches.
    /// </summary>
    private static void Press(Menu m, string button)
    {
        var b = button == "Play" ? m.playSongButton! : m.modeButtons.First(x => x.gameObject.name == button);
        b.onClick.Invoke();
    }

    [Theory]
    [MemberData(nameof(Modes))]
    public void Each_play_button_plays_the_selected_song_in_its_mode(string button, int mode, bool twoPlayers, bool asEnemy, bool auto)
    {
        var m = OpenWithPackOne();
        m.bundleRows[0].ToggleSongsVisibility();
        var row = ClassicMenuHarness.SongRows(m)[1];
        row.PreviewSong();
        // No frame is stepped after PreviewSong, so the button is pressed while the preview is
        // still loading and the song must start all the same.
        Press(m, button);
        Assert.Equal(mode, Song.modeOfPlay);
        Assert.Equal(twoPlayers, Player.twoPlayers);
        Assert.Equal(asEnemy, Player.playAsEnemy);
        Assert.Equal(auto, Player.demoMode);
        Assert.Equal(row.directory, Song.currentSong!.folder);
        Assert.Equal("Song B", Song.currentSong.songName);
        Assert.False(m.menuCanvas!.activeSelf);
        Assert.True(_h.StepUntilLoaded(() => Song.instance!.songStarted), "the song did not start");
        Assert.False(Song.instance!.chartFailed);
    }

    /// <summary>
    /// The buttons are greyed out, yet Press still reaches their handlers, so this checks that the
    /// handlers themselves refuse and show a notice when no song is selected.
    /// </summary>
    [Theory]
    [InlineData("Play")]
    [InlineData("PlayAsOpponent")]
    [InlineData("TwoPlayers")]
    [InlineData("Autoplay")]
    public void With_nothing_selected_the_play_buttons_do_nothing(string button)
    {
        var m = OpenWithPackOne();
        Assert.False(m.playSongButton!.interactable);
        Assert.All(m.modeButtons, b => Assert.False(b.interactable));
        Press(m, button);
        Assert.Null(Song.currentSong);
        Assert.True(m.mainMenu!.activeInHierarchy);
        Assert.Contains("Choose a song first.", Notice.shown);
        Assert.False(Song.instance!.songSetupDone);
    }

    [Fact]
    public void An_empty_library_says_how_to_fill_it_and_escape_goes_back_to_the_title()
    {
        var m = ClassicMenuHarness.Open(_h);
        Assert.Empty(m.bundleRows);
        Assert.True(m.emptyListMsg!.activeSelf);
        // The test writes no library, yet expects the Songs folder to exist once the list has
        // opened, so that there is a place to put songs.
        Assert.True(Directory.Exists(_h.DataPath("Songs")));
        m.ConfirmCanaryWarning();
        // With no rows, the focus waits on the first way to add songs.
        Assert.Same(m.importButton!.gameObject, Tunelark.Platform.UI.EventSystem.current!.currentSelectedGameObject);
        _h.Tap(KeyCode.Escape);
        Assert.True(_h.StepUntil(() => SceneManager.IsLoaded("Title"), 10));
    }
}
