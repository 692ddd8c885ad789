using Tunelark.Content;

namespace Tunelark.Tests.Content;

public sealed class SongFactsTests
{
    private static string Chart(params (int time, int lane, bool mustHit)[] notes)
    {
        string Section(bool mustHit) => "{\"lengthInSteps\":16,\"mustHitSection\":" + (mustHit ? "true" : "false") + ",\"sectionNotes\":["
            + string.Join(",", notes.Where(n => n.mustHit == mustHit).Select(n => $"[{n.time},{n.lane},0]")) + "]}";
        return "{\"song\":{\"song\":\"x\",\"notes\":[" + Section(true) + "," + Section(false) + "],\"bpm\":128,\"needsVoices\":false,\"player1\":\"lark\",\"player2\":\"vandrel\",\"speed\":1}}";
    }

    [Fact]
    public void The_protagonists_notes_are_counted_from_both_kinds_of_section()
    {
        // Must-hit sections give lanes 0-3 to the protagonist; the others give lanes 4-7.
        var f = SongFacts.OfChart("Hard", Chart((0, 0, true), (1000, 5, true), (2000, 4, false), (3000, 1, false)));
        Assert.Equal(2, f.notes);
        Assert.Equal(128, f.bpm);
        Assert.Null(f.error);
    }

    [Theory]
    // notes, gap ms: mean and busiest-10-s rates, share of fast notes, rating by the formula
    [InlineData(11, 1000, 1.1f, 1.0f, 0f, 1.0f)]
    // A chart shorter than 10 s is as busy as its own span: 21 notes in 2 s are 10.5 per second at the peak too.
    [InlineData(21, 100, 10.5f, 10.5f, 1f, 15.8f)]
    [InlineData(2, 5000, 0.4f, 0.4f, 0f, 0.4f)]
    public void Density_speed_and_rating(int notes, int gap, float mean, float peak, float fast, float rating)
    {
        var f = SongFacts.OfChart("Hard", Chart(Enumerable.Range(0, notes).Select(i => (i * gap, i % 4, true)).ToArray()));
        Assert.Equal(notes, f.notes);
        Assert.Equal(mean, f.meanNps, 1);
        Assert.Equal(peak, f.peakNps, 1);
        Assert.Equal(fast, f.fastShare, 2);
        Assert.Equal(rating, f.rating, 1);
        Assert.Equal(SongFacts.Rating(f.peakNps, f.meanNps, f.fastShare), f.rating);
    }

    [Fact]
    public void The_busiest_stretch_is_where_the_notes_are_densest()
    {
        var sparse = Enumerable.Range(0, 5).Select(i => (i * 4000, 0, true));
        var dense = Enumerable.Range(0, 30).Select(i => (40_000 + i * 200, 1, true));
        var f = SongFacts.OfChart("Hard", Chart(sparse.Concat(dense).ToArray()));
        Assert.Equal(40_000, f.peakStartMs);
        Assert.Equal(3.0f, f.peakNps, 1);
    }

    [Fact]
    public void A_chart_that_cannot_be_read_says_why()
    {
        var f = SongFacts.OfChart("Hard", "{\"song\":{}}");
        Assert.NotNull(f.error);
        Assert.Equal(0, f.notes);
    }
}
