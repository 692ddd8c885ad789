using System.Net;
using System.Net.Http.Headers;
using Tunelark.Platform;

namespace Tunelark.Online;

/// <summary>The outcome of one request: the status code (0 when no answer came), the body, or what went wrong.</summary>
public sealed class HttpAnswer
{
    public int status;
    public byte[] body = Array.Empty<byte>();
    public string error = "";
    /// <summary>Seconds from a "retry-after" header, or -1 when there was none.</summary>
    public int retryAfterSeconds = -1;
    public bool ok => status is >= 200 and <= 299 && error.Length == 0;
    public string text => System.Text.Encoding.UTF8.GetString(body);
}

/// <summary>
/// Small HTTP requests of the online services: only http and https, a time-out on the whole request, a cap on
/// the body, no cookies. The returned task completes on the caller's thread (the main thread for game code).
/// </summary>
public static class HttpFetch
{
    // Requests that carry credentials never follow redirects; plain reads (pictures, the update document) may.
    private static readonly HttpClient Direct = Make(redirects: false);
    private static readonly HttpClient Following = Make(redirects: true);

    private static HttpClient Make(bool redirects) => new(new SocketsHttpHandler
    {
        ConnectTimeout = TimeSpan.FromSeconds(10),
        AutomaticDecompression = DecompressionMethods.GZip | DecompressionMethods.Deflate,
        UseCookies = false,
        AllowAutoRedirect = redirects,
        MaxAutomaticRedirections = 5,
    })
    { Timeout = Timeout.InfiniteTimeSpan };

    public static async Task<HttpAnswer> SendAsync(HttpMethod method, string url, TimeSpan timeout, long maxBytes,
        Action<HttpRequestMessage>? prepare = null, HttpContent? content = null, CancellationToken cancel = default, bool followRedirects = false)
    {
        var answer = new HttpAnswer();
        if (!WebDownload.TryParseWebAddress(url, out var uri, out string why))
        {
            answer.error = why;
            return answer;
        }
        using var timer = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timer.CancelAfter(timeout);
        try
        {
            using var request = new HttpRequestMessage(method, uri);
            request.Headers.UserAgent.Add(new ProductInfoHeaderValue("Tunelark", Application.version));
            request.Content = content;
            prepare?.Invoke(request);
            using var response = await (followRedirects ? Following : Direct).SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timer.Token);
            answer.status = (int)response.StatusCode;
            if (response.Headers.RetryAfter is { } ra)
                answer.retryAfterSeconds = ra.Delta is TimeSpan d ? (int)Math.Max(0, d.TotalSeconds) : 0;
            if (response.Content.Headers.ContentLength > maxBytes)
            {
                answer.error = $"the answer is bigger than {maxBytes} bytes";
                return answer;
            }
            await using var stream = await response.Content.ReadAsStreamAsync(timer.Token);
            using var memory = new MemoryStream();
            var buffer = new byte[16384];
            while (true)
            {
                int n = await stream.ReadAsync(buffer, timer.Token);
                if (n == 0) break;
                if (memory.Length + n > maxBytes)
                {
                    answer.error = $"the answer is bigger than {maxBytes} bytes";
                    return answer;
                }
                memory.Write(buffer, 0, n);
            }
            answer.body = memory.ToArray();
        }
        catch (OperationCanceledException)
        {
            answer.error = cancel.IsCancellationRequested ? "cancelled" : "no answer within " + timeout.TotalSeconds.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture) + " s";
        }
        catch (HttpRequestException e) { answer.error = e.Message; }
        catch (IOException e) { answer.error = e.Message; }
        if (answer.error.Length == 0 && !answer.ok) answer.error = "the server answered " + answer.status;
        return answer;
    }
}
