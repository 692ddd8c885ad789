using System.Text.Json;
using Tunelark.Platform;

namespace Tunelark.Content;

/// <summary>
/// Reads a second-generation "meta.json" straight from its UTF-8 bytes, for the library scan, which reads one per
/// song: the same rules as <see cref="LibraryRecords"/> (keys by name, exact match first, then ignoring case;
/// unknown keys skipped; colour members by their exact names; maps in file order; the literal null is no record;
/// the records' JSON gate first) without building a general object model. A differential fuzz target holds the
/// two readers to the same answer on every input.
/// </summary>
public static class SongMetaV2Reader
{
    /// <summary>
    /// Comments are skipped by the reader, so the loops below meet no comment tokens.
    /// </summary>
    private static readonly JsonReaderOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>The record, or null with the reason when the bytes yield no record or are not valid JSON for it.</summary>
    public static SongMetaV2? Read(ReadOnlySpan<byte> utf8, out string? error)
    {
        error = Json.TextProblem(utf8);
        if (error != null) return null;
        if (utf8.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) utf8 = utf8[3..];
        try
        {
            var reader = new Utf8JsonReader(utf8, Options);
            if (!reader.Read()) { error = "the file is empty"; return null; }
            if (reader.TokenType == JsonTokenType.Null) { error = "the file holds no record"; return null; }
            if (reader.TokenType != JsonTokenType.StartObject) { error = $"expected an object, found {reader.TokenType}"; return null; }
            var meta = new SongMetaV2();
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                if (reader.TokenType != JsonTokenType.PropertyName) continue;
                int key = Key(ref reader);
                reader.Read();
                switch (key)
                {
                    case 0: meta.songName = ReadString(ref reader); break;
                    case 1: meta.songCredits = ReadCredits(ref reader); break;
                    case 2: meta.songDifficulties = ReadDifficulties(ref reader); break;
                    case 3: meta.songDescription = ReadString(ref reader); break;
                    default: reader.Skip(); break;
                }
            }
            return meta;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>
    /// The index of a key is its case number in Read, so the two must be changed together.
    /// </summary>
    private static readonly string[] Keys = { "Song Name", "Song Credits", "Song Difficulties", "Song Description" };

    /// <summary>
    /// The first pass compares in place without creating a string; only a name such as "song name"
    /// reaches the second, where it gives 0. An unknown name gives -1.
    /// </summary>
    private static int Key(ref Utf8JsonReader reader)
    {
        for (int i = 0; i < Keys.Length; i++) if (reader.ValueTextEquals(Keys[i])) return i;
        string name = reader.GetString()!;
        for (int i = 0; i < Keys.Length; i++) if (string.Equals(name, Keys[i], StringComparison.OrdinalIgnoreCase)) return i;
        return -1;
    }

    /// <summary>
    /// Numbers and booleans keep their spelling in the file, so 1.50 becomes "1.50". An object or
    /// array throws, which rejects the whole record.
    /// </summary>
    private static string? ReadString(ref Utf8JsonReader reader) => reader.TokenType switch
    {
        JsonTokenType.String => reader.GetString(),
        JsonTokenType.Null => null,
        JsonTokenType.Number or JsonTokenType.True or JsonTokenType.False => System.Text.Encoding.UTF8.GetString(reader.ValueSpan),
        _ => throw new JsonException($"expected a text, found {reader.TokenType}"),
    };

    private static OrderedDictionary<string, string>? ReadCredits(ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.Null) return null;
        if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException("\"Song Credits\" must be an object");
        var map = new OrderedDictionary<string, string>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            string role = reader.GetString()!;
            reader.Read();
            // A repeated role overwrites the earlier name, and a null name is stored as null.
            map[role] = ReadString(ref reader)!;
        }
        return map;
    }

    private static OrderedDictionary<string, Color>? ReadDifficulties(ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.Null) return null;
        if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException("\"Song Difficulties\" must be an object");
        var map = new OrderedDictionary<string, Color>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            string name = reader.GetString()!;
            reader.Read();
            map[name] = ReadColor(ref reader);
        }
        return map;
    }

    private static Color ReadColor(ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.Null) return default;
        if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException("a colour must be an object with r, g, b and a");
        float r = 0, g = 0, b = 0, a = 1;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            var which = reader.ValueTextEquals("r") ? 0 : reader.ValueTextEquals("g") ? 1 : reader.ValueTextEquals("b") ? 2 : reader.ValueTextEquals("a") ? 3 : -1;
            reader.Read();
            if (which < 0) { reader.Skip(); continue; }
            if (reader.TokenType != JsonTokenType.Number) throw new JsonException($"a colour member must be a number, found {reader.TokenType}");
            // Zero has one value in a record: "-0" reads as 0, as the general reader's integers do.
            float v = reader.GetSingle() + 0f;
            switch (which)
            {
                case 0: r = v; break;
                case 1: g = v; break;
                case 2: b = v; break;
                default: a = v; break;
            }
        }
        return new Color(r, g, b, a);
    }
}
