using NVorbis;

namespace Tunelark.Platform.Audio;

/// <summary>
/// The samples of a long Vorbis track, decoded from the file in chunks as they are needed instead of held whole;
/// the file is read from the disk as it plays (through <see cref="PatchedFile"/>, with the changes the check made).
/// A bounded set of chunk buffers is kept; reading a position decodes a missing chunk at once (so seeking stays
/// sample-exact) and asks a worker to decode the next chunks ahead of the reading position, so that playback
/// normally finds them ready. The file was decoded once in full when the clip was loaded, which checked it and
/// counted its frames; a chunk that still fails to decode plays as silence.
/// </summary>
internal sealed class StreamedPcm : IPcmStream, IThreadPoolWorkItem
{
    /// <summary>Chunk buffers kept: the chunk being played, the ones decoded ahead and a few behind.</summary>
    public const int Slots = 8;
    /// <summary>Chunks decoded ahead of the reading position.</summary>
    public const int Ahead = 4;

    private readonly string _path;
    private readonly int _sourceChannels;
    public int channels { get; }
    public int frames { get; }
    public readonly int chunkFrames;

    // Chunk table: which chunk each buffer holds (-1: none) and when it was last used. Guarded by _table.
    private readonly object _table = new();
    private readonly short[][] _slotData = new short[Slots][];
    private readonly int[] _slotChunk = new int[Slots];
    private readonly long[] _slotUse = new long[Slots];
    private long _uses;

    // Decoder state. Guarded by _decode (one decode at a time; the reader is not thread-safe).
    private readonly object _decode = new();
    private readonly Func<IPcmChunkReader> _open;
    private IPcmChunkReader? _reader;
    private readonly float[] _floats;
    private bool _warned;
    private volatile bool _disposed;

    private volatile int _wanted;
    private int _prefetchQueued;

    /// <summary>
    /// A stream over the file at <paramref name="path"/> (of <paramref name="fileLength"/> bytes) with the bytes at
    /// <paramref name="patchOffsets"/> read as <paramref name="patchValues"/>: its end marks taken, so the decoder ends
    /// at the data's end and <paramref name="frames"/> trims.
    /// </summary>
    public StreamedPcm(string path, long fileLength, long[] patchOffsets, byte[] patchValues, int sourceChannels, int rate, int frames)
        : this(path, sourceChannels, rate, frames, () => new VorbisChunkReader(PatchedFile.Open(path, fileLength, patchOffsets, patchValues)))
    {
    }

    /// <summary>A stream whose chunks <paramref name="open"/>'s reader decodes (opened on first use, again after a failure).</summary>
    public StreamedPcm(string path, int sourceChannels, int rate, int frames, Func<IPcmChunkReader> open)
    {
        _path = path;
        _open = open;
        _sourceChannels = sourceChannels;
        channels = sourceChannels <= 2 ? sourceChannels : 1;
        this.frames = frames;
        chunkFrames = Math.Max(1024, rate);
        for (int i = 0; i < Slots; i++)
        {
            _slotData[i] = new short[chunkFrames * channels];
            _slotChunk[i] = -1;
        }
        _floats = new float[chunkFrames * sourceChannels];
    }

    /// <summary>Bytes this stream holds: its chunk buffers.</summary>
    public long bufferBytes => (long)Slots * chunkFrames * channels * sizeof(short);

    /// <summary>
    /// Fills <paramref name="dest"/> with <paramref name="count"/> frames from <paramref name="startFrame"/>:
    /// wrapped to the start when <paramref name="loop"/> is set, else silence past the end.
    /// </summary>
    public void Read(int startFrame, int count, Span<short> dest, bool loop)
    {
        int ch = channels;
        int f = startFrame, o = 0, left = count;
        if (loop && frames > 0) f = ((f % frames) + frames) % frames;
        _wanted = Math.Clamp(f, 0, Math.Max(0, frames - 1)) / chunkFrames;
        while (left > 0)
        {
            if (f >= frames || f < 0)
            {
                if (loop && frames > 0 && f >= frames) { f = 0; continue; }
                dest.Slice(o * ch, left * ch).Clear();
                break;
            }
            int chunk = f / chunkFrames;
            int inChunk = f - chunk * chunkFrames;
            int n = Math.Min(left, Math.Min(chunkFrames - inChunk, frames - f));
            CopyFromChunk(chunk, inChunk, n, dest.Slice(o * ch, n * ch));
            f += n; o += n; left -= n;
        }
        RequestPrefetch();
    }

    private void CopyFromChunk(int chunk, int offset, int n, Span<short> dest)
    {
        lock (_table)
        {
            int s = Find(chunk);
            if (s >= 0)
            {
                _slotUse[s] = ++_uses;
                _slotData[s].AsSpan(offset * channels, n * channels).CopyTo(dest);
                return;
            }
        }
        int slot = Decode(chunk);
        lock (_table)
        {
            if (slot >= 0 && _slotChunk[slot] == chunk) _slotData[slot].AsSpan(offset * channels, n * channels).CopyTo(dest);
            else dest.Clear();
        }
    }

    private int Find(int chunk)
    {
        for (int i = 0; i < Slots; i++) if (_slotChunk[i] == chunk) return i;
        return -1;
    }

    /// <summary>Decodes a chunk into the least recently used buffer outside the window being played; returns the buffer.</summary>
    private int Decode(int chunk)
    {
        lock (_decode)
        {
            if (_disposed) return -1;
            int slot;
            lock (_table)
            {
                slot = Find(chunk);
                if (slot >= 0) return slot;
                slot = Victim();
                _slotChunk[slot] = -1;
            }
            var data = _slotData[slot];
            int got = DecodeInto(chunk, data);
            if (got < chunkFrames) data.AsSpan(got * channels).Clear();
            lock (_table)
            {
                _slotChunk[slot] = chunk;
                _slotUse[slot] = ++_uses;
            }
            return slot;
        }
    }

    private int Victim()
    {
        int wanted = _wanted, best = -1;
        long bestUse = long.MaxValue;
        for (int i = 0; i < Slots; i++)
        {
            if (_slotChunk[i] < 0) return i;
            bool inWindow = _slotChunk[i] >= wanted && _slotChunk[i] <= wanted + Ahead;
            long use = inWindow ? long.MaxValue - 1 : _slotUse[i];
            if (use < bestUse) { bestUse = use; best = i; }
        }
        return best < 0 ? 0 : best;
    }

    /// <summary>Decodes the frames of one chunk into 16-bit samples; returns the frames decoded.</summary>
    private int DecodeInto(int chunk, short[] data)
    {
        long start = (long)chunk * chunkFrames;
        int want = (int)Math.Min(chunkFrames, frames - start);
        if (want <= 0) return 0;
        try
        {
            _reader ??= _open();
            if (_reader.position != start) _reader.Seek(start);
            int got = 0;
            while (got < want)
            {
                int n = _reader.Read(_floats, (want - got) * _sourceChannels);
                if (n <= 0) break;
                int framesRead = n / _sourceChannels;
                Convert(_floats, framesRead, data.AsSpan(got * channels));
                got += framesRead;
            }
            return got;
        }
        catch (Exception e)
        {
            if (!_warned) Log.Warning($"Could not stream audio '{_path}': {e.Message}; it plays as silence from there.");
            _warned = true;
            CloseReader();
            return 0;
        }
    }

    private void Convert(float[] src, int framesRead, Span<short> dst)
    {
        if (_sourceChannels <= 2)
        {
            for (int i = 0; i < framesRead * _sourceChannels; i++) dst[i] = PcmBuilder.ToShort(src[i]);
            return;
        }
        float scale = 1f / _sourceChannels;
        for (int f = 0; f < framesRead; f++)
        {
            float sum = 0;
            int b = f * _sourceChannels;
            for (int c = 0; c < _sourceChannels; c++) sum += src[b + c];
            dst[f] = PcmBuilder.ToShort(sum * scale);
        }
    }

    private void RequestPrefetch()
    {
        if (_disposed) return;
        int wanted = _wanted;
        lock (_table)
        {
            bool missing = false;
            for (int c = wanted + 1; c <= wanted + Ahead && (long)c * chunkFrames < frames; c++)
                if (Find(c) < 0) { missing = true; break; }
            if (!missing) return;
        }
        if (Interlocked.Exchange(ref _prefetchQueued, 1) == 0) ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
    }

    /// <summary>The worker: decodes the chunks ahead of the reading position that are missing.</summary>
    void IThreadPoolWorkItem.Execute()
    {
        try
        {
            int wanted = _wanted;
            for (int c = wanted; c <= wanted + Ahead && (long)c * chunkFrames < frames && !_disposed; c++)
            {
                bool have;
                lock (_table) have = Find(c) >= 0;
                if (!have) Decode(c);
            }
        }
        finally { Volatile.Write(ref _prefetchQueued, 0); }
    }

    /// <summary>Decodes the first chunks now, so that playback from the start needs no decode on the mixer thread.</summary>
    public void Prime()
    {
        for (int c = 0; c <= Ahead && (long)c * chunkFrames < frames; c++) Decode(c);
    }

    private void CloseReader()
    {
        _reader?.Dispose();
        _reader = null;
    }

    public void Dispose()
    {
        _disposed = true;
        lock (_decode) CloseReader();
    }
}

/// <summary>The decoder under a <see cref="StreamedPcm"/>: seeks to a frame and reads interleaved floats from there.</summary>
internal interface IPcmChunkReader : IDisposable
{
    /// <summary>The frame the next read starts at.</summary>
    long position { get; }
    void Seek(long frame);
    /// <summary>Reads up to <paramref name="count"/> interleaved samples; returns the samples read (0 at the end).</summary>
    int Read(float[] into, int count);
}

/// <summary>A Vorbis stream read through NVorbis for <see cref="StreamedPcm"/>.</summary>
internal sealed class VorbisChunkReader(PatchedFile file) : IPcmChunkReader
{
    private readonly VorbisReader _reader = new(file, closeOnDispose: false);

    public long position => _reader.SamplePosition;
    public void Seek(long frame) => _reader.SamplePosition = frame;
    public int Read(float[] into, int count) => _reader.ReadSamples(into, 0, count);

    public void Dispose()
    {
        _reader.Dispose();
        file.Dispose();
    }
}
