using System.Diagnostics;
using Tunelark.Platform;
using Tunelark.Platform.Audio;

namespace Tunelark.Bench;

/// <summary>
/// What time-stretching a song costs against decoding it: the 4-minute built-in song's two tracks decoded whole,
/// then stretched together at 1.5× and 0.75× and read out to the end as the mixer would (the worker making blocks
/// ahead meanwhile). Prints one JSON line per rate: decode ms, stretch ms and their ratio (the budget is 1.5), and two
/// measures of what it sounds like: the music's loudness (RMS) against the original's, and how its left and right
/// channels correlate against the original's (a stretcher that works the channels apart loses that image).
/// dotnet bench/Tunelark.Bench/bin/Release/net10.0/Tunelark.Bench.dll stretch [--song FOLDER]
/// </summary>
public static class StretchFigures
{
    /// <summary>RMS of a stereo clip and the correlation of its two channels, read through in blocks.</summary>
    private static (double rms, double correlation) Measure(AudioClip clip, float[] buffer)
    {
        double ll = 0, rr = 0, lr = 0;
        long n = 0;
        int frames = buffer.Length / 2;
        for (int at = 0; at < clip.samples; at += frames)
        {
            int count = Math.Min(frames, clip.samples - at);
            clip.GetData(buffer, at);
            for (int i = 0; i < count; i++)
            {
                double l = buffer[2 * i], r = buffer[2 * i + 1];
                ll += l * l; rr += r * r; lr += l * r;
            }
            n += count;
        }
        return (Math.Sqrt((ll + rr) / Math.Max(1, 2 * n)), ll > 0 && rr > 0 ? lr / Math.Sqrt(ll * rr) : 0);
    }

    public static int Run(string[] args)
    {
        string folder = Path.Combine(AppContext.BaseDirectory, "assets", "songs", "LastCall");
        for (int i = 0; i + 1 < args.Length; i++) if (args[i] == "--song") folder = args[i + 1];
        string tmp = Path.Combine(Path.GetTempPath(), "tunelark-bench-stretch");
        Log.echoToConsole = false;
        Engine.Boot(new EngineOptions { headless = true, dataFolder = tmp, assetsFolder = tmp, fixedDeltaTime = 1 / 60f }, new HeadlessBackend());
        try
        {
            var sw = Stopwatch.StartNew();
            var inst = AudioClip.Load(Path.Combine(folder, "Inst.ogg"));
            var voices = AudioClip.Load(Path.Combine(folder, "Voices.ogg"));
            double decodeMs = sw.Elapsed.TotalMilliseconds;
            if (inst.loadState != AudioLoadState.Loaded || voices.loadState != AudioLoadState.Loaded)
            {
                Console.Error.WriteLine("The song's tracks could not be loaded from " + folder);
                return 1;
            }
            var buffer = new float[4096 * 2];
            var (rmsIn, corrIn) = Measure(inst, buffer);
            foreach (float rate in new[] { 1.5f, 0.75f })
            {
                GC.Collect();
                long allocated = GC.GetTotalAllocatedBytes(true);
                sw.Restart();
                using var stretched = StretchedTracks.Create(rate, inst, voices);
                var a = stretched.clips[0]!;
                var b = stretched.clips[1]!;
                for (int at = 0; at < a.samples || at < b.samples; at += 4096)
                {
                    if (at < a.samples) a.GetData(buffer, at);
                    if (at < b.samples) b.GetData(buffer, at);
                }
                double stretchMs = sw.Elapsed.TotalMilliseconds;
                double allocatedMB = (GC.GetTotalAllocatedBytes(true) - allocated) / 1e6;
                var (rmsOut, corrOut) = Measure(a, buffer);
                Console.WriteLine(FormattableString.Invariant(
                    $"{{\"rate\":{rate},\"seconds\":{inst.length:0.0},\"decodeMs\":{decodeMs:0},\"stretchMs\":{stretchMs:0},\"stretchOverDecode\":{stretchMs / decodeMs:0.00},\"readAllocatedMB\":{allocatedMB:0.0},\"rmsOverOriginal\":{rmsOut / rmsIn:0.000},\"leftRightCorrelation\":{corrOut:0.000},\"originalLeftRightCorrelation\":{corrIn:0.000}}}"));
            }
            return 0;
        }
        finally { Engine.Shutdown(); }
    }
}
