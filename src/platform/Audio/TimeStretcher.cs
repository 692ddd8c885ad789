using System.Numerics;
using System.Runtime.InteropServices;

namespace Tunelark.Platform.Audio;

/// <summary>
/// Plays tracks faster or slower with their pitch kept, by waveform-similarity overlap-add: the output is built hop by
/// hop from 40 ms Hann frames at 50 % overlap, each frame taken from the input near its nominal place (output time ×
/// rate) and shifted within ±10 ms to where it best continues the frame before. Every track and both channels share
/// one grid of frame positions, chosen on their mix, so tracks stretched together stay sample-aligned.
/// <para>
/// Output is made in blocks of one hop into a bounded ring, ahead of the reading position on a worker; a read that
/// finds its block missing makes it at once (a jump restarts the grid there), so seeking stays exact and memory does
/// not grow with the track's length. Sources are read as they are (whole or streamed), never copied whole.
/// </para>
/// </summary>
internal sealed class TimeStretcher : IThreadPoolWorkItem, IDisposable
{
    /// <summary>Blocks held: the ones being played, a few behind for the other tracks' reads, the rest made ahead.</summary>
    public const int RingBlocks = 128;
    private const int BehindBlocks = 16;
    /// <summary>A read this many blocks past the newest one is a jump: the grid restarts there.</summary>
    private const int JumpBlocks = RingBlocks / 2;
    private const double HopSeconds = 0.020;
    private const double ToleranceSeconds = 0.010;
    /// <summary>The similarity search runs on the mix resampled to about this rate, then is refined at full rate.</summary>
    private const int SearchRate = 11025;

    private readonly ClipData[] _sources;
    private readonly int[] _channels;
    public readonly double rate;
    public readonly int frequency;
    /// <summary>Output frames per block (the synthesis hop).</summary>
    public readonly int hop;
    private readonly int _tolerance;
    private readonly int _decimate;
    private readonly int[] _outFrames;

    private readonly object _gate = new();
    // Ring of made blocks [_first, _next); block k lives in slot k % RingBlocks.
    private readonly short[][][] _ring;
    private readonly long[] _blockStart = new long[RingBlocks];
    private long _first, _next;
    // Whether _tail holds the fading half of block _next − 1's frame, so the next block continues the grid.
    private bool _hasChain;

    // Scratch, used under _gate only.
    private readonly float[][] _region;      // per track: interleaved input [nominal − tolerance, nominal + tolerance + 2·hop)
    private readonly float[][] _tail;        // per track: interleaved fading half of the previous frame
    private readonly float[] _mono;          // mix of the region, full rate
    private readonly float[] _tailMono;      // mix of the tail, full rate
    private readonly float[] _monoDec, _tailDec;
    private readonly float[] _fadeIn, _fadeOut;
    private short[] _read = Array.Empty<short>();

    private volatile int _readBlock;
    private int _workQueued;
    private volatile bool _disposed;

    /// <summary>
    /// A stretcher over <paramref name="sources"/> (all at one frequency, 1 or 2 channels each) at playback
    /// <paramref name="rate"/> (2 plays twice as fast).
    /// </summary>
    public TimeStretcher(ClipData[] sources, double rate)
    {
        if (sources.Length == 0) throw new ArgumentException("Nothing to stretch.", nameof(sources));
        if (!(rate > 0) || double.IsInfinity(rate)) throw new ArgumentOutOfRangeException(nameof(rate), rate, "The rate must be positive.");
        _sources = sources;
        this.rate = rate;
        frequency = sources[0].frequency;
        for (int i = 1; i < sources.Length; i++)
            if (sources[i].frequency != frequency) throw new ArgumentException("Tracks stretched together share one frequency.", nameof(sources));
        hop = Math.Max(32, (int)Math.Round(HopSeconds * frequency));
        _tolerance = Math.Max(4, (int)Math.Round(ToleranceSeconds * frequency));
        _decimate = Math.Max(1, frequency / SearchRate);
        int regionFrames = 2 * _tolerance + 2 * hop;
        _channels = new int[sources.Length];
        _outFrames = new int[sources.Length];
        _region = new float[sources.Length][];
        _tail = new float[sources.Length][];
        _ring = new short[RingBlocks][][];
        for (int b = 0; b < RingBlocks; b++) _ring[b] = new short[sources.Length][];
        for (int t = 0; t < sources.Length; t++)
        {
            int ch = _channels[t] = Math.Clamp(sources[t].channels, 1, 2);
            _outFrames[t] = (int)Math.Min(int.MaxValue, Math.Ceiling(sources[t].frames / rate));
            _region[t] = new float[regionFrames * ch];
            _tail[t] = new float[hop * ch];
            for (int b = 0; b < RingBlocks; b++) _ring[b][t] = new short[hop * ch];
        }
        _mono = new float[regionFrames];
        _tailMono = new float[hop];
        _monoDec = new float[regionFrames / _decimate + 1];
        _tailDec = new float[hop / _decimate + 1];
        _fadeIn = new float[hop];
        _fadeOut = new float[hop];
        // Periodic Hann over two hops: the rising half and the falling half add up to exactly 1.
        for (int n = 0; n < hop; n++)
        {
            _fadeIn[n] = 0.5f - 0.5f * MathF.Cos(MathF.PI * n / hop);
            _fadeOut[n] = 1f - _fadeIn[n];
        }
    }

    public int trackCount => _sources.Length;
    public int Channels(int track) => _channels[track];
    /// <summary>Length of a stretched track in output frames.</summary>
    public int OutputFrames(int track) => _outFrames[track];
    public long bufferBytes
    {
        get
        {
            long perBlock = 0;
            for (int t = 0; t < _channels.Length; t++) perBlock += hop * _channels[t] * sizeof(short);
            return perBlock * RingBlocks;
        }
    }

    /// <summary>
    /// The input frame where block <paramref name="block"/>'s frame nominally starts: chosen so that the middle of
    /// each cross-fade sits at output time × rate.
    /// </summary>
    public long NominalStart(long block) => (long)Math.Round(hop * ((block + 1) * rate - 1));

    /// <summary>Where block <paramref name="block"/>'s frame was taken from, if it is held (for tests and measurements).</summary>
    public bool TryGetBlockStart(long block, out long inputFrame)
    {
        lock (_gate)
        {
            inputFrame = block >= _first && block < _next ? _blockStart[block % RingBlocks] : 0;
            return block >= _first && block < _next;
        }
    }

    /// <summary>Fills <paramref name="dest"/> with frames of one stretched track, as <see cref="IPcmStream.Read"/> does.</summary>
    public void Read(int track, int startFrame, int count, Span<short> dest, bool loop)
    {
        int ch = _channels[track], total = _outFrames[track];
        long f = startFrame;
        int o = 0, left = count;
        if (loop && total > 0) f = ((f % total) + total) % total;
        bool requested = false;
        while (left > 0)
        {
            if (f >= total || f < 0 || _disposed)
            {
                if (loop && total > 0 && f >= total && !_disposed) { f = 0; continue; }
                dest.Slice(o * ch, left * ch).Clear();
                break;
            }
            long block = f / hop;
            int inBlock = (int)(f - block * hop);
            int n = Math.Min(left, Math.Min(hop - inBlock, (int)(total - f)));
            if (!requested) { _readBlock = (int)Math.Min(int.MaxValue, block); requested = true; }
            lock (_gate)
            {
                Ensure(block);
                _ring[block % RingBlocks][track].AsSpan(inBlock * ch, n * ch).CopyTo(dest.Slice(o * ch, n * ch));
            }
            f += n; o += n; left -= n;
        }
        RequestAhead();
    }

    /// <summary>Makes <paramref name="block"/> held: already there, made next in line, or the grid restarted at it.</summary>
    private void Ensure(long block)
    {
        if (block >= _first && block < _next) return;
        if (!_hasChain || block < _first || block >= _next + JumpBlocks)
        {
            _first = _next = block;
            _hasChain = false;
        }
        while (_next <= block) MakeNext();
    }

    /// <summary>Makes block <see cref="_next"/>, dropping the oldest block when the ring is full.</summary>
    private void MakeNext()
    {
        long k = _next;
        if (_next - _first >= RingBlocks) _first++;
        long nominal = NominalStart(k);
        long regionStart = nominal - _tolerance;
        int regionFrames = 2 * _tolerance + 2 * hop;
        for (int t = 0; t < _sources.Length; t++) ReadSource(t, regionStart, regionFrames, _region[t]);
        MixMono(_region, regionFrames, _mono);

        long start;
        if (!_hasChain)
        {
            // A fresh grid: the fading half comes from the nominal frame before, with no search.
            long before = NominalStart(k - 1) + hop;
            for (int t = 0; t < _sources.Length; t++) ReadSource(t, before, hop, _tail[t]);
            start = nominal;
            _hasChain = true;
        }
        else start = nominal + BestShift();

        int off = (int)(start - regionStart);
        var slot = _ring[k % RingBlocks];
        for (int t = 0; t < _sources.Length; t++)
        {
            int ch = _channels[t];
            var region = _region[t];
            var tail = _tail[t];
            var outBlock = slot[t];
            for (int n = 0; n < hop; n++)
            {
                float wi = _fadeIn[n], wo = _fadeOut[n];
                for (int c = 0; c < ch; c++)
                {
                    float x = tail[n * ch + c] * wo + region[(off + n) * ch + c] * wi;
                    outBlock[n * ch + c] = PcmBuilder.ToShort(x);
                }
            }
            // The frame's second half fades out under the next block.
            Array.Copy(region, (off + hop) * ch, tail, 0, hop * ch);
        }
        _blockStart[k % RingBlocks] = start;
        _next = k + 1;
    }

    /// <summary>
    /// The shift (−tolerance..tolerance) at which the region's frame best matches the fading tail: normalised
    /// cross-correlation, searched on the decimated mix and refined at full rate. A silent tail keeps the nominal place.
    /// </summary>
    private int BestShift()
    {
        int d = _decimate, len = hop;
        MixMono(_tail, len, _tailMono);
        float tailEnergy = Dot(_tailMono, 0, _tailMono, 0, len);
        if (tailEnergy < 1e-9f * len) return 0;

        int decLen = len / d;
        int decRegion = (2 * _tolerance + len) / d;
        Decimate(_tailMono, decLen, d, _tailDec);
        Decimate(_mono, decRegion + 1, d, _monoDec);
        int coarseSteps = 2 * _tolerance / d;
        int best = _tolerance / d;
        float bestScore = float.NegativeInfinity;
        float energy = Dot(_monoDec, 0, _monoDec, 0, decLen);
        for (int j = 0; j <= coarseSteps; j++)
        {
            if (j > 0)
            {
                float a = _monoDec[j - 1], b = _monoDec[j - 1 + decLen];
                energy += b * b - a * a;
            }
            float score = Score(Dot(_tailDec, 0, _monoDec, j, decLen), energy);
            // Ties keep the shift nearest the nominal place.
            if (score > bestScore || (score == bestScore && Math.Abs(j * d - _tolerance) < Math.Abs(best * d - _tolerance)))
            {
                bestScore = score;
                best = j;
            }
        }
        int coarse = best * d;
        if (d == 1) return coarse - _tolerance;
        int lo = Math.Max(0, coarse - d + 1), hi = Math.Min(2 * _tolerance, coarse + d - 1);
        int fine = coarse;
        bestScore = float.NegativeInfinity;
        for (int s = lo; s <= hi; s++)
        {
            float score = Score(Dot(_tailMono, 0, _mono, s, len), Dot(_mono, s, _mono, s, len));
            if (score > bestScore) { bestScore = score; fine = s; }
        }
        return fine - _tolerance;
    }

    private static float Score(float correlation, float energy) =>
        energy > 1e-12f ? correlation / MathF.Sqrt(energy) : float.NegativeInfinity;

    private static float Dot(float[] a, int ai, float[] b, int bi, int n)
    {
        var va = MemoryMarshal.Cast<float, Vector<float>>(a.AsSpan(ai, n));
        var vb = MemoryMarshal.Cast<float, Vector<float>>(b.AsSpan(bi, n));
        var acc = Vector<float>.Zero;
        for (int i = 0; i < va.Length; i++) acc += va[i] * vb[i];
        float sum = Vector.Sum(acc);
        for (int i = va.Length * Vector<float>.Count; i < n; i++) sum += a[ai + i] * b[bi + i];
        return sum;
    }

    private static void Decimate(float[] src, int count, int factor, float[] dst)
    {
        for (int i = 0; i < count; i++)
        {
            float s = 0;
            int b = i * factor;
            for (int j = 0; j < factor && b + j < src.Length; j++) s += src[b + j];
            dst[i] = s;
        }
    }

    private void MixMono(float[][] tracks, int frames, float[] mono)
    {
        Array.Clear(mono, 0, frames);
        for (int t = 0; t < tracks.Length; t++)
        {
            var x = tracks[t];
            if (_channels[t] == 1) for (int n = 0; n < frames; n++) mono[n] += x[n];
            else for (int n = 0; n < frames; n++) mono[n] += x[2 * n] + x[2 * n + 1];
        }
    }

    /// <summary>Reads input frames of one track as floats in -1..1; frames before the start or past the end are silence.</summary>
    private void ReadSource(int track, long start, int count, float[] into)
    {
        var d = _sources[track];
        int ch = _channels[track];
        Array.Clear(into, 0, count * ch);
        long from = Math.Max(0, start), to = Math.Min(d.frames, start + count);
        if (to <= from) return;
        int n = (int)(to - from), at = (int)(from - start) * ch;
        const float scale = 1f / 32768f;
        if (d.pcm is { } pcm)
        {
            int src = (int)from * ch;
            for (int i = 0; i < n * ch; i++) into[at + i] = pcm[src + i] * scale;
            return;
        }
        if (_read.Length < n * ch) _read = new short[n * ch];
        d.source!.Read((int)from, n, _read.AsSpan(0, n * ch), loop: false);
        for (int i = 0; i < n * ch; i++) into[at + i] = _read[i] * scale;
    }

    private void RequestAhead()
    {
        if (_disposed) return;
        if (Volatile.Read(ref _next) >= (long)_readBlock + RingBlocks - BehindBlocks) return;
        if (Interlocked.Exchange(ref _workQueued, 1) == 0) ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
    }

    /// <summary>The worker: makes blocks ahead of the reading position, one per turn of the lock.</summary>
    void IThreadPoolWorkItem.Execute()
    {
        try
        {
            while (!_disposed)
            {
                lock (_gate)
                {
                    long target = (long)_readBlock + RingBlocks - BehindBlocks;
                    if (!_hasChain || _next >= target || !AnyLeft(_next)) break;
                    MakeNext();
                }
            }
        }
        catch (Exception e)
        {
            Log.Warning($"Time-stretching failed ahead of play: {e.Message}");
        }
        finally { Volatile.Write(ref _workQueued, 0); }
    }

    private bool AnyLeft(long block)
    {
        for (int t = 0; t < _outFrames.Length; t++) if (block * hop < _outFrames[t]) return true;
        return false;
    }

    /// <summary>Makes the first blocks now, so that playback from the start needs no stretching on the mixer thread.</summary>
    public void Prime(int startFrame)
    {
        lock (_gate)
        {
            long block = Math.Max(0, startFrame) / hop;
            Ensure(block);
            _readBlock = (int)block;
        }
        RequestAhead();
    }

    public void Dispose() => _disposed = true;
}

/// <summary>One track of a <see cref="TimeStretcher"/>, read by the mixer like a streamed clip.</summary>
internal sealed class StretchedStream(TimeStretcher stretcher, int track) : IPcmStream
{
    public int channels => stretcher.Channels(track);
    public int frames => stretcher.OutputFrames(track);
    public long bufferBytes => stretcher.bufferBytes / stretcher.trackCount;
    public void Read(int startFrame, int count, Span<short> dest, bool loop) => stretcher.Read(track, startFrame, count, dest, loop);
    // The stretcher is shared by the tracks: StretchedTracks disposes it.
    public void Dispose() { }
}
