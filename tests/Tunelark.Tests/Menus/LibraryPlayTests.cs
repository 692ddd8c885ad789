/*
 * Follows a song from the browser into play and back to the menu. The tests write bundles, open
 * the play screen and select a song through shared helpers, then step frames until the expected
 * scene is active. What was chosen is read from static state on Song, which outlives the scene
 * change, and the return is judged by the new menu's selection, focus, filter and scroll position.
 * A menu reference is good for one title scene only, so it is fetched again after each return.
 */
using Tunelark.Content;
using Tunelark.Gameplay;
using Tunelark.Menus;
using Tunelark.Platform;
using Tunelark.Platform.UI;
using Tunelark.Tests.Content;
using Tunelark.Tests.Harness;
using static Tunelark.Tests.Gameplay.PlayHarness;

namespace Tunelark.Tests.Menus;

public sealed class LibraryPlayTests : IDisposable
{
    /// <summary>
    /// Frames last about 8.3 ms, so key taps can land close to a chosen time on the song's clock.
    /// </summary>
    private readonly GameHarness _h = new(frameTime: 1f / 120f);
    private string Bundles => _h.dataFolder + "/Bundles";

    public void Dispose() => _h.Dispose();

    private MenuV2 OpenPlayScreen()
    {
        _h.LoadScene("Title");
        var menu = MenuV2.Instance!;
        menu.OpenPlayScreen();
        // The screen must be open, at rest and filled: rows exist only once the library is ready,
        // which can come later than the end of the slide.
        Assert.True(_h.StepUntilLoaded(() => menu.isPlayScreenOpen && !menu.isSliding && menu.libraryReady, 10));
        return menu;
    }

    /// <summary>
    /// Expands the bundle only when it is collapsed, because the call is a toggle and would close
    /// an open one. The song is found by its display name and chosen through the menu, not by a
    /// click. The info panel becomes active when the preview has loaded or failed, so this also
    /// works for songs that cannot be played.
    /// </summary>
    private SongButtonV2 Select(MenuV2 menu, string bundleName, string songName)
    {
        var bundle = menu.bundles.First(b => b.Name == bundleName);
        if (!bundle.expanded) bundle.ToggleSongsVisibility();
        var row = menu.browser!.SongRowsOf(bundle).First(s => s.Meta!.displayName == songName);
        menu.ChangeSong(row.Meta!);
        Assert.True(_h.StepUntilLoaded(() => menu.songInfoScreen!.activeSelf, 30));
        return row;
    }

    [Fact]
    public void A_library_song_plays_its_chosen_chart_stores_its_score_under_the_browser_key_and_the_browser_reopens_on_it()
    {
        var pack = LibraryFixture.Bundle(Bundles, "Pack", "My Pack");
        // With another song in the bundle, finding the focus on "Tap" afterwards cannot be
        // explained by it being the only row there.
        LibraryFixture.Song(pack, "Before");
        var folder = LibraryFixture.Song(pack, "Tap", difficulties: new[] { "Easy", "Hard" });
        var menu = OpenPlayScreen();
        Select(menu, "My Pack", "Tap");
        // Dropdown values are positions, counted from zero: 1 picks "Hard" from the listed "Easy"
        // and "Hard". The mode position is one less than the mode of play, so 0 here becomes 1 in
        // the song.
        menu.songDifficultiesDropdown!.value = 1;
        menu.songModeDropdown!.value = 0;

        menu.PlaySong();

        Assert.True(_h.StepUntil(() => SceneManager.GetActiveScene()?.name == Song.SceneName, 10));
        Assert.Equal("Hard", Song.difficulty);
        Assert.Equal(1, Song.modeOfPlay);
        Assert.False(Song.weekMode);
        Assert.Equal(folder, Song.currentSong!.folder);
        Assert.Equal(LibrarySongs.DefaultStageScene, Song.currentSong.sceneName);
        Assert.False(Song.currentSong.hasVocals);
        // The tracks must be loaded before frames are counted towards the start, since loading
        // takes real time while the wait below is measured in stepped time.
        WaitForTracks(Song.currentSong);
        Assert.True(_h.StepUntil(() => Song.instance is { songStarted: true }, 20));
        var song = Song.instance!;
        var lanes = new[] { KeyCode.LeftArrow, KeyCode.DownArrow, KeyCode.UpArrow };
        for (int i = 0; i < 3; i++)
        {
            // Gives 200, 400 and 600 on the song's clock, tapped left, down and up in turn; at
            // least one tap has to score for the check further down.
            StepToClock(_h, song, 200 + 200 * i);
            _h.Tap(lanes[i]);
        }
        ContinuePastResults(_h);
        Assert.True(_h.StepUntil(() => SceneManager.GetActiveScene()?.name == "Title", 60), "the song did not end");
        // The title scene being active is not enough: the play screen has to reopen and the
        // library has to be listed before the song can be selected again.
        Assert.True(_h.StepUntilLoaded(() => MenuV2.Instance is { isPlayScreenOpen: true } m && m._currentMeta != null, 10));

        var back = MenuV2.Instance!;
        int score = Prefs.GetInt(MenuV2.HighScoreKey(back._currentMeta!, "hard", 1));
        Assert.True(score > 0, "no score stored under the browser's key");
        // A key made of just the song's name and mode must not be written, as it would not tell
        // apart songs of the same name in different bundles.
        Assert.False(Prefs.HasKey("Tap1"));
        Assert.Equal(folder, back._currentMeta!.songPath);
        Assert.True(back.bundles.First(b => b.Name == "My Pack").expanded);
        // The start phase tells the new menu where to open. It has to be back at Nothing once
        // used, or a later visit to the title would open the browser again.
        Assert.Equal(MenuV2.StartPhase.Nothing, MenuV2.startPhase);
        var focused = EventSystem.current!.currentSelectedGameObject!.GetComponent<SongButtonV2>();
        Assert.Equal("Tap", focused!.Meta!.songName);
        Assert.True(_h.StepUntilLoaded(() => back.songInfoScreen!.activeSelf, 30));
        // The difficulty and mode just played are chosen again, so the new high score is what the panel shows.
        Assert.Equal((1, 0), (back.songDifficultiesDropdown!.value, back.songModeDropdown!.value));
        // The shown number counts up to the score, so the text is compared only after half a
        // second.
        _h.StepSeconds(0.5);
        Assert.Equal($"High Score: <color=white>{score}</color>", back.highScoreText!.text);
    }

    /// <summary>
    /// Both cases die in the song and leave with Escape, but they enter differently: one through
    /// the browser with a search typed, the other through the quick play screen. The first must
    /// return to the browser with song and search intact, the second to the title with the play
    /// screen closed.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Escape_on_the_death_screen_goes_back_to_the_browser_on_a_browser_song_and_to_the_title_row_from_quick_play(bool fromBrowser)
    {
        var pack = LibraryFixture.Bundle(Bundles, "Pack", "My Pack");
        var folder = LibraryFixture.Song(pack, "Fall");
        var menu = OpenPlayScreen();
        if (fromBrowser)
        {
            // The search is set before the song is chosen and has to survive two scene changes. On
            // return both the field's text and the browser's filter are checked, because a
            // restored text alone would not narrow the rows.
            menu.searchField!.text = "fal";
            Select(menu, "My Pack", "Fall");
            menu.songModeDropdown!.value = 0;
            menu.PlaySong();
        }
        else
        {
            // Quick play takes a built-in song and the mode of play itself, 1, where the browser's
            // dropdown uses position 0 for the same mode.
            menu.LaunchSongScreen(BuiltInSongs.weeks[0].songs[0]);
            menu.BeginSong(1);
        }
        Assert.True(_h.StepUntil(() => SceneManager.GetActiveScene()?.name == Song.SceneName, 10));
        WaitForTracks(Song.currentSong!);
        Assert.True(_h.StepUntil(() => Song.instance is { songStarted: true }, 20));
        var song = Song.instance!;
        // R kills the player at once, which reaches the death screen without waiting for missed
        // notes.
        _h.Tap(KeyCode.R);
        Assert.True(song.isDead);
        _h.StepSeconds(0.5);
        _h.Tap(KeyCode.Escape);
        Assert.True(_h.StepUntil(() => SceneManager.GetActiveScene()?.name == "Title", 20), "escape did not leave the death screen");
        _h.StepSeconds(0.5);
        var back = MenuV2.Instance!;
        Assert.Equal(fromBrowser, back.isPlayScreenOpen);
        if (!fromBrowser) return;
        Assert.True(_h.StepUntilLoaded(() => back._currentMeta != null, 10));
        Assert.Equal(folder, back._currentMeta!.songPath);
        Assert.Equal("fal", back.searchField!.text);
        Assert.Equal("fal", back.browser!.filter);
        var focused = EventSystem.current!.currentSelectedGameObject!.GetComponent<SongButtonV2>();
        Assert.Equal("Fall", focused!.Meta!.songName);
        Assert.Equal(MenuV2.StartPhase.Nothing, MenuV2.startPhase);
    }

    [Fact]
    public void A_chart_that_fails_says_why_and_escape_returns_to_the_browser_as_it_was()
    {
        var pack = LibraryFixture.Bundle(Bundles, "Pack", "My Pack");
        // The fillers make the list taller than its view; otherwise the scroll offset set below
        // would be cut back and the test could not tell a restored position from the default one.
        for (int i = 0; i < 12; i++) LibraryFixture.Song(pack, "Filler " + i.ToString("D2"));
        // The notes are a string where a list is expected: the file is valid JSON and present, so
        // the song can be started and fails only when the chart is read.
        LibraryFixture.Song(pack, "Broken", name: "Zed Broken", chart: "{\"song\":{\"notes\":\"not a list\"}}");
        var other = LibraryFixture.Bundle(Bundles, "Other", "Other Pack");
        LibraryFixture.Song(other, "Elsewhere");
        var menu = OpenPlayScreen();
        // A second bundle is opened as well, to show that the return restores the set of open
        // bundles and not just the one holding the song.
        menu.bundles.First(b => b.Name == "Other Pack").ToggleSongsVisibility();
        var row = Select(menu, "My Pack", "Zed Broken");
        Assert.True(menu.browser!.FocusRow(row.gameObject));
        // Focusing a row may scroll to it by itself. Moving 100 further gives an offset that
        // focusing alone would not produce, so finding it again means that it was remembered.
        // Reading it back right away proves that it was within the list's range.
        float scroll = menu.browser.scrollOffset + 100;
        menu.browser.scrollOffset = scroll;
        Assert.Equal(scroll, menu.browser.scrollOffset);
        _h.Step();
        menu.PlaySong();
        Assert.True(_h.StepUntilLoaded(() => Song.instance is { chartFailed: true }, 20));
        var panel = Song.instance!.chartErrorPanel!.GetComponentInChildren<Text>(true)!.plainText;
        Assert.StartsWith("The chart of \"Zed Broken\" could not be read: ", panel);
        Assert.True(panel.Length > "The chart of \"Zed Broken\" could not be read: ".Length + 10, "the reason is given: " + panel);
        Assert.EndsWith("Press Escape to return to the song list.", panel);

        _h.Tap(KeyCode.Escape);
        Assert.True(_h.StepUntilLoaded(() => MenuV2.Instance is { isPlayScreenOpen: true, libraryReady: true } m && m._currentMeta != null, 20));
        var back = MenuV2.Instance!;
        Assert.Equal("Zed Broken", back._currentMeta!.songName);
        Assert.True(back.bundles.First(b => b.Name == "My Pack").expanded);
        Assert.True(back.bundles.First(b => b.Name == "Other Pack").expanded);
        // Compared to one decimal place, as the offset is a float.
        Assert.Equal(scroll, back.browser!.scrollOffset, 1);
        Assert.Equal("Zed Broken", EventSystem.current!.currentSelectedGameObject!.GetComponent<SongButtonV2>()!.Meta!.songName);
    }

    [Fact]
    public void A_song_without_a_playable_difficulty_cannot_be_started_and_the_panel_says_why()
    {
        var pack = LibraryFixture.Bundle(Bundles, "Pack", "My Pack");
        var none = LibraryFixture.Song(pack, "No Charts", difficulties: new[] { "Easy", "Hard" });
        // Only the chart files go; the record still lists Easy and Hard. This differs from
        // "Empty", whose record lists no difficulty, and the panel gives each case its own reason.
        foreach (var f in Directory.GetFiles(none, "Chart-*.json")) File.Delete(f);
        var some = LibraryFixture.Song(pack, "Half", difficulties: new[] { "Easy", "Hard" });
        File.Delete(some + "/Chart-easy.json");
        LibraryFixture.Song(pack, "Empty", difficulties: Array.Empty<string>());
        var menu = OpenPlayScreen();

        Select(menu, "My Pack", "No Charts");
        Assert.False(menu.playButton!.interactable);
        // Both charts are missing, but the message names the one of the first difficulty listed.
        Assert.Equal("Cannot be played: no difficulty has its chart (\"Chart-easy.json\" is missing).", menu.previewStatusText!.plainText);
        Assert.True(menu.previewStatusText.gameObject.activeInHierarchy);
        menu.PlaySong();
        Assert.Equal("Title", SceneManager.GetActiveScene()!.name);

        Select(menu, "My Pack", "Empty");
        Assert.False(menu.playButton.interactable);
        Assert.Equal("Cannot be played: the song lists no difficulty in its \"meta.json\".", menu.previewStatusText.plainText);

        Select(menu, "My Pack", "Half");
        // Easy, at position 0, is selected first and lacks its chart, so Play is off although Hard
        // could be played. Choosing position 1 checks again, turns Play on and hides the message.
        Assert.False(menu.playButton.interactable);
        Assert.Contains("\"Chart-easy.json\" of Easy is missing; choose another difficulty.", menu.previewStatusText.plainText);
        menu.songDifficultiesDropdown!.value = 1;
        Assert.True(menu.playButton.interactable);
        Assert.False(menu.previewStatusText.gameObject.activeSelf);
    }

    [Fact]
    public void Base_game_songs_keep_their_stage_subtitles_and_cutscene_and_weeks_go_through_the_video_scene()
    {
        var menu = OpenPlayScreen();
        Select(menu, "Base Game", "Overthink");
        // Position 2 is the hard difficulty, which is why the chart is compared with
        // "chart-hard.json" below.
        menu.songDifficultiesDropdown!.value = 2;
        menu.PlaySong();
        Assert.True(_h.StepUntil(() => SceneManager.GetActiveScene()?.name == "Video", 10), "the song's cutscene was not played first");
        var overthink = BuiltInSongs.FindSong("Overthink")!;
        // The song started from the browser must carry the same stage, subtitles and cutscene as
        // the built-in definition, not the defaults a library song gets.
        Assert.Equal(overthink.sceneName, Song.currentSong!.sceneName);
        Assert.Equal(overthink.subtitlesFile, Song.currentSong.subtitlesFile);
        Assert.Equal(overthink.cutsceneFile, Song.currentSong.cutsceneFile);
        Assert.Equal(File.ReadAllText(Path.Combine(overthink.folder, "chart-hard.json")), Song.currentSong.chart);

        // The title is loaded anew, leaving the video scene, so that the week starts from a fresh
        // menu.
        _h.LoadScene("Title");
        menu = MenuV2.Instance!;
        menu.LaunchSongScreen(BuiltInSongs.weeks[0]);
        Assert.True(menu.playModeScreen!.activeSelf);
        menu.BeginSong(4);
        Assert.True(_h.StepUntil(() => SceneManager.GetActiveScene()?.name == "Video", 10));
        // A week has no browser record behind it, so the song's record is null; week mode and the
        // index, 0 for the first week, identify what is played.
        Assert.Null(Song.currentSongMeta);
        Assert.True(Song.weekMode);
        Assert.Equal(0, Song.currentWeekIndex);
    }
}
