/*
 * Checks time stretching by measuring what comes out of the stretched clips. The test signals
 * carry their own evidence: a chirp's frequency tells which input moment is heard, a steady tone
 * shows pitch errors and clicks, and noise shared by two tracks shows any lag between them. Most
 * tests read clips directly through GetData, while the last two play them through a source and
 * pull blocks from the test device. Output time t corresponds to input time t × rate throughout.
 */
using Tunelark.Platform.Audio;

namespace Tunelark.Tests.Platform.Audio;

/// <summary>Tracks played at another rate with the pitch kept: length, pitch, where the output sits in the input, seeking, and tracks kept together.</summary>
public sealed class TimeStretchTests : AudioTestBase
{
    /// <summary>
    /// The playback tests pull their sound from the device, so the base class is asked to set one
    /// up.
    /// </summary>
    public TimeStretchTests() : base(withDevice: true) { }

    /// <summary>A rising tone (200 Hz to 1800 Hz over the clip), so the frequency heard tells the input time it came from.</summary>
    private static float[] Chirp(int frames, int rate, int channels)
    {
        var data = new float[frames * channels];
        double phase = 0, seconds = (double)frames / rate;
        for (int f = 0; f < frames; f++)
        {
            // The phase is summed step by step because the frequency changes. Taking sin(2π ×
            // ChirpHz(t) × t) instead would sweep twice as fast, reaching 3400 Hz at the end
            // rather than 1800 Hz.
            phase += 2 * Math.PI * ChirpHz(f / (double)rate, seconds) / rate;
            float v = 0.5f * (float)Math.Sin(phase);
            // The second channel is the negative of the first, which lets a test see whether both
            // were stretched alike.
            for (int c = 0; c < channels; c++) data[f * channels + c] = c == 0 ? v : -v;
        }
        return data;
    }

    /// <summary>
    /// Linear in time: halfway through a 12 s clip, at 6 s, it gives 1000 Hz.
    /// </summary>
    private static double ChirpHz(double t, double seconds) => 200 + 1600 * t / seconds;

    /// <summary>Frequency of a window of one channel, from its zero crossings.</summary>
    private static double MeasuredHz(float[] interleaved, int channels, int channel, int start, int frames, int rate)
    {
        // The first upward crossing only marks the start, so crossings counts the whole periods
        // between first and last. At 22050 Hz, crossings at frames 50, 100 and so on to 1100 give
        // 21 periods in 1050 frames, or 441 Hz. Fewer than two crossings give 0, which also keeps
        // the unset last out of the division.
        int crossings = 0, first = -1, last = -1;
        for (int f = start + 1; f < start + frames; f++)
        {
            float a = interleaved[(f - 1) * channels + channel], b = interleaved[f * channels + channel];
            if (a < 0 && b >= 0)
            {
                if (first < 0) first = f; else { crossings++; last = f; }
            }
        }
        return crossings == 0 ? 0 : crossings * (double)rate / (last - first);
    }

    /// <summary>
    /// Both from and frames count frames, not single samples; the returned array is interleaved and
    /// holds frames × channels values.
    /// </summary>
    private static float[] ReadAll(AudioClip clip, int from, int frames)
    {
        var data = new float[frames * clip.channels];
        Assert.True(clip.GetData(data, from));
        return data;
    }

    [Theory]
    [InlineData(1.5f)]
    [InlineData(0.75f)]
    [InlineData(0.5f)]
    [InlineData(2f)]
    public void A_stretched_track_keeps_its_pitch_has_its_length_divided_by_the_rate_and_follows_the_input_in_time(float rate)
    {
        const int hz = 22050, seconds = 12;
        var chirp = AudioClip.Create("chirp", Chirp(hz * seconds, hz, 2), 2, hz);
        using var stretched = StretchedTracks.Create(rate, chirp);
        var clip = stretched.clips[0]!;

        Assert.Equal(rate, stretched.rate);
        // A last partial frame is rounded up. At rate 1.5 the 264600 input frames become 176400.
        Assert.Equal((int)Math.Ceiling(hz * seconds / (double)rate), clip.samples);
        Assert.Equal(seconds / rate, clip.length, 3);
        var out1 = ReadAll(clip, 0, clip.samples);
        double rmsIn = Rms(ReadAll(chirp, 0, chirp.samples)), rmsOut = Rms(out1);
        Assert.InRange(rmsOut / rmsIn, 0.85, 1.1);
        // Every half second: the tone heard is the input's tone at played time × rate (not × rate higher), in both channels.
        int window = hz / 20;
        for (double t = 0.5; t < seconds / rate - 0.5; t += 0.5)
        {
            int at = (int)(t * hz);
            // The window lasts 0.05 s, so its middle lies 0.025 s of output, or 0.025 × rate of
            // input, after its start. At t = 1 and rate 1.5 that is input time 1.5375 s and 405
            // Hz; speeding up without keeping pitch would give about 608 Hz, well outside the
            // tolerance of about 31 Hz.
            double expected = ChirpHz(t * rate + 0.025 * rate, seconds);
            for (int c = 0; c < 2; c++)
            {
                double got = MeasuredHz(out1, 2, c, at, window, hz);
                Assert.True(Math.Abs(got - expected) < expected * 0.04 + 15, $"rate {rate} at {t:0.0} s channel {c}: heard {got:0} Hz, the input had {expected:0} Hz");
            }
        }
        // The channels keep their relation (here opposite signs): they are stretched on one grid.
        for (int i = hz; i < hz + 2000; i++) Assert.Equal(out1[2 * i], -out1[2 * i + 1], 3);
    }

    [Fact]
    public void A_quarter_rate_keeps_a_steady_tone_at_its_pitch_four_times_as_long()
    {
        const int hz = 22050, seconds = 4;
        var data = new float[hz * seconds];
        for (int i = 0; i < data.Length; i++) data[i] = 0.5f * MathF.Sin(2 * MathF.PI * 440 * i / hz);
        var tone = AudioClip.Create("tone", data, 1, hz);
        using var stretched = StretchedTracks.Create(0.25f, tone);
        var clip = stretched.clips[0]!;
        Assert.Equal(0.25f, stretched.rate);
        Assert.Equal(seconds * 4, clip.length, 2);
        // Slowing the tone without keeping its pitch would give 110 Hz. Each 0.1 s window measured
        // below holds about 44 periods of 440 Hz.
        var output = ReadAll(clip, 0, clip.samples);
        for (double t = 1; t < seconds * 4 - 1; t += 2)
            Assert.InRange(MeasuredHz(output, 1, 0, (int)(t * hz), hz / 10, hz), 430, 450);
    }

    [Fact]
    public void A_jump_plays_the_right_place_and_reading_again_from_the_start_gives_the_same_samples()
    {
        const int hz = 22050, seconds = 20;
        var chirp = AudioClip.Create("chirp", Chirp(hz * seconds, hz, 1), 1, hz);
        using var stretched = StretchedTracks.Create(1.25f, chirp);
        var clip = stretched.clips[0]!;
        // Kept for the exact comparison after the jumps.
        var start = ReadAll(clip, 0, hz);

        // Far ahead, back, and just before the end: each lands where output time × rate says.
        foreach (double t in new[] { 13.0, 2.0, 15.5, 0.3 })
        {
            var part = ReadAll(clip, (int)(t * hz), hz / 10);
            // For the jump to 13 s the input time is 16.25 s plus 0.03125 s to the window's
            // middle, so 1502.5 Hz is expected.
            double got = MeasuredHz(part, 1, 0, 0, hz / 20, hz), expected = ChirpHz(t * 1.25 + 0.025 * 1.25, seconds);
            Assert.True(Math.Abs(got - expected) < expected * 0.04 + 15, $"after a jump to {t} s: heard {got:0} Hz, expected {expected:0} Hz");
        }
        // Equality is exact, so the stretcher must not let earlier reads or jumps influence the
        // samples it gives for a position.
        Assert.Equal(start, ReadAll(clip, 0, hz));
        // Past the end there is nothing to read.
        var past = new float[100];
        Assert.False(clip.GetData(past, clip.samples + 1));
    }

    [Fact]
    public void Two_tracks_stretched_together_stay_within_a_millisecond_over_four_minutes()
    {
        const int hz = 11025, seconds = 240;
        int frames = hz * seconds;
        var rng = new Random(7);
        var music = new float[frames * 2];
        var voices = new float[frames * 2];
        // Music: a noisy beat over a chord (noise, so that only the true lag lines it up); voices: a melody over a
        // little of the music. Each track alone would choose frame positions of its own.
        for (int f = 0; f < frames; f++)
        {
            double t = f / (double)hz;
            double beat = t * 2 % 1;
            // The noise swells at every half second, from a gain of 0.15 up to 0.75, like a drum
            // beat at 120 BPM.
            float m = (float)(0.1 * Math.Sin(2 * Math.PI * 110 * t) + (0.15 + 0.6 * Math.Exp(-beat * 20)) * (rng.NextDouble() - 0.5));
            float v = (float)(0.3 * Math.Sin(2 * Math.PI * (300 + 100 * Math.Sin(t * 0.7)) * t) * (0.5 + 0.5 * Math.Sin(t * 3)));
            music[2 * f] = m; music[2 * f + 1] = 0.8f * m;
            // A quarter of the music is mixed into the voices; this shared part is what the
            // correlation below finds.
            voices[2 * f] = v + 0.25f * m; voices[2 * f + 1] = v + 0.25f * m;
        }
        var a = AudioClip.Create("Inst", music, 2, hz);
        var b = AudioClip.Create("Voices", voices, 2, hz);
        using var stretched = StretchedTracks.Create(1.5f, a, b);
        var sa = stretched.clips[0]!;
        var sb = stretched.clips[1]!;
        Assert.Equal(sa.samples, sb.samples);

        // The music inside the voices track lines up with the music track everywhere: lag 0 within ±1 ms.
        int window = hz / 4, maxLag = hz / 50, oneMs = hz / 1000 + 1;
        for (int at = hz; at + window + maxLag < sa.samples; at += 10 * hz)
        {
            // The extra maxLag frames on both sides keep i + lag inside the array for every lag
            // tried, from -maxLag to maxLag.
            var x = ReadAll(sa, at, window + 2 * maxLag);
            var y = ReadAll(sb, at, window + 2 * maxLag);
            int bestLag = 0;
            double best = double.NegativeInfinity;
            for (int lag = -maxLag; lag <= maxLag; lag++)
            {
                double s = 0;
                // Correlates the left channels. The sum peaks where the shared noise lines up, and
                // a positive lag means the voices come later than the music.
                for (int i = maxLag; i < maxLag + window; i++) s += x[2 * i] * y[2 * (i + lag)];
                if (s > best) { best = s; bestLag = lag; }
            }
            Assert.True(Math.Abs(bestLag) <= oneMs, $"at {at / (double)hz:0} s the voices lag the music by {bestLag * 1000.0 / hz:0.0} ms");
        }
    }

    [Fact]
    public void A_source_plays_a_stretched_track_to_its_end_in_the_stretched_time_and_rate_one_is_the_original()
    {
        const int hz = 48000;
        var tone = Tones.Clip(3f, hz);
        // Rate one hands back the very same clip, and disposing that set must leave the caller's
        // clip usable, since it is stretched again next.
        using (var same = StretchedTracks.Create(1f, tone)) Assert.Same(tone, same.clips[0]);

        // Not a using declaration, because the clip's state after Dispose is checked at the end.
        var stretched = StretchedTracks.Create(2f, tone);
        var src = NewSource(stretched.clips[0]);
        src.Play();
        Step();
        double peak = 0;
        int pulled = 0;
        // The cap of 3 s ends the loop even if the source never stops.
        while (src.isPlaying && pulled < hz * 3)
        {
            var buf = device!.Pull(1024);
            pulled += 1024;
            for (int i = 0; i < buf.Length; i++) peak = Math.Max(peak, Math.Abs(buf[i]));
            Step();
        }
        Assert.True(src.reachedEnd);
        // Three seconds at rate 2 last 1.5 s, or 72000 frames. Sound is pulled in blocks of 1024,
        // so the count can pass the end by a few blocks.
        Assert.InRange(pulled, (int)(1.5 * hz) - 1024, (int)(1.5 * hz) + 4096);
        Assert.InRange(peak, 0.4, 0.55);
        stretched.Dispose();
        Assert.Equal(AudioLoadState.Unloaded, stretched.clips[0]!.loadState);
    }

    [Theory]
    [InlineData(1.25f)]
    [InlineData(0.8f)]
    public void A_tone_played_stretched_through_the_mixer_has_no_click_at_any_block_or_buffer_edge(float rate)
    {
        const int hz = 48000;
        var tone = Tones.Clip(4f, hz);
        using var stretched = StretchedTracks.Create(rate, tone);
        var src = NewSource(stretched.clips[0]);
        src.Play();
        Step();
        // A 440 Hz tone at 0.5 moves at most 0.029 between samples; a seam of blocks or buffers would jump further.
        float previous = float.NaN, worst = 0;
        int pulled = 0;
        // The stretched tone lasts 3.2 s or 5 s, so the cap of 3 s stops the loop first and the
        // tone's own ending is not measured.
        while (src.isPlaying && pulled < hz * 3)
        {
            var buf = device!.Pull(1000);
            for (int i = 0; i < buf.Length; i += 2)
            {
                // Counting begins with the fourth block, leaving out the start of playback.
                // previous is still updated before that and carries over from one buffer to the
                // next, so the edges between buffers are compared too.
                if (!float.IsNaN(previous) && pulled > 2000) worst = Math.Max(worst, Math.Abs(buf[i] - previous));
                previous = buf[i];
            }
            pulled += 1000;
            Step();
        }
        Assert.True(worst < 0.035f, $"a jump of {worst:0.000} between two samples");
        Assert.True(pulled >= 2 * hz, "the tone stopped early");
    }

    /// <summary>
    /// Taken over all interleaved samples of both channels together; an empty array gives NaN.
    /// </summary>
    private static double Rms(float[] x)
    {
        double s = 0;
        for (int i = 0; i < x.Length; i++) s += x[i] * x[i];
        return Math.Sqrt(s / x.Length);
    }
}
