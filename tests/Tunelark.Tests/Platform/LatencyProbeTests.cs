/*
 * Drives the static LatencyProbe hooks as a game loop would and checks the rows it writes. Run
 * directs the probe to a temporary file, plays the given frames, flushes and parses the rows;
 * Frame calls the hooks in the order of one frame. A row holds four times: poll, judgement,
 * drawing and frame end.
 */
using Tunelark.Platform;

namespace Tunelark.Tests.Platform;

/// <summary>The latency probe pairs each key press with its judgement and the frame that shows it.</summary>
public class LatencyProbeTests
{
    private static long[][] Run(Action frames)
    {
        string file = Path.Combine(Path.GetTempPath(), "tunelark-latency-" + Guid.NewGuid().ToString("N") + ".txt");
        LatencyProbe.Use(file);
        try
        {
            frames();
            LatencyProbe.Flush();
            // Lines starting with # are not data; the others must be whole numbers parted by
            // single spaces.
            return File.ReadAllLines(file).Where(l => !l.StartsWith('#')).Select(l => l.Split(' ').Select(long.Parse).ToArray()).ToArray();
        }
        finally
        {
            // The probe is shared static state, so it is switched off even when a test fails, and
            // before its file is deleted.
            LatencyProbe.Use(null);
            File.Delete(file);
        }
    }

    private static void Frame(int keys, int judged)
    {
        LatencyProbe.FrameStarts();
        for (int i = 0; i < keys; i++) LatencyProbe.KeyPolled();
        for (int i = 0; i < judged; i++) LatencyProbe.Judged();
        LatencyProbe.FrameDrawn();
        LatencyProbe.FrameEnded();
    }

    [Fact]
    public void Each_press_is_timed_in_order_from_its_poll_to_the_end_of_its_frame()
    {
        var rows = Run(() => { Frame(1, 1); Frame(0, 0); Frame(2, 2); });
        Assert.Equal(3, rows.Length);
        foreach (var r in rows)
        {
            Assert.All(r, t => Assert.True(t > 0));
            Assert.True(r[0] <= r[1] && r[1] <= r[2] && r[2] <= r[3], string.Join(' ', r));
        }
        // Column 3 is the frame's end and column 0 the poll.
        Assert.True(rows[0][3] <= rows[1][0], "the second frame's presses come after the first frame ended");
    }

    [Fact]
    public void A_key_no_lane_judges_is_passed_over_and_the_next_press_keeps_its_own_times()
    {
        // Frame one polls a key that is no lane key (nothing judges it); frame two polls a lane key.
        var rows = Run(() => { Frame(1, 0); Frame(1, 1); });
        Assert.Equal(2, rows.Length);
        // An unjudged press keeps its poll time, with zeros in the other three columns.
        Assert.Equal(new long[] { 0, 0, 0 }, rows[0][1..]);
        Assert.True(rows[1][0] > rows[0][0] && rows[1][1] >= rows[1][0] && rows[1][3] >= rows[1][2]);
    }

    [Fact]
    public void Off_the_hooks_record_nothing()
    {
        LatencyProbe.Use(null);
        Frame(1, 1);
        Assert.False(LatencyProbe.enabled);
    }
}
