using Tunelark.Platform;
using Tunelark.Platform.Audio;

namespace Tunelark.Tests.Platform.Audio;

/// <summary>Long Vorbis tracks are streamed in chunks; what plays must be what the whole decode holds.</summary>
public sealed class AudioStreamingTests : AudioTestBase
{
    public AudioStreamingTests() : base(withDevice: true) { }

    private static string LongTrack => Path.Combine(AppContext.BaseDirectory, "assets", "songs", "Kindling", "Inst.ogg");

    [Fact]
    public void A_streamed_track_reads_the_same_samples_as_the_whole_decode_at_any_position()
    {
        var whole = AudioDecoder.Decode(LongTrack, out var e1)!;
        var streamed = AudioDecoder.Decode(LongTrack, out var e2, allowStreaming: true)!;
        Assert.Null(e1);
        Assert.Null(e2);
        Assert.NotNull(whole.pcm);
        Assert.Null(streamed.pcm);
        var stream = streamed.stream!;
        Assert.Equal(whole.frames, streamed.frames);
        Assert.Equal(whole.channels, streamed.channels);
        // Chunk buffers and the compressed file: a small part of the samples, and the same size for any length of track.
        Assert.True(stream.bufferBytes < whole.pcm!.Length * sizeof(short) / 4, "the buffer is not bounded well below the whole track");

        int ch = whole.channels, chunk = stream.chunkFrames, n = 3000;
        var got = new short[(n + 10) * ch];
        // Across chunk boundaries, jumping back and forth (a seek), near the end and past it.
        int[] starts = { 0, chunk - 5, 17 * chunk - 1000, 3 * chunk + 123, whole.frames - 1000, 40 * chunk + 7, 1 };
        foreach (int start in starts)
        {
            stream.Read(start, n, got, loop: false);
            for (int i = 0; i < n * ch; i++)
            {
                int f = start + i / ch;
                short want = f < whole.frames ? whole.pcm[start * ch + i] : (short)0;
                Assert.True(want == got[i], $"sample {i} read from frame {start}: {got[i]} instead of {want}");
            }
        }
        // A looping read wraps to the start.
        stream.Read(whole.frames - 100, 300, got, loop: true);
        for (int i = 0; i < 300 * ch; i++)
        {
            int f = (whole.frames - 100 + i / ch) % whole.frames;
            Assert.Equal(whole.pcm[f * ch + i % ch], got[i]);
        }
        stream.Dispose();
    }

    [Fact]
    public void A_streamed_clip_plays_seeks_and_ends_like_the_whole_one()
    {
        var streamed = AudioClip.LoadAsync(LongTrack);
        StepUntilLoaded(streamed);
        Assert.Equal(AudioLoadState.Loaded, streamed.loadState);
        Assert.NotNull(streamed.data!.stream);
        var whole = AudioClip.Load(LongTrack);
        Assert.NotNull(whole.data!.pcm);
        Assert.Equal(whole.samples, streamed.samples);

        foreach (float at in new[] { 0f, 61.25f, 12.5f })
        {
            var a = Capture(whole, at);
            var b = Capture(streamed, at);
            Assert.Contains(a, x => x != 0f);
            // The same samples through the same interpolation; positions kept relative to the block differ by rounding only.
            Assert.Equal(a.Length, b.Length);
            for (int i = 0; i < a.Length; i++) Assert.True(Math.Abs(a[i] - b[i]) < 1e-5f, $"output {i} at {at} s: {b[i]} instead of {a[i]}");
        }

        var src = NewSource(streamed);
        src.Play();
        Step(1);
        src.time = streamed.length - 0.01f;
        Step(1);
        for (int i = 0; i < 20; i++) device!.Pull(1024);
        Step(2);
        Assert.False(src.isPlaying);
        Assert.True(src.reachedEnd);
    }

    [Fact]
    public void A_streamed_track_reads_its_file_as_it_plays_and_turns_silent_when_the_file_is_spoiled_under_it()
    {
        string dir = Directory.CreateTempSubdirectory("tunelark-stream-").FullName;
        try
        {
            string copy = Path.Combine(dir, "Inst.ogg");
            File.Copy(LongTrack, copy);
            var whole = AudioDecoder.Decode(copy, out _)!;
            var stream = AudioDecoder.Decode(copy, out var error, allowStreaming: true)!.stream!;
            Assert.Null(error);
            int ch = whole.channels, far = 30 * stream.chunkFrames;
            var got = new short[1000 * ch];
            stream.Read(far, 1000, got, loop: false);
            Assert.Equal(whole.pcm.AsSpan(far * ch, 1000 * ch).ToArray(), got);

            // The same length of other bytes, written over the file while it plays: no sound from there, no fault.
            Log.ClearCaptured();
            File.WriteAllBytes(copy, new byte[new FileInfo(copy).Length]);
            stream.Read(2 * far, 1000, got, loop: false);
            Assert.All(got, s => Assert.Equal(0, s));
            Assert.True(Log.Contains("Could not stream audio"));
            stream.Dispose();
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>What the device plays of <paramref name="clip"/> from <paramref name="at"/> seconds: a few buffers after the start.</summary>
    private float[] Capture(AudioClip clip, float at)
    {
        var src = NewSource(clip);
        src.time = at;
        src.Play();
        Step(1);
        device!.Pull(512);
        var got = device.Pull(4096);
        src.Stop();
        Step(1);
        device.Pull(1024);
        return got;
    }
}
