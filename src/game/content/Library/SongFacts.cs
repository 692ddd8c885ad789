using Ixoverse;

namespace Tunelark.Content;

/// <summary>What one chart of a song holds: the protagonist's notes, their density and a difficulty rating.</summary>
public sealed class ChartFacts
{
    public string difficulty = "";
    public int notes;
    public float bpm;
    /// <summary>Notes per second from the first note to the last.</summary>
    public float meanNps;
    /// <summary>Notes in the busiest 10 seconds, per second (a chart shorter than 10 s: over its span, at least 1 s).</summary>
    public float peakNps;
    /// <summary>Where the busiest 10 seconds start, ms.</summary>
    public float peakStartMs;
    /// <summary>Share of notes that come within 150 ms of the one before (fast runs and chords).</summary>
    public float fastShare;
    /// <summary>The difficulty rating; see <see cref="SongFacts.Rating"/>.</summary>
    public float rating;
    /// <summary>Why the chart cannot be read (then the numbers are 0).</summary>
    public string? error;
}

/// <summary>
/// The facts the browser shows and sorts by, computed from a song's charts and its "Inst.ogg": BPM, length,
/// notes per difficulty, notes per second, the rating and the preview point. Reading them touches the disk, so the
/// browser computes them off the frame thread.
/// </summary>
public sealed class SongFacts
{
    public float bpm;
    /// <summary>Length of "Inst.ogg" in seconds (0 when it cannot be told).</summary>
    public float lengthSeconds;
    public readonly List<ChartFacts> charts = new();
    /// <summary>Where the preview starts, seconds: the busiest stretch of the hardest chart, else 30 % into the track.</summary>
    public float previewSeconds;

    public const float PeakWindowMs = 10_000, FastGapMs = 150;

    /// <summary>
    /// The rating: (0.7 × busiest-10-s notes per second + 0.3 × mean notes per second) × (1 + 0.5 × the share of
    /// notes within 150 ms of the previous one), one decimal. Dense charts rate high; fast runs and chords more so.
    /// </summary>
    public static float Rating(float peakNps, float meanNps, float fastShare) =>
        MathF.Round((0.7f * peakNps + 0.3f * meanNps) * (1 + 0.5f * fastShare), 1);

    public ChartFacts? Chart(string difficulty)
    {
        foreach (var c in charts) if (string.Equals(c.difficulty, difficulty, StringComparison.Ordinal)) return c;
        return null;
    }

    /// <summary>The highest rating among the charts (0 without any); kept, since sorting asks for it often.</summary>
    public float topRating
    {
        get
        {
            if (_topRatingCharts == charts.Count) return _topRating;
            float r = 0;
            foreach (var c in charts) r = MathF.Max(r, c.rating);
            _topRating = r;
            _topRatingCharts = charts.Count;
            return r;
        }
    }

    private float _topRating;
    private int _topRatingCharts = -1;

    /// <param name="meta">The song.</param>
    /// <param name="scratch">A buffer of <see cref="AudioLength.ScratchBytes"/> to reuse, or null.</param>
    public static SongFacts Of(SongMetaV2 meta, byte[]? scratch = null)
    {
        var facts = new SongFacts();
        string folder = meta.builtInSong?.folder ?? meta.songPath;
        facts.lengthSeconds = AudioLength.Seconds(meta.instPath, scratch);
        ChartFacts? hardest = null;
        foreach (var d in meta.difficultyNames)
        {
            string? text = ChartText(meta, folder, d);
            var c = text == null ? new ChartFacts { difficulty = d, error = "no chart file" } : OfChart(d, text);
            facts.charts.Add(c);
            if (facts.bpm == 0 && c.bpm > 0) facts.bpm = c.bpm;
            if (c.error == null && c.notes > 0 && (hardest == null || c.rating > hardest.rating)) hardest = c;
        }
        facts.previewSeconds = hardest != null ? hardest.peakStartMs / 1000f : 0.3f * facts.lengthSeconds;
        if (facts.lengthSeconds > 0) facts.previewSeconds = Math.Clamp(facts.previewSeconds, 0, MathF.Max(0, facts.lengthSeconds - 1));
        return facts;
    }

    private static string? ChartText(SongMetaV2 meta, string folder, string difficulty)
    {
        string? file = null;
        if (meta.builtInSong is { } b)
        {
            string key = difficulty.ToLowerInvariant();
            if (key == "normal") return b.chart;
            b.difficultyCharts.TryGetValue(key, out file);
        }
        else if (LibraryScan.IsPlainDifficulty(difficulty)) file = SongMetaV2.ChartFileName(difficulty);
        if (file == null) return null;
        try { return File.ReadAllText(Path.Combine(folder, file)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>The facts of one chart text (the protagonist's notes: codes 0-3 of a must-hit section, 4-7 of the others).</summary>
    public static ChartFacts OfChart(string difficulty, string text)
    {
        var facts = new ChartFacts { difficulty = difficulty };
        IxoSong song;
        try { song = new IxoSong(text, IxoSong.DataReadType.AsRawJson); }
        catch (Exception e) when (e is ChartException or FormatException or OverflowException)
        {
            facts.error = e.Message;
            return facts;
        }
        facts.bpm = song.Bpm;
        var times = new List<float>();
        foreach (var section in song.Sections)
            foreach (var note in section.Notes)
            {
                bool upper = (int)note.Type >= 4;
                if (section.MustHitSection != upper) times.Add((float)note.Time);
            }
        times.Sort();
        facts.notes = times.Count;
        if (times.Count == 0) return facts;
        float span = (times[^1] - times[0]) / 1000f;
        facts.meanNps = span > 0 ? times.Count / MathF.Max(span, 1) : times.Count;
        int best = 0, start = 0, fast = 0;
        for (int i = 0, j = 0; i < times.Count; i++)
        {
            while (times[i] - times[j] >= PeakWindowMs) j++;
            if (i - j + 1 > best) { best = i - j + 1; start = j; }
            if (i > 0 && times[i] - times[i - 1] <= FastGapMs) fast++;
        }
        facts.peakNps = best / MathF.Max(1, MathF.Min(PeakWindowMs / 1000f, span));
        facts.peakStartMs = times[start];
        facts.fastShare = times.Count > 1 ? fast / (float)(times.Count - 1) : 0;
        facts.rating = Rating(facts.peakNps, facts.meanNps, facts.fastShare);
        return facts;
    }
}

/// <summary>The length of an audio file without decoding it: an OGG's last granule position, a WAV's data size.</summary>
public static class AudioLength
{
    /// <summary>Bytes a caller's <c>scratch</c> holds: the start of the file and the tail where an OGG's last page is.</summary>
    public const int ScratchBytes = 64 + 65536;

    /// <summary>
    /// The length in seconds, 0 when it cannot be told. The library's worker asks for thousands in a row and passes
    /// one <paramref name="scratch"/> of <see cref="ScratchBytes"/> for all of them: garbage made on it makes
    /// collections that pause the frame thread too.
    /// </summary>
    public static float Seconds(string path, byte[]? scratch = null)
    {
        if (scratch == null || scratch.Length < ScratchBytes) scratch = new byte[ScratchBytes];
        try
        {
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
            var head = scratch;
            int n = f.Read(head, 0, head.Length);
            if (n >= 44 && head[0] == 'R' && head[1] == 'I' && head[2] == 'F' && head[3] == 'F') return WavSeconds(f, head);
            if (n >= 40 && head[0] == 'O' && head[1] == 'g' && head[2] == 'g' && head[3] == 'S') return OggSeconds(f, head, scratch);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return 0;
    }

    private static float WavSeconds(FileStream f, byte[] head)
    {
        int byteRate = BitConverter.ToInt32(head, 28);
        if (byteRate <= 0) return 0;
        // The data after the header; a fixed 44-byte header is what the usual writers make.
        return (f.Length - 44) / (float)byteRate;
    }

    private static float OggSeconds(FileStream f, byte[] head, byte[] scratch)
    {
        // The first page holds the identification header: "\x01vorbis", version (4), channels (1), rate (4).
        int segments = head[26];
        int packet = 27 + segments;
        if (packet + 16 > head.Length || head[packet] != 1) return 0;
        int rate = BitConverter.ToInt32(head, packet + 12);
        if (rate <= 0) return 0;
        // The last page (where the final granule position is) is at most 65,307 bytes long.
        int tailLength = (int)Math.Min(f.Length, 65536);
        const int at = 64;
        var tail = scratch;
        f.Seek(-tailLength, SeekOrigin.End);
        f.ReadExactly(tail, at, tailLength);
        for (int i = at + tailLength - 14; i >= at; i--)
        {
            if (tail[i] != 'O' || tail[i + 1] != 'g' || tail[i + 2] != 'g' || tail[i + 3] != 'S') continue;
            long granule = BitConverter.ToInt64(tail, i + 6);
            if (granule > 0) return granule / (float)rate;
        }
        return 0;
    }
}
