namespace Tunelark.Tests.Platform.Audio;

/// <summary>
/// Music with known beats for the analysis tests: a drum loop (bass drum on every beat, snare on 2 and 4, hats
/// on the eighths, a bass on the beat) with a chord pad, or plain clicks; written as 16-bit or 24-bit WAV.
/// </summary>
public static class SyntheticTracks
{
    public sealed record Track(float[] left, float[] right, int rate);

    /// <summary>A drum loop at <paramref name="bpm"/> whose first beat is at <paramref name="firstBeat"/> seconds.</summary>
    public static Track DrumLoop(double bpm, double firstBeat, double seconds, int rate, bool pad = true, int seed = 1, bool sixteenths = false, bool syncopatedKick = false)
    {
        int n = (int)(seconds * rate);
        var l = new float[n];
        var r = new float[n];
        var rng = new Random(seed);
        double period = 60 / bpm;
        int beat = 0;
        for (double t = firstBeat; t < seconds; t += period, beat++)
        {
            Kick(l, r, t, rate);
            // A second bass drum on the "and" of the second beat of each bar.
            if (syncopatedKick && beat % 4 == 1) Kick(l, r, t + period / 2, rate);
            if (beat % 2 == 1) Noise(l, r, t, rate, 0.12, 0.35, rng);
            Noise(l, r, t + period / 2, rate, 0.03, 0.12, rng);
            if (sixteenths)
            {
                Noise(l, r, t + period / 4, rate, 0.02, 0.1, rng);
                Noise(l, r, t + 3 * period / 4, rate, 0.02, 0.1, rng);
            }
            Tone(l, r, t, rate, 55 * Math.Pow(2, (beat / 4 % 3) / 12.0), period * 0.4, 0.25);
        }
        if (pad)
        {
            // A chord that changes every bar, from the first beat on.
            double[] roots = { 220, 196, 247, 175 };
            int bar = 0;
            for (double t = firstBeat; t < seconds; t += period * 4, bar++)
                foreach (double ratio in new[] { 1.0, 1.26, 1.5 })
                    Tone(l, r, t, rate, roots[bar % 4] * ratio, period * 4, 0.05);
        }
        return new Track(l, r, rate);
    }

    /// <summary>
    /// A dance loop whose off-beats are louder than its beats: a bass drum alone on every beat, and an open hat
    /// with a bass note between them.
    /// </summary>
    public static Track OffBeatLoop(double bpm, double firstBeat, double seconds, int rate)
    {
        int n = (int)(seconds * rate);
        var l = new float[n];
        var r = new float[n];
        var rng = new Random(3);
        double period = 60 / bpm;
        for (double t = firstBeat; t < seconds; t += period)
        {
            Kick(l, r, t, rate);
            Noise(l, r, t + period / 2, rate, 0.15, 0.5, rng);
            Tone(l, r, t + period / 2, rate, 110, period * 0.4, 0.35);
            Tone(l, r, t + period / 2, rate, 1320, period * 0.3, 0.12, decay: 0.05);
        }
        return new Track(l, r, rate);
    }

    /// <summary>Held tones: a new note every <paramref name="beatsPerNote"/> beats, sounding until the next, a click on each beat.</summary>
    public static Track HeldTones(double bpm, double seconds, int rate, int beatsPerNote)
    {
        int n = (int)(seconds * rate);
        var l = new float[n];
        var r = new float[n];
        double period = 60 / bpm;
        double[] notes = { 220, 262, 330, 294, 247, 196 };
        int k = 0;
        for (double t = 0; t < seconds; t += period * beatsPerNote, k++)
        {
            Tone(l, r, t, rate, notes[k % notes.Length], period * beatsPerNote * 0.95, 0.3);
            Tone(l, r, t, rate, notes[k % notes.Length] * 2, period * beatsPerNote * 0.95, 0.1);
        }
        return new Track(l, r, rate);
    }

    /// <summary>Plucked notes on every beat: one bar rising through <paramref name="hz"/>, the next falling back, repeated.</summary>
    public static Track RisingAndFalling(double bpm, double seconds, int rate, double[] hz)
    {
        int n = (int)(seconds * rate);
        var l = new float[n];
        var r = new float[n];
        double period = 60 / bpm;
        int beat = 0;
        for (double t = 0; t < seconds; t += period, beat++)
        {
            int bar = beat / hz.Length, step = beat % hz.Length;
            double f = bar % 2 == 0 ? hz[step] : hz[hz.Length - 1 - step];
            Tone(l, r, t, rate, f, period * 0.9, 0.4, decay: 0.12);
            Tone(l, r, t, rate, f * 2, period * 0.9, 0.15, decay: 0.08);
        }
        return new Track(l, r, rate);
    }

    /// <summary>Clicks at the given times.</summary>
    public static Track Clicks(IEnumerable<double> times, double seconds, int rate)
    {
        int n = (int)(seconds * rate);
        var l = new float[n];
        var r = new float[n];
        foreach (double t in times) Tone(l, r, t, rate, 1000, 0.01, 0.8, decay: 0.002);
        return new Track(l, r, rate);
    }

    private static void Kick(float[] l, float[] r, double t, int rate)
    {
        int s = (int)Math.Round(t * rate);
        double phase = 0;
        for (int i = 0; i < rate * 0.25 && s + i < l.Length; i++)
        {
            if (s + i < 0) continue;
            double time = (double)i / rate;
            phase += 2 * Math.PI * (50 + 100 * Math.Exp(-time / 0.03)) / rate;
            float v = (float)(Math.Sin(phase) * Math.Exp(-time / 0.08) * 0.7);
            l[s + i] += v;
            r[s + i] += v;
        }
    }

    private static void Noise(float[] l, float[] r, double t, int rate, double length, double gain, Random rng)
    {
        int s = (int)Math.Round(t * rate);
        for (int i = 0; i < rate * length && s + i < l.Length; i++)
        {
            if (s + i < 0) continue;
            double env = Math.Exp(-(double)i / rate / (length / 3)) * gain;
            l[s + i] += (float)((rng.NextDouble() * 2 - 1) * env);
            r[s + i] += (float)((rng.NextDouble() * 2 - 1) * env);
        }
    }

    private static void Tone(float[] l, float[] r, double t, int rate, double hz, double length, double gain, double decay = 0)
    {
        int s = (int)Math.Round(t * rate);
        for (int i = 0; i < rate * length && s + i < l.Length; i++)
        {
            if (s + i < 0) continue;
            double time = (double)i / rate;
            // Every tone ends with a short fade: a cut would click.
            double env = (decay > 0 ? Math.Exp(-time / decay) : Math.Min(1, time / 0.005)) * Math.Min(1, (length - time) / 0.02);
            float v = (float)(Math.Sin(2 * Math.PI * hz * time) * env * gain);
            l[s + i] += v;
            r[s + i] += v;
        }
    }

    /// <summary>Writes the track as PCM WAV: mono (the mean) or stereo, 16 or 24 bits.</summary>
    public static void WriteWav(string path, Track track, bool stereo = true, int bits = 16)
    {
        int ch = stereo ? 2 : 1, bytes = bits / 8, n = track.left.Length;
        using var w = new BinaryWriter(File.Create(path));
        int data = n * ch * bytes;
        w.Write("RIFF"u8); w.Write(36 + data); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)ch); w.Write(track.rate);
        w.Write(track.rate * ch * bytes); w.Write((short)(ch * bytes)); w.Write((short)bits);
        w.Write("data"u8); w.Write(data);
        for (int i = 0; i < n; i++)
            for (int c = 0; c < ch; c++)
            {
                double v = stereo ? (c == 0 ? track.left[i] : track.right[i]) : (track.left[i] + track.right[i]) / 2;
                int q = (int)Math.Round(Math.Clamp(v, -1, 1) * ((1 << (bits - 1)) - 1));
                if (bits == 16) w.Write((short)q);
                else { w.Write((byte)q); w.Write((byte)(q >> 8)); w.Write((byte)(q >> 16)); }
            }
    }
}
