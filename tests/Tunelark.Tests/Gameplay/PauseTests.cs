using Tunelark.Content;
using Tunelark.Gameplay;
using Tunelark.Menus;
using Tunelark.Platform;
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
        Assert.True(h.StepUntil(() => !song.songSetupDone, 2));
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
        h.StepSeconds(1);
        Assert.True(song.songStarted && !song.MusicPlaying);
        Assert.True(song.songSetupDone, "the song must not end while the volume panel is open");
        pause.SaveVolume();
        Assert.False(pause.editingVolume);
        Assert.True(pause.pauseScreen.activeSelf);
        Assert.False(Menu.instance.menuCanvas.activeSelf);
        h.StepSeconds(1.3);
        Assert.True(Menu.instance.mainMenu.activeSelf);
    }

    [Fact]
    public void Quitting_from_the_pause_screen_goes_on_with_the_week_but_the_play_controller_quit_goes_to_title()
    {
        using var h = new GameHarness(frameTime: 0.01f);
        var one = MakeSong(h, "QuitOne", 120, 2, 4, (true, new[] { new N(3000, 0) }));
        var two = MakeSong(h, "QuitTwo", 120, 2, 4, (true, new[] { new N(3000, 0) }));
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
        Assert.True(h.StepUntil(() => Song.instance is { songStarted: true } s && Song.CurrentSongData == two, 30), "the week did not go on");
        Song.instance!.QuitSong();
        Assert.True(h.StepUntil(() => SceneManager.GetActiveScene()?.name == "Title", 30));
        Assert.Equal(1, Song.currentWeekIndex);
    }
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
        Assert.Equal(acts ? 0f : 100f, song.health);
        if (state == ResetState.Paused)
        {
            Assert.True(Pause.instance!.pauseScreen!.activeSelf);
            song.ContinueSong();
        }
        if (state == ResetState.StartSound) Assert.True(h.StepUntil(() => song.songStarted, 10));
        if (!acts)
        {
            h.StepSeconds(0.3);
            Assert.True(song.MusicPlaying);
            Assert.False(song.isDead);
            Assert.Equal(0, song.playerOneStats.missedHits);
        }
    }
}
