/*
 * Exercises WebDownload against an HTTP server on the loopback interface, so no outside network is
 * needed. A test registers an answer for a path, usually downloads through Run, which blocks until
 * the download has ended, and then checks the status, the byte counts and what is left in the
 * folder. The central rule is that the destination changes only on success and that a failure
 * leaves no partial file behind.
 */
using Tunelark.Platform;
using Tunelark.Tests.Harness;

namespace Tunelark.Tests.Platform;

/// <summary>
/// xUnit creates a new instance for each test case and disposes it afterwards, so folder, server
/// and request count start fresh.
/// </summary>
public sealed class WebDownloadTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tunelark-dl-" + Guid.NewGuid().ToString("N"));
    private readonly LoopbackHttpServer _server = new();

    public WebDownloadTests() => Directory.CreateDirectory(_folder);

    /// <summary>
    /// Stops the server before the folder goes. A folder that can't be deleted because of an
    /// IOException is left behind and does not fail the test.
    /// </summary>
    public void Dispose()
    {
        _server.Dispose();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    private string Target => Path.Combine(_folder, "bundle.zip");

    /// <summary>
    /// Failures are expected to arrive as a status on the returned object. If the completion task
    /// faulted, Wait would throw here and the test would never reach its own checks.
    /// </summary>
    private static WebDownload Run(string url, string path, WebDownloadOptions? o = null)
    {
        var d = WebDownload.Start(url, path, o);
        Assert.True(d.completion.Wait(TimeSpan.FromSeconds(20)), "the download did not end");
        Assert.True(d.isDone);
        return d;
    }

    /// <summary>Nothing but the finished file may be left in the folder: no partial file after a failure.</summary>
    private void AssertFolderHolds(params string[] names)
    {
        // Directory listings come in no guaranteed order, so both sides are sorted the same way.
        // Calling this without names demands an empty folder.
        var present = Directory.GetFileSystemEntries(_folder).Select(Path.GetFileName).OrderBy(n => n, StringComparer.Ordinal).ToArray();
        Assert.Equal(names.OrderBy(n => n, StringComparer.Ordinal).ToArray(), present);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_body_is_saved_whole_with_progress_in_bytes(bool announceLength)
    {
        var body = new byte[300_000];
        // The fixed seed gives the same bytes on each run, and random content reveals lost or
        // reordered blocks that a body of zeros would hide.
        new Random(5).NextBytes(body);
        _server.OnBytes("/pack.zip", body, announceLength);
        var d = Run(_server.Url("/pack.zip"), Target);
        Assert.Equal(WebDownloadStatus.Succeeded, d.status);
        Assert.True(d.succeeded);
        Assert.Equal(200, d.httpStatus);
        Assert.Equal("", d.error);
        Assert.Equal(body, File.ReadAllBytes(Target));
        Assert.Equal(body.Length, d.bytesReceived);
        // Without an announced length the total stays -1 even after the end, yet progress must
        // still finish at 1.
        Assert.Equal(announceLength ? body.Length : -1, d.totalBytes);
        Assert.Equal(1f, d.progress);
        AssertFolderHolds("bundle.zip");
    }

    [Fact]
    public void A_redirect_is_followed_to_the_file()
    {
        _server.OnBytes("/real.zip", new byte[] { 1, 2, 3 });
        _server.OnRedirect("/moved", _server.Url("/real.zip"));
        var d = Run(_server.Url("/moved"), Target);
        Assert.Equal(WebDownloadStatus.Succeeded, d.status);
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(Target));
    }

    [Theory]
    [InlineData("/missing", 404)]
    [InlineData("/broken", 500)]
    public void An_error_status_fails_with_the_code_and_writes_nothing(string path, int code)
    {
        // Only /broken is registered; /missing relies on the server answering 404 for a path it
        // does not know.
        _server.OnStatus("/broken", 500);
        var d = Run(_server.Url(path), Target);
        Assert.Equal(WebDownloadStatus.HttpError, d.status);
        Assert.Equal(code, d.httpStatus);
        Assert.Contains(code.ToString(), d.error);
        AssertFolderHolds();
    }

    [Fact]
    public void A_failed_download_keeps_an_earlier_file_at_the_destination()
    {
        // The destination already exists, so this fails if the download opens or deletes it before
        // the answer is known to be good.
        File.WriteAllText(Target, "earlier");
        var d = Run(_server.Url("/missing"), Target);
        Assert.Equal(WebDownloadStatus.HttpError, d.status);
        Assert.Equal("earlier", File.ReadAllText(Target));
    }

    [Fact]
    public void A_refused_port_is_a_network_error()
    {
        int port = LoopbackHttpServer.FreePort();
        var d = Run($"http://127.0.0.1:{port}/x.zip", Target);
        Assert.Equal(WebDownloadStatus.NetworkError, d.status);
        // No answer ever arrived, so there is no HTTP status to report and it stays 0.
        Assert.Equal(0, d.httpStatus);
        Assert.NotEqual("", d.error);
        AssertFolderHolds();
    }

    [Fact]
    public void A_stalled_answer_times_out()
    {
        _server.OnStall("/slow");
        // The 300 ms limit is far below the 20 seconds Run waits, so the download's own timeout is
        // what ends it.
        var d = Run(_server.Url("/slow"), Target, new WebDownloadOptions { idleTimeout = TimeSpan.FromMilliseconds(300) });
        Assert.Equal(WebDownloadStatus.TimedOut, d.status);
        AssertFolderHolds();
    }

    [Fact]
    public async Task A_stalled_download_can_be_cancelled()
    {
        _server.OnStall("/slow");
        // Calls Start directly, since Run would block until the end and leave no chance to cancel.
        var d = WebDownload.Start(_server.Url("/slow"), Target);
        // The server has the request and holds it: the download is under way and stalled.
        var until = Environment.TickCount64 + 10_000;
        while (Volatile.Read(ref _server.requestCount) == 0 && Environment.TickCount64 < until) await Task.Yield();
        // Also fails when the loop above gave up after 10 seconds without seeing a request.
        Assert.Equal(1, Volatile.Read(ref _server.requestCount));
        Assert.False(d.isDone);
        Assert.Equal(WebDownloadStatus.Running, d.status);
        d.Cancel();
        // Cancelling must complete the task normally; a task in the cancelled state would throw at
        // this await.
        await d.completion.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(WebDownloadStatus.Cancelled, d.status);
        AssertFolderHolds();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_body_over_the_cap_is_refused_and_nothing_stays(bool announceLength)
    {
        _server.OnBytes("/big.zip", new byte[200_000], announceLength);
        var d = Run(_server.Url("/big.zip"), Target, new WebDownloadOptions { maxBytes = 100_000 });
        Assert.Equal(WebDownloadStatus.TooLarge, d.status);
        // Allows one block of 81920 bytes beyond the cap. That makes 181,920, still below the
        // 200,000 byte body, so reading everything first and checking afterwards would fail.
        Assert.True(d.bytesReceived <= 100_000 + 81920, "the cap is checked while reading, not at the end");
        AssertFolderHolds();
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/x.zip")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("example.org/x.zip")]
    [InlineData("")]
    [InlineData("   ")]
    public void Only_http_and_https_addresses_are_fetched(string url)
    {
        var d = WebDownload.Start(url, Target);
        // Checked straight after Start with no wait, so the refusal has to happen inside the call
        // itself.
        Assert.True(d.isDone, "a refused address ends at once, without a worker");
        Assert.Equal(WebDownloadStatus.BadAddress, d.status);
        Assert.NotEqual("", d.error);
        Assert.Equal(0, _server.requestCount);
        AssertFolderHolds();
    }
}
