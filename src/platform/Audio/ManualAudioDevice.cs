namespace Tunelark.Platform.Audio;

/// <summary>
/// An audio output without a sound card or thread: whoever holds it calls the fill callback by hand
/// (<see cref="Pull(int)"/>), so the mixer runs deterministically. Give it to a <see cref="HeadlessBackend"/> for tests
/// and benchmarks that check or measure mixing.
/// </summary>
public sealed class ManualAudioDevice(int sampleRate = 48000, int channels = 2) : IAudioDevice
{
    public int sampleRate { get; } = sampleRate;
    public int channels { get; } = channels;
    public AudioFill? fill { get; private set; }
    /// <summary>Makes <see cref="Start"/> throw, as an output that refuses to open.</summary>
    public bool failOnStart;
    public bool disposed { get; private set; }

    public void Start(AudioFill callback)
    {
        if (failOnStart) throw new InvalidOperationException("device refused to start");
        fill = callback;
    }

    /// <summary>Runs the callback for one buffer of <paramref name="frames"/> frames and returns the samples.</summary>
    public float[] Pull(int frames)
    {
        var buffer = new float[frames * channels];
        fill!(buffer);
        return buffer;
    }

    /// <summary>Runs the callback into a buffer the caller owns (no allocation).</summary>
    public void Pull(Span<float> into) => fill!(into);

    public void Dispose() => disposed = true;
}
