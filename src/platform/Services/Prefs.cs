/*
 * Keeps preferences in one static dictionary that getters and setters work on, so nothing reaches
 * the disk until Save is called. Load must run first: it sets the path Save needs, replaces all
 * state from an earlier load and sorts the file's entries into readable ones and ones to set
 * aside. Whether that setting aside worked decides between two flags: the dirty flag asks for a
 * save, the blocked flag makes Save refuse until the next Load. Save writes the same type and
 * value pairs that TryRead accepts.
 */
using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Tunelark.Platform;

/// <summary>
/// The key-value preference store: typed int, float and string values under case-sensitive keys.
/// <see cref="Save"/> writes the whole store to data folder + "/prefs.json" atomically. Entries that cannot be read
/// are moved aside to "prefs.json.bad" (then "prefs.json.bad.2", ...) and every readable entry is kept; a file that
/// is not JSON at all is moved aside whole and the store starts empty. When nothing can be moved aside, the store
/// file is left untouched for this run: changes stay in memory only.
/// </summary>
public static class Prefs
{
    private enum Kind { Int, Float, String }
    /// <summary>
    /// Only the field that matches kind carries a value. Integers are held as long, so Save writes
    /// a stored number back whole even when it lies outside the int range.
    /// </summary>
    private readonly record struct Entry(Kind kind, long i, float f, string? s);

    private static readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private static string? _path;
    /// <summary>
    /// Set by changes and by a load that dropped bad entries; cleared by Load and by a successful
    /// Save.
    /// </summary>
    private static bool _dirty;
    private static bool _saveBlocked, _blockLogged;

    public static string? filePath => _path;

    /// <summary>True when the stored file must not be overwritten this run (its unreadable part could not be kept elsewhere).</summary>
    public static bool saveBlocked => _saveBlocked;

    /// <summary>Reads the store file; tests replace it to act out a file the system refuses to read.</summary>
    internal static Func<string, string> readFile = File.ReadAllText;

    public static void Load(string path)
    {
        // Remembered even when the file is missing, so that the first Save can create it.
        _path = path;
        _values.Clear();
        _dirty = false;
        _saveBlocked = _blockLogged = false;
        if (!File.Exists(path)) return;
        JObject root;
        try
        {
            string text = readFile(path);
            // Without DateParseHandling.None a string that looks like a date would become a date
            // token, and TryRead would reject it as not a string.
            using var reader = new JsonTextReader(new StringReader(text)) { DateParseHandling = DateParseHandling.None, FloatParseHandling = FloatParseHandling.Double };
            root = JObject.Load(reader);
            // JObject.Load stops at the closing brace, so the rest of the text is read here.
            // Comments may follow; anything else counts as damage and sends the whole file aside.
            while (reader.Read()) { if (reader.TokenType != JsonToken.Comment) throw new JsonReaderException("Additional text after the store."); }
        }
        // A file the system refuses to let us read (permissions) is as unreadable as a damaged one.
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or System.Security.SecurityException
                                      or InvalidCastException or FormatException or OverflowException or ArgumentException)
        {
            string? aside = MoveAside(path);
            if (aside != null)
                Log.Error($"The preference store '{path}' could not be read ({e.Message}); it was moved to {Path.GetFileName(aside)} and the store starts empty.");
            else
            {
                Log.Error($"The preference store '{path}' could not be read ({e.Message}) nor moved aside; it is left as it is and this run's changes are not saved.");
                // The file on disk is now the only copy of the player's data, so Save must not
                // replace it.
                _saveBlocked = true;
            }
            return;
        }

        // Collects the rejected entries under their own keys, to be written aside together as one
        // JSON object.
        var bad = new JObject();
        foreach (var (key, token) in root)
        {
            bool readable;
            Entry entry;
            try { readable = TryRead(token, out entry); }
            catch (Exception e) when (e is InvalidCastException or OverflowException or FormatException) { readable = false; entry = default; }
            if (readable) _values[key] = entry;
            else bad[key] = token?.DeepClone();
        }
        if (bad.Count == 0) return;
        string keys = string.Join(", ", bad.Properties().Select(p => "'" + p.Name + "'"));
        string? badFile = WriteAside(path, bad.ToString(Formatting.Indented));
        if (badFile != null)
        {
            Log.Error($"The preference store '{path}' holds unreadable entries ({keys}); they were moved to {Path.GetFileName(badFile)} and every other entry was kept.");
            // The store file still holds the bad entries until the next Save. Loading it again
            // before that would write them aside once more under the next free name.
            _dirty = true;
        }
        else
        {
            Log.Error($"The preference store '{path}' holds unreadable entries ({keys}) that could not be moved aside; the store is left as it is and this run's changes are not saved.");
            // The readable entries stay usable in memory, but saving them would erase the bad
            // ones, which exist nowhere else.
            _saveBlocked = true;
        }
    }

    /// <summary>One stored entry {"type", "value"}; false when it is not one this store can read.</summary>
    private static bool TryRead(JToken? token, out Entry entry)
    {
        entry = default;
        // The value must be a single JSON value; a missing one, an array or an object makes the
        // entry unreadable.
        if (token is not JObject o || o["value"] is not JValue v) return false;
        string? type = null;
        // A missing type leaves null and falls through to the string case, whereas a type that is
        // present but not a string, even JSON null, is rejected.
        if (o["type"] is { } typeToken)
        {
            if (typeToken is not JValue { Type: JTokenType.String } t) return false;
            type = (string?)t;
        }
        switch (type)
        {
            case "int":
                // A whole number too large for long is parsed as a BigInteger and fails the second
                // test.
                if (v.Type != JTokenType.Integer || v.Value is not long l) return false;
                entry = new Entry(Kind.Int, l, 0, null);
                return true;
            case "float":
                // Whole numbers are accepted too, so a value written as 3 reads as 3f.
                if (v.Type is not (JTokenType.Float or JTokenType.Integer)) return false;
                double d = Convert.ToDouble(v.Value, CultureInfo.InvariantCulture);
                // Checked before the cast, because 1e300 is a finite double but would turn into
                // infinity as a float.
                if (!double.IsFinite(d) || Math.Abs(d) > float.MaxValue) return false;
                entry = new Entry(Kind.Float, 0, (float)d, null);
                return true;
            // Also takes unknown type names; such an entry needs a string or null value, and Save
            // writes it back as "string".
            default:
                if (v.Type is not (JTokenType.String or JTokenType.Null)) return false;
                entry = new Entry(Kind.String, 0, 0, (string?)v.Value ?? "");
                return true;
        }
    }

    /// <summary>The first free name of "prefs.json.bad", "prefs.json.bad.2", ...; an earlier one is never replaced.</summary>
    private static IEnumerable<string> AsideNames(string path)
    {
        yield return path + ".bad";
        // Ends at ".bad.999"; when every name is taken the callers return null, which blocks
        // saving.
        for (int n = 2; n < 1000; n++) yield return path + ".bad." + n.ToString(CultureInfo.InvariantCulture);
    }

    private static string? MoveAside(string path)
    {
        foreach (var target in AsideNames(path))
        {
            if (File.Exists(target)) continue;
            // If another file takes the name between the check and the move, the move fails and
            // the filter below goes on to the next name.
            try { File.Move(path, target, overwrite: false); return target; }
            catch (IOException) when (File.Exists(target)) { }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("Could not move the unreadable preference store aside: " + e.Message);
                return null;
            }
        }
        return null;
    }

    private static string? WriteAside(string path, string text)
    {
        var bytes = new System.Text.UTF8Encoding(false).GetBytes(text);
        foreach (var target in AsideNames(path))
        {
            if (File.Exists(target)) continue;
            try
            {
                // CreateNew fails on an existing file, so an earlier set-aside file is not
                // overwritten.
                using var fs = new FileStream(target, FileMode.CreateNew, FileAccess.Write, FileShare.None);
                fs.Write(bytes);
                // Forced to disk before success is reported, since the next Save drops these
                // entries from the store.
                fs.Flush(flushToDisk: true);
                return target;
            }
            catch (IOException) when (File.Exists(target)) { }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("Could not write the unreadable preference entries aside: " + e.Message);
                return null;
            }
        }
        return null;
    }

    public static bool HasKey(string key) => _values.ContainsKey(key);

    public static void DeleteKey(string key)
    {
        // Removing an absent key changes nothing and leaves the store clean.
        if (_values.Remove(key)) _dirty = true;
    }

    public static void DeleteAll()
    {
        _values.Clear();
        _dirty = true;
    }

    /// <summary>
    /// The kind must match, with no conversion: after SetFloat("x", 2), GetInt("x", 7) returns 7.
    /// The other getters follow the same rule.
    /// </summary>
    public static int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var e) && e.kind == Kind.Int ? (int)e.i : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0) =>
        _values.TryGetValue(key, out var e) && e.kind == Kind.Float ? e.f : defaultValue;

    public static string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var e) && e.kind == Kind.String ? e.s ?? "" : defaultValue;

    /// <summary>
    /// Setting replaces an entry of any kind under that key and marks the store dirty even when the
    /// value is the same.
    /// </summary>
    public static void SetInt(string key, int value) { _values[key] = new Entry(Kind.Int, value, 0, null); _dirty = true; }
    public static void SetFloat(string key, float value) { _values[key] = new Entry(Kind.Float, 0, value, null); _dirty = true; }
    public static void SetString(string key, string value) { _values[key] = new Entry(Kind.String, 0, 0, value ?? ""); _dirty = true; }

    /// <summary>
    /// A live view of the dictionary: adding a key while enumerating it makes the enumeration
    /// throw.
    /// </summary>
    public static IEnumerable<string> Keys => _values.Keys;

    /// <summary>Writes the store to its file now (temporary file, flush, rename).</summary>
    public static void Save()
    {
        if (_path == null) return;
        if (_saveBlocked)
        {
            // Warns once per Load, however often Save is called.
            if (!_blockLogged) Log.Warning($"The preference store '{_path}' is not overwritten: its unreadable part could not be kept elsewhere.");
            _blockLogged = true;
            return;
        }
        var root = new JObject();
        foreach (var (key, e) in _values)
        {
            root[key] = e.kind switch
            {
                Kind.Int => new JObject { ["type"] = "int", ["value"] = e.i },
                Kind.Float => new JObject { ["type"] = "float", ["value"] = new JRaw(Json.FormatFloat(e.f)) },
                _ => new JObject { ["type"] = "string", ["value"] = e.s },
            };
        }
        try
        {
            // The dirty flag is cleared only after the write succeeds, so a failed save stays
            // pending and can be tried again.
            AtomicFile.WriteAllText(_path, root.ToString(Formatting.Indented));
            _dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Could not save the preference store: " + e.Message);
        }
    }

    /// <summary>
    /// For callers to decide whether to save; Save itself does not check it and writes a clean
    /// store too.
    /// </summary>
    public static bool isDirty => _dirty;
}
