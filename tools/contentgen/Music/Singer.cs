/*
 * Turns written syllables into a sung mono track. Syllable.Parse reduces the spelling to an onset,
 * a vowel pair and a coda; RenderTrack walks the notes in order, remembering the last pitch and
 * end time; RenderNote synthesises a note and adds it to the shared track. Notes should come in
 * order of start time, since the glide between them depends on the previous one. One random
 * generator serves the whole track, so changing how many numbers one note draws also changes the
 * noise and drift of the notes after it.
 */
namespace Tunelark.ContentGen.Music;

/// <summary>How a singer sounds: vocal tract size, brightness, breath, vibrato and roughness.</summary>
public sealed record VoiceProfile(
    string name,
    double formantScale,
    double brightness,
    double breath,
    double vibratoSemitones,
    double vibratoHz,
    double growl,
    double pulseWidth);

/// <summary>One sung syllable: when, how long, which pitch (MIDI note) and which sounds.</summary>
public sealed record SungNote(double startSeconds, double durationSeconds, double midi, Syllable syllable, double velocity);

/// <summary>The kinds of consonant the voice can make; each is a short shaped noise or a voiced glide.</summary>
public enum Consonant
{
    None,
    Sibilant,
    Shush,
    Fricative,
    /// <summary>
    /// Produced only as an onset: CodaOf has no rule for a closing h, so it yields None.
    /// </summary>
    Breath,
    Plosive,
    /// <summary>
    /// Produced only as an onset; CodaOf files a closing b, d or g under Plosive.
    /// </summary>
    VoicedPlosive,
    Nasal,
    Liquid,
    Glide,
}

/// <summary>Vowel qualities, each a set of formant frequencies.</summary>
public enum Vowel
{
    A,
    Ae,
    E,
    I,
    Ih,
    O,
    U,
    Uh,
    Schwa,
    /// <summary>
    /// Comes from "er", "ir" and "ur" without a silent e, as in "turn", and from the entry for
    /// "were".
    /// </summary>
    Er,
}

/// <summary>A syllable reduced to an onset consonant, a vowel that may move to a second one, and a closing consonant.</summary>
public readonly record struct Syllable(Consonant onset, Vowel vowel, Vowel vowelEnd, Consonant coda, string text)
{
    /// <summary>
    /// Reads one written syllable ("spark", "kin", "fire") by a few English spelling rules.
    /// It only has to pick plausible vowels and consonant classes for the voice to shape.
    /// </summary>
    public static Syllable Parse(string written)
    {
        // Dropping everything but letters lets "You're" find the entry "youre". Keys in Irregular
        // must therefore be lower case and free of apostrophes.
        string w = new string(written.ToLowerInvariant().Where(char.IsLetter).ToArray());
        if (w.Length == 0)
        {
            // Text without a letter, such as "..." or an empty string, is sung as an open vowel
            // with no consonants.
            return new Syllable(Consonant.None, Vowel.A, Vowel.A, Consonant.None, written);
        }
        if (Irregular.TryGetValue(w, out var known))
        {
            // The table entries carry an empty text, so the copy takes the written one; RenderNote
            // reads its first letter to shape a glide.
            return known with { text = written };
        }
        int i = 0;
        while (i < w.Length && !IsVowelLetter(w, i))
        {
            i++;
        }
        // The word splits at its first group of vowel letters: "spark" gives "sp", "a" and "rk".
        // Whatever follows that group lands in the coda, later vowels included, so this expects
        // one syllable at a time.
        string onset = w[..i];
        int j = i;
        while (j < w.Length && IsVowelLetter(w, j))
        {
            j++;
        }
        string nucleus = w[i..j];
        string coda = w[j..];
        // A final silent e lengthens the vowel before it ("fire", "time", "home").
        bool magicE = coda.Length >= 2 && coda.EndsWith('e') && nucleus.Length == 1;
        // "time" has the coda "me", which shrinks to "m" while the flag lengthens the vowel. The
        // single-letter condition keeps "house" out: its "ou" already names the sound, and the
        // coda stays "se".
        if (magicE)
        {
            coda = coda[..^1];
        }
        if (nucleus.Length == 0)
        {
            // No vowel letter: a hum or a shout ("mm", "shh"); sing it on a schwa.
            return new Syllable(OnsetOf(onset), Vowel.Schwa, Vowel.Schwa, Consonant.None, written);
        }
        var (v1, v2) = VowelOf(nucleus, magicE, coda);
        // An r after e, i or u colours the whole vowel, as in "turn". With a silent e the pair
        // from VowelOf stands, so "fire" keeps its glide from A to I.
        if (!magicE && coda.StartsWith('r') && (nucleus == "e" || nucleus == "i" || nucleus == "u"))
        {
            v1 = Vowel.Er;
            v2 = Vowel.Er;
        }
        return new Syllable(OnsetOf(onset), v1, v2, CodaOf(coda), written);
    }

    /// <summary>Common words whose spelling the rules below would misread.</summary>
    static readonly Dictionary<string, Syllable> Irregular = new()
    {
        ["the"] = new(Consonant.VoicedPlosive, Vowel.Schwa, Vowel.Schwa, Consonant.None, ""),
        ["a"] = new(Consonant.None, Vowel.Schwa, Vowel.Schwa, Consonant.None, ""),
        ["to"] = new(Consonant.Plosive, Vowel.U, Vowel.U, Consonant.None, ""),
        ["do"] = new(Consonant.VoicedPlosive, Vowel.U, Vowel.U, Consonant.None, ""),
        ["two"] = new(Consonant.Plosive, Vowel.U, Vowel.U, Consonant.None, ""),
        ["who"] = new(Consonant.Breath, Vowel.U, Vowel.U, Consonant.None, ""),
        ["you"] = new(Consonant.Glide, Vowel.U, Vowel.U, Consonant.None, ""),
        ["your"] = new(Consonant.Glide, Vowel.O, Vowel.O, Consonant.Liquid, ""),
        ["youre"] = new(Consonant.Glide, Vowel.O, Vowel.O, Consonant.Liquid, ""),
        ["i"] = new(Consonant.None, Vowel.A, Vowel.I, Consonant.None, ""),
        ["im"] = new(Consonant.None, Vowel.A, Vowel.I, Consonant.Nasal, ""),
        ["ive"] = new(Consonant.None, Vowel.A, Vowel.I, Consonant.Fricative, ""),
        ["ill"] = new(Consonant.None, Vowel.A, Vowel.I, Consonant.Liquid, ""),
        ["of"] = new(Consonant.None, Vowel.Uh, Vowel.Uh, Consonant.Fricative, ""),
        ["one"] = new(Consonant.Glide, Vowel.Uh, Vowel.Uh, Consonant.Nasal, ""),
        ["some"] = new(Consonant.Sibilant, Vowel.Uh, Vowel.Uh, Consonant.Nasal, ""),
        ["come"] = new(Consonant.Plosive, Vowel.Uh, Vowel.Uh, Consonant.Nasal, ""),
        ["done"] = new(Consonant.VoicedPlosive, Vowel.Uh, Vowel.Uh, Consonant.Nasal, ""),
        ["gone"] = new(Consonant.VoicedPlosive, Vowel.O, Vowel.O, Consonant.Nasal, ""),
        ["love"] = new(Consonant.Liquid, Vowel.Uh, Vowel.Uh, Consonant.Fricative, ""),
        ["have"] = new(Consonant.Breath, Vowel.Ae, Vowel.Ae, Consonant.Fricative, ""),
        ["live"] = new(Consonant.Liquid, Vowel.Ih, Vowel.Ih, Consonant.Fricative, ""),
        ["are"] = new(Consonant.None, Vowel.A, Vowel.A, Consonant.Liquid, ""),
        ["were"] = new(Consonant.Glide, Vowel.Er, Vowel.Er, Consonant.Liquid, ""),
        ["where"] = new(Consonant.Glide, Vowel.E, Vowel.Schwa, Consonant.Liquid, ""),
        ["there"] = new(Consonant.VoicedPlosive, Vowel.E, Vowel.Schwa, Consonant.Liquid, ""),
        ["theres"] = new(Consonant.VoicedPlosive, Vowel.E, Vowel.Schwa, Consonant.Sibilant, ""),
        ["here"] = new(Consonant.Breath, Vowel.I, Vowel.Schwa, Consonant.Liquid, ""),
        ["said"] = new(Consonant.Sibilant, Vowel.E, Vowel.E, Consonant.Plosive, ""),
        ["been"] = new(Consonant.VoicedPlosive, Vowel.Ih, Vowel.Ih, Consonant.Nasal, ""),
        ["what"] = new(Consonant.Glide, Vowel.Uh, Vowel.Uh, Consonant.Plosive, ""),
        ["through"] = new(Consonant.Fricative, Vowel.U, Vowel.U, Consonant.None, ""),
        ["eye"] = new(Consonant.None, Vowel.A, Vowel.I, Consonant.None, ""),
        ["go"] = new(Consonant.VoicedPlosive, Vowel.O, Vowel.U, Consonant.None, ""),
    };

    /// <summary>
    /// Takes the index as well as the letter because y depends on its place: in "sky" it is the
    /// vowel, in "yes" the onset.
    /// </summary>
    static bool IsVowelLetter(string w, int i)
    {
        char c = w[i];
        if ("aeiou".IndexOf(c) >= 0)
        {
            return true;
        }
        // y is a vowel unless it starts the syllable before a vowel ("you", "yeah").
        return c == 'y' && i > 0;
    }

    /// <summary>
    /// Returns the starting and the ending vowel. Equal values hold steady, and different ones make
    /// RenderNote move between them, as in a diphthong. The coda arrives with its silent e already
    /// removed.
    /// </summary>
    static (Vowel, Vowel) VowelOf(string n, bool magicE, string coda)
    {
        switch (n)
        {
            // "make" moves from E to I, "star" and "all" get the open A, and "cat" gets Ae.
            case "a": return magicE ? (Vowel.E, Vowel.I) : coda.StartsWith('r') || coda.StartsWith('l') ? (Vowel.A, Vowel.A) : (Vowel.Ae, Vowel.Ae);
            // "me" has no coda and sounds as I, like a word with a silent e; "red" is a plain E.
            case "e": return magicE ? (Vowel.I, Vowel.I) : coda.Length == 0 ? (Vowel.I, Vowel.I) : (Vowel.E, Vowel.E);
            // "night", "find" and "child" have the long sound without a silent e; "kin" has the
            // short one.
            case "i": return magicE || coda.StartsWith("gh") || coda.StartsWith("nd") || coda.StartsWith("ld") ? (Vowel.A, Vowel.I) : (Vowel.Ih, Vowel.Ih);
            // "no", "cold" and "most" close towards U, while "hot" stays on O.
            case "o": return magicE || coda.Length == 0 || coda.StartsWith("ld") || coda.StartsWith("st") ? (Vowel.O, Vowel.U) : (Vowel.O, Vowel.O);
            case "u": return magicE ? (Vowel.U, Vowel.U) : (Vowel.Uh, Vowel.Uh);
            case "y": return (Vowel.A, Vowel.I);
            case "ea" when coda == "h":
                return (Vowel.E, Vowel.Schwa);
            case "ee":
            case "ea":
            case "ie":
            // The condition belongs to this label alone: "keys" lands here, but "they", with no
            // coda, goes on to the "ey" label below and moves from E to I.
            case "ey" when coda.Length > 0:
                return (Vowel.I, Vowel.I);
            case "ai":
            case "ay":
            case "ei":
            case "ey":
                return (Vowel.E, Vowel.I);
            case "oo":
            case "ue":
            case "ew":
            // Must stand before the plain "ou" case: "could" takes U here, while "loud" falls
            // through to the glide from A to U.
            case "ou" when coda.StartsWith('l'):
                return (Vowel.U, Vowel.U);
            case "ou":
            case "ow":
                return (Vowel.A, Vowel.U);
            case "oi":
            case "oy":
                return (Vowel.O, Vowel.I);
            case "oa":
            case "oe":
                return (Vowel.O, Vowel.U);
            case "uy":
            case "ye":
                return (Vowel.A, Vowel.I);
            default:
                break;
        }
        // Longer groups: take the first letter's sound moving to the last one's.
        var (first, _) = VowelOf(n[..1], false, coda);
        // The recursion goes one level deep, since the nucleus holds only a, e, i, o, u and y, and
        // each of these has its own case above. "pause" has the group "au" and becomes Ae moving
        // to Uh.
        var (last, _) = VowelOf(n[^1..], false, "");
        return (first, last);
    }

    /// <summary>
    /// Only the beginning of a cluster counts: the "sp" of "spark" is just a sibilant.
    /// </summary>
    static Consonant OnsetOf(string c)
    {
        if (c.Length == 0)
        {
            return Consonant.None;
        }
        // The pairs are tested before the single letters; otherwise "sh" would be read as s, "ch"
        // as c and "th" as t.
        if (c.StartsWith("sh") || c.StartsWith("ch") || c.StartsWith('j'))
        {
            return Consonant.Shush;
        }
        if (c.StartsWith("th") || c[0] == 'f' || c[0] == 'v')
        {
            return Consonant.Fricative;
        }
        // The last arm catches letters outside a to z, such as an accented one at the start of the
        // word.
        return c[0] switch
        {
            's' or 'z' or 'x' => Consonant.Sibilant,
            'h' => Consonant.Breath,
            'p' or 't' or 'k' or 'c' or 'q' => Consonant.Plosive,
            'b' or 'd' or 'g' => Consonant.VoicedPlosive,
            'm' or 'n' => Consonant.Nasal,
            'l' or 'r' => Consonant.Liquid,
            'w' or 'y' => Consonant.Glide,
            _ => Consonant.Plosive,
        };
    }

    static Consonant CodaOf(string c)
    {
        if (c.Length == 0)
        {
            return Consonant.None;
        }
        // An s, z or x anywhere in the group wins, because the hiss is what stands out: "rks" in
        // "parks" is a sibilant, not a liquid.
        if (c.Contains('s') || c.Contains('z') || c.Contains('x'))
        {
            return Consonant.Sibilant;
        }
        if (c.StartsWith("sh") || c.StartsWith("ch"))
        {
            return Consonant.Shush;
        }
        // Otherwise the first letter decides: "nd" is a nasal and "ght" a plosive. A letter not
        // listed, like the h in "yeah", closes with nothing.
        return c[0] switch
        {
            'm' or 'n' => Consonant.Nasal,
            'l' or 'r' => Consonant.Liquid,
            'f' or 'v' => Consonant.Fricative,
            't' or 'k' or 'p' or 'c' or 'd' or 'g' or 'b' => Consonant.Plosive,
            _ => Consonant.None,
        };
    }
}

/// <summary>
/// A formant singer: a glottal buzz (band-limited saw and pulse, tilted, with breath noise)
/// shaped by four resonators set to the vowel's formants, with vibrato, small pitch drift,
/// glides between notes and noise or hum for the consonants.
/// </summary>
public static class Singer
{
    /// <summary>
    /// Four band centres in Hz and the gains of the second and third band. The first band has a
    /// gain of 1, and the fourth a fixed one scaled by brightness, so neither is stored here.
    /// </summary>
    readonly record struct Formants(double f1, double f2, double f3, double f4, double g2, double g3);

    static Formants FormantsOf(Vowel v) => v switch
    {
        Vowel.A => new(760, 1150, 2650, 3500, 0.55, 0.32),
        Vowel.Ae => new(680, 1650, 2500, 3500, 0.5, 0.3),
        Vowel.E => new(540, 1800, 2550, 3550, 0.5, 0.35),
        Vowel.I => new(300, 2250, 3000, 3700, 0.38, 0.35),
        Vowel.Ih => new(420, 1950, 2600, 3600, 0.42, 0.32),
        Vowel.O => new(520, 860, 2500, 3400, 0.55, 0.18),
        Vowel.U => new(330, 800, 2350, 3300, 0.35, 0.12),
        Vowel.Uh => new(620, 1200, 2500, 3450, 0.5, 0.25),
        Vowel.Schwa => new(520, 1450, 2500, 3500, 0.45, 0.25),
        Vowel.Er => new(480, 1350, 1700, 3300, 0.5, 0.35),
        _ => new(760, 1150, 2650, 3500, 0.55, 0.32),
    };

    /// <summary>
    /// A low first band with very weak upper ones gives the closed-mouth sound; used for nasal
    /// onsets and codas.
    /// </summary>
    static readonly Formants NasalHum = new(260, 1000, 2300, 3300, 0.12, 0.05);
    static readonly Formants LiquidL = new(380, 1100, 2600, 3400, 0.35, 0.15);
    /// <summary>
    /// The starting shape for glides, except those whose text begins with y, which start from the
    /// vowel I.
    /// </summary>
    static readonly Formants GlideW = new(300, 700, 2300, 3300, 0.3, 0.1);

    /// <summary>Renders every note of one singer into a mono track of the given length.</summary>
    public static float[] RenderTrack(VoiceProfile voice, IReadOnlyList<SungNote> notes, int frames, ulong seed)
    {
        var track = new float[frames];
        var rng = new Rng(seed);
        // NaN stands for no previous pitch, and the infinite past end keeps the first note from
        // counting as legato.
        double prevMidi = double.NaN;
        double prevEnd = double.NegativeInfinity;
        foreach (var note in notes)
        {
            // A gap under 0.06 s, or an overlap, joins the notes. After an end at 1.00 s, a note
            // at 1.04 s glides from the old pitch and one at 1.10 s starts afresh with a small
            // scoop.
            bool legato = note.startSeconds - prevEnd < 0.06;
            double from = legato ? prevMidi : double.NaN;
            RenderNote(voice, note, from, rng, track);
            prevMidi = note.midi;
            prevEnd = note.startSeconds + note.durationSeconds;
        }
        return track;
    }

    /// <summary>
    /// Adds its samples to what the track already holds, so the release of one note can overlap the
    /// onset of the next. A fromMidi of NaN means there is no glide.
    /// </summary>
    static void RenderNote(VoiceProfile voice, SungNote note, double fromMidi, Rng rng, float[] track)
    {
        var syl = note.syllable;
        // The onset sounds before the beat, so that the vowel, which the ear takes as the start of
        // the note, lands on it.
        double onsetLead = syl.onset switch
        {
            Consonant.Sibilant or Consonant.Shush => 0.075,
            Consonant.Fricative or Consonant.Breath => 0.055,
            Consonant.Plosive => 0.02,
            Consonant.VoicedPlosive => 0.015,
            Consonant.Nasal or Consonant.Liquid or Consonant.Glide => 0.045,
            _ => 0,
        };
        // The coda is taken out of the note's own duration and capped by a share of it, so short
        // notes keep some vowel. A nasal gets 0.05 s of a 0.2 s note and 0.1 s of a 1 s note.
        double codaLength = syl.coda switch
        {
            Consonant.None => 0,
            Consonant.Nasal or Consonant.Liquid => Math.Min(0.1, note.durationSeconds * 0.25),
            _ => Math.Min(0.07, note.durationSeconds * 0.2),
        };
        // Can be negative for a note near the start of the track; the loop skips those samples.
        double start = note.startSeconds - onsetLead;
        double voicedEnd = note.durationSeconds - codaLength;
        // The 0.08 s tail leaves room for the 0.05 s release after the voice stops.
        double total = onsetLead + note.durationSeconds + 0.08;
        int first = StereoBuffer.FramesOf(start);
        int count = StereoBuffer.FramesOf(total);

        var v1 = FormantsOf(syl.vowel);
        var v2 = FormantsOf(syl.vowelEnd);
        // These onsets have a pitch, so the voice already sounds during the lead.
        bool voicedOnset = syl.onset is Consonant.Nasal or Consonant.Liquid or Consonant.Glide or Consonant.VoicedPlosive;
        // Onsets without a shape of their own use the first vowel, so the blend into the vowel
        // changes nothing for them.
        var onsetFormants = syl.onset switch
        {
            Consonant.Nasal => NasalHum,
            Consonant.Liquid => LiquidL,
            Consonant.Glide => syl.text.StartsWith('y') ? FormantsOf(Vowel.I) : GlideW,
            _ => v1,
        };
        var codaFormants = syl.coda switch
        {
            Consonant.Nasal => NasalHum,
            Consonant.Liquid => LiquidL,
            _ => v2,
        };

        // The filters live for one note only. The array elements are used in place, so each keeps
        // its state from sample to sample while its settings change.
        var resonators = new Biquad[4];
        var noiseBand = Biquad.BandPass(NoiseCentre(syl.onset), 1.2);
        var codaNoiseBand = Biquad.BandPass(NoiseCentre(syl.coda), 1.2);
        // A brighter voice lets more of the buzz through: a brightness of 0.75 gives a cutoff of
        // 2850 Hz.
        var tilt = new OnePole(900 + 2600 * voice.brightness);
        var highPass = Biquad.HighPass(110, 0.7);
        double phase = 0;
        double subPhase = 0;
        double drift = 0;
        double scale = voice.formantScale;

        for (int k = 0; k < count; k++)
        {
            int index = first + k;
            // Skips rather than ends the loop, because a note that starts before frame 0 still has
            // its later samples to write.
            if (index < 0 || index >= track.Length)
            {
                continue;
            }
            double t = (double)k / StereoBuffer.SampleRate - onsetLead; // 0 = the note's beat
            // Formant target for this instant.
            Formants f;
            if (t < 0)
            {
                f = onsetFormants;
            }
            else if (t < voicedEnd)
            {
                // A voiced onset melts into the vowel over 0.06 s; after other onsets the vowel
                // shape is there at once.
                double glideIn = voicedOnset ? Math.Min(1, t / 0.06) : 1;
                // The move to the second vowel fills the last 45% of the voiced part: with 0.4 s
                // it runs from 0.22 s to the end. At 0.12 s or less there is no time for it, and
                // the first vowel is held.
                double toEnd = voicedEnd > 0.12 ? Math.Clamp((t - voicedEnd * 0.55) / (voicedEnd * 0.45), 0, 1) : 0;
                var vowel = Lerp(v1, v2, toEnd);
                f = Lerp(onsetFormants, vowel, glideIn);
            }
            else
            {
                // The mouth closes from the second vowel to the coda shape in 0.04 s. Codas
                // without a shape of their own stay on the vowel.
                f = Lerp(v2, codaFormants, Math.Min(1, (t - voicedEnd) / 0.04));
            }
            // The filters are retuned only every 32 samples, which saves work and is still far
            // quicker than the formants move. The drift takes its random step at the same pace,
            // losing 2% of itself each time, so it wanders around the true pitch instead of
            // running away.
            if ((k & 31) == 0)
            {
                resonators[0].SetBandPass(f.f1 * scale, 6);
                resonators[1].SetBandPass(f.f2 * scale, 11);
                resonators[2].SetBandPass(f.f3 * scale, 16);
                resonators[3].SetBandPass(f.f4 * scale, 18);
                drift += (rng.Noise() * 0.02 - drift * 0.02);
            }

            // Pitch: glide from the previous note, vibrato that grows in after the attack.
            double midi = note.midi;
            if (!double.IsNaN(fromMidi) && t < 0.07)
            {
                // An S-shaped curve, flat at both ends, so the glide has no corner. From 67 to 72
                // the pitch is 69.5 halfway, at 0.035 s; before the beat it stays on the old note.
                double g = Math.Max(0, t) / 0.07;
                midi = fromMidi + (note.midi - fromMidi) * g * g * (3 - 2 * g);
            }
            else if (t < 0.05)
            {
                // A slight scoop up into the note, as singers do.
                midi -= 0.35 * (1 - Math.Max(0, t) / 0.05);
            }
            // No vibrato for the first 0.18 s, then growing to full depth at 0.43 s, so short
            // notes stay straight.
            double vibDepth = voice.vibratoSemitones * Math.Clamp((t - 0.18) / 0.25, 0, 1);
            midi += vibDepth * DMath.SinCycles(t * voice.vibratoHz) + drift;
            double hz = DMath.MidiToHz(midi);
            double dt = hz / StereoBuffer.SampleRate;

            // Amplitude of the voiced part.
            double amp;
            if (t < 0)
            {
                // A voiced onset swells from silence to 0.35 over the lead. Other onsets leave the
                // voice silent until the beat, and only their noise is heard.
                amp = voicedOnset ? 0.35 * (1 + t / onsetLead) : 0;
            }
            else if (t < voicedEnd + (syl.coda is Consonant.Nasal or Consonant.Liquid ? codaLength : 0))
            {
                // A plosive opens abruptly, so its vowel reaches full level in 6 ms instead of 18.
                double attack = syl.onset is Consonant.Plosive ? 0.006 : 0.018;
                amp = Math.Min(1, t / attack);
                if (syl.coda is Consonant.Nasal)
                {
                    // The hum is quieter than the vowel, as the mouth is closed.
                    amp *= t > voicedEnd ? 0.6 : 1;
                }
            }
            else
            {
                amp = 0;
            }
            // A nasal or liquid coda is itself voiced, so the voice lasts for the full duration of
            // the note; before other codas it stops earlier and leaves the rest to the noise.
            double voicedStop = voicedEnd + (syl.coda is Consonant.Nasal or Consonant.Liquid ? codaLength : 0);
            double release = t - voicedStop;
            if (release > 0 && release < 0.05)
            {
                // Replaces the zero set above by a squared fade: halfway through the 0.05 s the
                // level is 0.25. Without it the voice would stop with a click.
                amp = (1 - release / 0.05);
                amp *= amp;
            }
            // Phrase-level swell: long notes lean in a little, as a held note is supported.
            if (t > 0.3)
            {
                // Grows to at most 8%, reached at 0.8 s.
                amp *= 1 + 0.08 * Math.Min(1, (t - 0.3) / 0.5);
            }

            double glottal = Osc.Saw(phase, dt) * 0.6 + Osc.Pulse(phase, dt, voice.pulseWidth) * 0.4;
            // The filtered buzz carries the body, and a little of the unfiltered one, scaled by
            // brightness, puts back some edge.
            glottal = tilt.Process(glottal) * 1.6 + glottal * 0.15 * voice.brightness;
            if (voice.growl > 0)
            {
                // subPhase runs at half the pitch, so every second cycle of the buzz is stronger,
                // which is heard as roughness an octave below.
                glottal *= 1 + voice.growl * DMath.SinCycles(subPhase);
            }
            // Half of the breath is constant and half follows the cycle of the voice, so it blends
            // with the tone instead of lying over it as hiss.
            double breathNoise = rng.Noise() * voice.breath * (0.5 + 0.5 * Math.Max(0, Osc.Triangle(phase)));
            double source = (glottal + breathNoise) * amp * note.velocity;

            // The resonators work side by side on the same source and their outputs are summed, so
            // each band's level can be set separately.
            double voiced = resonators[0].Process(source)
                + resonators[1].Process(source) * f.g2 * 1.4
                + resonators[2].Process(source) * f.g3 * 1.6
                + resonators[3].Process(source) * 0.12 * voice.brightness;

            // Consonant noises.
            double noise = 0;
            // The onset noise runs 0.01 s past the beat to overlap the start of the vowel. The
            // lead must be above zero because OnsetNoiseLevel divides by it.
            if (t < 0.01 && onsetLead > 0)
            {
                noise += noiseBand.Process(rng.Noise()) * OnsetNoiseLevel(syl.onset, t, onsetLead);
            }
            if (syl.coda is not (Consonant.None or Consonant.Nasal or Consonant.Liquid) && t >= voicedEnd)
            {
                double tc = t - voicedEnd;
                // A closing plosive is 0.02 s of silence, the closure, then a burst that ends at
                // 0.045 s. Other codas rise in 0.015 s and fade out over the coda's length, with a
                // floor of 0.02 s so that a very short note doesn't divide by almost nothing.
                double level = syl.coda == Consonant.Plosive
                    ? (tc > 0.02 && tc < 0.045 ? 0.5 * DMath.Exp(-(tc - 0.02) * 90) : 0)
                    : 0.35 * Math.Min(1, tc / 0.015) * Math.Max(0, 1 - tc / Math.Max(codaLength, 0.02));
                noise += codaNoiseBand.Process(rng.Noise()) * level;
            }

            // Velocity is applied to the noise here, since the voiced source already contains it.
            // The high-pass removes rumble below the voice and leaves the noise alone.
            track[index] += (float)(highPass.Process(voiced * 2.2) + noise * note.velocity);
            // The phase advances by the current step instead of being computed from the time, so
            // glides and vibrato don't make the waveform jump.
            phase += dt;
            phase -= Math.Floor(phase);
            subPhase += dt * 0.5;
            subPhase -= Math.Floor(subPhase);
        }
    }

    static double OnsetNoiseLevel(Consonant c, double t, double lead)
    {
        double u = (t + lead) / lead; // 0 at consonant start, 1 at the beat
        // Hisses rise quickly and then ease off towards the beat, while breath keeps growing.
        // Plosives stay silent for the first part of the lead and burst 0.012 s before the beat,
        // voiced ones 0.008 s before it and more softly. Nasals, liquids and glides have no noise.
        return c switch
        {
            Consonant.Sibilant => 0.45 * Math.Min(1, u * 4) * (1 - 0.7 * u),
            Consonant.Shush => 0.5 * Math.Min(1, u * 3) * (1 - 0.6 * u),
            Consonant.Fricative => 0.22 * Math.Min(1, u * 3),
            Consonant.Breath => 0.2 * u,
            Consonant.Plosive => t > -0.012 ? 0.6 * DMath.Exp(-(t + 0.012) * 160) : 0,
            Consonant.VoicedPlosive => t > -0.008 ? 0.3 * DMath.Exp(-(t + 0.008) * 200) : 0,
            _ => 0,
        };
    }

    /// <summary>
    /// Centre in Hz of the noise band, for onsets and codas alike. The fallback only fills in for
    /// kinds whose noise is silent or not used.
    /// </summary>
    static double NoiseCentre(Consonant c) => c switch
    {
        Consonant.Sibilant => 6500,
        Consonant.Shush => 3200,
        Consonant.Fricative => 5000,
        Consonant.Breath => 1800,
        Consonant.Plosive => 2600,
        Consonant.VoicedPlosive => 1500,
        _ => 3000,
    };

    /// <summary>
    /// Blends gains as well as frequencies, so loudness moves along with the shape. 0 gives a and 1
    /// gives b; the callers keep x within that range.
    /// </summary>
    static Formants Lerp(Formants a, Formants b, double x) => new(
        a.f1 + (b.f1 - a.f1) * x,
        a.f2 + (b.f2 - a.f2) * x,
        a.f3 + (b.f3 - a.f3) * x,
        a.f4 + (b.f4 - a.f4) * x,
        a.g2 + (b.g2 - a.g2) * x,
        a.g3 + (b.g3 - a.g3) * x);
}
