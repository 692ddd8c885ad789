/*
 * Listens on a Unix socket and speaks the framed protocol that the client expects, so tests can
 * watch and steer a connection. Listen starts a thread that accepts connections, and each
 * connection gets its own thread in Serve, which queues every frame it reads and answers it. The
 * test thread drains that queue through WaitFor and sends frames of its own to the newest
 * connection. Create it before the client and dispose it last, because it changes XDG_RUNTIME_DIR
 * for the whole process until Dispose puts it back.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Text;
using Newtonsoft.Json.Linq;

namespace Tunelark.Tests.Online;

/// <summary>
/// A stand-in for the Discord desktop client on a Unix socket in a temporary folder that XDG_RUNTIME_DIR points at:
/// it answers the handshake with READY, echoes every command, and can ping, close, send a huge frame or go away.
/// </summary>
public sealed class FakeDiscord : IDisposable
{
    public readonly record struct Frame(int op, string payload)
    {
        /// <summary>
        /// Parses the payload anew on each access and throws if the text is not a JSON object.
        /// </summary>
        public JObject Json => JObject.Parse(payload);
    }

    public string folder { get; }
    public string socketPath => Path.Combine(folder, "discord-ipc-0");
    /// <summary>
    /// Filled by the serving threads and emptied by WaitFor on the test thread, hence the
    /// concurrent queue.
    /// </summary>
    public readonly ConcurrentQueue<Frame> received = new();
    public int connections => Volatile.Read(ref _connections);
    /// <summary>When false the server accepts the connection but never sends READY.</summary>
    public bool sendReady = true;

    private readonly string? _previousRuntimeDir;
    private Socket? _listener;
    /// <summary>
    /// The connection accepted last. Replies and test frames go here, so after a reconnect they
    /// reach the new connection.
    /// </summary>
    private Socket? _client;
    private int _connections;
    private Thread? _acceptThread;

    public FakeDiscord(bool listen = true)
    {
        // Unix socket paths are limited to about a hundred bytes, so the folder sits directly
        // under /tmp with only eight characters of the GUID.
        folder = Path.Combine("/tmp", "tl-ipc-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
        _previousRuntimeDir = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        Environment.SetEnvironmentVariable("XDG_RUNTIME_DIR", folder);
        if (listen) Listen();
    }

    public void Listen()
    {
        // Binding fails if the path already exists, so a leftover socket file has to go first.
        if (File.Exists(socketPath)) File.Delete(socketPath);
        var listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        listener.Bind(new UnixDomainSocketEndPoint(socketPath));
        listener.Listen(4);
        _listener = listener;
        // The thread gets the socket as an argument, not through the field, which GoAway sets to
        // null and a later Listen replaces.
        _acceptThread = new Thread(() => AcceptLoop(listener)) { IsBackground = true };
        _acceptThread.Start();
    }

    private void AcceptLoop(Socket listener)
    {
        try
        {
            while (true)
            {
                var s = listener.Accept();
                Interlocked.Increment(ref _connections);
                _client = s;
                new Thread(() => Serve(s)) { IsBackground = true }.Start();
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
    }

    private void Serve(Socket s)
    {
        try
        {
            using var stream = new NetworkStream(s, ownsSocket: false);
            while (true)
            {
                // A frame is a 4-byte opcode and a 4-byte payload length, both little-endian, then
                // the payload in UTF-8. ReadExactly joins partial reads and throws when the peer
                // closes, which ends the loop.
                var header = new byte[8];
                stream.ReadExactly(header);
                int op = BinaryPrimitives.ReadInt32LittleEndian(header);
                int length = (int)BinaryPrimitives.ReadUInt32LittleEndian(header.AsSpan(4));
                var body = new byte[length];
                stream.ReadExactly(body);
                string text = Encoding.UTF8.GetString(body);
                // The frame is queued before it is answered, so once the client has a reply, the
                // test can already see the frame behind it.
                received.Enqueue(new Frame(op, text));
                if (op == 0 && sendReady)
                    Send(1, """{"cmd":"DISPATCH","evt":"READY","data":{"v":1,"config":{"cdn_host":"cdn.example","api_endpoint":"//api.example","environment":"test"},"user":{"id":"1","username":"tester","discriminator":"0","avatar":null}}}""");
                else if (op == 1)
                {
                    // The reply repeats the command's nonce, which ties it to the request.
                    var cmd = JObject.Parse(text);
                    Send(1, new JObject { ["cmd"] = cmd["cmd"], ["nonce"] = cmd["nonce"], ["evt"] = null, ["data"] = new JObject() }.ToString(Newtonsoft.Json.Formatting.None));
                }
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or EndOfStreamException) { }
    }

    public void Send(int op, string payload) => SendRaw(op, Encoding.UTF8.GetBytes(payload), null);

    /// <summary>A frame header that claims <paramref name="claimedLength"/> bytes (the payload is not sent).</summary>
    public void SendHugeHeader(uint claimedLength) => SendRaw(3, Array.Empty<byte>(), claimedLength);

    private void SendRaw(int op, byte[] payload, uint? claimed)
    {
        var frame = new byte[8 + payload.Length];
        BinaryPrimitives.WriteInt32LittleEndian(frame, op);
        // A claimed length changes only the header, never what is sent. Without one, the 11 bytes
        // of {"ping":42} make a 19-byte frame whose length field holds 11.
        BinaryPrimitives.WriteUInt32LittleEndian(frame.AsSpan(4), claimed ?? (uint)payload.Length);
        payload.CopyTo(frame, 8);
        // Without a connection nothing is sent, and errors from one that has just closed are
        // ignored, since tests drop lines on purpose.
        try { _client?.Send(frame); } catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
    }

    /// <summary>The server goes away: the listener and the connection close and the socket file is removed.</summary>
    public void GoAway()
    {
        // Shutdown ends a read that is still blocked in Serve. A socket that is already closed is
        // tolerated, so this can run again from Dispose after a test has called it.
        try { _client?.Shutdown(SocketShutdown.Both); } catch (SocketException) { } catch (ObjectDisposedException) { }
        _client?.Dispose();
        _listener?.Dispose();
        _listener = null;
        try { File.Delete(socketPath); } catch (IOException) { }
    }

    /// <summary>Waits (real time) until a frame matching <paramref name="match"/> has arrived; the frames before it are consumed.</summary>
    public Frame? WaitFor(Func<Frame, bool> match, double seconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            // Frames that do not match are dropped, so waits must follow the order of arrival:
            // waiting for the status first would discard the handshake. A timeout returns null.
            while (received.TryDequeue(out var f))
                if (match(f)) return f;
            Thread.Sleep(5);
        }
        return null;
    }

    public static bool IsActivity(Frame f) => f.op == 1 && f.payload.Contains("\"SET_ACTIVITY\"");

    public void Dispose()
    {
        // The sockets close before the folder is deleted. A previous value of null removes the
        // variable again.
        GoAway();
        Environment.SetEnvironmentVariable("XDG_RUNTIME_DIR", _previousRuntimeDir);
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}
