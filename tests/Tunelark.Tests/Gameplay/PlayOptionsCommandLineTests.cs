/*
 * Feeds argument arrays to CommandLine.Parse and checks either the settings that come back or the
 * error text. Parsing is exercised without starting a song, so these tests need no harness. Rates
 * and modifiers also arrive inside replay files, so the last test writes a small replay to the
 * temp folder and expects ReplayPlayback.Load to refuse it with a reason.
 */
using Tunelark.Gameplay;

namespace Tunelark.Tests.Gameplay;

/// <summary>--rate, --mods and --practice: what they set, and the clear error for what makes no sense.</summary>
public class PlayOptionsCommandLineTests
{
    [Fact]
    public void Rate_modifiers_and_practice_parse_in_any_order_and_round_trip_as_text()
    {
        var cl = CommandLine.Parse(new[] { "--mods", "mirror,random:42,nofail,hidden:30,speed:x1.5", "--rate", "1.25", "--practice", "0:30-0:45" }, out var error);
        Assert.Null(error);
        var m = cl.modifiers!;
        Assert.Equal(1.25f, m.rate);
        Assert.True(m.mirror && m.noFail);
        Assert.Equal(42, m.randomSeed);
        Assert.Equal(30, m.hiddenPercent);
        Assert.Equal(1.5f, m.speedFactor);
        Assert.Equal("mirror,random:42,nofail,hidden:30,speed:x1.5", m.ToText());
        // Minutes and seconds become milliseconds: 0:30 is 30 × 1000 = 30000 and 0:45 is 45000.
        Assert.Equal((30000f, 45000f), (cl.practice!.startMs, cl.practice.endMs));
        // --rate after --mods keeps both; speed:MS is a constant time in view.
        var other = CommandLine.Parse(new[] { "--rate", "0.5", "--mods", "sudden:20,speed:700" }, out error)!.modifiers!;
        Assert.Null(error);
        Assert.Equal(0.5f, other.rate);
        Assert.Equal(700f, other.constantSpeedMs);
        Assert.Equal("sudden:20,speed:700", other.ToText());
        Assert.True(PlayModifiers.TryParse(other.ToText(), out var again, out _));
        // The text holds the modifiers without the rate, so what is parsed back is compared with
        // modifiers built without the 0.5.
        Assert.True(again.SameAs(new PlayModifiers { suddenPercent = 20, constantSpeedMs = 700 }));
        Assert.True(CommandLine.Parse(new[] { "--rate", "2" }, out _).modifiers!.isRateOne == false);
        Assert.True(CommandLine.Parse(new[] { "--mods", "" }, out _).modifiers!.isNormal);
    }

    /// <summary>
    /// The values sit just outside what is accepted or are malformed. 1.33 lies between the
    /// accepted 1.25 and 1.5, so a range check alone would let it through; a practice section must
    /// also run forwards.
    /// </summary>
    [Theory]
    [InlineData("--rate", "0.45")]
    [InlineData("--rate", "2.05")]
    [InlineData("--rate", "1.33")]
    [InlineData("--rate", "NaN")]
    [InlineData("--rate", "fast")]
    [InlineData("--mods", "mirrors")]
    [InlineData("--mods", "hidden:0")]
    [InlineData("--mods", "hidden:91")]
    [InlineData("--mods", "sudden")]
    [InlineData("--mods", "random:x")]
    [InlineData("--mods", "speed:x9")]
    [InlineData("--mods", "speed:x")]
    [InlineData("--mods", "speed:50")]
    [InlineData("--mods", "nofail:1")]
    [InlineData("--practice", "0:45-0:30")]
    [InlineData("--practice", "soon")]
    public void Play_options_that_make_no_sense_give_a_clear_error(string option, string value)
    {
        CommandLine.Parse(new[] { option, value }, out var error);
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void A_replay_brings_its_own_rate_and_modifiers()
    {
        // No r.json is written: the refusal comes from the pair of options, before any replay is
        // needed.
        CommandLine.Parse(new[] { "--replay", "r.json", "--rate", "1.5" }, out var error);
        Assert.Contains("recorded rate and modifiers", error);
        CommandLine.Parse(new[] { "--replay", "r.json", "--practice", "0:10" }, out error);
        Assert.Contains("--practice", error);
    }

    [Theory]
    [InlineData("\"rate\":3.0", "its rate")]
    [InlineData("\"rate\":\"NaN\"", "its rate")]
    [InlineData("\"mods\":\"mirror,wobble\"", "its modifiers")]
    [InlineData("\"mods\":\"hidden:200\"", "its modifiers")]
    public void A_replay_whose_rate_or_modifiers_make_no_sense_is_refused_with_the_reason(string field, string reason)
    {
        string file = Path.Combine(Path.GetTempPath(), "tunelark-replay-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            // The field is spliced in as raw JSON and the rest is the same for each case, so the
            // reason in the error has to come from that field.
            File.WriteAllText(file, "{\"game\":\"Tunelark\",\"format\":1,\"songName\":\"Tutorial\",\"difficulty\":\"normal\",\"modeOfPlay\":1," + field + ",\"inputs\":[]}");
            Assert.Null(ReplayPlayback.Load(file, out var error));
            Assert.Contains(reason, error);
        }
        finally { File.Delete(file); }
    }
}
