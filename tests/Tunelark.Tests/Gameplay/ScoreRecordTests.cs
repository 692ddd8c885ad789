/*
 * Checks what the game stores about a play: score records, their grades and order, practice loops
 * that store nothing, practice time parsing and the song keys that records are filed under. Store
 * tests write through ScoreStore.Add, call ResetStatics, then query again, so the answers must
 * come from the files. Play tests build a short song, start it through the play helpers, step the
 * song clock to each note and tap keys, then inspect the files, the results screen and the static
 * fields of Song. Tests that touch the store or play a song boot a harness first, because they
 * share the engine's static state; the grade, parsing and key tests need none.
 */
using Newtonsoft.Json.Linq;
using Tunelark.Content;
using Tunelark.Gameplay;
using Tunelark.Platform;
using Tunelark.Tests.Harness;
using static Tunelark.Tests.Gameplay.PlayHarness;

namespace Tunelark.Tests.Gameplay;

/// <summary>The score records of finished plays and deaths, their order, grades, and what practice keeps.</summary>
public class ScoreRecordTests
{
    /// <summary>
    /// The minute is the only part of the date that varies, so the tests below use it to tell
    /// records apart: Rec(80, 2) is the 80-point play of 12:02.
    /// </summary>
    private static ScoreRecord Rec(int score, int minute, string key = "Song", float rate = 1f, double accuracy = 90) => new()
    {
        songKey = key, songName = key, difficulty = "normal", mode = 1, rate = rate, score = score, accuracy = accuracy,
        date = new DateTime(2027, 1, 3, 12, minute, 0, DateTimeKind.Utc),
    };

    /// <summary>
    /// Each threshold is tried at its value and just below it, which shows that the lower bound is
    /// inclusive: 95 is an S and 94.99 an A. SS needs the full 100, and a death gives F even at
    /// 100.
    /// </summary>
    [Theory]
    [InlineData(100, false, "SS")]
    [InlineData(99.99, false, "S")]
    [InlineData(95, false, "S")]
    [InlineData(94.99, false, "A")]
    [InlineData(90, false, "A")]
    [InlineData(89.99, false, "B")]
    [InlineData(80, false, "B")]
    [InlineData(79.99, false, "C")]
    [InlineData(70, false, "C")]
    [InlineData(69.99, false, "D")]
    [InlineData(0, false, "D")]
    [InlineData(100, true, "F")]
    public void Grades_follow_the_accuracy_thresholds(double accuracy, bool died, string grade) =>
        Assert.Equal(grade, Grades.Of(accuracy, died));

    /// <summary>
    /// Seven records go in. Six are of "Song", at minutes 5, 9, 2, 1, 3 and 4, the last of them at
    /// rate 1.5. Top keeps the rates apart, while Recent mixes them, so its last four are minutes
    /// 3, 4, 5 and 9.
    /// </summary>
    [Fact]
    public void The_best_plays_are_ordered_by_score_with_ties_broken_by_date_and_kept_apart_by_rate()
    {
        using var h = new GameHarness();
        // Written out of order; two ties on score.
        foreach (var r in new[] { Rec(50, 5), Rec(80, 9), Rec(80, 2), Rec(20, 1), Rec(50, 3), Rec(99, 4, rate: 1.5f), Rec(99, 6, key: "Other") })
            Assert.NotNull(ScoreStore.Add(r));
        ScoreStore.ResetStatics();
        // The records say "normal"; asking for "NORMAL" shows that the difficulty is matched
        // without regard to case.
        var top = ScoreStore.Top("Song", "NORMAL", 1, 1f);
        // On equal scores the earlier play ranks first: minute 2 before 9 at 80 points, 3 before 5
        // at 50. Neither 99 appears, one being at another rate and the other under another song
        // key.
        Assert.Equal(new[] { (80, 2), (80, 9), (50, 3), (50, 5), (20, 1) }, top.Select(r => (r.score, r.date.Minute)));
        Assert.Equal(99, Assert.Single(ScoreStore.Top("Song", "normal", 1, 1.5f)).score);
        // The last argument caps the list, here at two of the five plays.
        Assert.Equal(2, ScoreStore.Top("Song", "normal", 1, 1f, 2).Count);
        // The last plays, any rate, oldest first.
        Assert.Equal(new[] { 3, 4, 5, 9 }, ScoreStore.Recent("Song", "normal", 1, 4).Select(r => r.date.Minute));
    }

    [Fact]
    public void A_record_cut_short_or_left_half_written_by_a_kill_is_never_read_and_the_others_stay()
    {
        using var h = new GameHarness();
        // Add returns the path of the file it wrote, which gives the test both the folder and a
        // valid text to cut in half.
        var good = ScoreStore.Add(Rec(70, 1))!;
        string folder = Path.GetDirectoryName(good)!;
        // What a kill in the middle of a write leaves: the temporary file, never the record itself.
        string text = File.ReadAllText(good);
        File.WriteAllText(Path.Combine(folder, ".20270103-120200-000-Song.json.999999.tmp"), text[..(text.Length / 2)]);
        // A record damaged by something else: skipped, kept on disk.
        File.WriteAllText(Path.Combine(folder, "20270103-120300-000-Song.json"), text[..(text.Length / 2)]);
        // This one is well-formed JSON, so a syntax check alone would let it through; it must be
        // skipped for its content, an accuracy that is not a usable number.
        File.WriteAllText(Path.Combine(folder, "20270103-120400-000-Song.json"), "{\"game\":\"Tunelark\",\"format\":1,\"songKey\":\"Song\",\"accuracy\":\"NaN\"}");
        ScoreStore.ResetStatics();
        Assert.Equal(70, Assert.Single(ScoreStore.All).score);
        // The good record, the temporary file and the two damaged records: reading removes none of
        // them.
        Assert.Equal(4, Directory.GetFiles(folder).Length);
        // Writing leaves no temporary file behind.
        ScoreStore.Add(Rec(10, 7));
        // The single match is the file planted above; a leftover from this Add would make it two.
        Assert.Single(Directory.GetFiles(folder, ".*.tmp"));
    }

    [Fact]
    public void A_finished_play_and_a_death_are_kept_and_the_results_show_the_grade_and_the_last_plays()
    {
        // Frames of 5 ms keep each tap close enough to its note for the top rating.
        using var h = new GameHarness(frameTime: 1f / 200f);
        WallClock.Fix(new DateTime(2027, 1, 3, 15, 0, 0, DateTimeKind.Utc));
        try
        {
            var made = MakeSong(h, "Kept", 120, 2, 2.5, (true, new[] { new N(1000, 0), new N(1400, 1) }));
            var song = Start(h, made, 1);
            StepToClock(h, song, 1000);
            h.Tap(KeyCode.LeftArrow);
            StepToClock(h, song, 1400);
            h.Tap(KeyCode.DownArrow);
            // songSetupDone turning false is how the tests see that a song has ended.
            Assert.True(h.StepUntil(() => !song.songSetupDone, 10));
            var file = Assert.Single(Directory.GetFiles(h.DataPath("Scores")));
            var json = JObject.Parse(File.ReadAllText(file));
            Assert.Equal("Kept", (string?)json["songKey"]);
            // Two hits of the top rating at 10 points each.
            Assert.Equal(20, (int)json["score"]!);
            Assert.Equal(100.0, (double)json["accuracy"]!);
            Assert.Equal(2, (int)json["maxCombo"]!);
            Assert.Equal(2, (int)json["sicks"]!);
            Assert.False((bool)json["died"]!);
            Assert.Equal(1f, (float)json["rate"]!);
            Assert.Equal("", (string?)json["mods"]);
            // The record holds only the replay's file name, so a reader has to join it to the
            // Replays folder, as the next line does.
            Assert.Equal(Path.GetFileName(Song.lastRecordingFile), (string?)json["replay"]);
            Assert.True(File.Exists(h.DataPath("Replays/" + (string?)json["replay"])));
            Assert.True(h.StepUntil(() => ResultsScreen.instance is { isShown: true }, 10));
            var grade = ResultsScreen.instance!.grade!;
            Assert.Equal("SS", grade.gradeText!.text);
            // One value is plotted because this is the first play of the song.
            Assert.Equal(new[] { 100.0 }, grade.plotted);
            ContinuePastResults(h);

            // A death at rate 1.5 with a modifier: kept, marked, graded F, with the replay up to the death; the list of
            // rate 1 does not show it.
            var deadly = MakeSong(h, "Deadly", 120, 2, 6, (true, Enumerable.Range(0, 40).Select(i => new N(600 + i * 100, i % 4)).ToArray()));
            Assert.True(PlayModifiers.TryParse("mirror", out var mods, out _));
            // The rate is set beside the parsed modifiers and is stored in a field of its own, so
            // the record's mods text below is just "mirror".
            mods.rate = 1.5f;
            PlayModifiers.chosen = mods;
            song = Start(h, deadly, 1);
            // No key is pressed: the 40 notes, 100 ms apart from 600 ms on, go by unhit until the
            // player dies.
            Assert.True(h.StepUntil(() => song.isDead, 20));
            var death = Song.lastScoreRecord!;
            Assert.True(death.died);
            Assert.Equal("F", death.grade);
            Assert.Equal("mirror", death.mods);
            Assert.NotNull(death.replay);
            Assert.True(File.Exists(Path.Combine(h.dataFolder, "Replays", death.replay)), "the death's replay is on disk");
            ScoreStore.ResetStatics();
            Assert.Empty(ScoreStore.Top("Deadly", "normal", 1, 1f));
            Assert.Single(ScoreStore.Top("Deadly", "normal", 1, 1.5f));
        }
        finally { WallClock.Fix(null); }
    }

    /// <summary>
    /// The song has notes every 250 ms from 1000 to 5750 ms, and the loop covers 3000 to 4500 ms.
    /// Three passes are played by hand and compared, then the loop's end is moved, the pass
    /// restarted and the song left, after which no score, replay or high score may exist.
    /// </summary>
    [Fact]
    public void A_practice_loop_repeats_its_section_exactly_and_keeps_nothing()
    {
        using var h = new GameHarness(frameTime: 1f / 120f);
        var notes = Enumerable.Range(0, 20).Select(i => new N(1000 + i * 250, i % 4)).ToArray();
        var made = MakeSong(h, "Practised", 120, 2, 7, (true, notes));
        Assert.True(PracticeChoice.TryParse("0:03-0:04.5", out var practice, out var error), error);
        PracticeChoice.chosen = practice;
        var song = Start(h, made, 1);
        Assert.Equal(1, song.practicePasses);
        // The pass begins 2000 ms ahead of the loop's start at 3000 ms, which is four beats at 120
        // bpm.
        Assert.Equal(1000f, song.passStartMs);
        Assert.InRange(song.SongClockMs, 1000f, 1020f);
        // Autoplay would hide the sides; a person's side is played here by pressing on every note of the loop.
        var keys = new[] { KeyCode.LeftArrow, KeyCode.DownArrow, KeyCode.UpArrow, KeyCode.RightArrow };
        var passes = new List<List<(int lane, float? error)>>();
        for (int pass = 0; pass < 3; pass++)
        {
            // judgedHits keeps growing from pass to pass, so the index where this pass begins is
            // remembered and the earlier hits are skipped below.
            int start = song.judgedHits.Count;
            int passNumber = song.practicePasses;
            // The end is exclusive: the notes at 3000, 3250, 3500, 3750, 4000 and 4250 ms are
            // pressed, six in all, and the one at 4500 is not.
            foreach (var n in notes.Where(n => n.time >= 3000 && n.time < 4500))
            {
                // Stopping 10 ms early makes up for the frame of about 8.3 ms in which the tap is
                // read.
                StepToClock(h, song, n.time - 10);
                h.Tap(keys[n.lane]);
            }
            // The next pass must have begun before its notes are awaited: until the clock jumps
            // back it is already past 3000 ms, and StepToClock would return at once.
            Assert.True(h.StepUntil(() => song.practicePasses == passNumber + 1, 10), "the loop did not start again");
            passes.Add(song.judgedHits.Skip(start).Select(x => (x.lane, x.errorMs)).ToList());
        }
        Assert.Equal(6, passes[0].Count);
        Assert.Equal(passes[0].Select(p => p.lane), passes[1].Select(p => p.lane));
        Assert.Equal(passes[1].Select(p => p.lane), passes[2].Select(p => p.lane));
        // Notes of the lead-in and after the loop never come: the only misses would be inside the loop.
        Assert.Equal(0, song.playerOneStats.missedHits);

        // ] moves the loop's end to now; Backspace starts the pass again.
        StepToClock(h, song, 3600);
        h.Tap(KeyCode.RightBracket);
        // The 20 ms of slack cover the frames between reaching 3600 and the key being read.
        Assert.InRange(song.loopEndMs, 3600f, 3620f);
        int before = song.practicePasses;
        h.Tap(KeyCode.Backspace);
        Assert.Equal(before + 1, song.practicePasses);

        h.Tap(KeyCode.Escape);
        Assert.True(h.StepUntil(() => SceneManager.GetActiveScene()?.name == "Title", 10));
        // Passes both when the folder was never made and when it exists but is empty.
        Assert.False(Directory.Exists(h.DataPath("Scores")) && Directory.GetFiles(h.DataPath("Scores")).Length > 0);
        Assert.False(Directory.Exists(h.DataPath("Replays")) && Directory.GetFiles(h.DataPath("Replays")).Length > 0);
        // High scores are stored under the song name followed by the mode number, here mode 1.
        Assert.False(Prefs.HasKey("Practised1"));
        // Leaving the song also clears the choice, so the next song is not started as practice.
        Assert.Null(PracticeChoice.chosen);
    }

    [Fact]
    public void A_practice_start_past_the_end_of_the_song_says_so_and_practises_from_the_start()
    {
        using var h = new GameHarness(frameTime: 1f / 120f);
        var made = MakeSong(h, "Short", 120, 2, 3, (true, new[] { new N(1000, 0), new N(2000, 1) }));
        // 540,000 ms is 9:00, far beyond the 3 second song. endMs stays 0, the same value that
        // parsing a time without an end gives.
        PracticeChoice.chosen = new PracticeChoice { startMs = 540_000 };
        var song = Start(h, made, 1);
        Assert.Contains(Tunelark.Menus.Notice.shown, n => n.Contains("9:00 is past the end of the song"));
        Assert.Equal(0f, song.loopStartMs);
        Assert.Equal(1, song.practicePasses);
        // The whole song loops: one pass, then the next from the start.
        Assert.True(h.StepUntil(() => song.practicePasses == 2, 10));
        // The song is still set up after its last note, since reaching the end began a new pass
        // and did not finish the play.
        Assert.True(song.songSetupDone);
    }

    /// <summary>
    /// A time is minutes × 60,000 plus seconds × 1000, so "1:05.5" is 60,000 + 5,500 = 65,500 ms. A
    /// number without a colon is read as seconds, and a missing end gives 0.
    /// </summary>
    [Theory]
    [InlineData("0:30-0:45", 30000f, 45000f)]
    [InlineData("1:05.5-2:00", 65500f, 120000f)]
    [InlineData("1:05", 65000f, 0f)]
    [InlineData("12-20", 12000f, 20000f)]
    public void Practice_times_read_as_minutes_and_seconds(string text, float start, float end)
    {
        Assert.True(PracticeChoice.TryParse(text, out var p, out var error), error);
        Assert.Equal(start, p!.startMs);
        Assert.Equal(end, p.endMs);
    }

    /// <summary>
    /// In turn: an end before the start, seconds of one digit after a colon, seconds above 59, no
    /// number, empty text and a leading minus.
    /// </summary>
    [Theory]
    [InlineData("0:45-0:30")]
    [InlineData("1:5-2:00")]
    [InlineData("0:75")]
    [InlineData("abc")]
    [InlineData("")]
    [InlineData("-1:00")]
    public void Practice_times_that_make_no_sense_are_refused(string text) =>
        Assert.False(PracticeChoice.TryParse(text, out _, out _));

    /// <summary>
    /// A built-in song's key is its bare name. A library song's key joins the last folder of the
    /// bundle path and the last folder of the song path, so it does not depend on where the data
    /// folder lies.
    /// </summary>
    [Fact]
    public void Song_keys_name_library_songs_by_bundle_and_folder()
    {
        var built = new SongMetaV2 { builtInSong = new WeekSong { songName = "Tutorial" } };
        Assert.Equal("Tutorial", Song.ScoreSongKey(built));
        var lib = new SongMetaV2 { bundlePath = "/data/Bundles/My Bundle", songPath = "/data/Bundles/My Bundle/Fast One" };
        Assert.Equal("My Bundle/Fast One", Song.ScoreSongKey(lib));
    }
}
