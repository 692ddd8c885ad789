using Tunelark.ContentGen.Music;

namespace Tunelark.ContentGen.Charts;

public enum Difficulty
{
    Easy,
    Normal,
    Hard,
}

/// <summary>One chart note: its step, lane (0 left, 1 down, 2 up, 3 right) on the side of its singer, and hold length.</summary>
public sealed record ChartNote(int step, int lane, int sustainSteps, bool protagonist, int midi = 0, int line = -1);

/// <summary>
/// Derives the charts from a composition. Normal has one note per sung syllable, lanes following
/// the melody (higher notes further right) and long syllables held. Easy keeps the notes on the beat
/// and the long ones, at least a beat apart. Hard adds notes on the band's hits in the singer's
/// breaths, two-note chords on the first syllable of each line and shorter holds.
/// </summary>
public static class ChartBuilder
{
    public static List<ChartNote> Build(Composition c, Difficulty difficulty)
    {
        var normal = NormalNotes(c, difficulty == Difficulty.Hard ? 3 : 4);
        var notes = difficulty switch
        {
            Difficulty.Easy => Relane(Thin(normal)),
            Difficulty.Hard => Thicken(c, normal),
            _ => normal,
        };
        notes.Sort(static (a, b) => a.step != b.step ? a.step.CompareTo(b.step) : a.lane.CompareTo(b.lane));
        return notes;
    }

    static List<ChartNote> NormalNotes(Composition c, int holdFromSteps)
    {
        var notes = new List<ChartNote>();
        foreach (var line in c.vocals.GroupBy(v => v.lineIndex))
        {
            var sung = line.ToList();
            var lanes = LanesOf(sung.Select(v => v.midi).ToList());
            for (int i = 0; i < sung.Count; i++)
            {
                var v = sung[i];
                int sustain = v.lengthSteps >= holdFromSteps ? v.lengthSteps - 1 : 0;
                notes.Add(new ChartNote(v.step, lanes[i], sustain, v.protagonist, v.midi, v.lineIndex));
            }
        }
        return notes;
    }

    /// <summary>
    /// Lanes for the notes of one line: each pitch gets a lane by its rank among the line's pitches
    /// (lowest left, highest right), and where that would not show the melody's movement, the lane
    /// steps the way the melody goes; a repeated pitch keeps its lane.
    /// </summary>
    static int[] LanesOf(List<int> midis)
    {
        var pitches = midis.Distinct().OrderBy(m => m).ToList();
        var lanes = new int[midis.Count];
        for (int i = 0; i < midis.Count; i++)
        {
            int lane = LaneOf(pitches.IndexOf(midis[i]), pitches.Count);
            if (i > 0)
            {
                int prev = lanes[i - 1];
                if (midis[i] == midis[i - 1])
                {
                    lane = prev;
                }
                else if (midis[i] > midis[i - 1] && lane <= prev)
                {
                    lane = Math.Min(3, prev + 1);
                }
                else if (midis[i] < midis[i - 1] && lane >= prev)
                {
                    lane = Math.Max(0, prev - 1);
                }
            }
            lanes[i] = lane;
        }
        return lanes;
    }

    /// <summary>Lane of a pitch by its rank among the distinct pitches of its line.</summary>
    static int LaneOf(int rank, int count)
    {
        if (count <= 1)
        {
            return 1;
        }
        if (count <= 4)
        {
            // Few pitches: spread them over the lanes, lowest left, highest right.
            int[][] spreads = { new[] { 1 }, new[] { 1, 2 }, new[] { 0, 2, 3 }, new[] { 0, 1, 2, 3 } };
            return spreads[count - 1][rank];
        }
        return Math.Min(3, rank * 4 / count);
    }

    static List<ChartNote> Thin(List<ChartNote> normal)
    {
        var kept = new List<ChartNote>();
        int lastStepOpponent = int.MinValue / 2;
        int lastStepProtagonist = int.MinValue / 2;
        int lastEndOpponent = int.MinValue / 2;
        int lastEndProtagonist = int.MinValue / 2;
        foreach (var n in normal)
        {
            ref int lastStep = ref n.protagonist ? ref lastStepProtagonist : ref lastStepOpponent;
            ref int lastEnd = ref n.protagonist ? ref lastEndProtagonist : ref lastEndOpponent;
            bool onBeat = n.step % 4 == 0;
            bool held = n.sustainSteps > 0;
            if ((onBeat || held) && n.step - lastStep >= 4 && n.step > lastEnd)
            {
                kept.Add(n);
                lastStep = n.step;
                lastEnd = n.step + n.sustainSteps;
            }
        }
        return kept;
    }

    /// <summary>Lanes again from the pitches of the notes kept, so a thinned line still moves across the lanes.</summary>
    static List<ChartNote> Relane(List<ChartNote> notes)
    {
        var result = new List<ChartNote>(notes.Count);
        foreach (var line in notes.GroupBy(n => n.line))
        {
            var kept = line.ToList();
            var lanes = LanesOf(kept.Select(n => n.midi).ToList());
            for (int i = 0; i < kept.Count; i++)
            {
                result.Add(kept[i] with { lane = lanes[i] });
            }
        }
        return result;
    }

    static List<ChartNote> Thicken(Composition c, List<ChartNote> normal)
    {
        var notes = new List<ChartNote>(normal);
        var firstOfLine = c.vocals.GroupBy(v => v.lineIndex).Select(g => g.First().step).ToHashSet();
        // A second lane under the first syllable of each line.
        foreach (var n in normal)
        {
            if (firstOfLine.Contains(n.step) && n.sustainSteps == 0)
            {
                int partner = 3 - n.lane;
                if (partner == n.lane)
                {
                    partner = (n.lane + 2) % 4;
                }
                if (IsFree(notes, n.step, 0, partner, n.protagonist))
                {
                    notes.Add(new ChartNote(n.step, partner, 0, n.protagonist));
                }
            }
        }
        // Fill the breath at the end of each sung phrase with the band's hits.
        var sungSteps = c.vocals.Select(v => (v.step, v.lengthSteps)).ToList();
        var bandHits = c.events
            .Where(e => e.instrument.StartsWith("kick", StringComparison.Ordinal) || e.instrument.StartsWith("snare", StringComparison.Ordinal)
                || e.instrument.StartsWith("clap", StringComparison.Ordinal) || e.instrument == "arp")
            .GroupBy(e => e.step)
            .ToDictionary(g => g.Key, g => g.First());
        foreach (var bar in c.bars.Where(b => b.vocal))
        {
            // The last beat of every second bar is where a sung phrase breathes.
            if (bar.index % 2 == 0)
            {
                continue;
            }
            int barStep = bar.index * Composition.StepsPerBar;
            int previousLane = 1;
            for (int s = 12; s < 16; s += 2)
            {
                int step = barStep + s;
                if (!bandHits.TryGetValue(step, out var hit) || sungSteps.Any(v => step >= v.step && step < v.step + v.lengthSteps))
                {
                    continue;
                }
                int lane = hit.instrument.StartsWith("kick", StringComparison.Ordinal) ? 0
                    : hit.instrument == "arp" ? (hit.midi % 4)
                    : 3;
                if (lane == previousLane)
                {
                    lane = (lane + 2) % 4;
                }
                if (IsFree(notes, step, 0, lane, bar.protagonistTurn))
                {
                    notes.Add(new ChartNote(step, lane, 0, bar.protagonistTurn));
                    previousLane = lane;
                }
            }
        }
        return notes;
    }

    /// <summary>True when a note there would neither sit on a held lane nor make a third simultaneous note of its side.</summary>
    static bool IsFree(List<ChartNote> notes, int step, int sustain, int lane, bool protagonist)
    {
        int active = 0;
        foreach (var n in notes)
        {
            if (n.protagonist != protagonist)
            {
                continue;
            }
            bool overlaps = n.step <= step + sustain && step <= n.step + n.sustainSteps;
            if (!overlaps)
            {
                continue;
            }
            if (n.lane == lane)
            {
                return false;
            }
            active++;
        }
        return active < 2;
    }
}
