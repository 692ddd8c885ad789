/*
 * Synthesises the game's effects in code, with no sample files. The effect methods share a
 * pattern: layer mono parts into a stereo mix at frame offsets, add reverb through AddRoom where
 * wanted, and end with Finish, which sets the level and fades the edges. MenuMusic differs: it
 * describes a small song plan and sends it through the composer and the instrumental renderer used
 * for real songs. The noise and voice seeds are constants, so a repeated run draws the same random
 * sequence.
 */
namespace Tunelark.ContentGen.Music;

/// <summary>The game's short sounds and the menu music.</summary>
public static class Sfx
{
    /// <summary>Tempo of the count-in: four beats at 120 bpm make a two-second start delay.</summary>
    public const int CountInBpm = 120;

    /// <summary>
    /// Vibrato depth is 0, so the 5.5 Hz rate has no audible effect, and growl 0 skips the
    /// roughness step in Singer: a plain, steady speaking tone.
    /// </summary>
    static readonly VoiceProfile Announcer = new("announcer", 1.0, 0.75, 0.06, 0.0, 5.5, 0.0, 0.4);

    /// <summary>"Three, two, one, go!" on the beat, each with a tick, the go with a chord; exactly four beats long.</summary>
    public static StereoBuffer Start()
    {
        // 60 / 120 gives 0.5 s per beat, so the buffer lasts 2 s. Changing CountInBpm changes the
        // length of the file as well as the tempo.
        double beat = 60.0 / CountInBpm;
        int frames = StereoBuffer.FramesOf(beat * 4);
        var mix = new StereoBuffer(frames);
        var kit = new DrumKit(new DrumKit.Style(150, 0.3, 200, 0.15, 0.6, 0.2), 101);
        string[] words = { "three", "two", "one", "go" };
        // The three counts stay on one note and "go" jumps a fourth higher, as the sign that play
        // begins.
        int[] pitches = { 67, 67, 67, 72 };
        var notes = new List<SungNote>();
        for (int k = 0; k < 4; k++)
        {
            int at = StereoBuffer.FramesOf(beat * k);
            // The singer places the opening consonant before the note's start. "three" leads by
            // 0.055 s, so with the 0.02 s delay it would begin at -0.035 s; RenderNote drops the
            // samples before zero.
            notes.Add(new SungNote(beat * k + 0.02, k == 3 ? 0.38 : 0.26, pitches[k], Syllable.Parse(words[k]), 1.0));
            mix.AddMono(kit.Sound(Drum.Rim), at, 0.45, 0);
            mix.AddMono(Instruments.Render(Timbre.Pluck, DMath.MidiToHz(k == 3 ? 84 : 79), 0.15, 0.8, 0.7), at, 0.25, 0);
        }
        int goAt = StereoBuffer.FramesOf(beat * 3);
        foreach (int midi in new[] { 60, 64, 67, 72 })
        {
            // The last argument spreads the chord around the centre: 60 gives -0.5 and 72 gives
            // 0.5.
            mix.AddMono(Instruments.Render(Timbre.Pluck, DMath.MidiToHz(midi), 0.4, 1.0, 0.8), goAt, 0.18, (midi - 66) / 12.0);
        }
        mix.AddMono(kit.Sound(Drum.Kick), goAt, 0.6, 0);
        // The track is rendered at the full length of the mix with the word times inside it, so it
        // is added at frame 0.
        mix.AddMono(Singer.RenderTrack(Announcer, notes, frames, 102), 0, 0.9, 0);
        AddRoom(mix, 0.3, 0.2);
        Finish(mix, 0.08);
        return mix;
    }

    /// <summary>A flubbed note: a muted string that sags out of tune, three variants.</summary>
    public static StereoBuffer Miss(int variant)
    {
        // The variant indexes both tables, so it must be 0, 1 or 2. It picks the starting pitch,
        // the depth of the sag and the noise seed.
        double[] roots = { 52, 48, 50 };
        double[] bends = { -1.2, -2.0, -0.8 };
        double length = 0.42;
        int frames = StereoBuffer.FramesOf(length);
        var mono = new float[frames];
        var filter = new Svf();
        var rng = new Rng(200 + (ulong)variant);
        double phase = 0, phase2 = 0.3;
        for (int i = 0; i < frames; i++)
        {
            double t = (double)i / StereoBuffer.SampleRate;
            // The pitch sags in a straight line for 0.25 s and then holds: variant 1 starts at 48
            // and ends at 46.
            double midi = roots[variant] + bends[variant] * Math.Min(1, t / 0.25);
            double hz = DMath.MidiToHz(midi);
            double dt = hz / StereoBuffer.SampleRate;
            // The second saw runs 2% faster, so the two beat against each other and sound sour.
            // The noise dies away within a few hundredths of a second and leaves only a scrape at
            // the attack.
            double x = Osc.Saw(phase, dt) * 0.5 + Osc.Saw(phase2, dt * 1.02) * 0.4 + rng.Noise() * 0.25 * DMath.Exp(-t * 40);
            // The cutoff falls from 2500 Hz towards 300 Hz, which gives the muted-string
            // character.
            double y = filter.LowPass(x, 300 + 2200 * DMath.Exp(-t * 18), 0.5);
            double amp = Math.Min(1, t / 0.003) * DMath.Exp(-t * 7);
            mono[i] = (float)(DMath.Tanh(y * 2.5) * amp);
            phase += dt;
            // Keeps the phase within one cycle, as a fraction from 0 up to 1.
            phase -= Math.Floor(phase);
            phase2 += dt * 1.02;
            phase2 -= Math.Floor(phase2);
        }
        var mix = new StereoBuffer(frames);
        mix.AddMono(mono, 0, 1.0, 0);
        Finish(mix, 0.05);
        return mix;
    }

    /// <summary>The fall: a heavy hit and a bass that sinks two octaves into a dark room.</summary>
    public static StereoBuffer Death()
    {
        double length = 2.6;
        int frames = StereoBuffer.FramesOf(length);
        var mix = new StereoBuffer(frames);
        var kit = new DrumKit(new DrumKit.Style(90, 0.8, 150, 0.4, 0.3, 0.0), 300);
        mix.AddMono(kit.Sound(Drum.Kick), 0, 1.0, 0);
        mix.AddMono(kit.Sound(Drum.Crash), 0, 0.35, 0);
        var mono = new float[frames];
        var filter = new Svf();
        double phase = 0;
        for (int i = 0; i < frames; i++)
        {
            double t = (double)i / StereoBuffer.SampleRate;
            // Falls from 48 to 24 in 1.8 s, passing 36 at 0.9 s, and then stays low for the rest
            // of the buffer.
            double midi = 48 - 24 * Math.Min(1, t / 1.8);
            double dt = DMath.MidiToHz(midi) / StereoBuffer.SampleRate;
            double x = Osc.Saw(phase, dt) + Osc.Pulse(phase, dt, 0.3) * 0.5;
            double y = filter.LowPass(x, 1400 * DMath.Exp(-t * 1.4) + 80, 0.7);
            // The linear fade reaches zero exactly at the end of the buffer, so the bass isn't cut
            // off.
            double amp = Math.Min(1, t / 0.01) * Math.Max(0, 1 - t / length);
            mono[i] = (float)(DMath.Tanh(y * 2) * amp * 0.6);
            phase += dt;
            phase -= Math.Floor(phase);
        }
        mix.AddMono(mono, 0, 1.0, 0);
        AddRoom(mix, 0.8, 0.4);
        Finish(mix, 0.4);
        return mix;
    }

    /// <summary>Retry confirmed: a bright rising arpeggio that lands on a chord.</summary>
    public static StereoBuffer Confirm()
    {
        double length = 1.8;
        int frames = StereoBuffer.FramesOf(length);
        var mix = new StereoBuffer(frames);
        int[] notes = { 72, 76, 79, 84 };
        for (int k = 0; k < notes.Length; k++)
        {
            // The notes start 0.07 s apart, so the fourth falls at 0.21 s, the same moment at
            // which the pad chord below enters.
            int at = StereoBuffer.FramesOf(k * 0.07);
            mix.AddMono(Instruments.Render(Timbre.Bell, DMath.MidiToHz(notes[k]), 0.4, 1.0, 0.8), at, 0.4, (k - 1.5) * 0.3);
            mix.AddMono(Instruments.Render(Timbre.Pluck, DMath.MidiToHz(notes[k] - 12), 0.3, 1.0, 0.8), at, 0.25, 0);
        }
        foreach (int midi in new[] { 60, 64, 67 })
        {
            mix.AddMono(Instruments.Render(Timbre.Pad, DMath.MidiToHz(midi), 0.8, 1.0, 0.8), StereoBuffer.FramesOf(0.21), 0.2, 0);
        }
        AddRoom(mix, 0.6, 0.3);
        Finish(mix, 0.3);
        return mix;
    }

    /// <summary>Menu blips: a tick for moving, a rising pair for choosing, a falling pair for going back.</summary>
    public static StereoBuffer Blip(params int[] midis)
    {
        double step = 0.06;
        // The extra 0.15 s lets the last note ring: two notes give 0.27 s.
        int frames = StereoBuffer.FramesOf(step * midis.Length + 0.15);
        var mix = new StereoBuffer(frames);
        for (int k = 0; k < midis.Length; k++)
        {
            mix.AddMono(Instruments.Render(Timbre.Pluck, DMath.MidiToHz(midis[k]), 0.05, 0.9, 0.6), StereoBuffer.FramesOf(step * k), 0.5, 0);
        }
        Finish(mix, 0.03);
        return mix;
    }

    /// <summary>The menu theme: sixteen bars at 104 bpm that loop without a seam.</summary>
    public static StereoBuffer MenuMusic()
    {
        var drums = new DrumPattern("x.....x...x.....", "....o.......o...", "x.x.x.x.x.x.x.x.", shaker: ".o.o.o.o.o.o.o.o");
        var parts = new Dictionary<Part, PartArrangement>
        {
            [Part.Verse] = new(drums, new[] { 0, 5, 3, 4 }, "R-----R-O-----F-", "x-------x-------", "", 0.8),
            [Part.Chorus] = new(drums with { openHat = "..............x." }, new[] { 3, 4, 2, 5 }, "R-----R-O-----F-", "x-------x-------", "x..x..x..x..x.x.", 0.95, true),
        };
        var style = new Style(new DrumKit.Style(130, 0.35, 200, 0.15, 0.5, 0.4), Timbre.SoftBass, Timbre.Keys, Timbre.Bell, 0.5, true, false, 0.6, 0.25, parts);
        // The lyrics are empty and only the instrumental is rendered. The result doesn't go
        // through Finish, whose fade-out would be heard at each loop.
        var plan = new SongPlan("Menu", "menu", "", "", 104, 1, 57, false, style,
            new[] { new FormItem(Part.Verse, 8), new FormItem(Part.Chorus, 8) },
            new Dictionary<string, LyricBlock>(), SongRenderer.Vandrel, 45, 57, false, "", "relaxed", loop: true);
        return SongRenderer.RenderInstrumental(Composer.Compose(plan));
    }

    static void AddRoom(StereoBuffer mix, double size, double wet)
    {
        // The reverb works on a copy, so the mix still holds the dry sound when the wet part is
        // added to it.
        var dry = new StereoBuffer(mix.Frames);
        dry.Add(mix, 1.0);
        mix.Add(new Reverb(size, 0.4).Process(dry), wet);
    }

    static void Finish(StereoBuffer mix, double fadeOutSeconds)
    {
        // The level is set before the fades, and this step comes last so that it covers the reverb
        // as well.
        mix.Normalize(0.85);
        mix.FadeEdges(0.001, fadeOutSeconds);
    }
}
