using System.Globalization;
using System.Numerics;
using Newtonsoft.Json;
using Newtonsoft.Json.Converters;
using Newtonsoft.Json.Serialization;

namespace Tunelark.Platform;

/// <summary>
/// JSON settings for stored records: fields by name in declaration order, colours {"r","g","b","a"}, vectors
/// {"x","y"(,"z")}, quaternions {"x","y","z","w"}, floats that read back exactly and always with a decimal point,
/// enumerations written by name and read from a name or a number. Compact form for stored data, indented (two spaces) for humans.
/// </summary>
public static class Json
{
    /// <summary>
    /// Used for all reading as well as compact writing, since the formatting setting affects only
    /// output. Both static settings are shared and mutable: changing one at run time changes every
    /// later call that uses it.
    /// </summary>
    public static readonly JsonSerializerSettings Compact = Create(Formatting.None);
    public static readonly JsonSerializerSettings Indented = Create(Formatting.Indented);

    public static JsonSerializerSettings Create(Formatting formatting) => new()
    {
        Formatting = formatting,
        ContractResolver = new FieldContractResolver(),
        Converters = { new ColorConverter(), new Vector2Converter(), new Vector3Converter(), new QuaternionConverter(), new FloatConverter(), new KeyCodeConverter(), new StringEnumConverter { AllowIntegerValues = true } },
        FloatParseHandling = FloatParseHandling.Double,
        MissingMemberHandling = MissingMemberHandling.Ignore,
        NullValueHandling = NullValueHandling.Include,
        ObjectCreationHandling = ObjectCreationHandling.Replace,
        MetadataPropertyHandling = MetadataPropertyHandling.Ignore,
        DateParseHandling = DateParseHandling.None,
        MaxDepth = MaxDepth,
    };

    /// <summary>The library's own member names and forms, for records that need no converters, read the safe way.</summary>
    public static readonly JsonSerializerSettings Plain = new()
    {
        MetadataPropertyHandling = MetadataPropertyHandling.Ignore,
        DateParseHandling = DateParseHandling.None,
        MaxDepth = MaxDepth,
    };

    /// <summary>Deepest nesting of objects and arrays a record may have.</summary>
    public const int MaxDepth = 64;

    private static readonly System.Text.UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private static readonly System.Text.Json.JsonReaderOptions GateOptions = new()
    {
        CommentHandling = System.Text.Json.JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = MaxDepth,
    };

    /// <summary>
    /// Why <paramref name="utf8"/> is not one JSON text that a record may be read from, or null when it is. Every
    /// record of the game passes this gate before it is read, so all readers take the same texts: standard JSON
    /// (comments and trailing commas allowed), UTF-8 (a leading byte-order mark is skipped) with every text value
    /// valid (no lone surrogates), nesting at most <see cref="MaxDepth"/> deep, one value and nothing after it.
    /// "$type", "$ref", "$id" and "$values" are plain keys that no record reads, but one holding anything other
    /// than text marks a damaged record and is refused.
    /// </summary>
    public static string? TextProblem(ReadOnlySpan<byte> utf8)
    {
        if (utf8.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) utf8 = utf8[3..];
        try
        {
            var reader = new System.Text.Json.Utf8JsonReader(utf8, GateOptions);
            if (!reader.Read()) return "the file is empty";
            bool metadataKey = false;
            do
            {
                if (metadataKey && reader.TokenType != System.Text.Json.JsonTokenType.String)
                    return "a \"$type\", \"$ref\", \"$id\" or \"$values\" key holds something other than text";
                metadataKey = reader.TokenType == System.Text.Json.JsonTokenType.PropertyName
                    && (reader.ValueTextEquals("$type") || reader.ValueTextEquals("$ref") || reader.ValueTextEquals("$id") || reader.ValueTextEquals("$values"));
                if (reader.TokenType is System.Text.Json.JsonTokenType.String or System.Text.Json.JsonTokenType.PropertyName)
                    reader.GetString();
            }
            while (reader.Read());
            return null;
        }
        catch (System.Text.Json.JsonException e) { return e.Message; }
        catch (InvalidOperationException e) { return "a text value is not valid: " + e.Message; }
    }

    /// <summary>
    /// The text of a record's bytes after the gate (<see cref="TextProblem"/>), or null with the reason. Empty or
    /// blank bytes give "the file is empty".
    /// </summary>
    public static string? GatedText(ReadOnlySpan<byte> utf8, out string? error)
    {
        error = TextProblem(utf8);
        if (error != null) return null;
        if (utf8.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) utf8 = utf8[3..];
        try { return StrictUtf8.GetString(utf8); }
        catch (System.Text.DecoderFallbackException) { error = "the file is not UTF-8 text"; return null; }
    }

    /// <summary>A string's UTF-8 bytes for the gate; a string with a lone surrogate gives bytes the gate refuses.</summary>
    public static byte[] Utf8Bytes(string text)
    {
        try { return StrictUtf8.GetBytes(text); }
        catch (System.Text.EncoderFallbackException) { return [0xFF]; }
    }

    /// <summary>
    /// Reads a record from its file's bytes through the gate, or returns false with the reason: the one way a
    /// stored JSON record is read. The literal null is no record.
    /// </summary>
    public static bool TryRead<T>(ReadOnlySpan<byte> utf8, JsonSerializerSettings settings, out T? value, out string? error)
    {
        value = default;
        string? text = GatedText(utf8, out error);
        if (text == null) return false;
        try
        {
            value = JsonConvert.DeserializeObject<T>(text, settings);
            if (value == null) { error = "the file holds no record"; return false; }
            return true;
        }
        catch (Exception e) when (IsReadFailure(e))
        {
            error = e.Message;
            value = default;
            return false;
        }
    }

    /// <summary>Reads a record file through the gate (<see cref="TryRead{T}(ReadOnlySpan{byte}, JsonSerializerSettings, out T, out string)"/>).</summary>
    public static bool TryReadFile<T>(string path, JsonSerializerSettings settings, out T? value, out string? error)
    {
        value = default;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return false;
        }
        return TryRead(bytes, settings, out value, out error);
    }

    /// <summary>A JSON object from text through the gate, for records read member by member; false with the reason otherwise.</summary>
    public static bool TryParseObject(string? text, out Newtonsoft.Json.Linq.JObject? root, out string? error)
    {
        root = null;
        if (string.IsNullOrWhiteSpace(text)) { error = "the file is empty"; return false; }
        error = TextProblem(Utf8Bytes(text));
        if (error != null) return false;
        try
        {
            using var reader = new JsonTextReader(new StringReader(text)) { DateParseHandling = DateParseHandling.None, FloatParseHandling = FloatParseHandling.Double, MaxDepth = MaxDepth };
            var token = Newtonsoft.Json.Linq.JToken.ReadFrom(reader);
            if (token is not Newtonsoft.Json.Linq.JObject o) { error = "the file holds no record"; return false; }
            root = o;
            return true;
        }
        catch (Exception e) when (IsReadFailure(e))
        {
            error = e.Message;
            return false;
        }
    }

    public static string Serialize(object? value, bool indented = false) =>
        JsonConvert.SerializeObject(value, indented ? Indented : Compact);

    /// <summary>Reads a record; throws <see cref="JsonException"/> on malformed text.</summary>
    public static T? Deserialize<T>(string text) => JsonConvert.DeserializeObject<T>(text, Compact);

    /// <summary>Reads a record, or returns false with the error text.</summary>
    public static bool TryDeserialize<T>(string? text, out T? value, out string? error)
    {
        value = default;
        if (string.IsNullOrWhiteSpace(text)) { error = "empty text"; return false; }
        return TryRead(Utf8Bytes(text), Compact, out value, out error);
    }

    /// <summary>Reads a record from parsed JSON, or returns false with the error text (as <see cref="TryDeserialize{T}"/>).</summary>
    public static bool TryToObject<T>(Newtonsoft.Json.Linq.JToken token, out T? value, out string? error)
    {
        value = default;
        error = null;
        try
        {
            // The serializer is built from the same settings as the text path, so a token and its
            // text follow the same rules. The call sits inside the try block, so its failures are
            // reported through the error text.
            value = token.ToObject<T>(JsonSerializer.Create(Compact));
            if (value == null) { error = "no value"; return false; }
            return true;
        }
        catch (Exception e) when (IsReadFailure(e))
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>
    /// What reading a damaged record can throw: the library's own errors, conversions, and faults it makes on
    /// damaged metadata (a "$type" holding a number or an object).
    /// </summary>
    public static bool IsReadFailure(Exception e) =>
        e is JsonException or InvalidCastException or FormatException or OverflowException or ArgumentException
            or NullReferenceException or InvalidOperationException or IndexOutOfRangeException or NotSupportedException;

    /// <summary>Shortest text that reads back as the same float, always with '.' or an exponent.</summary>
    public static string FormatFloat(float f)
    {
        // JSON has no literal for NaN or infinity, so they are stored as zero; such a value does
        // not survive a round trip.
        if (float.IsNaN(f) || float.IsInfinity(f)) return "0.0";
        // The invariant culture keeps '.' as the separator whatever the user's locale. Worked
        // cases: 5 gives "5" and ends as "5.0"; 0.1 stays "0.1"; 1e20 gives "1E+20" and ends as
        // "1E20", with no ".0" added because it has an exponent.
        string s = f.ToString("R", CultureInfo.InvariantCulture);
        if (s.Contains('E')) s = s.Replace("E+", "E");
        return s.Contains('.') || s.Contains('E') ? s : s + ".0";
    }

    /// <summary>
    /// WriteRawValue puts the text out unquoted and unaltered, yet still lets the writer place
    /// commas and indentation, which WriteRaw would not.
    /// </summary>
    public static void WriteFloat(JsonWriter writer, float f) => writer.WriteRawValue(FormatFloat(f));

    /// <summary>
    /// Accepts more than WriteFloat produces: integers, quoted numbers such as "1.5", and null,
    /// which counts as 0. An object, array or boolean throws, as does text that is not a number;
    /// the Try methods catch both.
    /// </summary>
    internal static float ReadFloat(JsonReader reader) => reader.TokenType switch
    {
        JsonToken.Float or JsonToken.Integer => Convert.ToSingle(reader.Value, CultureInfo.InvariantCulture),
        JsonToken.String => float.Parse((string)reader.Value!, CultureInfo.InvariantCulture),
        JsonToken.Null => 0f,
        _ => throw new JsonSerializationException($"Expected a number, found {reader.TokenType}."),
    };
}

/// <summary>Public fields and properties with setters, in declaration order; member names as written in code.</summary>
public sealed class FieldContractResolver : DefaultContractResolver
{
    protected override List<System.Reflection.MemberInfo> GetSerializableMembers(Type objectType)
    {
        // Metadata tokens rise in declaration order within one kind of member, which keeps output
        // order stable. Field tokens are numerically below property tokens, so a type's fields are
        // written before its properties even where the source mixes them.
        var members = base.GetSerializableMembers(objectType);
        return members.OrderBy(m => m.MetadataToken).ToList();
    }
}

/// <summary>Reads an object's members into a vector-like struct from keys x, y, z, w (case-insensitive).</summary>
internal static class ObjectReader
{
    /// <summary>
    /// Each letter in names gives the slot of its value, so names must be lower case and no longer
    /// than values. Slots whose key is absent keep what the caller put there. A repeated key
    /// overwrites the earlier value.
    /// </summary>
    public static void Read(JsonReader reader, Span<float> values, ReadOnlySpan<char> names)
    {
        // A null in place of the object leaves the caller's preset values as the result.
        if (reader.TokenType == JsonToken.Null) return;
        if (reader.TokenType != JsonToken.StartObject) throw new JsonSerializationException("Expected an object.");
        while (reader.Read() && reader.TokenType != JsonToken.EndObject)
        {
            if (reader.TokenType != JsonToken.PropertyName) continue;
            string key = ((string)reader.Value!).ToLowerInvariant();
            reader.Read();
            // Only one-letter keys can match: "R" is lowered to "r" and finds slot 0 of "rgba",
            // while "red" gives -1 and is skipped.
            int idx = key.Length == 1 ? names.IndexOf(key[0]) : -1;
            // Skip steps over a whole nested object or array. Without it, the members inside an
            // unknown value would be read as if they belonged to this object.
            if (idx >= 0) values[idx] = Json.ReadFloat(reader);
            else reader.Skip();
        }
    }
}

public sealed class FloatConverter : JsonConverter
{
    /// <summary>
    /// Matches float exactly, so double members keep the library's own number format.
    /// </summary>
    public override bool CanConvert(Type t) => t == typeof(float);
    public override object ReadJson(JsonReader reader, Type t, object? existing, JsonSerializer s) => Json.ReadFloat(reader);
    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer s) => Json.WriteFloat(writer, (float)value!);
}

public sealed class ColorConverter : JsonConverter<Color>
{
    public override Color ReadJson(JsonReader reader, Type t, Color existing, bool has, JsonSerializer s)
    {
        // Missing channels default to 1: {"r":0.5} reads as (0.5, 1, 1, 1), and null reads as
        // opaque white. A channel that is present but null becomes 0 instead.
        Span<float> v = stackalloc float[] { 1, 1, 1, 1 };
        ObjectReader.Read(reader, v, "rgba");
        return new Color(v[0], v[1], v[2], v[3]);
    }

    public override void WriteJson(JsonWriter w, Color c, JsonSerializer s)
    {
        w.WriteStartObject();
        w.WritePropertyName("r"); Json.WriteFloat(w, c.r);
        w.WritePropertyName("g"); Json.WriteFloat(w, c.g);
        w.WritePropertyName("b"); Json.WriteFloat(w, c.b);
        w.WritePropertyName("a"); Json.WriteFloat(w, c.a);
        w.WriteEndObject();
    }
}

public sealed class Vector2Converter : JsonConverter<Vector2>
{
    public override Vector2 ReadJson(JsonReader reader, Type t, Vector2 existing, bool has, JsonSerializer s)
    {
        // Slots follow the letters in "xy", not the order of the text: {"y":3,"x":1} gives (1, 3).
        Span<float> v = stackalloc float[2];
        ObjectReader.Read(reader, v, "xy");
        return new Vector2(v[0], v[1]);
    }

    public override void WriteJson(JsonWriter w, Vector2 v, JsonSerializer s)
    {
        w.WriteStartObject();
        w.WritePropertyName("x"); Json.WriteFloat(w, v.X);
        w.WritePropertyName("y"); Json.WriteFloat(w, v.Y);
        w.WriteEndObject();
    }
}

public sealed class Vector3Converter : JsonConverter<Vector3>
{
    public override Vector3 ReadJson(JsonReader reader, Type t, Vector3 existing, bool has, JsonSerializer s)
    {
        Span<float> v = stackalloc float[3];
        ObjectReader.Read(reader, v, "xyz");
        return new Vector3(v[0], v[1], v[2]);
    }

    public override void WriteJson(JsonWriter w, Vector3 v, JsonSerializer s)
    {
        w.WriteStartObject();
        w.WritePropertyName("x"); Json.WriteFloat(w, v.X);
        w.WritePropertyName("y"); Json.WriteFloat(w, v.Y);
        w.WritePropertyName("z"); Json.WriteFloat(w, v.Z);
        w.WriteEndObject();
    }
}

public sealed class QuaternionConverter : JsonConverter<Quaternion>
{
    public override Quaternion ReadJson(JsonReader reader, Type t, Quaternion existing, bool has, JsonSerializer s)
    {
        // The preset is the identity rotation, so null or an empty object reads as "no rotation";
        // all zeros would not be a valid rotation.
        Span<float> v = stackalloc float[] { 0, 0, 0, 1 };
        ObjectReader.Read(reader, v, "xyzw");
        return new Quaternion(v[0], v[1], v[2], v[3]);
    }

    public override void WriteJson(JsonWriter w, Quaternion q, JsonSerializer s)
    {
        w.WriteStartObject();
        w.WritePropertyName("x"); Json.WriteFloat(w, q.X);
        w.WritePropertyName("y"); Json.WriteFloat(w, q.Y);
        w.WritePropertyName("z"); Json.WriteFloat(w, q.Z);
        w.WritePropertyName("w"); Json.WriteFloat(w, q.W);
        w.WriteEndObject();
    }
}

/// <summary>Key codes by their saved name; read from a name or a number.</summary>
public sealed class KeyCodeConverter : JsonConverter<KeyCode>
{
    public override KeyCode ReadJson(JsonReader reader, Type t, KeyCode existing, bool has, JsonSerializer s)
    {
        // A number is turned into text so that one parser handles both forms: 97 becomes "97".
        // Other tokens, null included, reach the parser as a null text.
        string? text = reader.TokenType switch
        {
            JsonToken.String => (string?)reader.Value,
            JsonToken.Integer => Convert.ToString(reader.Value, CultureInfo.InvariantCulture),
            _ => null,
        };
        if (KeyCodeNames.TryParse(text, out var key)) return key;
        throw new JsonSerializationException($"Unknown key code '{text}'.");
    }

    public override void WriteJson(JsonWriter w, KeyCode key, JsonSerializer s) => w.WriteValue(KeyCodeNames.NameOf(key));
}
