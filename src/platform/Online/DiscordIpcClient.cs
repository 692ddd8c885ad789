using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.IO.Pipes;
using System.Net.Sockets;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Tunelark.Platform.Online;

/// <summary>
/// A rich-presence client that talks to the Discord desktop client over its local socket (named pipe on Windows).
/// Everything runs on one background thread, so a frame never waits for Discord: <see cref="SetActivity"/> only
/// records the latest status. The thread connects (and reconnects after Discord starts, restarts or drops the
/// line, with a growing pause), shakes hands, waits for READY, answers PING, and sends the latest status at
/// most once per <see cref="minSendInterval"/>: statuses set in between are replaced, the newest winning.
/// </summary>
public sealed class DiscordIpcClient : IPresenceClient
{
    /// <summary>
    /// Connecting covers both the search for a socket and the handshake; Ready is set only when the
    /// READY message has been handled.
    /// </summary>
    public enum ConnectionState { Disconnected, Connecting, Ready }

    /// <summary>Frames larger than this (header included) are refused and the connection is dropped.</summary>
    public const int MaxFrameBytes = 64 * 1024;
    /// <summary>
    /// Two little-endian 32-bit numbers: the frame type, then the payload length without the
    /// header.
    /// </summary>
    public const int HeaderBytes = 8;
    /// <summary>
    /// These limits act differently: long texts and button labels are cut, texts under the minimum
    /// are left out, and a URL over its limit drops the button, since a cut address would lead
    /// elsewhere.
    /// </summary>
    public const int MaxTextLength = 128;
    public const int MinTextLength = 2;
    public const int MaxButtonLabelLength = 32;
    public const int MaxButtonUrlLength = 512;

    private const int OpHandshake = 0, OpFrame = 1, OpClose = 2, OpPing = 3, OpPong = 4;

    private readonly string _applicationId;
    private readonly TimeSpan _minSendInterval, _retryMin, _retryMax, _readyTimeout;
    private readonly Thread _thread;
    /// <summary>
    /// Only the background thread waits on this. Several signals before a wait merge into one, so
    /// after each wait the thread checks everything again instead of assuming what woke it.
    /// </summary>
    private readonly AutoResetEvent _wake = new(false);
    private readonly ConcurrentQueue<(int op, byte[] payload)> _received = new();
    /// <summary>
    /// Guards _pending, _hasPending, _lastSent, _anySent and _stream. Hold it only for field
    /// access, never during input or output, or SetActivity would wait for Discord.
    /// </summary>
    private readonly object _gate = new();
    private DiscordActivity? _pending;
    /// <summary>
    /// A separate flag is needed because a null _pending is a real request, to clear the status.
    /// _anySent does the same for _lastSent.
    /// </summary>
    private bool _hasPending;
    private DiscordActivity? _lastSent;
    private bool _anySent;
    private volatile bool _stopping;
    private volatile ConnectionState _state;
    private int _nonce;
    private int _sent;
    /// <summary>
    /// Kept in a field so that Dispose, on another thread, can close the connection that the
    /// background thread is using.
    /// </summary>
    private Stream? _stream;

    public DiscordIpcClient(string applicationId, TimeSpan? minSendInterval = null, TimeSpan? retryMin = null, TimeSpan? retryMax = null)
    {
        _applicationId = applicationId;
        _minSendInterval = minSendInterval ?? TimeSpan.FromSeconds(4);
        _retryMin = retryMin ?? TimeSpan.FromMilliseconds(500);
        _retryMax = retryMax ?? TimeSpan.FromSeconds(60);
        _readyTimeout = TimeSpan.FromSeconds(10);
        // Started last, because Run reads the fields set above. As a background thread it does not
        // keep the process alive.
        _thread = new Thread(Run) { IsBackground = true, Name = "Discord presence" };
        _thread.Start();
    }

    public TimeSpan minSendInterval => _minSendInterval;
    public ConnectionState state => _state;
    /// <summary>Statuses written to Discord so far.</summary>
    public int sentCount => Volatile.Read(ref _sent);

    /// <summary>Replaces the status to show; null clears it. Never blocks.</summary>
    public void SetActivity(DiscordActivity? activity)
    {
        lock (_gate)
        {
            _pending = activity;
            _hasPending = true;
        }
        // Also cuts short a pause between connection attempts, so a new status prompts a fresh try
        // at once.
        _wake.Set();
    }

    public void Dispose()
    {
        if (_stopping) return;
        // Must be set before the stream is closed: the closing makes reads and writes fail, and
        // the flag is what marks those failures as a normal stop that is not logged.
        _stopping = true;
        _wake.Set();
        CloseStream();
        // The event is left to the collector: a thread still finishing may touch it.
        _thread.Join(TimeSpan.FromSeconds(2));
    }

    // ----- the background thread -----

    // Nothing may escape this thread: an exception there would end the whole program.
    private void Run()
    {
        try { Loop(); }
        catch (Exception e) when (_stopping || e is ObjectDisposedException) { }
        catch (Exception e)
        {
            // Reached only by errors that Loop does not treat as a lost connection. The thread
            // ends here, so no further connection is tried and later statuses are only stored.
            string message = e.Message;
            MainThread.Post(() => Log.Error("The Discord status stopped after an error: " + message));
        }
        _state = ConnectionState.Disconnected;
    }

    private void Loop()
    {
        TimeSpan retry = _retryMin;
        bool loggedAbsent = false;
        while (!_stopping)
        {
            _state = ConnectionState.Connecting;
            var stream = Connect();
            if (stream == null)
            {
                _state = ConnectionState.Disconnected;
                if (!loggedAbsent) MainThread.Post(static () => Log.Info("Discord is not running; its status will be shown once it starts."));
                loggedAbsent = true;
                _wake.WaitOne(retry);
                retry = Grow(retry);
                continue;
            }
            lock (_gate) _stream = stream;
            try
            {
                if (Converse(stream)) retry = _retryMin;
            }
            // A broken frame or message is a lost line like any other: the next connection follows the growing pause.
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or InvalidDataException || Json.IsReadFailure(e))
            {
                if (!_stopping)
                {
                    string message = e.Message;
                    MainThread.Post(() => Log.Info("Discord connection lost: " + message));
                }
            }
            finally
            {
                _state = ConnectionState.Disconnected;
                CloseStream();
            }
            loggedAbsent = false;
            if (!_stopping) _wake.WaitOne(retry);
            retry = Grow(retry);
        }
    }

    private TimeSpan Grow(TimeSpan retry)
    {
        // Grows by a fixed step, a hundredth of the range, up to the maximum. With the defaults
        // the step is 0.595 s: 0.5 s, 1.095 s, 1.69 s and so on, reaching 60 s after 100 steps.
        var next = retry + (_retryMax - _retryMin) / 100;
        return next > _retryMax ? _retryMax : next;
    }

    /// <summary>One connection from handshake to its end; true when READY was reached.</summary>
    private bool Converse(Stream stream)
    {
        // Frames left from the previous connection must go first: an old READY would mark this one
        // ready before Discord has answered.
        while (_received.TryDequeue(out _)) { }
        // The reader runs before the handshake is sent, so the answer finds it waiting. Its task
        // completes, with any error kept, when the connection ends.
        var readerDone = StartReader(stream);
        Write(stream, OpHandshake, new JObject { ["v"] = 1, ["client_id"] = _applicationId });

        var readyBy = DateTime.UtcNow + _readyTimeout;
        while (_state != ConnectionState.Ready)
        {
            if (_stopping) return false;
            // Queued frames are handled before the reader's end is checked, so a close frame sent
            // just before the line dropped still gets its reason logged.
            if (!HandleReceived(stream) || readerDone.IsCompleted) throw new IOException(ReaderEnd(readerDone, "Discord closed the connection before it was ready"));
            if (_state == ConnectionState.Ready) break;
            var left = readyBy - DateTime.UtcNow;
            if (left <= TimeSpan.Zero) throw new IOException("Discord did not answer the handshake");
            // The reader's signal normally ends this wait; the 100 ms cap makes sure the deadline
            // is checked regularly.
            _wake.WaitOne(left < TimeSpan.FromMilliseconds(100) ? left : TimeSpan.FromMilliseconds(100));
        }

        // A new connection starts with no status: the last one shown goes out again unless a newer one waits.
        lock (_gate)
        {
            // If nothing was ever sent, there is nothing to restore. A null _lastSent is restored
            // too, which sends the clearing command again.
            if (!_hasPending && _anySent)
            {
                _pending = _lastSent;
                _hasPending = true;
            }
        }
        // Makes the first status on this connection due at once.
        var lastSend = DateTime.MinValue;
        while (!_stopping)
        {
            if (!HandleReceived(stream) || readerDone.IsCompleted) throw new IOException(ReaderEnd(readerDone, "Discord closed the connection"));
            // The cap also covers a reader whose signal came a moment before its task counted as
            // completed.
            TimeSpan wait = TimeSpan.FromMilliseconds(250);
            bool hasPending;
            lock (_gate) hasPending = _hasPending;
            if (hasPending)
            {
                // Example with a 4 s interval: after a send at 10.0 s, a status set at 11.0 s is
                // due at 14.0 s. The loop waits in slices of up to 250 ms, the last one shortened
                // to end at the due time.
                var due = lastSend + _minSendInterval;
                var now = DateTime.UtcNow;
                if (now >= due)
                {
                    DiscordActivity? activity;
                    lock (_gate)
                    {
                        // Taken and marked in one step, so a status set after this raises the flag
                        // again and is not lost. _lastSent is stored before the write: if the
                        // write fails, the next connection sends this status again.
                        activity = _pending;
                        _hasPending = false;
                        _lastSent = activity;
                        _anySent = true;
                    }
                    Write(stream, OpFrame, BuildSetActivity(activity, Interlocked.Increment(ref _nonce), Environment.ProcessId));
                    Interlocked.Increment(ref _sent);
                    lastSend = now;
                }
                else if (due - now < wait) wait = due - now;
            }
            _wake.WaitOne(wait);
        }
        return true;
    }

    /// <summary>
    /// The task wraps its error in an AggregateException; the inner one holds the real cause, such
    /// as an oversized frame. The fallback serves when the reader has not failed.
    /// </summary>
    private static string ReaderEnd(Task reader, string fallback) => reader.Exception?.InnerException?.Message ?? fallback;

    /// <summary>Acts on the frames the reader queued. False when Discord asked to close.</summary>
    private bool HandleReceived(Stream stream)
    {
        while (_received.TryDequeue(out var frame))
        {
            switch (frame.op)
            {
                case OpPing:
                    // The pong must carry the ping's payload back unchanged.
                    WriteRaw(stream, OpPong, frame.payload);
                    break;
                case OpPong:
                    break;
                case OpClose:
                {
                    string why = DescribeClose(frame.payload);
                    MainThread.Post(() => Log.Info("Discord closed the connection: " + why));
                    return false;
                }
                case OpFrame:
                    HandleMessage(frame.payload);
                    break;
                default:
                    // Loop treats this as a lost connection, so it drops the line and connects
                    // again later.
                    throw new InvalidDataException("Discord sent an unexpected frame type " + frame.op);
            }
        }
        return true;
    }

    /// <summary>Acts on one message; one that is not a JSON object with text "cmd" and "evt" (when given) is a broken line.</summary>
    private void HandleMessage(byte[] payload)
    {
        if (!Json.TryParseObject(Encoding.UTF8.GetString(payload), out var message, out string? why))
            throw new InvalidDataException("Discord sent a message that is not a JSON object: " + why);
        string? cmd = TextOf(message!["cmd"], "cmd");
        string? evt = TextOf(message["evt"], "evt");
        if (cmd == "DISPATCH" && evt == "READY")
        {
            _state = ConnectionState.Ready;
            MainThread.Post(static () => Log.Info("Connected to Discord."));
        }
        else if (evt == "ERROR")
        {
            string text = (message["data"] as JObject)?["message"] is JValue { Type: JTokenType.String, Value: string m } ? m : "unknown error";
            MainThread.Post(() => Log.Warning("Discord refused a status: " + text));
        }
    }

    private static string? TextOf(JToken? token, string key) => token switch
    {
        null => null,
        JValue { Type: JTokenType.Null } => null,
        JValue { Type: JTokenType.String, Value: string s } => s,
        _ => throw new InvalidDataException($"Discord sent a message whose \"{key}\" is not text"),
    };

    private static string DescribeClose(byte[] payload)
    {
        if (!Json.TryParseObject(Encoding.UTF8.GetString(payload), out var o, out _)) return "no reason given";
        string message = o!["message"] is JValue { Type: JTokenType.String, Value: string m } ? m : "";
        string code = o["code"] is JValue { Type: JTokenType.Integer } c ? Convert.ToString(c.Value, System.Globalization.CultureInfo.InvariantCulture) ?? "0" : "0";
        return $"{message} ({code})";
    }

    /// <summary>Reads whole frames on a worker until the connection ends; an oversized or truncated frame ends it.</summary>
    private Task StartReader(Stream stream) => Task.Run(async () =>
    {
        var header = new byte[HeaderBytes];
        while (!_stopping)
        {
            await stream.ReadExactlyAsync(header).ConfigureAwait(false);
            int op = BinaryPrimitives.ReadInt32LittleEndian(header);
            // Read as unsigned so that a length with the top bit set counts as huge, not negative,
            // and is refused below. The largest payload accepted is 65536 - 8 = 65528 bytes,
            // checked before the array is allocated.
            uint length = BinaryPrimitives.ReadUInt32LittleEndian(header.AsSpan(4));
            if (length > MaxFrameBytes - HeaderBytes)
                throw new InvalidDataException($"Discord sent a frame of {length} bytes; at most {MaxFrameBytes - HeaderBytes} are accepted");
            var payload = new byte[length];
            await stream.ReadExactlyAsync(payload).ConfigureAwait(false);
            _received.Enqueue((op, payload));
            _wake.Set();
        }
    }).ContinueWith(t => { _wake.Set(); return t; }, TaskScheduler.Default).Unwrap();

    private static void Write(Stream stream, int op, JObject message) =>
        WriteRaw(stream, op, Encoding.UTF8.GetBytes(message.ToString(Formatting.None)));

    /// <summary>Header and payload go out in one write: Discord drops connections that split them.</summary>
    private static void WriteRaw(Stream stream, int op, byte[] payload)
    {
        if (payload.Length > MaxFrameBytes - HeaderBytes) throw new InvalidDataException("status too large to send");
        var frame = new byte[HeaderBytes + payload.Length];
        BinaryPrimitives.WriteInt32LittleEndian(frame, op);
        BinaryPrimitives.WriteUInt32LittleEndian(frame.AsSpan(4), (uint)payload.Length);
        payload.CopyTo(frame, HeaderBytes);
        stream.Write(frame);
        stream.Flush();
    }

    private void CloseStream()
    {
        // Taking the stream out under the lock lets Dispose and the background thread both call
        // this: one gets the stream, the other gets null and does nothing.
        Stream? s;
        lock (_gate)
        {
            s = _stream;
            _stream = null;
        }
        try { s?.Dispose(); } catch (IOException) { }
    }

    // ----- finding Discord -----

    /// <summary>The socket paths tried in order on Linux and macOS: the first temporary folder that is set, plain, flatpak and snap.</summary>
    public static List<string> CandidateSocketPaths()
    {
        // The first variable that is set decides the folder, even if no socket is there; the
        // others are then not tried.
        string dir = "/tmp";
        foreach (var name in new[] { "XDG_RUNTIME_DIR", "TMPDIR", "TMP", "TEMP" })
        {
            var v = Environment.GetEnvironmentVariable(name);
            if (!string.IsNullOrEmpty(v)) { dir = v; break; }
        }
        var paths = new List<string>();
        // Yields 30 paths, three places with numbers 0 to 9 each. The empty entry adds nothing to
        // the path, giving for example "/tmp/discord-ipc-0".
        foreach (var sub in new[] { "", "app/com.discordapp.Discord", "snap.discord" })
            for (int n = 0; n < 10; n++)
                paths.Add(Path.Combine(dir, sub, "discord-ipc-" + n));
        return paths;
    }

    private static Stream? Connect()
    {
        if (OperatingSystem.IsWindows())
        {
            for (int n = 0; n < 10; n++)
            {
                // Asynchronous mode matters because the reader keeps a read pending while the
                // thread writes; on a synchronous pipe handle the write would wait for that read.
                var pipe = new NamedPipeClientStream(".", "discord-ipc-" + n, PipeDirection.InOut, PipeOptions.Asynchronous);
                try
                {
                    // Waits up to 200 ms for each name, so a full search without Discord takes
                    // about 2 s.
                    pipe.Connect(200);
                    return pipe;
                }
                catch (Exception e) when (e is TimeoutException or IOException or UnauthorizedAccessException)
                {
                    pipe.Dispose();
                }
            }
            return null;
        }
        foreach (var path in CandidateSocketPaths())
        {
            // A socket file can outlive the program that made it, so existence proves little; a
            // refused connection just moves on to the next path.
            if (!File.Exists(path)) continue;
            var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            try
            {
                socket.Connect(new UnixDomainSocketEndPoint(path));
                // Ownership passes to the stream, so disposing the stream closes the socket.
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch (SocketException)
            {
                socket.Dispose();
            }
        }
        return null;
    }

    // ----- the status record -----

    /// <summary>The SET_ACTIVITY command for a status (or the clearing command for null), within Discord's limits.</summary>
    public static JObject BuildSetActivity(DiscordActivity? a, int nonce, int pid)
    {
        // For a null status the arguments hold only the process id; the absent "activity" is what
        // clears the display.
        var args = new JObject { ["pid"] = pid };
        if (a != null)
        {
            var activity = new JObject();
            AddText(activity, "details", a.details);
            AddText(activity, "state", a.state);
            // Only positive times are written: start 0 with end 5000 gives {"end":5000}, and with
            // neither the whole object is left out.
            if (a.startUnixMs > 0 || a.endUnixMs > 0)
            {
                var ts = new JObject();
                if (a.startUnixMs > 0) ts["start"] = a.startUnixMs;
                if (a.endUnixMs > 0) ts["end"] = a.endUnixMs;
                activity["timestamps"] = ts;
            }
            var assets = new JObject();
            AddText(assets, "large_image", a.largeImage);
            AddText(assets, "large_text", a.largeText);
            if (assets.Count > 0) activity["assets"] = assets;
            // Labels skip AddText, so a single character is enough here.
            string label = Clip(a.buttonLabel.Trim(), MaxButtonLabelLength);
            if (label.Length > 0 && a.buttonUrl.Length <= MaxButtonUrlLength && Application.IsWebLink(a.buttonUrl))
                activity["buttons"] = new JArray(new JObject { ["label"] = label, ["url"] = a.buttonUrl });
            activity["instance"] = false;
            args["activity"] = activity;
        }
        return new JObject { ["cmd"] = "SET_ACTIVITY", ["nonce"] = nonce.ToString(System.Globalization.CultureInfo.InvariantCulture), ["args"] = args };
    }

    // Discord refuses texts under 2 characters and over 128: short ones are left out, long ones cut.
    private static void AddText(JObject into, string key, string text)
    {
        // Trimmed before it is measured, so spaces do not count: " a " becomes "a" and is left
        // out.
        text = Clip(text.Trim(), MaxTextLength);
        if (text.Length >= MinTextLength) into[key] = text;
    }

    /// <summary>At most <paramref name="max"/> characters, never cutting a surrogate pair in two.</summary>
    public static string Clip(string text, int max)
    {
        if (text.Length <= max) return text;
        int cut = max;
        // With max 32 and a high surrogate at index 31, the cut moves to 31 and the whole pair is
        // dropped. For non-empty text, max must be at least 1.
        if (char.IsHighSurrogate(text[cut - 1])) cut--;
        return text[..cut];
    }
}
