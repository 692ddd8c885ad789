/*
 * Turns a pitch, a length and a velocity into the samples of a single note. Render picks the
 * recipe for the timbre, and each recipe allocates its own buffer, oscillator phases and filters,
 * so notes share no state and equal arguments give equal samples. In each loop the oscillators are
 * read first, then shaped by a filter or by frequency modulation, scaled by an envelope and
 * velocity, and only then are the phases advanced. Phases count cycles, and those given to Osc are
 * wrapped because its shapes expect 0 to 1.
 */
namespace Tunelark.ContentGen.Music;

/// <summary>The pitched instruments of the instrumental tracks.</summary>
public enum Timbre
{
    /// <summary>Saw and square through a low-pass that opens on each note, over a sine sub.</summary>
    Bass,
    /// <summary>Round sine-and-triangle bass for gentle songs.</summary>
    SoftBass,
    /// <summary>Detuned saws, slow attack, darkened: sustained chords.</summary>
    Pad,
    /// <summary>Short bright pulse with a snapping filter: arpeggios and stabs.</summary>
    Pluck,
    /// <summary>Two-operator FM tine, like an electric piano.</summary>
    Keys,
    /// <summary>Inharmonic FM bell for sparkle.</summary>
    Bell,
    /// <summary>Squarish lead with vibrato for instrumental hooks.</summary>
    Lead,
}

/// <summary>Renders one note of an instrument into a mono buffer, tail included.</summary>
public static class Instruments
{
    /// <summary>
    /// The result is longer than the requested seconds except for a long Pluck, which is cut short,
    /// so a caller must take the length from the array. SoftBass and Bell ignore brightness. In
    /// Bass, Pluck and Keys velocity also brightens the tone, not just the level. An undefined
    /// timbre throws.
    /// </summary>
    public static float[] Render(Timbre timbre, double hz, double seconds, double velocity, double brightness)
    {
        return timbre switch
        {
            Timbre.Bass => Bass(hz, seconds, velocity, brightness),
            Timbre.SoftBass => SoftBass(hz, seconds, velocity),
            Timbre.Pad => Pad(hz, seconds, velocity, brightness),
            Timbre.Pluck => Pluck(hz, seconds, velocity, brightness),
            Timbre.Keys => Keys(hz, seconds, velocity, brightness),
            Timbre.Bell => Bell(hz, seconds, velocity),
            Timbre.Lead => Lead(hz, seconds, velocity, brightness),
            _ => throw new ArgumentOutOfRangeException(nameof(timbre)),
        };
    }

    static float[] Bass(double hz, double seconds, double velocity, double brightness)
    {
        var env = new Adsr(0.004, 0.18, 0.75, 0.07);
        int n = StereoBuffer.FramesOf(env.Length(seconds));
        var s = new float[n];
        var filter = new Svf();
        double dt = hz / StereoBuffer.SampleRate;
        // The pulse starts a quarter cycle in and runs 0.3% sharp, so it drifts slowly against the
        // saw: at 55 Hz they realign about every 6 seconds.
        double p1 = 0, p2 = 0.25, sub = 0;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / StereoBuffer.SampleRate;
            double x = Osc.Saw(p1, dt) * 0.55 + Osc.Pulse(p2, dt * 1.003, 0.5) * 0.35;
            // With hz 55, brightness 0.5 and velocity 1 the cutoff starts at 137.5 + 1600 = 1737.5
            // Hz, is near 532 Hz after 0.1 s and settles at 137.5 Hz.
            double cutoff = hz * (1.5 + brightness * 2) + (700 + 1800 * brightness) * velocity * DMath.Exp(-t * 14);
            // The sub is added after the filter, so the falling cutoff cannot thin it out.
            double y = filter.LowPass(x, cutoff, 0.9) + DMath.SinCycles(sub) * 0.6;
            // Saturation comes before the envelope, so the amount of distortion does not fall as
            // the note fades, and the output never exceeds velocity.
            s[i] = (float)(DMath.Tanh(y * 1.3) * env.At(t, seconds) * velocity);
            p1 += dt;
            p1 -= Math.Floor(p1);
            p2 += dt * 1.003;
            p2 -= Math.Floor(p2);
            // This phase may grow without wrapping because SinCycles drops whole cycles itself.
            sub += dt;
        }
        return s;
    }

    static float[] SoftBass(double hz, double seconds, double velocity)
    {
        var env = new Adsr(0.012, 0.3, 0.6, 0.12);
        int n = StereoBuffer.FramesOf(env.Length(seconds));
        var s = new float[n];
        double dt = hz / StereoBuffer.SampleRate;
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / StereoBuffer.SampleRate;
            // Doubling a wrapped phase is still continuous, since the wrap then skips two whole
            // cycles. This octave partial only colours the start and is down to 5% after half a
            // second.
            double x = DMath.SinCycles(phase) * 0.8 + Osc.Triangle(phase) * 0.25 + DMath.SinCycles(phase * 2) * 0.12 * DMath.Exp(-t * 6);
            s[i] = (float)(x * env.At(t, seconds) * velocity);
            phase += dt;
            phase -= Math.Floor(phase);
        }
        return s;
    }

    static float[] Pad(double hz, double seconds, double velocity, double brightness)
    {
        // A note shorter than the 0.35 s attack never reaches full level: one held for 0.2 s peaks
        // at about 0.57 and releases from there.
        var env = new Adsr(0.35, 0.5, 0.85, 0.7);
        int n = StereoBuffer.FramesOf(env.Length(seconds));
        var s = new float[n];
        double[] detune = { 0.994, 1.0, 1.0055 };
        // Different starting phases keep the three saws from jumping together on the first
        // samples. At 440 Hz they run at about 437.4, 440 and 442.4 Hz.
        var phases = new double[] { 0.0, 0.33, 0.71 };
        var lp1 = Biquad.LowPass(900 + 2200 * brightness, 0.6);
        var lp2 = Biquad.LowPass(1400 + 2600 * brightness, 0.6);
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / StereoBuffer.SampleRate;
            double x = 0;
            for (int v = 0; v < 3; v++)
            {
                double dt = hz * detune[v] / StereoBuffer.SampleRate;
                x += Osc.Saw(phases[v], dt);
                phases[v] += dt;
                phases[v] -= Math.Floor(phases[v]);
            }
            // The factor 0.3 holds the sum of three saws near the range of one, and the two
            // filters in series give a steeper roll-off than either alone.
            double y = lp2.Process(lp1.Process(x * 0.3));
            s[i] = (float)(y * env.At(t, seconds) * velocity);
        }
        return s;
    }

    static float[] Pluck(double hz, double seconds, double velocity, double brightness)
    {
        // Only the release is used, through Length, to size the buffer; the loop computes its own
        // amplitude. Its 0.08 s fade is a separate number, so change the two together.
        var env = new Adsr(0.002, 0.25, 0.0, 0.08);
        // Longer notes are cut to 0.4 s, by which time the decay has reached about 3%. One second
        // requested gives 0.4 + 0.08 + 0.05 = 0.53 s, the last 0.05 s silent.
        double held = Math.Min(seconds, 0.4);
        int n = StereoBuffer.FramesOf(env.Length(held) + 0.05);
        var s = new float[n];
        var filter = new Svf();
        double dt = hz / StereoBuffer.SampleRate;
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / StereoBuffer.SampleRate;
            double x = Osc.Pulse(phase, dt, 0.3) * 0.6 + Osc.Saw(phase, dt) * 0.3;
            double cutoff = hz * 1.2 + (1500 + 4000 * brightness) * DMath.Exp(-t * 22) * velocity;
            double y = filter.LowPass(x, cutoff, 0.6);
            double amp = DMath.Exp(-t * 9) * Math.Min(1, t / 0.002);
            if (t > held)
            {
                amp *= Math.Max(0, 1 - (t - held) / 0.08);
            }
            s[i] = (float)(y * amp * velocity);
            phase += dt;
            phase -= Math.Floor(phase);
        }
        return s;
    }

    static float[] Keys(double hz, double seconds, double velocity, double brightness)
    {
        var env = new Adsr(0.003, 1.2, 0.35, 0.35);
        int n = StereoBuffer.FramesOf(env.Length(seconds));
        var s = new float[n];
        double carrier = 0, modulator = 0;
        double dt = hz / StereoBuffer.SampleRate;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / StereoBuffer.SampleRate;
            // Brightness 0.5 and velocity 1 give 1.55 at the strike, falling towards 0.15, so the
            // tone starts bright and ends close to a plain sine.
            double index = (0.6 + 1.6 * brightness) * velocity * DMath.Exp(-t * 3.5) + 0.15;
            double mod = DMath.SinCycles(modulator) * index;
            // Dividing by TwoPi turns radians into cycles, and the 2 doubles the depth. The sum
            // can go negative, which SinCycles accepts. Carrier and modulator share one frequency,
            // so the partials stay harmonic.
            double x = DMath.SinCycles(carrier + mod / DMath.TwoPi * 2) * 0.8
                + DMath.SinCycles(carrier * 2) * 0.08 * DMath.Exp(-t * 5);
            s[i] = (float)(x * env.At(t, seconds) * velocity);
            carrier += dt;
            modulator += dt;
            carrier -= Math.Floor(carrier);
            modulator -= Math.Floor(modulator);
        }
        return s;
    }

    static float[] Bell(double hz, double seconds, double velocity)
    {
        // The bell rings on after the note ends: 0.1 s and 0.3 s both give 1.5 s, and a longer
        // note only postpones the final fade.
        double length = Math.Max(seconds, 0.3) + 1.2;
        int n = StereoBuffer.FramesOf(length);
        var s = new float[n];
        double carrier = 0, modulator = 0;
        double dt = hz / StereoBuffer.SampleRate;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / StereoBuffer.SampleRate;
            double mod = DMath.SinCycles(modulator) * 1.8 * DMath.Exp(-t * 6);
            double x = DMath.SinCycles(carrier + mod * 0.3);
            double amp = DMath.Exp(-t * 3.2) * Math.Min(1, t / 0.002);
            // The decay alone would stop at about 0.8% on the shortest bell, so the last 50 ms
            // ramp down to zero to avoid a click.
            if (t > length - 0.05)
            {
                amp *= (length - t) / 0.05;
            }
            s[i] = (float)(x * amp * velocity * 0.6);
            carrier += dt;
            // The ratio of 3.5 is not a whole number, which puts partials between the harmonics,
            // such as 2.5 and 4.5 times hz.
            modulator += dt * 3.5;
            carrier -= Math.Floor(carrier);
            modulator -= Math.Floor(modulator);
        }
        return s;
    }

    static float[] Lead(double hz, double seconds, double velocity, double brightness)
    {
        var env = new Adsr(0.01, 0.15, 0.8, 0.12);
        int n = StereoBuffer.FramesOf(env.Length(seconds));
        var s = new float[n];
        var filter = new Svf();
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / StereoBuffer.SampleRate;
            // Vibrato waits 0.2 s, then grows to full depth at 0.5 s, so short notes stay steady.
            // Full depth is 0.4%, or about 1.8 Hz either side of 440.
            double vib = t > 0.2 ? 0.004 * DMath.SinCycles(t * 5.5) * Math.Min(1, (t - 0.2) / 0.3) : 0;
            double f = hz * (1 + vib);
            // The step is recomputed for each sample so that the oscillators' edge correction
            // follows the bent pitch.
            double dt = f / StereoBuffer.SampleRate;
            double x = Osc.Pulse(phase, dt, 0.42) * 0.5 + Osc.Saw(phase, dt) * 0.3;
            // The cutoff has no envelope and moves only with the vibrato: 440 Hz at brightness 0.5
            // gives about 3330 Hz. Svf caps it at 7000 Hz for high notes.
            double y = filter.LowPass(x, f * 2 + 1200 + 2500 * brightness, 0.8);
            s[i] = (float)(y * env.At(t, seconds) * velocity);
            phase += dt;
            phase -= Math.Floor(phase);
        }
        return s;
    }
}
