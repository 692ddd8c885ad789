using BenchmarkDotNet.Attributes;
using Tunelark.Gameplay;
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
        _folder = Path.Combine(Path.GetTempPath(), "tunelark-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        Log.echoToConsole = false;
        Engine.Boot(new EngineOptions { headless = true, fixedDeltaTime = 1f / 120f, dataFolder = _folder, assetsFolder = Path.Combine(AppContext.BaseDirectory, "assets") });
        FontAsset.defaultFont = new FontAsset(Assets.PathOf("fonts/DejaVuSans-Bold.ttf"));
        GameHost.RegisterScenes();
        Settings.SettingsBootstrap.EnsureCreated();
        // Frames run: (3 warm-up + 10 measured) × 2,048 at 1/120 s, about 222 s of song; a few seconds more.
        const double seconds = 240;
        var song = PlayFigures.MakeSong(_folder, Live / 2.0, (int)(Live / 2.0 * seconds), seconds + 10);
        Song.weekMode = false;
        Song.currentSong = song;
        Song.modeOfPlay = 4;
        while (!song.instrumentals.isDone || !song.vocals.isDone)
        {
            Engine.Step(0f);
            Thread.Sleep(2);
        }
        SceneManager.LoadScene(Song.SceneName);
        for (int i = 0; i < 100_000 && Song.instance is not { songStarted: true }; i++) Engine.Step(1f / 120f);
        var play = Song.instance ?? throw new InvalidOperationException("the play scene did not start");
        while (play.stopwatch.ElapsedSeconds < 3) Engine.Step(1f / 120f);
        if (play.judgedHits.Count == 0) throw new InvalidOperationException("no note was judged");
    }

    [Benchmark]
    public void FrameWithManyHits() => Engine.Step(1f / 120f);

    [GlobalCleanup]
    public void Cleanup()
    {
        Engine.Shutdown();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }
}
