using System.Buffers.Binary;

namespace Tunelark.Platform.Video;

/// <summary>An AVI file that cannot be read: not an AVI, truncated, or with no usable Motion-JPEG stream.</summary>
public sealed class AviFormatException : Exception
{
    public AviFormatException(string message) : base(message) { }
    public AviFormatException(string message, Exception inner) : base(message, inner) { }
}

/// <summary>Where one chunk's data lies in the file.</summary>
public readonly record struct AviChunkRange(long offset, int length);

/// <summary>
/// Reads a RIFF AVI with a Motion-JPEG video stream and an optional PCM audio stream (8 or 16 bit, mono or stereo).
/// The constructor parses the headers and builds the frame list: from <c>idx1</c> when it checks out (offsets
/// relative to the <c>movi</c> list or absolute), otherwise by walking <c>movi</c> (including <c>LIST 'rec '</c>);
/// follow-on <c>AVIX</c> RIFFs are walked too. Frame bytes are read on demand; reads are safe from any thread.
/// </summary>
public sealed class AviReader : IDisposable
{
    private static readonly uint RIFF = AviWriter.FourCC("RIFF"), LIST = AviWriter.FourCC("LIST");
    private static readonly uint AVI_ = AviWriter.FourCC("AVI "), AVIX = AviWriter.FourCC("AVIX");
    private static readonly uint HDRL = AviWriter.FourCC("hdrl"), STRL = AviWriter.FourCC("strl"), MOVI = AviWriter.FourCC("movi");
    private static readonly uint REC_ = AviWriter.FourCC("rec "), AVIH = AviWriter.FourCC("avih"), STRH = AviWriter.FourCC("strh");
    private static readonly uint STRF = AviWriter.FourCC("strf"), IDX1 = AviWriter.FourCC("idx1");
    private static readonly uint VIDS = AviWriter.FourCC("vids"), AUDS = AviWriter.FourCC("auds");

    /// <summary>The largest picture side and picture area accepted: what a cutscene needs, not what a header can claim.</summary>
    public const int MaxSide = 4096, MaxPixels = 4096 * 2304;
    /// <summary>The most chunks (frames plus audio blocks) a file may list; ten hours of 30 fps video with audio.</summary>
    public const int MaxChunks = 2_000_000;
    /// <summary>The most audio bytes loaded into memory (about an hour of 48 kHz 16-bit stereo).</summary>
    public const long MaxAudioBytes = 700L * 1024 * 1024;

    private readonly Stream _stream;
    private readonly bool _leaveOpen;
    private readonly object _readGate = new();
    private readonly long _fileLength;
    private readonly List<AviChunkRange> _frames = new();
    private readonly List<AviChunkRange> _audioChunks = new();
    private readonly byte[] _scratch = new byte[16];

    private int _videoStream = -1, _audioStream = -1, _streamCount;
    private uint _microSecPerFrame, _scale, _rate, _avihWidth, _avihHeight, _videoCodec;
    private int _bmpWidth, _bmpHeight;
    private int _audioFormat, _audioBlockAlign;
    private long _audioBytes;
    private bool _disposed;

    public int width { get; private set; }
    public int height { get; private set; }
    public double fps { get; private set; }
    public int frameCount => _frames.Count;
    /// <summary>Seconds: frame count over frame rate.</summary>
    public double duration => _frames.Count / fps;
    /// <summary>The video codec's FOURCC as text (e.g. "MJPG").</summary>
    public string videoCodec => FourCCText(_videoCodec);
    /// <summary>Byte range of each frame's JPEG data; a range of length 0 repeats the previous frame.</summary>
    public IReadOnlyList<AviChunkRange> frames => _frames;

    /// <summary>True when the file has a PCM audio stream this reader can decode.</summary>
    public bool hasAudio => _audioStream >= 0 && audioIssue == null;
    public int audioSampleRate { get; private set; }
    public int audioChannels { get; private set; }
    public int audioBitsPerSample { get; private set; }
    /// <summary>Audio sample frames (one sample per channel each).</summary>
    public long audioSampleFrames => _audioBlockAlign > 0 ? _audioBytes / _audioBlockAlign : 0;
    /// <summary>Why an audio stream present in the file is not played, or null.</summary>
    public string? audioIssue { get; private set; }
    /// <summary>True when the frame list came from idx1 (false: found by walking the movi lists).</summary>
    public bool usedIndex { get; private set; }

    public static AviReader Open(string path)
    {
        FileStream fs;
        try { fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new AviFormatException($"Cannot open the video '{path}': {e.Message}", e);
        }
        try { return new AviReader(fs); }
        catch { fs.Dispose(); throw; }
    }

    /// <summary>Parses the file; throws <see cref="AviFormatException"/> when it is not a readable Motion-JPEG AVI.</summary>
    public AviReader(Stream stream, bool leaveOpen = false)
    {
        ArgumentNullException.ThrowIfNull(stream);
        if (!stream.CanSeek || !stream.CanRead) throw new ArgumentException("The AVI stream must be readable and seekable.", nameof(stream));
        _stream = stream;
        _leaveOpen = leaveOpen;
        try
        {
            _fileLength = stream.Length;
            Parse();
        }
        catch (IOException e)
        {
            throw new AviFormatException("The video file could not be read: " + e.Message, e);
        }
    }

    // ----- parsing -----

    private void Parse()
    {
        if (_fileLength < 12) throw new AviFormatException("The file is too short to be an AVI.");
        ReadAt(0, 12);
        if (U32(0) != RIFF || U32(8) != AVI_) throw new AviFormatException("The file is not an AVI (no RIFF 'AVI ' header).");

        long moviFourCC = -1, moviEnd = -1, idx1Pos = -1;
        uint idx1Size = 0;
        var extraMovi = new List<(long fourcc, long end)>();
        bool sawHeader = false, moviOpen = false;

        long pos = 0;
        bool first = true;
        while (pos + 12 <= _fileLength)
        {
            ReadAt(pos, 12);
            uint id = U32(0), size = U32(4), type = U32(8);
            if (id != RIFF)
            {
                if (first) throw new AviFormatException("The file is not an AVI.");
                break; // trailing bytes after the last RIFF are ignored
            }
            long end = RiffEnd(pos, size, first ? "the AVI" : "an AVIX extension");
            if (first && type != AVI_) throw new AviFormatException("The file is not an AVI.");
            if (!first && type != AVIX) break;

            long child = pos + 12;
            while (child + 8 <= end)
            {
                ReadAt(child, 8);
                uint cid = U32(0), csize = U32(4);
                long dataEnd = child + 8 + (long)csize;
                uint ltype = 0;
                if (cid == LIST && child + 12 <= end)
                {
                    ReadAt(child + 8, 4);
                    ltype = U32(0);
                }
                // A writer on a pipe cannot go back to fill in the size of its data list: it leaves 0 or all ones
                // there, and the list runs to the end of its RIFF.
                bool openMovi = ltype == MOVI && (csize == 0 || csize == uint.MaxValue);
                if (openMovi) { dataEnd = end; csize = (uint)Math.Min(end - child - 8, uint.MaxValue - 1); }
                if (dataEnd > end) throw Truncated(cid, child);
                if (cid == LIST && csize >= 4)
                {
                    if (first && ltype == HDRL) { ParseHeaderList(child + 12, dataEnd); sawHeader = true; }
                    else if (ltype == MOVI)
                    {
                        if (first && moviFourCC < 0) { moviFourCC = child + 8; moviEnd = dataEnd; moviOpen = openMovi; }
                        else extraMovi.Add((child + 8, dataEnd));
                    }
                }
                else if (first && cid == IDX1) { idx1Pos = child + 8; idx1Size = csize; }
                child = dataEnd + (csize & 1);
            }
            pos = end + ((end - pos) & 1);
            first = false;
        }

        if (!sawHeader) throw new AviFormatException("The AVI has no header list (LIST 'hdrl').");
        if (_videoStream < 0) throw new AviFormatException("The AVI has no video stream.");
        if (moviFourCC < 0) throw new AviFormatException("The AVI has no data list (LIST 'movi').");

        fps = _scale > 0 && _rate > 0 ? (double)_rate / _scale : _microSecPerFrame > 0 ? 1_000_000.0 / _microSecPerFrame : 0;
        if (!(fps > 0) || fps > 1000) throw new AviFormatException("The AVI has no valid frame rate.");
        width = _bmpWidth > 0 ? _bmpWidth : (int)_avihWidth;
        height = _bmpHeight > 0 ? _bmpHeight : (int)_avihHeight;
        if (width <= 0 || height <= 0) throw new AviFormatException($"The AVI has an invalid picture size {width}x{height}.");
        if (width > MaxSide || height > MaxSide || (long)width * height > MaxPixels)
            throw new AviFormatException($"The AVI's picture size {width}x{height} is larger than the {MaxSide}x{MaxPixels / MaxSide} this game plays.");

        usedIndex = idx1Pos >= 0 && TryReadIndex(idx1Pos, idx1Size, moviFourCC);
        if (!usedIndex)
        {
            _frames.Clear(); _audioChunks.Clear(); _audioBytes = 0;
            ScanMovi(moviFourCC + 4, moviEnd, 0, moviOpen);
        }
        foreach (var (fourcc, end) in extraMovi) ScanMovi(fourcc + 4, end, 0);

        if (_frames.Count == 0) throw new AviFormatException("The AVI contains no video frames.");
        // Index entries may point many times at one chunk; audio is loaded whole, so it may not claim more than
        // the file holds nor more than the cap.
        if (_audioStream >= 0 && audioIssue == null && (_audioBytes > _fileLength || _audioBytes > MaxAudioBytes))
            audioIssue = $"the audio stream claims {_audioBytes} bytes, more than the {Math.Min(_fileLength, MaxAudioBytes)} that can be loaded";
        CheckFirstFrameIsJpeg();
    }

    private long RiffEnd(long pos, uint size, string what)
    {
        // A size of 0 or all ones is what an interrupted writer leaves: take the rest of the file.
        if (size == 0 || size == uint.MaxValue) return _fileLength;
        long end = pos + 8 + (long)size;
        if (end > _fileLength + 1) throw new AviFormatException($"The video file is truncated: {what} declares {end} bytes but the file has {_fileLength}.");
        return Math.Min(end, _fileLength);
    }

    private AviFormatException Truncated(uint id, long at) =>
        new($"The video file is truncated or damaged: chunk '{FourCCText(id)}' at byte {at} runs past its end.");

    private void ParseHeaderList(long start, long end)
    {
        long pos = start;
        while (pos + 8 <= end)
        {
            ReadAt(pos, 8);
            uint id = U32(0), size = U32(4);
            long dataEnd = pos + 8 + (long)size;
            if (dataEnd > end) throw Truncated(id, pos);
            if (id == AVIH)
            {
                if (size < 40) throw new AviFormatException("The AVI main header (avih) is too short.");
                var h = ReadBytes(pos + 8, 40);
                _microSecPerFrame = BinaryPrimitives.ReadUInt32LittleEndian(h);
                _avihWidth = BinaryPrimitives.ReadUInt32LittleEndian(h.AsSpan(32));
                _avihHeight = BinaryPrimitives.ReadUInt32LittleEndian(h.AsSpan(36));
            }
            else if (id == LIST && size >= 4)
            {
                ReadAt(pos + 8, 4);
                if (U32(0) == STRL) ParseStreamList(pos + 12, dataEnd, _streamCount++);
            }
            pos = dataEnd + (size & 1);
        }
    }

    private void ParseStreamList(long start, long end, int streamIndex)
    {
        uint fccType = 0, handler = 0, scale = 0, rate = 0;
        byte[]? strf = null;
        long pos = start;
        while (pos + 8 <= end)
        {
            ReadAt(pos, 8);
            uint id = U32(0), size = U32(4);
            long dataEnd = pos + 8 + (long)size;
            if (dataEnd > end) throw Truncated(id, pos);
            if (id == STRH)
            {
                if (size < 32) throw new AviFormatException("An AVI stream header (strh) is too short.");
                var h = ReadBytes(pos + 8, 32);
                fccType = BinaryPrimitives.ReadUInt32LittleEndian(h);
                handler = BinaryPrimitives.ReadUInt32LittleEndian(h.AsSpan(4));
                scale = BinaryPrimitives.ReadUInt32LittleEndian(h.AsSpan(20));
                rate = BinaryPrimitives.ReadUInt32LittleEndian(h.AsSpan(24));
            }
            else if (id == STRF) strf = ReadBytes(pos + 8, (int)Math.Min(size, 4096));
            pos = dataEnd + (size & 1);
        }

        if (fccType == VIDS && _videoStream < 0)
        {
            _videoStream = streamIndex;
            _scale = scale;
            _rate = rate;
            _videoCodec = handler;
            if (strf != null && strf.Length >= 20)
            {
                _bmpWidth = BinaryPrimitives.ReadInt32LittleEndian(strf.AsSpan(4));
                // A negative height marks a top-down bitmap; the most negative one has no positive twin and reads as too tall.
                _bmpHeight = (int)Math.Min(Math.Abs((long)BinaryPrimitives.ReadInt32LittleEndian(strf.AsSpan(8))), int.MaxValue);
                uint compression = BinaryPrimitives.ReadUInt32LittleEndian(strf.AsSpan(16));
                if (compression != 0) _videoCodec = compression;
            }
        }
        else if (fccType == AUDS && _audioStream < 0)
        {
            _audioStream = streamIndex;
            if (strf == null || strf.Length < 16) { audioIssue = "the audio stream has no format header"; return; }
            _audioFormat = BinaryPrimitives.ReadUInt16LittleEndian(strf);
            audioChannels = BinaryPrimitives.ReadUInt16LittleEndian(strf.AsSpan(2));
            audioSampleRate = BinaryPrimitives.ReadInt32LittleEndian(strf.AsSpan(4));
            _audioBlockAlign = BinaryPrimitives.ReadUInt16LittleEndian(strf.AsSpan(12));
            audioBitsPerSample = BinaryPrimitives.ReadUInt16LittleEndian(strf.AsSpan(14));
            // WAVE_FORMAT_EXTENSIBLE carries the real format tag at the start of its sub-format GUID.
            if (_audioFormat == 0xFFFE && strf.Length >= 26) _audioFormat = BinaryPrimitives.ReadUInt16LittleEndian(strf.AsSpan(24));
            if (_audioFormat != 1) audioIssue = $"audio format {_audioFormat} is not PCM";
            else if (audioBitsPerSample != 8 && audioBitsPerSample != 16) audioIssue = $"{audioBitsPerSample}-bit audio is not supported";
            else if (audioChannels is < 1 or > 2) audioIssue = $"{audioChannels}-channel audio is not supported";
            else if (audioSampleRate <= 0 || audioSampleRate > 384000) audioIssue = $"invalid audio sample rate {audioSampleRate}";
            else if (_audioBlockAlign != audioChannels * audioBitsPerSample / 8) _audioBlockAlign = audioChannels * audioBitsPerSample / 8;
        }
    }

    /// <summary>Builds the chunk lists from idx1; false when the index does not match the file (the caller then walks movi).</summary>
    private bool TryReadIndex(long start, uint size, long moviFourCC)
    {
        int count = (int)Math.Min(size / 16, int.MaxValue / 16);
        if (count == 0) return false;
        var data = ReadBytes(start, count * 16);

        int firstStream = -1;
        for (int i = 0; i < count; i++)
        {
            uint id = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(i * 16));
            if (StreamOf(id) >= 0 && IsDataChunk(id)) { firstStream = i; break; }
        }
        if (firstStream < 0) return false;

        // Offsets point at the chunk header, relative to the 'movi' FOURCC or absolute in the file: try both.
        uint firstId = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(firstStream * 16));
        uint firstOffset = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(firstStream * 16 + 8));
        long basePos = -1;
        foreach (long candidate in stackalloc long[] { moviFourCC, 0 })
        {
            long at = candidate + firstOffset;
            if (at < 0 || at + 8 > _fileLength) continue;
            ReadAt(at, 4);
            if (U32(0) == firstId) { basePos = candidate; break; }
        }
        if (basePos < 0)
        {
            Log.Warning("The AVI index does not match its data; reading the frames from the data list instead.");
            return false;
        }

        for (int i = 0; i < count; i++)
        {
            var e = data.AsSpan(i * 16);
            uint id = BinaryPrimitives.ReadUInt32LittleEndian(e);
            int stream = StreamOf(id);
            if (stream < 0 || !IsDataChunk(id)) continue;
            long dataPos = basePos + BinaryPrimitives.ReadUInt32LittleEndian(e[8..]) + 8;
            uint length = BinaryPrimitives.ReadUInt32LittleEndian(e[12..]);
            if (dataPos + length > _fileLength) throw new AviFormatException($"The video file is truncated: index entry {i} points past its end.");
            Add(id, stream, dataPos, length);
        }
        return _frames.Count > 0;
    }

    /// <summary>
    /// Walks a data list chunk by chunk. In a list whose size was never filled in (<paramref name="open"/>) the
    /// walk ends at anything that is not a chunk of the list: an index or the cut-off end of the stream.
    /// </summary>
    private void ScanMovi(long start, long end, int depth, bool open = false)
    {
        long pos = start;
        while (pos + 8 <= end)
        {
            ReadAt(pos, 8);
            uint id = U32(0), size = U32(4);
            long dataEnd = pos + 8 + (long)size;
            if (open && (id == IDX1 || !IsKnownChunk(id) || dataEnd > end)) break;
            if (dataEnd > end) throw Truncated(id, pos);
            if (id == LIST && size >= 4 && depth < 4)
            {
                ReadAt(pos + 8, 4);
                if (U32(0) == REC_) ScanMovi(pos + 12, dataEnd, depth + 1);
            }
            else
            {
                int stream = StreamOf(id);
                if (stream >= 0 && IsDataChunk(id)) Add(id, stream, pos + 8, size);
            }
            long next = dataEnd + (size & 1);
            // Some writers forget the pad byte after an odd chunk: follow whichever position holds a chunk id.
            if ((size & 1) != 0 && next + 8 <= end && dataEnd + 8 <= end)
            {
                ReadAt(next, 4);
                if (!IsKnownChunk(U32(0)))
                {
                    ReadAt(dataEnd, 4);
                    if (IsKnownChunk(U32(0))) next = dataEnd;
                }
            }
            pos = next;
        }
    }

    private void Add(uint id, int stream, long dataPos, uint length)
    {
        if (length > int.MaxValue) throw new AviFormatException("An AVI chunk is too large.");
        if (_frames.Count + _audioChunks.Count >= MaxChunks) throw new AviFormatException($"The AVI lists more than {MaxChunks} chunks.");
        char kind = (char)((id >> 24) & 0xFF);
        if (stream == _videoStream && (kind == 'c' || kind == 'b')) _frames.Add(new AviChunkRange(dataPos, (int)length));
        else if (stream == _audioStream && kind == 'b' && (char)((id >> 16) & 0xFF) == 'w')
        {
            _audioChunks.Add(new AviChunkRange(dataPos, (int)length));
            _audioBytes += length;
        }
    }

    /// <summary>Stream number of a data chunk id "NNxx", or -1.</summary>
    private static int StreamOf(uint id)
    {
        int a = (int)(id & 0xFF) - '0', b = (int)((id >> 8) & 0xFF) - '0';
        if (a is < 0 or > 9 || b is < 0 or > 9) return -1;
        return a * 10 + b;
    }

    private static bool IsDataChunk(uint id)
    {
        char c2 = (char)((id >> 16) & 0xFF), c3 = (char)((id >> 24) & 0xFF);
        return (c2 == 'd' && (c3 == 'c' || c3 == 'b')) || (c2 == 'w' && c3 == 'b');
    }

    private static readonly uint JUNK = AviWriter.FourCC("JUNK");

    /// <summary>Ids expected inside a movi list: stream data, lists, padding and index chunks.</summary>
    private static bool IsKnownChunk(uint id)
    {
        if (id == LIST || id == JUNK || id == IDX1) return true;
        if (StreamOf(id) >= 0) return IsDataChunk(id) || (char)((id >> 16) & 0xFF) == 'p';
        return (id & 0xFFFF) == ('i' | ('x' << 8)); // ixNN standard index
    }

    private void CheckFirstFrameIsJpeg()
    {
        foreach (var f in _frames)
        {
            if (f.length == 0) continue;
            if (f.length < 4) throw new AviFormatException("The first video frame is too short to be a JPEG.");
            ReadAt(f.offset, 2);
            if (_scratch[0] != 0xFF || _scratch[1] != 0xD8)
                throw new AviFormatException($"The video codec '{videoCodec}' is not supported (only Motion-JPEG).");
            return;
        }
        throw new AviFormatException("Every video frame of the AVI is empty.");
    }

    // ----- data access -----

    /// <summary>Reads frame <paramref name="index"/>'s JPEG bytes into <paramref name="buffer"/> (grown when too small); returns the length.</summary>
    public int ReadFrame(int index, ref byte[] buffer)
    {
        var f = _frames[index];
        if (buffer.Length < f.length) buffer = new byte[Math.Max(f.length, buffer.Length * 2)];
        lock (_readGate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            _stream.Position = f.offset;
            _stream.ReadExactly(buffer, 0, f.length);
        }
        return f.length;
    }

    public byte[] ReadFrame(int index)
    {
        var bytes = new byte[_frames[index].length];
        ReadFrame(index, ref bytes);
        return bytes;
    }

    /// <summary>The whole audio track as interleaved 16-bit samples (8-bit audio is widened); empty without audio.</summary>
    public short[] ReadAudioPcm16()
    {
        if (!hasAudio) return Array.Empty<short>();
        var raw = ReadAudioBytes();
        if (audioBitsPerSample == 8)
        {
            var s8 = new short[raw.Length];
            for (int i = 0; i < raw.Length; i++) s8[i] = (short)((raw[i] - 128) << 8);
            return s8;
        }
        var s = new short[raw.Length / 2];
        for (int i = 0; i < s.Length; i++) s[i] = BinaryPrimitives.ReadInt16LittleEndian(raw.AsSpan(i * 2));
        return s;
    }

    /// <summary>The whole audio track as interleaved floats in [-1, 1]; empty without audio.</summary>
    public float[] ReadAudioSamples()
    {
        var pcm = ReadAudioPcm16();
        var f = new float[pcm.Length];
        for (int i = 0; i < pcm.Length; i++) f[i] = pcm[i] / 32768f;
        return f;
    }

    private byte[] ReadAudioBytes()
    {
        long usable = audioSampleFrames * _audioBlockAlign;
        if (usable > int.MaxValue) throw new AviFormatException("The audio track is too long to load.");
        var raw = new byte[usable];
        long written = 0;
        lock (_readGate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            foreach (var c in _audioChunks)
            {
                int n = (int)Math.Min(c.length, usable - written);
                if (n <= 0) break;
                _stream.Position = c.offset;
                _stream.ReadExactly(raw, (int)written, n);
                written += n;
            }
        }
        return raw;
    }

    public void Dispose()
    {
        lock (_readGate)
        {
            if (_disposed) return;
            _disposed = true;
            if (!_leaveOpen) _stream.Dispose();
        }
    }

    // ----- primitives -----

    private void ReadAt(long pos, int count)
    {
        if (pos < 0 || pos + count > _fileLength) throw new AviFormatException($"The video file is truncated (needs bytes up to {pos + count}, has {_fileLength}).");
        _stream.Position = pos;
        _stream.ReadExactly(_scratch, 0, count);
    }

    private byte[] ReadBytes(long pos, int count)
    {
        if (pos < 0 || pos + count > _fileLength) throw new AviFormatException($"The video file is truncated (needs bytes up to {pos + count}, has {_fileLength}).");
        var b = new byte[count];
        _stream.Position = pos;
        _stream.ReadExactly(b, 0, count);
        return b;
    }

    private uint U32(int at) => BinaryPrimitives.ReadUInt32LittleEndian(_scratch.AsSpan(at));

    internal static string FourCCText(uint v)
    {
        Span<char> c = stackalloc char[4];
        for (int i = 0; i < 4; i++)
        {
            char ch = (char)((v >> (i * 8)) & 0xFF);
            c[i] = ch is >= ' ' and <= '~' ? ch : '?';
        }
        return new string(c);
    }
}
