/*
 * Holds the mod.io access token in memory and mirrors it to a small JSON file, so that a sign-in
 * lasts from one run to the next. The constructor loads the file, Save replaces both copies and
 * Clear empties both. An empty token means signed out; hasToken goes by that alone, since the
 * expiry is compared with the clock only at load.
 */
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Tunelark.Platform;

namespace Tunelark.Online;

/// <summary>
/// The player's mod.io sign-in, kept in data folder + "/modio-token.json", readable by its owner only. The
/// token itself is never logged.
/// </summary>
public sealed class ModIoTokenStore
{
    public const string FileName = "modio-token.json";

    public string path { get; }
    public string token { get; private set; } = "";
    /// <summary>Unix seconds at which the token stops working; 0 when unknown.</summary>
    public long expiresUnix { get; private set; }
    public bool hasToken => token.Length > 0;

    public ModIoTokenStore(string dataFolder)
    {
        path = Path.Combine(dataFolder, FileName);
        Load();
    }

    private void Load()
    {
        if (!File.Exists(path)) return;
        try
        {
            var o = JObject.Parse(File.ReadAllText(path));
            token = (string?)o["access_token"] ?? "";
            expiresUnix = o["date_expires"] is JValue { Type: JTokenType.Integer } e ? (long)e : 0;
            // An expiry of 0 means unknown and the token is kept. One equal to the present moment
            // already counts as expired, and Clear then deletes the file as well.
            if (expiresUnix > 0 && WallClock.FromUnixSeconds(expiresUnix) <= WallClock.UtcNow) Clear();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warning("The saved mod.io sign-in could not be read; please sign in again.");
            token = "";
        }
    }

    public void Save(string newToken, long expires)
    {
        // Memory is set before the write, so if writing throws, the new token still serves this
        // run.
        token = newToken;
        expiresUnix = expires;
        var o = new JObject { ["access_token"] = newToken, ["date_expires"] = expires };
        AtomicFile.WriteAllBytesPrivate(path, Encoding.UTF8.GetBytes(o.ToString(Formatting.None)));
    }

    public void Clear()
    {
        token = "";
        expiresUnix = 0;
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("Could not remove the saved mod.io sign-in: " + e.Message); }
    }
}
