using System.Diagnostics;
using Tunelark.Platform;
using Tunelark.Platform.Audio;

namespace Tunelark.Bench;

/// <summary>
/// What time-stretching a song costs against decoding it: the 4-minute built-in song's two tracks decoded whole,
/// then stretched together at 1.5× and 0.75× and read out to the end as the mixer would (the worker making blocks
/// ahead meanwhile). Prints one JSON line per rate: decode ms, stretch ms and their ratio (the budget is 1.5).
/// dotnet bench/Tunelark.Bench/bin/Release/net10.0/Tunelark.Bench.dll stretch [--song FOLDER]
/// </summary>
public static class StretchFigures
{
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
                Console.WriteLine(FormattableString.Invariant(
                    $"{{\"rate\":{rate},\"seconds\":{inst.length:0.0},\"decodeMs\":{decodeMs:0},\"stretchMs\":{stretchMs:0},\"stretchOverDecode\":{stretchMs / decodeMs:0.00},\"allocatedMB\":{(GC.GetTotalAllocatedBytes(true) - allocated) / 1e6:0.0}}}"));
            }
            return 0;
        }
        finally { Engine.Shutdown(); }
    }
}
