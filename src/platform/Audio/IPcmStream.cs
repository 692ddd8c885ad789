namespace Tunelark.Platform.Audio;

/// <summary>
/// Samples that are produced as they are read instead of held whole: a track decoded in chunks, or a track
/// time-stretched ahead of where it plays. The mixer reads it from the audio thread; implementations are
/// thread-safe and never throw from <see cref="Read"/>.
/// </summary>
internal interface IPcmStream : IDisposable
{
    /// <summary>1 or 2.</summary>
    int channels { get; }
    /// <summary>Length in sample frames.</summary>
    int frames { get; }
    /// <summary>Bytes of sample buffers this stream holds.</summary>
    long bufferBytes { get; }

    /// <summary>
    /// Fills <paramref name="dest"/> with <paramref name="count"/> interleaved frames from <paramref name="startFrame"/>:
    /// wrapped to the start when <paramref name="loop"/> is set, else silence past the end.
    /// </summary>
    void Read(int startFrame, int count, Span<short> dest, bool loop);
}
