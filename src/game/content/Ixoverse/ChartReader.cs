/*
 * Walks the JSON with one Utf8JsonReader and fills a Json.Song.Root and the records beneath it.
 * The string ReadRoot encodes into a pooled buffer and calls the byte ReadRoot, which rejects
 * blank input, runs ReadDocument and turns reader errors into ChartException. The methods that
 * take a key, along with ReadSong and ReadEntries, start on the property name, advance to the
 * value and stop on its last token, where NextProperty can step on. ReadNote, ReadEntry, ReadToken
 * and ReadDecimal instead expect the reader to be on the value already. New code must keep to this
 * protocol, or the keys that follow are read out of step.
 */
using System.Buffers;
using System.Buffers.Text;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Newtonsoft.Json.Linq;

namespace Ixoverse;

/// <summary>
/// Reads chart JSON into the chart records in one forward pass over the UTF-8 bytes.
/// </summary>
/// <remarks>
/// Follows the chart file rules: a key is matched exactly first and otherwise ignoring letter case; unknown keys
/// are skipped; null or absent values leave a member empty; numbers are read as decimals, exactly as written,
/// and rounded half to even into 64-bit members; 32-bit members take whole numbers only.
/// A streaming reader keeps loading close to the cost of tokenising the text, which matters for long charts.
/// </remarks>
internal ref struct ChartReader
{
    /// <summary>
    /// Comments and trailing commas are accepted. Nesting deeper than 64 raises a JsonException,
    /// which also bounds the recursion in ReadToken.
    /// </summary>
    private static readonly JsonReaderOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 64,
    };

    /// <summary>
    /// A key's position in its array is the case number in the switch that uses the array: "bpm" is
    /// at index 1 here and is handled by case 1 in ReadDocument. Reorder or insert keys only
    /// together with those cases.
    /// </summary>
    private static readonly Key[] RootKeys = Keys("song", "bpm", "sections", "notes");
    private static readonly Key[] SongKeys = Keys("player2", "player1", "speed", "needsVoices", "sectionLengths", "song", "notes", "bpm", "sections");
    private static readonly Key[] NoteKeys = Keys("mustHitSection", "typeOfSection", "lengthInSteps", "sectionNotes", "bpm", "changeBPM");

    /// <summary>
    /// Must not be readonly: the reader is a mutable struct, so calls would advance a temporary
    /// copy and the position would never move.
    /// </summary>
    private Utf8JsonReader _reader;
    /// <summary>
    /// Kept so that Fail can count lines and columns up to the current token.
    /// </summary>
    private readonly ReadOnlySpan<byte> _json;

    private ChartReader(ReadOnlySpan<byte> json)
    {
        _json = json;
        _reader = new Utf8JsonReader(json, Options);
    }

    public static Json.Song.Root ReadRoot(string? text)
    {
        if (text == null)
            throw new ChartException("No chart text was given.");
        int count = Encoding.UTF8.GetByteCount(text);
        byte[] buffer = ArrayPool<byte>.Shared.Rent(Math.Max(count, 1));
        try
        {
            // Rent may hand back a longer array with old contents, so only the bytes written here
            // are passed on.
            int written = Encoding.UTF8.GetBytes(text, buffer);
            return ReadRoot(buffer.AsSpan(0, written));
        }
        finally
        {
            // The records hold their own strings and numbers by now, none pointing into the
            // buffer, so it can be reused. The finally block returns it when reading throws as
            // well.
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    public static Json.Song.Root ReadRoot(ReadOnlySpan<byte> json)
    {
        // Utf8JsonReader rejects a byte-order mark, so its three bytes are dropped. Positions in
        // error texts count from after it.
        if (json.StartsWith("\uFEFF"u8))
            json = json[3..];
        if (json.Trim(" \t\r\n"u8).IsEmpty)
            throw new ChartException("The chart text is empty.");
        var reader = new ChartReader(json);
        try
        {
            return reader.ReadDocument();
        }
        catch (JsonException e)
        {
            throw new ChartException(DescribeSyntaxError(e), e);
        }
        catch (InvalidOperationException e)
        {
            // Utf8JsonReader reports malformed UTF-8 inside a string this way.
            throw new ChartException("The chart is not valid JSON: " + e.Message, e);
        }
    }

    private Json.Song.Root ReadDocument()
    {
        _reader.Read();
        if (_reader.TokenType != JsonTokenType.StartObject)
            throw Fail("The chart must be a JSON object, not " + KindName(_reader.TokenType));
        var root = new Json.Song.Root();
        while (NextProperty())
        {
            // A repeated key is read again and the later value replaces the earlier one; a second
            // "song" object is not merged with the first.
            switch (MatchKey(RootKeys))
            {
                case 0: root.song = ReadSong(); break;
                case 1: root.bpm = ReadInt32("bpm"); break;
                case 2: root.sections = ReadInt32("sections"); break;
                case 3: root.notes = ReadSections("notes"); break;
                // Called on a property name, Skip moves to the value and over everything nested in
                // it, ending on the value's last token just as the Read methods do.
                default: _reader.Skip(); break;
            }
        }
        // Text after the root object is rejected by the reader itself.
        if (_reader.Read())
            throw Fail("Unexpected content after the chart object");
        return root;
    }

    private Json.Song? ReadSong()
    {
        _reader.Read();
        if (_reader.TokenType == JsonTokenType.Null)
            return null;
        if (_reader.TokenType != JsonTokenType.StartObject)
            throw WrongKind("song", "an object");
        var song = new Json.Song();
        while (NextProperty())
        {
            // "bpm" and "sections" follow other number rules here than at the root: 120.5 is
            // rounded to 120 in the song but raises an error in the root object.
            switch (MatchKey(SongKeys))
            {
                case 0: song.player2 = ReadString("player2"); break;
                case 1: song.player1 = ReadString("player1"); break;
                case 2: song.speed = ReadInt64("speed"); break;
                case 3: song.needsVoices = ReadBool("needsVoices"); break;
                case 4: song.sectionLengths = ReadAnyList("sectionLengths"); break;
                case 5: song.song = ReadString("song"); break;
                case 6: song.notes = ReadSections("notes"); break;
                case 7: song.bpm = ReadInt64("bpm"); break;
                case 8: song.sections = ReadInt64("sections"); break;
                default: _reader.Skip(); break;
            }
        }
        return song;
    }

    private List<Json.Note?>? ReadSections(string key)
    {
        _reader.Read();
        if (_reader.TokenType == JsonTokenType.Null)
            return null;
        if (_reader.TokenType != JsonTokenType.StartArray)
            throw WrongKind(key, "a list of sections");
        var sections = new List<Json.Note?>();
        // Input that ends too early does not end this loop quietly: the reader was given the
        // complete text, so Read throws a JsonException, which ReadRoot converts.
        while (_reader.Read() && _reader.TokenType != JsonTokenType.EndArray)
        {
            // A null section keeps its place in the list, so the sections after it keep their
            // index.
            if (_reader.TokenType == JsonTokenType.Null)
                sections.Add(null);
            else if (_reader.TokenType == JsonTokenType.StartObject)
                sections.Add(ReadNote());
            else
                throw Fail("An element of \"" + key + "\" must be a section object, not " + KindName(_reader.TokenType));
        }
        return sections;
    }

    /// <summary>
    /// Expects the reader on the section's opening brace and leaves it on the matching closing one.
    /// </summary>
    private Json.Note ReadNote()
    {
        var note = new Json.Note();
        while (NextProperty())
        {
            switch (MatchKey(NoteKeys))
            {
                case 0: note.mustHitSection = ReadBool("mustHitSection"); break;
                case 1: note.typeOfSection = ReadInt64("typeOfSection"); break;
                case 2: note.lengthInSteps = ReadInt64("lengthInSteps"); break;
                case 3: note.sectionNotes = ReadEntries(); break;
                // This member and changeBPM stay null for a JSON null, whereas the numbers and
                // booleans read above turn null into 0 or false.
                case 4: note.bpm = ReadOptionalInt64("bpm"); break;
                case 5: note.changeBPM = ReadOptionalBool("changeBPM"); break;
                default: _reader.Skip(); break;
            }
        }
        return note;
    }

    /// <summary>
    /// Null entries are kept as null elements, as in ReadSections, and an empty list stays an empty
    /// list rather than null.
    /// </summary>
    private List<List<decimal>?>? ReadEntries()
    {
        _reader.Read();
        if (_reader.TokenType == JsonTokenType.Null)
            return null;
        if (_reader.TokenType != JsonTokenType.StartArray)
            throw WrongKind("sectionNotes", "a list of note entries");
        var entries = new List<List<decimal>?>();
        while (_reader.Read() && _reader.TokenType != JsonTokenType.EndArray)
        {
            if (_reader.TokenType == JsonTokenType.Null)
                entries.Add(null);
            else if (_reader.TokenType == JsonTokenType.StartArray)
                entries.Add(ReadEntry());
            else
                throw Fail("A note entry must be a list of numbers, not " + KindName(_reader.TokenType));
        }
        return entries;
    }

    private List<decimal> ReadEntry()
    {
        // Most entries hold exactly three numbers.
        var entry = new List<decimal>(3);
        // The three is only a starting capacity: an entry may be empty or longer, but a null or
        // any other non-number inside it is an error.
        while (_reader.Read() && _reader.TokenType != JsonTokenType.EndArray)
        {
            if (_reader.TokenType != JsonTokenType.Number)
                throw Fail("A note entry must hold only numbers, but holds " + KindName(_reader.TokenType));
            entry.Add(ReadDecimal("a note entry"));
        }
        return entry;
    }

    /// <summary>
    /// Elements may be of any JSON kind. A null element becomes a null token, not a C# null.
    /// </summary>
    private List<JToken>? ReadAnyList(string key)
    {
        _reader.Read();
        if (_reader.TokenType == JsonTokenType.Null)
            return null;
        if (_reader.TokenType != JsonTokenType.StartArray)
            throw WrongKind(key, "a list");
        var list = new List<JToken>();
        while (_reader.Read() && _reader.TokenType != JsonTokenType.EndArray)
            list.Add(ReadToken());
        return list;
    }

    /// <summary>Builds the value at the current token as a token tree, keeping numbers exact.</summary>
    private JToken ReadToken()
    {
        // Calls itself for nested values. Each call starts on a value's first token and ends on
        // its last, so the loops below can simply read on.
        switch (_reader.TokenType)
        {
            case JsonTokenType.StartObject:
                var obj = new JObject();
                while (_reader.Read() && _reader.TokenType != JsonTokenType.EndObject)
                {
                    string name = _reader.GetString()!;
                    _reader.Read();
                    // The indexer lets a repeated name replace the earlier value, where Add would
                    // throw.
                    obj[name] = ReadToken();
                }
                return obj;
            case JsonTokenType.StartArray:
                var array = new JArray();
                while (_reader.Read() && _reader.TokenType != JsonTokenType.EndArray)
                    array.Add(ReadToken());
                return array;
            case JsonTokenType.String:
                return new JValue(_reader.GetString());
            case JsonTokenType.True:
                return new JValue(true);
            case JsonTokenType.False:
                return new JValue(false);
            case JsonTokenType.Number:
                return NumberToken(_reader.ValueSpan);
            default:
                // Reached for null: comments are skipped by the reader, and the loops stop at end
                // tokens before calling here.
                return JValue.CreateNull();
        }
    }

    /// <summary>
    /// Picks the type from how the number is written: 5 becomes a long, 1.50 a decimal that keeps
    /// its trailing zero, and 1e3 a double. Whole numbers too big for a long become a BigInteger.
    /// </summary>
    private static JValue NumberToken(ReadOnlySpan<byte> text)
    {
        bool fraction = text.IndexOfAny("."u8) >= 0;
        bool exponent = text.IndexOfAny("eE"u8) >= 0;
        if (!fraction && !exponent)
        {
            // TryParse accepts a valid prefix, so the length check ensures that the whole text was
            // used. It fails on overflow, so 9223372036854775808 goes on to BigInteger.
            if (Utf8Parser.TryParse(text, out long whole, out int used) && used == text.Length)
                return new JValue(whole);
            return new JValue(BigInteger.Parse(Encoding.UTF8.GetString(text), CultureInfo.InvariantCulture));
        }
        // The digits are counted first because decimal parsing rounds surplus digits instead of
        // failing.
        if (!exponent && SignificantDigits(text) <= 28 && decimal.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out decimal exact))
            return new JValue(exact);
        return new JValue(double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Counts from the first nonzero digit on, trailing zeros included: -0.0120 gives 3. Exponent
    /// digits would be counted too, so the caller rules out an exponent first.
    /// </summary>
    private static int SignificantDigits(ReadOnlySpan<byte> text)
    {
        int count = 0;
        bool started = false;
        foreach (byte c in text)
        {
            if (c is >= (byte)'1' and <= (byte)'9')
                started = true;
            if (started && c is >= (byte)'0' and <= (byte)'9')
                count++;
        }
        return count;
    }

    /// <summary>
    /// A number's raw bytes are copied, so 1e3 stays "1e3". Booleans, lists and objects are
    /// rejected.
    /// </summary>
    private string? ReadString(string key)
    {
        _reader.Read();
        return _reader.TokenType switch
        {
            JsonTokenType.Null => null,
            JsonTokenType.String => _reader.GetString(),
            // A bare number (a song named 1999) is kept as its text.
            JsonTokenType.Number => Encoding.UTF8.GetString(_reader.ValueSpan),
            _ => throw WrongKind(key, "a text"),
        };
    }

    private bool ReadBool(string key) => ReadOptionalBool(key) ?? false;

    /// <summary>
    /// Only the JSON literals count; the text "true" or the number 1 is an error.
    /// </summary>
    private bool? ReadOptionalBool(string key)
    {
        _reader.Read();
        return _reader.TokenType switch
        {
            JsonTokenType.Null => null,
            JsonTokenType.True => true,
            JsonTokenType.False => false,
            _ => throw WrongKind(key, "true or false"),
        };
    }

    private long ReadInt64(string key) => ReadOptionalInt64(key) ?? 0;

    private long? ReadOptionalInt64(string key)
    {
        _reader.Read();
        if (_reader.TokenType == JsonTokenType.Null)
            return null;
        if (_reader.TokenType != JsonTokenType.Number)
            throw WrongKind(key, "a number");
        // Halves go to the even neighbour: 2.5 gives 2 and 3.5 gives 4. Rounding comes before the
        // range check, so the check sees the value that will be stored.
        decimal value = Math.Round(ReadDecimal("\"" + key + "\""), MidpointRounding.ToEven);
        // Without this check the cast would throw an OverflowException, which ReadRoot does not
        // turn into a ChartException.
        if (value < long.MinValue || value > long.MaxValue)
            throw Fail("\"" + key + "\" is out of range for a 64-bit integer");
        return (long)value;
    }

    private int ReadInt32(string key)
    {
        _reader.Read();
        if (_reader.TokenType == JsonTokenType.Null)
            return 0;
        if (_reader.TokenType != JsonTokenType.Number)
            throw WrongKind(key, "a whole number");
        decimal value = ReadDecimal("\"" + key + "\"");
        // Judges the value, not the spelling: 120.0 and 1.2e2 pass as 120, while 120.5 fails.
        if (value != decimal.Truncate(value))
            throw Fail("\"" + key + "\" must be a whole number, not " + Encoding.UTF8.GetString(_reader.ValueSpan));
        if (value < int.MinValue || value > int.MaxValue)
            throw Fail("\"" + key + "\" is out of range for a 32-bit integer");
        return (int)value;
    }

    /// <param name="where">What holds the number, for the error text: a quoted key or "a note entry".</param>
    private decimal ReadDecimal(string where)
    {
        // The current token must be a number, since its raw bytes are parsed. Parsing then fails
        // when the value exceeds the decimal range, roughly 7.9e28 either side of zero.
        if (!TryParseDecimal(_reader.ValueSpan, out decimal value))
            throw Fail("The number " + Encoding.UTF8.GetString(_reader.ValueSpan) + " in " + where + " is too large for a chart");
        return value;
    }

    /// <summary>Parses a JSON number (already validated by the reader) to a decimal, keeping the digits as written.</summary>
    internal static bool TryParseDecimal(ReadOnlySpan<byte> text, out decimal value)
    {
        // Fast path: at most 19 significant digits, no exponent, at most 28 decimal places.
        int i = 0;
        bool negative = false;
        if (text.Length > 0 && text[0] == (byte)'-')
        {
            negative = true;
            i = 1;
        }
        // Collects the digits without the point while scale counts the places after it: -12.50
        // becomes mantissa 1250 with scale 2, so the trailing zero survives.
        ulong mantissa = 0;
        int digits = 0;
        int scale = 0;
        bool point = false;
        for (; i < text.Length; i++)
        {
            uint d = (uint)(text[i] - '0');
            if (d <= 9)
            {
                // Leading zeros do not use up the digit allowance: 0.05 counts one digit, though
                // its scale is still 2.
                if (mantissa != 0 || d != 0)
                {
                    // Nineteen digits always fit in a ulong, but a twentieth could overflow it.
                    // The slow path starts again from the full text, so the partial mantissa is
                    // simply dropped.
                    if (digits == 19)
                        return ParseSlow(text, out value);
                    digits++;
                }
                mantissa = mantissa * 10 + d;
                if (point)
                    scale++;
            }
            else if (text[i] == (byte)'.')
            {
                point = true;
            }
            else
            {
                // An exponent ends up here, since its letter is neither a digit nor a point.
                return ParseSlow(text, out value);
            }
        }
        // The decimal constructor throws for a scale above 28.
        if (scale > 28)
            return ParseSlow(text, out value);
        // The mantissa is split into its low and middle 32 bits; the high part is 0 because a
        // ulong fills only two. The sign is dropped for zero, so -0 becomes plain 0.
        value = new decimal((int)(uint)mantissa, (int)(uint)(mantissa >> 32), 0, negative && mantissa != 0, (byte)scale);
        return true;
    }

    /// <summary>
    /// Handles exponents and long digit strings, rounding what a decimal cannot hold and returning
    /// false when the value is out of range. The invariant culture keeps the point as decimal
    /// separator on any system.
    /// </summary>
    private static bool ParseSlow(ReadOnlySpan<byte> text, out decimal value) =>
        decimal.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value);

    /// <summary>
    /// Steps from the opening brace, or from the last token of the previous value, to the next key,
    /// and returns false at the closing brace. If a value were left half read, an inner token would
    /// be taken for a key or for the end of the object.
    /// </summary>
    private bool NextProperty()
    {
        _reader.Read();
        return _reader.TokenType != JsonTokenType.EndObject;
    }

    /// <summary>The index of the key at the current property name: an exact match first, otherwise one ignoring letter case; -1 when the record has no such key.</summary>
    private int MatchKey(Key[] keys)
    {
        // Compares against the raw bytes without creating a string, so correctly cased keys cost
        // no allocation.
        for (int i = 0; i < keys.Length; i++)
        {
            if (_reader.ValueTextEquals(keys[i].Utf8))
                return i;
        }
        // Only names without an exact match reach this point. "BPM" is thus accepted for "bpm",
        // and if both occur, the later one wins.
        string name = _reader.GetString()!;
        for (int i = 0; i < keys.Length; i++)
        {
            if (string.Equals(name, keys[i].Name, StringComparison.OrdinalIgnoreCase))
                return i;
        }
        return -1;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write throw themselves,
    /// including inside switch expressions.
    /// </summary>
    private ChartException WrongKind(string key, string expected) =>
        Fail("\"" + key + "\" must be " + expected + ", not " + KindName(_reader.TokenType));

    private ChartException Fail(string message)
    {
        // Positions point at the start of the current token, so call this before reading any
        // further.
        int offset = (int)Math.Min(_reader.TokenStartIndex, _json.Length);
        ReadOnlySpan<byte> before = _json[..offset];
        int line = before.Count((byte)'\n') + 1;
        int column = offset - (before.LastIndexOf((byte)'\n') + 1) + 1;
        return new ChartException(message + " at line " + line + ", column " + column + ".");
    }

    private static string DescribeSyntaxError(JsonException e)
    {
        string message = e.Message;
        // JsonException appends its own zero-based position to the message. It is cut off because
        // the position is added below, counted from 1 to agree with Fail.
        int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (cut >= 0)
            message = message[..cut];
        message = message.Trim();
        if (e.LineNumber is long line && e.BytePositionInLine is long position)
            return "The chart is not valid JSON at line " + (line + 1) + ", column " + (position + 1) + ": " + message;
        return "The chart is not valid JSON: " + message;
    }

    private static string KindName(JsonTokenType type) => type switch
    {
        JsonTokenType.String => "a text",
        JsonTokenType.Number => "a number",
        JsonTokenType.True or JsonTokenType.False => "a boolean",
        JsonTokenType.Null => "null",
        JsonTokenType.StartArray => "a list",
        JsonTokenType.StartObject => "an object",
        _ => "nothing",
    };

    /// <summary>
    /// Encodes each name once, when the static arrays are set up, rather than for every key
    /// compared.
    /// </summary>
    private static Key[] Keys(params string[] names) => Array.ConvertAll(names, n => new Key(n, Encoding.UTF8.GetBytes(n)));

    /// <summary>
    /// Utf8 serves the exact comparison in MatchKey and Name the one that ignores case.
    /// </summary>
    private readonly record struct Key(string Name, byte[] Utf8);
}
