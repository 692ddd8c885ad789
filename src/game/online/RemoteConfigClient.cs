using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Tunelark.Platform;

namespace Tunelark.Online;

/// <summary>
/// A remote-configuration client: one GET of a JSON object (setting name → value) from the configured address,
/// off the frame thread; the fetch-completed event is raised on the main thread. With no address it makes no
/// connection at all.
/// </summary>
public sealed class RemoteConfigClient
{
    public enum ConfigRequestStatus { None = 0, Failed = 1, Success = 2, Pending = 3 }

    public sealed class FetchResponse
    {
        public ConfigRequestStatus requestStatus;
        public string error = "";
    }

    /// <summary>The attribute records sent with a fetch; they carry no data.</summary>
    public struct Empty { }

    public const long MaxDocumentBytes = 4 * 1024 * 1024;

    private static RemoteConfigClient? _shared;
    private JObject _settings = new();

    public string url { get; }
    public string environmentId { get; private set; } = "";
    public TimeSpan timeout = TimeSpan.FromSeconds(10);
    public ConfigRequestStatus requestStatus { get; private set; }

    public event Action<FetchResponse>? FetchCompleted;

    public RemoteConfigClient(string url) => this.url = url;

    /// <summary>The process-wide client on the address from the online settings (empty when that is off).</summary>
    public static RemoteConfigClient shared
    {
        get
        {
            var config = OnlineConfig.current;
            string address = config.remoteConfigEnabled ? config.remoteConfigUrl : "";
            if (_shared == null || _shared.url != address) _shared = new RemoteConfigClient(address);
            return _shared;
        }
    }

    /// <summary>Forgets the shared client (a new run of the engine starts with a fresh one).</summary>
    [ResetAtBoot]
    public static void ResetShared() => _shared = null;

    public int listenerCount => FetchCompleted?.GetInvocationList().Length ?? 0;

    public void SetEnvironmentID(string id) => environmentId = id ?? "";

    /// <summary>Starts a fetch; its answer raises <see cref="FetchCompleted"/> on the main thread.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0060", Justification = "The attribute records of the remote-config call; this service sends none of them.")]
    public async void FetchConfigs(Empty user, Empty app)
    {
        if (url.Length == 0) return;
        requestStatus = ConfigRequestStatus.Pending;
        string address = url;
        if (environmentId.Length > 0)
            address += (address.Contains('?') ? "&" : "?") + "environment=" + Uri.EscapeDataString(environmentId);
        var response = new FetchResponse();
        try
        {
            var answer = await HttpFetch.SendAsync(HttpMethod.Get, address, timeout, MaxDocumentBytes, followRedirects: true);
            if (!answer.ok) throw new RemoteConfigException(answer.error);
            _settings = ParseDocument(answer.text, out string? why) ?? throw new RemoteConfigException(why!);
            response.requestStatus = ConfigRequestStatus.Success;
        }
        catch (Exception e) when (e is RemoteConfigException or JsonException)
        {
            response.requestStatus = ConfigRequestStatus.Failed;
            response.error = e.Message;
            Log.Warning("Could not fetch the remote configuration: " + e.Message);
        }
        requestStatus = response.requestStatus;
        try { FetchCompleted?.Invoke(response); }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>The settings of a configuration document, or null with the reason when it is not a JSON object the records' gate takes.</summary>
    public static JObject? ParseDocument(string text, out string? why)
    {
        if (!Json.TryParseObject(text, out var settings, out why)) { why = "the document is not a JSON object: " + why; return null; }
        return settings;
    }

    public int GetInt(string key, int defaultValue = 0) =>
        _settings[key] is JValue { Type: JTokenType.Integer } v && v.Value is long n && n >= int.MinValue && n <= int.MaxValue ? (int)n : defaultValue;

    /// <summary>A setting holding JSON: a text as it is, an object or array written compactly.</summary>
    public string GetJson(string key, string defaultValue = "{}") => _settings[key] switch
    {
        JValue { Type: JTokenType.String } s => (string)s!,
        JObject or JArray => _settings[key]!.ToString(Formatting.None),
        _ => defaultValue,
    };

    private sealed class RemoteConfigException(string message) : Exception(message);
}
