/*
 * Scores the song maker's beat finding and note placement, printing one table row per track. Run
 * takes the built-in songs, then the synthetic tracks, whose samples, beats and onsets are
 * computed here, and hands each to Report. Report times reading and analysis while a second thread
 * samples the heap, then compares the result with the known tempo. Found and true sections go
 * through the same Grid before FMeasure matches them. With analyse as the first argument, Run
 * prints raw analysis figures for the given files instead.
 */
using System.Diagnostics;
using System.Globalization;
using Tunelark.Content;
using Tunelark.Platform.Audio;

namespace Tunelark.Bench;

/// <summary>
/// Figures of the song maker: the beat found on the built-in instrumentals (whose tempo the content generator
/// set, first beat at 0) and on synthetic tracks, and the charts placed on them.
/// dotnet run -c Release --project bench/Tunelark.Bench -- songmaker [--write DIR] [analyse FILE…]
/// With --write DIR the synthetic tracks are also written there as WAV (for autoplay runs of the game).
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
        string? writeDir = args.Length > 1 && args[0] == "--write" ? args[1] : null;
        string songs = Path.Combine(AppContext.BaseDirectory, "assets", "songs");
        var builtIn = new (string name, double bpm)[] { ("Tutorial", 100), ("Kindling", 120), ("Overthink", 135), ("LastCall", 150), ("Skyline", 128) };
        Console.WriteLine("track | true BPM | found | first-beat grid error ms | beat F (±70 ms) | uncertain | Hard notes ±25 ms of an onset | on grid | worst 10 s (E/N/H) | decode ms | analysis ms | peak extra MB (signal + analysis)");
        foreach (var (name, bpm) in builtIn)
        {
            // The generator's onsets are not at hand: the detected ones stand in (a weaker check than the synthetic tracks').
            string path = Path.Combine(songs, name, "Inst.ogg");
            Report(name, () => MonoSignal.Read(path, out _)!, new[] { new TempoSection(0, 0, bpm) }, null);
        }
        // All is lazy: each track is synthesised when the loop asks for it, before Report takes
        // its baseline and starts its clock, so neither the time nor the memory figure includes
        // the synthesis.
        foreach (var t in Synthetic.All())
        {
            if (writeDir != null) { Directory.CreateDirectory(writeDir); Synthetic.WriteWav(Path.Combine(writeDir, t.name + ".wav"), t.samples, t.rate); }
            Report(t.name, () => MonoSignal.FromSamples(t.samples, t.rate), t.truth, t.onsets);
        }
        return 0;
    }

    /// <summary>
    /// One row: the signal is read (decoded, for a file) and analysed while a sampler keeps the peak of the managed
    /// heap above what it held before, so the figure counts the decoded signal and everything the analysis holds.
    /// </summary>
    private static void Report(string name, Func<MonoSignal> read, TempoSection[] truth, double[]? trueOnsets)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long baseline = GC.GetTotalMemory(true), peak = baseline;
        using var stop = new CancellationTokenSource();
        // Polls about every 2 ms without forcing a collection, so the peak includes garbage not
        // yet collected and can miss a shorter spike. The main thread reads peak only after Join.
        var sampler = new Thread(() => { while (!stop.IsCancellationRequested) { peak = Math.Max(peak, GC.GetTotalMemory(false)); Thread.Sleep(2); } });
        sampler.Start();
        var clock = Stopwatch.StartNew();
        var signal = read();
        double decodeMs = clock.Elapsed.TotalMilliseconds;
        clock.Restart();
        var env = new OnsetEnvelope(signal);
        var beats = BeatTracker.Analyse(env);
        var rules = NotePlacer.Rules;
        var charts = new List<PlacedNote>[rules.Length];
        for (int i = 0; i < rules.Length; i++) charts[i] = NotePlacer.Place(env, beats, rules[i]);
        double analysisMs = clock.Elapsed.TotalMilliseconds;
        stop.Cancel();
        sampler.Join();
        double seconds = signal.seconds;

        var found = Grid(beats.sections, seconds);
        var reference = Grid(truth, seconds);
        double f = FMeasure(found, reference, 0.070);
        double firstError = double.NaN;
        var s0 = beats.sections[0];
        var t0 = truth[0];
        // The tracker may name another beat as the first, so the error is taken to the nearest
        // true beat: with true beats every 0.5 s from 0 and a found first beat at 1.01 s, k is 2
        // and the error 10 ms.
        double k = Math.Round((s0.firstBeat - t0.firstBeat) / t0.period);
        firstError = (s0.firstBeat - (t0.firstBeat + k * t0.period)) * 1000;

        var onsets = trueOnsets ?? Array.ConvertAll(env.onsets, o => o.time);
        Array.Sort(onsets);
        var hard = charts[2];
        int near = 0, onGrid = 0;
        foreach (var n in hard)
        {
            double t = n.timeMs / 1000;
            if (Nearest(onsets, t) <= NotePlacer.HardOnsetToleranceSeconds) near++;
        }
        var worst = new int[rules.Length];
        for (int i = 0; i < rules.Length; i++)
        {
            foreach (var n in charts[i])
            {
                // Each note is measured against the section it falls in. With a first beat at 0, a
                // period of 0.5 s and 4 steps per beat, a step is 0.125 s; a note at 1.0004 s
                // gives q = 8.0032, which is 0.4 ms off and passes the 0.6 ms limit.
                var sec = beats.sections[NotePlacer.SectionAt(beats, n.timeMs / 1000)];
                double step = sec.period / rules[i].stepsPerBeat, q = (n.timeMs / 1000 - sec.firstBeat) / step;
                if (Math.Abs(q - Math.Round(q)) * step < 0.0006) onGrid++;
                // Counts the notes in the ten seconds from this note on. The fullest window can be
                // slid to start on a note without losing any, so trying each note as a start finds
                // the maximum.
                int c = 0;
                foreach (var m in charts[i]) if (m.timeMs >= n.timeMs && m.timeMs < n.timeMs + 10_000) c++;
                worst[i] = Math.Max(worst[i], c);
            }
        }
        // onGrid runs over the charts of each rule, so a fourth rule would have to be added here
        // too.
        int total = charts[0].Count + charts[1].Count + charts[2].Count;
        string sections = string.Join(",", Array.ConvertAll(beats.sections, s => s.bpm.ToString("0.00", Inv) + (s.start > 0 ? "@" + s.start.ToString("0.0", Inv) + "s" : "")));
        string trueBpm = string.Join(",", Array.ConvertAll(truth, s => s.bpm.ToString("0.##", Inv)));
        Console.WriteLine(string.Create(Inv,
            $"{name} | {trueBpm} | {sections} | {firstError:0.0} | {f:0.000} | {beats.uncertain} | {100.0 * near / Math.Max(1, hard.Count):0.0}% of {hard.Count} | {100.0 * onGrid / Math.Max(1, total):0.0}% | {worst[0]}/{worst[1]}/{worst[2]} | {decodeMs:0} | {analysisMs:0} | {(peak - baseline) / 1048576.0:0.0}"));
    }

    /// <summary>
    /// Distance from t to the closest entry of an ascending list. On a miss the search gives the
    /// complement of the insertion index, so only the two neighbours matter: for 1.0 and 2.0 with t
    /// = 1.9, i is 1 and the result 0.1. An empty list gives double.MaxValue, which passes no
    /// tolerance.
    /// </summary>
    private static double Nearest(double[] sorted, double t)
    {
        int i = Array.BinarySearch(sorted, t);
        if (i >= 0) return 0;
        i = ~i;
        double best = double.MaxValue;
        if (i < sorted.Length) best = sorted[i] - t;
        if (i > 0) best = Math.Min(best, t - sorted[i - 1]);
        return best;
    }

    /// <summary>The beats of tempo sections over a track.</summary>
    private static List<double> Grid(TempoSection[] sections, double seconds)
    {
        var beats = new List<double>();
        for (int i = 0; i < sections.Length; i++)
        {
            var s = sections[i];
            double end = i + 1 < sections.Length ? sections[i + 1].start : seconds;
            double t = s.firstBeat;
            // Only the first section runs back to the start of the track: a first beat at 8 s at
            // 128 BPM steps back 17 periods to 0.03125 s. A grid that names a different beat as
            // its first thus yields the same list.
            if (i == 0) while (t - s.period >= 0) t -= s.period;
            // The margin keeps a beat that rounding leaves just short of the end from being
            // counted beside the next section's first beat.
            for (; t < end - 1e-6; t += s.period) beats.Add(t);
        }
        return beats;
    }

    /// <summary>Beat F-measure: detections matched one to one to reference beats within the tolerance.</summary>
    private static double FMeasure(List<double> found, List<double> reference, double tolerance)
    {
        // Both lists ascend, so one pass with a single index is enough; a matched detection is
        // stepped over and cannot serve two reference beats.
        int hits = 0, j = 0;
        foreach (double r in reference)
        {
            while (j < found.Count && found[j] < r - tolerance) j++;
            if (j < found.Count && Math.Abs(found[j] - r) <= tolerance) { hits++; j++; }
        }
        // A grid at half tempo that hits 50 of 100 reference beats has p = 1 and rc = 0.5, and
        // scores 0.667. An empty list scores 0.
        double p = found.Count == 0 ? 0 : (double)hits / found.Count, rc = reference.Count == 0 ? 0 : (double)hits / reference.Count;
        return p + rc == 0 ? 0 : 2 * p * rc / (p + rc);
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
        Console.WriteLine(string.Create(Inv, $"{Path.GetFileName(path)}: bpm {beats.bpm:0.000} first {beats.firstBeat * 1000:0.0} ms clarity {beats.pulseClarity:0.00} fit {beats.gridFit:0.00} sections {beats.sections.Length} onsets {env.onsets.Length} decode {decode:0} ms analysis {analysis:0} ms"));
        foreach (var s in beats.sections) Console.WriteLine(string.Create(Inv, $"   from {s.start:0.000}s first {s.firstBeat:0.0000}s bpm {s.bpm:0.000}"));
    }
}

/// <summary>
/// Synthetic tracks with known beats and onsets: drum kits with chords at 87.5, 128 and 174 BPM, with swing,
/// syncopation, a tempo change and a silent intro.
/// </summary>
public static class Synthetic
{
    public sealed record Track(string name, float[] samples, int rate, TempoSection[] truth, double[] onsets);

    /// <summary>
    /// Each part holds its start, its first beat and its BPM. First beats at 0.25 s and 8 s make a
    /// tracker that merely assumes a beat at 0 show an error.
    /// </summary>
    public static IEnumerable<Track> All()
    {
        yield return Make("synthetic 87.5 swing", 44100, 90, new[] { (0.0, 0.0, 87.5) }, swing: 0.62, syncopation: false);
        yield return Make("synthetic 128 syncopated", 44100, 90, new[] { (0.0, 0.0, 128.0) }, swing: 0.5, syncopation: true);
        yield return Make("synthetic 174", 48000, 90, new[] { (0.0, 0.25, 174.0) }, swing: 0.5, syncopation: false);
        yield return Make("synthetic 120 to 140", 44100, 90, new[] { (0.0, 0.0, 120.0), (45.0, 45.0, 140.0) }, swing: 0.5, syncopation: false);
        yield return Make("synthetic 128 silent intro", 22050, 90, new[] { (0.0, 8.0, 128.0) }, swing: 0.5, syncopation: false);
    }

    private static Track Make(string name, int rate, double seconds, (double start, double first, double bpm)[] parts, double swing, bool syncopation)
    {
        var x = new float[(int)(seconds * rate)];
        // The seed comes from the length of the name, so a track's noise repeats from run to run,
        // but a rename to another length changes it.
        var rng = new Random(name.Length * 7919);
        var onsets = new List<double>();
        var truth = new List<TempoSection>();
        for (int p = 0; p < parts.Length; p++)
        {
            var (start, first, bpm) = parts[p];
            double end = p + 1 < parts.Length ? parts[p + 1].start : seconds;
            double period = 60 / bpm;
            truth.Add(new TempoSection(start, first, bpm));
            int beat = 0;
            double[] roots = { 220, 196, 247, 175 };
            for (double t = first; t < end - 1e-9; t += period, beat++)
            {
                int inBar = beat % 4;
                // Kick on 1 and 3 (and the "and" of 2 when syncopated), snare on 2 and 4, hats on every eighth, swung.
                if (inBar is 0 or 2) { Kick(x, t, rate); onsets.Add(t); }
                if (syncopation && inBar == 1) { Kick(x, t + period * 0.5, rate); onsets.Add(t + period * 0.5); }
                if (inBar is 1 or 3) { Noise(x, t, rate, 0.12, 0.35, rng); onsets.Add(t); }
                else Noise(x, t, rate, 0.03, 0.12, rng);
                // swing is the off-beat's place within the beat: at 87.5 BPM a beat lasts 0.686 s,
                // so 0.62 puts the hat at 0.425 s, where 0.5 would give 0.343 s. At 0.5 a
                // syncopated kick shares this instant and its onset is listed twice, which does
                // not alter what Nearest returns.
                double off = t + period * swing;
                Noise(x, off, rate, 0.03, 0.08, rng);
                onsets.Add(off);
                if (inBar == 0) { foreach (double r in new[] { 1.0, 1.26, 1.5 }) Tone(x, t, rate, roots[beat / 4 % 4] * r, period * 4, 0.05); }
                // A bass line: on the beat, a different note each beat of the bar.
                Tone(x, t, rate, 55 * Math.Pow(2, new[] { 0, 7, 5, 3 }[inBar] / 12.0), period * 0.45, 0.2);
                if (!onsets.Contains(t)) onsets.Add(t);
            }
        }
        onsets.Sort();
        return new Track(name, x, rate, truth.ToArray(), onsets.ToArray());
    }

    /// <summary>
    /// Mixes into x and drops samples past its end, as Noise and Tone do. The pitch falls from 150
    /// towards 50 Hz, so the phase is summed sample by sample; multiplying the current frequency by
    /// the time would give a different pitch curve.
    /// </summary>
    private static void Kick(float[] x, double t, int rate)
    {
        int s = (int)Math.Round(t * rate);
        double phase = 0;
        for (int i = 0; i < rate * 0.25 && s + i < x.Length; i++)
        {
            double time = (double)i / rate;
            phase += 2 * Math.PI * (50 + 100 * Math.Exp(-time / 0.03)) / rate;
            x[s + i] += (float)(Math.Sin(phase) * Math.Exp(-time / 0.08) * 0.7);
        }
    }

    /// <summary>
    /// The decay constant is a third of the length, so the burst is down to about 5% where it is
    /// cut. The draws come from the shared rng, so the order of calls decides the samples.
    /// </summary>
    private static void Noise(float[] x, double t, int rate, double length, double gain, Random rng)
    {
        int s = (int)Math.Round(t * rate);
        for (int i = 0; i < rate * length && s + i < x.Length; i++)
            x[s + i] += (float)((rng.NextDouble() * 2 - 1) * Math.Exp(-(double)i / rate / (length / 3)) * gain);
    }

    private static void Tone(float[] x, double t, int rate, double hz, double length, double gain)
    {
        int s = (int)Math.Round(t * rate);
        for (int i = 0; i < rate * length && s + i < x.Length; i++)
        {
            double time = (double)i / rate;
            // Fades in over 5 ms and out over the last 20 ms; an abrupt end would click, like an
            // onset that the truth does not list.
            double env = Math.Min(1, time / 0.005) * Math.Min(1, (length - time) / 0.02);
            x[s + i] += (float)(Math.Sin(2 * Math.PI * hz * time) * env * gain);
        }
    }

    /// <summary>
    /// Writes 16-bit mono PCM. The u8 literals go out as raw bytes, where BinaryWriter would put a
    /// length before a string.
    /// </summary>
    public static void WriteWav(string path, float[] x, int rate)
    {
        using var w = new BinaryWriter(File.Create(path));
        w.Write("RIFF"u8); w.Write(36 + x.Length * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(x.Length * 2);
        // Overlapping sounds add up and may pass 1, so they are clamped first: 1.3 becomes 32767
        // instead of overflowing the short.
        foreach (float v in x) w.Write((short)Math.Round(Math.Clamp(v, -1f, 1f) * 32767));
    }
}
