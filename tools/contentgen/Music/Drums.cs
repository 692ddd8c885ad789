/*
 * Computes a kit's ten drum sounds once, when a DrumKit is built, and hands them out through
 * Sound. The constructor passes the style and one seeded generator to static recipes, each of
 * which fills a new array sample by sample. Pitched parts read a sine by phase in cycles, noise
 * parts run through filters local to the call, and exponential envelopes shape both. Where an
 * envelope has the form exp(-t * 4.6 / decay), it is down to about 1% at t = decay, because
 * exp(-4.6) is about 0.01.
 */
namespace Tunelark.ContentGen.Music;

/// <summary>The drum sounds of a kit, each rendered once as a mono one-shot and then mixed at every hit.</summary>
public enum Drum
{
    Kick,
    Snare,
    Clap,
    HatClosed,
    HatOpen,
    Shaker,
    Rim,
    Crash,
    TomLow,
    TomHigh,
}

/// <summary>Synthesised drum one-shots. The character of a kit (punchy, soft, dark) comes from a few parameters.</summary>
public sealed class DrumKit
{
    /// <summary>
    /// Pitches are in Hz and decays in seconds; both decays are divisors in their envelopes, so
    /// they must be above zero. Softness at 1 removes the kick's click and cuts the snare's noise
    /// to 60%.
    /// </summary>
    public readonly record struct Style(double kickPitch, double kickDecay, double snareTone, double snareDecay, double hatBrightness, double softness);

    readonly Dictionary<Drum, float[]> _sounds = new();

    public DrumKit(Style style, ulong seed)
    {
        // The noise-based sounds receive this one generator in turn, so their order and lengths
        // can decide which noise a later sound gets. Kick and Tom take none.
        var rng = new Rng(seed);
        _sounds[Drum.Kick] = Kick(style);
        _sounds[Drum.Snare] = Snare(style, rng);
        _sounds[Drum.Clap] = Clap(rng);
        _sounds[Drum.HatClosed] = Hat(style, rng, 0.045);
        _sounds[Drum.HatOpen] = Hat(style, rng, 0.28);
        _sounds[Drum.Shaker] = ShakerSound(rng);
        _sounds[Drum.Rim] = Rim(rng);
        _sounds[Drum.Crash] = Crash(rng);
        _sounds[Drum.TomLow] = Tom(110, 0.35);
        _sounds[Drum.TomHigh] = Tom(170, 0.28);
    }

    /// <summary>
    /// Returns the stored array itself, not a copy, so a caller that writes to it changes every
    /// later hit.
    /// </summary>
    public float[] Sound(Drum drum) => _sounds[drum];

    static float[] Kick(Style style)
    {
        int n = StereoBuffer.FramesOf(style.kickDecay + 0.05);
        var s = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / StereoBuffer.SampleRate;
            // Falls from 1.33 to 0.33 times kickPitch: 150 gives 199.5 Hz at the start and settles
            // near 49.5 Hz. Because the pitch moves, phase is summed per sample instead of
            // computed from t.
            double pitch = style.kickPitch * 0.33 + style.kickPitch * DMath.Exp(-t * 28);
            phase += pitch / StereoBuffer.SampleRate;
            double body = DMath.SinCycles(phase) * DMath.Exp(-t * 4.6 / style.kickDecay);
            double click = DMath.Exp(-t * 900) * (1 - style.softness) * 0.6;
            // Tanh squashes body plus click, so the result stays within 0.95 however far they add
            // up.
            s[i] = (float)(DMath.Tanh((body + click) * 1.6) * 0.95);
        }
        return s;
    }

    static float[] Snare(Style style, Rng rng)
    {
        int n = StereoBuffer.FramesOf(style.snareDecay + 0.05);
        var s = new float[n];
        var bp = Biquad.BandPass(3200, 0.7);
        var hp = Biquad.HighPass(900, 0.7);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / StereoBuffer.SampleRate;
            phase += (style.snareTone + 60 * DMath.Exp(-t * 40)) / StereoBuffer.SampleRate;
            // The tone fades at a fixed rate, to about 1% after 0.15 s; snareDecay lengthens only
            // the noise and the buffer.
            double tone = DMath.SinCycles(phase) * DMath.Exp(-t * 30) * 0.55;
            double noise = hp.Process(bp.Process(rng.Noise()) * 2.2) * DMath.Exp(-t * 4.6 / style.snareDecay);
            s[i] = (float)DMath.Tanh((tone + noise * (1 - 0.4 * style.softness)) * 1.4);
        }
        return s;
    }

    static float[] Clap(Rng rng)
    {
        int n = StereoBuffer.FramesOf(0.3);
        var s = new float[n];
        var bp = Biquad.BandPass(1300, 1.4);
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / StereoBuffer.SampleRate;
            // Three quick bursts and a short tail: hands that do not quite meet at once.
            double env = 0;
            // Bursts start at 0, 11 and 22 ms, and earlier ones still ring: near 11 ms the
            // envelope is about 0.11 + 0.8 = 0.91. The tail joins after the third start.
            for (int burst = 0; burst < 3; burst++)
            {
                double tb = t - burst * 0.011;
                if (tb >= 0)
                {
                    env += DMath.Exp(-tb * 180) * 0.8;
                }
            }
            env += t > 0.022 ? DMath.Exp(-(t - 0.022) * 22) * 0.5 : 0;
            s[i] = (float)(bp.Process(rng.Noise()) * env * 2.4);
        }
        return s;
    }

    static float[] Hat(Style style, Rng rng, double decay)
    {
        // A decay of 0.045 gives 0.092 s and 0.28 gives 0.468 s, long enough for the envelope to
        // drop below 0.1%.
        int n = StereoBuffer.FramesOf(decay * 1.6 + 0.02);
        var s = new float[n];
        var hp = Biquad.HighPass(6000 + 2500 * style.hatBrightness, 0.8);
        var bp = Biquad.BandPass(9500 + 2000 * style.hatBrightness, 0.9);
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / StereoBuffer.SampleRate;
            // One draw feeds both filters, which run side by side on the same noise.
            double x = rng.Noise();
            double env = DMath.Exp(-t * 4.6 / decay);
            s[i] = (float)((hp.Process(x) * 0.7 + bp.Process(x) * 0.6) * env);
        }
        return s;
    }

    static float[] ShakerSound(Rng rng)
    {
        int n = StereoBuffer.FramesOf(0.09);
        var s = new float[n];
        var bp = Biquad.BandPass(7000, 1.2);
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / StereoBuffer.SampleRate;
            // The 15 ms ramp outweighs the decay, so the level peaks at about 0.51 where the ramp
            // ends.
            double env = Math.Min(1, t / 0.015) * DMath.Exp(-t * 45);
            s[i] = (float)(bp.Process(rng.Noise()) * env * 1.2);
        }
        return s;
    }

    static float[] Rim(Rng rng)
    {
        int n = StereoBuffer.FramesOf(0.08);
        var s = new float[n];
        var bp = Biquad.BandPass(1800, 4);
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / StereoBuffer.SampleRate;
            // The pitch is constant, so the phase comes straight from t. The outer decay also
            // applies, making the tone fade as exp(-110t).
            double tone = DMath.SinCycles(t * 820) * DMath.Exp(-t * 70);
            s[i] = (float)((tone * 0.7 + bp.Process(rng.Noise()) * 0.5) * DMath.Exp(-t * 40));
        }
        return s;
    }

    static float[] Crash(Rng rng)
    {
        int n = StereoBuffer.FramesOf(2.2);
        var s = new float[n];
        var hp = Biquad.HighPass(4200, 0.7);
        var bp = Biquad.BandPass(7500, 0.6);
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / StereoBuffer.SampleRate;
            double x = rng.Noise();
            // Starts at 2 and loses the extra half within about 0.1 s, leaving the slow decay.
            double env = DMath.Exp(-t * 2.4) * (1 + DMath.Exp(-t * 30));
            s[i] = (float)((hp.Process(x) * 0.6 + bp.Process(x) * 0.5) * env * 0.6);
        }
        return s;
    }

    static float[] Tom(double hz, double decay)
    {
        int n = StereoBuffer.FramesOf(decay + 0.05);
        var s = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / StereoBuffer.SampleRate;
            // Starts at 1.5 times hz and glides down to it: 110 begins at 165 Hz.
            phase += hz * (1 + 0.5 * DMath.Exp(-t * 20)) / StereoBuffer.SampleRate;
            s[i] = (float)(DMath.SinCycles(phase) * DMath.Exp(-t * 4.6 / decay) * 0.9);
        }
        return s;
    }
}
