namespace Tunelark.Platform.Audio;

/// <summary>
/// A sound file as one channel of floats at a rate fit for analysis: the channels averaged, and rates above
/// 32 kHz halved (44.1 kHz becomes 22.05 kHz) by averaging sample pairs, which keeps what onsets and beats need.
/// </summary>
public sealed class MonoSignal
{
    public readonly float[] samples;
    public readonly int rate;
    /// <summary>Rate and channels of the file as decoded.</summary>
    public readonly int sourceRate, sourceChannels;

    private MonoSignal(float[] samples, int rate, int sourceRate, int sourceChannels)
    {
        this.samples = samples;
        this.rate = rate;
        this.sourceRate = sourceRate;
        this.sourceChannels = sourceChannels;
    }

    public double seconds => (double)samples.Length / rate;

    /// <summary>A signal from samples already mono.</summary>
    public static MonoSignal FromSamples(float[] samples, int rate) => new(samples, rate, rate, 1);

    /// <summary>
    /// Decodes an OGG, MP3 or WAV file into the analysis signal; null with <paramref name="error"/> naming the file
    /// and the reason. A long file is read in chunks, so the only large buffer is the result. <paramref name="progress"/>
    /// hears the share read so far (0 … 1) as the samples are gathered.
    /// </summary>
    public static MonoSignal? Read(string path, out string? error, CancellationToken cancel = default, Action<float>? progress = null)
    {
        var data = AudioDecoder.Decode(path, out error, allowStreaming: true);
        if (data == null) return null;
        try
        {
            int ch = data.channels, frames = data.frames, factor = data.frequency > 64000 ? 4 : data.frequency > 32000 ? 2 : 1;
            var mono = new float[frames / factor];
            float scale = 1f / (32768f * ch * factor);
            const int Block = 16384;
            var block = new short[Block * ch];
            for (int start = 0; start < mono.Length * factor; start += Block)
            {
                cancel.ThrowIfCancellationRequested();
                progress?.Invoke((float)start / Math.Max(1, mono.Length * factor));
                int n = Math.Min(Block, mono.Length * factor - start);
                if (data.pcm != null) data.pcm.AsSpan(start * ch, n * ch).CopyTo(block);
                else data.stream!.Read(start, n, block, loop: false);
                for (int f = 0; f < n; f++)
                {
                    int sum = 0;
                    for (int c = 0; c < ch; c++) sum += block[f * ch + c];
                    mono[(start + f) / factor] += sum * scale;
                }
            }
            return new MonoSignal(mono, data.frequency / factor, data.frequency, ch);
        }
        finally { data.stream?.Dispose(); }
    }
}
