/*
 * Plays short test charts frame by frame through GameHarness and checks what pausing, resuming,
 * quitting, resetting and changing the volume do to the running song. Most tests build a song with
 * MakeSong, Start it in a mode, and use StepToClock to get a few hundred milliseconds in, well
 * before the first note is due. They then tap keys or call Pause directly and read the state back
 * from Song, Pause and Menu. Tests that need a week, or the moments before the music starts, set
 * Song's static fields themselves, and must do so before LoadScene.
 */
using Tunelark.Content;
using Tunelark.Gameplay;
using Tunelark.Menus;
using Tunelark.Platform;
using Tunelark.Platform.UI;
using Tunelark.Tests.Harness;
using static Tunelark.Tests.Gameplay.PlayHarness;

namespace Tunelark.Tests.Gameplay;

public class PauseTests
{
    [Fact]
    public void In_autoplay_the_pause_key_ends_the_song_instead_of_pausing()
    {
        using var h = new GameHarness(frameTime: 0.01f);
        var song = Start(h, MakeSong(h, "AutoQuit", 120, 2, 6, (true, new[] { new N(3000, 0) })), 4);
        StepToClock(h, song, 500);
        h.Tap(KeyCode.Return);
        Assert.False(Pause.instance!.pauseScreen!.activeSelf);
        // songSetupDone turning false marks the end of the song. The chart lasts 6 seconds and the
        // key falls at 500 ms, so an end this early comes from the key and not from the music
        // running out.
        Assert.True(h.StepUntil(() => !song.songSetupDone, 2));
    }

    [Theory]
    [InlineData(KeyCode.Return)]
    [InlineData(KeyCode.Escape)]
    public void The_pause_key_or_escape_pauses_a_running_song_and_escape_resumes_it(KeyCode key)
    {
        using var h = new GameHarness(frameTime: 0.01f);
        var song = Start(h, MakeSong(h, "PauseKeys", 120, 2, 6, (true, new[] { new N(4000, 0) })), 1);
        StepToClock(h, song, 300);
        h.Tap(key);
        var pause = Pause.instance!;
        Assert.True(pause.pauseScreen!.activeSelf, $"{key} did not pause");
        // Half a second passes before the music is checked, so it has to stay stopped and not just
        // drop out on the frame of the key press.
        h.StepSeconds(0.5);
        Assert.False(song.MusicPlaying);
        h.Tap(KeyCode.Escape);
        h.StepSeconds(0.1);
        Assert.False(pause.pauseScreen.activeSelf);
    }

    [Fact]
    public void The_volume_panel_opens_from_the_pause_screen_and_closing_it_returns_there()
    {
        using var h = new GameHarness(frameTime: 0.01f);
        var song = Start(h, MakeSong(h, "Volume", 120, 2, 6, (true, new[] { new N(4000, 0) })), 1);
        StepToClock(h, song, 300);
        h.Tap(KeyCode.Return);
        var pause = Pause.instance!;
        pause.EditVolume();
        Assert.True(pause.editingVolume);
        Assert.False(pause.pauseScreen!.activeSelf);
        Assert.True(Menu.instance!.menuCanvas!.activeSelf);
        Assert.False(Menu.instance.mainMenu!.activeSelf);
        Assert.False(song.battleCanvas!.activeSelf);
        // With the music stopped for a full second, the song must still count as started and set
        // up. Silence here must not be taken for the end of the track.
        h.StepSeconds(1);
        Assert.True(song.songStarted && !song.MusicPlaying);
        Assert.True(song.songSetupDone, "the song must not end while the volume panel is open");
        pause.SaveVolume();
        Assert.False(pause.editingVolume);
        Assert.True(pause.pauseScreen.activeSelf);
        Assert.False(Menu.instance.menuCanvas.activeSelf);
        // The main menu object was switched off while the panel was open and is checked only after
        // this wait, so its return may lag behind the closing. Its activeSelf can be true while
        // menuCanvas is off.
        h.StepSeconds(1.3);
        Assert.True(Menu.instance.mainMenu.activeSelf);
    }

    [Fact]
    public void Quitting_from_the_pause_screen_goes_on_with_the_week_but_the_play_controller_quit_goes_to_title()
    {
        using var h = new GameHarness(frameTime: 0.01f);
        var one = MakeSong(h, "QuitOne", 120, 2, 4, (true, new[] { new N(3000, 0) }));
        var two = MakeSong(h, "QuitTwo", 120, 2, 4, (true, new[] { new N(3000, 0) }));
        // The scene is loaded by hand to play two songs as a week, so the tracks of both must be
        // ready and the static week fields set before LoadScene.
        WaitForTracks(one);
        WaitForTracks(two);
        Song.weekMode = true;
        Song.currentWeek = new Week { weekName = "Quit", songs = new() { one, two } };
        Song.currentWeekIndex = 0;
        Song.modeOfPlay = 1;
        Tunelark.Settings.SettingsBootstrap.EnsureCreated();
        h.LoadScene(Song.SceneName);
        Assert.True(h.StepUntil(() => Song.instance is { songStarted: true }, 30));
        h.Tap(KeyCode.Return);
        Pause.instance!.QuitSong();
        ContinuePastResults(h);
        // Asking for song two as well as songStarted keeps the first song, which also counts as
        // started, from satisfying the wait.
        Assert.True(h.StepUntil(() => Song.instance is { songStarted: true } s && Song.CurrentSongData == two, 30), "the week did not go on");
        Song.instance!.QuitSong();
        Assert.True(h.StepUntil(() => SceneManager.GetActiveScene()?.name == "Title", 30));
        // The index went from 0 to 1 when the week moved on to song two. Quitting through Song
        // must leave it there, whereas quitting through Pause advanced the week.
        Assert.Equal(1, Song.currentWeekIndex);
    }
    /// <summary>
    /// The moment at which the reset key is pressed: after setup but before songStarted, on the
    /// pause screen, or in running play.
    /// </summary>
    public enum ResetState { StartSound, Paused, Running }

    [Theory]
    [InlineData(ResetState.StartSound, 1, false)]
    [InlineData(ResetState.Paused, 1, false)]
    [InlineData(ResetState.Running, 1, true)]
    [InlineData(ResetState.StartSound, 3, false)]
    [InlineData(ResetState.Paused, 3, false)]
    [InlineData(ResetState.Running, 3, true)]
    public void The_reset_key_acts_only_while_the_song_runs_and_is_not_paused(ResetState state, int mode, bool acts)
    {
        using var h = new GameHarness(frameTime: 0.01f);
        var made = MakeSong(h, "Reset" + state + mode, 120, 2, 6, (true, new[] { new N(4000, 0) }));
        Song song;
        // This case has to stop in the gap between songSetupDone and songStarted, so it loads the
        // scene itself and waits for the first flag only.
        if (state == ResetState.StartSound)
        {
            Song.weekMode = false;
            Song.currentSong = made;
            Song.modeOfPlay = mode;
            WaitForTracks(made);
            Tunelark.Settings.SettingsBootstrap.EnsureCreated();
            h.LoadScene(Song.SceneName);
            Assert.True(h.StepUntil(() => Song.instance is { songSetupDone: true }, 20));
            song = Song.instance!;
            Assert.False(song.songStarted);
        }
        else
        {
            song = Start(h, made, mode);
            StepToClock(h, song, 300);
            if (state == ResetState.Paused) h.Tap(KeyCode.Return);
        }
        h.Tap(KeyCode.R);
        // In mode 1 the reset key kills; with two players it only empties the bar.
        Assert.Equal(acts && mode == 1, song.isDead);
        // Health begins at 100 and an accepted reset takes it to 0. Running in mode 3 therefore
        // gives health 0 with isDead still false, while an ignored key leaves 100.
        Assert.Equal(acts ? 0f : 100f, song.health);
        if (state == ResetState.Paused)
        {
            Assert.True(Pause.instance!.pauseScreen!.activeSelf);
            // The music has to run again before the checks below, which expect MusicPlaying in the
            // paused case too.
            song.ContinueSong();
        }
        if (state == ResetState.StartSound) Assert.True(h.StepUntil(() => song.songStarted, 10));
        // Where the key was ignored, a little more play shows that it has no delayed effect
        // either. The only note is due at 4000 ms, so a miss counted by now could not come from
        // the chart.
        if (!acts)
        {
            h.StepSeconds(0.3);
            Assert.True(song.MusicPlaying);
            Assert.False(song.isDead);
            Assert.Equal(0, song.playerOneStats.missedHits);
        }
    }
}

public class PauseScreenTests
{
    /// <summary>
    /// Brings a mode 1 song to an open pause screen at about 300 ms. The only note waits at 6000
    /// ms, which leaves the tests time to resume and play on without a miss.
    /// </summary>
    private static Song Paused(GameHarness h, string name)
    {
        var song = Start(h, MakeSong(h, name, 120, 2, 8, (true, new[] { new N(6000, 0) })), 1);
        StepToClock(h, song, 300);
        h.Tap(KeyCode.Return);
        Assert.True(song.IsPaused);
        return song;
    }

    [Fact]
    public void The_pause_screen_opens_with_Continue_focused_Enter_continues_and_Escape_resumes()
    {
        using var h = new GameHarness(frameTime: 0.01f);
        var song = Paused(h, "PauseFocus");
        var pause = Pause.instance!;
        Assert.Same(pause.continueButton!.gameObject, EventSystem.current!.currentSelectedGameObject);
        // The focus mark is recorded while a frame is drawn, so one frame must pass before it can
        // be looked up at the button's centre.
        h.Step();
        Assert.True(Tunelark.Platform.Rendering.RenderPipeline.focusMarkDrawn?.Contains(((RectTransform)pause.continueButton.transform).canvasRect.center), "Continue shows no focus mark");
        // Enter presses Continue; the same press must not pause the song again behind it.
        h.Tap(KeyCode.Return);
        h.Step(3);
        Assert.False(song.IsPaused);
        Assert.True(song.MusicPlaying);
        // Once the screen is closed, Enter must pause again; taking the press for Continue must
        // not leave the key dead.
        h.Tap(KeyCode.Return);
        Assert.True(song.IsPaused);
        h.Tap(KeyCode.Escape);
        h.Step(3);
        Assert.False(song.IsPaused);
        Assert.True(song.MusicPlaying);
    }

    [Fact]
    public void The_Volume_button_shows_five_volume_controls_whose_changes_are_heard_at_once_and_saved()
    {
        using var h = new GameHarness(frameTime: 0.01f);
        var song = Paused(h, "PauseVolume");
        var pause = Pause.instance!;
        h.Click((RectTransform)pause.pauseScreen!.transform.Find("Volume")!);
        var panel = pause.volumePanel!;
        Assert.True(pause.editingVolume);
        Assert.True(panel.gameObject.activeInHierarchy, "the volume panel is not shown");
        // Both arrays list the five volumes in the same order, so index i names a slider and its
        // own text field.
        Slider?[] sliders = { panel.instVolSlider, panel.voicesVolSlider, panel.menuVolSlider, panel.missVolSlider, panel.miscVolSlider };
        InputField?[] fields = { panel.instVolField, panel.voicesVolField, panel.menuVolField, panel.missVolField, panel.miscVolField };
        for (int i = 0; i < 5; i++)
        {
            Assert.True(sliders[i]!.isActiveAndEnabled && fields[i]!.isActiveAndEnabled);
            // An active control can still be laid out with no width, which the check above would
            // not notice.
            Assert.True(((RectTransform)sliders[i]!.transform).canvasRect.width > 0);
        }
        // Texts are recorded for this one frame only, so the labels found are those drawn with the
        // panel open.
        h.backend.recordTexts = true;
        h.Step();
        foreach (var label in new[] { "Volume", "Instrumental", "Voices", "Menu music", "Miss sounds", "Other sounds", "Done" })
            Assert.Contains(label, h.backend.drawnTexts);
        h.backend.recordTexts = false;

        // The fields take percentages as text and the sources take fractions, so "40" becomes 0.4.
        // Both sources are read while the song is still paused and before the panel closes, which
        // shows that a change does not wait for saving.
        panel.OnVoicesFieldChange("0");
        panel.OnInstFieldChange("40");
        Assert.Equal(0f, song.vocalSource!.volume);
        Assert.Equal(0.4f, song.FirstMusicSource!.volume);
        h.Tap(KeyCode.Escape);
        Assert.False(pause.editingVolume);
        Assert.True(song.IsPaused, "Escape on the volume panel returns to the pause screen");
        // Escape closes the panel and also saves. The three volumes left alone keep 75, 30 and 75,
        // and the text is compared exactly, so the key order and the ".0" form count too.
        Assert.Equal("{\"instVol\":40.0,\"voicesVol\":0.0,\"menuVol\":75.0,\"missVol\":30.0,\"miscVol\":75.0}", Prefs.GetString("Volume", ""));
        h.Tap(KeyCode.Escape);
        h.Step(3);
        Assert.True(song.MusicPlaying);
        // Resuming must not put the vocals back to an earlier volume.
        Assert.Equal(0f, song.vocalSource.volume);
    }

    [Fact]
    public void Volumes_stored_at_zero_percent_are_silent_in_play()
    {
        using var h = new GameHarness(frameTime: 0.01f);
        // The setting is stored before Start so that the song picks it up. A stored zero must be
        // used as a volume and not be mistaken for a missing value that calls for a default.
        Prefs.SetString("Volume", "{\"instVol\":0,\"voicesVol\":0,\"menuVol\":0,\"missVol\":0,\"miscVol\":0}");
        var song = Start(h, MakeSong(h, "Silent", 120, 2, 4, (true, new[] { new N(3000, 0) })), 1);
        Assert.Equal(0f, song.FirstMusicSource!.volume);
        Assert.Equal(0f, song.vocalSource!.volume);
        Assert.Equal(0f, song.soundSource!.volume);
        Assert.Equal(0f, song.oopsSource!.volume);
    }

    [Fact]
    public void Losing_the_window_focus_during_the_song_opens_the_pause_screen()
    {
        using var h = new GameHarness(frameTime: 0.01f);
        var song = Start(h, MakeSong(h, "Focus", 120, 2, 6, (true, new[] { new N(5000, 0) })), 1);
        StepToClock(h, song, 300);
        h.backend.isFocused = false;
        h.Step(2);
        Assert.True(song.IsPaused);
        Assert.False(song.MusicPlaying);
        // Coming back does not resume by itself, and staying away does not pause twice.
        h.backend.isFocused = true;
        h.Step(5);
        Assert.True(song.IsPaused);
        h.Tap(KeyCode.Escape);
        h.Step(3);
        Assert.True(song.MusicPlaying);
    }

    [Fact]
    public void Losing_the_focus_before_the_music_starts_pauses_once_the_music_runs()
    {
        using var h = new GameHarness(frameTime: 0.01f);
        var one = MakeSong(h, "FocusEarly", 120, 2, 6, (true, new[] { new N(5000, 0) }));
        WaitForTracks(one);
        Song.weekMode = false;
        Song.currentSong = one;
        Song.modeOfPlay = 1;
        Tunelark.Settings.SettingsBootstrap.EnsureCreated();
        h.LoadScene(Song.SceneName);
        h.Step(2);
        Assert.False(Song.instance!.MusicPlaying);
        // The focus goes while there is no music to pause and stays away. The pause must still
        // come later, so reacting only at the moment the focus changes would not be enough.
        h.backend.isFocused = false;
        Assert.True(h.StepUntil(() => Song.instance!.IsPaused, 20), "the song played on without the focus");
    }

    [Fact]
    public void Escape_in_a_volume_field_being_edited_restores_the_field_and_keeps_the_panel()
    {
        using var h = new GameHarness(frameTime: 0.01f);
        var song = Start(h, MakeSong(h, "FieldEscape", 120, 2, 8, (true, new[] { new N(6000, 0) })), 1);
        StepToClock(h, song, 300);
        h.Tap(KeyCode.Return);
        var pause = Pause.instance!;
        pause.EditVolume();
        var field = pause.volumePanel!.voicesVolField!;
        // The click puts the field into editing, and Escape then belongs to the field first: it
        // ends the editing, and the panel stays open behind it.
        h.Click((RectTransform)field.transform);
        Assert.True(field.isEditing);
        h.Tap(KeyCode.Escape);
        Assert.False(field.isEditing);
        Assert.True(pause.editingVolume, "Escape in the field closed the panel");
        Assert.Equal("75", field.text);
    }
}
