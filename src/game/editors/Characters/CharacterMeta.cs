using System.Numerics;
using Newtonsoft.Json;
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
    /// Reads a record file with the character folder's reader (<see cref="CharacterFolder.ParseRecord"/>):
    /// <see cref="Status.Error"/> for an empty file, the JSON value null, malformed JSON, a document without a
    /// "Character" object (the stored text is checked, not the record's defaults) or numbers out of range.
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
        var status = CharacterFolder.ParseRecord(text, asProtagonist: false, out var record, out var offsets, out error);
        if (status != CharacterRecordStatus.Readable) return Status.Error;
        meta = new CharacterMeta { Character = record!, Offsets = offsets };
        return Status.Readable;
    }

    /// <summary>The record in its file form: indented two spaces, members in declaration order.</summary>
    public string ToJson() => JsonConvert.SerializeObject(this, Json.Indented);
}
