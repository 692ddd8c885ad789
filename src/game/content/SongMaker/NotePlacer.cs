using Tunelark.Platform.Audio;

namespace Tunelark.Content;

/// <summary>One placed note: time and hold length in milliseconds, lane 0–3 (left, down, up, right).</summary>
public readonly record struct PlacedNote(double timeMs, int lane, double holdMs);

/// <summary>How one difficulty is charted.</summary>
public sealed record DifficultyRule(string name, int stepsPerBeat, double maxNotesPerSecond, double minGapSeconds, bool fastRepeats, int speed);

/// <summary>
/// Places a difficulty's notes on the detected onsets, quantised to the beat grid: the strongest onsets first
/// until the density limit, holds on tones that last at least a beat, lanes that follow the pitch (up moves
/// right, down moves left) and repeat for a repeated bar, kept playable (no same-lane repeats faster than a beat
/// below Hard, fast runs alternate hands, at most two notes at once). Deterministic: no randomness, stable orders.
/// </summary>
public static class NotePlacer
{
    public const double EasyMaxNotesPerSecond = 2;
    public const double NormalMaxNotesPerSecond = 4;
    public const double HardMaxNotesPerSecond = 8;
    /// <summary>The density limits hold in every window of this many seconds.</summary>
    public const double DensityWindowSeconds = 10;
    /// <summary>A Hard note stands at most this far from the onset it was placed on.</summary>
    public const double HardOnsetToleranceSeconds = 0.025;
    /// <summary>Easy and Normal notes may stand this far from their onset (but no more than a third of a step).</summary>
    public const double OnsetToleranceSeconds = 0.06;
    /// <summary>A hold needs a tone of at least this many beats; it lasts at most <see cref="MaxHoldBeats"/>.</summary>
    public const double MinHoldBeats = 1, MaxHoldBeats = 4;
    /// <summary>Easy takes half-beats only from onsets at least this strong (a share of the song's onsets below them).</summary>
    private const double StrongHalfBeatQuantile = 0.75;
    /// <summary>Below this gap, notes count as a fast run and alternate hands.</summary>
    private const double FastRunSeconds = 0.2;

    public static readonly DifficultyRule Easy = new("Easy", 2, EasyMaxNotesPerSecond, 0.25, false, 1);
    public static readonly DifficultyRule Normal = new("Normal", 2, NormalMaxNotesPerSecond, 0.125, false, 2);
    public static readonly DifficultyRule Hard = new("Hard", 4, HardMaxNotesPerSecond, 0.0625, true, 2);
    public static readonly DifficultyRule[] Rules = { Easy, Normal, Hard };

    private readonly record struct Candidate(double time, double onsetTime, float strength, int section, long step);

    public static List<PlacedNote> Place(OnsetEnvelope env, BeatAnalysis beats, DifficultyRule rule, CancellationToken cancel = default)
    {
        var candidates = Candidates(env, beats, rule);
        cancel.ThrowIfCancellationRequested();
        var chosen = Choose(candidates, rule);
        cancel.ThrowIfCancellationRequested();
        var notes = new List<PlacedNote>(chosen.Count);
        var holds = Holds(env, beats, chosen, rule);
        var lanes = Lanes(env, beats, chosen, holds, rule);
        for (int i = 0; i < chosen.Count; i++)
            notes.Add(new PlacedNote(Math.Round(chosen[i].time * 1000, 2), lanes[i], Math.Round(holds[i] * 1000, 2)));
        return notes;
    }

    /// <summary>The tempo section a time falls in.</summary>
    public static int SectionAt(BeatAnalysis beats, double time)
    {
        int s = 0;
        for (int i = 1; i < beats.sections.Length; i++) if (time >= beats.sections[i].start - beats.sections[i].period * 0.25) s = i;
        return s;
    }

    /// <summary>One candidate per grid step that has an onset near it: the strongest such onset.</summary>
    private static List<Candidate> Candidates(OnsetEnvelope env, BeatAnalysis beats, DifficultyRule rule)
    {
        var onsets = env.onsets;
        var strengths = new float[onsets.Length];
        for (int i = 0; i < onsets.Length; i++) strengths[i] = onsets[i].strength;
        Array.Sort(strengths);
        float strong = strengths.Length == 0 ? 0 : strengths[(int)Math.Min(strengths.Length - 1, strengths.Length * StrongHalfBeatQuantile)];
        var bySlot = new Dictionary<(int, long), Candidate>();
        var order = new List<(int, long)>();
        foreach (var o in onsets)
        {
            int si = SectionAt(beats, o.time);
            var sec = beats.sections[si];
            double step = sec.period / rule.stepsPerBeat;
            long k = (long)Math.Round((o.time - sec.firstBeat) / step);
            double slot = sec.firstBeat + k * step;
            // Without a clear beat the grid is only a guess: every onset takes its nearest step.
            double tolerance = beats.uncertain ? step / 2 : rule == Hard ? HardOnsetToleranceSeconds : Math.Min(OnsetToleranceSeconds, step / 3);
            if (slot < 0 || Math.Abs(slot - o.time) > tolerance) continue;
            bool onBeat = k % rule.stepsPerBeat == 0;
            if (rule == Easy && !onBeat && o.strength < strong) continue;
            var key = (si, k);
            var c = new Candidate(slot, o.time, o.strength, si, k);
            if (!bySlot.TryGetValue(key, out var had)) { bySlot[key] = c; order.Add(key); }
            else if (c.strength > had.strength) bySlot[key] = c;
        }
        var list = new List<Candidate>(order.Count);
        foreach (var key in order) list.Add(bySlot[key]);
        return list;
    }

    /// <summary>
    /// The strongest candidates first (on-beat ones before others of the same strength), each kept when it keeps
    /// the minimum gap to its neighbours and no window of <see cref="DensityWindowSeconds"/> goes over the limit.
    /// </summary>
    private static List<Candidate> Choose(List<Candidate> candidates, DifficultyRule rule)
    {
        var ranked = new List<Candidate>(candidates);
        ranked.Sort((a, b) =>
        {
            int c = b.strength.CompareTo(a.strength);
            return c != 0 ? c : a.time.CompareTo(b.time);
        });
        int limit = (int)Math.Floor(rule.maxNotesPerSecond * DensityWindowSeconds);
        var times = new List<double>();
        var kept = new List<Candidate>();
        foreach (var c in ranked)
        {
            int at = times.BinarySearch(c.time);
            if (at >= 0) continue;
            at = ~at;
            if (at > 0 && c.time - times[at - 1] < rule.minGapSeconds - 1e-9) continue;
            if (at < times.Count && times[at] - c.time < rule.minGapSeconds - 1e-9) continue;
            if (!FitsWindows(times, at, c.time, limit)) continue;
            times.Insert(at, c.time);
            kept.Insert(at, c);
        }
        return kept;
    }

    /// <summary>True when adding a note at <paramref name="t"/> leaves every window with at most <paramref name="limit"/> notes.</summary>
    private static bool FitsWindows(List<double> times, int at, double t, int limit)
    {
        // The fullest window holding t starts at t or at a note within the window before it.
        int first = LowerBound(times, t - DensityWindowSeconds + 1e-9);
        for (int s = first; s <= at; s++)
        {
            double start = s < at ? times[s] : t;
            // The notes already in [start, start + window), and the new one.
            int end = LowerBound(times, start + DensityWindowSeconds - 1e-9);
            if (end - s + 1 > limit) return false;
        }
        return true;
    }

    private static int LowerBound(List<double> v, double x)
    {
        int lo = 0, hi = v.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            if (v[mid] < x) lo = mid + 1; else hi = mid;
        }
        return lo;
    }

    /// <summary>
    /// Hold lengths (seconds): a note whose tone stays loud and at one pitch for at least a beat, with the next
    /// note far enough, holds for whole steps while it lasts (ending a step before the next note).
    /// </summary>
    private static double[] Holds(OnsetEnvelope env, BeatAnalysis beats, List<Candidate> notes, DifficultyRule rule)
    {
        var holds = new double[notes.Count];
        double songEnd = env.TimeOf(env.frames - 1);
        for (int i = 0; i < notes.Count; i++)
        {
            var sec = beats.sections[notes[i].section];
            double step = sec.period / rule.stepsPerBeat;
            double next = i + 1 < notes.Count ? notes[i + 1].time : songEnd;
            double room = Math.Min(next - notes[i].time - step, MaxHoldBeats * sec.period);
            if (room < MinHoldBeats * sec.period) continue;
            double lasts = Sustain(env, notes[i].onsetTime, notes[i].onsetTime + room);
            if (lasts < MinHoldBeats * sec.period) continue;
            holds[i] = Math.Floor(lasts / step + 1e-9) * step;
        }
        return holds;
    }

    /// <summary>How long after an onset the sound stays within 3 dB-ish of its level and near its pitch.</summary>
    private static double Sustain(OnsetEnvelope env, double onset, double until)
    {
        int f0 = (int)Math.Round((onset + 0.03) * env.frameRate);
        if (f0 < 0 || f0 >= env.frames) return 0;
        float level = env.loudness[f0], pitch = env.pitch[f0];
        if (level <= 0.05f) return 0;
        int end = Math.Min(env.frames - 1, (int)(until * env.frameRate));
        int f = f0;
        while (f < end && env.loudness[f + 1] >= level * 0.8f && Math.Abs(env.pitch[f + 1] - pitch) < 0.06f && env.strength[f + 1] < 3) f++;
        return env.TimeOf(f) - onset;
    }

    /// <summary>Lanes that follow the pitch and repeat with repeated bars, then made playable.</summary>
    private static int[] Lanes(OnsetEnvelope env, BeatAnalysis beats, List<Candidate> notes, double[] holds, DifficultyRule rule)
    {
        int n = notes.Count;
        var lanes = new int[n];
        var pitch = new float[n];
        for (int i = 0; i < n; i++)
        {
            int f = Math.Clamp((int)Math.Round((notes[i].onsetTime + 0.02) * env.frameRate), 0, Math.Max(0, env.frames - 1));
            pitch[i] = env.frames == 0 ? 0 : env.pitch[f];
        }
        // A bar's signature: the steps of its notes within the bar and the pitch direction of each. The first bar
        // with a signature keeps its lanes; a later bar with the same one repeats them.
        var motifs = new Dictionary<string, int[]>();
        int lane = 1, barStart = 0;
        while (barStart < n)
        {
            long bar = BarOf(notes[barStart], rule);
            int barEnd = barStart;
            while (barEnd < n && notes[barEnd].section == notes[barStart].section && BarOf(notes[barEnd], rule) == bar) barEnd++;
            var sig = new System.Text.StringBuilder();
            sig.Append(notes[barStart].section).Append(':');
            for (int i = barStart; i < barEnd; i++)
            {
                int dir = i == 0 ? 0 : Math.Sign(Math.Round((pitch[i] - pitch[i - 1]) / PitchStep));
                sig.Append(notes[i].step % (rule.stepsPerBeat * 4)).Append(dir > 0 ? '+' : dir < 0 ? '-' : '=').Append(holds[i] > 0 ? 'h' : ' ');
            }
            string key = sig.ToString();
            if (barEnd - barStart >= 3 && motifs.TryGetValue(key, out var copy))
            {
                for (int i = barStart; i < barEnd; i++) lanes[i] = copy[i - barStart];
                lane = lanes[barEnd - 1];
            }
            else
            {
                for (int i = barStart; i < barEnd; i++)
                {
                    lane = PitchLane(notes, pitch, i, lane, beats.sections[notes[i].section].period);
                    lanes[i] = lane;
                }
                motifs.TryAdd(key, lanes[barStart..barEnd]);
            }
            barStart = barEnd;
        }
        MakePlayable(beats, notes, holds, lanes, rule);
        return lanes;
    }

    /// <summary>
    /// The lane of a note from its pitch among the notes around it (two bars): its rank there, the lowest quarter
    /// left and the highest right, so that the lanes rise and fall with the music and all four are used. Where
    /// the pitch hardly moves, the lane steps with the pitch's direction from the last one.
    /// </summary>
    private static int PitchLane(List<Candidate> notes, float[] pitch, int i, int last, double beat)
    {
        double reach = 4 * beat;
        float lo = pitch[i], hi = pitch[i];
        double below = 0;
        int count = 1;
        for (int dir = -1; dir <= 1; dir += 2)
            for (int j = i + dir; j >= 0 && j < notes.Count && Math.Abs(notes[i].time - notes[j].time) <= reach; j += dir)
            {
                lo = Math.Min(lo, pitch[j]);
                hi = Math.Max(hi, pitch[j]);
                below += pitch[j] < pitch[i] - PitchTie ? 1 : pitch[j] <= pitch[i] + PitchTie ? 0.5 : 0;
                count++;
            }
        if (hi - lo >= MinPitchRange) return Math.Clamp((int)((below + 0.5) / count * 4), 0, 3);
        float d = i == 0 ? 0 : pitch[i] - pitch[i - 1];
        if (d > PitchStep) return last == 3 ? 2 : last + 1;
        if (d < -PitchStep) return last == 0 ? 1 : last - 1;
        return last;
    }

    /// <summary>Pitch positions (0 … 1 over the mel bands) that count as a range worth spreading over the lanes, as a step, and as the same.</summary>
    private const float MinPitchRange = 0.04f, PitchStep = 0.02f, PitchTie = 0.005f;

    private static long BarOf(Candidate c, DifficultyRule rule) => (long)Math.Floor(c.step / (double)(rule.stepsPerBeat * 4));

    private static void MakePlayable(BeatAnalysis beats, List<Candidate> notes, double[] holds, int[] lanes, DifficultyRule rule)
    {
        for (int i = 1; i < notes.Count; i++)
        {
            double gap = notes[i].time - notes[i - 1].time;
            double beat = beats.sections[notes[i].section].period;
            int l = lanes[i];
            // Fast runs alternate the hands: left hand on left/down, right hand on up/right.
            if (gap < FastRunSeconds && (l < 2) == (lanes[i - 1] < 2)) l = 3 - l;
            // A lane repeated faster than a beat only on Hard (and never while the other hand is the one free).
            if (l == lanes[i - 1] && gap < beat - 1e-6 && !rule.fastRepeats) l = l == 0 ? 1 : l == 3 ? 2 : (i % 2 == 0 ? l + 1 : l - 1);
            // A note during a hold goes to another lane; never a third note at once.
            for (int j = i - 1; j >= 0 && j >= i - 8; j--)
            {
                if (holds[j] <= 0 || notes[j].time + holds[j] < notes[i].time - 1e-6) continue;
                if (l == lanes[j]) l = (l + 2) % 4;
            }
            lanes[i] = l;
        }
    }
}
