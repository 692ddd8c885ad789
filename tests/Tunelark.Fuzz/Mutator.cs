/*
 * Turns one input into a damaged copy by applying a few random edits in a row, each to the result
 * of the one before. Mutate chooses between byte edits and, for text inputs, edits that find a
 * number, a quoted string, a brace or a line and swap, add or drop something there. Every choice
 * comes from the Random passed in, so the same seed and the same order of calls give the same
 * outputs.
 */
using System.Buffers.Binary;
using System.Text;

namespace Tunelark.Fuzz;

/// <summary>
/// Changes inputs the way damaged and hostile files differ from good ones: flipped bits, boundary numbers in
/// binary fields, cut and repeated ranges; for text, numbers and values swapped for extreme or wrongly typed ones.
/// </summary>
public sealed class Mutator(Random random, bool text)
{
    /// <summary>
    /// Case 2 of MutateBytes keeps only the low byte of these, so 0x100, 0x8000 and 0x80000000 all
    /// write 0 there; case 3 writes the full 32 bits.
    /// </summary>
    private static readonly uint[] Words = { 0, 1, 2, 0x7F, 0x80, 0xFF, 0x100, 0x7FFF, 0x8000, 0xFFFF, 0x10000, 16384, 0x7FFFFFFF, 0x80000000, 0xFFFFFFFE, 0xFFFFFFFF };
    private static readonly string[] Numbers = { "0", "-1", "1e28", "-1e28", "1e308", "1e400", "-1e400", "99999999999999999999999", "2147483648", "-2147483649", "0.5", "NaN", "Infinity", "-Infinity", "1e-400", "100000000" };
    private static readonly string[] Values = { "[]", "{}", "null", "\"\"", "\"\\u0000\"", "\"a\\u0000b\"", "1", "true", "[[[]]]", "{\"$type\":5}", "{\"$type\":null}", "{\"$ref\":\"1\"}", "{\"$id\":[]}", "\"\\ud800\"", "\"\\udc00x\"", "\"../../x\"", "\"" + new string('x', 300) + "\"" };

    public byte[] Mutate(byte[] input)
    {
        var data = new List<byte>(input);
        int count = 1 + random.Next(text ? 3 : 4);
        for (int i = 0; i < count; i++)
        {
            if (text && random.Next(3) > 0) MutateText(data);
            else MutateBytes(data);
        }
        return data.ToArray();
    }

    private void MutateBytes(List<byte> d)
    {
        // An earlier edit can leave the list empty, and d[0] would then throw.
        if (d.Count == 0) { d.Add((byte)random.Next(256)); return; }
        int at = random.Next(d.Count);
        switch (random.Next(8))
        {
            case 0: d[at] ^= (byte)(1 << random.Next(8)); break;
            case 1: d[at] = (byte)random.Next(256); break;
            case 2: d[at] = (byte)Words[random.Next(Words.Length)]; break;
            case 3:
            {
                // A four-byte field must fit: with 10 bytes, 6 is the last usable position.
                if (at + 4 > d.Count) break;
                Span<byte> w = stackalloc byte[4];
                BinaryPrimitives.WriteUInt32LittleEndian(w, Words[random.Next(Words.Length)]);
                for (int k = 0; k < 4; k++) d[at + k] = w[k];
                break;
            }
            case 4: d.RemoveRange(at, Math.Min(d.Count - at, 1 + random.Next(64))); break;
            case 5:
            {
                int len = Math.Min(d.Count - at, 1 + random.Next(256));
                var copy = d.GetRange(at, len);
                d.InsertRange(random.Next(d.Count + 1), copy);
                break;
            }
            case 6: d.RemoveRange(at, d.Count - at); break;
            default:
            {
                var bytes = new byte[1 + random.Next(16)];
                random.NextBytes(bytes);
                d.InsertRange(at, bytes);
                break;
            }
        }
    }

    private void MutateText(List<byte> d)
    {
        // Bytes that are not valid UTF-8 decode to U+FFFD, so this round trip can change the data
        // even when the edit finds nothing to replace.
        string s = Encoding.UTF8.GetString(d.ToArray());
        if (s.Length == 0) return;
        string result = random.Next(6) switch
        {
            0 or 1 => ReplaceToken(s, IsNumberChar, Numbers[random.Next(Numbers.Length)]),
            2 => ReplaceQuoted(s, Values[random.Next(Values.Length)]),
            3 => ReplaceToken(s, IsNumberChar, Values[random.Next(Values.Length)]),
            4 => InsertAfterBrace(s),
            _ => RepeatLine(s),
        };
        d.Clear();
        d.AddRange(Encoding.UTF8.GetBytes(result));
    }

    private static bool IsNumberChar(char c) => c is >= '0' and <= '9' or '-' or '.' or 'e' or 'E' or '+';

    /// <summary>
    /// Looks for a digit from a random point to the end, then widens both ways: in {"x":-1.5} it
    /// finds 1 and replaces -1.5 whole. With no digit ahead the text comes back unchanged.
    /// </summary>
    private string ReplaceToken(string s, Func<char, bool> part, string with)
    {
        int start = random.Next(s.Length);
        int i = start;
        while (i < s.Length && !(s[i] is >= '0' and <= '9')) i++;
        if (i >= s.Length) return s;
        int b = i, e = i;
        while (b > 0 && part(s[b - 1])) b--;
        while (e < s.Length && part(s[e])) e++;
        return s[..b] + with + s[e..];
    }

    /// <summary>
    /// The first quote found may be a closing one: in {"a":"b"}, starting at index 3 replaces the
    /// quotes and colon between a and b.
    /// </summary>
    private string ReplaceQuoted(string s, string with)
    {
        int at = s.IndexOf('"', random.Next(s.Length));
        if (at < 0) return s;
        int end = s.IndexOf('"', at + 1);
        if (end < 0) return s;
        // Keys are followed by ':'; values are what we want to change, but keys changing is damage too.
        return s[..at] + with + s[(end + 1)..];
    }

    private string InsertAfterBrace(string s)
    {
        int at = s.IndexOf('{', random.Next(s.Length));
        if (at < 0) return s;
        string[] extras = { "\"$type\":5,", "\"$type\":{},", "\"$type\":[1],", "\"$id\":[],", "\"$ref\":1,", "\"$values\":{},", "\"x\":1e400," };
        return s[..(at + 1)] + extras[random.Next(extras.Length)] + s[(at + 1)..];
    }

    private string RepeatLine(string s)
    {
        var lines = s.Split('\n');
        // Text without a line break is doubled instead, giving two documents in a row.
        if (lines.Length < 2) return s + s;
        int i = random.Next(lines.Length);
        var list = new List<string>(lines);
        if (random.Next(2) == 0) list.Insert(i, lines[random.Next(lines.Length)]);
        else list.RemoveAt(i);
        return string.Join('\n', list);
    }
}
