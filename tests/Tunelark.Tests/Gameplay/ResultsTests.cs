/*
 * Plays short songs to their end, or quits one, and checks what the results screen then shows:
 * counts, score, timing and the trial figures. The tests wait until ResultsScreen.instance is
 * shown, then compare screen.real, the play as it went, with screen.trial, the same presses
 * rescored under a trial input offset. The two must be equal while the trial offset is the one the
 * song was played with. Tests that expect exact errors run at 1 ms frames, so that a press lands
 * on the intended millisecond.
 */
using Newtonsoft.Json;
using Tunelark.Content;
using Tunelark.Gameplay;
using Tunelark.Platform;
using Tunelark.Platform.UI;
using Tunelark.Tests.Harness;
using static Tunelark.Tests.Gameplay.PlayHarness;

namespace Tunelark.Tests.Gameplay;

public class ResultsTests
{
    private static readonly KeyCode[] Keys = { KeyCode.LeftArrow, KeyCode.DownArrow, KeyCode.UpArrow, KeyCode.RightArrow };

    /// <summary>Plays eight notes pressed late by known amounts at 1 ms frames, one note left alone; returns the results screen.</summary>
    private static (ResultsScreen screen, WeekSong made) PlayLate(GameHarness h, int[] lateMs)
    {
        // One note more than there are delays, so the last is left to be missed. With notes 300 ms
        // apart, a press up to 130 ms late still comes before the next note's window, which opens
        // 165 ms after the current note.
        var notes = Enumerable.Range(0, lateMs.Length + 1).Select(i => new N(800 + i * 300, i % 4)).ToArray();
        var made = MakeSong(h, "Late", 120, 2, 4.2, (true, notes));
        var song = Start(h, made, 1);
        for (int i = 0; i < lateMs.Length; i++)
        {
            // The frame after the press sees it: the press lands on the clock one frame later.
            StepToClock(h, song, notes[i].time + lateMs[i] - 1);
            h.Tap(Keys[i % 4]);
        }
        Assert.True(h.StepUntil(() => ResultsScreen.instance is { isShown: true }, 20), "no results screen");
        return (ResultsScreen.instance!, made);
    }

    [Fact]
    public void The_results_show_the_counts_and_the_timing_and_the_suggested_offset_rescores_the_play_better()
    {
        using var h = new GameHarness(frameTime: 0.001f);
        int[] late = { 70, 80, 60, 90, 75, 65, 85, 130 };
        var (screen, made) = PlayLate(h, late);
        var real = screen.real!;
        // 60 to 90 ms late rate Good, 130 ms Bad; the ninth note was never pressed.
        Assert.Equal((0, 7, 1, 0, 1), (real.sicks, real.goods, real.bads, real.shits, real.misses));
        Assert.Equal(7 * 5 + 1 - 5, real.score);
        Assert.Equal(8, real.timedHits);
        // The delays sum to 655, and 655 / 8 = 81.875, shown as 81.9 below. The miss has no timing
        // error and stays out of the mean. Late is positive here, whereas Judgement.TimingErrorMs
        // gives early as positive.
        Assert.Equal(late.Average(), real.meanErrorMs, 3);
        // The 65 ms press may share a bin with the 60 ms one, depending on the bin width. One is
        // taken off in that case, so the check holds either way.
        Assert.Equal(1, real.histogram[PlaySummary.BinOf(60)] - (PlaySummary.BinOf(60) == PlaySummary.BinOf(65) ? 1 : 0));
        Assert.Equal(1, real.histogram[PlaySummary.BinOf(130)]);
        Assert.Contains("Mean 81.9 ms late", screen.timingText!.text);
        Assert.Contains("Sick 0   Good 7   Bad 1   Shit 0   Miss 1", screen.realText!.text);
        Assert.Equal("Use as input offset: 0 → 81.9 ms", screen.useOffsetLabel!.text);
        // Rescored under the offset it was played with, the play gives its own figures.
        Assert.Equal(JsonConvert.SerializeObject(real), JsonConvert.SerializeObject(screen.trial));

        h.Click((RectTransform)screen.useOffsetButton!.transform);
        Assert.Equal(81.9f, Prefs.GetFloat("Input Offset"));
        // The button says the offset is now in force and has nothing more to do.
        Assert.Equal("Input offset in force: 81.9 ms", screen.useOffsetLabel.text);
        Assert.False(screen.useOffsetButton.interactable);
        Assert.Equal(81.9f, screen.trialOffsetMs);
        var better = screen.trial!;
        // Accuracy weighs Good as 3/4 and Bad as 2/4 over nine judged notes, so the real play has
        // 23/36, about 63.89. Moved 81.9 ms earlier, the presses lie between 21.9 ms early and
        // 48.1 ms late, within the 58.33 ms for Sick. That gives 32/36, about 88.89, with the miss
        // still counted.
        Assert.True(better.accuracy > real.accuracy, $"{better.accuracy} <= {real.accuracy}");
        Assert.Equal(8, better.sicks);
        Assert.InRange(better.meanErrorMs, -0.5, 0.5);

        // The same presses replayed in the play scene under the stored offset give what the rescoring showed.
        var record = Song.lastRecording!;
        ContinuePastResults(h);
        Player.playback = new ReplayPlayback(record);
        // The stored offset takes the place of record.inputOffset, which is what makes the scene
        // judge these presses as the trial did.
        Player.replayOffsets = (Prefs.GetFloat("Input Offset"), record.visualOffset);
        var again = Start(h, made, 1);
        Assert.True(h.StepUntil(() => !again.songSetupDone, 10));
        Assert.Equal(better.accuracy, again.playerOneStats.Accuracy);
        Assert.Equal(better.score, again.playerOneStats.currentScore);
    }

    [Fact]
    public void A_trial_offset_typed_or_slid_rescores_and_retry_plays_the_song_again()
    {
        using var h = new GameHarness(frameTime: 0.001f);
        var (screen, _) = PlayLate(h, new[] { 70, 80 });
        screen.OnTrialFieldEdited("75");
        Assert.Equal(75f, screen.trialOffsetMs);
        // At 75 the presses 70 and 80 ms late become 5 ms early and 5 ms late, both Sick.
        Assert.Equal(2, screen.trial!.sicks);
        // This text parses as a float but is no usable offset, so the screen must keep the last
        // value.
        screen.OnTrialFieldEdited("NaN");
        Assert.Equal(75f, screen.trialOffsetMs);
        screen.trialSlider!.value = -100;
        // A slider change is given 0.2 s to take effect, whereas a typed value is checked at once.
        // At -100 the presses count as 170 and 180 ms late, outside the 135 ms window, so neither
        // note is hit.
        h.StepSeconds(0.2);
        Assert.Equal(-100f, screen.trialOffsetMs);
        Assert.Equal(0, screen.trial!.sicks + screen.trial.goods + screen.trial.bads);
        Assert.Equal(0f, Prefs.GetFloat("Input Offset"));

        // From the keyboard the slider steps 1 ms, 10 ms with Shift, 50 ms with Page Up and Page Down.
        screen.trialSlider.Select();
        (Action press, float expected)[] steps =
        {
            (() => h.Tap(KeyCode.RightArrow), -99), (() => h.Chord(KeyCode.LeftShift, KeyCode.RightArrow), -89),
            (() => h.Tap(KeyCode.PageUp), -39), (() => h.Tap(KeyCode.PageDown), -89), (() => h.Chord(KeyCode.RightShift, KeyCode.LeftArrow), -99),
        };
        // Each expected value builds on the one before, starting from -100: +1, +10, +50, -50,
        // -10. The order of the steps therefore matters.
        foreach (var (press, expected) in steps)
        {
            press();
            h.StepSeconds(0.2);
            Assert.Equal(expected, screen.trialOffsetMs);
        }

        // Kept to tell the new song from the old one, which may still be the instance right after
        // the click.
        var first = Song.instance;
        h.Click((RectTransform)screen.retryButton!.transform);
        Assert.True(h.StepUntil(() => Song.instance != null && Song.instance != first && Song.instance.songStarted, 20), "the song was not played again");
        Assert.Equal("Late", Song.CurrentSongData!.songName);
    }
    [Theory]
    [InlineData("<i>Tilt</i> <color=red>Red", false)]
    [InlineData("A Song Name So Long That It Would Never Fit On The Title Line Of The Results Screen At All", true)]
    public void A_song_name_from_a_file_is_shown_as_written_on_one_line_and_escape_leaves_like_continue(string name, bool cut)
    {
        using var h = new GameHarness(frameTime: 1f / 250f);
        var made = MakeSong(h, "Tagged", 120, 2, 1.5, (true, new[] { new N(600, 0) }));
        made.songName = name;
        Start(h, made, 1);
        Assert.True(h.StepUntil(() => ResultsScreen.instance is { isShown: true }, 20), "no results screen");
        var screen = ResultsScreen.instance!;
        // A cut title is compared only by its start, so the test does not depend on how many
        // letters fit. The short name must appear whole, with Text.Plain keeping its tags from
        // being read as markup.
        if (cut) Assert.StartsWith("Results: A Song Name", screen.titleText!.plainText);
        else Assert.Equal("Results: " + Text.Plain(made.songName), screen.titleText!.text);
        Assert.Equal(cut, screen.titleText.plainText.EndsWith(Tunelark.Menus.TextFit.Ellipsis));
        Assert.Equal(1, screen.titleText.lineCount);

        h.Tap(KeyCode.Escape);
        Assert.False(screen.isShown);
        Assert.True(h.StepUntil(() => SceneManager.GetActiveScene()?.name == "Title", 10), "escape did not leave the results");
    }
    [Fact]
    public void A_song_quit_early_is_rescored_only_as_far_as_it_was_played()
    {
        using var h = new GameHarness(frameTime: 0.001f);
        var notes = Enumerable.Range(0, 12).Select(i => new N(800 + i * 300, i % 4)).ToArray();
        var made = MakeSong(h, "Early", 120, 2, 4.8, (true, notes));
        var song = Start(h, made, 1);
        for (int i = 0; i < 3; i++)
        {
            StepToClock(h, song, notes[i].time + 20 - 1);
            h.Tap(Keys[i % 4]);
        }
        // At 1900 the note at 1700 has left its window (1835) and may count as missed, while the
        // next, at 2000, can still be hit until 2135. Hence at most one miss, although nine notes
        // were left unpressed.
        StepToClock(h, song, 1900);
        Pause.instance!.QuitSong();
        Assert.True(h.StepUntil(() => ResultsScreen.instance is { isShown: true }, 20), "no results screen");
        var screen = ResultsScreen.instance!;
        // Notes after the quit were never reached: neither the play nor its rescoring counts them as misses.
        Assert.Equal(3, screen.real!.timedHits);
        Assert.True(screen.real.misses <= 1, $"{screen.real.misses} misses");
        Assert.Equal(JsonConvert.SerializeObject(screen.real), JsonConvert.SerializeObject(screen.trial));
    }

    [Fact]
    public void Two_players_each_see_their_own_figures_side_by_side()
    {
        using var h = new GameHarness(frameTime: 0.001f);
        // Player 1 (the arrows) presses both notes 20 ms late; player 2 (A S W D) presses one 80 ms late and misses one.
        var made = MakeSong(h, "Duet", 120, 2, 3.5,
            (true, new[] { new N(800, 0), new N(1400, 1) }), (false, new[] { new N(1100, 3), new N(1700, 2) }));
        var song = Start(h, made, 3);
        (double at, KeyCode key)[] presses = { (820, KeyCode.LeftArrow), (1180, KeyCode.D), (1420, KeyCode.DownArrow) };
        // Both players' presses are merged in clock order, as the clock only runs forward.
        // Stopping 1 ms early makes up for the frame that passes before a press is seen.
        foreach (var (at, key) in presses)
        {
            StepToClock(h, song, at - 1);
            h.Tap(key);
        }
        Assert.True(h.StepUntil(() => ResultsScreen.instance is { isShown: true }, 20), "no results screen");
        var screen = ResultsScreen.instance!;
        Assert.True(screen.twoPlayers);
        var one = screen.real!;
        var two = screen.realTwo!;
        Assert.Equal((2, 0, 0, 2, 2), (one.sicks, one.goods, one.misses, one.timedHits, one.histogram[PlaySummary.BinOf(20)]));
        Assert.Equal((0, 1, 1, 1), (two.sicks, two.goods, two.misses, two.timedHits));
        // The summaries must agree with the stats kept during play: two Sicks at 10 give player 1
        // a score of 20, and a Good at 5 with a miss at -5 leaves player 2 at 0.
        Assert.Equal(song.playerOneStats.currentScore, one.score);
        Assert.Equal(song.playerTwoStats.currentScore, two.score);
        Assert.Equal(2, one.maxCombo);
        Assert.Equal(20, one.meanErrorMs, 3);
        Assert.Equal(80, two.meanErrorMs, 3);
        Assert.Equal(1, two.histogram[PlaySummary.BinOf(80)]);
        Assert.StartsWith("Player 1", screen.realText!.text);
        Assert.Contains("Score " + one.score + "\n", screen.realText.text);
        Assert.Contains("Sick 2   Good 0   Bad 0\nShit 0   Miss 0", screen.realText.text);
        Assert.True(screen.realTextTwo!.gameObject.activeSelf);
        Assert.StartsWith("Player 2", screen.realTextTwo.text);
        Assert.Contains("Score " + two.score + "\n", screen.realTextTwo.text);
        Assert.Contains("Sick 0   Good 1   Bad 0\nShit 0   Miss 1", screen.realTextTwo.text);
        Assert.Contains("Player 1: Mean 20 ms late", screen.timingText!.text);
        Assert.Contains("Player 2: Mean 80 ms late", screen.timingText.text);
        Assert.Contains("player 2", screen.legendText!.text);
        // The histogram's second bars are player 2's; the stored offset is shared, so its suggestion takes every hit.
        Assert.True(screen.trialBars[PlaySummary.BinOf(80)].enabled);
        Assert.False(screen.trialBars[PlaySummary.BinOf(20)].enabled);
        // The mean over the three hits, (20 + 20 + 80) / 3 = 40, not the mean of the two players'
        // means, which would be 50.
        Assert.Equal(40f, screen.suggestedInputOffset);
        // Rescored under the offset it was played with, each player gets their own figures back.
        Assert.Equal(JsonConvert.SerializeObject(one), JsonConvert.SerializeObject(screen.trial));
        Assert.Equal(JsonConvert.SerializeObject(two), JsonConvert.SerializeObject(screen.trialTwo));
    }
}
