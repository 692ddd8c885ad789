namespace Tunelark.ContentGen.Music;

/// <summary>The kinds of section a song is built from. Vocal parts are eight bars: four of call, four of answer.</summary>
public enum Part
{
    Intro,
    Verse,
    Chorus,
    Bridge,
    Final,
    Break,
    Outro,
}

/// <summary>Drum hits of one bar per voice: 'x' a full hit, 'o' a soft one, '.' nothing (16 steps).</summary>
public sealed record DrumPattern(string kick, string snare, string hat, string openHat = "", string clap = "", string shaker = "", string rim = "");

/// <summary>
/// What one part of a song plays. Bass: 'R' root, 'O' octave, 'F' fifth, 'T' third, '-' hold, '.' rest.
/// Chords: 'x' strike the chord, '-' hold, '.' rest. Arpeggio: 'x' next chord tone, '.' rest.
/// </summary>
public sealed record PartArrangement(
    DrumPattern drums,
    int[] progression,
    string bass,
    string chords,
    string arp = "",
    double intensity = 1.0,
    bool lead = false);

/// <summary>The sound and feel of one song.</summary>
public sealed record Style(
    DrumKit.Style kit,
    Timbre bassTimbre,
    Timbre chordTimbre,
    Timbre arpTimbre,
    double brightness,
    bool sevenths,
    bool raisedSeventh,
    double reverbRoom,
    double reverbWet,
    IReadOnlyDictionary<Part, PartArrangement> parts);

/// <summary>One entry of a song's form: a part, its length in bars, and the lyric block it sings (vocal parts only).</summary>
public sealed record FormItem(Part part, int bars, string? lyrics = null);

/// <summary>Four lyric lines of a vocal block: two for the opponent's call, two for the protagonist's answer.</summary>
public sealed record LyricBlock(string[] call, string[] answer);

/// <summary>Everything that defines a built-in song before it is composed.</summary>
public sealed record SongPlan(
    string songName,
    string folder,
    string sceneName,
    string opponent,
    int bpm,
    int speed,
    int keyRoot,
    bool minor,
    Style style,
    IReadOnlyList<FormItem> form,
    IReadOnlyDictionary<string, LyricBlock> lyrics,
    VoiceProfile opponentVoice,
    int opponentRegister,
    int protagonistRegister,
    bool subtitles,
    string credits,
    string mood,
    double? cueSeconds = null,
    double cueTimelineSeconds = 0,
    double minLengthSeconds = 0,
    CueKind cueKind = CueKind.None,
    bool loop = false);

/// <summary>What the music does at a stage's cue: the overlay error glitches the mix; the call hangs up.</summary>
public enum CueKind
{
    None,
    Glitch,
    HangUp,
}

/// <summary>A sounded note of any instrument of the composition, in milliseconds from the start of the music.</summary>
public sealed record NoteEvent(double timeMs, double durationMs, string instrument, int midi, int step);

/// <summary>One sung syllable on the step grid; it becomes one chart note and one syllable of the vocal track.</summary>
public sealed record VocalNote(int step, int lengthSteps, int midi, Syllable syllable, bool protagonist, int lineIndex);

/// <summary>A lyric line as sung: who sings it and when, for the subtitles.</summary>
public sealed record LyricLine(bool protagonist, string text, double startSeconds, double endSeconds);

/// <summary>What a bar is: its part, whose turn it is and its chords (scale degrees, one or two per bar).</summary>
public sealed record BarInfo(int index, Part part, bool protagonistTurn, bool vocal, int[] chords, PartArrangement arrangement);

/// <summary>A composed song: the bars, the vocal line, every instrument event and the lyric timings.</summary>
public sealed class Composition
{
    public const int StepsPerBar = 16;

    public required SongPlan plan { get; init; }
    public required List<BarInfo> bars { get; init; }
    public required List<VocalNote> vocals { get; init; }
    public required List<LyricLine> lines { get; init; }
    public List<NoteEvent> events { get; } = new();

    /// <summary>Seconds of ringing after the last bar before the music ends.</summary>
    public const double TailSeconds = 2.5;

    public double StepMs => 15000.0 / plan.bpm;

    /// <summary>The millisecond time of a step, rounded to the microsecond so charts and audio use the same number.</summary>
    public double TimeMs(int step) => Math.Round(step * 15000.0 / plan.bpm, 3);

    public double TimeSeconds(int step) => TimeMs(step) / 1000.0;

    public int TotalSteps => bars.Count * StepsPerBar;

    /// <summary>A looping piece ends exactly on its last bar line; its tail is folded back onto its start.</summary>
    public double LengthSeconds => TimeSeconds(TotalSteps) + (plan.loop ? 0 : TailSeconds);

    public int LengthFrames => StereoBuffer.FramesOf(LengthSeconds);

    /// <summary>MIDI note of a scale degree (0 = tonic, 7 = the octave above) relative to a base note.</summary>
    public int DegreeToMidi(int degree, int baseMidi, bool raiseSeventh = false)
    {
        int[] scale = plan.minor ? MinorScale : MajorScale;
        int octave = (int)Math.Floor(degree / 7.0);
        int d = degree - octave * 7;
        int semis = scale[d];
        if (raiseSeventh && plan.minor && d == 6)
        {
            semis += 1;
        }
        return baseMidi + octave * 12 + semis;
    }

    public static readonly int[] MajorScale = { 0, 2, 4, 5, 7, 9, 11 };
    public static readonly int[] MinorScale = { 0, 2, 3, 5, 7, 8, 10 };

    /// <summary>The chord (scale degree of its root) sounding at a step.</summary>
    public int ChordAt(int step)
    {
        var bar = bars[Math.Clamp(step / StepsPerBar, 0, bars.Count - 1)];
        int within = step % StepsPerBar;
        return bar.chords.Length == 1 ? bar.chords[0] : bar.chords[within < 8 ? 0 : 1];
    }
}
