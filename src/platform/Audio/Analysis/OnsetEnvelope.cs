namespace Tunelark.Platform.Audio;

/// <summary>
/// The onset strength of a signal frame by frame: a short-time spectrum (Hann window of about 46 ms, a quarter of
/// it as hop), magnitudes pooled into mel bands and log-compressed, then the positive spectral flux against a
/// three-band maximum of the previous frame (so vibrato does not read as onsets). Alongside: each frame's loudness
/// and a pitch position (the centroid of its mel bands), for placing notes, and the detected onsets.
/// </summary>
public sealed class OnsetEnvelope
{
    public const int Bands = 40;
    private const double MinHz = 40, MaxHz = 8000;
    /// <summary>Log compression: log(1 + C·magnitude).</summary>
    private const double Compression = 1000;
    /// <summary>Seconds each side of a frame over which the local mean is taken away.</summary>
    private const double DetrendSeconds = 0.5;

    /// <summary>Frames per second.</summary>
    public readonly double frameRate;
    /// <summary>Seconds from a frame's index to its time: frames are centred on their hop position.</summary>
    public readonly double secondsPerFrame;
    /// <summary>Raw positive flux per frame.</summary>
    public readonly float[] flux;
    /// <summary>Flux less its local mean, rectified, in units of its standard deviation (all 0 for silence).</summary>
    public readonly float[] strength;
    /// <summary>
    /// The strength of the bands below <see cref="LowBandHz"/> only (the bass drum's): it tells the beat from the
    /// off-beat when cymbals and bass stand between the beats.
    /// </summary>
    public readonly float[] lowStrength;
    private readonly float[] _lowFlux;
    public const double LowBandHz = 150;
    /// <summary>Mean log-mel magnitude per frame (loudness).</summary>
    public readonly float[] loudness;
    /// <summary>Centroid of the frame's log-mel bands, 0 … 1 from low to high.</summary>
    public readonly float[] pitch;
    /// <summary>Detected onsets, in time order.</summary>
    public readonly Onset[] onsets;
    /// <summary>True when the signal is too quiet to hold any onset.</summary>
    public readonly bool silent;

    public int frames => flux.Length;
    public double TimeOf(double frame) => frame * secondsPerFrame;

    public OnsetEnvelope(MonoSignal signal, CancellationToken cancel = default)
    {
        int rate = signal.rate;
        int size = 1;
        while (size * 2 <= rate * 0.06) size *= 2;
        int hop = size / 4;
        frameRate = (double)rate / hop;
        secondsPerFrame = 1.0 / frameRate;
        var x = signal.samples;
        int n = x.Length / hop + 1;
        flux = new float[n];
        strength = new float[n];
        lowStrength = new float[n];
        _lowFlux = new float[n];
        loudness = new float[n];
        pitch = new float[n];

        var window = new float[size];
        for (int i = 0; i < size; i++) window[i] = (float)(0.5 - 0.5 * Math.Cos(2 * Math.PI * i / size));
        var (lo, hi, weights) = MelFilters(size, rate);
        int lowBands = 0;
        while (lowBands < Bands && (lo[lowBands] + hi[lowBands]) * 0.5 * rate / size < LowBandHz) lowBands++;
        var fft = new RealFft(size);
        var frame = new float[size];
        var mag = new float[size / 2 + 1];
        var prev = new float[Bands];
        var cur = new float[Bands];
        float norm = 4f / size;
        float peakLoud = 0;
        for (int t = 0; t < n; t++)
        {
            if ((t & 255) == 0) cancel.ThrowIfCancellationRequested();
            int start = t * hop - size / 2;
            for (int i = 0; i < size; i++)
            {
                int s = start + i;
                frame[i] = s >= 0 && s < x.Length ? x[s] * window[i] : 0f;
            }
            fft.Magnitudes(frame, mag);
            double sum = 0, centre = 0, fluxSum = 0, beatSum = 0;
            for (int b = 0; b < Bands; b++)
            {
                double m = 0;
                var w = weights[b];
                for (int k = lo[b]; k <= hi[b]; k++) m += mag[k] * w[k - lo[b]];
                cur[b] = (float)Math.Log(1 + Compression * m * norm);
                sum += cur[b];
                centre += cur[b] * b;
            }
            for (int b = 0; b < Bands && t > 0; b++)
            {
                float reference = prev[b];
                if (b > 0 && prev[b - 1] > reference) reference = prev[b - 1];
                if (b < Bands - 1 && prev[b + 1] > reference) reference = prev[b + 1];
                float d = cur[b] - reference;
                if (d > 0) { fluxSum += d; if (b < lowBands) beatSum += d; }
            }
            flux[t] = (float)fluxSum;
            _lowFlux[t] = (float)beatSum;
            loudness[t] = (float)(sum / Bands);
            pitch[t] = sum > 1e-6 ? (float)(centre / sum / (Bands - 1)) : 0f;
            if (loudness[t] > peakLoud) peakLoud = loudness[t];
            (prev, cur) = (cur, prev);
        }
        // Anything below about −70 dB of full scale counts as silence.
        silent = peakLoud < 0.05f;
        Detrend(flux, strength, (int)Math.Round(DetrendSeconds * frameRate), silent);
        Detrend(_lowFlux, lowStrength, (int)Math.Round(DetrendSeconds * frameRate), silent);
        onsets = silent ? Array.Empty<Onset>() : PickOnsets();
    }

    /// <summary>Triangular mel filters over the spectrum bins: first and last bin and the weights of each band.</summary>
    private static (int[] lo, int[] hi, float[][] weights) MelFilters(int size, int rate)
    {
        double top = Math.Min(MaxHz, rate / 2.0 * 0.95);
        double melLo = Mel(MinHz), melHi = Mel(top);
        var edges = new double[Bands + 2];
        for (int i = 0; i < edges.Length; i++) edges[i] = Hz(melLo + (melHi - melLo) * i / (Bands + 1)) * size / rate;
        var lo = new int[Bands];
        var hi = new int[Bands];
        var weights = new float[Bands][];
        for (int b = 0; b < Bands; b++)
        {
            double l = edges[b], c = edges[b + 1], r = edges[b + 2];
            lo[b] = Math.Max(1, (int)Math.Floor(l));
            hi[b] = Math.Max(lo[b], Math.Min(size / 2, (int)Math.Ceiling(r)));
            var w = new float[hi[b] - lo[b] + 1];
            double total = 0;
            for (int k = lo[b]; k <= hi[b]; k++)
            {
                double v = k <= c ? (k - l) / Math.Max(c - l, 1e-9) : (r - k) / Math.Max(r - c, 1e-9);
                w[k - lo[b]] = (float)Math.Max(0, v);
                total += w[k - lo[b]];
            }
            // Narrow low bands may fall between bins: give them the nearest bin.
            if (total <= 0) { w[Math.Min(w.Length - 1, (int)Math.Round(c) - lo[b])] = 1; total = 1; }
            for (int i = 0; i < w.Length; i++) w[i] = (float)(w[i] / total);
            weights[b] = w;
        }
        return (lo, hi, weights);
    }

    private static double Mel(double hz) => 2595 * Math.Log10(1 + hz / 700);
    private static double Hz(double mel) => 700 * (Math.Pow(10, mel / 2595) - 1);

    private static void Detrend(float[] src, float[] dst, int radius, bool silent)
    {
        int n = src.Length;
        if (silent || n == 0) return;
        double run = 0;
        int a = 0, b = -1;
        for (int t = 0; t < n; t++)
        {
            int wantB = Math.Min(n - 1, t + radius), wantA = Math.Max(0, t - radius);
            while (b < wantB) run += src[++b];
            while (a < wantA) run -= src[a++];
            double v = src[t] - run / (b - a + 1);
            dst[t] = v > 0 ? (float)v : 0f;
        }
        double sq = 0;
        for (int t = 0; t < n; t++) sq += (double)dst[t] * dst[t];
        double sd = Math.Sqrt(sq / n);
        if (sd < 1e-9) return;
        for (int t = 0; t < n; t++) dst[t] = (float)(dst[t] / sd);
    }

    /// <summary>
    /// Peaks of the strength that are the largest within ±3 frames, stand above the mean of ±10 frames by a
    /// margin, and come at least 30 ms after the previous onset; times refined between frames.
    /// </summary>
    private Onset[] PickOnsets()
    {
        const int Near = 3, Far = 10;
        const float Margin = 0.35f;
        int gap = (int)Math.Ceiling(0.03 * frameRate);
        var list = new List<Onset>();
        var s = strength;
        int last = -gap - 1;
        for (int t = 1; t < s.Length - 1; t++)
        {
            float v = s[t];
            if (v <= 0 || t - last < gap) continue;
            bool peak = true;
            for (int d = -Near; d <= Near && peak; d++)
            {
                int u = t + d;
                if (d == 0 || u < 0 || u >= s.Length) continue;
                if (s[u] > v || (d > 0 && s[u] == v)) peak = false;
            }
            if (!peak) continue;
            double mean = 0;
            int cnt = 0;
            for (int u = Math.Max(0, t - Far); u <= Math.Min(s.Length - 1, t + Far); u++) { mean += s[u]; cnt++; }
            if (v < mean / cnt + Margin) continue;
            double a = s[t - 1], c = s[t + 1], den = a - 2 * v + c;
            double offset = den < 0 ? Math.Clamp(0.5 * (a - c) / den, -0.5, 0.5) : 0;
            list.Add(new Onset(TimeOf(t + offset) - OnsetLag, v, t));
            last = t;
        }
        return list.ToArray();
    }

    /// <summary>
    /// How much later than the attack the flux peak of a centred frame stands: onset times are moved back by it.
    /// The peak comes early (the attack enters the window before its centre); measured on clicks and drums.
    /// </summary>
    public const double OnsetLag = -0.004;

    /// <summary>The strength at a fractional frame, linearly interpolated; 0 outside.</summary>
    public float StrengthAt(double frame) => At(strength, frame);

    /// <summary>The low-band strength at a fractional frame.</summary>
    public float LowStrengthAt(double frame) => At(lowStrength, frame);

    private static float At(float[] s, double frame)
    {
        int i = (int)Math.Floor(frame);
        if (i < 0 || i >= s.Length) return 0f;
        float f = (float)(frame - i);
        float b = i + 1 < s.Length ? s[i + 1] : 0f;
        return s[i] + (b - s[i]) * f;
    }
}

/// <summary>One detected onset: its time in seconds, its strength (in standard deviations) and its frame.</summary>
public readonly record struct Onset(double time, float strength, int frame);
