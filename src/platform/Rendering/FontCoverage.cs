using System.Buffers.Binary;

namespace Tunelark.Platform;

/// <summary>
/// Which characters a TrueType or OpenType font file has glyphs for, read from its character map ("cmap", the
/// Unicode subtables of format 4 and 12). Only the file's header and that table are read.
/// </summary>
public sealed class FontCoverage
{
    // Covered code points as sorted, non-overlapping inclusive ranges.
    private readonly int[] _starts, _ends;

    private FontCoverage(List<(int start, int end)> ranges)
    {
        ranges.Sort((a, b) => a.start.CompareTo(b.start));
        var merged = new List<(int start, int end)>();
        foreach (var r in ranges)
        {
            if (merged.Count > 0 && r.start <= merged[^1].end + 1) merged[^1] = (merged[^1].start, Math.Max(merged[^1].end, r.end));
            else merged.Add(r);
        }
        _starts = new int[merged.Count];
        _ends = new int[merged.Count];
        for (int i = 0; i < merged.Count; i++) (_starts[i], _ends[i]) = merged[i];
    }

    public bool Has(int codepoint)
    {
        int i = Array.BinarySearch(_starts, codepoint);
        if (i >= 0) return true;
        i = ~i - 1;
        return i >= 0 && codepoint <= _ends[i];
    }

    private const uint TrueTypeVersion = 0x00010000, TrueTag = 0x74727565, OpenTypeTag = 0x4F54544F, CollectionTag = 0x74746366;

    /// <summary>
    /// The coverage of a font file (for a collection, ".ttc", of its first face), or null when it is not a font
    /// file this reader can use.
    /// </summary>
    public static FontCoverage? Read(string path)
    {
        try
        {
            // Only the headers and the character map are read: a large collection costs little.
            using var f = File.OpenRead(path);
            var head = new byte[16];
            if (f.Read(head, 0, 16) < 12) return null;
            long face = 0;
            if (BinaryPrimitives.ReadUInt32BigEndian(head) == CollectionTag)
            {
                face = BinaryPrimitives.ReadUInt32BigEndian(head.AsSpan(12));
                f.Position = face;
                if (f.Read(head, 0, 12) != 12) return null;
            }
            uint version = BinaryPrimitives.ReadUInt32BigEndian(head);
            if (version != TrueTypeVersion && version != TrueTag && version != OpenTypeTag) return null;
            int tables = BinaryPrimitives.ReadUInt16BigEndian(head.AsSpan(4));
            var dir = new byte[tables * 16];
            f.Position = face + 12;
            if (f.Read(dir, 0, dir.Length) != dir.Length) return null;
            for (int t = 0; t < tables; t++)
            {
                var rec = dir.AsSpan(t * 16, 16);
                if (rec[0] != 'c' || rec[1] != 'm' || rec[2] != 'a' || rec[3] != 'p') continue;
                long offset = BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
                int length = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(rec[12..]), 16 * 1024 * 1024);
                if (offset + length > f.Length) return null;
                var cmap = new byte[length];
                f.Position = offset;
                f.ReadExactly(cmap);
                return FromCmap(cmap);
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or EndOfStreamException)
        {
            return null;
        }
    }

    /// <summary>Where the first face's table directory starts in a font or collection file, and its table count.</summary>
    private static bool FindFace(byte[] data, out int face, out int tables)
    {
        face = 0;
        tables = 0;
        if (data.Length < 12) return false;
        uint version = BinaryPrimitives.ReadUInt32BigEndian(data);
        if (version == CollectionTag)
        {
            if (data.Length < 16 || BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(8)) == 0) return false;
            long first = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(12));
            if (first + 12 > data.Length) return false;
            face = (int)first;
            version = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(face));
        }
        // TrueType outlines (1.0 or "true") or CFF ("OTTO").
        if (version != TrueTypeVersion && version != TrueTag && version != OpenTypeTag) return false;
        tables = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(face + 4));
        return face + 12 + tables * 16 <= data.Length;
    }

    /// <summary>
    /// The bytes of a font file ready for the rasteriser, which reads single fonts only: a ".ttf" or ".otf" as it
    /// is; of a collection, its first face rebuilt as a font of its own. Null when the file is no usable font.
    /// </summary>
    public static byte[]? LoadFaceBytes(string path)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or OutOfMemoryException) { return null; }
        if (!FindFace(data, out int face, out int tables)) return null;
        if (face == 0) return data;
        // One face: its header, its table records with offsets into the new file, then each table (4-byte aligned).
        int headerSize = 12 + tables * 16;
        long size = headerSize;
        for (int t = 0; t < tables; t++)
        {
            var rec = data.AsSpan(face + 12 + t * 16, 16);
            long offset = BinaryPrimitives.ReadUInt32BigEndian(rec[8..]), length = BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
            if (offset + length > data.Length) return null;
            size += (length + 3) & ~3L;
        }
        if (size > int.MaxValue) return null;
        var result = new byte[size];
        data.AsSpan(face, headerSize).CopyTo(result);
        int at = headerSize;
        for (int t = 0; t < tables; t++)
        {
            int rec = face + 12 + t * 16;
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec + 8)), length = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec + 12));
            data.AsSpan(offset, length).CopyTo(result.AsSpan(at));
            BinaryPrimitives.WriteUInt32BigEndian(result.AsSpan(12 + t * 16 + 8), (uint)at);
            at += (length + 3) & ~3;
        }
        return result;
    }

    /// <summary>The coverage described by a "cmap" table, or null when it has no Unicode subtable of a known format.</summary>
    public static FontCoverage? FromCmap(ReadOnlySpan<byte> cmap)
    {
        if (cmap.Length < 4) return null;
        int count = BinaryPrimitives.ReadUInt16BigEndian(cmap[2..]);
        int best = -1, bestRank = 0;
        for (int i = 0; i < count; i++)
        {
            int at = 4 + i * 8;
            if (at + 8 > cmap.Length) break;
            int platform = BinaryPrimitives.ReadUInt16BigEndian(cmap[at..]);
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(cmap[(at + 2)..]);
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(cmap[(at + 4)..]);
            if (offset < 0 || offset + 2 > cmap.Length) continue;
            int format = BinaryPrimitives.ReadUInt16BigEndian(cmap[offset..]);
            // Full Unicode (format 12) before the basic plane (format 4); Windows and Unicode platforms only.
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            int rank = !unicode ? 0 : format == 12 ? 2 : format == 4 ? 1 : 0;
            if (rank > bestRank) { bestRank = rank; best = offset; }
        }
        if (best < 0) return null;
        var ranges = new List<(int, int)>();
        var table = cmap[best..];
        if (BinaryPrimitives.ReadUInt16BigEndian(table) == 12) ReadFormat12(table, ranges);
        else ReadFormat4(table, ranges);
        return new FontCoverage(ranges);
    }

    private static void ReadFormat12(ReadOnlySpan<byte> t, List<(int, int)> ranges)
    {
        if (t.Length < 16) return;
        long groups = BinaryPrimitives.ReadUInt32BigEndian(t[12..]);
        for (long g = 0; g < groups; g++)
        {
            int at = 16 + (int)g * 12;
            if (at + 12 > t.Length) break;
            int start = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(t[at..]), 0x10FFFF);
            int end = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(t[(at + 4)..]), 0x10FFFF);
            uint glyph = BinaryPrimitives.ReadUInt32BigEndian(t[(at + 8)..]);
            if (glyph == 0) start++; // glyph 0 is the "missing" glyph
            if (end >= start) ranges.Add((start, end));
        }
    }

    private static void ReadFormat4(ReadOnlySpan<byte> t, List<(int, int)> ranges)
    {
        if (t.Length < 14) return;
        int segs = BinaryPrimitives.ReadUInt16BigEndian(t[6..]) / 2;
        int ends = 14, starts = ends + segs * 2 + 2, deltas = starts + segs * 2, rangeOffsets = deltas + segs * 2;
        if (rangeOffsets + segs * 2 > t.Length) return;
        for (int s = 0; s < segs; s++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(t[(ends + s * 2)..]);
            int start = BinaryPrimitives.ReadUInt16BigEndian(t[(starts + s * 2)..]);
            int delta = BinaryPrimitives.ReadInt16BigEndian(t[(deltas + s * 2)..]);
            int rangeOffsetAt = rangeOffsets + s * 2;
            int rangeOffset = BinaryPrimitives.ReadUInt16BigEndian(t[rangeOffsetAt..]);
            int runStart = -1;
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    int at = rangeOffsetAt + rangeOffset + (c - start) * 2;
                    glyph = at + 2 <= t.Length ? BinaryPrimitives.ReadUInt16BigEndian(t[at..]) : 0;
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) { if (runStart < 0) runStart = c; }
                else if (runStart >= 0) { ranges.Add((runStart, c - 1)); runStart = -1; }
            }
            if (runStart >= 0) ranges.Add((runStart, Math.Min(end, 0xFFFE)));
        }
    }
}
