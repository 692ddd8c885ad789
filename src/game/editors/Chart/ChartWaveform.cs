using Tunelark.Platform;
using Tunelark.Platform.Audio;

namespace Tunelark.Editors;

/// <summary>
/// The instrumental's loudness, one peak per <see cref="BucketMs"/>, worked out once on a worker and kept for
/// the run (by file, size and time of change), so coming back from a test play or reopening a song costs nothing.
/// </summary>
public sealed class ChartWaveform
{
    public const double BucketMs = 5;

    private static readonly Dictionary<string, ChartWaveform> _cache = new();

    [ResetAtBoot]
    internal static void ResetStatics()
    {
        lock (_cache) _cache.Clear();
    }

    private volatile float[]? _peaks;
    private volatile bool _done;
    public string? error { get; private set; }

    public bool isReady => _peaks != null;
    public bool isDone => _done;
    public float[]? peaks => _peaks;

    /// <summary>The waveform of a file, started on a worker the first time it is asked for.</summary>
    public static ChartWaveform Of(string path)
    {
        string key = path;
        try
        {
            var info = new FileInfo(path);
            key = path + "|" + (info.Exists ? info.Length + "|" + info.LastWriteTimeUtc.Ticks : "missing");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        lock (_cache)
        {
            if (_cache.TryGetValue(key, out var known)) return known;
            var w = new ChartWaveform();
            _cache[key] = w;
            Task.Run(() => w.Compute(path));
            return w;
        }
    }

    private void Compute(string path)
    {
        try
        {
            if (!File.Exists(path)) { error = "no instrumental"; return; }
            var p = AudioPeaks.FromFile(path, BucketMs / 1000.0, out var e);
            error = e;
            _peaks = p;
        }
        catch (Exception e)
        {
            error = e.Message;
        }
        finally
        {
            _done = true;
        }
    }

    /// <summary>The loudest peak between two times (0 outside the track or while it is worked out).</summary>
    public float PeakBetween(double fromMs, double toMs)
    {
        var p = _peaks;
        if (p == null) return 0;
        int a = (int)Math.Floor(fromMs / BucketMs), b = (int)Math.Ceiling(toMs / BucketMs);
        if (b <= 0 || a >= p.Length) return 0;
        a = Math.Max(0, a);
        b = Math.Min(p.Length, Math.Max(b, a + 1));
        float m = 0;
        for (int i = a; i < b; i++) if (p[i] > m) m = p[i];
        return m;
    }
}
