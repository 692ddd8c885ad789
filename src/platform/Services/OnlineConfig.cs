using Newtonsoft.Json.Linq;

namespace Tunelark.Platform;

/// <summary>
/// Settings of the online services, read at start from data folder + "/online.json". Every key is optional and
/// the shipped defaults are empty: a service whose settings are empty makes no connection at all, and
/// <c>--no-online</c> switches every service off whatever the file says.
/// </summary>
public sealed class OnlineConfig
{
    public const string FileName = "online.json";

    public string discordApplicationId = "";
    public string remoteConfigUrl = "";
    public string modioGameId = "";
    public string modioApiKey = "";
    public string modioApiUrl = "";
    /// <summary>The game's web page, linked from the rich-presence button; empty sends no button.</summary>
    public string gamePageUrl = "";
    /// <summary>True when the command line switched every service off.</summary>
    public bool offline;

    /// <summary>The settings in force for this run.</summary>
    public static OnlineConfig current { get; set; } = new();

    public bool discordEnabled => !offline && discordApplicationId.Length > 0;
    public bool remoteConfigEnabled => !offline && remoteConfigUrl.Length > 0;
    public bool modioEnabled => !offline && modioGameId.Length > 0 && modioApiKey.Length > 0;

    /// <summary>
    /// Reads the file; a missing file means every service off. A file that cannot be read is logged and
    /// also leaves every service off (the file itself is left as it is, for the player to fix).
    /// </summary>
    public static OnlineConfig Load(string dataFolder, bool offline)
    {
        var config = new OnlineConfig { offline = offline };
        string path = Path.Combine(dataFolder, FileName);
        if (offline || !File.Exists(path)) return config;
        try
        {
            if (!Json.TryParseObject(File.ReadAllText(path), out var parsed, out string? why) || parsed is not { } root)
            {
                Log.Warning($"Could not read {FileName}; online services stay off: {why}");
                return new OnlineConfig { offline = offline };
            }
            config.discordApplicationId = Read(root, "discordApplicationId");
            config.remoteConfigUrl = Read(root, "remoteConfigUrl");
            config.modioGameId = Read(root, "modioGameId");
            config.modioApiKey = Read(root, "modioApiKey");
            config.modioApiUrl = Read(root, "modioApiUrl");
            config.gamePageUrl = Read(root, "gamePageUrl");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not read {FileName}; online services stay off: {e.Message}");
            return new OnlineConfig { offline = offline };
        }
        return config;
    }

    // Ids may be written as numbers or strings; anything else counts as unset.
    private static string Read(JObject root, string key) => root[key] is JValue { Type: JTokenType.String or JTokenType.Integer } v ? (Convert.ToString(v.Value, System.Globalization.CultureInfo.InvariantCulture) ?? "").Trim() : "";
}
