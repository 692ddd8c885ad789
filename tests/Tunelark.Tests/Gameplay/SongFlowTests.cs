/*
 * Runs whole songs through the play scene and checks what surrounds the judging: how a song
 * starts, ends, is restarted, is lost or is refused, and what it stores. Most tests build a song
 * with MakeSong, enter it with Start and move time on with StepToClock or StepUntil. Tests of
 * loading or of unreadable charts set Song.weekMode, Song.currentSong and Song.modeOfPlay
 * themselves and load the scene directly. Song.instance is replaced when the scene is loaded
 * again, so tests that cross a reload compare instances.
 */
using System.Reflection;
using Tunelark.Content;
using Tunelark.Gameplay;
using Tunelark.Menus;
using Tunelark.Platform;
using Tunelark.Platform.Audio;
using Tunelark.Settings;
using Tunelark.Tests.Harness;
using static Tunelark.Tests.Gameplay.PlayHarness;

namespace Tunelark.Tests.Gameplay;

public class SongFlowTests
{
    [Fact]
    public void Autoplay_of_a_built_in_song_hits_everything_sick_stores_no_score_and_returns_to_title()
    {
        using var h = new GameHarness(frameTime: 1f / 60f);
        var tutorial = BuiltInSongs.FindSong("Tutorial")!;
        var song = Start(h, tutorial, 4);
        int notes = song._noteBehaviours.Count;
        Assert.True(notes > 40);
        var stats = new List<PlayerStat>();
        // songEnded is static and outlives this test, so the handler is taken off in the finally
        // block; left on, it would also run for songs of later tests.
        Song.songEnded += Capture;
        try
        {
            Assert.True(h.StepUntil(() => SceneManager.GetActiveScene()?.name == "Title", 120));
        }
        finally { Song.songEnded -= Capture; }
        // Capture adds both players' statistics at each call, so two entries mean the event was
        // raised exactly once.
        Assert.Equal(2, stats.Count);
        int counted = stats[0].hitNotes + stats[1].hitNotes;
        Assert.True(counted > 40, $"only {counted} hits counted");
        Assert.All(stats, s => Assert.Equal(0, s.missedHits));
        Assert.All(stats, s => Assert.Equal(s.hitNotes, s.totalSicks));
        // High scores are stored under the song name followed by the mode, and autoplay is mode 4.
        Assert.False(Prefs.HasKey("Tutorial4"));
        // The song ended normally: "Title" opens on the play screen and the menu has taken the start phase.
        Assert.True(MenuV2.Instance!.isPlayScreenOpen);
        Assert.Equal(MenuV2.StartPhase.Nothing, MenuV2.startPhase);

        void Capture(WeekSong s, int mode, PlayerStat a, PlayerStat b, IReadOnlyList<JudgedHit> hits)
        {
            stats.Add(a);
            stats.Add(b);
        }
    }

    [Fact]
    public void A_played_song_stores_its_high_score_under_name_and_mode_and_keeps_the_best()
    {
        using var h = new GameHarness(frameTime: 0.005f);
        // An older, lower score under the same key, which the new one has to replace.
        Prefs.SetInt("Scored1", 1);
        var song = Start(h, MakeSong(h, "Scored", 120, 2, 2.5, (true, new[] { new N(1000, 0), new N(1400, 1) })), 1);
        StepToClock(h, song, 1000);
        h.Tap(KeyCode.LeftArrow);
        StepToClock(h, song, 1400);
        h.Tap(KeyCode.DownArrow);
        Assert.True(h.StepUntil(() => !song.songSetupDone, 10));
        // Two Sick hits at 10 points each.
        Assert.Equal(20, Prefs.GetInt("Scored1"));
        ContinuePastResults(h);
        Assert.True(h.StepUntil(() => SceneManager.GetActiveScene()?.name == "Title", 10));
        var saved = Directory.GetFiles(Path.Combine(h.dataFolder, "Replays"));
        Assert.Single(saved);
    }

    [Fact]
    public void An_empty_bar_in_mode_one_runs_the_death_scene_and_a_confirmed_retry_reloads_the_song()
    {
        using var h = new GameHarness(frameTime: 0.01f);
        // Sixteen notes 100 ms apart that nobody presses, so the misses come quickly and drain the
        // bar.
        var notes = Enumerable.Range(0, 16).Select(i => new N(500 + i * 100, i % 4)).ToArray();
        var song = Start(h, MakeSong(h, "Doom", 120, 2, 6, (true, notes)), 1);
        Assert.True(h.StepUntil(() => song.isDead, 10), "the player did not die");
        Assert.Equal(0, song.health);
        Assert.True(song.deadCamera!.enabled);
        Assert.False(song.mainCamera!.enabled);
        // The song clock reads 0 once the player is dead.
        Assert.Equal(0, song.SongClockWholeMs);
        // The retry button appears a moment after death, so Return is pressed only once it is
        // there.
        h.StepSeconds(0.2);
        Assert.True(song.buttonRestartGame!.activeSelf);
        h.Tap(KeyCode.Return);
        Assert.True(song.respawning);
        // The retry loads the scene anew, which is seen by a different Song instance taking the
        // old one's place.
        Assert.True(h.StepUntil(() => Song.instance != null && Song.instance != song, 15), "the song was not reloaded");
        Assert.Equal("Doom", Song.CurrentSongData!.songName);
    }

    [Fact]
    public void While_the_tracks_still_load_the_overlay_stays_up_and_the_start_sound_waits_for_them()
    {
        using var h = new GameHarness(frameTime: 0.01f);
        var ws = MakeSong(h, "Slow", 120, 2, 4, (true, new[] { new N(3000, 0) }));
        // The song's own tracks finish loading before one is swapped out, so a late load cannot
        // overwrite the pending clip.
        WaitForTracks(ws);
        const BindingFlags Hidden = BindingFlags.NonPublic | BindingFlags.Instance;
        // Built through a non-public constructor in the Loading state, the clip stays unfinished
        // until the test calls Finish, which makes the slow load independent of real time.
        var pending = (AudioClip)Activator.CreateInstance(typeof(AudioClip), Hidden, null, new object?[] { "Slow", null, AudioLoadState.Loading }, null)!;
        typeof(WeekSong).GetField("_instrumentals", Hidden)!.SetValue(ws, pending);
        Song.weekMode = false;
        Song.currentSong = ws;
        Song.modeOfPlay = 1;
        SettingsBootstrap.EnsureCreated();
        h.LoadScene("Title");
        h.Step(2);
        // Entered through LoadingTransition from another scene, because the overlay it puts up is
        // what is being checked.
        LoadingTransition.LoadScene(Song.SceneName);
        Assert.True(h.StepUntil(() => Song.instance is { songSetupDone: true }, 10));
        var song = Song.instance!;
        // One second past the normal delay: without waiting for the tracks, the song would have
        // started by now.
        h.StepSeconds(song.startDelaySeconds + 1);
        Assert.True(LoadingTransition.instance!.toggled, "the overlay went while the music was still loading");
        Assert.False(song.soundSource!.isPlaying, "the start sound played before the music could follow it");
        Assert.False(song.songStarted);

        // Finishing the clip by hand with four seconds of silence ends the wait; the overlay then
        // has to go and the start sound to play within two frames.
        typeof(AudioClip).GetMethod("Finish", Hidden)!.Invoke(pending, new object?[] { AudioClip.Create("Silence", new float[44100 * 4], 1, 44100).data, null });
        h.Step(2);
        Assert.False(LoadingTransition.instance.toggled);
        Assert.True(song.soundSource.isPlaying);
        Assert.Same(song.startSound, song.soundSource.clip);
        Assert.True(h.StepUntil(() => song.songStarted, song.startDelaySeconds + 1));
    }

    [Fact]
    public void The_reset_key_only_empties_the_bar_with_two_players()
    {
        using var h = new GameHarness(frameTime: 0.01f);
        // The only note lies at 3000 ms, so no miss can have touched the bar: the R key alone
        // empties it. With two players an empty bar does not mean death.
        var song = Start(h, MakeSong(h, "Reset", 120, 2, 4, (true, new[] { new N(3000, 0) })), 3);
        h.Tap(KeyCode.R);
        Assert.Equal(0, song.health);
        Assert.False(song.isDead);
    }

    [Fact]
    public void A_chart_that_cannot_be_read_says_so_and_escape_returns_to_title()
    {
        using var h = new GameHarness(frameTime: 0.01f);
        var broken = MakeSong(h, "Broken", 120, 2, 2, (true, new[] { new N(1000, 0) }));
        // The song is built whole and only its chart text is then spoiled, so the failure can come
        // from nothing but reading the chart.
        broken.chart = "{ this is not a chart";
        Song.weekMode = false;
        Song.currentSong = broken;
        Song.modeOfPlay = 1;
        SettingsBootstrap.EnsureCreated();
        // Setup never completes for this chart, so the test steps a few frames and does not wait
        // for songSetupDone.
        h.LoadScene(Song.SceneName);
        h.Step(3);
        var song = Song.instance!;
        Assert.True(song.chartFailed);
        Assert.True(song.chartErrorPanel!.activeSelf);
        Assert.False(song.songSetupDone);
        h.Tap(KeyCode.Escape);
        Assert.True(h.StepUntil(() => SceneManager.GetActiveScene()?.name == "Title", 10));
    }

    [Fact]
    public void Restarting_in_the_same_scene_does_not_replay_the_old_spawners()
    {
        using var h = new GameHarness(frameTime: 0.01f);
        var notes = Enumerable.Range(0, 20).Select(i => new N(1000 + i * 250, i % 4)).ToArray();
        var song = Start(h, MakeSong(h, "Again", 120, 2, 8, (true, notes)), 4);
        StepToClock(h, song, 2500);
        song.RestartSong();
        // Still 20 and not 40: the restart rebuilds the list of spawners and does not add to the
        // old one.
        Assert.Equal(20, song._noteBehaviours.Count);
        Assert.True(h.StepUntil(() => song.songStarted, 10));
        StepToClock(h, song, 3200);
        // With a 2000 ms lead, the notes up to 5000 have spawned by 3200 and autoplay has hit
        // those up to 3000, which leaves about 8. Old spawners running on would push the count up.
        int live = song.player1NotesObjects.Sum(l => l.Count);
        Assert.InRange(live, 1, 10);
    }

    [Fact]
    public void A_replayed_play_gives_the_same_statistics()
    {
        using var h = new GameHarness(frameTime: 0.004f);
        var notes = Enumerable.Range(0, 10).Select(i => new N(800 + i * 180, i % 4, i == 3 ? 300 : 0)).ToArray();
        var made = MakeSong(h, "Replayed", 120, 2, 4.2, (true, notes));
        var keys = new[] { KeyCode.LeftArrow, KeyCode.DownArrow, KeyCode.UpArrow, KeyCode.RightArrow };
        var song = Start(h, made, 1);
        // Milliseconds from each note, negative for early. The last press, 200 ms late, is outside
        // the hit window, so the comparison covers a miss as well.
        int[] offsets = { -40, 10, 70, 0, -100, 30, 5, 90, -20, 200 };
        for (int i = 0; i < notes.Length; i++)
        {
            StepToClock(h, song, notes[i].time + offsets[i]);
            h.Press(keys[i % 4]);
            // The fourth note is a 300 ms hold, and 80 frames of 4 ms keep its key down for 320
            // ms.
            h.Step(i == 3 ? 80 : 2);
            h.Release(keys[i % 4]);
        }
        Assert.True(h.StepUntil(() => !song.songSetupDone, 10));
        var first = (song.playerOneStats, song.judgedHits.ToList());
        var file = Assert.Single(Directory.GetFiles(Path.Combine(h.dataFolder, "Replays")));
        ContinuePastResults(h);
        Assert.True(h.StepUntil(() => SceneManager.GetActiveScene()?.name == "Title", 10));

        var record = ReplayPlayback.Load(file, out var error);
        Assert.Null(error);
        Player.playback = new ReplayPlayback(record!);
        var again = Start(h, made, record!.modeOfPlay);
        Assert.True(h.StepUntil(() => !again.songSetupDone, 10));
        Assert.Equal(Newtonsoft.Json.JsonConvert.SerializeObject(first.playerOneStats), Newtonsoft.Json.JsonConvert.SerializeObject(again.playerOneStats));
        Assert.Equal(first.Item2, again.judgedHits);
        // Keeps the test meaningful: two plays that missed nearly everything would also be equal.
        Assert.True(first.playerOneStats.hitNotes >= 7);
    }

    [Fact]
    public void Notes_listed_out_of_time_order_spawn_each_at_its_own_lead_time()
    {
        using var h = new GameHarness(frameTime: 0.01f);
        // The second section's notes come first in time, and each section lists its own out of order.
        var late = new[] { new N(4200, 0), new N(3000, 1), new N(3600, 2) };
        var early = new[] { new N(2400, 3), new N(1500, 0), new N(1200, 1, 300) };
        var song = Start(h, MakeSong(h, "Unsorted", 120, 2, 6, (true, late), (true, early)), 4);
        // Counts the spawners that have fired at least once.
        int Spawned() => song._noteBehaviours.Count(b => b.count > 0);
        var seen = new List<int> { Spawned() };
        // Each time lies 50 ms after a spawn is due: the notes at 2400, 3000, 3600 and 4200 spawn
        // at 400, 1000, 1600 and 2200. Those at 1200 and 1500 are due before 0, hence the 2 at the
        // start.
        foreach (double t in new[] { 450.0, 1050, 1650, 2250 })
        {
            StepToClock(h, song, t);
            seen.Add(Spawned());
        }
        // Each note spawns 2000 ms before its time; those due before the clock starts spawn at once.
        Assert.Equal(new[] { 2, 3, 4, 5, 6 }, seen);
        Assert.All(song._noteBehaviours, b => Assert.Equal(1, b.count));
    }

    [Theory]
    [InlineData(100_000_000)]
    [InlineData(1e28)]
    public void A_hold_longer_than_play_can_build_is_refused_with_a_clear_message(double sustainMs)
    {
        // The second length, 1e28 ms, is beyond the range of a 64-bit integer, so the refusal has
        // to hold even where a piece count would not fit one.
        using var h = new GameHarness(frameTime: 1f / 60f);
        var made = MakeSong(h, "EndlessHold", 120, 2, 2, (true, new N[] { new(500, 0, sustainMs), new(900, 1) }));
        Song.weekMode = false;
        Song.currentSong = made;
        Song.modeOfPlay = 4;
        WaitForTracks(made);
        SettingsBootstrap.EnsureCreated();
        // Cleared right before loading, so the message found below comes from this chart.
        Log.ClearCaptured();
        h.LoadScene(Song.SceneName);
        h.Step(10);
        Assert.Contains(Log.Lines, l => l.StartsWith("The chart of EndlessHold could not be read: Note 0 of section 0 holds for", StringComparison.Ordinal)
                                        && l.Contains("more than 4096 hold pieces at 120 BPM", StringComparison.Ordinal));
        // Passes both when no Song exists and when one exists that has not started.
        Assert.False(Song.instance is { songStarted: true });
    }
}
