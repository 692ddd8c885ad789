namespace Tunelark.Platform.Audio;

/// <summary>A stretch of constant tempo: its beat period and the time of its first beat, in seconds.</summary>
public readonly record struct TempoSection(double start, double firstBeat, double bpm)
{
    public double period => 60.0 / bpm;
    /// <summary>Time of beat <paramref name="index"/> counted from <see cref="firstBeat"/>.</summary>
    public double BeatTime(double index) => firstBeat + index * period;
}

/// <summary>What the beat tracker found: tempo sections in time order (at least one) and how sure it is.</summary>
public sealed class BeatAnalysis
{
    public required TempoSection[] sections;
    /// <summary>The beats the tracker followed (seconds), before the grid fit.</summary>
    public required double[] trackedBeats;
    /// <summary>How much stronger the onsets on the beat grid are than those between its beats (1: no pulse).</summary>
    public required double pulseClarity;
    /// <summary>Share of the tracked beats that lie within a tenth of a beat of the fitted grid.</summary>
    public required double gridFit;
    /// <summary>True when no clear beat was found: the grid is the best guess.</summary>
    public bool uncertain => pulseClarity < BeatTracker.MinClarity || gridFit < BeatTracker.MinGridFit;
    public double bpm => sections[0].bpm;
    public double firstBeat => sections[0].firstBeat;
}

/// <summary>
/// Tempo and beats from an onset envelope: autocorrelation weighted by a prior around 120 BPM with an octave
/// check, beat tracking by dynamic programming, a least-squares constant-tempo fit refined on the envelope, and
/// sections where the local tempo clearly changes.
/// </summary>
public static class BeatTracker
{
    public const double MinBpm = 70, MaxBpm = 200;
    private const double PriorCentreBpm = 120, PriorOctaves = 1.0;
    /// <summary>Tightness of the beat tracker: how dearly a beat interval away from the period is paid.</summary>
    private const double Tightness = 100;
    public const double MinClarity = 1.9, MinGridFit = 0.6;
    /// <summary>A local tempo this far (relative) from its neighbour section's starts a new section.</summary>
    private const double ChangeRatio = 0.03;

    public static BeatAnalysis Analyse(OnsetEnvelope env, CancellationToken cancel = default)
    {
        var s = env.strength;
        if (env.silent || s.Length < 8)
            return new BeatAnalysis { sections = new[] { new TempoSection(0, 0, PriorCentreBpm) }, trackedBeats = Array.Empty<double>(), pulseClarity = 1, gridFit = 0 };
        double bpm = EstimateTempo(env, 0, s.Length, MinBpm * 0.75, MaxBpm * 1.25, 0);
        cancel.ThrowIfCancellationRequested();
        var parts = TempoParts(env, bpm, cancel);
        var sections = new List<TempoSection>();
        var tracked = new List<double>();
        for (int i = 0; i < parts.Count; i++)
        {
            cancel.ThrowIfCancellationRequested();
            var (from, to, partBpm) = parts[i];
            var beats = Track(env, from, to, partBpm);
            var section = Fit(env, beats, 0, beats.Length, partBpm, 0);
            if (i > 0)
            {
                // The section starts at the first of a run of beats on its grid (the part may begin a little before
                // the change, where a beat may meet the new grid by chance).
                double start = section.firstBeat;
                int run = 0;
                for (int j = 0; j < beats.Length; j++)
                {
                    double k = Math.Round((beats[j] - section.firstBeat) / section.period);
                    bool onGrid = Math.Abs(beats[j] - section.BeatTime(k)) < section.period * 0.06 && Peak(env, section.BeatTime(k)) >= 1;
                    run = onGrid ? run + 1 : 0;
                    if (run == StartRun)
                    {
                        start = section.BeatTime(Math.Round((beats[j - StartRun + 1] - section.firstBeat) / section.period));
                        break;
                    }
                }
                section = section with { start = start, firstBeat = start };
            }
            foreach (double t in beats) if (t >= section.start - section.period * 0.1) tracked.Add(t);
            sections.Add(section);
        }
        var sectionArray = sections.ToArray();
        var trackedArray = tracked.ToArray();
        return new BeatAnalysis { sections = sectionArray, trackedBeats = trackedArray, pulseClarity = Clarity(env, sectionArray), gridFit = GridFit(trackedArray, sectionArray) };
    }

    /// <summary>Beats in a row on a new section's grid that mark its start.</summary>
    private const int StartRun = 6;

    /// <summary>
    /// The analysis on a grid given from outside (a person's correction): the sections as given, the beats followed
    /// at their tempo and measured against them.
    /// </summary>
    public static BeatAnalysis WithGrid(OnsetEnvelope env, TempoSection[] sections)
    {
        if (sections.Length == 0) throw new ArgumentException("A grid needs at least one tempo section.", nameof(sections));
        var tracked = env.silent ? Array.Empty<double>() : Track(env, 0, env.frames, sections[0].bpm);
        return new BeatAnalysis { sections = sections, trackedBeats = tracked, pulseClarity = env.silent ? 1 : Clarity(env, sections), gridFit = GridFit(tracked, sections) };
    }

    /// <summary>Window length and step (seconds) of the local tempo that finds tempo changes.</summary>
    private const double PartWindow = 10, PartStep = 5;

    /// <summary>
    /// Frame ranges of steady tempo, each with its tempo: the local tempo of overlapping windows, a new part where
    /// two windows in a row agree on a tempo clearly away from the part's.
    /// </summary>
    private static List<(int from, int to, double bpm)> TempoParts(OnsetEnvelope env, double bpm, CancellationToken cancel)
    {
        int n = env.frames, win = (int)(PartWindow * env.frameRate), step = (int)(PartStep * env.frameRate);
        var parts = new List<(int, int, double)>();
        if (n < win * 3) { parts.Add((0, n, bpm)); return parts; }
        var local = new List<(int centre, double bpm)>();
        for (int a = 0; a + win <= n; a += step)
        {
            cancel.ThrowIfCancellationRequested();
            local.Add((a + win / 2, EstimateTempo(env, a, a + win, bpm * 0.7, bpm * 1.45, bpm)));
        }
        int partStart = 0, startWindow = 0;
        for (int i = 1; i + 1 < local.Count; i++)
        {
            double current = MedianOf(local, startWindow, i);
            double x = local[i].bpm, y = local[i + 1].bpm;
            bool away = Math.Abs(x / current - 1) > ChangeRatio && Math.Abs(y / current - 1) > ChangeRatio && Math.Abs(y / x - 1) < ChangeRatio;
            if (!away || i - startWindow < 2) continue;
            // The change lies in the window's first half: between the previous window's centre and this one's.
            int cut = (local[i - 1].centre + local[i].centre) / 2;
            parts.Add((partStart, cut, current));
            partStart = cut;
            startWindow = i;
        }
        parts.Add((partStart, n, parts.Count == 0 ? bpm : MedianOf(local, startWindow, local.Count)));
        return parts;
    }

    private static double MedianOf(List<(int centre, double bpm)> v, int from, int to)
    {
        var b = new double[to - from];
        for (int i = from; i < to; i++) b[i - from] = v[i].bpm;
        Array.Sort(b);
        return b[b.Length / 2];
    }

    // ----- tempo -----

    /// <summary>
    /// The tempo of frames [from, to): the autocorrelation peak under the prior (or, with <paramref name="near"/>,
    /// under a narrow prior around it), refined between lags, then checked against double and half tempo.
    /// </summary>
    internal static double EstimateTempo(OnsetEnvelope env, int from, int to, double lowBpm, double highBpm, double near)
    {
        var s = env.strength;
        double fps = env.frameRate;
        int minLag = Math.Max(1, (int)Math.Floor(fps * 60 / highBpm)), maxLag = (int)Math.Ceiling(fps * 60 / lowBpm);
        var ac = new double[maxLag + 2];
        for (int lag = minLag - 1; lag <= maxLag + 1; lag++)
        {
            if (lag < 1) continue;
            double sum = 0;
            for (int t = from; t + lag < to; t++) sum += s[t] * s[t + lag];
            ac[lag] = sum / Math.Max(1, to - from - lag);
        }
        int best = -1;
        double bestScore = double.NegativeInfinity;
        for (int lag = minLag; lag <= maxLag; lag++)
        {
            if (ac[lag] < ac[lag - 1] || ac[lag] < ac[lag + 1]) continue;
            double b = fps * 60 / lag;
            double prior = near > 0 ? Gauss(Math.Log2(b / near), 0.3) : Gauss(Math.Log2(b / PriorCentreBpm), PriorOctaves);
            double score = ac[lag] * prior;
            if (score > bestScore) { bestScore = score; best = lag; }
        }
        if (best < 0) return near > 0 ? near : PriorCentreBpm;
        double a = ac[best - 1], c = ac[best + 1], m = ac[best], den = a - 2 * m + c;
        double refined = best + (den < 0 ? Math.Clamp(0.5 * (a - c) / den, -0.5, 0.5) : 0);
        double bpm = fps * 60 / refined;
        return near > 0 ? bpm : OctaveCheck(env, from, to, bpm);
    }

    /// <summary>Double tempo wins when the pulses between beats, weighted by the prior, reach this share of the beats.</summary>
    private const double DoubleRatio = 0.5;

    private static double PriorRatio(double a, double b) =>
        Gauss(Math.Log2(a / PriorCentreBpm), PriorOctaves) / Gauss(Math.Log2(b / PriorCentreBpm), PriorOctaves);

    private static double Gauss(double x, double sigma) => Math.Exp(-0.5 * x * x / (sigma * sigma));

    /// <summary>
    /// Of a tempo and its double, the double wins when the pulses halfway between the beats, weighted by the
    /// prior, are nearly as strong as those on them; decided on the bass drum's band where there is one (hats and
    /// cymbals on the off-beats of a slow song would otherwise double it). The same test, asked of half the tempo,
    /// halves it. The result is brought into the playable range.
    /// </summary>
    private static double OctaveCheck(OnsetEnvelope env, int from, int to, double bpm)
    {
        for (int i = 0; i < 3; i++)
        {
            if (bpm * 2 <= MaxBpm && PrefersDouble(env, from, to, bpm)) { bpm *= 2; continue; }
            if (bpm / 2 >= MinBpm && !PrefersDouble(env, from, to, bpm / 2)) { bpm /= 2; continue; }
            break;
        }
        while (bpm > MaxBpm) bpm /= 2;
        while (bpm < MinBpm) bpm *= 2;
        return bpm;
    }

    private static bool PrefersDouble(OnsetEnvelope env, int from, int to, double bpm)
    {
        double period = env.frameRate * 60 / bpm;
        var (lowOn, lowPhase) = Comb(env, from, to, period, low: true);
        bool useLow = lowOn > 0.25;
        var (on, phase) = useLow ? (lowOn, lowPhase) : Comb(env, from, to, period);
        double between = CombAt(env, from, to, period, phase + period / 2, useLow);
        return between * PriorRatio(bpm * 2, bpm) >= DoubleRatio * on;
    }

    /// <summary>The best phase of a pulse train with the period (frames) and its mean strength.</summary>
    private static (double strength, double phase) Comb(OnsetEnvelope env, int from, int to, double period, bool low = false)
    {
        double best = -1, bestPhase = 0;
        int steps = Math.Max(1, (int)Math.Ceiling(period * 2));
        for (int i = 0; i < steps; i++)
        {
            double phase = from + period * i / steps;
            double v = CombAt(env, from, to, period, phase, low);
            if (v > best) { best = v; bestPhase = phase; }
        }
        return (best, bestPhase);
    }

    private static double CombAt(OnsetEnvelope env, int from, int to, double period, double phase, bool low = false)
    {
        while (phase - period >= from) phase -= period;
        while (phase < from) phase += period;
        double sum = 0;
        int n = 0;
        for (double t = phase; t < to - 1; t += period, n++)
        {
            // The best of the neighbouring frames, so that a pulse falling between frames still counts.
            float v = low ? env.LowStrengthAt(t) : env.StrengthAt(t);
            float l = low ? env.LowStrengthAt(t - 1) : env.StrengthAt(t - 1), r = low ? env.LowStrengthAt(t + 1) : env.StrengthAt(t + 1);
            sum += Math.Max(v, Math.Max(l, r) * 0.8f);
        }
        return n == 0 ? 0 : sum / n;
    }

    // ----- beat tracking -----

    /// <summary>Beats (seconds) through frames [from, to) at about <paramref name="bpm"/>, by dynamic programming.</summary>
    internal static double[] Track(OnsetEnvelope env, int from, int to, double bpm)
    {
        double period = env.frameRate * 60 / bpm;
        int n = to - from;
        if (n < period * 2) return Array.Empty<double>();
        // The local score: the strength lightly smoothed (a Gaussian of a 32nd of the period).
        var local = Smooth(env.strength, from, to, Math.Max(0.5, period / 32));
        var score = new double[n];
        var back = new int[n];
        int lo = (int)Math.Round(period / 2), hi = (int)Math.Round(period * 2);
        var penalty = new double[hi + 1];
        for (int d = Math.Max(1, lo); d <= hi; d++) { double l = Math.Log(d / period); penalty[d] = Tightness * l * l; }
        for (int t = 0; t < n; t++)
        {
            double bestPrev = 0;
            int arg = -1;
            for (int d = Math.Max(1, lo); d <= hi && t - d >= 0; d++)
            {
                double v = score[t - d] - penalty[d];
                if (arg < 0 || v > bestPrev) { bestPrev = v; arg = t - d; }
            }
            score[t] = local[t] + (arg >= 0 && bestPrev > 0 ? bestPrev : 0);
            back[t] = arg >= 0 && bestPrev > 0 ? arg : -1;
        }
        // The last beat: the best score within the final period.
        int end = n - 1;
        for (int t = Math.Max(0, n - (int)Math.Ceiling(period)); t < n; t++) if (score[t] > score[end]) end = t;
        var frames = new List<int>();
        for (int t = end; t >= 0; t = back[t]) frames.Add(t);
        frames.Reverse();
        // Weak beats at either end (the silence before the music, a fade) are left out.
        double rms = 0;
        foreach (int f in frames) rms += local[f] * local[f];
        rms = Math.Sqrt(rms / Math.Max(1, frames.Count));
        int first = 0, last = frames.Count - 1;
        while (first <= last && local[frames[first]] < 0.5 * rms) first++;
        while (last >= first && local[frames[last]] < 0.5 * rms) last--;
        var beats = new double[Math.Max(0, last - first + 1)];
        for (int i = first; i <= last; i++)
        {
            int f = frames[i];
            double a = f > 0 ? local[f - 1] : local[f], c = f + 1 < n ? local[f + 1] : local[f], den = a - 2 * local[f] + c;
            double offset = den < 0 ? Math.Clamp(0.5 * (a - c) / den, -0.5, 0.5) : 0;
            beats[i - first] = env.TimeOf(from + f + offset) - OnsetEnvelope.OnsetLag;
        }
        return beats;
    }

    private static double[] Smooth(float[] s, int from, int to, double sigma)
    {
        int r = (int)Math.Ceiling(sigma * 3);
        var k = new double[2 * r + 1];
        double sum = 0;
        for (int i = -r; i <= r; i++) { k[i + r] = Math.Exp(-0.5 * i * i / (sigma * sigma)); sum += k[i + r]; }
        var o = new double[to - from];
        for (int t = from; t < to; t++)
        {
            double v = 0;
            for (int i = -r; i <= r; i++) { int u = t + i; if (u >= from && u < to) v += s[u] * k[i + r]; }
            o[t - from] = v / sum;
        }
        return o;
    }

    // ----- grid fit and sections -----

    /// <summary>
    /// The constant tempo through beats: least squares of time against beat index (with beats far off the line
    /// left out and the fit repeated), then period and phase refined to where the grid meets the most onset strength.
    /// </summary>
    internal static TempoSection Fit(OnsetEnvelope env, double[] beats, int lo, int hi, double bpmGuess, double sectionStart)
    {
        double period = 60 / bpmGuess;
        int count = hi - lo;
        if (count < 4) return new TempoSection(sectionStart, count > 0 ? beats[lo] : sectionStart, bpmGuess);
        // Beat indices from the intervals, so that a skipped or doubled beat keeps the count right.
        var index = new double[count];
        for (int i = 1; i < count; i++) index[i] = index[i - 1] + Math.Max(1, Math.Round((beats[lo + i] - beats[lo + i - 1]) / period));
        var use = new bool[count];
        Array.Fill(use, true);
        double t0 = beats[lo], p = period;
        for (int pass = 0; pass < 3; pass++)
        {
            double sx = 0, sy = 0, sxx = 0, sxy = 0;
            int m = 0;
            for (int i = 0; i < count; i++)
            {
                if (!use[i]) continue;
                double xi = index[i], yi = beats[lo + i];
                sx += xi; sy += yi; sxx += xi * xi; sxy += xi * yi; m++;
            }
            double den = m * sxx - sx * sx;
            if (m < 2 || Math.Abs(den) < 1e-12) break;
            p = (m * sxy - sx * sy) / den;
            t0 = (sy - p * sx) / m;
            for (int i = 0; i < count; i++) use[i] = Math.Abs(beats[lo + i] - (t0 + p * index[i])) < p * 0.15;
        }
        double end = beats[hi - 1];
        // Refine: period within ±0.4 %, phase within ±20 ms, by the onset strength on the grid.
        double bestP = p, bestT = t0, best = double.NegativeInfinity;
        for (int pi = -40; pi <= 40; pi++)
        {
            double pp = p * (1 + pi * 0.0001);
            for (int ti = -40; ti <= 40; ti++)
            {
                double tt = t0 + ti * 0.0005;
                double v = GridStrength(env, tt, pp, beats[lo] - pp / 2, end + pp / 2);
                if (v > best) { best = v; bestP = pp; bestT = tt; }
            }
        }
        // Cymbals and bass between the beats can be stronger than the beats: the bass drum decides. The grid moves
        // by half a beat when the low bands hit clearly harder there.
        double onLow = LowGridStrength(env, bestT, bestP, beats[lo] - bestP / 2, end + bestP / 2);
        double offLow = LowGridStrength(env, bestT + bestP / 2, bestP, beats[lo] - bestP / 2, end + bestP / 2);
        if (offLow > 1.5 * onLow) bestT += bestP / 2;
        // The first beat: the grid point nearest the first tracked beat.
        double k0 = Math.Round((beats[lo] - bestT) / bestP);
        return new TempoSection(sectionStart, bestT + k0 * bestP, 60 / bestP);
    }

    private static double GridStrength(OnsetEnvelope env, double t0, double period, double from, double to)
    {
        double k = Math.Ceiling((from - t0) / period), sum = 0;
        for (double t = t0 + k * period; t <= to; t += period) sum += env.StrengthAt((t + OnsetEnvelope.OnsetLag) * env.frameRate);
        return sum;
    }

    private static double LowGridStrength(OnsetEnvelope env, double t0, double period, double from, double to)
    {
        double k = Math.Ceiling((from - t0) / period), sum = 0;
        for (double t = t0 + k * period; t <= to; t += period)
        {
            double f = (t + OnsetEnvelope.OnsetLag) * env.frameRate;
            sum += Math.Max(env.LowStrengthAt(f), Math.Max(env.LowStrengthAt(f - 1), env.LowStrengthAt(f + 1)));
        }
        return sum;
    }

    /// <summary>Mean strength on the grid's beats over the mean strength at the quarter, half and three-quarter points.</summary>
    private static double Clarity(OnsetEnvelope env, TempoSection[] sections)
    {
        double on = 0, off = 0;
        double songEnd = env.TimeOf(env.frames - 1);
        for (int i = 0; i < sections.Length; i++)
        {
            var s = sections[i];
            double end = i + 1 < sections.Length ? sections[i + 1].start : songEnd;
            for (double t = s.firstBeat; t < end; t += s.period)
            {
                on += Peak(env, t);
                off += (Peak(env, t + s.period / 4) + Peak(env, t + s.period / 2) + Peak(env, t + 3 * s.period / 4)) / 3;
            }
        }
        return off <= 1e-9 ? (on > 0 ? 10 : 1) : on / off;
    }

    private static double Peak(OnsetEnvelope env, double time)
    {
        double f = (time + OnsetEnvelope.OnsetLag) * env.frameRate;
        return Math.Max(env.StrengthAt(f), Math.Max(env.StrengthAt(f - 1), env.StrengthAt(f + 1)));
    }

    private static double GridFit(double[] beats, TempoSection[] sections)
    {
        if (beats.Length == 0) return 0;
        int good = 0;
        foreach (double b in beats)
        {
            var s = sections[0];
            foreach (var sec in sections) if (b >= sec.start) s = sec;
            // Beats followed on the off-beat (moved by the bass drum check) still follow the grid's pulse.
            double k = Math.Round((b - s.firstBeat) / (s.period / 2));
            if (Math.Abs(b - s.firstBeat - k * s.period / 2) < s.period * 0.1) good++;
        }
        return (double)good / beats.Length;
    }
}
