using System.Diagnostics;
using System.Globalization;
using Tunelark.Platform.Audio;

namespace Tunelark.Bench;

/// <summary>
/// Figures of the song maker: beat finding on the built-in instrumentals and on synthetic tracks, and the charts
/// it places. dotnet run -c Release --project bench/Tunelark.Bench -- songmaker [analyse FILE…]
/// </summary>
public static class SongMakerFigures
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static int Run(string[] args)
    {
        if (args.Length > 0 && args[0] == "analyse")
        {
            foreach (var f in args[1..]) Analyse(f);
            return 0;
        }
        return 0;
    }

    private static void Analyse(string path)
    {
        var clock = Stopwatch.StartNew();
        var signal = MonoSignal.Read(path, out var error);
        if (signal == null) { Console.WriteLine(error); return; }
        double decode = clock.Elapsed.TotalMilliseconds;
        clock.Restart();
        var env = new OnsetEnvelope(signal);
        var beats = BeatTracker.Analyse(env);
        double analysis = clock.Elapsed.TotalMilliseconds;
        Console.WriteLine(string.Create(Inv, $"{Path.GetFileName(Path.GetDirectoryName(path))}/{Path.GetFileName(path)}: bpm {beats.bpm:0.000} first {beats.firstBeat * 1000:0.0} ms clarity {beats.pulseClarity:0.00} fit {beats.gridFit:0.00} sections {beats.sections.Length} onsets {env.onsets.Length} decode {decode:0} ms analysis {analysis:0} ms"));
        foreach (var s in beats.sections) Console.WriteLine(string.Create(Inv, $"   from {s.start:0.000}s first {s.firstBeat:0.0000}s bpm {s.bpm:0.000}"));
    }
}
