using Tunelark.Content;
using Tunelark.Gameplay;
using Tunelark.Tests.Harness;

namespace Tunelark.Tests.Gameplay;

/// <summary>Song helpers of <see cref="GameHarness"/> in the static form the play tests import.</summary>
public static class PlayHarness
{
    /// <summary>A note of a test chart: time and sustain in milliseconds, the chart's lane code.</summary>
    public readonly record struct N(double time, int lane, double sustain = 0);

    public static WeekSong MakeSong(GameHarness h, string name, int bpm, int speed, double seconds, params (bool mustHit, N[] notes)[] sections) =>
        h.MakeSong(name, bpm, speed, seconds, sections);

    public static Song Start(GameHarness h, WeekSong song, int mode) => h.StartSong(song, mode);

    public static void WaitForTracks(WeekSong song) => GameHarness.WaitForTracks(song);

    public static void StepToClock(GameHarness h, Song song, double ms) => h.StepToClock(song, ms);

    public static void ContinuePastResults(GameHarness h) => h.ContinuePastResults();
}
