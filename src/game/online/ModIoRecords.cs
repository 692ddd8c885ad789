using Newtonsoft.Json.Linq;

namespace Tunelark.Online;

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
        if (token is not JObject o || o["id"] is not JValue { Type: JTokenType.Integer } id) return null;
        var p = new ModProfile
        {
            id = (long)id,
            name = Str(o["name"]),
            summary = Str(o["summary"]),
            profileUrl = Str(o["profile_url"]),
        };
        if (o["modfile"] is JObject f && f["id"] is JValue { Type: JTokenType.Integer } fid)
        {
            p.modfile = new ModFileInfo
            {
                id = (long)fid,
                filesize = Long(f["filesize"]),
                filesizeUncompressed = Long(f["filesize_uncompressed"]),
                md5 = Str(f["filehash"]?["md5"]).ToLowerInvariant(),
                binaryUrl = Str(f["download"]?["binary_url"]),
                version = Str(f["version"]),
            };
        }
        return p;
    }

    private static string Str(JToken? t) => t is JValue { Type: JTokenType.String } v ? (string)v! : "";
    private static long Long(JToken? t) => t is JValue { Type: JTokenType.Integer } v ? (long)v : 0;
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
