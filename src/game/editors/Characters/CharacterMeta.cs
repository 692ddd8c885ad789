using System.Numerics;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Tunelark.Gameplay;
using Tunelark.Platform;

namespace Tunelark.Editors;

/// <summary>A character's stored record ("char-meta.json"): its properties and the per-frame offsets of each animation.</summary>
public sealed class CharacterMeta
{
    public Character Character = new();
    public Dictionary<string, List<Vector2>> Offsets = new(StringComparer.Ordinal);
    public string name = "";
    public int hideFlags;

    public const string FileName = "char-meta.json";

    /// <summary>How a character folder's record file reads.</summary>
    public enum Status { Missing, Error, Readable }

    /// <summary>
    /// Reads a record file. <see cref="Status.Error"/> for an empty file, the JSON value null, malformed JSON, or a
    /// document without a "Character" object (the stored text is checked, not the record's defaults).
    /// </summary>
    public static Status Read(string path, out CharacterMeta? meta, out string? error)
    {
        meta = null;
        error = null;
        if (!File.Exists(path)) return Status.Missing;
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return Status.Error;
        }
        return Parse(text, out meta, out error);
    }

    public static Status Parse(string text, out CharacterMeta? meta, out string? error)
    {
        meta = null;
        error = null;
        if (string.IsNullOrWhiteSpace(text)) { error = "the file is empty"; return Status.Error; }
        try
        {
            var token = JToken.Parse(text);
            if (token is not JObject root) { error = "the file holds no record"; return Status.Error; }
            if (root["Character"] is not JObject)
            {
                error = "the record has no \"Character\"";
                return Status.Error;
            }
            var serializer = JsonSerializer.Create(Json.Compact);
            meta = root.ToObject<CharacterMeta>(serializer);
            if (meta == null) { error = "the file holds no record"; return Status.Error; }
            meta.Character ??= new Character();
            var offsets = new Dictionary<string, List<Vector2>>(StringComparer.Ordinal);
            if (meta.Offsets != null)
                foreach (var (k, v) in meta.Offsets) offsets[k] = v ?? new List<Vector2>();
            meta.Offsets = offsets;
            if (!float.IsFinite(meta.Character.scale)) meta.Character.scale = 1;
            return Status.Readable;
        }
        catch (Exception e) when (e is JsonException or InvalidCastException or FormatException or OverflowException or ArgumentException)
        {
            meta = null;
            error = e.Message;
            return Status.Error;
        }
    }

    /// <summary>The record in its file form: indented two spaces, members in declaration order.</summary>
    public string ToJson() => JsonConvert.SerializeObject(this, Json.Indented);
}
