/*
 * Checks the command line at two depths. The parsing tests hand an argument array to
 * CommandLine.Parse and look at the returned options or the error text, while the others call
 * GameHost.Run inside the test process and judge it by its exit code, its console text and the
 * files it leaves. Console is shared by the whole process, so a test that reads the output swaps
 * in a StringWriter and puts the saved writer back in a finally before it asserts on the text.
 * Each test that runs the game works in a data folder with a fresh GUID in its name and deletes it
 * at the end.
 */
namespace Tunelark.Tests;

public class CommandLineTests
{
    [Fact]
    public void Every_option_parses()
    {
        // --screenshot is given twice because its values add up in order, each split at '=' into a
        // number and a file name; the other options appear once.
        var cl = CommandLine.Parse(new[] { "--data-dir", "/tmp/x", "--headless", "--fixed-dt", "0.01", "--scene", "Video", "--mode", "3", "--quit-after", "5",
            "--screenshot", "2.5=a.png", "--screenshot", "3=b.png", "--quit-after-song", "--stats", "s.json", "--fps", "0", "--vsync", "--fullscreen", "--window", "1920x1080" }, out var error);
        Assert.Null(error);
        Assert.Equal("/tmp/x", cl.dataDir);
        Assert.True(cl.headless);
        Assert.Equal(0.01f, cl.fixedDt);
        Assert.Equal("Video", cl.scene);
        Assert.Equal(3, cl.mode);
        Assert.Equal(5f, cl.quitAfter);
        Assert.Equal(new[] { (2.5f, "a.png"), (3f, "b.png") }, cl.screenshots);
        Assert.True(cl.quitAfterSong && cl.vsync && cl.fullscreen);
        Assert.Equal((1920, 1080), (cl.windowWidth, cl.windowHeight));
        // Without --fixed-dt a headless run gets a step of 1/120, while the parse above shows that
        // an explicit 0.01 is kept.
        Assert.Equal(1f / 120f, CommandLine.Parse(new[] { "--headless" }, out _).fixedDt);
        Assert.True(CommandLine.Parse(new[] { "--no-online" }, out _).noOnline);
        Assert.False(cl.noOnline);
    }

    [Theory]
    [InlineData("--mode", "5")]
    [InlineData("--mode", "x")]
    [InlineData("--fixed-dt", "0")]
    [InlineData("--screenshot", "=a.png")]
    [InlineData("--screenshot", "3")]
    [InlineData("--window", "100x100")]
    [InlineData("--nonsense", "")]
    [InlineData("--play", null)]
    public void Bad_options_give_a_clear_error(string option, string? value)
    {
        // A null value stands for an option that comes last with nothing after it, so "--play" is
        // passed as an array of one; an empty string is still passed as a second argument.
        var args = value == null ? new[] { option } : new[] { option, value };
        CommandLine.Parse(args, out var error);
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void An_unknown_song_is_named_in_the_error_and_the_game_exits_with_2()
    {
        // Only the path is made here. Directory.Delete at the end throws on a missing folder, so
        // the run itself has to have created it.
        var data = Path.Combine(Path.GetTempPath(), "tunelark-cl-" + Guid.NewGuid().ToString("N"));
        var saved = Console.Error;
        var err = new StringWriter();
        Console.SetError(err);
        try
        {
            int code = GameHost.Run(new[] { "--headless", "--data-dir", data, "--play", "No Such Song" });
            Assert.Equal(2, code);
        }
        finally { Console.SetError(saved); }
        Assert.Contains("Unknown song 'No Such Song'", err.ToString());
        // Kindling is not among the arguments, so the message must also name a song that the game
        // does know.
        Assert.Contains("Kindling", err.ToString());
        Directory.Delete(data, true);
    }
    [Theory]
    [InlineData("songName", "names no song")]
    [InlineData("difficulty", "names no difficulty")]
    [InlineData("inputs", "holds no inputs")]
    [InlineData("modeOfPlay", "mode of play")]
    public void A_replay_that_cannot_be_played_says_why_and_the_game_exits_with_2(string field, string reason)
    {
        var data = Path.Combine(Path.GetTempPath(), "tunelark-cl-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        // The record is sound except for its empty inputs, and each case spoils one field. As
        // inputs is empty in every case, the message must still carry the reason that belongs to
        // the spoiled field.
        var replay = Newtonsoft.Json.Linq.JObject.Parse("""{"game":"Tunelark","format":1,"songName":"Tutorial","difficulty":"normal","modeOfPlay":1,"inputs":[]}""");
        replay[field] = field == "modeOfPlay" ? 9 : null;
        string file = Path.Combine(data, "replay.json");
        File.WriteAllText(file, replay.ToString());
        var saved = Console.Error;
        var err = new StringWriter();
        Console.SetError(err);
        try
        {
            int code = GameHost.Run(new[] { "--headless", "--data-dir", data, "--replay", file, "--quit-after", "2" });
            Assert.Equal(2, code);
        }
        finally { Console.SetError(saved); }
        Assert.Contains($"The replay '{file}' cannot be played: it", err.ToString());
        Assert.Contains(reason, err.ToString());
        Directory.Delete(data, true);
    }
}

public class ReplayCommandLineTests
{
    [Fact]
    public void A_replay_judged_from_the_command_line_under_another_input_offset_writes_its_statistics()
    {
        var data = Path.Combine(Path.GetTempPath(), "tunelark-cl-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            // The engine state is static, so it is reset before the chart is read and again in the
            // finally, or the next test would inherit what this run left.
            Tunelark.GameHost.ResetGameState();
            string chartText = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "songs", "Tutorial", "chart.json"));
            var chart = new Ixoverse.IxoSong(chartText, Ixoverse.IxoSong.DataReadType.AsRawJson);
            var record = new Tunelark.Gameplay.ReplayRecord { songName = "Tutorial", modeOfPlay = 1, ghostTapping = true };
            // Every note of player 1 pressed, late by a cycle of amounts (negative: early), holds held through.
            int[] late = { -30, 50, 10, -70, 90, 0, 120, -110 };
            int k = 0;
            foreach (var section in chart.Sections)
                foreach (var n in section.Notes)
                {
                    // Types 0 to 3 follow the section's flag and types from 4 up reverse it. In a
                    // must-hit section type 2 gives true ^ false = true and type 6 gives true ^
                    // true = false; in the other kind type 6 gives false ^ true = true and is
                    // pressed in lane 6 % 4 = 2.
                    bool mustHit = section.MustHitSection ^ ((int)n.Type > 3);
                    if (!mustHit) continue;
                    // k moves on only for pressed notes, so the ninth one starts the cycle again
                    // at -30.
                    long t = (long)n.Time + late[k++ % late.Length];
                    record.inputs.Add(new() { timeMs = t, source = Tunelark.Gameplay.LaneInputSource.Secondary, lane = (int)n.Type % 4, down = true });
                    // The release comes 20 ms after the press plus the note's length: a note at
                    // 1000 with length 300, pressed 50 late, is down at 1050 and up at 1370.
                    record.inputs.Add(new() { timeMs = t + 20 + (long)n.Length, source = Tunelark.Gameplay.LaneInputSource.Secondary, lane = (int)n.Type % 4, down = false });
                }
            // The shifts can reverse neighbours: notes at 1000 and 1100 moved by 120 and -110 are
            // pressed at 1120 and 990.
            record.inputs.Sort((a, b) => a.timeMs.CompareTo(b.timeMs));
            Assert.True(k > 20);
            string file = Path.Combine(data, "tutorial.json");
            File.WriteAllText(file, Newtonsoft.Json.JsonConvert.SerializeObject(record));
            string stats = Path.Combine(data, "stats.json");

            int code = Tunelark.GameHost.Run(new[] { "--headless", "--data-dir", data, "--replay", file, "--input-offset", "40", "--stats", stats, "--quit-after-song" });
            Assert.Equal(0, code);
            var written = Newtonsoft.Json.Linq.JObject.Parse(File.ReadAllText(stats));
            // The expected numbers come from judging the same record directly with the same offset
            // of 40, so no score is written into the test.
            var judged = Tunelark.Gameplay.ReplayJudge.Judge(chartText, record, 40)!;
            var unshifted = Tunelark.Gameplay.ReplayJudge.Judge(chartText, record, 0)!;
            var p1 = written["lastPlay"]!["playerOneStats"]!;
            foreach (var field in new[] { "totalSicks", "totalGoods", "totalBads", "totalShits", "missedHits", "currentScore", "highestCombo" })
                Assert.Equal((int)Newtonsoft.Json.Linq.JObject.FromObject(judged.playerOne)[field]!, (int)p1[field]!);
            // Were the two offsets to give equal counts, the comparison above would also pass with
            // --input-offset ignored.
            Assert.NotEqual(judged.playerOne.totalSicks, unshifted.playerOne.totalSicks);
        }
        finally
        {
            Tunelark.GameHost.ResetGameState();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void New_song_makes_a_library_song_headless_and_prints_where_it_went()
    {
        var data = Path.Combine(Path.GetTempPath(), "tunelark-cl-" + Guid.NewGuid().ToString("N"));
        string mp3 = Path.Combine(AppContext.BaseDirectory, "Fixtures", "Audio", "clicks-id3.mp3");
        var (savedOut, savedErr) = (Console.Out, Console.Error);
        var output = new StringWriter();
        var err = new StringWriter();
        Console.SetOut(output);
        Console.SetError(err);
        try
        {
            Assert.Equal(0, GameHost.Run(new[] { "--data-dir", data, "--new-song", mp3, "--title", "Click Song" }));
            // The two refused runs differ in what is wrong: a bundle name that is no usable folder
            // name, then a source file that does not exist.
            Assert.Equal(2, GameHost.Run(new[] { "--data-dir", data, "--new-song", mp3, "--bundle", ".." }));
            Assert.Equal(2, GameHost.Run(new[] { "--data-dir", data, "--new-song", Path.Combine(data, "missing.ogg") }));
        }
        finally { Console.SetOut(savedOut); Console.SetError(savedErr); }
        Assert.Contains("My Songs/Click Song", output.ToString());
        Assert.True(File.Exists(Path.Combine(data, "Bundles", "My Songs", "Click Song", "Chart-hard.json")));
        Assert.Contains("'..' cannot be used", err.ToString());
        Assert.Contains("missing.ogg", err.ToString());
        // One folder, My Songs from the first run, shows that neither refused run left a bundle
        // behind.
        Assert.Single(Directory.GetDirectories(Path.Combine(data, "Bundles")));
        Directory.Delete(data, true);
    }

    [Theory]
    [InlineData("--bundle", "B")]
    [InlineData("--title", "T")]
    public void Bundle_and_title_need_a_new_song(string option, string value)
    {
        CommandLine.Parse(new[] { option, value }, out var error);
        Assert.Contains("--new-song", error);
    }
}
