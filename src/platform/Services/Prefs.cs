using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Tunelark.Platform;

/// <summary>
/// The key-value preference store: typed int, float and string values under case-sensitive keys.
/// <see cref="Save"/> writes the whole store to data folder + "/prefs.json" atomically. A store file that cannot be
/// read is moved aside to "prefs.json.bad" and the store starts empty.
/// </summary>
public static class Prefs
{
    private enum Kind { Int, Float, String }
    private readonly record struct Entry(Kind kind, long i, float f, string? s);

    private static readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private static string? _path;
    private static bool _dirty;

    public static string? filePath => _path;

    /// <summary>Reads the store file; tests replace it to act out a file the system refuses to read.</summary>
    internal static Func<string, string> readFile = File.ReadAllText;

    public static void Load(string path)
    {
        _path = path;
        _values.Clear();
        _dirty = false;
        if (!File.Exists(path)) return;
        try
        {
            var root = JObject.Parse(readFile(path));
            foreach (var (key, token) in root)
            {
                if (token is not JObject o) continue;
                string? type = (string?)o["type"];
                var v = o["value"];
                if (v == null) continue;
                _values[key] = type switch
                {
                    "int" => new Entry(Kind.Int, (long)v, 0, null),
                    "float" => new Entry(Kind.Float, 0, (float)v, null),
                    _ => new Entry(Kind.String, 0, 0, (string?)v ?? ""),
                };
            }
        }
        // A file the system refuses to let us read (permissions) is as unreadable as a damaged one.
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or System.Security.SecurityException or InvalidCastException or FormatException or OverflowException or ArgumentException)
        {
            Log.Error($"The preference store '{path}' could not be read ({e.Message}); it was moved to prefs.json.bad and the store starts empty.");
            _values.Clear();
            try { File.Move(path, path + ".bad", overwrite: true); }
            catch (Exception io) when (io is IOException or UnauthorizedAccessException) { Log.Error("Could not move the unreadable preference store aside: " + io.Message); }
        }
    }

    public static bool HasKey(string key) => _values.ContainsKey(key);

    public static void DeleteKey(string key)
    {
        if (_values.Remove(key)) _dirty = true;
    }

    public static void DeleteAll()
    {
        _values.Clear();
        _dirty = true;
    }

    public static int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var e) && e.kind == Kind.Int ? (int)e.i : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0) =>
        _values.TryGetValue(key, out var e) && e.kind == Kind.Float ? e.f : defaultValue;

    public static string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var e) && e.kind == Kind.String ? e.s ?? "" : defaultValue;

    public static void SetInt(string key, int value) { _values[key] = new Entry(Kind.Int, value, 0, null); _dirty = true; }
    public static void SetFloat(string key, float value) { _values[key] = new Entry(Kind.Float, 0, value, null); _dirty = true; }
    public static void SetString(string key, string value) { _values[key] = new Entry(Kind.String, 0, 0, value ?? ""); _dirty = true; }

    public static IEnumerable<string> Keys => _values.Keys;

    /// <summary>Writes the store to its file now (temporary file, flush, rename).</summary>
    public static void Save()
    {
        if (_path == null) return;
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
            AtomicFile.WriteAllText(_path, root.ToString(Formatting.Indented));
            _dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Could not save the preference store: " + e.Message);
        }
    }

    public static bool isDirty => _dirty;
}
