using StbImageSharp;

namespace Tunelark.Platform.Video;

/// <summary>
/// Decodes Motion-JPEG frames to RGBA. Many capture devices leave the Huffman tables (DHT) out of every frame
/// and rely on the standard example tables of the JPEG standard; those are inserted before the start of scan.
/// Stateless apart from the decoder library's own work buffers; safe to use from a worker thread.
/// </summary>
public sealed class MjpegDecoder
{
    /// <summary>
    /// Decodes <paramref name="jpeg"/> into <paramref name="rgba"/> (width × height × 4, row 0 at the top).
    /// A frame of another size is scaled to fit (nearest pixel). False with <paramref name="error"/> when the data is not a readable JPEG.
    /// </summary>
    public bool Decode(ReadOnlySpan<byte> jpeg, byte[] rgba, int width, int height, out string? error)
    {
        if (rgba.Length < width * height * 4) throw new ArgumentException("The output buffer is smaller than the picture.", nameof(rgba));
        error = null;
        byte[] data;
        try { data = WithHuffmanTables(jpeg); }
        catch (FormatException e) { error = e.Message; return false; }

        // A frame's own header may claim any size: refuse what no cutscene needs before the library allocates it.
        try
        {
            using var header = new MemoryStream(data, writable: false);
            var info = ImageInfo.FromStream(header);
            if (info is { } i && (i.Width > AviReader.MaxSide || i.Height > AviReader.MaxSide || (long)i.Width * i.Height > AviReader.MaxPixels))
            {
                error = $"The frame's picture size {i.Width}x{i.Height} is larger than this game plays.";
                return false;
            }
        }
        catch (Exception e) { error = "The frame is not a readable JPEG: " + e.Message; return false; }

        ImageResult img;
        try { img = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha); }
        catch (Exception e) { error = "The frame is not a readable JPEG: " + e.Message; return false; }

        if (img.Width == width && img.Height == height)
        {
            img.Data.AsSpan(0, width * height * 4).CopyTo(rgba);
            return true;
        }
        // Scale to the stream's size so the output texture keeps one size.
        for (int y = 0; y < height; y++)
        {
            int sy = (int)((long)y * img.Height / height);
            for (int x = 0; x < width; x++)
            {
                int sx = (int)((long)x * img.Width / width);
                img.Data.AsSpan((sy * img.Width + sx) * 4, 4).CopyTo(rgba.AsSpan((y * width + x) * 4));
            }
        }
        return true;
    }

    /// <summary>
    /// Returns the JPEG as an exact-length array, with the standard Huffman tables inserted before the first
    /// start-of-scan when the frame has none.
    /// </summary>
    internal static byte[] WithHuffmanTables(ReadOnlySpan<byte> jpeg)
    {
        int sos = FindScanWithoutTables(jpeg);
        if (sos < 0) return jpeg.ToArray();
        var result = new byte[jpeg.Length + StandardDht.Length];
        jpeg[..sos].CopyTo(result);
        StandardDht.CopyTo(result, sos);
        jpeg[sos..].CopyTo(result.AsSpan(sos + StandardDht.Length));
        return result;
    }

    /// <summary>Offset of the SOS marker when no DHT segment precedes it; -1 when the frame has its tables.</summary>
    internal static int FindScanWithoutTables(ReadOnlySpan<byte> jpeg)
    {
        if (jpeg.Length < 4 || jpeg[0] != 0xFF || jpeg[1] != 0xD8) throw new FormatException("The frame does not start with a JPEG marker.");
        int pos = 2;
        while (pos + 4 <= jpeg.Length)
        {
            if (jpeg[pos] != 0xFF) throw new FormatException("The JPEG frame has a damaged header.");
            byte marker = jpeg[pos + 1];
            if (marker == 0xFF) { pos++; continue; } // fill byte
            if (marker == 0xC4) return -1;
            if (marker == 0xDA) return pos;
            if (marker == 0xD9) break;
            if (marker is 0x01 or >= 0xD0 and <= 0xD7) { pos += 2; continue; } // markers without a length
            int len = (jpeg[pos + 2] << 8) | jpeg[pos + 3];
            if (len < 2) throw new FormatException("The JPEG frame has a damaged header.");
            pos += 2 + len;
        }
        throw new FormatException("The JPEG frame has no image data.");
    }

    /// <summary>The four standard tables (luminance and chrominance, DC and AC) as one DHT segment.</summary>
    internal static readonly byte[] StandardDht = BuildStandardDht();

    private static byte[] BuildStandardDht()
    {
        byte[] dcLumBits = { 0, 1, 5, 1, 1, 1, 1, 1, 1, 0, 0, 0, 0, 0, 0, 0 };
        byte[] dcChromBits = { 0, 3, 1, 1, 1, 1, 1, 1, 1, 1, 1, 0, 0, 0, 0, 0 };
        byte[] dcVals = { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11 };
        byte[] acLumBits = { 0, 2, 1, 3, 3, 2, 4, 3, 5, 5, 4, 4, 0, 0, 1, 0x7d };
        byte[] acLumVals =
        {
            0x01, 0x02, 0x03, 0x00, 0x04, 0x11, 0x05, 0x12, 0x21, 0x31, 0x41, 0x06, 0x13, 0x51, 0x61, 0x07,
            0x22, 0x71, 0x14, 0x32, 0x81, 0x91, 0xa1, 0x08, 0x23, 0x42, 0xb1, 0xc1, 0x15, 0x52, 0xd1, 0xf0,
            0x24, 0x33, 0x62, 0x72, 0x82, 0x09, 0x0a, 0x16, 0x17, 0x18, 0x19, 0x1a, 0x25, 0x26, 0x27, 0x28,
            0x29, 0x2a, 0x34, 0x35, 0x36, 0x37, 0x38, 0x39, 0x3a, 0x43, 0x44, 0x45, 0x46, 0x47, 0x48, 0x49,
            0x4a, 0x53, 0x54, 0x55, 0x56, 0x57, 0x58, 0x59, 0x5a, 0x63, 0x64, 0x65, 0x66, 0x67, 0x68, 0x69,
            0x6a, 0x73, 0x74, 0x75, 0x76, 0x77, 0x78, 0x79, 0x7a, 0x83, 0x84, 0x85, 0x86, 0x87, 0x88, 0x89,
            0x8a, 0x92, 0x93, 0x94, 0x95, 0x96, 0x97, 0x98, 0x99, 0x9a, 0xa2, 0xa3, 0xa4, 0xa5, 0xa6, 0xa7,
            0xa8, 0xa9, 0xaa, 0xb2, 0xb3, 0xb4, 0xb5, 0xb6, 0xb7, 0xb8, 0xb9, 0xba, 0xc2, 0xc3, 0xc4, 0xc5,
            0xc6, 0xc7, 0xc8, 0xc9, 0xca, 0xd2, 0xd3, 0xd4, 0xd5, 0xd6, 0xd7, 0xd8, 0xd9, 0xda, 0xe1, 0xe2,
            0xe3, 0xe4, 0xe5, 0xe6, 0xe7, 0xe8, 0xe9, 0xea, 0xf1, 0xf2, 0xf3, 0xf4, 0xf5, 0xf6, 0xf7, 0xf8,
            0xf9, 0xfa,
        };
        byte[] acChromBits = { 0, 2, 1, 2, 4, 4, 3, 4, 7, 5, 4, 4, 0, 1, 2, 0x77 };
        byte[] acChromVals =
        {
            0x00, 0x01, 0x02, 0x03, 0x11, 0x04, 0x05, 0x21, 0x31, 0x06, 0x12, 0x41, 0x51, 0x07, 0x61, 0x71,
            0x13, 0x22, 0x32, 0x81, 0x08, 0x14, 0x42, 0x91, 0xa1, 0xb1, 0xc1, 0x09, 0x23, 0x33, 0x52, 0xf0,
            0x15, 0x62, 0x72, 0xd1, 0x0a, 0x16, 0x24, 0x34, 0xe1, 0x25, 0xf1, 0x17, 0x18, 0x19, 0x1a, 0x26,
            0x27, 0x28, 0x29, 0x2a, 0x35, 0x36, 0x37, 0x38, 0x39, 0x3a, 0x43, 0x44, 0x45, 0x46, 0x47, 0x48,
            0x49, 0x4a, 0x53, 0x54, 0x55, 0x56, 0x57, 0x58, 0x59, 0x5a, 0x63, 0x64, 0x65, 0x66, 0x67, 0x68,
            0x69, 0x6a, 0x73, 0x74, 0x75, 0x76, 0x77, 0x78, 0x79, 0x7a, 0x82, 0x83, 0x84, 0x85, 0x86, 0x87,
            0x88, 0x89, 0x8a, 0x92, 0x93, 0x94, 0x95, 0x96, 0x97, 0x98, 0x99, 0x9a, 0xa2, 0xa3, 0xa4, 0xa5,
            0xa6, 0xa7, 0xa8, 0xa9, 0xaa, 0xb2, 0xb3, 0xb4, 0xb5, 0xb6, 0xb7, 0xb8, 0xb9, 0xba, 0xc2, 0xc3,
            0xc4, 0xc5, 0xc6, 0xc7, 0xc8, 0xc9, 0xca, 0xd2, 0xd3, 0xd4, 0xd5, 0xd6, 0xd7, 0xd8, 0xd9, 0xda,
            0xe2, 0xe3, 0xe4, 0xe5, 0xe6, 0xe7, 0xe8, 0xe9, 0xea, 0xf2, 0xf3, 0xf4, 0xf5, 0xf6, 0xf7, 0xf8,
            0xf9, 0xfa,
        };
        var tables = new (byte cls, byte[] bits, byte[] vals)[]
        {
            (0x00, dcLumBits, dcVals), (0x10, acLumBits, acLumVals), (0x01, dcChromBits, dcVals), (0x11, acChromBits, acChromVals),
        };
        var seg = new List<byte> { 0xFF, 0xC4, 0, 0 };
        foreach (var (cls, bits, vals) in tables)
        {
            int n = 0;
            foreach (var b in bits) n += b;
            if (n != vals.Length) throw new InvalidOperationException("Standard Huffman table is inconsistent.");
            seg.Add(cls);
            seg.AddRange(bits);
            seg.AddRange(vals);
        }
        int length = seg.Count - 2;
        seg[2] = (byte)(length >> 8);
        seg[3] = (byte)length;
        return seg.ToArray();
    }
}
