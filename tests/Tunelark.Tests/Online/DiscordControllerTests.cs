using Tunelark.Gameplay;
using Tunelark.Online;
using Tunelark.Platform;
using Tunelark.Tests.Gameplay;
using Tunelark.Tests.Harness;

namespace Tunelark.Tests.Online;

/// <summary>The status the game composes as the player moves between the menu and songs.</summary>
public sealed class DiscordControllerTests
{
    private static readonly DateTime Noon = new(2026, 12, 24, 12, 0, 0, DateTimeKind.Utc);

    [Theory]
    [InlineData(10, 0, 0, 0, 12, 83.33f)]  // ten Sicks and two misses
    [InlineData(1, 1, 1, 1, 4, 62.5f)]
    [InlineData(0, 0, 0, 0, 0, 0f)]        // before the first judged note
    [InlineData(3, 0, 0, 0, 3, 100f)]
    public void Accuracy_weights_ratings_over_four_per_hit(int sicks, int goods, int bads, int shits, int hits, float expected)
    {
        var stat = new PlayerStat { totalSicks = sicks, totalGoods = goods, totalBads = bads, totalShits = shits, totalNoteHits = hits };
        Assert.Equal(expected, DiscordController.Percentage(stat, null), 3);
    }

    [Fact]
    public void Two_players_count_together_and_the_text_shows_two_decimals()
    {
        using var h = new GameHarness();
        var song = PlayHarness.Start(h, PlayHarness.MakeSong(h, "Duet", 120, 1, 30), 3);
        var dc = DiscordController.Ensure();
        song.playerOneStats.currentScore = 300;
        song.playerTwoStats.currentScore = 50;
        song.playerOneStats.totalSicks = 1; song.playerOneStats.totalGoods = 1; song.playerOneStats.totalNoteHits = 2;
        song.playerTwoStats.totalBads = 1; song.playerTwoStats.totalShits = 1; song.playerTwoStats.totalNoteHits = 2;
        Assert.Equal("SCORE: 350 | ACCURACY: 62.50%", dc.GetPlayState());
        Assert.Equal("in Local Multiplayer", dc.PlayingCharacter());
    }

    [Fact]
    public void A_song_in_autoplay_shows_its_name_mode_and_the_time_left_then_the_menu_after_quitting()
    {
        using var h = new GameHarness();
        WallClock.Fix(Noon);
        var dc = DiscordController.Ensure();
        var song = PlayHarness.Start(h, PlayHarness.MakeSong(h, "Autumn", 120, 1, 30), 4);
        h.Step(2);
        var status = dc.lastActivity!;
        Assert.Equal("Autumn in AUTOPLAY MODE", status.details);
        Assert.Equal("SCORE: 0 | ACCURACY: 0.00%", status.state);
        Assert.Equal("logo", status.largeImage);
        Assert.Equal("Icon by the Tunelark team", status.largeText);
        Assert.Equal("Play vs. Vandrel", status.buttonLabel);
        Assert.Equal("", status.buttonUrl);  // no game page configured: the client sends no button
        OnlineConfig.current = new OnlineConfig { gamePageUrl = "https://example.org/tunelark" };
        dc.SetGameState();
        Assert.Equal("https://example.org/tunelark", dc.lastActivity!.buttonUrl);
        status = dc.lastActivity!;
        Assert.Equal(WallClock.UnixMilliseconds(Noon), status.startUnixMs);
        double left = song.FirstMusicSource!.clip!.length - song.FirstMusicSource.time;
        Assert.InRange(status.endUnixMs - status.startUnixMs, (long)(left * 1000) - 50, (long)(left * 1000) + 50);
        Assert.True(dc.EnableGameStateLoop);

        // Every four seconds, once, however often the loop is switched on.
        int before = dc.statusCount;
        dc.EnableGameStateLoop = true;
        h.StepSeconds(8.1);
        Assert.InRange(dc.statusCount - before, 2, 2);

        song.QuitSong();
        Assert.True(h.StepUntil(() => Song.instance == null || Song.instance.isDestroyed, 10));
        h.Step(2);
        Assert.False(dc.EnableGameStateLoop);
        Assert.Equal(DiscordController.MenuDetails, dc.lastActivity!.details);
        Assert.Equal(0, dc.lastActivity.startUnixMs);
    }

    [Fact]
    public void Paused_music_sends_no_times()
    {
        using var h = new GameHarness();
        WallClock.Fix(Noon);
        var dc = DiscordController.Ensure();
        var song = PlayHarness.Start(h, PlayHarness.MakeSong(h, "Rest", 120, 1, 30), 1);
        h.Step(2);
        Assert.NotEqual(0, dc.lastActivity!.startUnixMs);
        song.PauseSong();
        h.Step(2);
        Assert.Equal(0, dc.lastActivity!.startUnixMs);
        Assert.Equal(0, dc.lastActivity.endUnixMs);
        Assert.Equal("Rest as the Protagonist", dc.lastActivity.details);
    }

    [Fact]
    public void Odd_selections_give_texts_not_exceptions()
    {
        using var h = new GameHarness();
        var dc = DiscordController.Ensure();
        Song.modeOfPlay = 2;
        Assert.Equal("as the Opponent", dc.PlayingCharacter());
        Song.modeOfPlay = 9;
        Assert.Equal("ERROR", dc.PlayingCharacter());
        Assert.Equal("SCORE: 0 | ACCURACY: 0.00%", dc.GetPlayState());
        Song.weekMode = true;
        Song.currentWeek = new global::Tunelark.Content.Week { weekName = "W", songs = { new global::Tunelark.Content.WeekSong { songName = "Only" } } };
        Song.currentWeekIndex = 5;
        dc.SetGameState(); // no live song: the menu status instead
        Assert.Equal(DiscordController.MenuDetails, dc.lastActivity!.details);
        Assert.False(dc.EnableGameStateLoop);
    }

    [Fact]
    public void A_second_controller_destroys_itself()
    {
        using var h = new GameHarness();
        var first = DiscordController.Ensure();
        var obj = new GameObject("Another");
        var second = obj.AddComponent<DiscordController>();
        h.Step();
        Assert.Same(first, DiscordController.instance);
        Assert.True(second.isDestroyed);
        Assert.False(first.isDestroyed);
        h.LoadScene("Title");
        h.Step();
        Assert.Same(first, DiscordController.instance);
        Assert.Equal("Choosing a song", first.lastActivity!.state);
    }

    [Fact]
    public void With_an_application_id_the_title_status_reaches_Discord_and_without_one_nothing_connects()
    {
        using var discord = new FakeDiscord();
        using (var h = new GameHarness())
        {
            h.LoadScene("Title");
            h.Step(5);
            Assert.Null(DiscordController.instance!.client);
            Assert.Equal(0, discord.connections);
        }
        string data = Path.Combine(Path.GetTempPath(), "tunelark-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "online.json"), """{"discordApplicationId":"4242"}""");
        using (var h = new GameHarness(dataFolder: data))
        {
            h.LoadScene("Title");
            h.Step(2);
            var hello = discord.WaitFor(f => f.op == 0);
            Assert.Equal("\"4242\"", hello?.Json["client_id"]?.ToString(Newtonsoft.Json.Formatting.None));
            var set = discord.WaitFor(FakeDiscord.IsActivity);
            Assert.NotNull(set);
            Assert.Equal("In the Main Menu", (string?)set.Value.Json["args"]!["activity"]!["details"]);
        }
    }
}
