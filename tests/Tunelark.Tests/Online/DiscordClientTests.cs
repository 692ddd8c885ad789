/*
 * Checks how the presence client talks to Discord: handshake, ready, status, ping, sending rate
 * and reconnecting, and how a status is turned into JSON. The connection tests pair a FakeDiscord
 * with a client that works on its own thread, so they wait in real time, with WaitFor for frames
 * and SpinUntil for client state. Frames are told apart by op: 0 is the handshake, 1 a message, 2
 * a close, 3 a ping and 4 a pong. The text and button tests call the static builders and need no
 * socket.
 */
using Newtonsoft.Json.Linq;
using Tunelark.Platform.Online;

namespace Tunelark.Tests.Online;

/// <summary>The presence client against a fake Discord on a local socket.</summary>
public sealed class DiscordClientTests
{
    /// <summary>
    /// Shared by the tests, which vary it through with-expressions; those make a copy, so one test
    /// cannot change another's status.
    /// </summary>
    private static readonly DiscordActivity Menu = new() { details = "In the Main Menu", state = "Choosing a song", largeImage = "logo", largeText = "Icon by the Tunelark team", buttonLabel = "Play Tunelark", buttonUrl = "https://example.org/game" };

    /// <summary>
    /// The times are a fraction of a second because these tests run in real time. A test about the
    /// sending rate passes its own, longer interval.
    /// </summary>
    private static DiscordIpcClient Client(TimeSpan? interval = null) =>
        new("123456789", interval ?? TimeSpan.FromMilliseconds(300), TimeSpan.FromMilliseconds(50), TimeSpan.FromMilliseconds(200));

    [Fact]
    public void Handshake_then_ready_then_the_status_as_Discord_reads_it()
    {
        using var discord = new FakeDiscord();
        using var client = Client();
        // Set before any connection is ready, so the client has to keep the status and send it
        // after the handshake. The two times lie 150 s apart.
        client.SetActivity(Menu with { startUnixMs = 1_735_000_000_000, endUnixMs = 1_735_000_150_000 });

        var hello = discord.WaitFor(f => f.op == 0);
        Assert.NotNull(hello);
        // Compared as text, so the order of the fields and the absence of spaces matter too.
        Assert.Equal("""{"v":1,"client_id":"123456789"}""", hello.Value.payload);
        var set = discord.WaitFor(FakeDiscord.IsActivity);
        Assert.NotNull(set);
        var json = set.Value.Json;
        Assert.Equal(Environment.ProcessId, (int)json["args"]!["pid"]!);
        var activity = (JObject)json["args"]!["activity"]!;
        Assert.Equal("In the Main Menu", (string?)activity["details"]);
        Assert.Equal("Choosing a song", (string?)activity["state"]);
        Assert.Equal("logo", (string?)activity["assets"]!["large_image"]);
        Assert.Equal("Icon by the Tunelark team", (string?)activity["assets"]!["large_text"]);
        Assert.Equal(1_735_000_000_000, (long)activity["timestamps"]!["start"]!);
        Assert.Equal(1_735_000_150_000, (long)activity["timestamps"]!["end"]!);
        var buttons = (JArray)activity["buttons"]!;
        Assert.Single(buttons);
        Assert.Equal("Play Tunelark", (string?)buttons[0]["label"]);
        Assert.NotNull((string?)json["nonce"]);
        // The client's thread may change its state a moment after the frame arrives, hence the
        // polling.
        Assert.True(SpinUntil(() => client.state == DiscordIpcClient.ConnectionState.Ready));
    }

    [Fact]
    public void Nothing_is_sent_before_ready()
    {
        // The fake takes the handshake but withholds READY, so the client must hold the status
        // back.
        using var discord = new FakeDiscord { sendReady = false };
        using var client = Client();
        client.SetActivity(Menu);
        Assert.NotNull(discord.WaitFor(f => f.op == 0));
        // A ping answered proves the client's thread has handled what came in since the handshake.
        discord.Send(3, """{"ping":1}""");
        Assert.NotNull(discord.WaitFor(f => f.op == 4));
        Assert.DoesNotContain(discord.received, FakeDiscord.IsActivity);
        Assert.Equal(0, client.sentCount);
    }

    [Fact]
    public void Statuses_set_quickly_are_sent_once_per_interval_and_the_latest_wins()
    {
        using var discord = new FakeDiscord();
        using var client = Client(TimeSpan.FromMilliseconds(700));
        client.SetActivity(Menu with { state = "first" });
        // Waiting for the first status makes sure the 700 ms interval is running before the burst
        // starts; otherwise a later status could replace "first" unsent.
        Assert.NotNull(discord.WaitFor(f => FakeDiscord.IsActivity(f) && f.payload.Contains("first")));
        for (int i = 0; i < 20; i++) client.SetActivity(Menu with { state = "update " + i });
        var next = discord.WaitFor(FakeDiscord.IsActivity);
        Assert.NotNull(next);
        // Of the twenty updates, 0 to 19, the first nineteen are overwritten while the interval
        // runs.
        Assert.Equal("update 19", (string?)next.Value.Json["args"]!["activity"]!["state"]);
        discord.Send(3, """{"ping":2}""");
        Assert.NotNull(discord.WaitFor(f => f.op == 4));
        // The two status frames already returned by WaitFor must no longer be in received, or this
        // check would find them. With the pong back, a third status would have shown up here.
        Assert.DoesNotContain(discord.received, FakeDiscord.IsActivity);
        Assert.Equal(2, client.sentCount);
    }

    [Fact]
    public void Ping_is_answered_with_pong_carrying_the_same_payload()
    {
        using var discord = new FakeDiscord();
        using var client = Client();
        client.SetActivity(Menu);
        // Once a status has arrived the handshake and READY are over, so the ping meets a settled
        // connection.
        Assert.NotNull(discord.WaitFor(FakeDiscord.IsActivity));
        discord.Send(3, """{"ping":42}""");
        var pong = discord.WaitFor(f => f.op == 4);
        Assert.NotNull(pong);
        Assert.Equal("""{"ping":42}""", pong.Value.payload);
    }

    [Theory]
    [InlineData("close")]
    [InlineData("huge frame")]
    [InlineData("server restarts")]
    [InlineData("cmd is an object")]
    [InlineData("cmd is an array")]
    [InlineData("not an object")]
    public void A_dropped_line_reconnects_and_shows_the_status_again(string how)
    {
        using var discord = new FakeDiscord();
        using var client = Client();
        client.SetActivity(Menu);
        Assert.NotNull(discord.WaitFor(FakeDiscord.IsActivity));
        switch (how)
        {
            case "close": discord.Send(2, """{"code":1000,"message":"bye"}"""); break;
            // The header announces 4,294,967,280 bytes, a length that turns negative (-16) in a
            // signed 32-bit integer. The client must drop the line and not wait for or allocate
            // that much.
            case "huge frame": discord.SendHugeHeader(0xFFFF_FFF0); break;
            // This and the next two are valid JSON of the wrong shape; reading them must end in a
            // reconnect, not in a dead client thread.
            case "cmd is an object": discord.Send(1, """{"cmd":{"x":1},"evt":"READY"}"""); break;
            case "cmd is an array": discord.Send(1, """{"cmd":["DISPATCH"],"evt":"READY"}"""); break;
            case "not an object": discord.Send(1, "[1]"); break;
            case "server restarts":
                discord.GoAway();
                // The fake listens again only after the client has noticed the loss, so the retry
                // is really put to the test.
                Assert.True(SpinUntil(() => client.state == DiscordIpcClient.ConnectionState.Disconnected));
                discord.Listen();
                break;
        }
        Assert.NotNull(discord.WaitFor(f => f.op == 0));
        // The test set the status once, so a second copy can come only from what the client
        // remembers.
        var again = discord.WaitFor(FakeDiscord.IsActivity);
        Assert.NotNull(again);
        Assert.Equal("Choosing a song", (string?)again.Value.Json["args"]!["activity"]!["state"]);
        // More than two are allowed, since the client may need several tries.
        Assert.True(discord.connections >= 2);
    }

    [Fact]
    public void Discord_starting_after_the_game_is_found()
    {
        using var discord = new FakeDiscord(listen: false);
        using var client = Client();
        client.SetActivity(Menu);
        Assert.True(SpinUntil(() => client.state == DiscordIpcClient.ConnectionState.Disconnected));
        // SetActivity is not called again: the client's own retry has to find the socket and
        // deliver the waiting status.
        discord.Listen();
        Assert.NotNull(discord.WaitFor(FakeDiscord.IsActivity));
    }

    [Theory]
    [InlineData("x", null)]                          // under Discord's 2-character minimum: left out
    [InlineData("  ok  ", "ok")]                     // trimmed
    [InlineData(null, "LONG")]                        // 200 characters: cut to 128
    public void Texts_are_kept_within_Discords_limits(string? details, string? expected)
    {
        // A null input stands for the 200-character text, and "LONG" tells the check below to
        // compare the length and not the text.
        details ??= new string('d', 200);
        var json = DiscordIpcClient.BuildSetActivity(Menu with { details = details }, 1, 1);
        var sent = (string?)json["args"]!["activity"]!["details"];
        if (expected == "LONG") Assert.Equal(128, sent!.Length);
        else Assert.Equal(expected, sent);
    }

    [Theory]
    [InlineData("Play", "javascript:alert(1)", false)]
    [InlineData("Play", "ftp://example.org/", false)]
    [InlineData("", "https://example.org/", false)]
    [InlineData("A label that is far longer than thirty-two characters", "https://example.org/", true)]
    public void Buttons_need_a_label_and_a_web_link(string label, string url, bool kept)
    {
        var json = DiscordIpcClient.BuildSetActivity(Menu with { buttonLabel = label, buttonUrl = url }, 1, 1);
        // A missing buttons key gives null here, so the dropped cases need no separate path. The
        // overlong label is the one that stays, cut to at most 32 characters.
        var buttons = json["args"]!["activity"]!["buttons"] as JArray;
        Assert.Equal(kept, buttons != null);
        if (kept) Assert.True(((string)buttons![0]["label"]!).Length <= 32);
    }

    [Fact]
    public void Clearing_sends_no_activity_and_cutting_never_splits_a_character()
    {
        var json = DiscordIpcClient.BuildSetActivity(null, 3, 77);
        // A JSON null would come back as a token object, so this passes only if the activity key
        // is left out altogether.
        Assert.Null(json["args"]!["activity"]);
        Assert.Equal(77, (int)json["args"]!["pid"]!);
        // The emoji takes two UTF-16 units, at positions 2 and 3. A plain cut at 3 would keep half
        // of it, so Clip has to stop at 2.
        Assert.Equal("ab", DiscordIpcClient.Clip("ab😀cd", 3));
    }

    /// <summary>
    /// Polls every 5 ms in real time, for state that the client's thread changes. The condition is
    /// tested before the deadline, so it runs at least once; a time-out returns false for the
    /// caller to assert on.
    /// </summary>
    private static bool SpinUntil(Func<bool> condition, double seconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > until) return false;
            Thread.Sleep(5);
        }
        return true;
    }
}
