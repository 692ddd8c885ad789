namespace Tunelark.Platform.Audio;

/// <summary>
/// The loudness outline of an audio file for drawing a waveform: the largest sample magnitude (0..1, channels
/// folded) of each bucket of a fixed length. Decodes the file on the calling thread, so run it off the frame
/// thread; the clip that plays the file is left alone.
/// </summary>
public static class AudioPeaks
{
    /// <summary>The peaks of <paramref name="path"/> in buckets of <paramref name="bucketSeconds"/>; null with the reason when it cannot be read.</summary>
    public static float[]? FromFile(string path, double bucketSeconds, out string? error)
    {
        var data = AudioDecoder.Decode(path, out error, allowStreaming: false);
        if (data == null) return null;
        int channels = data.channels;
        int framesPerBucket = Math.Max(1, (int)(data.frequency * bucketSeconds));
        var peaks = new float[(data.frames + framesPerBucket - 1) / framesPerBucket];
        if (data.pcm != null)
        {
            var pcm = data.pcm;
            for (int f = 0; f < data.frames; f++)
            {
                int b = f / framesPerBucket;
                for (int c = 0; c < channels; c++)
                {
                    float v = Math.Abs(pcm[f * channels + c]) * (1f / 32768f);
                    if (v > peaks[b]) peaks[b] = v;
                }
            }
        }
        else if (data.stream != null)
        {
            var block = new short[framesPerBucket * channels];
            for (int b = 0; b < peaks.Length; b++)
            {
                int start = b * framesPerBucket, n = Math.Min(framesPerBucket, data.frames - start);
                data.stream.Read(start, n, block, loop: false);
                float peak = 0;
                for (int i = 0; i < n * channels; i++) peak = Math.Max(peak, Math.Abs(block[i]) * (1f / 32768f));
                peaks[b] = peak;
            }
            data.stream.Dispose();
        }
        return peaks;
    }
}
