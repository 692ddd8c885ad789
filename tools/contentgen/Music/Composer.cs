namespace Tunelark.ContentGen.Music;

/// <summary>
/// Turns a song's plan (key, tempo, form, lyrics) into a composition: lays out the bars of its form, sets every lyric
/// line to a rhythm and a melody that fits the chords, and writes the parts of the band
/// (drums, bass, chords, arpeggio, hooks) as note events on the step grid.
/// </summary>
public static class Composer
{
    const int PhraseSteps = 32;
    const int SungSteps = 28; // the last beat of a two-bar phrase is left to breathe

    public static Composition Compose(SongPlan plan)
    {
        var bars = LayOutBars(plan);
        var vocals = new List<VocalNote>();
        var lines = new List<LyricLine>();
        var composition = new Composition { plan = plan, bars = bars, vocals = vocals, lines = lines };
        WriteVocals(composition);
        // Lines were set call, answer, call, answer per block half; keep both lists in time order.
        vocals.Sort(static (a, b) => a.step.CompareTo(b.step));
        lines.Sort(static (a, b) => a.startSeconds.CompareTo(b.startSeconds));
        WriteBand(composition);
        composition.events.Sort(static (a, b) => a.step != b.step ? a.step.CompareTo(b.step) : string.CompareOrdinal(a.instrument, b.instrument));
        return composition;
    }

    static List<BarInfo> LayOutBars(SongPlan plan)
    {
        var bars = new List<BarInfo>();
        foreach (var item in plan.form)
        {
            var arrangement = plan.style.parts[item.part];
            bool vocal = item.lyrics != null;
            for (int k = 0; k < item.bars; k++)
            {
                int[] prog = arrangement.progression;
                int[] chords = prog.Length == 8
                    ? new[] { prog[(k % 4) * 2], prog[(k % 4) * 2 + 1] }
                    : new[] { prog[k % prog.Length] };
                bool protagonist = vocal ? k % 8 >= 4 : item.part == Part.Outro;
                bars.Add(new BarInfo(bars.Count, item.part, protagonist, vocal, chords, arrangement));
            }
        }
        return bars;
    }

    // ---- Vocals -------------------------------------------------------------------------

    static void WriteVocals(Composition c)
    {
        var plan = c.plan;
        int bar = 0;
        foreach (var item in plan.form)
        {
            if (item.lyrics != null)
            {
                var block = plan.lyrics[item.lyrics];
                for (int half = 0; half < item.bars / 8; half++)
                {
                    int blockStart = (bar + half * 8) * Composition.StepsPerBar;
                    for (int line = 0; line < 2; line++)
                    {
                        SetLine(c, item.part, block.call[line], line, blockStart + line * PhraseSteps, false);
                        SetLine(c, item.part, block.answer[line], line, blockStart + 64 + line * PhraseSteps, true);
                    }
                }
            }
            bar += item.bars;
        }
    }

    /// <summary>Splits a lyric line into sung syllables: words by spaces, syllables within a word by hyphens.</summary>
    public static List<string> SyllablesOf(string line)
    {
        var result = new List<string>();
        foreach (string word in line.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            foreach (string part in word.Split('-', StringSplitOptions.RemoveEmptyEntries))
            {
                result.Add(part);
            }
        }
        return result;
    }

    /// <summary>The line as it is read: hyphens that split syllables removed.</summary>
    public static string DisplayText(string line) => string.Join(' ', line.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(w => w.Replace("-", "")));

    static void SetLine(Composition c, Part part, string text, int lineIndex, int startStep, bool protagonist)
    {
        var plan = c.plan;
        var syllables = SyllablesOf(text);
        int n = syllables.Count;
        if (n == 0)
        {
            return;
        }
        if (n > SungSteps)
        {
            throw new InvalidOperationException($"Lyric line has {n} syllables, more than fit in a phrase: {text}");
        }
        // The same part, line and syllable count always gets the same tune, so a repeated chorus
        // is recognisable and an answer with as many syllables as its call echoes it.
        var rng = new Rng(Rng.SeedOf($"{plan.songName}|{part}|{lineIndex}|{n}", 7));
        int[] lengths = Rhythm(n, rng);
        int[] degrees = Melody(c, lengths, startStep, lineIndex, rng);
        int register = protagonist ? plan.protagonistRegister : plan.opponentRegister;
        int step = startStep;
        for (int i = 0; i < n; i++)
        {
            int midi = c.DegreeToMidi(degrees[i], register);
            c.vocals.Add(new VocalNote(step, lengths[i], midi, Syllable.Parse(syllables[i]), protagonist, c.lines.Count));
            step += lengths[i];
        }
        // Shown a little before the first syllable so it can be read as it is sung.
        double start = Math.Max(0, c.TimeSeconds(startStep) - 0.25);
        double end = c.TimeSeconds(step) + 0.2;
        c.lines.Add(new LyricLine(protagonist, DisplayText(text), start, end));
    }

    /// <summary>Note lengths in steps for n syllables filling a phrase, mostly eighths, ending on a long note.</summary>
    static int[] Rhythm(int n, Rng rng)
    {
        var lengths = new int[n];
        int total = SungSteps;
        if (n * 2 > total)
        {
            // Dense line: some sixteenths, in pairs so the line keeps to the eighth grid.
            Array.Fill(lengths, 2);
            int excess = n * 2 - total;
            for (int i = 0; i < n - 1 && excess > 0; i += 2)
            {
                lengths[i] = 1;
                lengths[i + 1] = 1;
                excess -= 2;
            }
            if (excess > 0)
            {
                lengths[n - 1] = 1;
            }
            return lengths;
        }
        Array.Fill(lengths, 2);
        int spare = total - n * 2;
        int tailExtra = Math.Min(spare, n <= 5 ? 8 : 6);
        lengths[n - 1] += tailExtra;
        spare -= tailExtra;
        // Lengthen a note in the middle of the line (a comma in the phrase), then spread the rest.
        if (n >= 4 && spare >= 2)
        {
            lengths[n / 2 - 1] += 2;
            spare -= 2;
        }
        int guard = 0;
        while (spare > 0 && guard++ < 200)
        {
            int i = rng.Next(Math.Max(1, n - 1));
            int add = spare >= 2 && rng.Chance(0.8) ? 2 : 1;
            if (lengths[i] + add > 6)
            {
                continue;
            }
            lengths[i] += add;
            spare -= add;
        }
        lengths[n - 1] += spare;
        return lengths;
    }

    /// <summary>
    /// Scale degrees for the notes of a line: an arch-shaped contour, chord tones on the beats,
    /// mostly stepwise motion, the first line of a pair ending open and the second on the tonic chord.
    /// </summary>
    static int[] Melody(Composition c, int[] lengths, int startStep, int lineIndex, Rng rng)
    {
        int n = lengths.Length;
        var degrees = new int[n];
        int prev = lineIndex == 0 ? 2 : 4;
        int repeats = 0;
        int beforePrev = int.MinValue;
        int onset = 0;
        for (int i = 0; i < n; i++)
        {
            int step = startStep + onset;
            int chord = c.ChordAt(step);
            double p = (double)onset / SungSteps;
            double target = lineIndex == 0
                ? 2.5 + 3.0 * DMath.Sin(DMath.Pi * p)
                : 4.0 + 2.0 * DMath.Sin(DMath.Pi * p * 0.9) - 3.0 * p;
            bool strong = step % 4 == 0;
            bool last = i == n - 1;
            int best = prev;
            double bestCost = double.MaxValue;
            for (int g = -2; g <= 8; g++)
            {
                bool chordTone = IsChordTone(g, chord);
                double cost = Math.Abs(g - target) * 0.5;
                int leap = Math.Abs(g - prev);
                cost += leap switch
                {
                    0 => 1.0 + repeats * 1.2,
                    1 => 0.0,
                    2 => 0.25,
                    3 => 0.8,
                    4 => 1.3,
                    _ => 2.0 + leap * 0.3,
                };
                if (!chordTone)
                {
                    cost += strong || lengths[i] >= 4 ? 2.0 : 0.35;
                }
                // Going straight back to the note before last makes a trill, not a tune.
                if (g == beforePrev && g != prev)
                {
                    cost += 0.8;
                }
                if (last)
                {
                    int pc = ((g % 7) + 7) % 7;
                    if (lineIndex == 1)
                    {
                        cost += pc == 0 ? -1.5 : pc == 2 ? -0.6 : 1.0;
                    }
                    else
                    {
                        cost += pc == 4 ? -1.0 : pc == 1 ? -0.6 : 0.2;
                    }
                }
                cost += rng.NextDouble() * 0.7;
                if (cost < bestCost)
                {
                    bestCost = cost;
                    best = g;
                }
            }
            degrees[i] = best;
            repeats = best == prev ? repeats + 1 : 0;
            beforePrev = prev;
            prev = best;
            onset += lengths[i];
        }
        return degrees;
    }

    static bool IsChordTone(int degree, int chordRoot)
    {
        int d = (((degree - chordRoot) % 7) + 7) % 7;
        return d == 0 || d == 2 || d == 4;
    }

    // ---- Band ---------------------------------------------------------------------------

    static void WriteBand(Composition c)
    {
        var plan = c.plan;
        int bassBase = plan.keyRoot - 24;
        int chordBase = plan.keyRoot;
        int[] previousVoicing = Array.Empty<int>();
        int arpIndex = 0;
        for (int b = 0; b < c.bars.Count; b++)
        {
            var bar = c.bars[b];
            var a = bar.arrangement;
            int barStep = b * Composition.StepsPerBar;
            bool lastBar = b == c.bars.Count - 1 && !plan.loop;
            bool partStart = b == 0 || c.bars[b - 1].part != bar.part || (bar.vocal && IsBlockStart(c, b));
            bool beforeNewPart = b + 1 < c.bars.Count ? (c.bars[b + 1].part != bar.part || (c.bars[b + 1].vocal && IsBlockStart(c, b + 1))) : plan.loop;

            if (lastBar)
            {
                WriteFinalHit(c, barStep, bassBase, chordBase);
                continue;
            }

            // Drums.
            var d = a.drums;
            bool fill = beforeNewPart && bar.part != Part.Outro;
            int fillFrom = bar.part == Part.Intro && beforeNewPart ? 8 : 12;
            for (int s = 0; s < Composition.StepsPerBar; s++)
            {
                int step = barStep + s;
                if (fill && s >= fillFrom)
                {
                    continue;
                }
                Hit(c, d.kick, s, step, "kick");
                Hit(c, d.snare, s, step, "snare");
                Hit(c, d.hat, s, step, "hat");
                Hit(c, d.openHat, s, step, "openhat");
                Hit(c, d.clap, s, step, "clap");
                Hit(c, d.shaker, s, step, "shaker");
                Hit(c, d.rim, s, step, "rim");
            }
            if (fill)
            {
                WriteFill(c, barStep, fillFrom, a.intensity);
            }
            if (partStart && bar.part is not (Part.Intro or Part.Outro) && a.intensity >= 0.8)
            {
                c.events.Add(Event(c, barStep, 16, "crash", 0));
            }

            // Bass.
            WritePattern( a.bass, (s, length) =>
            {
                char ch = a.bass[s];
                int root = c.ChordAt(barStep + s);
                int degree = ch switch { 'F' => root + 4, 'T' => root + 2, _ => root };
                int midi = c.DegreeToMidi(degree, bassBase, plan.style.raisedSeventh && IsDominant(root));
                if (ch == 'O')
                {
                    midi += 12;
                }
                while (midi > bassBase + 16)
                {
                    midi -= 12;
                }
                c.events.Add(Event(c, barStep + s, length, "bass", midi));
            });

            // Chords.
            WritePattern( a.chords, (s, length) =>
            {
                int root = c.ChordAt(barStep + s);
                int[] voicing = Voice(c, root, chordBase, previousVoicing);
                previousVoicing = voicing;
                foreach (int midi in voicing)
                {
                    c.events.Add(Event(c, barStep + s, length, "chord", midi));
                }
            });

            // Arpeggio over the current chord, climbing and falling over two octaves.
            if (a.arp.Length == Composition.StepsPerBar)
            {
                for (int s = 0; s < Composition.StepsPerBar; s++)
                {
                    if (a.arp[s] != 'x')
                    {
                        continue;
                    }
                    int root = c.ChordAt(barStep + s);
                    int[] pattern = { 0, 2, 4, 7, 9, 7, 4, 2 };
                    int degree = root + pattern[arpIndex % pattern.Length];
                    arpIndex++;
                    int midi = c.DegreeToMidi(degree, chordBase + 12, plan.style.raisedSeventh && IsDominant(root));
                    c.events.Add(Event(c, barStep + s, 2, "arp", midi));
                }
            }

            // An instrumental hook in the breaks: the chorus tune carried by the lead.
            if (a.lead)
            {
                WriteHook(c, barStep, b, chordBase);
            }
        }
    }

    static bool IsBlockStart(Composition c, int bar)
    {
        int first = bar;
        while (first > 0 && c.bars[first - 1].part == c.bars[bar].part)
        {
            first--;
        }
        return (bar - first) % 8 == 0;
    }

    static bool IsDominant(int root) => ((root % 7) + 7) % 7 == 4;

    static void Hit(Composition c, string pattern, int s, int step, string instrument)
    {
        if (pattern.Length == 0)
        {
            return;
        }
        char ch = pattern[s % pattern.Length];
        if (ch == 'x' || ch == 'o')
        {
            c.events.Add(Event(c, step, 1, ch == 'x' ? instrument : instrument + "-soft", 0));
        }
    }

    static void WriteFill(Composition c, int barStep, int from, double intensity)
    {
        for (int s = from; s < Composition.StepsPerBar; s++)
        {
            string drum = intensity >= 0.9 && s >= 14 ? "tomlow" : intensity >= 0.9 && s >= 12 && from < 12 ? "tomhigh" : "snare";
            bool soft = (s - from) < (Composition.StepsPerBar - from) / 2;
            c.events.Add(Event(c, barStep + s, 1, soft ? drum + "-soft" : drum, 0));
        }
        c.events.Add(Event(c, barStep + from, 1, "kick", 0));
    }

    static void WriteFinalHit(Composition c, int barStep, int bassBase, int chordBase)
    {
        int tonic = 0;
        c.events.Add(Event(c, barStep, 16, "kick", 0));
        c.events.Add(Event(c, barStep, 16, "crash", 0));
        c.events.Add(Event(c, barStep, 16, "bass", c.DegreeToMidi(tonic, bassBase)));
        foreach (int midi in Voice(c, tonic, chordBase, Array.Empty<int>()))
        {
            c.events.Add(Event(c, barStep, 16, "chord", midi));
        }
        c.events.Add(Event(c, barStep, 16, "arp", c.DegreeToMidi(tonic, chordBase + 12)));
    }

    /// <summary>Calls write(step, lengthInSteps) for each onset of a pattern, its length running through the '-' that follow.</summary>
    static void WritePattern( string pattern, Action<int, int> write)
    {
        if (pattern.Length != Composition.StepsPerBar)
        {
            return;
        }
        for (int s = 0; s < pattern.Length; s++)
        {
            char ch = pattern[s];
            if (ch == '.' || ch == '-')
            {
                continue;
            }
            int length = 1;
            while (s + length < pattern.Length && pattern[s + length] == '-')
            {
                length++;
            }
            write(s, length);
        }
    }

    /// <summary>A close voicing of the chord near the chord register, choosing the inversion that moves least from the last one.</summary>
    static int[] Voice(Composition c, int root, int chordBase, int[] previous)
    {
        var plan = c.plan;
        bool raise = plan.style.raisedSeventh && IsDominant(root);
        var tones = new List<int> { root, root + 2, root + 4 };
        if (plan.style.sevenths)
        {
            tones.Add(root + 6);
        }
        int[] best = Array.Empty<int>();
        double bestCost = double.MaxValue;
        for (int inversion = 0; inversion < tones.Count; inversion++)
        {
            for (int octaveShift = -1; octaveShift <= 0; octaveShift++)
            {
                var midis = new int[tones.Count];
                for (int k = 0; k < tones.Count; k++)
                {
                    int degree = tones[(k + inversion) % tones.Count] + (k + inversion >= tones.Count ? 7 : 0);
                    midis[k] = c.DegreeToMidi(degree, chordBase + octaveShift * 12, raise);
                }
                double centre = midis.Average();
                double cost = Math.Abs(centre - (chordBase + 4)) * 0.3;
                if (previous.Length > 0)
                {
                    cost += Math.Abs(centre - previous.Average());
                }
                if (cost < bestCost)
                {
                    bestCost = cost;
                    best = midis;
                }
            }
        }
        return best;
    }

    static void WriteHook(Composition c, int barStep, int barIndex, int chordBase)
    {
        // A four-note figure per bar built on the chord, answering itself every other bar.
        int[] figure = barIndex % 2 == 0 ? new[] { 4, 2, 4, 7 } : new[] { 5, 4, 2, 0 };
        int[] starts = { 0, 4, 6, 10 };
        int[] lengths = { 3, 2, 3, 5 };
        for (int k = 0; k < 4; k++)
        {
            int step = barStep + starts[k];
            int root = c.ChordAt(step);
            int degree = root + figure[k];
            // Keep the hook on chord tones so it never rubs against the harmony.
            if (!IsChordTone(degree, root))
            {
                degree++;
            }
            c.events.Add(Event(c, step, lengths[k], "lead", c.DegreeToMidi(degree, chordBase + 12)));
        }
    }

    static NoteEvent Event(Composition c, int step, int lengthSteps, string instrument, int midi) =>
        new(c.TimeMs(step), c.TimeMs(step + lengthSteps) - c.TimeMs(step), instrument, midi, step);
}
