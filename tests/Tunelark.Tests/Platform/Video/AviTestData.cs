/*
 * Builds the input for the video tests: JPEG pictures, 16-bit samples and AVI files put together
 * chunk by chunk. Pictures and samples are repeatable, so a test can call a helper again with the
 * same arguments and expect the same data. RiffBuilder keeps one output stream and a stack of open
 * lists: Begin writes a size of zero and End goes back to fill it in. Each Begin therefore needs
 * its End, innermost first, before ToArray is called.
 */
using System.Buffers.Binary;
using System.Text;
using StbImageWriteSharp;

namespace Tunelark.Tests.Platform.Video;

/// <summary>Small pictures, sounds and hand-built RIFF files for the video tests.</summary>
internal static class AviTestData
{
    public static byte[] SolidJpeg(int width, int height, byte r, byte g, byte b)
    {
        var rgb = new byte[width * height * 3];
        for (int i = 0; i < rgb.Length; i += 3) { rgb[i] = r; rgb[i + 1] = g; rgb[i + 2] = b; }
        return Jpeg(rgb, width, height);
    }

    /// <summary>A colourful gradient, so every Huffman table of the encoder is exercised.</summary>
    public static byte[] GradientJpeg(int width, int height)
    {
        var rgb = new byte[width * height * 3];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int i = (y * width + x) * 3;
                // Dividing by the size minus one makes the last column and row reach 255, so both
                // sizes must be at least 2. Blue keeps the low byte of the product: 47 * 31 = 1457
                // gives 177.
                rgb[i] = (byte)(x * 255 / (width - 1));
                rgb[i + 1] = (byte)(y * 255 / (height - 1));
                rgb[i + 2] = (byte)((x * y) & 0xFF);
            }
        return Jpeg(rgb, width, height);
    }

    private static byte[] Jpeg(byte[] rgb, int width, int height)
    {
        using var ms = new MemoryStream();
        new ImageWriter().WriteJpg(rgb, width, height, ColorComponents.RedGreenBlue, ms, 90);
        return ms.ToArray();
    }

    /// <summary>The same JPEG with its Huffman table segments removed, as some capture devices write frames.</summary>
    public static byte[] StripHuffmanTables(byte[] jpeg)
    {
        // Keeps the start marker, then goes from segment to segment. A length counts its own two
        // bytes but not the marker, hence the step of 2 + len. The scan at 0xDA ends the walk and
        // is copied with all that follows, because its coded data has no length field.
        var o = new List<byte> { 0xFF, 0xD8 };
        int pos = 2;
        while (true)
        {
            byte marker = jpeg[pos + 1];
            if (marker == 0xDA) { o.AddRange(jpeg.AsSpan(pos).ToArray()); return o.ToArray(); }
            int len = (jpeg[pos + 2] << 8) | jpeg[pos + 3];
            if (marker != 0xC4) o.AddRange(jpeg.AsSpan(pos, 2 + len).ToArray());
            pos += 2 + len;
        }
    }

    /// <summary>
    /// Gives repeatable noise: the same seed yields the same samples, and different seeds let a
    /// test notice swapped chunks. The first and last samples are set to the two extremes, so
    /// frames * channels must be at least 1.
    /// </summary>
    public static short[] Tone(int frames, int channels, int seed)
    {
        var s = new short[frames * channels];
        var rng = new Random(seed);
        for (int i = 0; i < s.Length; i++) s[i] = (short)rng.Next(short.MinValue, short.MaxValue + 1);
        s[0] = short.MinValue;
        s[^1] = short.MaxValue;
        return s;
    }

    public static byte[] PcmBytes(ReadOnlySpan<short> pcm)
    {
        var b = new byte[pcm.Length * 2];
        for (int i = 0; i < pcm.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(i * 2), pcm[i]);
        return b;
    }
}

/// <summary>Writes RIFF chunks by hand, with control over pads, order and sizes.</summary>
internal sealed class RiffBuilder
{
    private readonly MemoryStream _ms = new();
    private readonly Stack<long> _open = new();

    public long position => _ms.Position;

    public RiffBuilder Begin(string id, string type)
    {
        _open.Push(_ms.Position);
        FourCC(id); U32(0); FourCC(type);
        return this;
    }

    public RiffBuilder End()
    {
        // The size leaves out the eight bytes of id and size but includes the type: an empty list
        // spans 12 bytes and gets 4. The position then returns to the end so that writing goes on
        // there.
        long start = _open.Pop();
        long end = _ms.Position;
        _ms.Position = start + 4;
        U32((uint)(end - start - 8));
        _ms.Position = end;
        return this;
    }

    /// <summary>Writes a chunk; returns the position of its header.</summary>
    public long Chunk(string id, ReadOnlySpan<byte> data, bool pad = true)
    {
        long at = _ms.Position;
        FourCC(id); U32((uint)data.Length);
        _ms.Write(data);
        if (pad && (data.Length & 1) != 0) _ms.WriteByte(0);
        return at;
    }

    /// <summary>
    /// Writes the whole hdrl list and closes it; a sampleRate of 0 leaves out the audio stream.
    /// Frame counts and stream lengths stay zero, so a reader has to count the chunks itself.
    /// </summary>
    public RiffBuilder Headers(int width, int height, int fps, int sampleRate = 0, int channels = 0, int bits = 16)
    {
        Begin("LIST", "hdrl");
        var avih = new byte[56];
        BinaryPrimitives.WriteUInt32LittleEndian(avih, (uint)(1_000_000 / fps));
        BinaryPrimitives.WriteUInt32LittleEndian(avih.AsSpan(24), sampleRate > 0 ? 2u : 1u);
        BinaryPrimitives.WriteUInt32LittleEndian(avih.AsSpan(32), (uint)width);
        BinaryPrimitives.WriteUInt32LittleEndian(avih.AsSpan(36), (uint)height);
        Chunk("avih", avih);

        Begin("LIST", "strl");
        var strh = new byte[56];
        Encoding.ASCII.GetBytes("vidsMJPG").CopyTo(strh, 0);
        // Rate over scale, here fps / 1, is exact, while the microseconds in avih are rounded
        // down, to 41666 for 24 fps.
        BinaryPrimitives.WriteUInt32LittleEndian(strh.AsSpan(20), 1);
        BinaryPrimitives.WriteUInt32LittleEndian(strh.AsSpan(24), (uint)fps);
        Chunk("strh", strh);
        var bmp = new byte[40];
        BinaryPrimitives.WriteUInt32LittleEndian(bmp, 40);
        BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(4), width);
        BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(8), height);
        Encoding.ASCII.GetBytes("MJPG").CopyTo(bmp, 16);
        Chunk("strf", bmp);
        Chunk("JUNK", new byte[13]);
        End();

        if (sampleRate > 0)
        {
            Begin("LIST", "strl");
            var ah = new byte[56];
            Encoding.ASCII.GetBytes("auds").CopyTo(ah, 0);
            BinaryPrimitives.WriteUInt32LittleEndian(ah.AsSpan(20), 1);
            BinaryPrimitives.WriteUInt32LittleEndian(ah.AsSpan(24), (uint)sampleRate);
            Chunk("strh", ah);
            var wf = new byte[18];
            // Bytes per sample frame: 2 for 16-bit mono, 1 for 8-bit mono.
            int align = channels * bits / 8;
            BinaryPrimitives.WriteUInt16LittleEndian(wf, 1);
            BinaryPrimitives.WriteUInt16LittleEndian(wf.AsSpan(2), (ushort)channels);
            BinaryPrimitives.WriteInt32LittleEndian(wf.AsSpan(4), sampleRate);
            BinaryPrimitives.WriteInt32LittleEndian(wf.AsSpan(8), sampleRate * align);
            BinaryPrimitives.WriteUInt16LittleEndian(wf.AsSpan(12), (ushort)align);
            BinaryPrimitives.WriteUInt16LittleEndian(wf.AsSpan(14), (ushort)bits);
            Chunk("strf", wf);
            End();
        }
        End();
        return this;
    }

    public void Raw(ReadOnlySpan<byte> bytes) => _ms.Write(bytes);

    public byte[] ToArray() => _ms.ToArray();

    private void FourCC(string s) => _ms.Write(Encoding.ASCII.GetBytes(s));
    private void U32(uint v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(b, v);
        _ms.Write(b);
    }
}
