/*
 * Plays short made songs and built-in ones with PlayModifiers.chosen set, and checks judging,
 * lanes, scroll speed, lane covers, stored scores and replays. The modifiers are static state that
 * a song takes up when it starts, so each test sets them before Start and starts again to try
 * others. Time is advanced only by stepping the harness, which makes the expected milliseconds
 * computable from the chart time, the rate and the frame time. Replay checks go through the file
 * saved at the song's end, load it and play it again.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Tunelark.Content;
using Tunelark.Gameplay;
using Tunelark.Platform;
using Tunelark.Settings;
using Tunelark.Tests.Harness;
using static Tunelark.Tests.Gameplay.PlayHarness;

namespace Tunelark.Tests.Gameplay;

/// <summary>Plays at another rate and with modifiers: timing, lanes, scroll, No fail, replays, and what a normal play keeps.</summary>
public class RateAndModifierTests
{
    /// <summary>
    /// Indexed by lane, 0 to 3, so a mapped lane number picks the key to press.
    /// </summary>
    private static readonly KeyCode[] Keys = { KeyCode.LeftArrow, KeyCode.DownArrow, KeyCode.UpArrow, KeyCode.RightArrow };

    /// <summary>
    /// Builds modifiers from their text form and sets the rate afterwards, as the text does not
    /// carry it. Text that does not parse fails the test with the parser's own error.
    /// </summary>
    private static PlayModifiers Mods(string text, float rate = 1f)
    {
        Assert.True(PlayModifiers.TryParse(text, out var m, out var error), error);
        m.rate = rate;
        return m;
    }

    [Fact]
    public void Autoplay_of_tutorial_at_rate_one_and_a_half_ends_at_its_length_divided_by_the_rate_with_every_hit_sick()
    {
        const float dt = 1f / 60f;
        using var h = new GameHarness(frameTime: dt);
        PlayModifiers.chosen = Mods("", 1.5f);
        var tutorial = BuiltInSongs.FindSong("Tutorial")!;
        var song = Start(h, tutorial, 4);
        double started = Time.unscaledTimeAsDouble;
        float length = tutorial.instrumentals.length;
        // The clip being played is itself shorter: its length is the song's length divided by 1.5.
        Assert.Equal(length / 1.5f, song.musicClip!.length, 2);
        var stats = new List<PlayerStat>();
        // songEnded is static, so the handler is taken off in a finally; left on, it would go on
        // collecting from later songs.
        Song.songEnded += Capture;
        try { Assert.True(h.StepUntil(() => !song.songSetupDone, 120), "the song did not end"); }
        finally { Song.songEnded -= Capture; }
        double played = Time.unscaledTimeAsDouble - started;
        // The end is noticed only on a step, so the measured time may be off by one frame, here
        // about 16.7 ms, plus a little rounding.
        Assert.True(Math.Abs(played - length / 1.5) <= dt + 1e-6, $"played {played:0.000} s, expected {length / 1.5:0.000} s");
        int counted = stats[0].hitNotes + stats[1].hitNotes;
        Assert.True(counted > 40, $"only {counted} hits counted");
        // Equal counts on both sides mean that no counted hit got a lower rating.
        Assert.All(stats, s => Assert.Equal(s.hitNotes, s.totalSicks));

        void Capture(WeekSong s, int mode, PlayerStat a, PlayerStat b, IReadOnlyList<JudgedHit> hits) { stats.Add(a); stats.Add(b); }
    }

    [Fact]
    public void A_press_at_a_notes_real_time_is_judged_in_real_milliseconds_at_any_rate()
    {
        using var h = new GameHarness(frameTime: 1f / 500f);
        var made = MakeSong(h, "Rated", 120, 2, 4, (true, new[] { new N(1500, 0), new N(3000, 1) }));
        PlayModifiers.chosen = Mods("", 0.75f);
        var song = Start(h, made, 1);
        // Note times are stretched by the rate: 1500 / 0.75 = 2000 and 3000 / 0.75 = 4000.
        Assert.Equal(2000f, song._noteBehaviours[0].strumTimeMs, 2);
        Assert.Equal(4000f, song._noteBehaviours[1].strumTimeMs, 2);
        // About 40 ms early in real time (the press lands on the next 2 ms frame) is that early, not 0.75 × as much.
        StepToClock(h, song, 1960);
        h.Tap(KeyCode.LeftArrow);
        // The press comes at 1960 for a note at 2000, so the error is near -40, with up to 4 ms
        // allowed for the frames it takes to arrive. Measured in chart time it would be 40 × 0.75
        // = 30 early and fall outside the range.
        Assert.InRange(song.judgedHits[0].errorMs!.Value, -40.5f, -36f);
    }

    [Theory]
    [InlineData("mirror", new[] { 3, 2, 1, 0 })]
    [InlineData("", new[] { 0, 1, 2, 3 })]
    public void Mirror_turns_the_lanes_round_on_both_sides(string mods, int[] expected)
    {
        using var h = new GameHarness(frameTime: 1f / 120f);
        var made = MakeSong(h, "Lanes", 120, 2, 3, (true, new[] { new N(1000, 0), new N(1000, 1), new N(1000, 2), new N(1000, 3), new N(1000, 4), new N(1000, 7) }));
        PlayModifiers.chosen = Mods(mods);
        var song = Start(h, made, 1);
        var lanes = song._noteBehaviours.Select(nb => (int)nb.note[1]).ToArray();
        // The other side's codes are 4 to 7 and turn round within their own four: with mirror, 4
        // becomes 4 + 3 = 7 and 7 becomes 4 + 0 = 4.
        Assert.Equal(new[] { expected[0], expected[1], expected[2], expected[3], 4 + expected[0], 4 + expected[3] }, lanes);
        h.Step();
        for (int lane = 0; lane < 4; lane++) Assert.Single(song.player1NotesObjects[expected[lane]], n => !n.susNote);
    }

    [Fact]
    public void Random_shuffles_the_lanes_the_same_way_for_the_same_seed_and_differently_across_seeds()
    {
        var seen = new HashSet<string>();
        for (int seed = 0; seed < 64; seed++)
        {
            var map = Mods("random:" + seed).LaneMap();
            // Sorted, the map must be 0 to 3 again; a repeated lane would put two lanes' notes on
            // one and leave another empty.
            Assert.Equal(new[] { 0, 1, 2, 3 }, map.OrderBy(x => x));
            // A second, separately parsed set with the same seed must give the same map, which
            // replays rely on since they store only the seed.
            Assert.Equal(map, Mods("random:" + seed).LaneMap());
            seen.Add(string.Join("", map));
        }
        // 64 seeds reach most of the 24 orders.
        Assert.True(seen.Count >= 20, $"only {seen.Count} orders");
        // Mirror first, then the shuffle of the mirrored lanes.
        var shuffle = PlayModifiers.Shuffle(42);
        // Chart lane 0 is mirrored to 3 and then goes to shuffle[3]. Shuffling first and mirroring
        // after would give 3 - shuffle[0] instead.
        Assert.Equal(new[] { shuffle[3], shuffle[2], shuffle[1], shuffle[0] }, Mods("mirror,random:42").LaneMap());
    }

    [Fact]
    public void No_fail_never_dies_and_the_play_ends_on_its_results_without_a_high_score()
    {
        using var h = new GameHarness(frameTime: 1f / 120f);
        // Thirty notes from 600 to 3500 ms, 100 ms apart and going round the four lanes; no key is
        // pressed, so all are missed.
        var notes = Enumerable.Range(0, 30).Select(i => new N(600 + i * 100, i % 4)).ToArray();
        var made = MakeSong(h, "Unfailing", 120, 2, 4.5, (true, notes));
        PlayModifiers.chosen = Mods("nofail");
        var song = Start(h, made, 1);
        bool died = false;
        // isDead is collected on each step, because a look at the end alone could overlook a death
        // during the song.
        Assert.True(h.StepUntil(() => { died |= song.isDead; return !song.songSetupDone; }, 20));
        Assert.False(died);
        Assert.Equal(0f, song.health);
        Assert.Equal(30, song.playerOneStats.missedHits);
        // High scores are stored under the song's name followed by the mode, here mode 1.
        Assert.False(Prefs.HasKey("Unfailing1"));
        Assert.True(ResultsScreenShown(h));

        // Without it the same play dies.
        PlayModifiers.chosen = Mods("");
        song = Start(h, made, 1);
        // The same chart has to kill without the modifier, otherwise the first half would prove
        // nothing about No fail.
        Assert.True(h.StepUntil(() => song.isDead, 20), "the play without No fail did not die");
    }

    private static bool ResultsScreenShown(GameHarness h) => h.StepUntil(() => ResultsScreen.instance is { isShown: true }, 10);

    [Fact]
    public void Speed_changes_how_long_notes_are_in_view_and_a_constant_speed_ignores_the_chart()
    {
        using var h = new GameHarness(frameTime: 1f / 120f);
        var slow = MakeSong(h, "SlowChart", 120, 1, 6, (true, new[] { new N(5000, 0) }));
        var fast = MakeSong(h, "FastChart", 120, 3, 6, (true, new[] { new N(5000, 0) }));
        // Starts a fresh play with the given modifiers and reads the scroll speed from the note
        // itself, 1000 ms before it is due, when it has already been made.
        float ScrollOf(WeekSong made, string mods)
        {
            PlayModifiers.chosen = Mods(mods);
            var song = Start(h, made, 1);
            StepToClock(h, song, 4000);
            var note = Assert.Single(song.player1NotesObjects[0]);
            return note._scrollSpeed;
        }
        Assert.Equal(ScrollOf(slow, "") * 1.5f, ScrollOf(slow, "speed:x1.5"), 5);
        // The charts' own speeds are 1 and 3, so equal results show that the constant speed
        // replaces the chart's.
        float a = ScrollOf(slow, "speed:3000"), b = ScrollOf(fast, "speed:3000");
        Assert.Equal(a, b, 6);
        // In view for 3 s: the note is made early enough to come in from the screen's edge.
        PlayModifiers.chosen = Mods("speed:3000");
        var s = Start(h, slow, 1);
        // The note at 5000 needs 3000 ms in view, so it has to exist from 2000 on; the check at
        // 2100 finds it there.
        Assert.True(s.spawnLeadMs >= 3000);
        StepToClock(h, s, 2100);
        Assert.Single(s.player1NotesObjects[0]);
        // The speed is the one that covers TravelUnits in 3000 ms. A note holds it negated and
        // divided by 100.
        Assert.Equal(-PlayModifiers.TravelUnits / (3000 * PlayModifiers.UnitsPerMsPerSpeed) / 100f, a, 6);
    }

    [Fact]
    public void Hidden_and_sudden_cover_their_share_of_the_lanes_a_person_plays()
    {
        using var h = new GameHarness(frameTime: 1f / 120f);
        var made = MakeSong(h, "Covered", 120, 2, 3, (true, new[] { new N(1000, 0) }));
        PlayModifiers.chosen = Mods("hidden:30,sudden:20");
        var song = Start(h, made, 1);
        var covers = song.laneCovers!;
        // Percentages count over the stretch beyond the clearance kept free at the receptors, not
        // over the whole travel. Hidden 30 takes the nearest 30 % of it and sudden 20 the farthest
        // 20 %, which leaves the middle half open.
        float span = PlayModifiers.TravelUnits - LaneCovers.ReceptorClearance;
        var (near, far) = covers.Covered(0, hiddenCover: true);
        Assert.Equal(LaneCovers.ReceptorClearance, near, 3);
        Assert.Equal(LaneCovers.ReceptorClearance + 0.3f * span, far, 3);
        (near, far) = covers.Covered(0, hiddenCover: false);
        Assert.Equal(PlayModifiers.TravelUnits - 0.2f * span, near, 3);
        Assert.True(far >= PlayModifiers.TravelUnits);
        // Player 2's side is not played by a person in mode 1, so it has no cover and reports an
        // empty range.
        Assert.Equal((0f, 0f), covers.Covered(1, hiddenCover: true));

        // Playing the opponent, the covers move to player 2's lanes; with Downscroll they lie above the receptors.
        OptionsV2.Downscroll = true;
        song = Start(h, made, 2);
        // The covers belong to one play, so they are fetched again from the newly started song.
        covers = song.laneCovers!;
        Assert.Equal((0f, 0f), covers.Covered(0, hiddenCover: true));
        Assert.Equal(LaneCovers.ReceptorClearance + 0.3f * span, covers.Covered(1, hiddenCover: true).far, 3);
        Assert.True(covers.hidden[1]!.transform.localPosition.Y > 0);
        // Sudden lies farther from the receptors than hidden, so with Downscroll it is also the
        // higher of the two.
        Assert.True(covers.sudden[1]!.transform.localPosition.Y > covers.hidden[1]!.transform.localPosition.Y);
    }

    [Fact]
    public void A_replay_with_modifiers_and_a_rate_gives_identical_statistics_at_any_frame_time()
    {
        using var h = new GameHarness(frameTime: 1f / 250f);
        var made = ReplayTests.RecordedSong(h);
        PlayModifiers.chosen = Mods("mirror,random:42,nofail,hidden:30,speed:x1.5", 1.25f);
        // With ghost tapping off, a press that hits nothing counts as a miss, so stray presses
        // affect the statistics being compared too.
        Prefs.SetString("MiscOptions", "{\"enableGhostTapping\":false}");
        var song = Start(h, made, 1);
        var map = PlayModifiers.chosen.LaneMap();
        // Presses in the lanes the notes moved to, near their stretched times.
        (double at, int lane)[] presses = { (640, 0), (690, 1), (880, 2), (1430, 3), (1515, 0), (1580, 0), (1850, 1), (2010, 2), (2250, 3) };
        foreach (var (at, lane) in presses)
        {
            StepToClock(h, song, at);
            h.Press(Keys[map[lane]]);
            // At 4 ms a frame, lane 2 is held for 60 frames, or 240 ms, and the others for 8 ms,
            // so the recording has both long and short presses.
            h.Step(lane == 2 ? 60 : 2);
            h.Release(Keys[map[lane]]);
        }
        Assert.True(h.StepUntil(() => !song.songSetupDone, 10));
        // Serialised to text, the statistics can be compared whole, field by field, with those of
        // the replayed songs.
        var stats = JsonConvert.SerializeObject(song.playerOneStats);
        var hits = song.judgedHits.Select(x => (x.lane, x.rating, x.errorMs)).ToList();
        // Guards the comparison below: if the presses had hit almost nothing, equal statistics
        // would say little.
        Assert.True(song.playerOneStats.totalSicks + song.playerOneStats.totalGoods >= 4, stats);
        var file = Assert.Single(Directory.GetFiles(Path.Combine(h.dataFolder, "Replays")));
        var json = JObject.Parse(File.ReadAllText(file));
        Assert.Equal(1.25f, (float)json["rate"]!);
        Assert.Equal("mirror,random:42,nofail,hidden:30,speed:x1.5", (string?)json["mods"]);

        // The player's choice is back to a normal play: the replay brings its own.
        PlayModifiers.chosen = new PlayModifiers();
        var record = ReplayPlayback.Load(file, out var error)!;
        Assert.Null(error);
        Assert.EndsWith("1.25×, Mirror, Random 42, No fail, Hidden 30 %, Speed ×1.5", Tunelark.Menus.ReplaysScreen.Describe(record, default));
        // Both frame times differ from the recorded 1/250 s, one much coarser and one close, so
        // equal results cannot come from frames falling at the same moments.
        foreach (float frameTime in new[] { 1f / 30f, 1f / 240f })
        {
            h.frameTime = frameTime;
            // The playback, its offsets and the recorded ghost tapping must be in place before
            // Start.
            Player.playback = new ReplayPlayback(record);
            Player.replayOffsets = (record.inputOffset, record.visualOffset);
            OptionsV2.GhostTapping = record.ghostTapping;
            var again = Start(h, made, record.modeOfPlay);
            // The chosen modifiers are plain here, so a rate of 1.25 in the active ones can only
            // have come from the record.
            Assert.Equal(1.25f, PlayModifiers.active.rate);
            Assert.True(h.StepUntil(() => !again.songSetupDone, 10));
            Assert.Equal(stats, JsonConvert.SerializeObject(again.playerOneStats));
            Assert.Equal(hits, again.judgedHits.Select(x => (x.lane, x.rating, x.errorMs)));
            // The results are left behind before the next pass starts the song again.
            ContinuePastResults(h);
        }
    }

    [Fact]
    public void A_normal_play_records_and_stores_as_before_and_a_rated_play_leaves_the_high_score_alone()
    {
        using var h = new GameHarness(frameTime: 1f / 200f);
        var made = MakeSong(h, "Kept", 120, 2, 2.5, (true, new[] { new N(1000, 0), new N(1400, 1) }));
        // Plays the song once to its end, hitting the first note or both. The tap times are
        // divided by the rate, as the notes are: at 1.5 the note at 1400 is due at about 933 ms.
        void Play(string mods, float rate, bool both)
        {
            PlayModifiers.chosen = Mods(mods, rate);
            var song = Start(h, made, 1);
            StepToClock(h, song, 1000 / rate);
            h.Tap(KeyCode.LeftArrow);
            if (both)
            {
                StepToClock(h, song, 1400 / rate);
                h.Tap(KeyCode.DownArrow);
            }
            Assert.True(h.StepUntil(() => !song.songSetupDone, 10));
            ContinuePastResults(h);
        }
        Play("", 1f, both: false);
        // One Sick and one miss.
        Assert.Equal(5, Prefs.GetInt("Kept1"));
        // Read before the later plays add their own recordings, while the folder still holds
        // exactly one file.
        var replay = JObject.Parse(File.ReadAllText(Assert.Single(Directory.GetFiles(Path.Combine(h.dataFolder, "Replays")))));
        Assert.Null(replay["rate"]);
        Assert.Null(replay["mods"]);
        var keys = replay.Properties().Select(p => p.Name).ToArray();
        // Compares names and order, so a new, renamed or moved field in a normal replay fails
        // here.
        Assert.Equal(new[] { "game", "format", "songName", "librarySong", "weekName", "weekIndex", "modeOfPlay", "difficulty", "inputOffset", "visualOffset",
            "ghostTapping", "downscroll", "middlescroll", "liteMode", "desperateMode", "frameTime", "songLengthMs", "score", "accuracy", "inputs" }, keys);

        // Hitting both notes is worth more than the stored 5, so an unchanged 5 afterwards shows
        // that the rated play was not stored.
        Play("", 1.5f, both: true);
        Play("mirror", 1f, both: false);
        Assert.Equal(5, Prefs.GetInt("Kept1"));
        Play("", 1f, both: true);
        // A normal play with both notes hit replaces the 5, so it was the modifiers that held the
        // score back and not the storing itself.
        Assert.Equal(20, Prefs.GetInt("Kept1"));
    }

    [Fact]
    public void The_judgement_counter_and_the_progress_bar_show_when_their_options_are_on()
    {
        using var h = new GameHarness(frameTime: 1f / 200f);
        var made = MakeSong(h, "Counted", 120, 2, 3, (true, new[] { new N(800, 0), new N(1200, 1), new N(1600, 2) }));
        var song = Start(h, made, 1);
        Assert.False(song.playHud!.counterText!.gameObject.activeSelf);
        Assert.False(song.playHud.progressRoot!.gameObject.activeSelf);

        // Both options are switched on before the song is started again, and the checks use the
        // new song's HUD.
        PlayHudOptions.JudgementCounter = true;
        PlayHudOptions.ProgressBar = true;
        song = Start(h, made, 1);
        StepToClock(h, song, 800);
        h.Tap(KeyCode.LeftArrow);
        StepToClock(h, song, 1500);
        // At 1500 ms the note at 800 has been hit, the one at 1200 has passed unpressed and the
        // one at 1600 is still to come, so it is not counted yet.
        Assert.Equal("Sick  1\nGood  0\nBad   0\nShit  0\nMiss  1", song.playHud!.counterShown);
        // 1500 ms of a 3 second song is half the bar.
        Assert.InRange(song.playHud.progressFill!.fillAmount, 0.45f, 0.55f);
    }

    [Fact]
    public void A_songs_own_offset_moves_its_notes_on_top_of_the_global_one_and_its_replay_keeps_it()
    {
        using var h = new GameHarness(frameTime: 1f / 500f);
        Prefs.SetFloat("Visual Offset", 10f);
        var offsetSong = MakeSong(h, "Late", 120, 2, 2.5, (true, new[] { new N(1000, 0) }));
        var plain = MakeSong(h, "Plain", 120, 2, 2.5, (true, new[] { new N(1000, 0) }));
        SongOffsets.Set("Late", 40f);
        Assert.Equal(40f, Prefs.GetFloat("Song Offset Late"));

        var song = Start(h, offsetSong, 1);
        // The song's offset is added to the global one: 10 + 40 = 50.
        Assert.Equal(50f, Player.visualOffset);
        StepToClock(h, song, 1048);
        h.Tap(KeyCode.LeftArrow);
        // The note is now due at 1000 + 50 = 1050, and a tap at 1048 arrives about a frame of 2 ms
        // later. With the global offset alone the error would be near 40.
        Assert.InRange(song.judgedHits[0].errorMs!.Value, -1f, 2f);
        Assert.True(h.StepUntil(() => !song.songSetupDone, 10));
        // The recording keeps the sum, so a replay does not depend on the song's offset still
        // being set.
        Assert.Equal(50f, Song.lastRecording!.visualOffset);
        ContinuePastResults(h);

        song = Start(h, plain, 1);
        // A song without an offset of its own gets the global 10 again; nothing carries over from
        // the play before.
        Assert.Equal(10f, Player.visualOffset);
        SongOffsets.Set("Late", 0f);
        // Setting zero removes the key instead of storing a 0.
        Assert.False(Prefs.HasKey("Song Offset Late"));
    }
}
