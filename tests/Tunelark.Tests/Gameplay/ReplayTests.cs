/*
 * Checks that a play saved as a replay file is judged the same when it is played back. Record
 * plays a fixed song with fixed key presses and returns the stats, the judged hits and the file.
 * The tests load that file and either run it through the scene again or hand it to ReplayJudge,
 * which needs no scene. Playback is switched on through static state, so Player.playback,
 * Player.replayOffsets and the recorded options are set before Start is called. Stats are compared
 * as JSON, which covers their serialized fields in one assertion.
 */
using Newtonsoft.Json;
using Tunelark.Content;
using Tunelark.Gameplay;
using Tunelark.Platform;
using Tunelark.Settings;
using Tunelark.Tests.Harness;
using static Tunelark.Tests.Gameplay.PlayHarness;

namespace Tunelark.Tests.Gameplay;

public class ReplayTests
{
    private static readonly KeyCode[] Keys = { KeyCode.LeftArrow, KeyCode.DownArrow, KeyCode.UpArrow, KeyCode.RightArrow };

    /// <summary>
    /// Notes close together in different lanes, a hold, presses early, late, at the window's edge, outside it (with
    /// ghost tapping off, a miss of its own) and a note never pressed.
    /// </summary>
    internal static WeekSong RecordedSong(GameHarness h) => MakeSong(h, "Recorded", 150, 2, 4.5, (true, new[]
    {
        new N(800, 0), new N(830, 1), new N(1100, 2, 350), new N(1700, 3), new N(1900, 0), new N(1960, 0),
        new N(2300, 1), new N(2500, 2), new N(2800, 3), new N(3100, 0),
    }));

    /// <summary>Plays the recorded song with keys at fixed clock times and returns the replay file.</summary>
    internal static (PlayerStat stats, List<JudgedHit> hits, string file) Record(GameHarness h, WeekSong made)
    {
        // Stored before Start, because the option has to be in force once the song is running.
        // With ghost tapping off, a press that finds no note counts as a miss.
        Prefs.SetString("MiscOptions", "{\"enableGhostTapping\":false}");
        var song = Start(h, made, 1);
        Assert.False(OptionsV2.GhostTapping);
        (double at, int lane, int holdFrames)[] presses =
        {
            (790, 0, 2), (862, 1, 2), (1100, 2, 90), (1790, 3, 2), (1880, 0, 1), (1990, 0, 1), (2400, 1, 1), (2626, 2, 1), (2934, 3, 1),
        };
        // Entries must be in clock order, each after the previous key's frames have run, since
        // stepping only moves the clock forward. At the callers' 4 ms frames, the 90 frames in
        // lane 2 last 360 ms and so outlast the 350 ms hold at 1100. The press at 2626 comes at
        // least 126 ms late for the note at 2500, just past the 125 ms bound for Good.
        foreach (var (at, lane, frames) in presses)
        {
            StepToClock(h, song, at);
            h.Press(Keys[lane]);
            h.Step(frames);
            h.Release(Keys[lane]);
        }
        Assert.True(h.StepUntil(() => !song.songSetupDone, 10));
        var file = Assert.Single(Directory.GetFiles(Path.Combine(h.dataFolder, "Replays")));
        return (song.playerOneStats, song.judgedHits.ToList(), file);
    }

    [Fact]
    public void A_replay_gives_the_recorded_judgements_at_any_frame_time()
    {
        using var h = new GameHarness(frameTime: 1f / 250f);
        var made = RecordedSong(h);
        var (stats, hits, file) = Record(h, made);
        // Guards the recording itself: without misses, a Good and a Bad in it, equal stats after
        // playback would prove little.
        Assert.True(stats.missedHits >= 2 && stats.totalGoods >= 1 && stats.totalBads >= 1, JsonConvert.SerializeObject(stats));
        var record = ReplayPlayback.Load(file, out var error)!;
        Assert.Null(error);

        // About 33 ms, 1 ms and the 4 ms used for recording. A press and its release 8 ms later
        // can fall in one 33 ms frame, so errorMs matches only if presses are judged at their
        // recorded times, not at the frame's.
        foreach (float frameTime in new[] { 1f / 30f, 1f / 1000f, 1f / 250f })
        {
            h.frameTime = frameTime;
            Player.playback = new ReplayPlayback(record);
            Player.replayOffsets = (record.inputOffset, record.visualOffset);
            OptionsV2.GhostTapping = record.ghostTapping;
            var again = Start(h, made, record.modeOfPlay);
            Assert.True(h.StepUntil(() => !again.songSetupDone, 10));
            Assert.Equal(JsonConvert.SerializeObject(stats), JsonConvert.SerializeObject(again.playerOneStats));
            Assert.Equal(hits.Select(x => (x.lane, x.rating, x.errorMs)), again.judgedHits.Select(x => (x.lane, x.rating, x.errorMs)));
        }
    }

    [Fact]
    public void A_replay_of_a_song_left_from_the_pause_screen_stops_where_the_play_stopped()
    {
        using var h = new GameHarness(frameTime: 1f / 250f);
        var made = RecordedSong(h);
        Prefs.SetString("MiscOptions", "{\"enableGhostTapping\":false}");
        var song = Start(h, made, 1);
        StepToClock(h, song, 790);
        h.Press(Keys[0]);
        h.Step(2);
        h.Release(Keys[0]);
        // By 1500 the unpressed notes at 830 and 1100 have left their 135 ms windows (at 965 and
        // 1235), while the note at 1700 cannot be hit before 1565. The play therefore stops with
        // the later notes neither hit nor missed.
        StepToClock(h, song, 1500);
        h.Tap(KeyCode.Return);
        Assert.True(Pause.instance!.pauseScreen!.activeSelf);
        Pause.instance.QuitSong();
        Assert.True(h.StepUntil(() => !song.songSetupDone, 10));
        var stats = JsonConvert.SerializeObject(song.playerOneStats);
        var record = ReplayPlayback.Load(Assert.Single(Directory.GetFiles(Path.Combine(h.dataFolder, "Replays"))), out _)!;
        Assert.InRange(record.songLengthMs, 1490, 1520);

        Player.playback = new ReplayPlayback(record);
        Player.replayOffsets = (record.inputOffset, record.visualOffset);
        OptionsV2.GhostTapping = record.ghostTapping;
        var again = Start(h, made, record.modeOfPlay);
        Assert.True(h.StepUntil(() => !again.songSetupDone, 10));
        // Notes after the point where the player left are not played through as misses.
        Assert.Equal(stats, JsonConvert.SerializeObject(again.playerOneStats));
    }

    [Fact]
    public void Judging_a_replay_without_the_scene_agrees_with_the_scene_under_any_input_offset()
    {
        using var h = new GameHarness(frameTime: 1f / 250f);
        var made = RecordedSong(h);
        var (stats, hits, file) = Record(h, made);
        var record = ReplayPlayback.Load(file, out _)!;
        Assert.True(record.songLengthMs > 4000);

        var same = ReplayJudge.Judge(made.chart, record, record.inputOffset)!;
        Assert.Equal(JsonConvert.SerializeObject(stats), JsonConvert.SerializeObject(same.playerOne));
        Assert.Equal(hits, same.hits);

        // The offset is added to note time minus clock time. With 40, the press about 130 ms late
        // for the note at 2500 is judged about 90 ms late and turns from Bad to Good.
        foreach (float offset in new[] { 40f, -60f })
        {
            h.frameTime = 1f / 60f;
            Player.playback = new ReplayPlayback(record);
            Player.replayOffsets = (offset, record.visualOffset);
            OptionsV2.GhostTapping = record.ghostTapping;
            var scene = Start(h, made, record.modeOfPlay);
            Assert.True(h.StepUntil(() => !scene.songSetupDone, 10));
            var alone = ReplayJudge.Judge(made.chart, record, offset)!;
            Assert.Equal(JsonConvert.SerializeObject(scene.playerOneStats), JsonConvert.SerializeObject(alone.playerOne));
            Assert.Equal(scene.judgedHits.Select(x => (x.lane, x.rating, x.errorMs)), alone.hits.Select(x => (x.lane, x.rating, x.errorMs)));
            // Shows that the offset really changed the result; otherwise both ways of judging
            // could agree simply by ignoring it.
            Assert.NotEqual(JsonConvert.SerializeObject(stats), JsonConvert.SerializeObject(alone.playerOne));
        }
    }

    [Fact]
    public void A_play_that_ends_in_a_death_keeps_its_replay_which_plays_back_marked_and_retry_then_plays_the_song_itself()
    {
        using var h = new GameHarness(frameTime: 1f / 120f);
        // Sixteen notes a tenth of a second apart, none pressed: the thirteenth miss empties the bar.
        var notes = Enumerable.Range(0, 16).Select(i => new N(1000 + i * 100, i % 4)).ToArray();
        var made = MakeSong(h, "Fatal", 120, 2, 4, (true, notes));
        var song = Start(h, made, 1);
        Assert.False(song.replayBadge!.activeSelf);
        Assert.True(h.StepUntil(() => song.isDead, 10), "the player did not die");
        // A count of judged hits despite the name, not a time. No key was pressed, so these are
        // the misses up to the death.
        float diedAt = song.judgedHits.Count;
        var file = Assert.Single(Directory.GetFiles(Path.Combine(h.dataFolder, "Replays")));
        var record = ReplayPlayback.Load(file, out var error)!;
        Assert.Null(error);
        // The thirteenth note is at 1000 + 12 * 100 = 2200 and is missed once its 135 ms window
        // closes at 2335, so the recording should end shortly after that.
        Assert.InRange(record.songLengthMs, 2100, 2400);
        Assert.Equal(13f, diedAt);

        // Played back (with a recorded option the player does not use), it is marked, and dies where the play did.
        Player.playback = new ReplayPlayback(record);
        Player.replayOffsets = (record.inputOffset, record.visualOffset);
        OptionsV2.Downscroll = true;
        var again = Start(h, made, 1);
        // Start must leave the option as set while a playback is in place; after Retry the same
        // option has to be back at false.
        Assert.True(OptionsV2.Downscroll);
        Assert.True(again.replayBadge!.activeInHierarchy);
        Assert.Equal("Replay", again.replayBadge.GetComponentInChildren<Tunelark.Platform.UI.Text>()!.text);
        Assert.True(h.StepUntil(() => ResultsScreen.instance is { isShown: true }, 20), "no results after the replay");
        var screen = ResultsScreen.instance!;
        Assert.True(screen.wasReplay);
        Assert.StartsWith("Replay results: Fatal", screen.titleText!.text);
        Assert.Equal(13, screen.real!.misses);

        // Retry plays the song itself: recorded again, unmarked, with the player's own options.
        screen.Retry();
        // The replayed song is ruled out, as it could otherwise satisfy the wait before the new
        // one exists.
        Assert.True(h.StepUntil(() => Song.instance is { songStarted: true } s && s != again, 20), "retry did not start the song");
        var own = Song.instance!;
        Assert.Null(Player.playback);
        Assert.NotNull(Player.recorder);
        Assert.False(OptionsV2.Downscroll);
        Assert.False(own.replayBadge!.activeSelf);
        // Still one file: playing the replay back saved no second one, and the retried song has
        // only just started.
        Assert.Single(Directory.GetFiles(Path.Combine(h.dataFolder, "Replays")));
    }
}
