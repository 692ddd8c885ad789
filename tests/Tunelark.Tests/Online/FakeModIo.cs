/*
 * Answers the mod.io requests the game makes, from memory and over real HTTP on loopback, so that
 * tests can also provoke failures. The constructor registers the sign-in, subscription and
 * mod-list routes, and Add registers a mod's profile, subscribe and download routes. Each handler
 * first calls Record, which logs the request in seen, and API answers leave through Json, where
 * rewrite may alter them. Tests steer the answers through the public fields, such as pageLimit,
 * rateLimitNext and tokenExpired, which are read at the time of a request.
 */
using System.Collections.Concurrent;
using System.IO.Compression;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Web;
using Newtonsoft.Json.Linq;
using Tunelark.Tests.Harness;

namespace Tunelark.Tests.Online;

/// <summary>
/// A stand-in for the mod.io API of game 7 on loopback: e-mail sign-in, paged subscriptions, mod profiles,
/// subscribing, and the mod files themselves (served from a second server, as a CDN would).
/// </summary>
public sealed class FakeModIo : IDisposable
{
    /// <summary>
    /// Part of the route paths; the number 7 in the mod's game_id has to agree with it.
    /// </summary>
    public const string GameId = "7";
    public const string ApiKey = "k-0123456789abcdef0123456789abcdef";
    public const string Code = "12345";
    public const string Token = "tok-secret-1";

    /// <summary>
    /// Turned into JSON anew for each request, so a field changed after Add shows in the next
    /// answer.
    /// </summary>
    public sealed class Mod
    {
        public long id;
        public long fileId;
        public string name = "";
        public byte[] zip = Array.Empty<byte>();
        /// <summary>
        /// Null means the hash is worked out from zip; a value here is sent as it is, so a wrong
        /// one makes the download fail its check.
        /// </summary>
        public string? md5;
        /// <summary>
        /// Null means the true length of zip; a value lets the profile announce another size than
        /// the one served.
        /// </summary>
        public long? declaredSize;
        public bool noFile;
        public string? downloadUrl;
        /// <summary>
        /// Takes the fake because the default download link needs the second server's address.
        /// </summary>
        public JObject Json(FakeModIo io)
        {
            var o = new JObject { ["id"] = id, ["game_id"] = 7, ["name"] = name, ["summary"] = "s", ["profile_url"] = "https://mod.example/m/" + id };
            // With noFile set the modfile is an empty object and not a missing key.
            o["modfile"] = noFile ? new JObject() : new JObject
            {
                ["id"] = fileId,
                ["filesize"] = declaredSize ?? zip.Length,
                ["filehash"] = new JObject { ["md5"] = md5 ?? Convert.ToHexStringLower(MD5.HashData(zip)) },
                ["download"] = new JObject { ["binary_url"] = downloadUrl ?? io.cdn.Url($"/files/{id}-{fileId}.zip"), ["date_expires"] = 4_000_000_000L },
            };
            return o;
        }
    }

    /// <summary>
    /// One request as it came in, with the raw query and body, so tests can check what was sent and
    /// with which token.
    /// </summary>
    public readonly record struct Seen(string method, string path, string? authorization, string query, string body);

    public readonly LoopbackHttpServer api = new();
    public readonly LoopbackHttpServer cdn = new();
    public readonly Dictionary<long, Mod> mods = new();
    public readonly List<long> subscribed = new();
    /// <summary>
    /// A concurrent queue, so a test can read it while the servers are still adding requests.
    /// </summary>
    public readonly ConcurrentQueue<Seen> seen = new();
    /// <summary>
    /// Upper bound on a page, whatever the client asks for; a small value forces it to fetch
    /// several.
    /// </summary>
    public int pageLimit = 100;
    /// <summary>
    /// How many of the next signed-in subscription requests are refused with 429; it counts down to
    /// 0.
    /// </summary>
    public int rateLimitNext;
    public bool tokenExpired;
    /// <summary>
    /// How many of the next profile requests, over all mods together, are answered with 404.
    /// </summary>
    public int profileFailures;
    /// <summary>Rewrites an answer's JSON text (request path, text) before it is sent: answers no real server should send.</summary>
    public Func<string, string, string>? rewrite;

    public string apiUrl => api.Url("/v1");
    /// <summary>
    /// The text of an online.json that points the game at this fake.
    /// </summary>
    public string OnlineJson => $$"""{"modioGameId":"{{GameId}}","modioApiKey":"{{ApiKey}}","modioApiUrl":"{{apiUrl}}"}""";

    public FakeModIo()
    {
        api.On("/v1/oauth/emailrequest", ctx =>
        {
            // Recorded before the key is checked, so refused requests appear in seen too.
            var form = Record(ctx);
            if (HttpUtility.ParseQueryString(ctx.Request.Url!.Query)["api_key"] != ApiKey) { Error(ctx, 401, 11002, "Invalid api key"); return; }
            if (form["email"] == "nobody@") { Validation(ctx, "email", "The email must be a valid email address."); return; }
            Json(ctx, 200, new JObject { ["code"] = 200, ["message"] = "sent" });
        });
        api.On("/v1/oauth/emailexchange", ctx =>
        {
            var form = Record(ctx);
            if (HttpUtility.ParseQueryString(ctx.Request.Url!.Query)["api_key"] != ApiKey) { Error(ctx, 401, 11002, "Invalid api key"); return; }
            // A wrong or missing code gives the 422 form of error, not 401, as the key itself was
            // accepted.
            if (form["security_code"] != Code) { Validation(ctx, "security_code", "The security code is invalid or has expired."); return; }
            Json(ctx, 200, new JObject { ["code"] = 200, ["access_token"] = Token, ["date_expires"] = 4_000_000_000L });
        });
        api.On("/v1/me/subscribed", ctx =>
        {
            Record(ctx);
            // Comes before the rate limit, so a request without a valid token does not use up one
            // of the planned refusals.
            if (!Authorised(ctx)) return;
            if (rateLimitNext > 0)
            {
                rateLimitNext--;
                // Zero seconds lets the client retry at once, which keeps the tests quick.
                ctx.Response.AddHeader("retry-after", "0");
                Error(ctx, 429, 11008, "Too Many Requests");
                return;
            }
            var q = HttpUtility.ParseQueryString(ctx.Request.Url!.Query);
            int offset = int.Parse(q["_offset"] ?? "0");
            // The smaller limit wins and is reported back. With 5 subscriptions, pageLimit 2 and a
            // request for 100, offsets 0, 2 and 4 give 2, 2 and 1 mods, and result_total stays 5.
            int limit = Math.Min(int.Parse(q["_limit"] ?? "100"), pageLimit);
            var data = new JArray();
            List<long> ids;
            // Copied under the lock, since a subscribe request may change the list meanwhile.
            // Every id must belong to a mod passed to Add, or the lookup below throws.
            lock (subscribed) ids = subscribed.Skip(offset).Take(limit).ToList();
            foreach (var id in ids) data.Add(mods[id].Json(this));
            Json(ctx, 200, new JObject { ["data"] = data, ["result_count"] = data.Count, ["result_offset"] = offset, ["result_limit"] = limit, ["result_total"] = subscribed.Count });
        });
        ServeGameMods();
    }

    /// <summary>
    /// The list of the game's mods needs no token and comes as a single page, ordered by id so that
    /// the answer does not depend on the order of Add.
    /// </summary>
    private void ServeGameMods()
    {
        api.On($"/v1/games/{GameId}/mods", ctx =>
        {
            Record(ctx);
            var data = new JArray();
            foreach (var m in mods.Values.OrderBy(m => m.id)) data.Add(m.Json(this));
            Json(ctx, 200, new JObject { ["data"] = data, ["result_count"] = data.Count, ["result_offset"] = 0, ["result_limit"] = 100, ["result_total"] = data.Count });
        });
    }

    /// <summary>
    /// A file id of 0 means ten times the mod id: mod 3 gets file 30 and the path /files/3-30.zip.
    /// The handlers look the mod up by id at each request, so adding the same id again changes what
    /// they serve.
    /// </summary>
    public Mod Add(long id, string name, byte[] zip, long fileId = 0)
    {
        var mod = new Mod { id = id, fileId = fileId == 0 ? id * 10 : fileId, name = name, zip = zip };
        mods[id] = mod;
        api.On($"/v1/games/{GameId}/mods/{id}", ctx =>
        {
            Record(ctx);
            if (profileFailures > 0) { profileFailures--; Error(ctx, 404, 15022, "The requested mod could not be found."); return; }
            Json(ctx, 200, mods[id].Json(this));
        });
        api.On($"/v1/games/{GameId}/mods/{id}/subscribe", ctx =>
        {
            Record(ctx);
            if (!Authorised(ctx)) return;
            lock (subscribed)
            {
                // POST subscribes, and doing so twice leaves one entry. Any other method
                // unsubscribes and answers 204 without a body, even if the mod was not in the
                // list.
                if (ctx.Request.HttpMethod == "POST") { if (!subscribed.Contains(id)) subscribed.Add(id); Json(ctx, 201, mods[id].Json(this)); }
                else { subscribed.Remove(id); ctx.Response.StatusCode = 204; ctx.Response.Close(); }
            }
        });
        // The path is fixed with the file id given to Add, so a new file id needs another Add. No
        // token is asked for, and Record shows whether one was sent.
        cdn.On($"/files/{id}-{mod.fileId}.zip", ctx =>
        {
            Record(ctx);
            var bytes = mods[id].zip;
            ctx.Response.StatusCode = 200;
            ctx.Response.ContentLength64 = bytes.Length;
            ctx.Response.OutputStream.Write(bytes);
            ctx.Response.Close();
        });
        return mod;
    }

    /// <summary>A zip holding a bundle: bundle-meta.json and one song (optionally wrapped in a folder), plus extra entries.</summary>
    public static byte[] BundleZip(string bundleName, string? wrapFolder = null, params (string name, byte[] data)[] extra)
    {
        using var ms = new MemoryStream();
        // The archive writes its directory when disposed, so this block must end before ToArray;
        // leaveOpen keeps the memory stream usable after that.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            string p = wrapFolder == null ? "" : wrapFolder + "/";
            void Put(string name, byte[] data)
            {
                var e = zip.CreateEntry(name);
                using var s = e.Open();
                s.Write(data);
            }
            // The name goes into the JSON text unescaped, so it must not hold quotes or
            // backslashes.
            Put(p + "bundle-meta.json", Encoding.UTF8.GetBytes($$"""{"bundleName":"{{bundleName}}","authorName":"Modder"}"""));
            Put(p + "Song One/meta.json", Encoding.UTF8.GetBytes("""{"Song Name":"Song One","Song Difficulties":{"Hard":{"r":1.0,"g":0.0,"b":0.0,"a":1.0}}}"""));
            Put(p + "Song One/Inst.ogg", new byte[] { 1, 2, 3 });
            // Extra entries keep their names as given: wrapFolder is not put in front, which lets
            // a test place files outside the bundle's folder.
            foreach (var (name, data) in extra) Put(name, data);
        }
        return ms.ToArray();
    }

    /// <summary>
    /// Reads the body to its end, and the stream can be read once, so handlers take form values
    /// from the result.
    /// </summary>
    private Dictionary<string, string?> Record(HttpListenerContext ctx)
    {
        string body;
        using (var r = new StreamReader(ctx.Request.InputStream, Encoding.UTF8)) body = r.ReadToEnd();
        seen.Enqueue(new Seen(ctx.Request.HttpMethod, ctx.Request.Url!.AbsolutePath, ctx.Request.Headers["Authorization"], ctx.Request.Url.Query, body));
        var form = HttpUtility.ParseQueryString(body);
        var d = new Dictionary<string, string?>();
        // A part of the body without a name has a null key, which a dictionary cannot hold.
        foreach (string? k in form.Keys) if (k != null) d[k] = form[k];
        // Guarantees the keys the handlers index, so a missing field reads as null and does not
        // throw.
        d.TryAdd("api_key", null); d.TryAdd("email", null); d.TryAdd("security_code", null);
        return d;
    }

    /// <summary>
    /// On false the 401 has already been sent and the response closed, so the caller must return
    /// without answering.
    /// </summary>
    private bool Authorised(HttpListenerContext ctx)
    {
        if (ctx.Request.Headers["Authorization"] == "Bearer " + Token && !tokenExpired) return true;
        Error(ctx, 401, 11005, "This access token is invalid or has expired.");
        return false;
    }

    private void Validation(HttpListenerContext ctx, string field, string message)
    {
        var o = new JObject { ["error"] = new JObject { ["code"] = 422, ["error_ref"] = 13009, ["message"] = "Validation Failed. Please see below to fix invalid input:", ["errors"] = new JObject { [field] = message } } };
        Json(ctx, 422, o);
    }

    private void Error(HttpListenerContext ctx, int status, int errorRef, string message) =>
        Json(ctx, status, new JObject { ["error"] = new JObject { ["code"] = status, ["error_ref"] = errorRef, ["message"] = message } });

    /// <summary>
    /// The rewrite runs before the bytes are counted, so the announced length fits the altered
    /// text. Error answers pass through here too and can be rewritten as well.
    /// </summary>
    private void Json(HttpListenerContext ctx, int status, JObject body)
    {
        string text = body.ToString(Newtonsoft.Json.Formatting.None);
        if (rewrite != null) text = rewrite(ctx.Request.Url!.AbsolutePath, text);
        var bytes = Encoding.UTF8.GetBytes(text);
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "application/json";
        ctx.Response.ContentLength64 = bytes.Length;
        ctx.Response.OutputStream.Write(bytes);
        ctx.Response.Close();
    }

    public void Dispose()
    {
        api.Dispose();
        cdn.Dispose();
    }
}
