namespace Tunelark.Platform.Audio;

/// <summary>Ogg page checksums, and the end-of-stream sample count a decoder must not be left to trust.</summary>
internal static class OggPages
{
    private static readonly uint[] Table = BuildTable();

    private static uint[] BuildTable()
    {
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint r = i << 24;
            for (int k = 0; k < 8; k++) r = (r & 0x80000000) != 0 ? (r << 1) ^ 0x04C11DB7 : r << 1;
            t[i] = r;
        }
        return t;
    }

    /// <summary>
    /// Moves <paramref name="pos"/> to the next page ("OggS") whose header and segment table are all in the buffer;
    /// false when there is none. Its body is <paramref name="bodyLength"/> bytes after the segment table.
    /// </summary>
    private static bool FindPage(byte[] data, ref int pos, out int segments, out int bodyLength)
    {
        segments = bodyLength = 0;
        while (pos + 27 <= data.Length)
        {
            if (data[pos] != 'O' || data[pos + 1] != 'g' || data[pos + 2] != 'g' || data[pos + 3] != 'S') { pos++; continue; }
            segments = data[pos + 26];
            if (pos + 27 + segments > data.Length) return false;
            for (int s = 0; s < segments; s++) bodyLength += data[pos + 27 + s];
            return true;
        }
        return false;
    }

    /// <summary>
    /// Rewrites the checksum of every page in the buffer (after its bytes were changed on purpose); the offsets of
    /// the checksum bytes that changed are added to <paramref name="changed"/> when given.
    /// </summary>
    public static void FixChecksums(byte[] data, List<long>? changed = null)
    {
        int pos = 0;
        while (FindPage(data, ref pos, out int segments, out int bodyLength))
        {
            int end = Math.Min(data.Length, pos + 27 + segments + bodyLength);
            uint old = BitConverter.ToUInt32(data, pos + 22);
            data[pos + 22] = data[pos + 23] = data[pos + 24] = data[pos + 25] = 0;
            uint crc = 0;
            for (int i = pos; i < end; i++) crc = (crc << 8) ^ Table[((crc >> 24) ^ data[i]) & 0xFF];
            data[pos + 22] = (byte)crc;
            data[pos + 23] = (byte)(crc >> 8);
            data[pos + 24] = (byte)(crc >> 16);
            data[pos + 25] = (byte)(crc >> 24);
            if (changed != null)
                for (int b = 0; b < 4; b++)
                    if ((byte)(old >> (8 * b)) != data[pos + 22 + b]) changed.Add(pos + 22 + b);
            pos = end;
        }
    }

    /// <summary>
    /// Clears the end-of-stream mark of every page so marked and returns the last such page's sample position
    /// (-1 when none). The decoder trims its last packet by that position; a position that does not fit
    /// what the packets decode to (a damaged count, a changed block size, changed audio bytes) makes its trimming
    /// loop without end, so the caller trims by the returned position itself and the decoder ends at the data's end.
    /// The offsets of the bytes it changes are added to <paramref name="changed"/> when given.
    /// </summary>
    public static long TakeEndPositions(byte[] data, List<long>? changed = null)
    {
        long last = -1;
        int pos = 0;
        bool marked = false;
        while (FindPage(data, ref pos, out int segments, out int body))
        {
            long granule = BitConverter.ToInt64(data, pos + 6);
            if ((data[pos + 5] & 4) != 0)
            {
                if (granule != -1) last = granule;
                data[pos + 5] &= unchecked((byte)~4);
                changed?.Add(pos + 5);
                marked = true;
            }
            pos += 27 + segments + body;
        }
        if (marked) FixChecksums(data, changed);
        return last;
    }

    /// <summary>
    /// Where each link of a chained file starts (streams one after the other, as joining two files makes): the
    /// first page, then every beginning-of-stream page that follows a page of the link before. The beginning pages
    /// of streams multiplexed together sit side by side at a link's start and do not split it.
    /// </summary>
    public static List<int> LinkStarts(byte[] data)
    {
        var starts = new List<int>();
        int pos = 0;
        bool afterContent = false;
        while (FindPage(data, ref pos, out int segments, out int body))
        {
            bool beginning = (data[pos + 5] & 2) != 0;
            if (starts.Count == 0 || (beginning && afterContent)) starts.Add(pos);
            afterContent = !beginning;
            pos += 27 + segments + body;
        }
        return starts;
    }
}
