using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;

namespace Tunelark.Platform;

public enum WebDownloadStatus
{
    /// <summary>Still running.</summary>
    Running,
    Succeeded,
    /// <summary>The address is not an absolute http or https address.</summary>
    BadAddress,
    /// <summary>The server answered with a status outside 200–299.</summary>
    HttpError,
    /// <summary>No connection, a refused port, a name that did not resolve, a broken transfer.</summary>
    NetworkError,
    /// <summary>Connecting, or waiting for the next bytes of the answer, took longer than allowed.</summary>
    TimedOut,
    /// <summary>The body is (or announced itself as) bigger than the cap.</summary>
    TooLarge,
    Cancelled,
    /// <summary>The destination file could not be written.</summary>
    WriteError,
}

/// <summary>Limits of one download.</summary>
public sealed class WebDownloadOptions
{
    public TimeSpan connectTimeout = TimeSpan.FromSeconds(10);
    /// <summary>Longest wait for the answer's headers or for the next block of its body.</summary>
    public TimeSpan idleTimeout = TimeSpan.FromSeconds(20);
    public long maxBytes = 512L * 1024 * 1024;
    public int maxRedirects = 5;
}

/// <summary>
/// An HTTP GET whose body is saved into a file, on a worker thread. The body is written into a hidden
/// file next to the destination and renamed into place only when complete, so a failure leaves no file
/// behind. The frame thread polls <see cref="isDone"/>, <see cref="bytesReceived"/> and <see cref="status"/>.
/// </summary>
public sealed class WebDownload
{
    private readonly CancellationTokenSource _cancel = new();
    private long _bytesReceived;
    private long _totalBytes = -1;
    private volatile bool _done;

    public string url { get; }
    public string destinationPath { get; }
    public WebDownloadStatus status { get; private set; } = WebDownloadStatus.Running;
    /// <summary>The HTTP status code of the last answer, 0 when none came.</summary>
    public int httpStatus { get; private set; }
    /// <summary>What went wrong, for the log and for a prompt; empty on success.</summary>
    public string error { get; private set; } = "";
    public bool isDone => _done;
    public bool succeeded => _done && status == WebDownloadStatus.Succeeded;
    public long bytesReceived => Interlocked.Read(ref _bytesReceived);
    /// <summary>The announced body length, or -1 when the server did not say.</summary>
    public long totalBytes => Interlocked.Read(ref _totalBytes);
    /// <summary>0–1 when the length is known, else -1.</summary>
    public float progress
    {
        get
        {
            long total = totalBytes;
            if (total <= 0) return _done && status == WebDownloadStatus.Succeeded ? 1f : -1f;
            return Math.Clamp((float)bytesReceived / total, 0f, 1f);
        }
    }
    /// <summary>Completes when the download has ended, whatever the outcome.</summary>
    public Task completion { get; private set; } = Task.CompletedTask;

    private WebDownload(string url, string destinationPath)
    {
        this.url = url;
        this.destinationPath = destinationPath;
    }

    /// <summary>Starts the download on a worker thread and returns at once.</summary>
    public static WebDownload Start(string url, string destinationPath, WebDownloadOptions? options = null)
    {
        var d = new WebDownload(url, destinationPath);
        options ??= new WebDownloadOptions();
        if (!TryParseWebAddress(url, out var uri, out string why))
        {
            d.Finish(WebDownloadStatus.BadAddress, 0, why);
            return d;
        }
        d.completion = Task.Run(() => d.RunAsync(uri!, options));
        return d;
    }

    /// <summary>Asks the download to stop; it ends with <see cref="WebDownloadStatus.Cancelled"/> unless it already ended.</summary>
    public void Cancel()
    {
        try { _cancel.Cancel(); } catch (ObjectDisposedException) { }
    }

    /// <summary>Accepts absolute http and https addresses only.</summary>
    public static bool TryParseWebAddress(string? text, out Uri? uri, out string error)
    {
        uri = null;
        text = text?.Trim();
        if (string.IsNullOrEmpty(text)) { error = "No address was given."; return false; }
        if (!Uri.TryCreate(text, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps))
        {
            error = "Only http and https addresses can be downloaded: " + text;
            return false;
        }
        if (string.IsNullOrEmpty(u.Host)) { error = "The address names no server: " + text; return false; }
        uri = u;
        error = "";
        return true;
    }

    private void Finish(WebDownloadStatus s, int code, string why)
    {
        status = s;
        httpStatus = code;
        error = why;
        _done = true;
    }

    private async Task RunAsync(Uri uri, WebDownloadOptions o)
    {
        string dir = Path.GetDirectoryName(Path.GetFullPath(destinationPath))!;
        string partial = Path.Combine(dir, "." + Path.GetFileName(destinationPath) + ".part");
        var outcome = (status: WebDownloadStatus.NetworkError, code: 0, error: "");
        var idle = new CancellationTokenSource();
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(_cancel.Token, idle.Token);
        try
        {
            using var handler = new SocketsHttpHandler
            {
                ConnectTimeout = o.connectTimeout,
                AllowAutoRedirect = true,
                MaxAutomaticRedirections = Math.Max(1, o.maxRedirects),
                AutomaticDecompression = DecompressionMethods.None,
                UseCookies = false,
            };
            using var client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            request.Headers.UserAgent.Add(new ProductInfoHeaderValue("Tunelark", Application.version));

            idle.CancelAfter(o.idleTimeout);
            using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, linked.Token).ConfigureAwait(false);
            int code = (int)response.StatusCode;
            outcome.code = code;
            var finalUri = response.RequestMessage?.RequestUri;
            if (finalUri != null && finalUri.Scheme != Uri.UriSchemeHttp && finalUri.Scheme != Uri.UriSchemeHttps)
            {
                outcome = (WebDownloadStatus.BadAddress, code, "The server redirected to an address that is not http or https.");
                return;
            }
            if (code < 200 || code > 299)
            {
                outcome = (WebDownloadStatus.HttpError, code, $"The server answered {code} {response.ReasonPhrase}.");
                return;
            }
            long? announced = response.Content.Headers.ContentLength;
            if (announced.HasValue)
            {
                Interlocked.Exchange(ref _totalBytes, announced.Value);
                if (announced.Value > o.maxBytes)
                {
                    outcome = (WebDownloadStatus.TooLarge, code, $"The file is {announced.Value} bytes; at most {o.maxBytes} bytes are downloaded.");
                    return;
                }
            }

            Directory.CreateDirectory(dir);
            await using (var body = await response.Content.ReadAsStreamAsync(linked.Token).ConfigureAwait(false))
            await using (var file = new FileStream(partial, FileMode.Create, FileAccess.Write, FileShare.None, 81920, useAsync: true))
            {
                var buffer = new byte[81920];
                while (true)
                {
                    idle.CancelAfter(o.idleTimeout);
                    int n = await body.ReadAsync(buffer, linked.Token).ConfigureAwait(false);
                    if (n == 0) break;
                    long total = Interlocked.Add(ref _bytesReceived, n);
                    if (total > o.maxBytes)
                    {
                        outcome = (WebDownloadStatus.TooLarge, code, $"The file is bigger than {o.maxBytes} bytes.");
                        return;
                    }
                    await file.WriteAsync(buffer.AsMemory(0, n), linked.Token).ConfigureAwait(false);
                }
                await file.FlushAsync(CancellationToken.None).ConfigureAwait(false);
            }
            if (announced.HasValue && bytesReceived != announced.Value)
            {
                outcome = (WebDownloadStatus.NetworkError, code, $"The transfer broke off after {bytesReceived} of {announced.Value} bytes.");
                return;
            }
            File.Move(partial, destinationPath, overwrite: true);
            outcome = (WebDownloadStatus.Succeeded, code, "");
        }
        catch (OperationCanceledException)
        {
            outcome = _cancel.IsCancellationRequested
                ? (WebDownloadStatus.Cancelled, outcome.code, "The download was cancelled.")
                : (WebDownloadStatus.TimedOut, outcome.code, "The server stopped answering.");
        }
        catch (HttpRequestException e) when (e.InnerException is TimeoutException || (e.InnerException as SocketException)?.SocketErrorCode == SocketError.TimedOut)
        {
            outcome = (WebDownloadStatus.TimedOut, outcome.code, "Could not connect in time: " + e.Message);
        }
        catch (HttpRequestException e)
        {
            outcome = (WebDownloadStatus.NetworkError, outcome.code, e.Message);
        }
        catch (IOException e) when (e.InnerException is SocketException || e.InnerException is HttpIOException || e is HttpIOException)
        {
            outcome = (WebDownloadStatus.NetworkError, outcome.code, e.Message);
        }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
        {
            outcome = (WebDownloadStatus.WriteError, outcome.code, "Could not write " + destinationPath + ": " + e.Message);
        }
        catch (Exception e)
        {
            outcome = (WebDownloadStatus.NetworkError, outcome.code, e.Message);
        }
        finally
        {
            idle.Dispose();
            if (outcome.status != WebDownloadStatus.Succeeded)
            {
                try { File.Delete(partial); } catch (Exception e) when (e is IOException || e is UnauthorizedAccessException) { }
            }
            Finish(outcome.status, outcome.code, outcome.error);
        }
    }
}
