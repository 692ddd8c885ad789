using NLayer;

namespace Tunelark.Platform.Audio;

/// <summary>
/// Reads MPEG audio (MP3) through NLayer. The decoder starts its sound late by the encoder's delay and its own
/// (the LAME header's delay where the file has one, else the usual 576, plus 529 for the synthesis filter) and
/// pads the last frame; both are trimmed here so that an MP3 lines up with the same music as OGG or WAV.
/// A long file is checked and counted once, then streamed like a long Vorbis track.
/// </summary>
internal static class Mp3Decoder
{
    /// <summary>Samples the decoder's synthesis filter delays the sound by.</summary>
    public const int DecoderDelay = 529;
    /// <summary>The encoder delay assumed when the file does not state its own.</summary>
    public const int DefaultEncoderDelay = 576;

    /// <summary>True when the bytes begin an MP3: an ID3v2 tag or an MPEG audio layer III frame header.</summary>
    public static bool Looks(ReadOnlySpan<byte> head)
    {
        if (head.Length >= 3 && head[0] == 'I' && head[1] == 'D' && head[2] == '3') return true;
        return head.Length >= 4 && IsFrameHeader(head);
    }

    private static bool IsFrameHeader(ReadOnlySpan<byte> h) =>
        h[0] == 0xFF && (h[1] & 0xE0) == 0xE0 && (h[1] & 0x18) != 0x08 && (h[1] & 0x06) == 0x02
        && (h[2] & 0xF0) != 0xF0 && (h[2] & 0xF0) != 0 && (h[2] & 0x0C) != 0x0C;

    public static ClipData? Decode(string path, Stream file, out string? error, bool allowStreaming)
    {
        error = null;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var gapless = ReadGapless(file);
        file.Position = 0;
        using var guarded = new DeadlineStream(file, clock, AudioDecoder.decodeTimeLimit);
        using var mpeg = new MpegFile(guarded);
        int channels = mpeg.Channels, rate = mpeg.SampleRate;
        if (channels < 1 || channels > 2 || rate < 1)
        {
            error = $"Could not load audio '{path}': the MP3 stream has no channels or no sample rate.";
            return null;
        }
        long limit = (long)rate * AudioDecoder.MaxSeconds;
        long estimate = Math.Min(limit, (long)(mpeg.Duration.TotalSeconds * rate) + rate);
        bool streamed = allowStreaming && estimate > (long)rate * AudioDecoder.StreamAfterSeconds;
        var pcm = streamed ? null : new PcmBuilder(channels, rate, (int)Math.Max(1, Math.Min(estimate, int.MaxValue / 2)));
        var buffer = new float[1152 * 4 * channels];
        long decoded = 0;
        while (true)
        {
            int n = mpeg.ReadSamples(buffer, 0, buffer.Length);
            if (n <= 0) break;
            pcm?.AppendFloat(buffer, n - n % channels);
            decoded += n / channels;
            if (decoded > limit + (long)rate * 2)
            {
                error = AudioDecoder.TooLongError(path);
                return null;
            }
            if (clock.Elapsed > AudioDecoder.decodeTimeLimit)
            {
                error = AudioDecoder.TooSlowError(path);
                return null;
            }
        }
        var (skip, kept) = Trim(decoded, gapless);
        if (kept <= 0)
        {
            error = $"Could not load audio '{path}': the MP3 holds no audio frames.";
            return null;
        }
        if (pcm != null)
        {
            pcm.RemoveFront((int)skip);
            pcm.Truncate((int)kept);
            return pcm.Build();
        }
        var chunks = new StreamedPcm(path, channels, rate, (int)kept, () => new Mp3ChunkReader(path, (int)skip));
        chunks.Prime();
        return new ClipData(chunks, rate);
    }

    /// <summary>
    /// The frames to drop at the start and the frames of sound, from what the decoder gave. NLayer applies a LAME
    /// header's delay and padding itself when it reads one (its output then has the stated length), which leaves
    /// only its synthesis delay; otherwise both delays are dropped and the stated length (if any) kept.
    /// </summary>
    internal static (long skip, long frames) Trim(long decoded, (int delay, long frames) gapless)
    {
        if (gapless.frames > 0 && decoded == gapless.frames) return (DecoderDelay, decoded - DecoderDelay);
        long skip = gapless.delay + DecoderDelay;
        long frames = decoded - skip;
        if (gapless.frames > 0) frames = Math.Min(frames, gapless.frames);
        return (skip, frames);
    }

    /// <summary>The encoder delay and the sound's length in frames (0: not stated) from a LAME/Xing header.</summary>
    internal static (int delay, long frames) ReadGapless(Stream file)
    {
        var head = new byte[4096];
        int got = file.Read(head, 0, head.Length);
        int at = 0;
        if (got >= 10 && head[0] == 'I' && head[1] == 'D' && head[2] == '3')
        {
            long size = ((head[6] & 0x7F) << 21) | ((head[7] & 0x7F) << 14) | ((head[8] & 0x7F) << 7) | (head[9] & 0x7F);
            long start = 10 + size + ((head[5] & 0x10) != 0 ? 10 : 0);
            if (start + 4096 > file.Length) return (DefaultEncoderDelay, 0);
            file.Position = start;
            got = file.Read(head, 0, head.Length);
        }
        while (at + 4 <= got && !IsFrameHeader(head.AsSpan(at))) at++;
        if (at + 4 > got) return (DefaultEncoderDelay, 0);
        bool mpeg1 = (head[at + 1] & 0x08) != 0;
        bool mono = (head[at + 3] & 0xC0) == 0xC0;
        int side = mpeg1 ? (mono ? 17 : 32) : (mono ? 9 : 17);
        int x = at + 4 + side;
        if (x + 8 > got || !(Is(head, x, "Xing") || Is(head, x, "Info"))) return (DefaultEncoderDelay, 0);
        int flags = (head[x + 4] << 24) | (head[x + 5] << 16) | (head[x + 6] << 8) | head[x + 7];
        int p = x + 8;
        long frameCount = 0;
        if ((flags & 1) != 0 && p + 4 <= got) { frameCount = (uint)((head[p] << 24) | (head[p + 1] << 16) | (head[p + 2] << 8) | head[p + 3]); p += 4; }
        if ((flags & 2) != 0) p += 4;
        if ((flags & 4) != 0) p += 100;
        if ((flags & 8) != 0) p += 4;
        // The LAME extension: 9 bytes of version, then revision, low-pass, replay gain (8), flags, bitrate, and
        // 12 bits of encoder delay followed by 12 bits of end padding.
        if (p + 24 > got || !(Is(head, p, "LAME") || Is(head, p, "Lavc") || Is(head, p, "Lavf"))) return (DefaultEncoderDelay, 0);
        int d = p + 21;
        int delay = (head[d] << 4) | (head[d + 1] >> 4);
        int padding = ((head[d + 1] & 0x0F) << 8) | head[d + 2];
        int perFrame = mpeg1 ? 1152 : 576;
        long frames = frameCount > 0 ? frameCount * perFrame - delay - padding : 0;
        return (delay, Math.Max(0, frames));
    }

    private static bool Is(byte[] s, int at, string tag)
    {
        for (int i = 0; i < 4; i++) if (s[at + i] != tag[i]) return false;
        return true;
    }
}

/// <summary>Decodes an MP3 file from a frame position for <see cref="StreamedPcm"/>, with the start delay trimmed.</summary>
internal sealed class Mp3ChunkReader : IPcmChunkReader
{
    private readonly FileStream _file;
    private readonly MpegFile _mpeg;
    private readonly int _skip;
    private readonly int _channels;
    private long _position = -1;
    private float[] _scratch = Array.Empty<float>();

    public Mp3ChunkReader(string path, int skip)
    {
        _file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024);
        _mpeg = new MpegFile(_file);
        _skip = skip;
        _channels = _mpeg.Channels;
    }

    public long position => _position;

    public void Seek(long frame)
    {
        // A seek lands on a frame at or before the target, and the frame after a seek decodes wrongly: start two
        // frames early and read up to the target.
        long target = frame + _skip;
        long from = Math.Max(0, target - 2 * 1152);
        _mpeg.Position = from * _channels * sizeof(float);
        long landed = _mpeg.Position / (_channels * sizeof(float));
        long drop = target - landed;
        if (_scratch.Length < 1152 * _channels) _scratch = new float[1152 * _channels];
        while (drop > 0)
        {
            int n = _mpeg.ReadSamples(_scratch, 0, (int)Math.Min(drop, 1152) * _channels);
            if (n <= 0) break;
            drop -= n / _channels;
        }
        _position = frame;
    }

    public int Read(float[] into, int count)
    {
        int n = _mpeg.ReadSamples(into, 0, count);
        if (n > 0) _position += n / _channels;
        return n;
    }

    public void Dispose()
    {
        _mpeg.Dispose();
        _file.Dispose();
    }
}
