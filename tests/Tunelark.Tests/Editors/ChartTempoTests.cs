using Tunelark.Editors;

namespace Tunelark.Tests.Editors;

/// <summary>The beat grid's snapping and stepping, at whole and fractional tempos and across a tempo change.</summary>
public class ChartTempoTests
{
    /// <summary>Two sections of 16 steps: the first at <paramref name="bpm"/>, the second at <paramref name="second"/>.</summary>
    private static ChartTempo Grid(decimal bpm, decimal second, decimal firstBeat = 0)
    {
        var t = new ChartTempo();
        t.Set(firstBeat, 2, _ => 16, k => k == 0 ? bpm : second);
        return t;
    }

    [Theory]
    // 120 BPM: a beat is 500 ms.
    [InlineData(120, 120, 0, 1, 260, 500)]
    [InlineData(120, 120, 0, 4, 130, 125)]
    [InlineData(120, 120, 0, 3, 170, 166.667)]
    [InlineData(120, 120, 25, 1, 260, 25)]
    // 87.5 BPM: a beat is 685.714285... ms, rounded to a thousandth.
    [InlineData(87.5, 87.5, 0, 1, 700, 685.714)]
    [InlineData(87.5, 87.5, 0, 4, 500, 514.286)]
    [InlineData(87.5, 87.5, 0, 2, 1000, 1028.571)]
    // After the tempo change: section 1 starts at 2000 ms (16 steps at 120) and runs at 150 (400 ms a beat).
    [InlineData(120, 150, 0, 1, 2190, 2000)]
    [InlineData(120, 150, 0, 1, 2210, 2400)]
    [InlineData(120, 150, 0, 4, 2290, 2300)]
    // Past the last section the grid goes on at its tempo: 2000 + 1600 = 3600 is where it opens.
    [InlineData(120, 150, 0, 1, 3810, 3600 + 400)]
    public void Snapping_lands_on_the_grid_of_the_section_at_the_time(double bpm, double second, double firstBeat, int perBeat, double time, double expected)
    {
        Assert.Equal((decimal)expected, Grid((decimal)bpm, (decimal)second, (decimal)firstBeat).Snap((decimal)time, perBeat));
    }

    [Fact]
    public void A_division_that_does_not_fit_a_short_section_stops_at_the_next_section_s_first_beat()
    {
        // Seven steps at 120 BPM: 875 ms, so beat 2 of the section (1000) would lie in the next one.
        var grid = new ChartTempo();
        grid.Set(0, 2, k => k == 0 ? 7 : 16, _ => 120);
        Assert.Equal(875m, grid.Snap(800, 1));
        Assert.Equal(875m, grid.Step(500, 1, 1));
        Assert.Equal(1375m, grid.Step(875, 1, 1));
        Assert.Equal(500m, grid.Step(875, 1, -1));
    }

    [Fact]
    public void Stepping_walks_every_grid_line_forwards_and_back_across_a_tempo_change()
    {
        var grid = Grid(120, 150);
        var forward = new List<decimal>();
        decimal t = 1000;
        for (int i = 0; i < 6; i++) forward.Add(t = grid.Step(t, 1, 1));
        Assert.Equal(new decimal[] { 1500, 2000, 2400, 2800, 3200, 3600 }, forward);
        var back = new List<decimal>();
        for (int i = 0; i < 6; i++) back.Add(t = grid.Step(t, 1, -1));
        Assert.Equal(new decimal[] { 3200, 2800, 2400, 2000, 1500, 1000 }, back);
    }

    [Fact]
    public void Beats_and_sections_are_counted_across_tempos()
    {
        var grid = Grid(120, 150);
        Assert.Equal(2m, grid.BeatAt(1000));
        Assert.Equal(4m, grid.BeatAt(2000));
        Assert.Equal(5m, grid.BeatAt(2400));
        Assert.Equal(0, grid.SectionAt(1999.999m));
        Assert.Equal(1, grid.SectionAt(2000));
        Assert.Equal(150m, grid.BpmAt(2500));
    }
}
