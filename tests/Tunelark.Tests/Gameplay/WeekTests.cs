/*
 * Checks the ways into a play other than starting a single song directly: a whole week, the
 * title's play screen and the command line. The week test fills the static fields of Song itself
 * and follows the game from scene to scene, while the others let the menu or PlayCommandLine fill
 * those fields and then read them back. Difficulty is verified by comparing chart texts, since
 * each difficulty of a song has a chart of its own.
 */
using Tunelark.Content;
using Tunelark.Gameplay;
using Tunelark.Menus;
using Tunelark.Platform;
using Tunelark.Tests.Harness;
using static Tunelark.Tests.Gameplay.PlayHarness;

namespace Tunelark.Tests.Gameplay;

public class WeekTests
{
    [Fact]
    public void A_week_of_three_songs_goes_through_the_play_scene_and_a_cutscene_then_back_to_title_storing_each_score()
    {
        using var h = new GameHarness(frameTime: 0.005f);
        var songs = new[]
        {
            MakeSong(h, "WeekOne", 120, 2, 2.2, (true, new[] { new N(1000, 0) })),
            MakeSong(h, "WeekTwo", 120, 2, 2.2, (true, new[] { new N(1000, 1) })),
            MakeSong(h, "WeekThree", 120, 2, 2.2, (true, new[] { new N(1000, 2) })),
        };
        // Only the third song gets a cutscene, so the video scene is expected just before it and
        // nowhere else.
        File.WriteAllBytes(Path.Combine(songs[2].folder, "cutscene.avi"), DefaultVideo.Generate());
        songs[2].cutsceneFile = "cutscene.avi";
        // Tracks decode in real time on a worker, which headless frames outrun, so all three songs
        // are loaded before the week begins.
        foreach (var s in songs) WaitForTracks(s);
        var loaded = new List<string>();
        // Subscribed before the first load, so the list starts with the first song's scene;
        // additive loads are left out.
        SceneManager.sceneLoaded += (scene, mode) => { if (mode == LoadSceneMode.Single) loaded.Add(scene.name); };

        Song.weekMode = true;
        Song.currentWeek = new Week { weekName = "Test", songs = songs.ToList() };
        Song.currentWeekIndex = 0;
        Song.modeOfPlay = 1;
        Tunelark.Settings.SettingsBootstrap.EnsureCreated();
        h.LoadScene(Song.SceneName);
        var keys = new[] { KeyCode.LeftArrow, KeyCode.DownArrow, KeyCode.UpArrow };
        for (int i = 0; i < 3; i++)
        {
            // Comparing CurrentSongData ties the wait to song i, not to just any song that has
            // started. The limit is wall time because loading does not follow the game clock.
            Assert.True(h.StepUntilLoaded(() => Song.instance is { songStarted: true } && Song.CurrentSongData == songs[i], 60), $"song {i + 1} did not start");
            StepToClock(h, Song.instance!, 1000);
            h.Tap(keys[i]);
            Assert.True(h.StepUntil(() => !Song.instance!.songSetupDone, 20));
            // The week moves on only after the results screen has been dismissed.
            ContinuePastResults(h);
        }
        Assert.True(h.StepUntil(() => SceneManager.GetActiveScene()?.name == "Title", 60));
        // One play scene per song, with the video between the second and the third, then the
        // title.
        Assert.Equal(new[] { "Game_Backup3", "Game_Backup3", "Video", "Game_Backup3", "Title" }, loaded);
        // Each song has one note, hit for 10 points, and is stored under its name followed by the
        // mode, 1.
        Assert.All(songs, s => Assert.Equal(10, Prefs.GetInt(s.songName + "1")));
    }

    [Fact]
    public void The_title_play_screen_starts_a_built_in_song_in_the_chosen_mode()
    {
        using var h = new GameHarness(frameTime: 1f / 60f);
        h.LoadScene("Title");
        var title = h.Find<TitleScreen>()!;
        title.PressSelected();
        var panel = MenuV2.Instance!;
        // The panel slides in over several frames; the song is chosen only once it has come to
        // rest.
        Assert.True(h.StepUntil(() => panel.isPlayScreenOpen && !panel.isSliding, 5));
        Assert.True(title.inputBlocked);
        panel.LaunchSongScreen(BuiltInSongs.FindSong("Tutorial")!);
        panel.BeginSong(4);
        Assert.True(h.StepUntil(() => SceneManager.GetActiveScene()?.name == Song.SceneName, 10));
        Assert.Equal(4, Song.modeOfPlay);
        Assert.Equal("Tutorial", Song.CurrentSongData!.songName);
    }

    [Fact]
    public void The_play_screen_mode_choice_plays_the_chosen_built_in_difficulty()
    {
        using var h = new GameHarness(frameTime: 1f / 60f);
        h.LoadScene("Title");
        h.Find<TitleScreen>()!.PressSelected();
        var panel = MenuV2.Instance!;
        var normal = BuiltInSongs.FindSong("Skyline")!;
        panel.LaunchSongScreen(normal);
        // One step on from the starting difficulty, normal, is hard.
        panel.CycleDifficulty(1);
        Assert.Equal("hard", panel.difficulty);
        panel.BeginSong(1);
        Assert.Equal("hard", Song.difficulty);
        Assert.NotEqual(normal.chart, Song.currentSong!.chart);
        var hard = new Ixoverse.IxoSong(Song.currentSong.chart, Ixoverse.IxoSong.DataReadType.AsRawJson);
        var baseChart = new Ixoverse.IxoSong(normal.chart, Ixoverse.IxoSong.DataReadType.AsRawJson);
        // Different text alone would not show that the harder chart was picked, so the notes of
        // all sections are counted too.
        Assert.True(hard.Sections.Sum(s => s.Notes.Count) > baseChart.Sections.Sum(s => s.Notes.Count));
    }

    [Fact]
    public void A_week_from_the_command_line_plays_every_song_on_the_difficulty_it_names_or_says_which_lack_it()
    {
        using var h = new GameHarness(frameTime: 1f / 60f);
        var normal = BuiltInSongs.FindWeek("Vandrel")!;
        // Start returns null when the play was set up, and otherwise the message to show.
        string? Run(params string[] args) => PlayCommandLine.Start(CommandLine.Parse(args, out _));

        // The difficulty is given as "Hard" and ends up as "hard", so case does not matter here.
        Assert.Null(Run("--week", "Vandrel", "--difficulty", "Hard", "--mode", "4"));
        Assert.Equal("hard", Song.difficulty);
        Assert.True(Song.weekMode);
        Assert.Equal(normal.songs.Select(x => x.songName), Song.currentWeek!.songs.Select(x => x.songName));
        for (int i = 0; i < normal.songs.Count; i++)
            Assert.Equal(normal.songs[i].WithDifficulty("hard")!.chart, Song.currentWeek.songs[i].chart);
        Assert.NotEqual(normal.songs[0].chart, Song.currentWeek.songs[0].chart);

        // A difficulty some song lacks plays nothing and names the songs.
        var partial = new Week { weekName = "Partial", songs = { normal.songs[0], MakeSong(h, "NoHard", 120, 2, 2, (true, new[] { new N(1000, 0) })) } };
        // The first song has a hard chart and the made one does not, so the whole week is refused
        // and only the made song is named.
        Assert.Null(PlayCommandLine.WeekAtDifficulty(partial, "hard", out var lacking));
        Assert.Equal(new[] { "NoHard" }, lacking);
        Assert.Equal("The week 'Vandrel' has no expert chart for Kindling, Overthink, Last Call.", Run("--week", "Vandrel", "--difficulty", "expert"));
    }
}
