namespace Tunelark.ContentGen.Music;

/// <summary>Two channels of samples at 44.1 kHz, summed into by the instruments.</summary>
public sealed class StereoBuffer
{
    public const int SampleRate = 44100;

    public readonly float[] left;
    public readonly float[] right;

    public StereoBuffer(int frames)
    {
        left = new float[frames];
        right = new float[frames];
    }

    public int Frames => left.Length;

    public static int FramesOf(double seconds) => (int)Math.Round(seconds * SampleRate);

    /// <summary>Adds a mono signal at a frame offset, panned (-1 left .. 1 right) with constant power.</summary>
    public void AddMono(float[] mono, int offset, double gain, double pan)
    {
        double angle = (pan + 1) * DMath.Pi / 4;
        float gl = (float)(gain * DMath.Cos(angle));
        float gr = (float)(gain * DMath.Sin(angle));
        int start = Math.Max(0, -offset);
        int end = Math.Min(mono.Length, Frames - offset);
        for (int i = start; i < end; i++)
        {
            left[offset + i] += mono[i] * gl;
            right[offset + i] += mono[i] * gr;
        }
    }

    public void Add(StereoBuffer other, double gain)
    {
        int n = Math.Min(Frames, other.Frames);
        float g = (float)gain;
        for (int i = 0; i < n; i++)
        {
            left[i] += other.left[i] * g;
            right[i] += other.right[i] * g;
        }
    }

    public double Peak()
    {
        double peak = 0;
        for (int i = 0; i < Frames; i++)
        {
            peak = Math.Max(peak, Math.Max(Math.Abs(left[i]), Math.Abs(right[i])));
        }
        return peak;
    }

    public void Scale(double gain)
    {
        float g = (float)gain;
        for (int i = 0; i < Frames; i++)
        {
            left[i] *= g;
            right[i] *= g;
        }
    }

    /// <summary>Soft saturation that leaves quiet material alone and rounds off peaks above the knee.</summary>
    public void SoftClip(double drive)
    {
        for (int i = 0; i < Frames; i++)
        {
            left[i] = (float)(DMath.Tanh(left[i] * drive) / drive);
            right[i] = (float)(DMath.Tanh(right[i] * drive) / drive);
        }
    }

    /// <summary>Scales so that the loudest sample sits at the given peak (linear, below 1).</summary>
    public void Normalize(double peak)
    {
        double current = Peak();
        if (current > 0)
        {
            Scale(peak / current);
        }
    }

    /// <summary>Linear fades at both ends so the file starts and stops without a click.</summary>
    public void FadeEdges(double inSeconds, double outSeconds)
    {
        int fadeIn = Math.Min(Frames, FramesOf(inSeconds));
        for (int i = 0; i < fadeIn; i++)
        {
            float g = (float)i / fadeIn;
            left[i] *= g;
            right[i] *= g;
        }
        int fadeOut = Math.Min(Frames, FramesOf(outSeconds));
        for (int i = 0; i < fadeOut; i++)
        {
            float g = (float)i / fadeOut;
            left[Frames - 1 - i] *= g;
            right[Frames - 1 - i] *= g;
        }
    }
}

/// <summary>A second-order filter section (the usual cookbook forms), run one sample at a time.</summary>
public struct Biquad
{
    double _b0, _b1, _b2, _a1, _a2;
    double _z1, _z2;

    public static Biquad LowPass(double hz, double q)
    {
        var f = new Biquad();
        f.SetLowPass(hz, q);
        return f;
    }

    public static Biquad HighPass(double hz, double q)
    {
        var f = new Biquad();
        f.SetHighPass(hz, q);
        return f;
    }

    public static Biquad BandPass(double hz, double q)
    {
        var f = new Biquad();
        f.SetBandPass(hz, q);
        return f;
    }

    static (double cos, double alpha) Prepare(double hz, double q)
    {
        hz = Math.Clamp(hz, 10, StereoBuffer.SampleRate * 0.45);
        double w = DMath.TwoPi * hz / StereoBuffer.SampleRate;
        return (DMath.Cos(w), DMath.Sin(w) / (2 * q));
    }

    public void SetLowPass(double hz, double q)
    {
        var (c, alpha) = Prepare(hz, q);
        double a0 = 1 + alpha;
        _b0 = (1 - c) / 2 / a0;
        _b1 = (1 - c) / a0;
        _b2 = _b0;
        _a1 = -2 * c / a0;
        _a2 = (1 - alpha) / a0;
    }

    public void SetHighPass(double hz, double q)
    {
        var (c, alpha) = Prepare(hz, q);
        double a0 = 1 + alpha;
        _b0 = (1 + c) / 2 / a0;
        _b1 = -(1 + c) / a0;
        _b2 = _b0;
        _a1 = -2 * c / a0;
        _a2 = (1 - alpha) / a0;
    }

    /// <summary>Band-pass with 0 dB gain at the centre.</summary>
    public void SetBandPass(double hz, double q)
    {
        var (c, alpha) = Prepare(hz, q);
        double a0 = 1 + alpha;
        _b0 = alpha / a0;
        _b1 = 0;
        _b2 = -alpha / a0;
        _a1 = -2 * c / a0;
        _a2 = (1 - alpha) / a0;
    }

    public double Process(double x)
    {
        // Transposed direct form II.
        double y = _b0 * x + _z1;
        _z1 = _b1 * x - _a1 * y + _z2;
        _z2 = _b2 * x - _a2 * y;
        return y;
    }
}

/// <summary>One-pole low-pass, used for smoothing and gentle tone shaping.</summary>
public struct OnePole
{
    double _a;
    double _y;

    public OnePole(double hz)
    {
        _a = 1 - DMath.Exp(-DMath.TwoPi * hz / StereoBuffer.SampleRate);
        _y = 0;
    }

    public double Process(double x)
    {
        _y += _a * (x - _y);
        return _y;
    }
}

/// <summary>
/// Chamberlin state-variable filter, cheap to retune every sample, used where a cutoff
/// follows an envelope (bass, plucks).
/// </summary>
public struct Svf
{
    double _low, _band;

    /// <summary>Low-pass output for a cutoff in Hz and a damping of 2 (soft) to 0.1 (resonant).</summary>
    public double LowPass(double x, double hz, double damping)
    {
        double f = 2 * DMath.Sin(DMath.Pi * Math.Min(hz, 7000) / StereoBuffer.SampleRate);
        // Two passes at the same rate keep the filter stable up to its 7 kHz limit.
        for (int pass = 0; pass < 2; pass++)
        {
            _low += f * _band;
            double high = x - _low - damping * _band;
            _band += f * high;
        }
        return _low;
    }
}

/// <summary>Naive oscillators with a polynomial correction at each discontinuity, so saws do not alias badly.</summary>
public static class Osc
{
    static double PolyBlep(double t, double dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1;
        }
        if (t > 1 - dt)
        {
            t = (t - 1) / dt;
            return t * t + t + t + 1;
        }
        return 0;
    }

    /// <summary>Saw in -1..1 for a phase in cycles (0..1) and a phase step per sample.</summary>
    public static double Saw(double phase, double dt) => 2 * phase - 1 - PolyBlep(phase, dt);

    /// <summary>Pulse with the given duty cycle.</summary>
    public static double Pulse(double phase, double dt, double width)
    {
        double second = phase + (1 - width);
        second -= Math.Floor(second);
        double v = phase < width ? 1 : -1;
        return v + PolyBlep(phase, dt) - PolyBlep(second, dt);
    }

    public static double Triangle(double phase) => phase < 0.5 ? 4 * phase - 1 : 3 - 4 * phase;
}

/// <summary>Attack, decay, sustain, release envelope evaluated at a time, for a note held a given length.</summary>
public readonly record struct Adsr(double attack, double decay, double sustain, double release)
{
    public double At(double t, double held)
    {
        if (t < 0)
        {
            return 0;
        }
        double level = LevelHeld(Math.Min(t, held));
        if (t <= held)
        {
            return level;
        }
        double r = (t - held) / Math.Max(release, 1e-4);
        return r >= 1 ? 0 : level * (1 - r) * (1 - r);
    }

    double LevelHeld(double t)
    {
        if (t < attack)
        {
            return t / attack;
        }
        t -= attack;
        if (t < decay)
        {
            double d = t / decay;
            return 1 + (sustain - 1) * d * (2 - d);
        }
        return sustain;
    }

    public double Length(double held) => held + release;
}

/// <summary>
/// A small stereo room: parallel damped combs into series all-passes per channel, with
/// slightly different delay lengths on each side for width.
/// </summary>
public sealed class Reverb
{
    static readonly int[] CombLengths = { 1116, 1188, 1277, 1356, 1422, 1491 };
    static readonly int[] AllPassLengths = { 556, 441, 341 };
    const int StereoSpread = 23;

    readonly double _feedback;
    readonly double _damp;

    public Reverb(double roomSize, double damping)
    {
        _feedback = 0.7 + 0.28 * roomSize;
        _damp = damping;
    }

    /// <summary>Returns the wet signal of the input (which is not changed).</summary>
    public StereoBuffer Process(StereoBuffer input)
    {
        int frames = input.Frames;
        var output = new StereoBuffer(frames);
        ProcessChannel(input.left, input.right, output.left, 0);
        ProcessChannel(input.right, input.left, output.right, StereoSpread);
        return output;
    }

    void ProcessChannel(float[] main, float[] other, float[] output, int spread)
    {
        int n = main.Length;
        var combs = new double[CombLengths.Length][];
        var combPos = new int[CombLengths.Length];
        var combStore = new double[CombLengths.Length];
        for (int c = 0; c < combs.Length; c++)
        {
            combs[c] = new double[CombLengths[c] + spread];
        }
        var allPasses = new double[AllPassLengths.Length][];
        var allPos = new int[AllPassLengths.Length];
        for (int a = 0; a < allPasses.Length; a++)
        {
            allPasses[a] = new double[AllPassLengths[a] + spread];
        }
        for (int i = 0; i < n; i++)
        {
            double x = (main[i] * 0.7 + other[i] * 0.3) * 0.03;
            double sum = 0;
            for (int c = 0; c < combs.Length; c++)
            {
                double[] line = combs[c];
                double y = line[combPos[c]];
                combStore[c] = y * (1 - _damp) + combStore[c] * _damp;
                line[combPos[c]] = x + combStore[c] * _feedback;
                combPos[c] = (combPos[c] + 1) % line.Length;
                sum += y;
            }
            for (int a = 0; a < allPasses.Length; a++)
            {
                double[] line = allPasses[a];
                double delayed = line[allPos[a]];
                double y = delayed - sum;
                line[allPos[a]] = sum + delayed * 0.5;
                allPos[a] = (allPos[a] + 1) % line.Length;
                sum = y;
            }
            output[i] = (float)sum;
        }
    }
}

/// <summary>Stereo echo with cross feedback (ping-pong), its time usually a dotted eighth.</summary>
public static class Echo
{
    public static StereoBuffer Process(StereoBuffer input, double delaySeconds, double feedback, double toneHz)
    {
        int d = Math.Max(1, StereoBuffer.FramesOf(delaySeconds));
        int n = input.Frames;
        var output = new StereoBuffer(n);
        var lineL = new double[d];
        var lineR = new double[d];
        var toneL = new OnePole(toneHz);
        var toneR = new OnePole(toneHz);
        int pos = 0;
        for (int i = 0; i < n; i++)
        {
            double outL = lineL[pos];
            double outR = lineR[pos];
            double inMono = (input.left[i] + input.right[i]) * 0.5;
            lineL[pos] = toneL.Process(inMono + outR * feedback);
            lineR[pos] = toneR.Process(outL * feedback);
            pos = (pos + 1) % d;
            output.left[i] = (float)outL;
            output.right[i] = (float)outR;
        }
        return output;
    }
}
