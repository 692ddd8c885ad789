/*
 * Picks a parser from a file's leading bytes rather than its extension, and treats whatever is
 * neither Ogg nor RIFF as a possible ID3 carrier. Read opens the file and hands the same stream to
 * one private reader, which moves its position as it goes. Text from every format passes through
 * Clean before it is returned. The readers let exceptions escape, because Read turns them into a
 * pair of empty strings. No state is kept between calls.
 */
using System.Text;
using NVorbis;

namespace Tunelark.Platform.Audio;

/// <summary>
/// The title and artist a sound file names itself with: Vorbis comments of an OGG, the ID3v2 (TIT2, TPE1) or
/// ID3v1 tag of an MP3, the LIST/INFO chunk (INAM, IART) of a WAV. Empty strings where the file says nothing.
/// Tags are outside text: control characters are dropped and the length is bounded.
/// </summary>
public static class AudioTags
{
    public const int MaxLength = 120;

    public static (string title, string artist) Read(string path)
    {
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            var head = new byte[12];
            int got = file.Read(head, 0, head.Length);
            // The Vorbis reader and ReadId3 both parse from the current position, so the probed
            // bytes must be given back first.
            file.Position = 0;
            if (got >= 4 && head[0] == 'O' && head[1] == 'g' && head[2] == 'g' && head[3] == 'S')
            {
                using var reader = new VorbisReader(file, closeOnDispose: false);
                return (Clean(reader.Tags.Title), Clean(reader.Tags.Artist));
            }
            if (got >= 12 && head[0] == 'R' && head[1] == 'I' && head[2] == 'F' && head[3] == 'F') return ReadWavInfo(file);
            return ReadId3(file);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A tag that cannot be read names nothing; the sound itself is checked by the decoder.
            return ("", "");
        }
    }

    private static (string, string) ReadId3(FileStream file)
    {
        var head = new byte[10];
        if (file.Read(head, 0, 10) == 10 && head[0] == 'I' && head[1] == 'D' && head[2] == '3' && head[3] is 3 or 4)
        {
            // Four bytes of seven bits each, high bit ignored: 00 00 02 01 gives 2 * 128 + 1 =
            // 257.
            int size = ((head[6] & 0x7F) << 21) | ((head[7] & 0x7F) << 14) | ((head[8] & 0x7F) << 7) | (head[9] & 0x7F);
            // The stated size can reach 256 MiB, so the allocation is capped at 1 MiB; frames
            // beyond that are not looked at.
            var tag = new byte[Math.Min(size, 1 << 20)];
            int got = file.Read(tag, 0, tag.Length);
            string title = "", artist = "";
            int p = 0;
            // A zero byte where a frame id should start is padding and ends the walk.
            while (p + 10 <= got && tag[p] != 0)
            {
                string id = Encoding.ASCII.GetString(tag, p, 4);
                // Version 4 stores frame sizes in seven-bit bytes, version 3 as a plain big-endian
                // number: 00 00 02 01 is 257 in the first and 513 in the second.
                int len = head[3] == 4
                    ? ((tag[p + 4] & 0x7F) << 21) | ((tag[p + 5] & 0x7F) << 14) | ((tag[p + 6] & 0x7F) << 7) | (tag[p + 7] & 0x7F)
                    : (tag[p + 4] << 24) | (tag[p + 5] << 16) | (tag[p + 6] << 8) | tag[p + 7];
                // A version 3 size with its top bit set comes out negative. Leaving the loop
                // instead of throwing keeps a title already found.
                if (len < 0 || p + 10 + len > got) break;
                if (id == "TIT2" && title.Length == 0) title = Id3Text(tag.AsSpan(p + 10, len));
                if (id == "TPE1" && artist.Length == 0) artist = Id3Text(tag.AsSpan(p + 10, len));
                p += 10 + len;
            }
            // One filled field is enough to skip ID3v1, and the other then stays empty.
            if (title.Length > 0 || artist.Length > 0) return (title, artist);
        }
        // ID3v1: the last 128 bytes, "TAG", 30 bytes of title, 30 of artist.
        if (file.Length < 128) return ("", "");
        file.Position = file.Length - 128;
        var v1 = new byte[128];
        if (file.Read(v1, 0, 128) < 128 || v1[0] != 'T' || v1[1] != 'A' || v1[2] != 'G') return ("", "");
        return (Clean(Latin1(v1.AsSpan(3, 30))), Clean(Latin1(v1.AsSpan(33, 30))));
    }

    private static string Latin1(ReadOnlySpan<byte> b)
    {
        int end = b.IndexOf((byte)0);
        return Encoding.Latin1.GetString(end < 0 ? b : b[..end]);
    }

    private static string Id3Text(ReadOnlySpan<byte> frame)
    {
        // The first byte selects the encoding, so a shorter frame has no text.
        if (frame.Length < 2) return "";
        var body = frame[1..];
        bool bigEndian = false;
        var utf16 = frame[0] == 1 ? StripBom(body, out bigEndian) : body;
        string text = frame[0] switch
        {
            1 => (bigEndian ? Encoding.BigEndianUnicode : Encoding.Unicode).GetString(utf16),
            2 => Encoding.BigEndianUnicode.GetString(body[..(body.Length & ~1)]),
            3 => Encoding.UTF8.GetString(body),
            _ => Encoding.Latin1.GetString(body),
        };
        // Only the text before the first NUL counts, which drops a terminator and any further
        // values.
        int nul = text.IndexOf('\0');
        return Clean(nul < 0 ? text : text[..nul]);
    }

    private static ReadOnlySpan<byte> StripBom(ReadOnlySpan<byte> b, out bool bigEndian)
    {
        bigEndian = b.Length >= 2 && b[0] == 0xFE && b[1] == 0xFF;
        bool bom = b.Length >= 2 && ((b[0] == 0xFF && b[1] == 0xFE) || bigEndian);
        var rest = bom ? b[2..] : b;
        // Rounds down to whole two-byte units: 7 bytes become 6.
        return rest[..(rest.Length & ~1)];
    }

    private static (string, string) ReadWavInfo(FileStream file)
    {
        var chunk = new byte[8];
        file.Position = 12;
        string title = "", artist = "";
        while (file.Read(chunk, 0, 8) == 8)
        {
            uint size = BitConverter.ToUInt32(chunk, 4);
            // Taken before the body is read, so the walk advances the same way whether or not the
            // chunk is parsed. Odd sizes carry a pad byte: size 5 skips 6.
            long next = file.Position + size + (size & 1);
            if (chunk[0] == 'L' && chunk[1] == 'I' && chunk[2] == 'S' && chunk[3] == 'T' && size >= 4 && size < 1 << 20)
            {
                var list = new byte[size];
                file.ReadExactly(list);
                if (list[0] == 'I' && list[1] == 'N' && list[2] == 'F' && list[3] == 'O')
                    for (int p = 4; p + 8 <= list.Length;)
                    {
                        string id = Encoding.ASCII.GetString(list, p, 4);
                        // Clamped to the bytes left in the list, so an oversized entry yields what
                        // is there and ends the loop.
                        int len = (int)Math.Min(BitConverter.ToUInt32(list, p + 4), (uint)(list.Length - p - 8));
                        string value = Clean(Latin1(list.AsSpan(p + 8, len)));
                        // A later entry replaces an earlier one, unlike the ID3 frames, where the
                        // first non-empty one wins.
                        if (id == "INAM") title = value;
                        if (id == "IART") artist = value;
                        p += 8 + len + (len & 1);
                    }
            }
            if (next > file.Length) break;
            file.Position = next;
        }
        return (title, artist);
    }

    private static string Clean(string? s)
    {
        if (string.IsNullOrEmpty(s)) return "";
        var b = new StringBuilder(Math.Min(s.Length, MaxLength));
        foreach (char c in s)
        {
            // Counts kept characters only; trimming comes afterwards, so the result can be shorter
            // than the limit.
            if (b.Length >= MaxLength) break;
            if (!char.IsControl(c)) b.Append(c);
        }
        return b.ToString().Trim();
    }
}
