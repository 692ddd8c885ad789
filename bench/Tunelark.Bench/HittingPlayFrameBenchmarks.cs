using BenchmarkDotNet.Attributes;
using Tunelark.Platform;

namespace Tunelark.Bench;

/// <summary>
/// One frame of play in autoplay on a chart that keeps 1,000 notes live and has 500 judged a second, headless:
/// spawning, moving, hitting and scoring notes, and the draw submission. The memory column is the allocation of a
/// frame with many hits (it should be zero).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10, invocationCount: 2048)]
public class HittingPlayFrameBenchmarks
{
    private const int Live = 1000;
    private string _folder = "";

    [GlobalSetup]
    public void Setup()
    {
        _folder = BenchBoot.NewFolder("bench");
        BenchBoot.Start(_folder);
        // Frames run: (3 warm-up + 10 measured) × 2,048 at 1/120 s, about 222 s of song; a few seconds more.
        const double seconds = 240;
        var play = BenchBoot.PlayUntilStarted(PlayFigures.MakeSong(_folder, Live / 2.0, (int)(Live / 2.0 * seconds), seconds + 10), 4);
        while (play.stopwatch.ElapsedSeconds < 3) Engine.Step(BenchBoot.Step);
        if (play.judgedHits.Count == 0) throw new InvalidOperationException("no note was judged");
    }

    [Benchmark]
    public void FrameWithManyHits() => Engine.Step(BenchBoot.Step);

    [GlobalCleanup]
    public void Cleanup() => BenchBoot.Stop(_folder);
}
