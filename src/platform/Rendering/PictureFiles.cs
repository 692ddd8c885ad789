using System.Buffers.Binary;
using StbImageSharp;

namespace Tunelark.Platform;

/// <summary>
/// What picture files hold beyond their pixels: the turn a camera records in a JPEG's EXIF block (a phone photo
/// is stored on its side with a note of how to show it), and which kind of file a refused one is, so the refusal
/// can name it.
/// </summary>
public static class PictureFiles
{
    /// <summary>The EXIF orientation of a JPEG (1 to 8; 1 is as stored), 1 for anything else or when none is given.</summary>
    public static int Orientation(ReadOnlySpan<byte> file)
    {
        if (file.Length < 4 || file[0] != 0xFF || file[1] != 0xD8) return 1;
        int pos = 2;
        while (pos + 4 <= file.Length && file[pos] == 0xFF)
        {
            byte marker = file[pos + 1];
            if (marker == 0xD8 || marker is >= 0xD0 and <= 0xD7 || marker == 0x01) { pos += 2; continue; }
            if (marker == 0xDA || marker == 0xD9) break; // pixel data: no EXIF block after this
            int length = BinaryPrimitives.ReadUInt16BigEndian(file[(pos + 2)..]);
            if (length < 2 || pos + 2 + length > file.Length) break;
            var segment = file.Slice(pos + 4, length - 2);
            if (marker == 0xE1 && segment.Length > 14 && segment[..6].SequenceEqual("Exif\0\0"u8))
                return TiffOrientation(segment[6..]);
            pos += 2 + length;
        }
        return 1;
    }

    private static int TiffOrientation(ReadOnlySpan<byte> tiff)
    {
        bool little;
        if (tiff[0] == 'I' && tiff[1] == 'I') little = true;
        else if (tiff[0] == 'M' && tiff[1] == 'M') little = false;
        else return 1;
        if (U16(tiff, 2, little) != 42) return 1;
        uint ifd = U32(tiff, 4, little);
        if (ifd > (uint)tiff.Length - 2) return 1;
        int count = U16(tiff, (int)ifd, little);
        for (int i = 0; i < count; i++)
        {
            long entry = ifd + 2 + 12L * i;
            if (entry + 12 > tiff.Length) break;
            if (U16(tiff, (int)entry, little) != 0x0112) continue;
            int value = U16(tiff, (int)entry + 8, little);
            return value is >= 1 and <= 8 ? value : 1;
        }
        return 1;
    }

    private static ushort U16(ReadOnlySpan<byte> b, int at, bool little) =>
        little ? BinaryPrimitives.ReadUInt16LittleEndian(b[at..]) : BinaryPrimitives.ReadUInt16BigEndian(b[at..]);

    private static uint U32(ReadOnlySpan<byte> b, int at, bool little) =>
        little ? BinaryPrimitives.ReadUInt32LittleEndian(b[at..]) : BinaryPrimitives.ReadUInt32BigEndian(b[at..]);

    /// <summary>The size a picture shows at once turned: orientations 5 to 8 swap its sides.</summary>
    public static (int width, int height) ShownSize(int width, int height, int orientation) =>
        orientation >= 5 ? (height, width) : (width, height);

    /// <summary>Stored RGBA pixels turned and mirrored as the orientation says; the same array for orientation 1.</summary>
    public static byte[] Orient(byte[] rgba, int width, int height, int orientation)
    {
        if (orientation is < 2 or > 8) return rgba;
        int w = ShownSize(width, height, orientation).width;
        var turned = new byte[rgba.Length];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                // Where stored pixel (x, y) shows, for each of the EXIF orientations.
                (int nx, int ny) = orientation switch
                {
                    2 => (width - 1 - x, y),
                    3 => (width - 1 - x, height - 1 - y),
                    4 => (x, height - 1 - y),
                    5 => (y, x),
                    6 => (height - 1 - y, x),
                    7 => (height - 1 - y, width - 1 - x),
                    _ => (y, width - 1 - x),
                };
                Buffer.BlockCopy(rgba, (y * width + x) * 4, turned, (ny * w + nx) * 4, 4);
            }
        return turned;
    }

    /// <summary>A PNG or JPEG file decoded to RGBA as it is meant to be shown (EXIF orientation applied).</summary>
    public static (int width, int height, byte[] rgba) Decode(byte[] file)
    {
        var img = ImageResult.FromMemory(file, ColorComponents.RedGreenBlueAlpha);
        int orientation = Orientation(file);
        var (w, h) = ShownSize(img.Width, img.Height, orientation);
        return (w, h, Orient(img.Data, img.Width, img.Height, orientation));
    }

    /// <summary>
    /// Why a file whose header the decoder does not take cannot be used: the kind of picture it is when that can
    /// be told (a JPEG coding or another file format that is not supported), else that it is no PNG or JPEG picture.
    /// </summary>
    public static string Refusal(ReadOnlySpan<byte> head)
    {
        if (head.Length >= 4 && head[0] == 0xFF && head[1] == 0xD8)
        {
            int pos = 2;
            while (pos + 4 <= head.Length && head[pos] == 0xFF)
            {
                byte marker = head[pos + 1];
                if (marker == 0xD8 || marker is >= 0xD0 and <= 0xD7 || marker == 0x01) { pos += 2; continue; }
                switch (marker)
                {
                    case 0xC3 or 0xC7 or 0xCB or 0xCF: return "a lossless JPEG picture, which is not supported (only baseline and progressive JPEG are)";
                    case 0xC9 or 0xCA or 0xCD or 0xCE: return "an arithmetic-coded JPEG picture, which is not supported (only Huffman-coded baseline and progressive JPEG are)";
                    case 0xC5 or 0xC6: return "a hierarchical JPEG picture, which is not supported (only baseline and progressive JPEG are)";
                }
                if (marker == 0xDA || marker == 0xD9) break;
                int length = BinaryPrimitives.ReadUInt16BigEndian(head[(pos + 2)..]);
                if (length < 2) break;
                pos += 2 + length;
            }
            return "a damaged or unsupported JPEG picture";
        }
        if (head.Length >= 12 && head.StartsWith("RIFF"u8) && head[8..12].SequenceEqual("WEBP"u8)) return "a WebP picture; only PNG and JPEG pictures are supported";
        if (head.StartsWith("II*\0"u8) || head.StartsWith("MM\0*"u8)) return "a TIFF picture; only PNG and JPEG pictures are supported";
        if (head.Length >= 12 && head[4..8].SequenceEqual("ftyp"u8)) return "a HEIF or AVIF picture; only PNG and JPEG pictures are supported";
        if (head.StartsWith((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G'])) return "a damaged PNG picture";
        return "not a PNG or JPEG picture";
    }
}
