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
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { text = ""; }
        // A file that is not a record of a usable token (text of the header's characters) counts as no sign-in.
        string? stored = Json.TryParseObject(text, out var o, out _) ? ModIoAnswer.Text(o!["access_token"]) : null;
        if (!ModIoAnswer.IsUsableToken(stored))
        {
            Log.Warning("The saved mod.io sign-in could not be read; please sign in again.");
            token = "";
            return;
        }
        token = stored!;
        // An expiry past any date a clock can name counts as unknown.
        expiresUnix = ModIoAnswer.Long(o!["date_expires"]) is long e && e > 0 && e <= MaxUnixSeconds ? e : 0;
        if (expiresUnix > 0 && WallClock.FromUnixSeconds(expiresUnix) <= WallClock.UtcNow) Clear();
    }

    // The last second a date can name; a later expiry is a damaged record.
    private const long MaxUnixSeconds = 253402300799;

    /// <summary>Keeps a sign-in; a token that could not go into a request header is refused (<see cref="ArgumentException"/>).</summary>
    public void Save(string newToken, long expires)
    {
        if (!ModIoAnswer.IsUsableToken(newToken)) throw new ArgumentException("The sign-in token cannot be used in a request.", nameof(newToken));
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
