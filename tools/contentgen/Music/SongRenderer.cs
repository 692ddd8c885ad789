/*
 * Turns a composition into finished stereo audio in two independent passes, one for the band and
 * one for the singers. RenderInstrumental adds each event's sound to a buffer for its instrument
 * group, shapes those buffers, mixes them with echo and reverb, applies the song's cue effect, and
 * then either folds a loop or calls Master. RenderVocals gives each singer's notes to Singer, then
 * mixes, adds echo and reverb and calls Master. The order matters: ducking needs the complete list
 * of kicks, cue effects must hit the wet mix, and levels are set after everything has been added.
 */
namespace Tunelark.ContentGen.Music;

/// <summary>Renders a composition to its two tracks: the band (instrumental) and the two singers (vocals).</summary>
public static class SongRenderer
{
    /// <summary>The three singers' voices.</summary>
    public static readonly VoiceProfile Lark = new("lark", 1.1, 0.85, 0.05, 0.3, 5.6, 0.0, 0.35);
    /// <summary>
    /// Songs passes this as the opponent voice of every song but the tutorial. The name is also
    /// part of the singer's random seed in RenderVocals.
    /// </summary>
    public static readonly VoiceProfile Vandrel = new("vandrel", 0.86, 0.4, 0.04, 0.45, 5.0, 0.22, 0.5);
    public static readonly VoiceProfile Mira = new("mira", 1.22, 0.6, 0.16, 0.35, 6.0, 0.0, 0.42);

    /// <summary>
    /// Needs at least one bar if there are events, because each event looks up its bar's intensity.
    /// The result is exactly LengthFrames long for loops and non-loops alike; only the working
    /// buffers are longer for a loop.
    /// </summary>
    public static StereoBuffer RenderInstrumental(Composition c)
    {
        var plan = c.plan;
        var style = plan.style;
        int loopFrames = c.LengthFrames;
        // A loop is rendered with room for its tail, which is then folded onto its start, so the
        // end flows into the beginning as if the piece had been playing before.
        int frames = plan.loop ? loopFrames + StereoBuffer.FramesOf(Composition.TailSeconds + 2) : loopFrames;
        var kit = new DrumKit(style.kit, Rng.SeedOf(plan.songName, 11));
        var drums = new StereoBuffer(frames);
        var bass = new StereoBuffer(frames);
        var chords = new StereoBuffer(frames);
        var arp = new StereoBuffer(frames);
        var lead = new StereoBuffer(frames);
        // Lives for one call only. The key leaves out brightness, which is the same for all notes
        // of one plan, so sharing the cache between songs could return a sound of the wrong
        // brightness.
        var cache = new Dictionary<(Timbre, int, int, int), float[]>();
        int chordVoice = 0;
        int arpVoice = 0;
        var kickTimes = new List<int>();

        foreach (var e in c.events)
        {
            int at = StereoBuffer.FramesOf(e.timeMs / 1000.0);
            // Integer division finds the bar: with 16 steps to a bar, step 35 is in bar 2. An
            // event past the last bar takes the last bar's intensity.
            double intensity = c.bars[Math.Min(e.step / Composition.StepsPerBar, c.bars.Count - 1)].arrangement.intensity;
            // A "-soft" suffix halves the level and is then stripped, so "snare-soft" plays as
            // "snare" at 0.25 instead of 0.5.
            bool soft = e.instrument.EndsWith("-soft", StringComparison.Ordinal);
            string name = soft ? e.instrument[..^5] : e.instrument;
            double velocity = soft ? 0.5 : 1.0;
            switch (name)
            {
                case "kick":
                    drums.AddMono(kit.Sound(Drum.Kick), at, 0.85 * velocity, 0);
                    // Soft kicks are recorded too, so they duck the bass and chords as deeply as
                    // full ones.
                    kickTimes.Add(at);
                    break;
                case "snare":
                    drums.AddMono(kit.Sound(Drum.Snare), at, 0.5 * velocity, 0.05);
                    break;
                case "clap":
                    drums.AddMono(kit.Sound(Drum.Clap), at, 0.4 * velocity, -0.05);
                    break;
                case "hat":
                    drums.AddMono(kit.Sound(Drum.HatClosed), at, 0.2 * velocity * (0.6 + 0.4 * intensity), 0.3);
                    break;
                case "openhat":
                    drums.AddMono(kit.Sound(Drum.HatOpen), at, 0.16 * velocity, 0.35);
                    break;
                case "shaker":
                    drums.AddMono(kit.Sound(Drum.Shaker), at, 0.2 * velocity, -0.35);
                    break;
                case "rim":
                    drums.AddMono(kit.Sound(Drum.Rim), at, 0.3 * velocity, -0.2);
                    break;
                case "crash":
                    drums.AddMono(kit.Sound(Drum.Crash), at, 0.32 * velocity, -0.2);
                    break;
                case "tomlow":
                    drums.AddMono(kit.Sound(Drum.TomLow), at, 0.55 * velocity, 0.3);
                    break;
                case "tomhigh":
                    drums.AddMono(kit.Sound(Drum.TomHigh), at, 0.5 * velocity, -0.3);
                    break;
                case "bass":
                    bass.AddMono(Note(cache, style.bassTimbre, e, 0.9, style.brightness), at, 0.5, 0);
                    break;
                case "chord":
                    {
                        // Successive chord notes cycle through pans of -0.33, -0.11, 0.11 and
                        // 0.33. The counter runs on across chords, so a three-note chord starts
                        // one place further round each time.
                        double pan = ((chordVoice++ % 4) - 1.5) * 0.22;
                        chords.AddMono(Note(cache, style.chordTimbre, e, 0.8, style.brightness), at, 0.17 * (0.7 + 0.3 * intensity), pan);
                        break;
                    }
                case "arp":
                    {
                        double pan = (arpVoice++ % 2 == 0) ? -0.4 : 0.4;
                        // Intensity scales the arpeggio's whole level, so it would vanish at 0,
                        // whereas chords keep 70 percent of theirs.
                        arp.AddMono(Note(cache, style.arpTimbre, e, 0.8, style.brightness), at, 0.15 * intensity, pan);
                        break;
                    }
                case "lead":
                    lead.AddMono(Note(cache, Timbre.Lead, e, 0.9, style.brightness), at, 0.2, 0.1);
                    break;
                default:
                    // A misspelt instrument stops the render instead of leaving a silent gap in
                    // the song.
                    throw new InvalidOperationException($"Unknown instrument {e.instrument}");
            }
        }

        // The bass and chords duck a little under each kick, which gives the groove its pump.
        Duck(bass, kickTimes, 0.45);
        Duck(chords, kickTimes, 0.3);

        // The cut is made before the sends below, so the silenced groups feed no new sound into
        // echo or reverb. It starts 0.35 s after the cue, just where HangUp stops filtering.
        if (plan.cueKind == CueKind.HangUp && plan.cueSeconds is double hangUp)
        {
            // The band drops out with the call; only chords and arpeggio carry the ending.
            CutAfter(drums, hangUp + 0.35, 0.1);
            CutAfter(bass, hangUp + 0.35, 0.1);
            CutAfter(lead, hangUp + 0.35, 0.1);
        }

        var mix = new StereoBuffer(frames);
        mix.Add(drums, 1.0);
        mix.Add(bass, 1.0);
        mix.Add(chords, 1.0);
        mix.Add(arp, 1.0);
        mix.Add(lead, 1.0);

        // Length of one beat in seconds, 0.5 at 120 bpm. The echo time of three quarters of a beat
        // is then 0.375 s, which keeps repeats on the rhythm.
        var beat = 60.0 / plan.bpm;
        var echoSend = new StereoBuffer(frames);
        echoSend.Add(arp, 1.0);
        echoSend.Add(lead, 0.8);
        mix.Add(Echo.Process(echoSend, beat * 0.75, 0.38, 3500), 0.35);

        // Fed from the separate groups and not from the mix, so the echo is not reverberated and
        // the bass stays dry.
        var reverbSend = new StereoBuffer(frames);
        reverbSend.Add(chords, 1.0);
        reverbSend.Add(arp, 0.8);
        reverbSend.Add(lead, 0.8);
        reverbSend.Add(drums, 0.25);
        mix.Add(new Reverb(style.reverbRoom, 0.35).Process(reverbSend), style.reverbWet);

        // Runs after echo and reverb are mixed in, so their tails are broken up along with the
        // band.
        if (plan.cueSeconds is double cue)
        {
            if (plan.cueKind == CueKind.Glitch)
            {
                Glitch(mix, cue, 1.3, beat / 4);
            }
            else if (plan.cueKind == CueKind.HangUp)
            {
                HangUp(mix, cue);
            }
        }

        if (plan.loop)
        {
            var folded = new StereoBuffer(loopFrames);
            // Frames past the loop point wrap round: frame loopFrames + 100 is added to frame 100.
            // Levels are set only afterwards, since the overlap can raise the peak, and there is
            // no edge fade because it would leave a dip at the seam.
            for (int i = 0; i < mix.Frames; i++)
            {
                folded.left[i % loopFrames] += mix.left[i];
                folded.right[i % loopFrames] += mix.right[i];
            }
            folded.Normalize(0.95);
            folded.SoftClip(1.2);
            folded.Normalize(0.84);
            return folded;
        }
        Master(mix);
        return mix;
    }

    public static StereoBuffer RenderVocals(Composition c)
    {
        int frames = c.LengthFrames;
        var plan = c.plan;
        var mix = new StereoBuffer(frames);
        // The opponent is rendered first, then the protagonist, each with a separate note list,
        // voice and seed.
        foreach (bool protagonist in new[] { false, true })
        {
            var notes = new List<SungNote>();
            var vocal = c.vocals.Where(v => v.protagonist == protagonist).ToList();
            for (int i = 0; i < vocal.Count; i++)
            {
                var v = vocal[i];
                double start = c.TimeSeconds(v.step);
                double length = c.TimeSeconds(v.step + v.lengthSteps) - start;
                // Compares only neighbouring notes of one singer, so it relies on c.vocals being
                // in step order.
                bool followed = i + 1 < vocal.Count && vocal[i + 1].step == v.step + v.lengthSteps;
                // A note that runs into the next gives up 0.03 s for a small gap. Otherwise it
                // loses 8 percent, but at most 0.12 s: 0.5 s becomes 0.46 s, and 2 s becomes 1.88
                // s.
                double sung = followed ? length - 0.03 : Math.Max(length * 0.92, length - 0.12);
                bool accent = v.step % 8 == 0;
                notes.Add(new SungNote(start, sung, v.midi, v.syllable, accent ? 1.0 : 0.85));
            }
            var voice = protagonist ? Lark : plan.opponentVoice;
            var track = Singer.RenderTrack(voice, notes, frames, Rng.SeedOf(plan.songName + voice.name, 13));
            mix.AddMono(track, 0, 1.0, protagonist ? 0.15 : -0.15);
        }
        // A copy of the dry voices, so that the echo is made from them and not from the reverb
        // already added to the mix.
        var dry = new StereoBuffer(frames);
        dry.Add(mix, 1.0);
        mix.Add(new Reverb(0.55, 0.4).Process(dry), 0.35);
        mix.Add(Echo.Process(dry, 60.0 / plan.bpm * 0.75, 0.25, 3000), 0.12);
        Master(mix);
        return mix;
    }

    /// <summary>Gentle saturation and a peak just under full scale, with clean ends.</summary>
    public static void Master(StereoBuffer mix)
    {
        // The first normalize gives the clipper a known input level whatever the song's loudness;
        // the second sets the final peak, which clipping has changed.
        mix.Normalize(0.95);
        mix.SoftClip(1.2);
        mix.Normalize(0.84); // -1.5 dBFS: room for the encoder's overshoot
        mix.FadeEdges(0.004, 0.6);
    }

    /// <summary>
    /// Events with the same key share one array, so callers must only read it. The length is
    /// rounded to frames before it enters the key, and Render gets that rounded length.
    /// </summary>
    static float[] Note(Dictionary<(Timbre, int, int, int), float[]> cache, Timbre timbre, NoteEvent e, double velocity, double brightness)
    {
        int lengthFrames = StereoBuffer.FramesOf(e.durationMs / 1000.0);
        var key = (timbre, e.midi, lengthFrames, (int)Math.Round(velocity * 100));
        if (!cache.TryGetValue(key, out var sound))
        {
            sound = Instruments.Render(timbre, DMath.MidiToHz(e.midi), lengthFrames / (double)StereoBuffer.SampleRate, velocity, brightness);
            cache[key] = sound;
        }
        return sound;
    }

    /// <summary>
    /// Lowers the gain to 1 - depth at each kick and lets it recover over 0.16 s. With depth 0.45
    /// the gain is 0.55 at the kick and about 0.89 halfway through.
    /// </summary>
    static void Duck(StereoBuffer buffer, List<int> kicks, double depth)
    {
        var gain = new float[buffer.Frames];
        Array.Fill(gain, 1f);
        int release = StereoBuffer.FramesOf(0.16);
        var curve = new float[release];
        for (int i = 0; i < release; i++)
        {
            double x = (double)i / release;
            curve[i] = (float)(1 - depth * (1 - x) * (1 - x));
        }
        foreach (int k in kicks)
        {
            for (int i = 0; i < release && k + i < gain.Length; i++)
            {
                // Taking the minimum, not the product, keeps overlapping kicks from ducking deeper
                // than one kick would.
                gain[k + i] = Math.Min(gain[k + i], curve[i]);
            }
        }
        for (int i = 0; i < buffer.Frames; i++)
        {
            buffer.left[i] *= gain[i];
            buffer.right[i] *= gain[i];
        }
    }

    static void CutAfter(StereoBuffer buffer, double seconds, double fadeSeconds)
    {
        int from = StereoBuffer.FramesOf(seconds);
        int fade = StereoBuffer.FramesOf(fadeSeconds);
        for (int i = Math.Max(0, from); i < buffer.Frames; i++)
        {
            float g = i - from < fade ? 1f - (float)(i - from) / fade : 0f;
            buffer.left[i] *= g;
            buffer.right[i] *= g;
        }
    }

    /// <summary>The music "crashes" with the error: slices repeat faster and faster, crushed, under three error beeps.</summary>
    static void Glitch(StereoBuffer mix, double cueSeconds, double seconds, double sliceSeconds)
    {
        // Two passes are needed: the first reads slices from the untouched mix into source, and
        // only the second writes to the mix. Writing at once would feed glitched sound back into
        // later repeats.
        int start = StereoBuffer.FramesOf(cueSeconds);
        int length = StereoBuffer.FramesOf(seconds);
        var source = new StereoBuffer(length);
        int slice = StereoBuffer.FramesOf(sliceSeconds);
        for (int i = 0; i < length && start + i < mix.Frames; i++)
        {
            double progress = (double)i / length;
            // Slices halve at 35 percent and again at 70 percent of the effect. A quarter slice
            // must be at least one frame long, because it is the divisor just below.
            int currentSlice = progress < 0.35 ? slice : progress < 0.7 ? slice / 2 : slice / 4;
            int from = start + (i % currentSlice);
            int hold = 1 + (int)(progress * 6);
            // Rounds the offset down to a multiple of hold, so a sample repeats for hold frames:
            // offset 17 with hold 5 reads 15. Hold grows from 1 to 6.
            from -= (from - start) % hold;
            float l = mix.left[from];
            float r = mix.right[from];
            // 5-bit crush.
            source.left[i] = MathF.Round(l * 16) / 16;
            source.right[i] = MathF.Round(r * 16) / 16;
        }
        for (int i = 0; i < length && start + i < mix.Frames; i++)
        {
            double t = (double)i / StereoBuffer.SampleRate;
            double beep = 0;
            for (int b = 0; b < 3; b++)
            {
                double tb = t - b * 0.14;
                if (tb >= 0 && tb < 0.09)
                {
                    beep += Osc.Pulse((tb * 1318.5) % 1.0, 1318.5 / StereoBuffer.SampleRate, 0.5) * 0.18;
                }
            }
            // Crossfades over 441 frames at both ends, so the effect enters and leaves without a
            // click.
            double edge = Math.Min(1, Math.Min(i, length - i) / 441.0);
            mix.left[start + i] = (float)(mix.left[start + i] * (1 - edge) + (source.left[i] + beep) * edge);
            mix.right[start + i] = (float)(mix.right[start + i] * (1 - edge) + (source.right[i] + beep) * edge);
        }
    }

    /// <summary>The call breaks up (the band narrows to a phone line) and ends with three falling tones.</summary>
    static void HangUp(StereoBuffer mix, double cueSeconds)
    {
        // The index is used as it is, so the cue must come at least 0.6 s into the song.
        int start = StereoBuffer.FramesOf(cueSeconds - 0.6);
        int cut = StereoBuffer.FramesOf(cueSeconds + 0.35);
        // Filters carry state from sample to sample, so each channel needs its own pair.
        var hpL = Biquad.HighPass(400, 0.8);
        var hpR = Biquad.HighPass(400, 0.8);
        var lpL = Biquad.LowPass(2800, 0.8);
        var lpR = Biquad.LowPass(2800, 0.8);
        for (int i = start; i < cut && i < mix.Frames; i++)
        {
            double mixIn = Math.Min(1, (i - start) / (double)StereoBuffer.FramesOf(0.25));
            double l = lpL.Process(hpL.Process(mix.left[i]));
            double r = lpR.Process(hpR.Process(mix.right[i]));
            mix.left[i] = (float)(mix.left[i] * (1 - mixIn) + l * mixIn * 1.3);
            mix.right[i] = (float)(mix.right[i] * (1 - mixIn) + r * mixIn * 1.3);
        }
        double[] tones = { 987.8, 830.6, 659.3 };
        int toneStart = StereoBuffer.FramesOf(cueSeconds);
        for (int k = 0; k < tones.Length; k++)
        {
            int at = toneStart + StereoBuffer.FramesOf(k * 0.16);
            int n = StereoBuffer.FramesOf(0.13);
            for (int i = 0; i < n && at + i < mix.Frames; i++)
            {
                double t = (double)i / StereoBuffer.SampleRate;
                // Rises over 5 ms and falls over the last 10 ms, so no tone starts or stops with a
                // click.
                double env = Math.Min(1, t / 0.005) * Math.Min(1, (0.13 - t) / 0.01);
                float s = (float)(DMath.SinCycles(t * tones[k]) * env * 0.25);
                mix.left[at + i] += s;
                mix.right[at + i] += s;
            }
        }
    }
}
