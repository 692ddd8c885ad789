namespace Tunelark.Platform.Audio;

/// <summary>
/// A file read as it was when it was checked, with a few bytes changed on the way (the end-of-stream marks a
/// streamed Vorbis track has taken off, and their checksums). Reading it from the disk as it plays keeps the
/// compressed track out of memory. A file that changed length since the check is refused with an IOException,
/// which the streaming reader turns into silence.
/// </summary>
internal sealed class PatchedFile : Stream
{
    private readonly FileStream _file;
    private readonly long[] _offsets;
    private readonly byte[] _values;

    private PatchedFile(FileStream file, long[] offsets, byte[] values)
    {
        _file = file;
        _offsets = offsets;
        _values = values;
    }

    /// <summary>Opens <paramref name="path"/>, refusing it when its length is no longer <paramref name="length"/>.</summary>
    public static PatchedFile Open(string path, long length, long[] offsets, byte[] values)
    {
        var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 16 * 1024);
        if (file.Length != length)
        {
            file.Dispose();
            throw new IOException("the file changed since it was loaded");
        }
        return new PatchedFile(file, offsets, values);
    }

    public override int Read(Span<byte> buffer)
    {
        long at = _file.Position;
        int n = _file.Read(buffer);
        if (n > 0 && _offsets.Length > 0) Patch(at, buffer[..n]);
        return n;
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int ReadByte()
    {
        Span<byte> one = stackalloc byte[1];
        return Read(one) == 1 ? one[0] : -1;
    }

    private void Patch(long at, Span<byte> read)
    {
        int i = Array.BinarySearch(_offsets, at);
        if (i < 0) i = ~i;
        for (; i < _offsets.Length && _offsets[i] < at + read.Length; i++) read[(int)(_offsets[i] - at)] = _values[i];
    }

    public override long Seek(long offset, SeekOrigin origin) => _file.Seek(offset, origin);
    public override bool CanRead => true;
    public override bool CanSeek => true;
    public override bool CanWrite => false;
    public override long Length => _file.Length;
    public override long Position { get => _file.Position; set => _file.Position = value; }
    public override void Flush() { }
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing) _file.Dispose();
        base.Dispose(disposing);
    }
}
