using System.Buffers.Binary;
using System.Security.Cryptography;
using Tunelark.Platform;
using Tunelark.Platform.Audio;

namespace Tunelark.Editors;

/// <summary>
/// The instrumental's loudness, one peak per <see cref="BucketMs"/>, worked out once on a worker and kept for
/// the run (by file, size and time of change), so coming back from a test play or reopening a song costs nothing.
/// The peaks are also kept between runs in the data folder's <see cref="FolderName"/>, one file per track named
/// by a hash of the track's bytes, so a changed track is never shown with the peaks of what it was.
/// </summary>
public sealed class ChartWaveform
{
    public const double BucketMs = 5;
    public const string FolderName = "Waveforms";
    /// <summary>The most waveforms kept between runs; the least recently used go first.</summary>
    public const int KeptFiles = 64;
    private const uint Magic = 0x46574C54; // "TLWF"
    private const int Version = 1, HeaderBytes = 4 + 4 + 8 + 4;

    /// <summary>The folder of the waveforms kept between runs.</summary>
    public static string Folder => Path.Combine(Application.persistentDataPath, FolderName);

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
            string folder = Folder;
            Task.Run(() => w.Compute(path, folder));
            return w;
        }
    }

    private void Compute(string path, string folder)
    {
        try
        {
            if (!File.Exists(path)) { error = "no instrumental"; return; }
            string kept = Path.Combine(folder, TrackHash(path) + ".peaks");
            if (ReadKept(kept) is { } known)
            {
                _peaks = known;
                return;
            }
            var p = AudioPeaks.FromFile(path, BucketMs / 1000.0, out var e);
            error = e;
            _peaks = p;
            if (p != null) Keep(folder, kept, p);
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

    /// <summary>The SHA-256 of the track's bytes, in hexadecimal.</summary>
    private static string TrackHash(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1 << 16);
        return Convert.ToHexStringLower(SHA256.HashData(stream));
    }

    /// <summary>The peaks of a kept file, or null when there is none or it is not a whole waveform of this bucket size (logged; it is made again).</summary>
    internal static float[]? ReadKept(string file)
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(file)) return null;
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The kept waveform '{file}' cannot be read ({e.Message}); it is worked out again.");
            return null;
        }
        var span = bytes.AsSpan();
        int count = span.Length >= HeaderBytes ? BinaryPrimitives.ReadInt32LittleEndian(span[16..]) : -1;
        if (span.Length < HeaderBytes || BinaryPrimitives.ReadUInt32LittleEndian(span) != Magic
            || BinaryPrimitives.ReadInt32LittleEndian(span[4..]) != Version
            || BinaryPrimitives.ReadDoubleLittleEndian(span[8..]) != BucketMs
            || count < 0 || (long)count * 4 != span.Length - HeaderBytes)
        {
            Log.Warning($"The kept waveform '{file}' is not a whole waveform; it is worked out again.");
            return null;
        }
        var peaks = new float[count];
        for (int i = 0; i < count; i++)
        {
            float v = BinaryPrimitives.ReadSingleLittleEndian(span[(HeaderBytes + i * 4)..]);
            if (!float.IsFinite(v) || v < 0)
            {
                Log.Warning($"The kept waveform '{file}' holds a value that is no peak; it is worked out again.");
                return null;
            }
            peaks[i] = v;
        }
        // A waveform used again is the last one to go when the folder is trimmed.
        try { File.SetLastWriteTimeUtc(file, WallClock.UtcNow); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return peaks;
    }

    /// <summary>Writes the peaks to the folder (atomically) and trims the folder to <see cref="KeptFiles"/>; a failure only costs the next run the work.</summary>
    private static void Keep(string folder, string file, float[] peaks)
    {
        try
        {
            // A data folder that has gone away (moved or removed meanwhile) is not made again for this.
            if (Path.GetDirectoryName(folder) is not { } data || !Directory.Exists(data)) return;
            Directory.CreateDirectory(folder);
            var bytes = new byte[HeaderBytes + peaks.Length * 4];
            var span = bytes.AsSpan();
            BinaryPrimitives.WriteUInt32LittleEndian(span, Magic);
            BinaryPrimitives.WriteInt32LittleEndian(span[4..], Version);
            BinaryPrimitives.WriteDoubleLittleEndian(span[8..], BucketMs);
            BinaryPrimitives.WriteInt32LittleEndian(span[16..], peaks.Length);
            for (int i = 0; i < peaks.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(span[(HeaderBytes + i * 4)..], peaks[i]);
            AtomicFile.WriteAllBytes(file, bytes);
            var kept = new DirectoryInfo(folder).GetFiles("*.peaks");
            if (kept.Length <= KeptFiles) return;
            Array.Sort(kept, (a, b) => a.LastWriteTimeUtc.CompareTo(b.LastWriteTimeUtc));
            for (int i = 0; i < kept.Length - KeptFiles; i++) kept[i].Delete();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The waveform could not be kept in '{folder}': {e.Message}");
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
