namespace Tunelark.ContentGen.Music;

/// <summary>
/// Transcendental functions built from IEEE additions and multiplications only, so that
/// every rendered sample is the same on any machine and runtime (the C library's sin and
/// exp may differ in their last bit between versions, which would change the encoded files).
/// </summary>
public static class DMath
{
    public const double Pi = 3.14159265358979323846;
    public const double TwoPi = 2.0 * Pi;
    const double Ln2 = 0.69314718055994530942;

    const int SineTableSize = 8192;
    static readonly double[] _sineTable = BuildSineTable();

    static double[] BuildSineTable()
    {
        var table = new double[SineTableSize + 1];
        for (int i = 0; i <= SineTableSize; i++)
        {
            table[i] = Sin(TwoPi * i / SineTableSize);
        }
        return table;
    }

    /// <summary>Sine of x radians, accurate to about 1e-15.</summary>
    public static double Sin(double x)
    {
        // Reduce to [-pi, pi], then to [-pi/2, pi/2] with sin(pi - x) = sin(x).
        x -= TwoPi * Math.Round(x / TwoPi);
        if (x > Pi / 2)
        {
            x = Pi - x;
        }
        else if (x < -Pi / 2)
        {
            x = -Pi - x;
        }
        double x2 = x * x;
        // Taylor series to x^19: the remainder is below 1e-16 on [-pi/2, pi/2].
        double term = x;
        double sum = x;
        for (int n = 1; n <= 9; n++)
        {
            term *= -x2 / ((2 * n) * (2 * n + 1));
            sum += term;
        }
        return sum;
    }

    public static double Cos(double x) => Sin(x + Pi / 2);

    /// <summary>Sine of a phase given in cycles (0..1 is one period), from a table.</summary>
    public static double SinCycles(double phase)
    {
        phase -= Math.Floor(phase);
        double pos = phase * SineTableSize;
        int i = (int)pos;
        double frac = pos - i;
        return _sineTable[i] + (_sineTable[i + 1] - _sineTable[i]) * frac;
    }

    public static double Exp(double x)
    {
        if (x < -700)
        {
            return 0;
        }
        if (x > 700)
        {
            x = 700;
        }
        double k = Math.Round(x / Ln2);
        double r = x - k * Ln2;
        double term = 1;
        double sum = 1;
        for (int n = 1; n <= 14; n++)
        {
            term *= r / n;
            sum += term;
        }
        return Math.ScaleB(sum, (int)k);
    }

    /// <summary>2 to the power x.</summary>
    public static double Exp2(double x) => Exp(x * Ln2);

    public static double Tanh(double x)
    {
        if (x > 20)
        {
            return 1;
        }
        if (x < -20)
        {
            return -1;
        }
        double e = Exp(2 * x);
        return (e - 1) / (e + 1);
    }

    /// <summary>Frequency in Hz of a MIDI note number (69 = A4 = 440 Hz); fractional notes bend.</summary>
    public static double MidiToHz(double note) => 440.0 * Exp2((note - 69) / 12.0);

    /// <summary>Amplitude factor of a level in decibels.</summary>
    public static double DbToGain(double db) => Exp(db * 0.11512925464970229);

    /// <summary>Per-sample multiplier that decays by 60 dB over the given seconds.</summary>
    public static double DecayPerSample(double seconds, double sampleRate) =>
        seconds <= 0 ? 0 : Exp(-6.907755278982137 / (seconds * sampleRate));
}
