/*
 * Pulls buffers from the mixer through a hand-driven device and compares them with values worked
 * out from the clips. Two clocks move separately: Pull or fill advances the mix, while Step runs
 * engine frames, so tests pull first and then step before reading isPlaying or reachedEnd. Output
 * is interleaved stereo, with frame i at indices 2i and 2i+1. The last class boots with a device
 * that refuses to start, so there playback time advances through Step alone.
 */
using Tunelark.Platform;
using Tunelark.Platform.Audio;

namespace Tunelark.Tests.Platform.Audio;

/// <summary>The device path: the test pulls buffers through the device's fill callback, as the audio thread would.</summary>
public sealed class AudioMixerTests : AudioTestBase
{
    /// <summary>
    /// Equals the rate the base class gives its device, so clips made at this rate are compared
    /// sample for sample without resampling.
    /// </summary>
    private const int Rate = 48000;

    public AudioMixerTests() : base(withDevice: true) { }

    /// <summary>
    /// The number of levels sets the channel count: one level makes a mono clip, two make a stereo
    /// one.
    /// </summary>
    private static AudioClip Constant(int frames, params float[] levels) =>
        AudioClip.Create("level", Tones.Constant(frames, levels), levels.Length, Rate);

    [Fact]
    public void Output_is_the_clip_times_volume_and_master_and_mute_silences()
    {
        Assert.True(audio.hasDevice);
        Assert.Equal(Rate, audio.outputSampleRate);
        var src = NewSource(Constant(Rate * 2, 0.5f, -0.25f));
        src.volume = 0.5f;
        src.Play();
        var first = device!.Pull(256);
        for (int i = 0; i < 256; i++)
        {
            // 0.5 × volume 0.5 = 0.25, already in frame 0, so starting a clip has no fade-in.
            // These values are exact in binary, so no tolerance is needed.
            Assert.Equal(0.25f, first[2 * i]);
            Assert.Equal(-0.125f, first[2 * i + 1]);
        }

        AudioSystem.masterVolume = 0.5f;
        device.Pull(256); // the change ramps over one buffer
        var halved = device.Pull(256);
        Assert.All(halved, (x, i) => Assert.Equal(i % 2 == 0 ? 0.125f : -0.0625f, x));

        src.mute = true;
        // This buffer carries the ramp down to zero, so only the next one is checked for silence.
        device.Pull(256);
        Assert.All(device.Pull(256), x => Assert.Equal(0f, x));
        Step(1);
        Assert.True(src.isPlaying); // muted, not stopped

        // The muted source adds nothing, and the mono clip reaches both channels: 0.5 × master 0.5
        // = 0.25 at even and odd indices alike.
        var mono = NewSource(Constant(Rate, 0.5f));
        mono.Play();
        var both = device.Pull(64);
        Assert.All(both, x => Assert.Equal(0.25f, x));
    }

    [Fact]
    public void Clips_at_another_rate_are_resampled_and_end_where_the_clip_ends()
    {
        // A ramp at 24 kHz: linear interpolation to 48 kHz must land halfway between neighbours.
        const int clipRate = 24000;
        var ramp = new float[clipRate];
        for (int k = 0; k < ramp.Length; k++) ramp[k] = (k % 2048) / 4096f;
        var src = NewSource(AudioClip.Create("ramp", ramp, 1, clipRate));
        src.Play();
        var out1 = device!.Pull(1000);
        // Output frame i reads clip position i/2: frame 3 falls at 1.5 and gives 1.5/4096. A
        // thousand frames reach only clip frame 500, well before the ramp restarts at 2048.
        for (int i = 0; i < 1000; i++) Assert.Equal(i / 2.0 / 4096.0, out1[2 * i], 6);

        for (int n = 0; n < 47; n++) device.Pull(1000); // 48 000 frames: the whole second
        Step(1);
        Assert.False(src.isPlaying);
        Assert.True(src.reachedEnd);
        // At the end the position rests on the clip length, 24000 / 24000 = 1 second, instead of
        // returning to zero.
        Assert.Equal(1f, src.time);
        Assert.All(device.Pull(256), x => Assert.Equal(0f, x));
    }

    [Fact]
    public void Music_keeps_playing_without_the_main_thread()
    {
        var clip = Tones.Clip(3f, Rate, 2);
        var expected = new float[clip.samples * 2];
        clip.GetData(expected, 0);
        var src = NewSource(clip);
        src.Play();
        Step(1);
        // A two-second stall of the main thread: the audio thread still gets every sample in order.
        var buffer = new float[480 * 2];
        for (int b = 0; b < 200; b++)
        {
            // Filling directly, with no Step in between, is what stands for the stall: 200 buffers
            // of 480 frames are 96,000 frames, two of the clip's three seconds.
            device!.fill!(buffer);
            for (int i = 0; i < buffer.Length; i++) Assert.Equal(expected[b * buffer.Length + i], buffer[i]);
        }
        Step(1);
        Assert.True(src.isPlaying);
        Assert.InRange(src.time, 1.9f, 2.1f);
    }

    [Fact]
    public void Readings_advance_smoothly_between_device_buffers()
    {
        var src = NewSource(Tones.Clip(20f, Rate, 2));
        src.Play();
        const float dt = 1 / 60f;
        const int period = 1024;
        // Counts frames handed to the device, not samples, so mixed / Rate is the position in
        // seconds that the mix has reached.
        long mixed = 0;
        double wall = 0, last = 0;
        var buffer = new float[period * 2];
        for (int frame = 0; frame < 300; frame++)
        {
            wall += dt;
            // The device asks for a buffer whenever its playback catches up, in whole periods.
            while (mixed < wall * Rate + period) { device!.fill!(buffer); mixed += period; }
            Step(1, dt);
            double t = src.timeAsDouble;
            // The reading may trail the mixed position by up to 60 ms but lead it by no more than
            // 10 ms.
            Assert.InRange(t, mixed / (double)Rate - 0.06, mixed / (double)Rate + 0.01);
            // The first 31 frames are left out while the reading settles. After that each advance
            // must be within 15% of 16.7 ms, though the mix moves in jumps of 21.3 ms.
            if (frame > 30) Assert.InRange(t - last, dt * 0.85, dt * 1.15); // mixed reports step by 0 or 2 buffers per frame
            last = t;
        }
    }

    [Fact]
    public void Pause_and_stop_fade_out_briefly_then_go_silent_and_pause_resumes_in_place()
    {
        var src = NewSource(Constant(Rate * 5, 0.5f, 0.5f));
        src.Play();
        device!.Pull(480);
        Step(30);
        src.Pause();
        // Taken before the fade is pulled and compared again 30 frames later: the fade's frames
        // must not move the paused position.
        double held = src.timeAsDouble;
        var fade = device.Pull(AudioMixer.FadeFrames);
        Assert.True(fade[0] > 0.45f);
        for (int i = 2; i < fade.Length; i += 2) Assert.True(fade[i] <= fade[i - 2]);
        Assert.True(fade[^1] < 0.01f);
        Assert.All(device.Pull(480), x => Assert.Equal(0f, x));
        Step(30);
        Assert.Equal(held, src.timeAsDouble);

        src.UnPause();
        // The level may still be rising in the first buffer after UnPause, so the full 0.5 is
        // expected only in the second.
        device.Pull(480);
        Assert.All(device.Pull(480), x => Assert.Equal(0.5f, x));
        Step(1);
        // Two buffers of 480 frames allow 20 ms of progress, plus one engine frame.
        Assert.InRange(src.timeAsDouble, held, held + 2 * 480.0 / Rate + Dt);

        GameObject.Destroy(src.gameObject);
        Step(1);
        // Destroying the object also lets the voice fade, so FadeFrames are pulled before silence
        // and a voice count of zero are expected.
        device.Pull(AudioMixer.FadeFrames);
        Assert.All(device.Pull(480), x => Assert.Equal(0f, x));
        Assert.Equal(0, audio.activeVoices);
    }

    [Fact]
    public void A_looping_clip_wraps_without_a_gap()
    {
        var ramp = new float[100];
        for (int k = 0; k < 100; k++) ramp[k] = k / 256f;
        var src = NewSource(AudioClip.Create("loop", ramp, 1, Rate));
        src.loop = true;
        src.Play();
        var out1 = device!.Pull(350);
        // Output frame 100 must be ramp[0] and frame 250 ramp[50]; a silent or repeated frame at
        // the seam would shift all that follows.
        for (int i = 0; i < 350; i++) Assert.Equal(ramp[i % 100], out1[2 * i]);
    }

    [Fact]
    public void Loud_mixes_saturate_softly_instead_of_wrapping()
    {
        for (int v = 0; v < 8; v++)
        {
            var s = NewSource(Constant(Rate, 0.9f, -0.9f));
            s.Play();
        }
        // Eight voices at 0.9 add up to 7.2, far beyond full scale, yet each channel must stay
        // within 1 and keep its sign.
        var loud = device!.Pull(128);
        for (int i = 0; i < loud.Length; i += 2)
        {
            Assert.InRange(loud[i], 0.95f, 1f);
            Assert.InRange(loud[i + 1], -1f, -0.95f);
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.3f)]
    [InlineData(0.8f)]
    [InlineData(0.81f)]
    [InlineData(1f)]
    [InlineData(2f)]
    [InlineData(50f)]
    public void Soft_clip_is_transparent_below_the_knee_odd_monotonic_and_bounded(float x)
    {
        float y = AudioMixer.SoftClip(x);
        if (x <= 0.8f) Assert.Equal(x, y);
        Assert.Equal(-y, AudioMixer.SoftClip(-x));
        Assert.InRange(y, 0f, 1f);
        // Equality is allowed because a large input such as 50 may already sit on the flat part of
        // the curve.
        Assert.True(AudioMixer.SoftClip(x + 0.01f) >= y);
        Assert.True(AudioMixer.SoftClip(x + 0.001f) - y <= 0.0011f); // no jump at the knee or anywhere
    }

    [Fact]
    public void The_fill_callback_allocates_nothing()
    {
        // The three clips differ in rate and channels (44.1 kHz stereo, 48 kHz stereo, 22.05 kHz
        // mono), so both resampled and direct mixing are measured.
        var a = NewSource(Tones.Clip(30f, 44100, 2));
        a.loop = true;
        a.Play();
        var b = NewSource(Tones.Clip(30f, Rate, 2));
        b.Play();
        var shot = Tones.Clip(0.2f, 22050, 1);
        var buffer = new float[1024 * 2];
        // Warm-up: one-shots and fills run before the count starts, so that first-use allocations
        // stay out of it.
        for (int i = 0; i < 4; i++) { a.PlayOneShot(shot); device!.fill!(buffer); }
        Step(2);
        // The counter covers the calling thread only, which is why fill and EarlyUpdate are called
        // here directly.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++)
        {
            // Every 40 buffers a one-shot, a seek and a pause come together; the pause lasts 20
            // buffers, so fading out and resuming are measured too.
            if (i % 40 == 0) { a.PlayOneShot(shot); b.time = 3f; a.Pause(); }
            if (i % 40 == 20) a.UnPause();
            device!.fill!(buffer);
            if (i % 3 == 0) audio.EarlyUpdate();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // A mix that failed could also allocate nothing, so the log is checked as well.
        Assert.Equal(0, Log.Lines.Count(l => l.Contains("mixer failed")));
    }
}

/// <summary>A device that will not start leaves the engine on the clock-driven path.</summary>
public sealed class AudioDeviceFailureTests : AudioTestBase
{
    public AudioDeviceFailureTests() : base(withDevice: true, failingStart: true) { }

    [Fact]
    public void A_device_that_fails_to_start_falls_back_to_the_engine_clock()
    {
        Assert.False(audio.hasDevice);
        Assert.True(device!.disposed);
        Assert.True(Log.Contains("would not start"));
        var src = NewSource(Tones.Clip(2f));
        src.Play();
        Step(120);
        // 120 steps of 1/120 s make one second, half of the clip, so the source is still inside
        // it.
        Assert.InRange(src.time, 1f - 1e-4f, 1f + 1e-4f);
    }
}
