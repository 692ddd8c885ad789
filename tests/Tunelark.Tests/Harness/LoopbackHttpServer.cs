/*
 * Serves canned HTTP answers to tests from inside the test process. The constructor binds a free
 * loopback port and starts an accept loop, which hands each request to its own task; that task
 * looks up the path in the route table and runs the handler. Routes can be added while the server
 * runs, and a request for a path without one gets 404. Disposing cancels the shared stop token,
 * which also frees stalled handlers.
 */
using System.Net;
using System.Net.Sockets;

namespace Tunelark.Tests.Harness;

/// <summary>
/// A tiny HTTP server on 127.0.0.1 for offline tests. Each request is answered by the handler registered
/// for its path; unknown paths get 404. A handler may hold the answer back until the server is disposed.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private readonly HttpListener _listener = new();
    /// <summary>
    /// Tests add routes while request tasks read them, so every access takes a lock on this
    /// dictionary.
    /// </summary>
    private readonly Dictionary<string, Action<HttpListenerContext>> _routes = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;

    public int port { get; }
    public string baseUrl => $"http://127.0.0.1:{port}";
    /// <summary>
    /// Counts each accepted request before its route is looked up, so those answered with 404 are
    /// included.
    /// </summary>
    public int requestCount;

    public LoopbackHttpServer()
    {
        for (int attempt = 0; ; attempt++)
        {
            int candidate = FreePort();
            _listener.Prefixes.Clear();
            _listener.Prefixes.Add($"http://127.0.0.1:{candidate}/");
            try { _listener.Start(); port = candidate; break; }
            catch (HttpListenerException) when (attempt < 5) { }
        }
        // Accepting starts only after the listener does, because GetContextAsync throws on a
        // listener that is not started and the loop would end at once.
        _loop = Task.Run(LoopAsync);
    }

    /// <summary>A port that nothing listens on (bound once, then released).</summary>
    public static int FreePort()
    {
        // Port 0 asks the system to pick a free port, which is then read back from the bound
        // endpoint.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int p = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return p;
    }

    public string Url(string path) => baseUrl + path;

    public void On(string path, Action<HttpListenerContext> handler)
    {
        lock (_routes) _routes[path] = handler;
    }

    /// <summary>
    /// With announceLength false the body goes out chunked, so the client gets no Content-Length
    /// and cannot know the size in advance.
    /// </summary>
    public void OnBytes(string path, byte[] body, bool announceLength = true, int status = 200)
    {
        On(path, ctx =>
        {
            ctx.Response.StatusCode = status;
            if (announceLength) ctx.Response.ContentLength64 = body.Length;
            else ctx.Response.SendChunked = true;
            ctx.Response.OutputStream.Write(body);
            ctx.Response.Close();
        });
    }

    public void OnStatus(string path, int status) => OnBytes(path, System.Text.Encoding.UTF8.GetBytes("status " + status), true, status);

    public void OnRedirect(string path, string location)
    {
        On(path, ctx =>
        {
            ctx.Response.StatusCode = 302;
            ctx.Response.RedirectLocation = location;
            ctx.Response.Close();
        });
    }

    /// <summary>Accepts the request and never answers until the server is disposed.</summary>
    public void OnStall(string path)
    {
        On(path, ctx =>
        {
            // Blocks this request's own task until Dispose cancels the token; the accept loop
            // keeps serving others meanwhile.
            _stop.Token.WaitHandle.WaitOne();
            try { ctx.Response.Abort(); } catch (Exception) { }
        });
    }

    private async Task LoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            // Stopping the listener makes the pending accept throw, which is how the loop normally
            // ends.
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            Interlocked.Increment(ref requestCount);
            _ = Task.Run(() =>
            {
                Action<HttpListenerContext>? handler;
                // AbsolutePath leaves out the query string, so a route for /a also answers /a?x=1.
                // The handler runs after the lock is released, so a slow one does not hold up
                // others.
                lock (_routes) _routes.TryGetValue(ctx.Request.Url!.AbsolutePath, out handler);
                try
                {
                    if (handler != null) handler(ctx);
                    else { ctx.Response.StatusCode = 404; ctx.Response.Close(); }
                }
                catch (Exception)
                {
                    try { ctx.Response.Abort(); } catch (Exception) { }
                }
            });
        }
    }

    public void Dispose()
    {
        // Cancelling comes first to release stalled handlers; stopping the listener then ends the
        // accept loop, which is given up to two seconds to finish.
        _stop.Cancel();
        try { _listener.Stop(); _listener.Close(); } catch (Exception) { }
        try { _loop.Wait(2000); } catch (Exception) { }
    }
}
