namespace Tunelark.Editors;

/// <summary>
/// The beat grid of a chart: where each section starts, how long its beats are, and the snapping of a time to
/// a division of the beat. Section k starts where section k-1 ends (its steps, a quarter beat each, at its
/// tempo); the first starts at the first-beat offset; beyond the last section the grid goes on at its tempo in
/// sections of 16 steps. Times are milliseconds of music; snapped times are rounded to a thousandth of one.
/// </summary>
public sealed class ChartTempo
{
    /// <summary>Steps (quarter beats) of a section whose record gives none.</summary>
    public const int DefaultSectionSteps = 16;

    private decimal[] _starts = new decimal[16];
    private decimal[] _bpm = new decimal[16];
    private int[] _steps = new int[16];
    private double[] _startsMs = new double[16];
    private decimal[] _beatsBefore = new decimal[16];
    private int _count;

    /// <summary>Sections in the grid.</summary>
    public int count => _count;
    public decimal firstBeatMs { get; private set; }

    /// <summary>Tempo of the open grid of a chart without sections: the song's.</summary>
    private decimal _emptyBpm = 120;

    /// <summary>
    /// Fills the grid: one entry per section with its steps and its tempo (beats per minute, above 0);
    /// <paramref name="songBpm"/> is the tempo of a chart that has no sections yet.
    /// </summary>
    public void Set(decimal firstBeat, int sections, Func<int, int> stepsOf, Func<int, decimal> bpmOf, decimal songBpm = 120)
    {
        firstBeatMs = firstBeat;
        _emptyBpm = songBpm > 0 ? songBpm : 120;
        if (_starts.Length < sections + 1)
        {
            int n = Math.Max(sections + 1, _starts.Length * 2);
            Array.Resize(ref _starts, n);
            Array.Resize(ref _bpm, n);
            Array.Resize(ref _steps, n);
            Array.Resize(ref _startsMs, n);
            Array.Resize(ref _beatsBefore, n);
        }
        _count = sections;
        decimal t = firstBeat, beats = 0;
        for (int k = 0; k < sections; k++)
        {
            int steps = stepsOf(k);
            decimal bpm = bpmOf(k);
            _steps[k] = steps > 0 ? steps : DefaultSectionSteps;
            _bpm[k] = bpm > 0 ? bpm : 1;
            _starts[k] = t;
            _startsMs[k] = (double)t;
            _beatsBefore[k] = beats;
            t += _steps[k] * 15000m / _bpm[k];
            beats += _steps[k] / 4m;
        }
        // The end of the last section, where the open grid after it begins.
        _starts[sections] = t;
        _startsMs[sections] = (double)t;
        _beatsBefore[sections] = beats;
    }

    public decimal StartOf(int section) => _starts[section];
    public double StartMsOf(int section) => _startsMs[section];
    /// <summary>Where the sections end (the start of the open grid).</summary>
    public decimal end => _starts[_count];
    public decimal BpmOf(int section) => _bpm[Math.Clamp(section, 0, Math.Max(0, _count - 1))];
    public int StepsOf(int section) => _steps[section];
    /// <summary>Milliseconds a section lasts.</summary>
    public decimal LengthOf(int section) => _starts[section + 1] - _starts[section];

    /// <summary>The tempo at a time: its section's, or the last section's after the end.</summary>
    public decimal BpmAt(decimal timeMs) => _count == 0 ? _emptyBpm : _bpm[Math.Clamp(SectionAt(timeMs), 0, _count - 1)];

    /// <summary>
    /// The section that holds a time: the last whose start is at or before it (0 before the first); times at or
    /// after the end give indices past the last section, one per 16-step section of the open grid.
    /// </summary>
    public int SectionAt(decimal timeMs)
    {
        if (_count == 0) return Math.Max(0, (int)Math.Min(int.MaxValue / 2, decimal.Floor((timeMs - firstBeatMs) / (DefaultSectionSteps * 15000m / _emptyBpm))));
        if (timeMs >= _starts[_count])
        {
            decimal last = _bpm[_count - 1];
            decimal length = DefaultSectionSteps * 15000m / last;
            return _count + (int)Math.Min(int.MaxValue / 2, decimal.Floor((timeMs - _starts[_count]) / length));
        }
        int lo = 0, hi = _count - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (_starts[mid] <= timeMs) lo = mid;
            else hi = mid - 1;
        }
        return lo;
    }

    /// <summary>The section at a time as a double search, for drawing (no decimal arithmetic).</summary>
    public int SectionAtMs(double timeMs)
    {
        if (_count == 0 || timeMs < _startsMs[0]) return 0;
        if (timeMs >= _startsMs[_count]) return _count;
        int lo = 0, hi = _count - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (_startsMs[mid] <= timeMs) lo = mid;
            else hi = mid - 1;
        }
        return lo;
    }

    /// <summary>Start, tempo and length of the grid section at an index, the open grid's beyond the last.</summary>
    private (decimal start, decimal bpm, decimal next) Span(int section)
    {
        if (_count == 0)
        {
            decimal len = DefaultSectionSteps * 15000m / _emptyBpm;
            return (firstBeatMs + section * len, _emptyBpm, firstBeatMs + (section + 1) * len);
        }
        if (section < _count) return (_starts[section], _bpm[section], _starts[section + 1]);
        decimal bpm = _bpm[_count - 1];
        decimal length = DefaultSectionSteps * 15000m / bpm;
        decimal start = _starts[_count] + (section - _count) * length;
        return (start, bpm, start + length);
    }

    /// <summary>The grid time nearest to <paramref name="timeMs"/> with <paramref name="perBeat"/> divisions a beat.</summary>
    public decimal Snap(decimal timeMs, int perBeat)
    {
        int k = Math.Max(0, SectionAt(timeMs));
        var (start, bpm, next) = Span(k);
        decimal step = 60000m / bpm / perBeat;
        decimal n = decimal.Round((timeMs - start) / step, MidpointRounding.AwayFromZero);
        decimal t = start + n * step;
        // A division that does not fit the section evenly stops at the next section's first beat.
        if (t > next) t = next;
        return Round(t);
    }

    /// <summary>The next grid time after (<paramref name="direction"/> 1) or before (-1) a time.</summary>
    public decimal Step(decimal timeMs, int perBeat, int direction)
    {
        const decimal eps = 0.002m;
        int k = Math.Max(0, SectionAt(timeMs));
        var (start, bpm, next) = Span(k);
        decimal step = 60000m / bpm / perBeat;
        if (direction > 0)
        {
            decimal n = decimal.Floor((timeMs - start + eps) / step) + 1;
            decimal t = start + n * step;
            return Round(t >= next - eps ? next : t);
        }
        decimal m = decimal.Ceiling((timeMs - start - eps) / step) - 1;
        if (m >= 0 || k == 0) return Round(start + m * step);
        // Back across the section's start: the last grid time of the section before it.
        var (ps, pb, _) = Span(k - 1);
        decimal pstep = 60000m / pb / perBeat;
        decimal pm = decimal.Ceiling((start - ps - eps) / pstep) - 1;
        return Round(ps + pm * pstep);
    }

    /// <summary>Beats from the first beat to a time, across the sections' tempos.</summary>
    public decimal BeatAt(decimal timeMs)
    {
        int k = SectionAt(timeMs);
        var (start, bpm, _) = Span(k);
        decimal before = k < _count ? _beatsBefore[k] : _beatsBefore[_count] + (k - _count) * (DefaultSectionSteps / 4m);
        if (_count == 0) before = k * (DefaultSectionSteps / 4m);
        return before + (timeMs - start) * bpm / 60000m;
    }

    /// <summary>Beats before a section (the open grid's sections too).</summary>
    public decimal BeatsBefore(int section) =>
        section <= _count ? _beatsBefore[Math.Max(0, section)] : _beatsBefore[_count] + (section - _count) * (DefaultSectionSteps / 4m);

    /// <summary>Milliseconds of one beat in a grid section.</summary>
    public double BeatMsOf(int section) => (double)(60000m / Span(section).bpm);

    /// <summary>Start of a grid section as a double (the open grid's too), for drawing.</summary>
    public double GridStartMs(int section) => section <= _count && _count > 0 ? _startsMs[section] : (double)Span(section).start;

    /// <summary>Steps of a grid section (16 in the open grid).</summary>
    public int GridSteps(int section) => section < _count ? _steps[section] : DefaultSectionSteps;

    public static decimal Round(decimal ms) => decimal.Round(ms, 3, MidpointRounding.AwayFromZero);
}
