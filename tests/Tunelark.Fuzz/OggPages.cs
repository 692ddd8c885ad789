namespace Tunelark.Fuzz;

/// <summary>
/// Rewrites the checksum of every Ogg page in a buffer. Without it almost every changed byte would only make the
/// decoder drop a page; with it, changed headers, sample counts and packets reach the decoder itself.
/// </summary>
public static class OggPages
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

    public static void FixChecksums(byte[] data)
    {
        int pos = 0;
        while (pos + 27 <= data.Length)
        {
            if (data[pos] != 'O' || data[pos + 1] != 'g' || data[pos + 2] != 'g' || data[pos + 3] != 'S') { pos++; continue; }
            int segments = data[pos + 26];
            int headerLength = 27 + segments;
            if (pos + headerLength > data.Length) return;
            int bodyLength = 0;
            for (int s = 0; s < segments; s++) bodyLength += data[pos + 27 + s];
            int end = Math.Min(data.Length, pos + headerLength + bodyLength);
            data[pos + 22] = data[pos + 23] = data[pos + 24] = data[pos + 25] = 0;
            uint crc = 0;
            for (int i = pos; i < end; i++) crc = (crc << 8) ^ Table[((crc >> 24) ^ data[i]) & 0xFF];
            data[pos + 22] = (byte)crc;
            data[pos + 23] = (byte)(crc >> 8);
            data[pos + 24] = (byte)(crc >> 16);
            data[pos + 25] = (byte)(crc >> 24);
            pos = end;
        }
    }
}
