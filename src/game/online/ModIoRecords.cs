using Newtonsoft.Json.Linq;

namespace Tunelark.Online;

/// <summary>
/// Values read from the platform's answers: each takes what the field must hold and gives null for anything else
/// (text where a number belongs, numbers past the range, arrays, objects), so no answer can break a reader.
/// </summary>
public static class ModIoAnswer
{
    public static long? Long(JToken? t) => t is JValue { Type: JTokenType.Integer, Value: long n } ? n : null;

    public static int? Int(JToken? t) => Long(t) is long n && n is >= int.MinValue and <= int.MaxValue ? (int)n : null;

    public static string? Text(JToken? t) => t is JValue { Type: JTokenType.String, Value: string s } ? s : null;

    /// <summary>
    /// True for a bearer token that can go into a request header as it is: 1 to 4096 characters of letters,
    /// digits and - . _ ~ + /, then any "=" padding.
    /// </summary>
    public static bool IsUsableToken(string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 4096) return false;
        int i = 0;
        while (i < token.Length && (char.IsAsciiLetterOrDigit(token[i]) || token[i] is '-' or '.' or '_' or '~' or '+' or '/')) i++;
        if (i == 0) return false;
        while (i < token.Length && token[i] == '=') i++;
        return i == token.Length;
    }
}

/// <summary>A mod and the id of one of its files: what the platform installs.</summary>
public readonly record struct ModIdPair(long modId, long fileId);

/// <summary>The live file of a mod as the platform describes it.</summary>
public sealed class ModFileInfo
{
    public long id;
    public long filesize;
    public long filesizeUncompressed;
    public string md5 = "";
    public string binaryUrl = "";
    public string version = "";
}

/// <summary>The parts of a mod's profile the game uses.</summary>
public sealed class ModProfile
{
    public long id;
    public string name = "";
    public string summary = "";
    public string profileUrl = "";
    /// <summary>The live file, or null when the platform gives none for this system (an empty "modfile").</summary>
    public ModFileInfo? modfile;

    public static ModProfile? FromJson(JToken? token)
    {
        if (token is not JObject o || ModIoAnswer.Long(o["id"]) is not long id || id <= 0) return null;
        var p = new ModProfile
        {
            id = id,
            name = Str(o["name"]),
            summary = Str(o["summary"]),
            profileUrl = Str(o["profile_url"]),
        };
        if (o["modfile"] is JObject f && ModIoAnswer.Long(f["id"]) is long fid && fid > 0)
        {
            p.modfile = new ModFileInfo
            {
                id = fid,
                filesize = Long(f["filesize"]),
                filesizeUncompressed = Long(f["filesize_uncompressed"]),
                md5 = Str(Child(f["filehash"], "md5")).ToLowerInvariant(),
                binaryUrl = Str(Child(f["download"], "binary_url")),
                version = Str(f["version"]),
            };
        }
        return p;
    }

    private static string Str(JToken? t) => ModIoAnswer.Text(t) ?? "";
    /// <summary>A member of an object; nothing when the answer holds a value or an array where the object belongs.</summary>
    private static JToken? Child(JToken? t, string key) => t is JObject o ? o[key] : null;
    private static long Long(JToken? t) => ModIoAnswer.Long(t) is long n && n > 0 ? n : 0;
}

/// <summary>Why a request to the platform failed, with a message fit to show the player.</summary>
public sealed class ModIoError
{
    public int httpStatus;
    public int errorRef;
    public string message = "";
    /// <summary>Field → problem, from a 422 answer.</summary>
    public readonly Dictionary<string, string> fieldErrors = new();
    /// <summary>The sign-in has expired or was revoked: the player must sign in again.</summary>
    public bool signInNeeded;

    public string displayMessage
    {
        get
        {
            if (fieldErrors.Count == 0) return message;
            var parts = new List<string>(fieldErrors.Count);
            foreach (var kv in fieldErrors) parts.Add(kv.Value);
            return message + " " + string.Join(" ", parts);
        }
    }

    public override string ToString() => displayMessage;
}

/// <summary>A value or the error that stopped it.</summary>
public readonly record struct ModIoResult<T>(T? value, ModIoError? error)
{
    public bool ok => error == null;
}
