using System.Text;
using Newtonsoft.Json;
using Tunelark.Platform;

namespace Tunelark.Content;

/// <summary>
/// Reading and writing the library's JSON records (<see cref="BundleMeta"/>, <see cref="SongMetaV2"/>,
/// <see cref="SongMeta"/>): compact UTF-8 without a byte-order mark, members in record order, colours as
/// {"r","g","b","a"} with names matched exactly. Files are written atomically.
/// </summary>
public static class LibraryRecords
{
    public const string ReadErrorLine = "Error whilst trying to read JSON file! ";

    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    public static readonly JsonSerializerSettings Settings = new()
    {
        Formatting = Formatting.None,
        ContractResolver = new FieldContractResolver(),
        Converters = { new LibraryColorConverter(), new FloatConverter() },
        FloatParseHandling = FloatParseHandling.Double,
        MissingMemberHandling = MissingMemberHandling.Ignore,
        NullValueHandling = NullValueHandling.Include,
        ObjectCreationHandling = ObjectCreationHandling.Replace,
        MetadataPropertyHandling = MetadataPropertyHandling.Ignore,
        DateParseHandling = DateParseHandling.None,
        MaxDepth = Json.MaxDepth,
    };

    /// <summary>The record as its file's whole text.</summary>
    public static string ToText<T>(T record) where T : class => JsonConvert.SerializeObject(record, Settings);

    /// <summary>
    /// A record from a file's whole text, through the records' JSON gate (<see cref="Json.TextProblem"/>). Null
    /// with <paramref name="error"/> set when the text yields no record (empty, the literal null), is not a JSON
    /// text the gate takes, or is not valid JSON for the record.
    /// </summary>
    public static T? FromText<T>(string? text, out string? error) where T : class
    {
        if (string.IsNullOrWhiteSpace(text)) { error = "the file is empty"; return null; }
        return FromBytes<T>(Json.Utf8Bytes(text), out error);
    }

    /// <summary>A record from a file's bytes (see <see cref="FromText{T}"/>); bytes that are not UTF-8 are refused.</summary>
    public static T? FromBytes<T>(ReadOnlySpan<byte> utf8, out string? error) where T : class =>
        Json.TryRead(utf8, Settings, out T? value, out error) ? value : null;

    /// <summary>Reads a record file; null with the reason when it is missing, unreadable or yields no record.</summary>
    public static T? Read<T>(string path, out string? error) where T : class =>
        Json.TryReadFile(path, Settings, out T? value, out error) ? value : null;

    /// <summary>Writes a record as its file's whole text, through the platform's atomic writer so a crash never leaves half of it.</summary>
    public static void Write<T>(string path, T record) where T : class =>
        AtomicFile.WriteAllBytes(Path.GetFullPath(path), Utf8NoBom.GetBytes(ToText(record)));
}

/// <summary>A colour as {"r","g","b","a"}: all four written in that order; on reading only those exact names count.</summary>
public sealed class LibraryColorConverter : JsonConverter<Color>
{
    public override Color ReadJson(JsonReader reader, Type objectType, Color existingValue, bool hasExistingValue, JsonSerializer serializer)
    {
        if (reader.TokenType == JsonToken.Null) return default;
        if (reader.TokenType != JsonToken.StartObject) throw new JsonSerializationException("A colour must be an object with r, g, b and a.");
        // Absent members keep the record's default; opacity defaults to opaque so a colour without "a" stays visible.
        float r = 0, g = 0, b = 0, a = 1;
        while (reader.Read() && reader.TokenType != JsonToken.EndObject)
        {
            if (reader.TokenType != JsonToken.PropertyName) continue;
            string key = (string)reader.Value!;
            reader.Read();
            switch (key)
            {
                case "r": r = ReadNumber(reader); break;
                case "g": g = ReadNumber(reader); break;
                case "b": b = ReadNumber(reader); break;
                case "a": a = ReadNumber(reader); break;
                default: reader.Skip(); break;
            }
        }
        return new Color(r, g, b, a);
    }

    // An integer past 2^63 arrives as a big integer: read from its digits, it rounds as the scan's reader rounds it.
    // Zero has one value in a record ("-0" and "-0.0" read as 0), so both readers agree on it.
    private static float ReadNumber(JsonReader reader) => ReadSigned(reader) + 0f;

    private static float ReadSigned(JsonReader reader) => reader.TokenType switch
    {
        JsonToken.Integer when reader.Value is System.Numerics.BigInteger big => float.Parse(big.ToString(System.Globalization.CultureInfo.InvariantCulture), System.Globalization.CultureInfo.InvariantCulture),
        JsonToken.Float or JsonToken.Integer => Convert.ToSingle(reader.Value, System.Globalization.CultureInfo.InvariantCulture),
        _ => throw new JsonSerializationException($"A colour member must be a number, found {reader.TokenType}."),
    };

    private static readonly ColorConverter Writer = new();

    // Written exactly as every other stored colour; only reading is stricter here.
    public override void WriteJson(JsonWriter writer, Color value, JsonSerializer serializer) => Writer.WriteJson(writer, value, serializer);
}
