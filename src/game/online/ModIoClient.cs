using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Tunelark.Platform;

namespace Tunelark.Online;

/// <summary>
/// A client of the mod.io REST API for one game: sign-in by e-mail code, the player's subscriptions (all pages),
/// mod profiles, the game's mods, subscribing and unsubscribing. Answers come back on the main thread.
/// The API key goes only into requests to the API, the sign-in token only to the API host. A 429 answer waits
/// its "retry-after" (a rolling limit, "0", waits <see cref="rollingLimitWait"/>) and tries again; an expired
/// or revoked token (401) forgets the sign-in, so the player is asked to sign in again.
/// </summary>
public sealed class ModIoClient
{
    public const long MaxAnswerBytes = 8 * 1024 * 1024;
    public const int PageLimit = 100;
    /// <summary>Pages read at most when listing (a guard against a server that always claims more).</summary>
    public const int MaxPages = 100;

    private readonly string _apiKey;
    private readonly Uri _api;

    public string gameId { get; }
    public ModIoTokenStore tokens { get; }
    /// <summary>
    /// Applies to each attempt separately; the waits between rate-limited attempts come on top.
    /// </summary>
    public TimeSpan timeout = TimeSpan.FromSeconds(20);
    public TimeSpan rollingLimitWait = TimeSpan.FromSeconds(60);
    public int maxRateLimitRetries = 2;
    /// <summary>
    /// Sent as the page size, and also used as the size to compare with when the answer has no
    /// result_limit.
    /// </summary>
    public int pageLimit = PageLimit;

    public bool signedIn => tokens.hasToken;
    public string apiHost => _api.Host;

    private ModIoClient(Uri api, string gameId, string apiKey, ModIoTokenStore tokens)
    {
        _api = api;
        this.gameId = gameId;
        _apiKey = apiKey;
        this.tokens = tokens;
    }

    /// <summary>A client for the configured game, or null with the reason when the settings cannot be used.</summary>
    public static ModIoClient? Create(OnlineConfig config, string dataFolder, out string why)
    {
        why = "";
        if (!config.modioEnabled) { why = "mod.io is not set up"; return null; }
        // NumberStyles.None admits digits only, without sign or blanks, so the id can go into the
        // host name and the paths below unescaped.
        if (!long.TryParse(config.modioGameId, NumberStyles.None, CultureInfo.InvariantCulture, out _)) { why = "the mod.io game id is not a number"; return null; }
        string url = config.modioApiUrl.Length > 0 ? config.modioApiUrl : $"https://g-{config.modioGameId}.modapi.io/v1";
        // The closing slash matters when Send joins addresses: joining "games/5" to ".../v1" would
        // replace "v1", while ".../v1/" gives ".../v1/games/5". Trimming first avoids a double
        // slash when the setting already ends in one.
        if (!Uri.TryCreate(url.TrimEnd('/') + "/", UriKind.Absolute, out var api) || !IsSafeAddress(api)) { why = "the mod.io address must be an https address"; return null; }
        return new ModIoClient(api, config.modioGameId, config.modioApiKey, new ModIoTokenStore(dataFolder));
    }

    /// <summary>https, or plain http to this machine only (local test servers).</summary>
    public static bool IsSafeAddress(Uri uri) =>
        uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback);

    // ----- sign-in -----

    public async Task<ModIoResult<bool>> RequestEmailCode(string email)
    {
        var r = await Send(HttpMethod.Post, "oauth/emailrequest", Form(("email", email.Trim())), withToken: false);
        return r.ok ? new(true, null) : new(false, r.error);
    }

    public async Task<ModIoResult<bool>> ExchangeCode(string code)
    {
        var r = await Send(HttpMethod.Post, "oauth/emailexchange", Form(("security_code", code.Trim())), withToken: false);
        if (!r.ok) return new(false, r.error);
        string token = ModIoAnswer.Text(r.value?["access_token"]) ?? "";
        if (token.Length == 0) return new(false, Unreadable("mod.io sent no sign-in token."));
        if (!ModIoAnswer.IsUsableToken(token)) return new(false, Unreadable("mod.io sent a sign-in token that cannot be used."));
        long expires = ModIoAnswer.Long(r.value?["date_expires"]) is long e && e > 0 && e <= 253402300799 ? e : 0;
        try { tokens.Save(token, expires); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return new(false, new ModIoError { message = "Signed in, but the sign-in could not be saved: " + ex.Message });
        }
        return new(true, null);
    }

    public void SignOut() => tokens.Clear();

    // ----- mods -----

    /// <summary>Every mod of this game the player subscribes to, all pages; an error when any page failed.</summary>
    public async Task<ModIoResult<List<ModProfile>>> GetAllSubscriptions()
    {
        var all = new List<ModProfile>();
        int offset = 0;
        for (int page = 0; page < MaxPages; page++)
        {
            var r = await Send(HttpMethod.Get, $"me/subscribed?game_id={gameId}&_offset={offset}&_limit={pageLimit}", null, withToken: true);
            if (!r.ok) return new(null, r.error);
            var problem = ReadListPage(r.value, pageLimit, all, out int count, out int limit);
            if (problem != null) return new(null, Unreadable(problem));
            if (count == 0 || count < limit) return new(all, null);
            offset += count;
        }
        return new(all, null);
    }

    /// <summary>
    /// One page of a mod list answer: its mods added to <paramref name="into"/>, its count and limit (the limit
    /// asked for when the answer gives none). Null, or why the page cannot be used.
    /// </summary>
    public static string? ReadListPage(JObject? page, int askedLimit, List<ModProfile> into, out int count, out int limit)
    {
        count = limit = 0;
        if (page?["data"] is not JArray data) return "mod.io sent a list without data.";
        foreach (var item in data)
            if (ModProfile.FromJson(item) is { } p) into.Add(p);
        var countToken = page["result_count"];
        var limitToken = page["result_limit"];
        int? c = countToken == null ? data.Count : ModIoAnswer.Int(countToken);
        int? l = limitToken == null ? askedLimit : ModIoAnswer.Int(limitToken);
        if (c is not int cc || cc < 0 || l is not int ll || ll <= 0) return "mod.io sent a list whose counts cannot be read.";
        count = cc;
        limit = ll;
        return null;
    }

    public async Task<ModIoResult<ModProfile>> GetMod(long modId)
    {
        var r = await Send(HttpMethod.Get, $"games/{gameId}/mods/{modId}", null, withToken: signedIn);
        if (!r.ok) return new(null, r.error);
        var p = ModProfile.FromJson(r.value);
        return p != null ? new(p, null) : new(null, Unreadable("mod.io sent an unreadable mod profile."));
    }

    /// <summary>One page of this game's mods, for browsing.</summary>
    public async Task<ModIoResult<List<ModProfile>>> GetGameMods(int offset, int limit)
    {
        var r = await Send(HttpMethod.Get, $"games/{gameId}/mods?_offset={offset}&_limit={limit}", null, withToken: false);
        if (!r.ok) return new(null, r.error);
        var list = new List<ModProfile>();
        // An answer without a data array gives an empty list here, whereas GetAllSubscriptions
        // reports an error.
        if (r.value?["data"] is JArray data)
            foreach (var item in data)
                if (ModProfile.FromJson(item) is { } p) list.Add(p);
        return new(list, null);
    }

    public async Task<ModIoResult<bool>> Subscribe(long modId)
    {
        // The empty form still gives the POST a body of zero bytes with a form content type.
        var r = await Send(HttpMethod.Post, $"games/{gameId}/mods/{modId}/subscribe", Form(), withToken: true);
        return r.ok ? new(true, null) : new(false, r.error);
    }

    public async Task<ModIoResult<bool>> Unsubscribe(long modId)
    {
        var r = await Send(HttpMethod.Delete, $"games/{gameId}/mods/{modId}/subscribe", null, withToken: true);
        return r.ok ? new(true, null) : new(false, r.error);
    }

    // ----- transport -----

    private static FormUrlEncodedContent Form(params (string key, string value)[] fields)
    {
        var list = new List<KeyValuePair<string, string>>(fields.Length);
        foreach (var (k, v) in fields) list.Add(new(k, v));
        return new FormUrlEncodedContent(list);
    }

    private async Task<ModIoResult<JObject>> Send(HttpMethod method, string relative, HttpContent? content, bool withToken)
    {
        // Answered locally, without a request, so callers can prompt for a sign-in straight away.
        if (withToken && !signedIn) return new(null, new ModIoError { message = "Sign in to mod.io first.", signInNeeded = true });
        var uri = new Uri(_api, relative);
        // Requests without the sign-in (reads and the sign-in steps) carry the key in the address.
        if (!withToken) uri = new Uri(uri + (uri.Query.Length > 0 ? "&" : "?") + "api_key=" + Uri.EscapeDataString(_apiKey));
        // HttpFetch disposes its request, and the content with it, after each attempt. The bytes
        // and media type are kept here so that every attempt can build new content.
        byte[]? body = content == null ? null : await content.ReadAsByteArrayAsync();
        string? mediaType = content?.Headers.ContentType?.ToString();
        for (int attempt = 0; ; attempt++)
        {
            HttpContent? fresh = null;
            if (body != null)
            {
                fresh = new ByteArrayContent(body);
                if (mediaType != null) fresh.Headers.TryAddWithoutValidation("Content-Type", mediaType);
            }
            // Redirects stay off, the default of SendAsync, so a redirect answer comes back as an
            // error instead of carrying credentials to another address.
            var answer = await HttpFetch.SendAsync(method, uri.ToString(), timeout, MaxAnswerBytes, request =>
            {
                request.Headers.TryAddWithoutValidation("X-Modio-Platform", PlatformName());
                request.Headers.Accept.ParseAdd("application/json");
                if (withToken && request.RequestUri!.Host == _api.Host)
                    request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", tokens.token);
            }, fresh);
            // With 2 retries, attempts 0 and 1 may wait and repeat; a 429 on attempt 2 goes to
            // Interpret, so at most three requests are sent.
            if (answer.status == 429 && attempt < maxRateLimitRetries)
            {
                // A wait of 30 s is kept and 3600 s is cut to 600 s; a missing header (-1) uses
                // rollingLimitWait, just as 0 does.
                var wait = answer.retryAfterSeconds > 0 ? TimeSpan.FromSeconds(Math.Min(answer.retryAfterSeconds, 600)) : rollingLimitWait;
                Log.Info("mod.io asks to slow down; trying again in " + wait.TotalSeconds.ToString("0.#", CultureInfo.InvariantCulture) + " s.");
                await Task.Delay(wait);
                continue;
            }
            return Interpret(answer, withToken);
        }
    }

    /// <summary>An answer that cannot be used, logged once with its reason.</summary>
    private static ModIoError Unreadable(string message)
    {
        Log.Warning(message);
        return new ModIoError { message = message };
    }

    private ModIoResult<JObject> Interpret(HttpAnswer answer, bool withToken)
    {
        JObject? json = null;
        if (answer.body.Length > 0 && !Json.TryParseObject(answer.text, out json, out _)) json = null;
        if (answer.ok)
        {
            // A success without a readable JSON object is an answer the client cannot use.
            if (json == null && answer.body.Length > 0) return new(null, Unreadable("mod.io sent an answer that is not a JSON object."));
            return new(json ?? new JObject(), null);
        }
        var error = ReadError(json, answer.status);
        if (answer.status == 401 && withToken)
        {
            tokens.Clear();
            error.signInNeeded = true;
            error.message = "Your mod.io sign-in has expired. Please sign in again.";
        }
        else if (answer.status == 429) error.message = "mod.io is busy (too many requests). Try again in a minute.";
        else if (error.message.Length == 0)
            error.message = answer.status == 0 ? "mod.io could not be reached: " + answer.error : "mod.io answered " + answer.status + ".";
        return new(null, error);
    }

    /// <summary>The error an answer describes ("error": "error_ref", "message", "errors"); fields of the wrong kind are left out.</summary>
    public static ModIoError ReadError(JObject? json, int status)
    {
        var error = new ModIoError { httpStatus = status };
        if (json?["error"] is JObject e)
        {
            error.errorRef = ModIoAnswer.Int(e["error_ref"]) ?? 0;
            error.message = UpdateChecker.PlainText(ModIoAnswer.Text(e["message"]), 300);
            if (e["errors"] is JObject fields)
                foreach (var f in fields.Properties())
                    error.fieldErrors[f.Name] = UpdateChecker.PlainText(f.Value.Type == JTokenType.String ? (string?)f.Value : f.Value.ToString(Formatting.None), 200);
        }
        return error;
    }

    /// <summary>
    /// A system that matches none of the checks is reported as linux.
    /// </summary>
    private static string PlatformName() =>
        OperatingSystem.IsWindows() ? "windows" : OperatingSystem.IsMacOS() ? "mac" : OperatingSystem.IsAndroid() ? "android" : OperatingSystem.IsIOS() ? "ios" : "linux";

}
