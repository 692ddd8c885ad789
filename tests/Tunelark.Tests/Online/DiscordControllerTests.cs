/*
 * Checks which status the game composes from the menu, songs, pauses, deaths, results and
 * cutscenes, and how often it may send one. Most tests start a GameHarness, put a
 * RecordingPresenceClient into the DiscordController through Connected, play a short made-up song,
 * and then read either lastActivity or the recorded list. The controller holds changes back to
 * respect PresenceRateLimit, so the tests step frames until a text appears and do not expect it at
 * once. The last test goes the whole way to a FakeDiscord with the application id read from a data
 * folder.
 */
using Tunelark.Content;
using Tunelark.Gameplay;
using Tunelark.Online;
using Tunelark.Platform;
using Tunelark.Platform.Online;
using Tunelark.Tests.Gameplay;
using Tunelark.Tests.Harness;

namespace Tunelark.Tests.Online;

/// <summary>Keeps every status handed to it, with the engine's real-time clock at that moment.</summary>
internal sealed class RecordingPresenceClient : IPresenceClient
{
    /// <summary>
    /// Kept in the order sent, so the times rise; MostInAnyWindow relies on that when it counts
    /// forward from each entry.
    /// </summary>
    public readonly List<(double at, DiscordActivity activity)> statuses = new();
    /// <summary>
    /// A cleared status (null) is not recorded, so it does not count towards the window either.
    /// </summary>
    public void SetActivity(DiscordActivity? activity) { if (activity != null) statuses.Add((Time.unscaledTimeAsDouble, activity)); }
    public void Dispose() { }
    /// <summary>
    /// Passed as the message of failing waits, to show which statuses did go out and when.
    /// </summary>
    public string Describe() => string.Join("\n", statuses.Select(s => $"{s.at:0.00}: {s.activity.details} / {s.activity.state}"));

    /// <summary>The most statuses sent within any 20 seconds.</summary>
    public int MostInAnyWindow() =>
        statuses.Select((s, i) => statuses.Skip(i).Count(t => t.at - s.at <= PresenceRateLimit.WindowSeconds)).DefaultIfEmpty(0).Max();
}

/// <summary>The status the game composes as the player moves between the menu and songs.</summary>
public sealed class DiscordControllerTests
{
    /// <summary>
    /// The moment the wall clock is fixed at, so that a status's start time can be compared
    /// exactly.
    /// </summary>
    private static readonly DateTime Noon = new(2026, 12, 24, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Needs a running harness. Swaps the recorder in before the song or scene under test starts,
    /// so the list holds that test's statuses from the beginning.
    /// </summary>
    private static (DiscordController dc, RecordingPresenceClient sent) Connected()
    {
        var dc = DiscordController.Ensure();
        var sent = new RecordingPresenceClient();
        dc.UseClient(sent);
        return (dc, sent);
    }

    /// <summary>
    /// A Sick earns the full four points of a hit: 10 * 4 of 12 * 4 gives 83.33. One of each rating
    /// gives 10 points of 16, or 62.5. No hits must give 0 and not a division by zero.
    /// </summary>
    [Theory]
    [InlineData(10, 0, 0, 0, 12, 83.33f)]  // ten Sicks and two misses
    [InlineData(1, 1, 1, 1, 4, 62.5f)]
    [InlineData(0, 0, 0, 0, 0, 0f)]        // before the first judged note
    [InlineData(3, 0, 0, 0, 3, 100f)]
    public void Accuracy_weights_ratings_over_four_per_hit(int sicks, int goods, int bads, int shits, int hits, float expected)
    {
        var stat = new PlayerStat { totalSicks = sicks, totalGoods = goods, totalBads = bads, totalShits = shits, totalNoteHits = hits };
        // Compared to three decimals, so 83.333 would fail: the method itself has to round to two.
        Assert.Equal(expected, DiscordController.Percentage(stat, null), 3);
    }

    // Sends at the given seconds (a new screen shown since the time given, or a refresh when null): which go out.
    [Theory]
    [InlineData(new[] { 0.0, 0.2, 0.4, 0.6, 0.8, 1.0 }, new[] { 1, 1, 1, 1, 1, 0 })]   // a sixth new screen waits for the window
    [InlineData(new[] { 0.0, 20.0, 20.1 }, new[] { 1, 1, 1 })]
    [InlineData(new[] { 0.0, 3.9, 4.0 }, new[] { 1, 0, 1 }, true)]                      // score refreshes four seconds apart
    public void At_most_five_statuses_go_out_in_any_twenty_seconds(double[] at, int[] goesOut, bool refreshes = false)
    {
        // One limiter serves the whole case, since each decision depends on the sends recorded
        // before it.
        var limit = new PresenceRateLimit();
        for (int i = 0; i < at.Length; i++)
        {
            // In the refresh case the first send still counts as a new screen; the later ones are
            // mere score changes and must keep their distance from it.
            bool newScreen = !refreshes || i == 0;
            // The last argument is the time the screen appeared. It is set back by the settling
            // time, so settling cannot be what refuses a send in this loop.
            bool may = limit.MaySend(at[i], newScreen, at[i] - PresenceRateLimit.SettleSeconds);
            Assert.Equal(goesOut[i] == 1, may);
            // A refused send is not recorded. That is why the refresh at 4.0 passes after the
            // refusal at 3.9: it is measured from 0.
            if (may) limit.Sent(at[i]);
        }
        // A new screen goes out only once it has held long enough.
        Assert.False(new PresenceRateLimit().MaySend(10, true, 9.8));
        // Shown at 9.5 the screen has held for 0.5 s, which is enough; shown at 9.8 it has held
        // for 0.2 s, which is not.
        Assert.True(new PresenceRateLimit().MaySend(10, true, 9.5));
        var full = new PresenceRateLimit();
        // Sends at 0, 1, 2, 3 and 4 fill the window. At 20 the one from 0 still counts, as the far
        // end is included; at 20.01 it has dropped out.
        for (int i = 0; i < 5; i++) full.Sent(i);
        Assert.False(full.WindowAllows(20));
        Assert.True(full.WindowAllows(20.01));
    }

    [Fact]
    public void Two_players_count_together_and_the_text_shows_two_decimals()
    {
        using var h = new GameHarness();
        var song = PlayHarness.Start(h, PlayHarness.MakeSong(h, "Duet", 120, 1, 30), 3);
        var dc = DiscordController.Ensure();
        song.playerOneStats.currentScore = 300;
        song.playerTwoStats.currentScore = 50;
        // Together the players have one of each rating in 4 hits, so 10 points of 16 make 62.50%,
        // and the scores add up to 350.
        song.playerOneStats.totalSicks = 1; song.playerOneStats.totalGoods = 1; song.playerOneStats.totalNoteHits = 2;
        song.playerTwoStats.totalBads = 1; song.playerTwoStats.totalShits = 1; song.playerTwoStats.totalNoteHits = 2;
        Assert.Equal("SCORE: 350 | ACCURACY: 62.50%", dc.GetPlayState());
        Assert.Equal("in Local Multiplayer", dc.PlayingCharacter());
    }

    [Fact]
    public void A_song_in_autoplay_shows_its_name_mode_the_score_on_screen_and_the_time_left_then_the_menu_after_quitting()
    {
        using var h = new GameHarness();
        // Fixed before the song starts, because the status takes its start time from this clock.
        WallClock.Fix(Noon);
        var (dc, sent) = Connected();
        var song = PlayHarness.Start(h, PlayHarness.MakeSong(h, "Autumn", 120, 1, 30,
            (true, new[] { new PlayHarness.N(1000, 0) }), (false, new[] { new PlayHarness.N(1500, 1) })), 4);
        h.StepSeconds(1);
        var status = dc.lastActivity!;
        Assert.Equal("Autumn in AUTOPLAY MODE", status.details);
        Assert.Equal("logo", status.largeImage);
        Assert.Equal("Icon by the Tunelark team", status.largeText);
        Assert.Equal("Play vs. Vandrel", status.buttonLabel);
        Assert.Equal("", status.buttonUrl);  // no game page configured: the client sends no button
        Assert.Equal(WallClock.UnixMilliseconds(Noon), status.startUnixMs);
        // The end time is derived from the music still to play, so it is checked against the
        // clip's length less its position, with slack for the frames since the status was
        // composed.
        double left = song.FirstMusicSource!.clip!.length - song.FirstMusicSource.time;
        // The clock stands still at noon; the status went out a little before now, with that much more to go.
        Assert.InRange(status.endUnixMs - status.startUnixMs, (long)(left * 1000) - 50, (long)(left * 1000) + 1100);
        Assert.True(dc.EnableGameStateLoop);

        // Both sides score in autoplay, and the status says what the screen shows.
        Assert.True(h.StepUntil(() => dc.lastActivity!.state == "SCORE: 20 | ACCURACY: 100.00%", 10), sent.Describe());
        // One note a side at 10 points each; a status that counted one side would show 10.
        Assert.Equal(20, song.playerOneStats.currentScore + song.playerTwoStats.currentScore);

        // Nothing more is sent while nothing changes.
        int before = sent.statuses.Count;
        // Ten seconds are well past the four seconds between refreshes, so a repeated, unchanged
        // status would have had time to go out.
        h.StepSeconds(10);
        Assert.Equal(before, sent.statuses.Count);

        song.QuitSong();
        Assert.True(h.StepUntil(() => Song.instance == null || Song.instance.isDestroyed, 10));
        // The 25 s exceed the 20 s window, so a menu status held back by a full window still gets
        // its turn. Other waits of 25 s have the same reason.
        Assert.True(h.StepUntil(() => dc.lastActivity!.details == DiscordController.MenuDetails, 25), sent.Describe());
        // Zero means no time: the menu must not go on showing the song's clock.
        Assert.Equal(0, dc.lastActivity!.startUnixMs);
    }

    [Fact]
    public void Pause_death_and_results_each_say_so_with_the_score_on_screen()
    {
        using var h = new GameHarness(frameTime: 1f / 60f);
        WallClock.Fix(Noon);
        var (dc, sent) = Connected();
        // One note hit, then sixteen missed: the bar runs empty.
        var notes = new List<PlayHarness.N> { new(1000, 0) };
        // Sixteen notes from 6000 to 7500 ms, 100 ms apart and spread over lanes 0 to 3. The gap
        // after the first note leaves room for the pause checks.
        notes.AddRange(Enumerable.Range(0, 16).Select(i => new PlayHarness.N(6000 + i * 100, i % 4)));
        var song = PlayHarness.Start(h, PlayHarness.MakeSong(h, "Ledge", 120, 1, 10, (true, notes.ToArray())), 1);
        // The song clock is brought to the note's own time, so the tap on Left hits the note in
        // lane 0.
        PlayHarness.StepToClock(h, song, 1000);
        h.Tap(KeyCode.LeftArrow);
        Assert.True(h.StepUntil(() => dc.lastActivity!.state == "SCORE: 10 | ACCURACY: 100.00%", 10), sent.Describe());
        Assert.Equal("Ledge as the Protagonist", dc.lastActivity!.details);
        Assert.NotEqual(0, dc.lastActivity.endUnixMs);

        song.PauseSong();
        Assert.True(h.StepUntil(() => dc.lastActivity!.state.StartsWith("Paused"), 25), sent.Describe());
        Assert.Equal("Paused | SCORE: 10 | ACCURACY: 100.00%", dc.lastActivity!.state);
        // Discord counts on by itself from any time it is given, so a paused song must carry
        // neither a start nor an end.
        Assert.Equal(0, dc.lastActivity.startUnixMs);
        Assert.Equal(0, dc.lastActivity.endUnixMs);
        // The song has to run on, or the notes that empty the bar would not be missed.
        song.ContinueSong();

        Assert.True(h.StepUntil(() => song.isDead, 20), "the player did not die");
        Assert.True(h.StepUntil(() => dc.lastActivity!.state.StartsWith("Game over | SCORE: "), 25), sent.Describe());
        Assert.Equal(0, dc.lastActivity.endUnixMs);
        // Play, pause and death come close together, so this is where a status sent past the limit
        // would show.
        Assert.True(sent.MostInAnyWindow() <= PresenceRateLimit.MaxStatuses, sent.Describe());

        // A song played to its end shows its results.
        var short_ = PlayHarness.Start(h, PlayHarness.MakeSong(h, "Brief", 120, 1, 2, (true, new[] { new PlayHarness.N(1000, 0) })), 1);
        // Same hit as in the first song: one note on time, so the results must read 10 points and
        // 100%, with nothing left over from the death before.
        PlayHarness.StepToClock(h, short_, 1000);
        h.Tap(KeyCode.LeftArrow);
        Assert.True(h.StepUntil(() => ResultsScreen.instance is { isShown: true }, 20));
        Assert.True(h.StepUntil(() => dc.lastActivity!.state.StartsWith("Results"), 25), sent.Describe());
        Assert.True(sent.MostInAnyWindow() <= PresenceRateLimit.MaxStatuses, sent.Describe());
        Assert.Equal("Brief as the Protagonist", dc.lastActivity!.details);
        Assert.Equal("Results | SCORE: 10 | ACCURACY: 100.00%", dc.lastActivity.state);
    }

    [Fact]
    public void A_week_shows_each_song_with_its_own_score_its_cutscenes_and_the_menu_after_it()
    {
        using var h = new GameHarness(frameTime: 1f / 60f);
        var (dc, sent) = Connected();
        // The second song has one more note than the first. It is left unplayed, so the songs end
        // on 10 and 5 and their statuses can be told apart.
        var songs = new[]
        {
            PlayHarness.MakeSong(h, "First", 120, 1, 2.5, (true, new[] { new PlayHarness.N(1000, 0) })),
            PlayHarness.MakeSong(h, "Second", 120, 1, 2.5, (true, new[] { new PlayHarness.N(1000, 1), new PlayHarness.N(1500, 2) })),
        };
        // Only the second song gets a video, so the cutscene status is expected after the first
        // song's results.
        File.WriteAllBytes(Path.Combine(songs[1].folder, "cutscene.avi"), Tunelark.Menus.DefaultVideo.Generate());
        songs[1].cutsceneFile = "cutscene.avi";
        foreach (var s in songs) PlayHarness.WaitForTracks(s);
        // The play scene takes the week, the index and the mode from these statics, so they are
        // set before it is loaded.
        Song.weekMode = true;
        Song.currentWeek = new Week { weekName = "Pair", songs = songs.ToList() };
        Song.currentWeekIndex = 0;
        Song.modeOfPlay = 1;
        Tunelark.Settings.SettingsBootstrap.EnsureCreated();
        h.LoadScene(Song.SceneName);
        // One key per song: the first note lies in lane 0 (Left) in the first song and in lane 1
        // (Down) in the second.
        var keys = new[] { KeyCode.LeftArrow, KeyCode.DownArrow };
        for (int i = 0; i < 2; i++)
        {
            // The cutscene before the second song is decoded in real time, which headless frames outrun.
            Assert.True(h.StepUntilLoaded(() => Song.instance is { songStarted: true } && Song.CurrentSongData == songs[i], 60), $"song {i + 1} did not start");
            // Song.instance is read anew in each round, since the week moves on to another song.
            PlayHarness.StepToClock(h, Song.instance!, 1000);
            h.Tap(keys[i]);
            // The second song's second note goes unplayed, so the two songs' scores differ.
            Assert.True(h.StepUntil(() => ResultsScreen.instance is { isShown: true }, 20));
            Assert.True(h.StepUntil(() => dc.lastActivity!.state.StartsWith("Results | "), 25), sent.Describe());
            Assert.Equal(songs[i].songName + " as the Protagonist", dc.lastActivity!.details);
            // The week does not move on from the results by itself here; this leads to the
            // cutscene after the first song and to the menu after the second.
            h.ContinuePastResults();
            if (i == 0)
            {
                Assert.True(h.StepUntil(() => dc.lastActivity?.details == DiscordController.CutsceneDetails, 20), sent.Describe());
                // The cutscene already names the song it leads into, not the one just finished.
                Assert.Equal("Second", dc.lastActivity!.state);
            }
        }
        Assert.True(h.StepUntil(() => dc.lastActivity?.details == DiscordController.MenuDetails, 30), sent.Describe());

        var all = sent.statuses.Select(s => s.activity).ToList();
        // A status composed while no song name was at hand would begin this way; none may slip out
        // between the songs.
        Assert.DoesNotContain(all, a => a.details.StartsWith("A song"));
        // Every song status of the second song carries the second song's own score, never the first's 10.
        Assert.All(all.Where(a => a.details.StartsWith("Second") && a.state.Contains("Results")), a => Assert.Contains("SCORE: 5 |", a.state));
        // The reverse mix-up: the second song's 5 points must not appear under the first song's
        // name.
        Assert.All(all.Where(a => a.details.StartsWith("First")), a => Assert.DoesNotContain("SCORE: 5 |", a.state));
        Assert.True(sent.MostInAnyWindow() <= PresenceRateLimit.MaxStatuses, sent.Describe());
    }

    [Fact]
    public void Without_a_client_nothing_is_built_during_a_whole_song()
    {
        // The harness is told to stay offline, so the controller has no client and should skip
        // composing statuses, not merely sending them.
        using var h = new GameHarness(noOnline: true);
        var dc = DiscordController.Ensure();
        Assert.Null(dc.client);
        var song = PlayHarness.Start(h, PlayHarness.MakeSong(h, "Quiet", 120, 1, 6, (true, new[] { new PlayHarness.N(1000, 0) })), 4);
        // Both entry points are called directly as well, to show that they return without a client
        // and do not throw.
        dc.SetGameState();
        dc.SetMenuState("Anything");
        Assert.True(h.StepUntil(() => !song.songSetupDone, 20));
        h.StepSeconds(1);
        Assert.Equal(0, dc.statusCount);
        Assert.Null(dc.lastActivity);
    }

    [Fact]
    public void Odd_selections_give_texts_not_exceptions()
    {
        using var h = new GameHarness();
        var dc = DiscordController.Ensure();
        Song.modeOfPlay = 2;
        Assert.Equal("as the Opponent", dc.PlayingCharacter());
        // A mode outside the known ones gives the text "ERROR", so a bad selection cannot break
        // the status.
        Song.modeOfPlay = 9;
        Assert.Equal("ERROR", dc.PlayingCharacter());
        // With no song running there are no stats to read, and the text falls back to zeros.
        Assert.Equal("SCORE: 0 | ACCURACY: 0.00%", dc.GetPlayState());
    }

    [Fact]
    public void A_second_controller_destroys_itself()
    {
        using var h = new GameHarness();
        var (first, _) = Connected();
        var obj = new GameObject("Another");
        var second = obj.AddComponent<DiscordController>();
        // The check for an existing instance needs a frame to take effect, so the extra controller
        // is looked at after one step.
        h.Step();
        Assert.Same(first, DiscordController.instance);
        Assert.True(second.isDestroyed);
        Assert.False(first.isDestroyed);
        // The first controller must outlive a scene change as well and go on composing statuses.
        h.LoadScene("Title");
        Assert.True(h.StepUntil(() => first.lastActivity != null, 5));
        Assert.Same(first, DiscordController.instance);
        Assert.Equal("Choosing a song", first.lastActivity!.state);
    }

    [Fact]
    public void With_an_application_id_the_title_status_reaches_Discord_and_without_one_nothing_connects()
    {
        using var discord = new FakeDiscord();
        // Its own block, so this harness is disposed before the second one starts with another
        // data folder. The fake is already listening, so zero connections means the game did not
        // try.
        using (var h = new GameHarness())
        {
            h.LoadScene("Title");
            h.Step(5);
            Assert.Null(DiscordController.instance!.client);
            Assert.Equal(0, discord.connections);
        }
        // A fresh folder name for each run keeps settings left by another run out of the test.
        string data = Path.Combine(Path.GetTempPath(), "tunelark-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        // Written before the harness starts, so that the id is there when the game reads its
        // online settings.
        File.WriteAllText(Path.Combine(data, "online.json"), """{"discordApplicationId":"4242"}""");
        using (var h = new GameHarness(dataFolder: data))
        {
            h.LoadScene("Title");
            h.StepSeconds(1);
            var hello = discord.WaitFor(f => f.op == 0);
            // The token is compared in its JSON form, quotes included, so an id sent as a number
            // would fail.
            Assert.Equal("\"4242\"", hello?.Json["client_id"]?.ToString(Newtonsoft.Json.Formatting.None));
            var set = discord.WaitFor(FakeDiscord.IsActivity);
            Assert.NotNull(set);
            Assert.Equal("In the Main Menu", (string?)set.Value.Json["args"]!["activity"]!["details"]);
        }
    }
}
