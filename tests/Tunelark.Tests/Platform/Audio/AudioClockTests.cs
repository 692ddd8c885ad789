/*
 * Checks where AudioSources stand in their clips, and when they start, end and give up their
 * voices, when only the engine's clock drives them. The pattern is to make a source on a generated
 * clip, call Play or change a property, step a known number of frames and compare the position
 * with the time passed. By default a step is 1/120 s, so 120 steps make one second. The checks
 * also read the audio system's count of active voices, which covers both clips and one-shots.
 */
using System.Collections;
using Tunelark.Platform;
using Tunelark.Platform.Audio;

namespace Tunelark.Tests.Platform.Audio;

/// <summary>Playback without an audio device: positions follow the engine's unscaled clock.</summary>
public sealed class AudioClockTests : AudioTestBase
{
    /// <summary>
    /// Samples per second of the generated clips; 1.0 / Rate is thus one sample, the tolerance used
    /// for exact positions.
    /// </summary>
    private const int Rate = 48000;

    [Fact]
    public void Headless_engine_has_no_device_and_runs_on_the_clock()
    {
        Assert.NotNull(AudioSystem.instance);
        Assert.False(audio.hasDevice);
        Assert.Same(audio, Engine.GetSystem<AudioSystem>());
    }

    [Theory]
    [InlineData(1f, 1 / 120f, 240)]
    [InlineData(1f, 1 / 60f, 100)]
    [InlineData(1f, 0.0137f, 333)]
    [InlineData(0.5f, 1 / 120f, 240)]
    [InlineData(2f, 1 / 60f, 50)]
    public void Position_after_n_frames_is_n_times_dt_times_pitch(float pitch, float dt, int frames)
    {
        // Ten seconds is longer than any row needs (333 frames of 0.0137 s come to about 4.56 s),
        // so the clip cannot end during the test.
        var src = NewSource(Tones.Clip(10f, Rate, 2));
        src.pitch = pitch;
        src.Play();
        Assert.Equal(0, src.timeAsDouble);
        Step(frames, dt);
        // For example, 240 frames of 1/120 s at pitch 0.5 give 1 s, or sample 48000. Working in
        // double keeps rounding here below the one-sample tolerance.
        double expected = frames * (double)dt * pitch;
        Assert.True(src.isPlaying);
        Assert.InRange(src.timeAsDouble, expected - 1.0 / Rate, expected + 1.0 / Rate);
        Assert.InRange(src.timeSamples, (int)(expected * Rate) - 1, (int)(expected * Rate) + 1);
    }

    [Fact]
    public void Time_scale_and_scaled_pauses_do_not_affect_audio()
    {
        var src = NewSource(Tones.Clip(10f, Rate, 1));
        src.Play();
        Time.timeScale = 0f;
        Step(120);
        Assert.InRange(src.time, 1f - 1e-4f, 1f + 1e-4f);
        Time.timeScale = 3f;
        Step(120);
        Assert.InRange(src.time, 2f - 1e-4f, 2f + 1e-4f);
    }

    [Fact]
    public void A_clip_that_does_not_loop_ends_and_reads_its_length()
    {
        var clip = Tones.Clip(0.5f, Rate, 2);
        var src = NewSource(clip);
        src.Play();
        // The clip lasts exactly 60 steps, so it still plays after 59 and ends on the next.
        Step(59);
        Assert.True(src.isPlaying);
        Assert.False(src.reachedEnd);
        Step(1);
        Assert.False(src.isPlaying);
        Assert.True(src.reachedEnd);
        // A clip that ended by itself keeps its full length as position, unlike a stopped one,
        // which reads 0.
        Assert.Equal(clip.length, src.time);
        Assert.Equal(clip.samples, src.timeSamples);
        Step(30);
        Assert.Equal(clip.length, src.time);
        Assert.Equal(0, audio.activeVoices);

        src.Play(); // a finished clip plays again from the top
        Assert.True(src.isPlaying);
        Assert.False(src.reachedEnd);
        Assert.Equal(0f, src.time);
        Step(12);
        Assert.InRange(src.time, 0.1f - 1e-4f, 0.1f + 1e-4f);
    }

    [Fact]
    public void A_looping_clip_wraps_and_keeps_playing()
    {
        var src = NewSource(Tones.Clip(0.5f, Rate, 2));
        src.loop = true;
        src.Play();
        // 1.25 s is two and a half passes of 0.5 s, which leaves the position at 0.25 s.
        Step(150); // 1.25 s
        Assert.True(src.isPlaying);
        Assert.InRange(src.timeAsDouble, 0.25 - 1.0 / Rate, 0.25 + 1.0 / Rate);

        // A quarter of a second remains, or 30 steps: 29 leave the clip playing and the last one
        // ends it.
        src.loop = false; // the current pass now plays to the end
        Step(29);
        Assert.True(src.isPlaying);
        Step(1);
        Assert.False(src.isPlaying);
        Assert.True(src.reachedEnd);
    }

    [Fact]
    public void Pause_holds_the_position_and_unpause_resumes_from_it()
    {
        var src = NewSource(Tones.Clip(5f, Rate, 2));
        src.Play();
        Step(60);
        src.Pause();
        Assert.False(src.isPlaying);
        Assert.True(src.isPaused);
        double held = src.timeAsDouble;
        // Two seconds go by while paused. The position must be exactly equal afterwards, and the
        // next 60 steps add only their own 0.5 s.
        Step(240);
        Assert.Equal(held, src.timeAsDouble);
        src.UnPause();
        Assert.True(src.isPlaying);
        Step(60);
        Assert.InRange(src.timeAsDouble, 1.0 - 1.0 / Rate, 1.0 + 1.0 / Rate);
    }

    [Fact]
    public void Seeking_moves_the_position_while_playing_paused_or_stopped()
    {
        var src = NewSource(Tones.Clip(10f, Rate, 2));
        // Setting the time works without a voice: the source keeps the value and Play starts from
        // it instead of from 0.
        src.time = 3f; // stopped: sets where Play starts
        Assert.Equal(3f, src.time);
        Assert.False(src.isPlaying);
        src.Play();
        Assert.Equal(3f, src.time);
        Step(12);
        Assert.InRange(src.time, 3.1f - 1e-4f, 3.1f + 1e-4f);

        src.time = 7.5f; // playing
        Assert.Equal(7.5f, src.time);
        Step(12);
        Assert.InRange(src.time, 7.6f - 1e-4f, 7.6f + 1e-4f);

        src.Pause();
        src.timeSamples = Rate; // paused: one second in, still paused
        Step(30);
        Assert.Equal(1f, src.time);
        src.UnPause();
        Step(60);
        Assert.InRange(src.time, 1.5f - 1e-4f, 1.5f + 1e-4f);

        // The seek alone does not end the clip within this test's view; the state is read after
        // the next step.
        src.time = 99f; // past the end of a clip that does not loop: it ends
        Step(1);
        Assert.False(src.isPlaying);
        Assert.True(src.reachedEnd);
    }

    [Fact]
    public void Stop_resets_to_zero_and_play_restarts_from_the_top()
    {
        var src = NewSource(Tones.Clip(5f, Rate, 2));
        src.Play();
        Step(120);
        src.Stop();
        Assert.False(src.isPlaying);
        Assert.Equal(0f, src.time);
        Step(10);
        Assert.Equal(0f, src.time);
        Assert.Equal(0, audio.activeVoices);
        src.Play();
        Step(60);
        Assert.InRange(src.time, 0.5f - 1e-4f, 0.5f + 1e-4f);
    }

    [Fact]
    public void One_shots_overlap_end_on_their_own_and_do_not_count_as_the_clip_playing()
    {
        var shot = Tones.Clip(0.25f, Rate, 1, "shot");
        var src = NewSource(Tones.Clip(5f, Rate, 2));
        // The first shot lasts 30 steps. The second starts at step 6 and so ends at step 36, which
        // is why the counts below fall to 1 and then to 0.
        src.PlayOneShot(shot);
        Step(6);
        src.PlayOneShot(shot, 0.5f);
        Assert.Equal(2, src.oneShotsPlaying);
        Assert.False(src.isPlaying);
        Step(24); // first ends at 0.25 s
        Assert.Equal(1, src.oneShotsPlaying);
        Step(6);
        Assert.Equal(0, src.oneShotsPlaying);
        Assert.Equal(0, audio.activeVoices);
        // One-shots leave the source's own clip alone, so its position has not moved.
        Assert.Equal(0f, src.time);
    }

    [Theory]
    [InlineData("destroy object")]
    [InlineData("destroy component")]
    [InlineData("disable component")]
    [InlineData("deactivate object")]
    [InlineData("change clip")]
    public void Losing_the_source_stops_its_clip_and_one_shots(string how)
    {
        var src = NewSource(Tones.Clip(5f, Rate, 2));
        src.Play();
        src.PlayOneShot(Tones.Clip(2f, Rate, 1));
        Step(10);
        // One voice for the clip and one for the one-shot; whichever way the source is lost, both
        // must go.
        Assert.Equal(2, audio.activeVoices);
        switch (how)
        {
            case "destroy object": GameObject.Destroy(src.gameObject); break;
            case "destroy component": Component.Destroy(src); break;
            case "disable component": src.enabled = false; break;
            case "deactivate object": src.gameObject.SetActive(false); break;
            case "change clip": src.clip = Tones.Clip(1f, Rate, 2); break;
        }
        // One step lets the loss take effect before the voices are counted. The source is still
        // read afterwards, so isPlaying has to answer even on a destroyed component.
        Step(1);
        Assert.Equal(0, audio.activeVoices);
        Assert.False(src.isPlaying);
    }

    [Fact]
    public void Play_on_awake_starts_when_the_source_becomes_active()
    {
        var go = new GameObject("music");
        // The object is made inactive first, so that the clip and playOnAwake are in place before
        // the source becomes active.
        go.SetActive(false);
        var src = go.AddComponent<AudioSource>();
        src.clip = Tones.Clip(5f, Rate, 2);
        src.playOnAwake = true;
        Step(5);
        Assert.False(src.isPlaying);
        // Activation starts the clip at once, without a step in between.
        go.SetActive(true);
        Assert.True(src.isPlaying);
        Step(60);
        Assert.InRange(src.time, 0.5f - 1e-4f, 0.5f + 1e-4f);
    }

    [Fact]
    public void A_routine_can_watch_the_song_end()
    {
        var src = NewSource(Tones.Clip(1f, Rate, 2));
        // -1 lies outside the accepted range, so a routine that never resumes fails the test.
        double endedAt = -1;
        src.StartRoutine(WatchEnd());
        Step(200);
        // The routine looks once per frame, so it may notice the end up to one step late. The 1e-6
        // only absorbs rounding.
        Assert.InRange(endedAt, 1.0 - 1e-6, 1.0 + Dt + 1e-6);

        IEnumerator WatchEnd()
        {
            src.Play();
            yield return new WaitWhile(() => src.isPlaying);
            endedAt = Time.unscaledTimeAsDouble;
        }
    }

    [Fact]
    public void Volume_pitch_and_master_are_clamped()
    {
        var src = NewSource();
        src.volume = 3f;
        Assert.Equal(1f, src.volume);
        src.volume = -1f;
        Assert.Equal(0f, src.volume);
        src.pitch = 100f;
        Assert.Equal(AudioSource.MaxPitch, src.pitch);
        src.pitch = -2f;
        Assert.Equal(0f, src.pitch);
        AudioSystem.masterVolume = 2f;
        Assert.Equal(1f, AudioSystem.masterVolume);
        // NaN compares false with every bound, so a plain pair of comparisons would let it
        // through; it has to end up as 0.
        AudioSystem.masterVolume = float.NaN;
        Assert.Equal(0f, AudioSystem.masterVolume);
    }

    [Fact]
    public void Playing_without_a_clip_or_while_disabled_warns_and_plays_nothing()
    {
        var src = NewSource();
        src.Play();
        Assert.False(src.isPlaying);
        Assert.True(Log.Contains("has no clip"));
        src.clip = Tones.Clip(1f, Rate, 2);
        // Now there is a clip, so what keeps Play and PlayOneShot from starting is the disabled
        // component, and the warning differs.
        src.enabled = false;
        src.Play();
        src.PlayOneShot(src.clip);
        Assert.False(src.isPlaying);
        Assert.Equal(0, audio.activeVoices);
        Assert.True(Log.Contains("cannot play"));
    }

    [Fact]
    public void When_every_voice_is_busy_the_oldest_one_shot_makes_room()
    {
        var shot = Tones.Clip(5f, Rate, 1);
        var src = NewSource(Tones.Clip(5f, Rate, 2));
        src.Play();
        // Starts ten more one-shots than there are voices. As the clip holds one voice, MaxVoices
        // - 1 one-shots remain and the 11 oldest have made way.
        for (int i = 0; i < AudioSystem.MaxVoices + 10; i++) src.PlayOneShot(shot);
        Assert.Equal(AudioSystem.MaxVoices, audio.activeVoices);
        Assert.Equal(AudioSystem.MaxVoices - 1, src.oneShotsPlaying);
        Step(2);
        Assert.True(src.isPlaying); // the clip itself is never taken for a one-shot
    }

    [Fact]
    public void Steady_state_frames_allocate_nothing_in_audio()
    {
        var src = NewSource(Tones.Clip(30f, Rate, 2));
        src.loop = true;
        src.Play();
        var other = NewSource(Tones.Clip(30f, Rate, 2));
        other.Play();
        var shot = Tones.Clip(0.05f, Rate, 1);
        Step(10);
        // A first one-shot before the count begins, so that work done only on first use is not
        // measured. It lasts 6 steps and is over within the next 10.
        src.PlayOneShot(shot);
        Step(10);
        long before = GC.GetAllocatedBytesForCurrentThread();
        double sum = 0;
        for (int i = 0; i < 500; i++)
        {
            // Moves the clock and updates audio directly instead of stepping the engine, so that
            // allocations by other systems do not count.
            Time.Advance(Dt);
            audio.EarlyUpdate();
            sum += src.timeAsDouble + other.time;
            src.volume = (i % 2) * 0.5f + 0.25f;
            // Ten one-shots in all, started 50 frames apart, so the path that starts and ends a
            // voice is measured too.
            if (i % 50 == 0) src.PlayOneShot(shot);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Using the sum keeps the position reads in the loop from being dropped as unused, and
        // shows that time did move.
        Assert.True(sum > 0);
    }
}
