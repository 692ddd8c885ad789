/*
 * Rejects damaged Vorbis headers and page positions by comparing each claimed size with the bytes
 * that are there, and reports the result as null or a reason. Check joins the first three packets
 * from their pages, then tests them in order, stopping at the first reason; the setup test walks
 * its packet bit by bit. CheckPositions is a separate pass that hops over page headers. Both need
 * a seekable stream and put its position back, but Check begins at the current position and
 * CheckPositions at byte 0.
 */
namespace Tunelark.Platform.Audio;

/// <summary>
/// Checks the three header packets of an Ogg Vorbis stream before the decoder reads them. The decoder allocates
/// what the headers claim (a comment of four gigabytes, codebooks of millions of entries) before it can see that
/// the packet is far shorter: a damaged header would take the machine's memory first and fail only afterwards.
/// </summary>
internal static class VorbisHeaderCheck
{
    /// <summary>Codebook entries (times dimensions) of one stream: real encoders use a few tens of thousands.</summary>
    public const long MaxCodebookValues = 4_000_000;

    /// <summary>Null when the headers are sound, otherwise why not.</summary>
    public static string? Check(Stream stream, out int sampleRate)
    {
        long start = stream.Position;
        sampleRate = 0;
        try
        {
            var packets = FirstPackets(stream, 3, out string? error);
            if (packets == null) return error;
            // Set before the packets are judged, so the caller can get a rate, even a zero or
            // negative one, along with an error.
            if (packets[0].Length >= 16) sampleRate = BitConverter.ToInt32(packets[0], 12);
            return Identification(packets[0]) ?? Comment(packets[1]) ?? Setup(packets[2]);
        }
        finally
        {
            stream.Position = start;
        }
    }

    /// <summary>
    /// Null when every page's sample position (granule) is one the stream could reach: at most
    /// <paramref name="maxFrames"/>, and at most what the bytes up to that page can hold. A position the stream
    /// cannot reach (a wrong count on the last page) sends the decoder into an endless loop.
    /// </summary>
    public static string? CheckPositions(Stream stream, long maxFrames, int maxFramesPerByte)
    {
        long start = stream.Position;
        try
        {
            var header = new byte[27];
            var lacing = new byte[255];
            long pos = 0, length = stream.Length;
            while (pos + 27 <= length)
            {
                stream.Position = pos;
                if (stream.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) < 27) break;
                if (header[0] != 'O' || header[1] != 'g' || header[2] != 'g' || header[3] != 'S') break;
                int segments = header[26];
                if (stream.ReadAtLeast(lacing.AsSpan(0, segments), segments, throwOnEndOfStream: false) < segments) break;
                long body = 0;
                for (int i = 0; i < segments; i++) body += lacing[i];
                // A page is 27 fixed bytes, its lacing table, then a body as long as the lacing
                // values' sum. At position 0 with lacing 255 and 10, the next page starts at 27 +
                // 2 + 265 = 294, so bodies are passed over unread.
                long end = pos + 27 + segments + body;
                long granule = BitConverter.ToInt64(header, 6);
                // A granule of -1 marks a page on which no packet ends, so it carries no position
                // to test. Taking the smaller of end and length keeps a last page that claims a
                // body beyond the stream from raising its own ceiling.
                if (granule != -1 && (granule < 0 || granule > maxFrames || granule > Math.Min(end, length) * maxFramesPerByte))
                    return "the Vorbis stream's sample count is damaged";
                pos = end;
            }
            return null;
        }
        finally
        {
            stream.Position = start;
        }
    }

    /// <summary>The first packets of the first logical stream, joined from its pages; null when the pages end first.</summary>
    private static List<byte[]>? FirstPackets(Stream stream, int count, out string? error)
    {
        error = null;
        var packets = new List<byte[]>(count);
        var current = new MemoryStream();
        var header = new byte[27];
        var lacing = new byte[255];
        int serial = 0;
        bool first = true;
        // A page header must lie wholly within the first 16 MiB of the stream, which bounds how
        // much is gathered when no packet ever ends.
        long limit = Math.Min(stream.Length, 16L * 1024 * 1024);
        while (packets.Count < count)
        {
            if (stream.Position + 27 > limit || stream.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) < 27) { error = "the Vorbis headers are cut short"; return null; }
            if (header[0] != 'O' || header[1] != 'g' || header[2] != 'g' || header[3] != 'S') { error = "the Ogg pages are damaged"; return null; }
            int pageSerial = BitConverter.ToInt32(header, 14);
            int segments = header[26];
            if (stream.ReadAtLeast(lacing.AsSpan(0, segments), segments, throwOnEndOfStream: false) < segments) { error = "the Vorbis headers are cut short"; return null; }
            // The first page picks the logical stream. Bodies of other streams' pages are still
            // read, to bring the position to the next page, but are dropped.
            bool mine = first || pageSerial == serial;
            if (first) { serial = pageSerial; first = false; }
            for (int s = 0; s < segments; s++)
            {
                int length = lacing[s];
                var body = new byte[length];
                if (stream.ReadAtLeast(body, body.Length, throwOnEndOfStream: false) < length) { error = "the Vorbis headers are cut short"; return null; }
                if (!mine) continue;
                current.Write(body);
                // A lacing value below 255 ends a packet, while 255 carries it on, even into the
                // next page. 600 bytes are laced 255, 255, 90, and 510 bytes need a closing 0:
                // 255, 255, 0.
                if (length < 255)
                {
                    packets.Add(current.ToArray());
                    current.SetLength(0);
                    if (packets.Count == count) break;
                }
            }
        }
        return packets;
    }

    private static string? Identification(byte[] p)
    {
        // The length test must come first here and in the other header checks, because IsHeader
        // indexes seven bytes without looking.
        if (p.Length < 30 || !IsHeader(p, 1)) return "the Vorbis identification header is damaged";
        int channels = p[11];
        int rate = BitConverter.ToInt32(p, 12);
        // One byte holds both block sizes as powers of two: 0xB8 gives 8 and 11, meaning 256 and
        // 2048 samples. With small at most large, the two outer bounds hold both within 6..13.
        int small = p[28] & 0x0F, large = p[28] >> 4;
        if (channels < 1 || rate < 1) return "the Vorbis stream has no channels or no sample rate";
        if (small < 6 || large > 13 || small > large) return "the Vorbis block sizes are invalid";
        return null;
    }

    private static string? Comment(byte[] p)
    {
        if (p.Length < 7 || !IsHeader(p, 3)) return "the Vorbis comment header is damaged";
        long pos = 7;
        if (!Skip(p, ref pos)) return "the Vorbis comment header claims more text than it holds";
        if (pos + 4 > p.Length) return "the Vorbis comment header is cut short";
        uint comments = BitConverter.ToUInt32(p, (int)pos);
        pos += 4;
        // Each comment takes at least its four length bytes, so 40 bytes left can hold no more
        // than 10. This also bounds the loop below.
        if (comments > (p.Length - pos) / 4) return "the Vorbis comment header claims more comments than it holds";
        for (uint i = 0; i < comments; i++)
            if (!Skip(p, ref pos)) return "the Vorbis comment header claims more text than it holds";
        return null;
    }

    /// <summary>
    /// Steps over a length-prefixed text. The sum is kept in a long, so a length near 4 GiB cannot
    /// wrap; on failure pos may lie past the end and must not be used.
    /// </summary>
    private static bool Skip(byte[] p, ref long pos)
    {
        if (pos + 4 > p.Length) return false;
        uint length = BitConverter.ToUInt32(p, (int)pos);
        pos += 4 + (long)length;
        return pos <= p.Length;
    }

    private static string? Setup(byte[] p)
    {
        if (p.Length < 8 || !IsHeader(p, 5)) return "the Vorbis setup header is damaged";
        var bits = new BitReader(p, 7);
        int codebooks = (int)bits.Read(8) + 1;
        long values = 0;
        for (int c = 0; c < codebooks; c++)
        {
            if (bits.Read(24) != 0x564342) return "a Vorbis codebook is damaged";
            long dims = bits.Read(16), entries = bits.Read(24);
            if (dims == 0 || entries == 0) return "a Vorbis codebook is empty";
            // The total runs over all codebooks, and is tested before the entry loops below so
            // that they stay bounded.
            values += entries * Math.Max(1, dims);
            if (values > MaxCodebookValues) return "the Vorbis codebooks are larger than any real stream's";
            if (bits.Read(1) == 0)
            {
                bool sparse = bits.Read(1) == 1;
                // Without the sparse flag each entry has a 5-bit length; with it, one bit first
                // says whether a length follows. The values are discarded, since only the reading
                // position matters.
                for (long e = 0; e < entries; e++)
                    if (!sparse || bits.Read(1) == 1) bits.Read(5);
            }
            else
            {
                bits.Read(5);
                long entry = 0;
                while (entry < entries)
                {
                    // Ordered lengths come as runs, each count as wide as the entries left
                    // require: with 10 left it takes 4 bits, and after a run of 6 the next takes
                    // 3.
                    entry += bits.Read(ILog(entries - entry));
                    // Past the end each read gives zero, so entry would stop growing and the loop
                    // would never finish.
                    if (bits.overrun) break;
                }
                if (entry > entries) return "a Vorbis codebook is damaged";
            }
            long lookup = bits.Read(4);
            if (lookup is 1 or 2)
            {
                bits.Read(32);
                bits.Read(32);
                int valueBits = (int)bits.Read(4) + 1;
                bits.Read(1);
                long lookupValues = lookup == 1 ? Lookup1Values(entries, dims) : entries * dims;
                // Compared with the whole packet's bits after its 7-byte start, before skipping; a
                // claim that passes can still overrun, which the test below catches.
                if (lookupValues * valueBits > (long)(p.Length - 7) * 8) return "a Vorbis codebook claims more values than it holds";
                bits.Skip(lookupValues * valueBits);
            }
            else if (lookup != 0) return "a Vorbis codebook is damaged";
            if (bits.overrun) return "the Vorbis setup header is cut short";
        }
        return null;
    }

    private static long Lookup1Values(long entries, long dims)
    {
        // Finds the largest r whose power dims is at most entries. The floating-point root can
        // land just under a whole number, as for 1000 entries in 3 dimensions, where 9 must be
        // raised to 10; the loops correct either way. dims must not be zero.
        long r = (long)Math.Floor(Math.Pow(entries, 1.0 / dims));
        while (r > 0 && Math.Pow(r, dims) > entries) r--;
        while (Math.Pow(r + 1, dims) <= entries) r++;
        return r;
    }

    /// <summary>
    /// Number of bits needed to write v: 0 gives 0, 7 gives 3, 8 gives 4.
    /// </summary>
    private static int ILog(long v)
    {
        int n = 0;
        while (v > 0) { n++; v >>= 1; }
        return n;
    }

    private static bool IsHeader(byte[] p, byte type) =>
        p[0] == type && p[1] == 'v' && p[2] == 'o' && p[3] == 'r' && p[4] == 'b' && p[5] == 'i' && p[6] == 's';


    /// <summary>Reads bits least significant first, as Vorbis packs them; past the end it reads zeros and says so.</summary>
    private sealed class BitReader(byte[] data, int startByte)
    {
        private long _bit = startByte * 8L;
        public bool overrun { get; private set; }

        public long Read(int count)
        {
            long value = 0;
            for (int i = 0; i < count; i++)
            {
                if (_bit >= data.Length * 8L) { overrun = true; return value; }
                // The first bit read becomes the lowest bit of the value: from a byte 0b0110,
                // Read(2) gives 2 and the next Read(2) gives 1.
                if ((data[_bit >> 3] >> (int)(_bit & 7) & 1) != 0) value |= 1L << i;
                _bit++;
            }
            return value;
        }

        public void Skip(long count)
        {
            _bit += count;
            // Ending exactly at the last bit is no overrun. Once set, the flag stays set, so
            // callers may test it after several reads.
            if (_bit > data.Length * 8L) overrun = true;
        }
    }
}
