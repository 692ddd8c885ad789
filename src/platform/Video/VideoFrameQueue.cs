namespace Tunelark.Platform.Video;

/// <summary>
/// Decodes the frames of a clip ahead of playback on its own thread, into a small ring of RGBA buffers.
/// The worker decodes frames in play order (wrapping to 0 when looping) while a slot is free; the main thread
/// takes the frame it needs, dropping older ones, and copies it into the output texture. Seeking restarts the
/// sequence. Nothing is allocated per frame on the main thread.
/// </summary>
internal sealed class VideoFrameQueue : IDisposable
{
    private sealed class Slot
    {
        public readonly byte[] rgba;
        public int frame;
        /// <summary>False when the frame could not be decoded or is an empty (repeat) chunk: keep the previous picture.</summary>
        public bool hasPicture;
        public Slot(int bytes) => rgba = new byte[bytes];
    }

    private readonly object _gate = new();
    private readonly AviReader _reader;
    private readonly string _clipName;
    private readonly int _width, _height, _frameCount;
    private readonly Slot[] _slots;
    private readonly Thread _thread;
    private int _head, _count;
    private int _next;
    private int _generation;
    private bool _loop;
    private bool _disposed;
    private bool _loggedDecodeError;

    /// <summary>Frames that failed to decode (they keep the previous picture).</summary>
    public int decodeErrors { get; private set; }

    public VideoFrameQueue(AviReader reader, string clipName, int slots = 4)
    {
        _reader = reader;
        _clipName = clipName;
        _width = reader.width;
        _height = reader.height;
        _frameCount = reader.frameCount;
        _slots = new Slot[Math.Max(2, slots)];
        for (int i = 0; i < _slots.Length; i++) _slots[i] = new Slot(_width * _height * 4);
        _thread = new Thread(Work) { IsBackground = true, Name = "Video decode " + clipName };
        _thread.Start();
    }

    public bool loop
    {
        set { lock (_gate) { if (_loop == value) return; _loop = value; Monitor.PulseAll(_gate); } }
    }

    /// <summary>Drops every decoded frame and decodes on from <paramref name="frame"/>.</summary>
    public void Restart(int frame)
    {
        lock (_gate)
        {
            _generation++;
            _head = 0;
            _count = 0;
            _next = Math.Clamp(frame, 0, _frameCount - 1);
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>
    /// Copies frame <paramref name="wanted"/> into <paramref name="dest"/> if it is decoded, dropping frames before it.
    /// Returns 1 when copied, 0 when the frame was found but carries no new picture, -1 when it is not decoded yet.
    /// </summary>
    public int TryTake(int wanted, byte[] dest)
    {
        lock (_gate)
        {
            int r = TakeLocked(wanted, dest);
            if (r < 0 && _count == 0 && Distance(_next, wanted) > _slots.Length)
            {
                // Far behind (a long hitch or a jump): decode from the wanted frame instead of catching up.
                _generation++;
                _next = wanted;
                Monitor.PulseAll(_gate);
            }
            return r;
        }
    }

    /// <summary>Like <see cref="TryTake"/> but waits up to <paramref name="timeoutMs"/> for the frame to be decoded.</summary>
    public int WaitTake(int wanted, byte[] dest, int timeoutMs)
    {
        long deadline = Environment.TickCount64 + timeoutMs;
        lock (_gate)
        {
            while (true)
            {
                int r = TakeLocked(wanted, dest);
                if (r >= 0 || _disposed) return r;
                if (_count == 0 && Distance(_next, wanted) > _slots.Length)
                {
                    _generation++;
                    _next = wanted;
                    Monitor.PulseAll(_gate);
                }
                long left = deadline - Environment.TickCount64;
                if (left <= 0) return -1;
                Monitor.Wait(_gate, (int)left);
            }
        }
    }

    private int TakeLocked(int wanted, byte[] dest)
    {
        while (_count > 0)
        {
            var s = _slots[_head];
            int d = Distance(s.frame, wanted);
            if (d == 0)
            {
                if (s.hasPicture) s.rgba.AsSpan().CopyTo(dest);
                Release();
                return s.hasPicture ? 1 : 0;
            }
            // Only frames behind the wanted one are dropped; a frame ahead of it means it was already passed.
            if (d > 0 && d < _frameCount) Release();
            else return -1;
        }
        return -1;
    }

    private void Release()
    {
        _head = (_head + 1) % _slots.Length;
        _count--;
        Monitor.PulseAll(_gate);
    }

    /// <summary>Frames from <paramref name="from"/> forward to <paramref name="to"/> in play order; negative when behind.</summary>
    private int Distance(int from, int to)
    {
        int d = to - from;
        if (_loop)
        {
            // Play order wraps: take the shorter way round.
            if (d > _frameCount / 2) d -= _frameCount;
            else if (d < -_frameCount / 2) d += _frameCount;
        }
        return d;
    }

    private void Work()
    {
        var decoder = new MjpegDecoder();
        byte[] jpeg = new byte[64 * 1024];
        while (true)
        {
            int frame, generation;
            Slot slot;
            lock (_gate)
            {
                while (!_disposed && (_count == _slots.Length || (_next >= _frameCount && !_loop)))
                    Monitor.Wait(_gate);
                if (_disposed) return;
                if (_next >= _frameCount) _next = 0;
                frame = _next++;
                generation = _generation;
                slot = _slots[(_head + _count) % _slots.Length];
            }

            bool picture = false;
            try
            {
                int length = _reader.ReadFrame(frame, ref jpeg);
                if (length > 0)
                {
                    picture = decoder.Decode(jpeg.AsSpan(0, length), slot.rgba, _width, _height, out var error);
                    if (!picture) ReportDecodeError(frame, error);
                }
            }
            catch (ObjectDisposedException)
            {
                lock (_gate) if (_disposed) return;
                ReportDecodeError(frame, "the clip was closed");
            }
            catch (Exception e)
            {
                ReportDecodeError(frame, e.Message);
            }

            lock (_gate)
            {
                if (_disposed) return;
                // A restart while decoding makes this frame stale; the slot stays free.
                if (generation != _generation) continue;
                slot.frame = frame;
                slot.hasPicture = picture;
                _count++;
                Monitor.PulseAll(_gate);
            }
        }
    }

    private void ReportDecodeError(int frame, string? error)
    {
        lock (_gate)
        {
            decodeErrors++;
            if (_loggedDecodeError) return;
            _loggedDecodeError = true;
        }
        Log.Warning($"Video '{_clipName}': frame {frame} could not be decoded ({error}); showing the previous frame.");
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            Monitor.PulseAll(_gate);
        }
        if (Thread.CurrentThread != _thread) _thread.Join(2000);
    }
}
