/*
 * Writes the AVI in one forward pass, then goes back to correct it. The constructor emits the
 * headers and opens the movi list, the two Write methods append chunks through WriteDataChunk,
 * which also notes each one in memory, and Dispose closes the list, writes that index and rewrites
 * the headers in place. The rewrite relies on each header method producing the same number of
 * bytes both times; only values may differ. Everything works from the stream's current position
 * and one shared scratch buffer, so callers must not move the stream or call from several threads
 * at once.
 */
using System.Buffers.Binary;

namespace Tunelark.Platform.Video;

/// <summary>
/// Writes a RIFF AVI with Motion-JPEG video (stream 0, chunks <c>00dc</c>) and optional 16-bit PCM audio
/// (stream 1, chunks <c>01wb</c>). Headers are written first with placeholder counts; <see cref="Dispose"/>
/// fills in frame counts, stream lengths and sizes and appends the <c>idx1</c> index.
/// The output stream must be seekable; it is left open.
/// </summary>
public sealed class AviWriter : IDisposable
{
    private const uint AvifHasIndex = 0x10, AvifIsInterleaved = 0x100, AvifTrustCkType = 0x800;
    private const uint AviifKeyframe = 0x10;

    private readonly Stream _out;
    private readonly int _width, _height, _fps, _sampleRate, _channels;
    private readonly bool _hasAudio;
    private readonly long _riffStart;
    private readonly long _avihPos, _videoStrhPos, _audioStrhPos, _moviListPos;
    private readonly List<(uint id, uint offset, uint size)> _index = new();
    /// <summary>
    /// Shared by the primitive writers and WriteDataChunk, so its contents last only until the next
    /// write.
    /// </summary>
    private readonly byte[] _header = new byte[8];
    /// <summary>
    /// Grows to the largest audio block seen and is reused, so its length may exceed the current
    /// block.
    /// </summary>
    private byte[] _audioBuffer = Array.Empty<byte>();
    private int _frames;
    private long _audioSamples; // sample frames (one per channel group)
    /// <summary>
    /// Largest data sizes so far, without chunk header or pad byte; known in full only when Dispose
    /// rewrites the headers.
    /// </summary>
    private uint _maxVideoChunk, _maxAudioChunk;
    private bool _disposed;

    /// <summary>
    /// A sample rate of 0 means no audio stream, and the channel count is then ignored.
    /// </summary>
    public AviWriter(Stream output, int width, int height, int fps, int audioSampleRate, int audioChannels)
    {
        ArgumentNullException.ThrowIfNull(output);
        if (!output.CanWrite || !output.CanSeek) throw new ArgumentException("The AVI output must be a writable, seekable stream.", nameof(output));
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Video size must be positive.");
        if (fps <= 0) throw new ArgumentOutOfRangeException(nameof(fps), "Frame rate must be positive.");
        if (audioSampleRate < 0) throw new ArgumentOutOfRangeException(nameof(audioSampleRate));
        if (audioSampleRate > 0 && (audioChannels < 1 || audioChannels > 2)) throw new ArgumentOutOfRangeException(nameof(audioChannels), "Audio must be mono or stereo.");
        _out = output;
        _width = width;
        _height = height;
        _fps = fps;
        _sampleRate = audioSampleRate;
        _channels = audioSampleRate > 0 ? audioChannels : 0;
        _hasAudio = audioSampleRate > 0;

        // The file may begin partway into the stream, so sizes are measured from here rather than
        // from 0.
        _riffStart = _out.Position;
        WriteFourCC("RIFF"); WriteU32(0); WriteFourCC("AVI ");

        long hdrl = BeginList("hdrl");
        _avihPos = _out.Position;
        WriteAvih();

        long strl = BeginList("strl");
        _videoStrhPos = _out.Position;
        WriteVideoStrh();
        WriteVideoStrf();
        EndList(strl);

        if (_hasAudio)
        {
            strl = BeginList("strl");
            _audioStrhPos = _out.Position;
            WriteAudioStrh();
            WriteAudioStrf();
            EndList(strl);
        }
        EndList(hdrl);

        // Stays open until Dispose, so every data chunk lands inside this list.
        _moviListPos = BeginList("movi");
    }

    public int frameCount => _frames;

    /// <summary>Appends one video frame: a complete JPEG image.</summary>
    public void WriteVideoFrame(ReadOnlySpan<byte> jpeg)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        // An empty span still writes a chunk and counts as a frame; AviReader treats a zero-length
        // frame as a repeat of the previous one.
        WriteDataChunk("00dc", jpeg);
        _maxVideoChunk = Math.Max(_maxVideoChunk, (uint)jpeg.Length);
        _frames++;
    }

    /// <summary>Appends interleaved 16-bit PCM samples (length a multiple of the channel count).</summary>
    public void WriteAudio(ReadOnlySpan<short> interleavedPcm16)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!_hasAudio) throw new InvalidOperationException("This AVI was created without an audio stream.");
        if (interleavedPcm16.Length % _channels != 0) throw new ArgumentException("Sample count must be a multiple of the channel count.", nameof(interleavedPcm16));
        if (interleavedPcm16.IsEmpty) return;
        int bytes = interleavedPcm16.Length * 2;
        if (_audioBuffer.Length < bytes) _audioBuffer = new byte[bytes];
        for (int i = 0; i < interleavedPcm16.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(_audioBuffer.AsSpan(i * 2), interleavedPcm16[i]);
        WriteDataChunk("01wb", _audioBuffer.AsSpan(0, bytes));
        _maxAudioChunk = Math.Max(_maxAudioChunk, (uint)bytes);
        // Counts one per channel group: 1470 stereo values add 735 here and 2940 bytes to the
        // file.
        _audioSamples += interleavedPcm16.Length / _channels;
    }

    /// <summary>Finishes the file: closes the movi list, writes idx1 and patches the header counts.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        // Set before any writing, so a second call after a failure does not append another index.
        _disposed = true;
        // Must run before idx1 is written, because EndList takes the current position as the
        // list's end.
        EndList(_moviListPos);

        WriteFourCC("idx1");
        WriteU32((uint)(_index.Count * 16));
        Span<byte> entry = stackalloc byte[16];
        foreach (var (id, offset, size) in _index)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(entry, id);
            // Every entry is marked as a keyframe, since each JPEG decodes without its neighbours.
            BinaryPrimitives.WriteUInt32LittleEndian(entry[4..], AviifKeyframe);
            BinaryPrimitives.WriteUInt32LittleEndian(entry[8..], offset);
            BinaryPrimitives.WriteUInt32LittleEndian(entry[12..], size);
            _out.Write(entry);
        }

        long end = _out.Position;
        // RIFF sizes leave out the 8 bytes of id and size field.
        PatchU32(_riffStart + 4, (uint)(end - _riffStart - 8));
        long keep = end;
        _out.Position = _avihPos;
        WriteAvih();
        _out.Position = _videoStrhPos;
        WriteVideoStrh();
        if (_hasAudio)
        {
            _out.Position = _audioStrhPos;
            WriteAudioStrh();
        }
        // Returns to the end of the file, so the caller, who still owns the stream, does not
        // overwrite headers by writing on.
        _out.Position = keep;
        _out.Flush();
    }

    // ----- chunks -----

    private void WriteDataChunk(string fourcc, ReadOnlySpan<byte> data)
    {
        // Taken before the header goes out, because the index points at the header. The first
        // chunk starts 12 bytes after the list's start, which gives it an index offset of 4.
        long chunkPos = _out.Position;
        uint id = FourCC(fourcc);
        BinaryPrimitives.WriteUInt32LittleEndian(_header, id);
        BinaryPrimitives.WriteUInt32LittleEndian(_header.AsSpan(4), (uint)data.Length);
        _out.Write(_header, 0, 8);
        _out.Write(data);
        // Chunks start on even offsets, but the size field omits the pad: 5 bytes of data take 8 +
        // 5 + 1 = 14 in the file and are recorded as 5.
        if ((data.Length & 1) != 0) _out.WriteByte(0);
        // idx1 offsets are relative to the 'movi' FOURCC and point at the chunk header.
        _index.Add((id, (uint)(chunkPos - (_moviListPos + 8)), (uint)data.Length));
    }

    /// <summary>
    /// Returns the position of the LIST id, which EndList needs to find the size field written here
    /// as 0.
    /// </summary>
    private long BeginList(string type)
    {
        long pos = _out.Position;
        WriteFourCC("LIST"); WriteU32(0); WriteFourCC(type);
        return pos;
    }

    /// <summary>
    /// Call with the stream at the end of the list's content, inner lists before outer ones. The
    /// size includes the type id, so an empty list gets 12 - 8 = 4. The position is restored for
    /// further appending.
    /// </summary>
    private void EndList(long listPos)
    {
        long end = _out.Position;
        PatchU32(listPos + 4, (uint)(end - listPos - 8));
        _out.Position = end;
    }

    /// <summary>
    /// Runs once with zero counts and again from Dispose; the fields must keep adding up to the
    /// declared 56 bytes, or the rewrite would spill into the stream list behind it.
    /// </summary>
    private void WriteAvih()
    {
        WriteFourCC("avih"); WriteU32(56);
        // Rounded, so 30 fps becomes 33333; the exact rate is in the video stream header, which
        // AviReader prefers.
        WriteU32((uint)Math.Round(1_000_000.0 / _fps));
        // An upper estimate that takes every frame to be as big as the largest: 100,000 bytes at
        // 30 fps gives 3,000,000.
        uint videoBytesPerSec = (uint)Math.Min(uint.MaxValue, (long)_maxVideoChunk * _fps);
        uint audioBytesPerSec = (uint)(_sampleRate * _channels * 2);
        WriteU32(videoBytesPerSec + audioBytesPerSec);
        WriteU32(0);                                        // padding granularity
        WriteU32(AvifHasIndex | AvifIsInterleaved | AvifTrustCkType);
        WriteU32((uint)_frames);
        WriteU32(0);                                        // initial frames
        WriteU32(_hasAudio ? 2u : 1u);
        // Adds the 8-byte chunk header, which the stream headers' own buffer sizes leave out.
        WriteU32(Math.Max(_maxVideoChunk, _maxAudioChunk) + 8);
        WriteU32((uint)_width);
        WriteU32((uint)_height);
        WriteU32(0); WriteU32(0); WriteU32(0); WriteU32(0);
    }

    private void WriteVideoStrh()
    {
        WriteFourCC("strh"); WriteU32(56);
        WriteFourCC("vids"); WriteFourCC("MJPG");
        WriteU32(0);                  // flags
        WriteU16(0); WriteU16(0);     // priority, language
        WriteU32(0);                  // initial frames
        WriteU32(1);                  // scale
        // Rate over scale is the frame rate, so with scale 1 the length below counts frames.
        WriteU32((uint)_fps);         // rate
        WriteU32(0);                  // start
        WriteU32((uint)_frames);      // length
        WriteU32(_maxVideoChunk);
        WriteU32(0xFFFFFFFF);         // quality
        WriteU32(0);                  // sample size
        WriteU16(0); WriteU16(0); WriteU16((ushort)_width); WriteU16((ushort)_height);
    }

    /// <summary>
    /// Holds only values fixed at construction, so Dispose does not rewrite it.
    /// </summary>
    private void WriteVideoStrf()
    {
        WriteFourCC("strf"); WriteU32(40);
        WriteU32(40);
        WriteU32((uint)_width);
        WriteU32((uint)_height);
        WriteU16(1);                  // planes
        WriteU16(24);                 // bit count
        WriteFourCC("MJPG");
        WriteU32((uint)(_width * _height * 3));
        WriteU32(0); WriteU32(0); WriteU32(0); WriteU32(0);
    }

    private void WriteAudioStrh()
    {
        int blockAlign = _channels * 2;
        WriteFourCC("strh"); WriteU32(56);
        WriteFourCC("auds"); WriteU32(1);
        WriteU32(0);
        WriteU16(0); WriteU16(0);
        WriteU32(0);
        WriteU32(1);
        // With scale 1 the time unit is one sample frame, which is why the length below is
        // _audioSamples and not a byte or chunk count.
        WriteU32((uint)_sampleRate);
        WriteU32(0);
        WriteU32((uint)_audioSamples);
        WriteU32(_maxAudioChunk);
        WriteU32(0xFFFFFFFF);
        // A non-zero sample size tells players that one chunk holds many fixed-size samples; the
        // video header has 0 because its frames vary in size.
        WriteU32((uint)blockAlign);
        WriteU16(0); WriteU16(0); WriteU16(0); WriteU16(0);
    }

    private void WriteAudioStrf()
    {
        int blockAlign = _channels * 2;
        WriteFourCC("strf"); WriteU32(16);
        WriteU16(1);                  // PCM
        WriteU16((ushort)_channels);
        WriteU32((uint)_sampleRate);
        // Bytes per second: 48,000 Hz stereo gives 48,000 * 4 = 192,000.
        WriteU32((uint)(_sampleRate * blockAlign));
        WriteU16((ushort)blockAlign);
        WriteU16(16);
    }

    // ----- primitives -----

    internal static uint FourCC(string s) => (uint)(s[0] | (s[1] << 8) | (s[2] << 16) | (s[3] << 24));

    /// <summary>
    /// FourCC puts the first letter in the lowest byte, so the little-endian write leaves the
    /// letters in reading order.
    /// </summary>
    private void WriteFourCC(string s) => WriteU32(FourCC(s));

    private void WriteU32(uint v)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(_header, v);
        _out.Write(_header, 0, 4);
    }

    private void WriteU16(ushort v)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(_header, v);
        _out.Write(_header, 0, 2);
    }

    /// <summary>
    /// Leaves the stream just after the patched field; the caller must set the position again
    /// before appending.
    /// </summary>
    private void PatchU32(long position, uint value)
    {
        _out.Position = position;
        WriteU32(value);
    }
}
