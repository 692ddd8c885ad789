/*
 * Plays short generated songs in a headless engine and checks how presses, holds and misses are
 * judged, scored and shown. A test builds a chart with MakeSong, starts it in a play mode, steps
 * to a time on the song clock and then sends keys, so each press has a known distance from its
 * note. Mode 1 takes keys for player one and mode 2 for player two, while mode 4 plays by itself.
 * Settings read at the start, such as the input offset, must be stored before Start is called. The
 * later tests cover tempo, lane codes, pausing and rebinding.
 */
using Tunelark.Gameplay;
using Tunelark.Platform;
using Tunelark.Settings;
using Tunelark.Tests.Harness;
using static Tunelark.Tests.Gameplay.PlayHarness;

namespace Tunelark.Tests.Gameplay;

public class JudgingTests
{
    /// <summary>
    /// The index is the lane number used in the charts.
    /// </summary>
    private static readonly KeyCode[] LaneKeys = { KeyCode.LeftArrow, KeyCode.DownArrow, KeyCode.UpArrow, KeyCode.RightArrow };

    /// <summary>
    /// Negative offsets are early presses, positive ones late. The input offset is taken off the
    /// lateness: 150 ms late with an offset of 20 is judged as 130, a Bad, although 140 ms late
    /// with no offset is already a miss.
    /// </summary>
    [Theory]
    [InlineData(-60, 0f, "Good")]
    [InlineData(50, 0f, "Sick")]
    [InlineData(130, 0f, "Bad")]
    [InlineData(150, 20f, "Bad")]
    public void A_press_at_an_offset_from_the_note_gets_its_rating(int offsetMs, float inputOffset, string expected)
    {
        // One-millisecond frames let a press land close to the intended time; longer frames could
        // carry it over a rating's edge.
        using var h = new GameHarness(frameTime: 0.001f);
        Prefs.SetFloat("Input Offset", inputOffset);
        var song = Start(h, MakeSong(h, "Timing", 120, 2, 4, (true, new[] { new N(1000, 0) })), 1);
        StepToClock(h, song, 1000 + offsetMs);
        h.Tap(LaneKeys[0]);
        Assert.Equal(1, song.playerOneStats.hitNotes);
        Assert.Equal(0, song.playerOneStats.missedHits);
        var hit = Assert.Single(song.judgedHits);
        Assert.Equal(expected, hit.rating.ToString());
    }

    [Fact]
    public void A_press_140_ms_late_is_no_hit_and_with_ghost_tapping_off_a_second_miss()
    {
        using var h = new GameHarness(frameTime: 0.001f);
        var song = Start(h, MakeSong(h, "Late", 120, 2, 4, (true, new[] { new N(1000, 1) })), 1);
        OptionsV2.GhostTapping = false;
        StepToClock(h, song, 1140);
        // The note is already counted as missed before any key goes down, so the tap finds nothing
        // to hit and adds the second miss.
        Assert.Equal(1, song.playerOneStats.missedHits);
        h.Tap(LaneKeys[1]);
        Assert.Equal(0, song.playerOneStats.hitNotes);
        Assert.Equal(2, song.playerOneStats.missedHits);
        Assert.True(Log.Contains("MISS!!!"));
    }

    [Fact]
    public void Holds_are_taken_while_held_and_missed_once_released()
    {
        using var h = new GameHarness(frameTime: 0.001f);
        // 150 bpm: a step is 100 ms, so a 350 ms sustain gives three pieces at +100, +200, +300.
        var song = Start(h, MakeSong(h, "Holds", 150, 2, 5, (true, new[] { new N(1000, 2, 350), new N(2500, 3, 350) })), 1);
        StepToClock(h, song, 1000);
        h.Press(LaneKeys[2]);
        StepToClock(h, song, 1400);
        h.Release(LaneKeys[2]);
        // The three pieces held to the end do not add to hitNotes; only the head counts.
        Assert.Equal(1, song.playerOneStats.hitNotes);
        Assert.Equal(0, song.playerOneStats.missedHits);
        Assert.Empty(song.player1NotesObjects[2]);

        StepToClock(h, song, 2500);
        h.Press(LaneKeys[3]);
        // Letting go at 2550 is before all three pieces, due at 2600, 2700 and 2800, so each
        // becomes a miss. The clock then runs to 3000 to let the last one expire.
        StepToClock(h, song, 2550);
        h.Release(LaneKeys[3]);
        StepToClock(h, song, 3000);
        Assert.Equal(2, song.playerOneStats.hitNotes);
        Assert.Equal(3, song.playerOneStats.missedHits);
        Assert.Equal(3, song.playerOneStats.droppedHoldPieces);
        Assert.Equal(0, song.playerOneStats.currentCombo);
        // The misses stay counted as the scoring rules say; the dropped ends are named among them.
        Assert.Equal("5 :Pts\n40.00% :Acc\n3 :Misses\n3 :Hold ends dropped", song.playerOneScoringText!.text);
        Assert.True(h.StepUntil(() => ResultsScreen.instance is { isShown: true }, 20), "no results screen");
        Assert.Contains("Miss 3\nHold ends dropped: 3", ResultsScreen.instance!.realText!.text);
    }

    [Fact]
    public void Scoring_counts_accuracy_and_combo_text()
    {
        using var h = new GameHarness(frameTime: 0.001f);
        var notes = Enumerable.Range(0, 12).Select(i => new N(1000 + i * 200, i % 4)).ToArray();
        var song = Start(h, MakeSong(h, "Score", 120, 2, 5, (true, notes)), 1);
        for (int i = 0; i < 10; i++)
        {
            StepToClock(h, song, 1000 + i * 200);
            h.Tap(LaneKeys[i % 4]);
        }
        // The last note is at 3200, so stopping at 3400 leaves time for both untouched notes to be
        // counted as missed.
        StepToClock(h, song, 1000 + 11 * 200 + 200);
        var s = song.playerOneStats;
        Assert.Equal(10, s.totalSicks);
        Assert.Equal(2, s.missedHits);
        // Ten Sicks at 10 points less two misses at 5 make 90, and 10 hits out of 12 notes make
        // 83.33%.
        Assert.Equal(90, s.currentScore);
        Assert.Equal(83.33, s.Accuracy, 2);
        Assert.Contains("90 :Pts", song.playerOneScoringText!.text);
        Assert.Contains("83.33% :Acc", song.playerOneScoringText.text);
        // The combo is padded to three digits, and the label still shows the ten hits after the
        // two misses.
        Assert.Equal("010", song.playerOneComboText!.text);
        // Health starts at 100; each Sick adds 5 and each miss takes 8, which leaves 134.
        Assert.Equal(100 + 10 * 5 - 2 * 8, song.health);
    }

    /// <summary>
    /// Both players share one health value. A hit by player two lowers it and a miss raises it, so
    /// the run ends at 100 - 5 + 8 = 103; for player one it ends at 97.
    /// </summary>
    [Theory]
    [InlineData(2, -5f, 8f)]
    [InlineData(1, 5f, -8f)]
    public void Health_moves_towards_the_side_that_hits(int mode, float sickChange, float missChange)
    {
        using var h = new GameHarness(frameTime: 0.001f);
        bool p1 = mode == 1;
        var song = Start(h, MakeSong(h, "Health", 120, 2, 4, (p1, new[] { new N(1000, 0), new N(1500, 0) })), mode);
        StepToClock(h, song, 1000);
        h.Tap(mode == 1 ? KeyCode.LeftArrow : KeyCode.LeftArrow);
        Assert.Equal(100 + sickChange, song.health);
        StepToClock(h, song, 1700);
        Assert.Equal(100 + sickChange + missChange, song.health);
    }

    /// <summary>
    /// A step is a quarter of a beat: at 150 bpm a beat lasts 400 ms and a step 100 ms.
    /// beatsPerSecond holds the length of a beat in seconds, here 60 / 150 = 0.4.
    /// </summary>
    [Theory]
    [InlineData(150, 100f)]
    [InlineData(100, 150f)]
    public void Steps_follow_the_chart_tempo(int bpm, float stepMs)
    {
        using var h = new GameHarness(frameTime: 0.01f);
        var song = Start(h, MakeSong(h, "Tempo", bpm, 2, 3, (true, new[] { new N(1000, 0) })), 4);
        Assert.Equal(stepMs, song.stepCrochet, 3);
        Assert.Equal(60f / bpm, song.beatsPerSecond, 5);
    }

    [Fact]
    public void Invalid_lanes_spawn_nothing_and_other_side_codes_switch_sides()
    {
        using var h = new GameHarness(frameTime: 0.01f);
        // The section belongs to player two. Code 6 is lane 2 on the other side (6 - 4), so the
        // note lands in player one's lane 2, while -1 fits no lane and is only logged.
        var song = Start(h, MakeSong(h, "Lanes", 120, 2, 6, (false, new[] { new N(2500, 6), new N(2600, -1) })), 4);
        Assert.Empty(song.player1NotesObjects[2]);
        // Notes appear some time ahead of their hit time: at 600 ms the one due at 2500 is already
        // in its lane, though it was absent at the start.
        StepToClock(h, song, 600);
        var note = Assert.Single(song.player1NotesObjects[2]);
        Assert.Equal(2, note.layer);
        Assert.True(note.mustHit);
        Assert.True(Log.Contains("Invalid note data."));
    }

    [Fact]
    public void Pausing_for_ten_seconds_leaves_every_note_where_it_was()
    {
        using var h = new GameHarness(frameTime: 0.01f);
        var song = Start(h, MakeSong(h, "Pause", 120, 2, 8, (true, new[] { new N(2000, 0), new N(2600, 1) })), 1);
        StepToClock(h, song, 1000);
        h.Tap(KeyCode.Return);
        Assert.True(Pause.instance!.pauseScreen!.activeSelf);
        var before = song.player1NotesObjects.SelectMany(l => l).Select(n => n.transform.position).ToList();
        long clock = song.SongClockWholeMs;
        // Ten seconds would carry the song past both notes, so unchanged positions and no misses
        // show that movement and judging stop along with the clock.
        h.StepSeconds(10);
        Assert.Equal(clock, song.SongClockWholeMs);
        Assert.Equal(before, song.player1NotesObjects.SelectMany(l => l).Select(n => n.transform.position).ToList());
        Assert.Equal(0, song.playerOneStats.missedHits);
        Pause.instance.ContinueSong();
        h.Step(2);
        Assert.False(Pause.instance.pauseScreen.activeSelf);
        Assert.True(song.SongClockWholeMs > clock);
    }

    [Fact]
    public void A_lane_rebound_during_the_song_plays_with_its_new_key_at_once()
    {
        using var h = new GameHarness(frameTime: 0.005f);
        var song = Start(h, MakeSong(h, "Rebind", 120, 2, 4, (true, new[] { new N(1500, 0) })), 1);
        var keys = SettingsBootstrap.EnsureCreated().keybindOptions!;
        // This starts waiting for a key, and the first J tapped after it becomes the new binding.
        // The second J, at the note's time, must then hit without the song being restarted.
        keys.ChangeKeybind((int)KeybindOptions.KeybindSet.SecondaryLeft);
        h.Step();
        h.Tap(KeyCode.J);
        Assert.Equal(KeyCode.J, Player.keybinds.secondary4K[0]);
        StepToClock(h, song, 1500);
        h.Tap(KeyCode.J);
        Assert.Equal(1, song.playerOneStats.hitNotes);
    }
}
