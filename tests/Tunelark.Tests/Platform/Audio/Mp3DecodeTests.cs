using Tunelark.Platform.Audio;

namespace Tunelark.Tests.Platform.Audio;

/// <summary>MP3 files decode in time with the music they were made from, whole or streamed.</summary>
public sealed class Mp3DecodeTests
{
    private static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Fixtures", "Audio", name);

    private static int FirstLoud(short[] pcm, int channels, int from, float threshold = 0.1f)
    {
        for (int i = from * channels; i < pcm.Length; i++)
            if (Math.Abs(pcm[i]) > threshold * 32768) return i / channels;
        return -1;
    }

    [Fact]
    public void The_encoder_and_decoder_delay_is_trimmed_so_clicks_land_where_they_were_made()
    {
        // Made from a 2 s, 44.1 kHz mono WAV with 1 kHz clicks at 0.5 s and 1.5 s, with an ID3v2 tag in front.
        var clip = AudioDecoder.Decode(Fixture("clicks-id3.mp3"), out var error)!;
        Assert.Null(error);
        Assert.Equal(44100, clip.frequency);
        Assert.Equal(1, clip.channels);
        // The decoder keeps the stated length and loses its own synthesis delay at the end.
        Assert.InRange(clip.frames, 88200 - Mp3Decoder.DecoderDelay - 1, 88200);
        int first = FirstLoud(clip.pcm!, 1, 0);
        int second = FirstLoud(clip.pcm!, 1, first + 4410);
        Assert.InRange(first, 22050 - 44, 22050 + 44);
        Assert.InRange(second, 66150 - 44, 66150 + 44);
    }

    [Fact]
    public void A_long_mp3_streams_the_same_samples_as_its_whole_decode()
    {
        string path = Fixture("clicks-32s.mp3");
        var whole = AudioDecoder.Decode(path, out var e1)!;
        var streamed = AudioDecoder.Decode(path, out var e2, allowStreaming: true)!;
        Assert.Null(e1);
        Assert.Null(e2);
        Assert.Null(streamed.pcm);
        Assert.Equal(whole.frames, streamed.frames);
        // Clicks every second from 0.5 s at 16 kHz.
        Assert.InRange(FirstLoud(whole.pcm!, 1, 0), 8000 - 16, 8000 + 16);
        var stream = streamed.stream!;
        int n = 4000;
        var got = new short[n];
        // In order, across chunks, a jump back (a seek) and forward again.
        foreach (int start in new[] { 0, 15990, 400_000, 32_123, 250_000 })
        {
            stream.Read(start, n, got, loop: false);
            for (int i = 0; i < n; i++)
            {
                short want = start + i < whole.frames ? whole.pcm![start + i] : (short)0;
                Assert.True(Math.Abs(want - got[i]) <= 1, $"frame {start + i}: {got[i]} instead of {want}");
            }
        }
        stream.Dispose();
    }

    [Fact]
    public void A_damaged_mp3_fails_with_the_file_named()
    {
        string dir = Directory.CreateTempSubdirectory("tunelark-mp3").FullName;
        try
        {
            string path = Path.Combine(dir, "Inst.mp3");
            var bytes = File.ReadAllBytes(Fixture("clicks-id3.mp3"));
            // The ID3 tag, then zeros where the audio frames were.
            int tag = 10 + ((bytes[6] << 21) | (bytes[7] << 14) | (bytes[8] << 7) | bytes[9]);
            var broken = new byte[tag + 8000];
            bytes.AsSpan(0, tag).CopyTo(broken);
            File.WriteAllBytes(path, broken);
            var clip = AudioDecoder.Decode(path, out var error);
            Assert.Null(clip);
            Assert.Contains(path, error);
        }
        finally { Directory.Delete(dir, true); }
    }
}
