using System.Buffers.Binary;
using NVorbis;

namespace Tunelark.Platform.Audio;

/// <summary>
/// Reads OGG Vorbis, MP3 (<see cref="Mp3Decoder"/>) and WAV files into 16-bit PCM. The format is recognised from the file's first bytes, not its
/// name. Decoding streams through small buffers so that the only large allocation is the finished sample array.
/// </summary>
internal static class AudioDecoder
{
    private const int ChunkBytes = 64 * 1024;

    /// <summary>Tracks longer than this many seconds are streamed when streaming is allowed.</summary>
    public const int StreamAfterSeconds = 30;

    /// <summary>
    /// The decoded sound, or null with <paramref name="error"/> naming the file and the reason. With
    /// <paramref name="allowStreaming"/>, a long Vorbis track is checked in full but kept as a chunked stream.
    /// </summary>
    public static ClipData? Decode(string path, out string? error, bool allowStreaming = false)
    {
        error = null;
        try
        {
            if (!File.Exists(path))
            {
                error = Directory.Exists(path)
                    ? $"Could not load audio '{path}': it is a folder, not a file."
                    : $"Could not load audio '{path}': the file does not exist.";
                return null;
            }
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, ChunkBytes);
            Span<byte> magic = stackalloc byte[12];
            int got = stream.ReadAtLeast(magic, magic.Length, throwOnEndOfStream: false);
            stream.Position = 0;
            if (got >= 4 && magic[0] == 'O' && magic[1] == 'g' && magic[2] == 'g' && magic[3] == 'S')
                return DecodeOgg(path, stream, out error, allowStreaming);
            if (got >= 12 && (Is(magic, 0, "RIFF") || Is(magic, 0, "RIFX")) && Is(magic, 8, "WAVE"))
                return DecodeWav(path, stream, out error);
            if (Mp3Decoder.Looks(magic[..got]))
                return Mp3Decoder.Decode(path, stream, out error, allowStreaming);
            error = got == 0
                ? $"Could not load audio '{path}': the file is empty."
                : $"Could not load audio '{path}': not an OGG Vorbis, MP3 or WAV file.";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException or NotSupportedException or ArgumentException)
        {
            error = $"Could not load audio '{path}': {e.Message}";
            return null;
        }
        catch (OutOfMemoryException)
        {
            error = $"Could not load audio '{path}': not enough memory for its samples.";
            return null;
        }
        catch (Exception e)
        {
            // A decoder fault on a damaged file must not take the game down.
            error = $"Could not load audio '{path}': the file is damaged ({e.Message}).";
            return null;
        }
    }

    // ----- OGG Vorbis -----

    /// <summary>The longest sound a file may decode to: more than any track needs, and a bound on its memory.</summary>
    public const int MaxSeconds = 20 * 60;

    /// <summary>The longest one file may take to decode; a damaged stream can make the decoder loop without end.</summary>
    public static TimeSpan decodeTimeLimit = TimeSpan.FromSeconds(30);

    [ResetAtBoot]
    internal static void ResetStatics() => decodeTimeLimit = TimeSpan.FromSeconds(30);

    /// <summary>The error for a track past <see cref="MaxSeconds"/>.</summary>
    internal static string TooLongError(string path) => $"Could not load audio '{path}': it is longer than {MaxSeconds / 60} minutes.";

    /// <summary>The error for a decode that ran past <see cref="decodeTimeLimit"/>.</summary>
    internal static string TooSlowError(string path) =>
        $"Could not load audio '{path}': decoding took longer than {decodeTimeLimit.TotalSeconds:0} seconds; the file is damaged.";

    /// <summary>
    /// A stream that decodes to more frames per byte of the file than any Vorbis stream can is damaged (a wrong
    /// sample count, a changed block size): a packet makes at most 4096 frames and takes at least two bytes of the
    /// file (its data and its length).
    /// </summary>
    private const int MaxFramesPerByte = 4096;

    /// <summary>The largest OGG file read: the whole file is held in memory while it decodes.</summary>
    public const long MaxOggBytes = 256L * 1024 * 1024;

    private static ClipData? DecodeOgg(string path, Stream file, out string? error, bool allowStreaming)
    {
        error = null;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        if (file.Length > MaxOggBytes)
        {
            error = $"Could not load audio '{path}': the file is larger than {MaxOggBytes / (1024 * 1024)} MB.";
            return null;
        }
        var bytes = new byte[file.Length];
        file.ReadExactly(bytes);
        var links = OggPages.LinkStarts(bytes);
        if (links.Count > 1) return DecodeChainedOgg(path, bytes, links, clock, out error);
        var stream = new MemoryStream(bytes, writable: false);
        if (VorbisHeaderCheck.Check(stream, out int headerRate) is { } headerError)
        {
            error = $"Could not load audio '{path}': {headerError}.";
            return null;
        }
        long limit = Math.Min((long)headerRate * MaxSeconds, Math.Max(bytes.Length, 1L) * MaxFramesPerByte);
        if (VorbisHeaderCheck.CheckPositions(stream, limit + 8192, MaxFramesPerByte) is { } positionError)
        {
            error = $"Could not load audio '{path}': {positionError}.";
            return null;
        }
        // The end position is applied here, after decoding, rather than by the decoder (see TakeEndPositions).
        // A streamed track is read again from the disk as it plays, with the bytes this changes.
        var changedBytes = allowStreaming ? new List<long>() : null;
        long endPosition = OggPages.TakeEndPositions(bytes, changedBytes);
        using var guarded = new DeadlineStream(new MemoryStream(bytes, writable: false), clock, decodeTimeLimit);
        using var reader = new VorbisReader(guarded, closeOnDispose: false);
        int channels = reader.Channels, rate = reader.SampleRate;
        if (channels < 1 || rate < 1 || channels > 255)
        {
            error = $"Could not load audio '{path}': the Vorbis stream has no channels or no sample rate.";
            return null;
        }
        long expected = endPosition > 0 ? Math.Min(endPosition, limit) : Math.Min((long)rate * 10, limit);
        // A long track is streamed: this pass only checks it and counts its frames, and playback decodes it again
        // in chunks from the file's bytes (a few MB, against tens of MB of samples). A short one is kept whole.
        bool streamed = allowStreaming && endPosition > (long)rate * StreamAfterSeconds;
        var pcm = streamed ? null : new PcmBuilder(channels, rate, (int)Math.Min(expected, int.MaxValue / Math.Max(channels, 2)));
        long counted = 0;
        var buffer = new float[4096 * channels];
        while (true)
        {
            int n = reader.ReadSamples(buffer, 0, buffer.Length);
            if (n <= 0) break;
            if (pcm != null) pcm.AppendFloat(buffer, n - n % channels);
            counted += n / channels;
            if (counted > limit)
            {
                error = counted > (long)rate * MaxSeconds
                    ? TooLongError(path)
                    : $"Could not load audio '{path}': the file is damaged (it decodes to far more sound than its size can hold).";
                return null;
            }
            if (clock.Elapsed > decodeTimeLimit)
            {
                error = TooSlowError(path);
                return null;
            }
        }
        // The encoder pads the last packet; the end position says how much of it is sound.
        if (endPosition > 0 && endPosition < counted)
        {
            counted = endPosition;
            pcm?.Truncate((int)endPosition);
        }
        if (counted == 0)
        {
            error = $"Could not load audio '{path}': the Vorbis stream holds no samples.";
            return null;
        }
        if (pcm != null) return pcm.Build();
        changedBytes!.Sort();
        var offsets = changedBytes.ToArray();
        var values = new byte[offsets.Length];
        for (int i = 0; i < offsets.Length; i++) values[i] = bytes[offsets[i]];
        var chunks = new StreamedPcm(path, bytes.LongLength, offsets, values, channels, rate, (int)counted);
        chunks.Prime();
        return new ClipData(chunks, rate);
    }

    /// <summary>
    /// A chained file: each link is a whole Vorbis stream of its own, checked, decoded and trimmed by its own end
    /// position, and the links play one after the other. Links whose rate or channel count differ from the first
    /// one's are left out (logged). The result is kept whole, never streamed.
    /// </summary>
    private static ClipData? DecodeChainedOgg(string path, byte[] bytes, List<int> links, System.Diagnostics.Stopwatch clock, out string? error)
    {
        error = null;
        PcmBuilder? pcm = null;
        int channels = 0, rate = 0;
        var buffer = Array.Empty<float>();
        for (int i = 0; i < links.Count; i++)
        {
            int start = links[i], end = i + 1 < links.Count ? links[i + 1] : bytes.Length;
            var link = bytes[start..end];
            var stream = new MemoryStream(link, writable: false);
            string? problem = VorbisHeaderCheck.Check(stream, out int headerRate);
            long limit = Math.Min((long)Math.Max(headerRate, 1) * MaxSeconds, Math.Max(link.Length, 1L) * MaxFramesPerByte);
            problem ??= VorbisHeaderCheck.CheckPositions(stream, limit + 8192, MaxFramesPerByte);
            if (problem != null)
            {
                if (i == 0) { error = $"Could not load audio '{path}': {problem}."; return null; }
                Log.Warning($"Audio '{path}': stream {i + 1} of the chained file cannot be read ({problem}); it is left out.");
                continue;
            }
            long endPosition = OggPages.TakeEndPositions(link);
            using var guarded = new DeadlineStream(new MemoryStream(link, writable: false), clock, decodeTimeLimit);
            using var reader = new VorbisReader(guarded, closeOnDispose: false);
            if (pcm == null)
            {
                channels = reader.Channels;
                rate = reader.SampleRate;
                if (channels < 1 || rate < 1 || channels > 255)
                {
                    error = $"Could not load audio '{path}': the Vorbis stream has no channels or no sample rate.";
                    return null;
                }
                pcm = new PcmBuilder(channels, rate, (int)Math.Min((long)rate * 10, int.MaxValue / Math.Max(channels, 2)));
                buffer = new float[4096 * channels];
            }
            else if (reader.Channels != channels || reader.SampleRate != rate)
            {
                Log.Warning($"Audio '{path}': stream {i + 1} of the chained file has {reader.Channels} channels at {reader.SampleRate} Hz, not {channels} at {rate} Hz; it is left out.");
                continue;
            }
            int linkStart = pcm.frames;
            long counted = 0;
            while (true)
            {
                int n = reader.ReadSamples(buffer, 0, buffer.Length);
                if (n <= 0) break;
                pcm.AppendFloat(buffer, n - n % channels);
                counted += n / channels;
                if (counted > limit || pcm.frames > (long)rate * MaxSeconds)
                {
                    error = pcm.frames > (long)rate * MaxSeconds
                        ? TooLongError(path)
                        : $"Could not load audio '{path}': the file is damaged (it decodes to far more sound than its size can hold).";
                    return null;
                }
                if (clock.Elapsed > decodeTimeLimit)
                {
                    error = TooSlowError(path);
                    return null;
                }
            }
            // Each link's encoder padded its own last packet; its end position says how much of it is sound.
            if (endPosition > 0 && endPosition < counted) pcm.Truncate(linkStart + (int)endPosition);
        }
        if (pcm == null || pcm.frames == 0)
        {
            error = $"Could not load audio '{path}': the Vorbis stream holds no samples.";
            return null;
        }
        return pcm.Build();
    }

    // ----- WAV (RIFF) -----

    private enum WavEncoding { Pcm, Float }

    private static ClipData? DecodeWav(string path, FileStream stream, out string? error)
    {
        error = null;
        Span<byte> header = stackalloc byte[12];
        stream.ReadAtLeast(header, header.Length, throwOnEndOfStream: false);
        bool bigEndian = Is(header, 0, "RIFX");
        Span<byte> chunk = stackalloc byte[8];
        Span<byte> fmt = stackalloc byte[40];
        bool haveFormat = false;
        int channels = 0, rate = 0, bits = 0, blockAlign = 0;
        WavEncoding encoding = WavEncoding.Pcm;
        while (true)
        {
            if (stream.ReadAtLeast(chunk, chunk.Length, throwOnEndOfStream: false) < 8)
            {
                error = haveFormat
                    ? $"Could not load audio '{path}': the WAV file has no sample data ('data' chunk)."
                    : $"Could not load audio '{path}': the WAV file has no format ('fmt ' chunk).";
                return null;
            }
            uint size = bigEndian ? BinaryPrimitives.ReadUInt32BigEndian(chunk[4..]) : BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            long next = stream.Position + size + (size & 1);
            if (Is(chunk, 0, "fmt "))
            {
                if (size < 16)
                {
                    error = $"Could not load audio '{path}': the WAV format chunk is too short.";
                    return null;
                }
                var f = fmt[..(int)Math.Min(size, 40u)];
                if (stream.ReadAtLeast(f, f.Length, throwOnEndOfStream: false) < f.Length)
                {
                    error = $"Could not load audio '{path}': the WAV file ends inside its format chunk.";
                    return null;
                }
                int tag = U16(f, 0, bigEndian);
                channels = U16(f, 2, bigEndian);
                rate = (int)Math.Min(U32(f, 4, bigEndian), int.MaxValue);
                blockAlign = U16(f, 12, bigEndian);
                bits = U16(f, 14, bigEndian);
                // WAVE_FORMAT_EXTENSIBLE carries the real format in the first two bytes of its sub-format GUID.
                if (tag == 0xFFFE && f.Length >= 26) tag = U16(f, 24, bigEndian);
                if (tag == 1) encoding = WavEncoding.Pcm;
                else if (tag == 3) encoding = WavEncoding.Float;
                else
                {
                    error = $"Could not load audio '{path}': WAV encoding 0x{tag:X4} ({FormatName(tag)}) is not supported; use PCM or 32-bit float.";
                    return null;
                }
                bool bitsOk = encoding == WavEncoding.Pcm ? bits is 8 or 16 or 24 or 32 : bits is 32 or 64;
                if (!bitsOk)
                {
                    error = $"Could not load audio '{path}': {bits}-bit {(encoding == WavEncoding.Pcm ? "PCM" : "float")} WAV is not supported.";
                    return null;
                }
                if (channels < 1 || rate < 1)
                {
                    error = $"Could not load audio '{path}': the WAV file declares {channels} channels at {rate} Hz.";
                    return null;
                }
                if (blockAlign < channels * bits / 8) blockAlign = channels * bits / 8;
                haveFormat = true;
            }
            else if (Is(chunk, 0, "data"))
            {
                if (!haveFormat)
                {
                    error = $"Could not load audio '{path}': the WAV sample data comes before its format.";
                    return null;
                }
                // Files written by a stream recorder may leave the size at 0 or 0xFFFFFFFF: read to the end.
                long available = stream.Length - stream.Position;
                long bytes = size == 0 || size > available ? available : size;
                return ReadWavSamples(stream, bytes, channels, rate, bits, blockAlign, encoding, bigEndian);
            }
            if (next > stream.Length)
            {
                error = $"Could not load audio '{path}': the WAV file is cut short.";
                return null;
            }
            stream.Position = next;
        }
    }

    private static ClipData ReadWavSamples(Stream stream, long bytes, int channels, int rate, int bits, int blockAlign, WavEncoding encoding, bool bigEndian)
    {
        long frames = bytes / blockAlign;
        if (frames * Math.Min(channels, 2) > int.MaxValue - 64) throw new OutOfMemoryException();
        var pcm = new PcmBuilder(channels, rate, (int)frames);
        int bytesPerSample = bits / 8;
        int framesPerChunk = Math.Max(1, ChunkBytes / blockAlign);
        var raw = new byte[framesPerChunk * blockAlign];
        var samples = new float[framesPerChunk * channels];
        long left = frames;
        while (left > 0)
        {
            int want = (int)Math.Min(left, framesPerChunk);
            int got = stream.ReadAtLeast(raw.AsSpan(0, want * blockAlign), want * blockAlign, throwOnEndOfStream: false) / blockAlign;
            if (got == 0) break;
            int n = 0;
            for (int fr = 0; fr < got; fr++)
            {
                int frameStart = fr * blockAlign;
                for (int c = 0; c < channels; c++)
                    samples[n++] = ReadSample(raw.AsSpan(frameStart + c * bytesPerSample, bytesPerSample), bits, encoding, bigEndian);
            }
            pcm.AppendFloat(samples, n);
            left -= got;
            if (got < want) break;
        }
        return pcm.Build();
    }

    private static float ReadSample(ReadOnlySpan<byte> b, int bits, WavEncoding encoding, bool bigEndian)
    {
        if (encoding == WavEncoding.Float)
        {
            double v = bits == 32
                ? (bigEndian ? BinaryPrimitives.ReadSingleBigEndian(b) : BinaryPrimitives.ReadSingleLittleEndian(b))
                : (bigEndian ? BinaryPrimitives.ReadDoubleBigEndian(b) : BinaryPrimitives.ReadDoubleLittleEndian(b));
            return double.IsFinite(v) ? (float)v : 0f;
        }
        switch (bits)
        {
            case 8: return (b[0] - 128) * (1f / 128f);
            case 16: return (bigEndian ? BinaryPrimitives.ReadInt16BigEndian(b) : BinaryPrimitives.ReadInt16LittleEndian(b)) * (1f / 32768f);
            case 24:
            {
                int v = bigEndian ? (b[0] << 16) | (b[1] << 8) | b[2] : (b[2] << 16) | (b[1] << 8) | b[0];
                if ((v & 0x800000) != 0) v |= unchecked((int)0xFF000000);
                return v * (1f / 8388608f);
            }
            default: return (bigEndian ? BinaryPrimitives.ReadInt32BigEndian(b) : BinaryPrimitives.ReadInt32LittleEndian(b)) * (1f / 2147483648f);
        }
    }

    private static string FormatName(int tag) => tag switch
    {
        2 => "Microsoft ADPCM",
        6 => "A-law",
        7 => "µ-law",
        0x11 => "IMA ADPCM",
        0x55 => "MP3",
        _ => "compressed",
    };

    private static int U16(ReadOnlySpan<byte> s, int at, bool be) => be ? BinaryPrimitives.ReadUInt16BigEndian(s[at..]) : BinaryPrimitives.ReadUInt16LittleEndian(s[at..]);
    private static uint U32(ReadOnlySpan<byte> s, int at, bool be) => be ? BinaryPrimitives.ReadUInt32BigEndian(s[at..]) : BinaryPrimitives.ReadUInt32LittleEndian(s[at..]);

    private static bool Is(ReadOnlySpan<byte> s, int at, string tag)
    {
        for (int i = 0; i < 4; i++) if (s[at + i] != tag[i]) return false;
        return true;
    }

}

/// <summary>
/// A read-only view of a stream that fails once a time limit has passed, so that a decoder looping inside one
/// call over a damaged stream still ends (its next read throws).
/// </summary>
internal sealed class DeadlineStream(Stream inner, System.Diagnostics.Stopwatch clock, TimeSpan limit) : Stream
{
    public override bool CanRead => true;
    public override bool CanSeek => inner.CanSeek;
    public override bool CanWrite => false;
    public override long Length => inner.Length;
    public override long Position { get => inner.Position; set { Check(); inner.Position = value; } }

    private void Check()
    {
        if (clock.Elapsed > limit) throw new TimeoutException($"decoding took longer than {limit.TotalSeconds:0} seconds");
    }

    public override int Read(byte[] buffer, int offset, int count) { Check(); return inner.Read(buffer, offset, count); }
    public override int Read(Span<byte> buffer) { Check(); return inner.Read(buffer); }
    public override long Seek(long offset, SeekOrigin origin) { Check(); return inner.Seek(offset, origin); }
    public override void Flush() { }
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}

/// <summary>
/// Collects float samples into 16-bit PCM. Mono and stereo are kept; more channels are averaged to mono
/// (channel layouts differ between formats, so a fold-down keeps every channel audible).
/// </summary>
internal sealed class PcmBuilder
{
    private readonly int _sourceChannels;
    private readonly int _channels;
    private readonly int _rate;
    private short[] _pcm;
    public int frames { get; private set; }

    public PcmBuilder(int sourceChannels, int rate, int expectedFrames)
    {
        _sourceChannels = sourceChannels;
        _channels = sourceChannels <= 2 ? sourceChannels : 1;
        _rate = rate;
        long initial = Math.Max(expectedFrames, 1) * (long)_channels;
        if (initial > Array.MaxLength) throw new OutOfMemoryException();
        _pcm = new short[initial];
    }

    public void AppendFloat(float[] interleaved, int count)
    {
        int addFrames = count / _sourceChannels;
        Ensure(frames + addFrames);
        int o = frames * _channels;
        if (_sourceChannels <= 2)
        {
            for (int i = 0; i < addFrames * _channels; i++) _pcm[o + i] = ToShort(interleaved[i]);
        }
        else
        {
            float scale = 1f / _sourceChannels;
            for (int f = 0; f < addFrames; f++)
            {
                float sum = 0;
                int b = f * _sourceChannels;
                for (int c = 0; c < _sourceChannels; c++) sum += interleaved[b + c];
                _pcm[o + f] = ToShort(sum * scale);
            }
        }
        frames += addFrames;
    }

    /// <summary>Drops the frames after the first <paramref name="keepFrames"/>.</summary>
    public void Truncate(int keepFrames)
    {
        if (keepFrames >= 0 && keepFrames < frames) frames = keepFrames;
    }

    /// <summary>Drops the first <paramref name="dropFrames"/> frames (a decoder's start delay).</summary>
    public void RemoveFront(int dropFrames)
    {
        int n = Math.Clamp(dropFrames, 0, frames);
        Array.Copy(_pcm, n * _channels, _pcm, 0, (frames - n) * _channels);
        frames -= n;
    }

    public ClipData Build()
    {
        // An over-estimated length (Vorbis streams may not know theirs) is trimmed when it wastes much memory.
        int used = frames * _channels;
        if (_pcm.Length - used > Math.Max(4096, used / 8)) Array.Resize(ref _pcm, used);
        return new ClipData(_pcm, _channels, frames, _rate);
    }

    private void Ensure(int wantFrames)
    {
        long need = (long)wantFrames * _channels;
        if (need <= _pcm.Length) return;
        if (need > Array.MaxLength) throw new OutOfMemoryException();
        long grown = Math.Min(Array.MaxLength, Math.Max(need, _pcm.Length + (long)_pcm.Length / 2));
        Array.Resize(ref _pcm, (int)grown);
    }

    internal static short ToShort(float x)
    {
        // Scaled by 32768 so that 16-bit input round-trips exactly; NaN becomes silence.
        float v = MathF.Round(x * 32768f);
        if (v >= 32767f) return short.MaxValue;
        if (v <= -32768f) return short.MinValue;
        return float.IsNaN(v) ? (short)0 : (short)v;
    }
}
