using Tunelark.ContentGen.Charts;

namespace Tunelark.ContentGen.Music;

/// <summary>The two calibration clips and their charts: a steady visual beat and a tap-along with a count-in.</summary>
public static class Calibration
{
    public sealed record Clip(StereoBuffer audio, ChartSheet chart, List<double> beatMs);

    const int VisualBpm = 120;
    const int VisualBeats = 32;
    const double VisualLeadSeconds = 1.0;

    const int InputBpm = 100;
    const int CountInBeats = 4;
    const int TapBeats = 24;

    /// <summary>A click and a kick on every beat, one note per beat cycling through the lanes.</summary>
    public static Clip Visual()
    {
        double beat = 60.0 / VisualBpm;
        var beats = Enumerable.Range(0, VisualBeats).Select(k => Math.Round((VisualLeadSeconds + k * beat) * 1000, 3)).ToList();
        var audio = Render(beats, beat, VisualLeadSeconds + VisualBeats * beat + 0.5, countIn: 0);
        var sections = Sections(beats, _ => false);
        return new Clip(audio, new ChartSheet("Calibration Visual", Songs.Protagonist, "vandrel", VisualBpm, 2, false, sections), beats);
    }

    /// <summary>"One, two, three, four" to count in, then a beat to tap along; the tapped sections are must-hit.</summary>
    public static Clip Input()
    {
        double beat = 60.0 / InputBpm;
        int total = CountInBeats + TapBeats;
        var beats = Enumerable.Range(0, total).Select(k => Math.Round((beat + k * beat) * 1000, 3)).ToList();
        var audio = Render(beats, beat, beat * (total + 2), CountInBeats);
        var sections = Sections(beats, index => index >= CountInBeats);
        return new Clip(audio, new ChartSheet("Calibration Input", Songs.Protagonist, "vandrel", InputBpm, 2, false, sections), beats);
    }

    /// <summary>One section per four beats, whose must-hit flag comes from the index of its first beat.</summary>
    static List<ChartSection> Sections(List<double> beats, Func<int, bool> mustHit)
    {
        var sections = new List<ChartSection>();
        for (int first = 0; first < beats.Count; first += 4)
        {
            var notes = new List<(double, int, double)>();
            for (int k = first; k < Math.Min(beats.Count, first + 4); k++)
            {
                notes.Add((beats[k], k % 4, 0));
            }
            sections.Add(new ChartSection(mustHit(first), notes));
        }
        return sections;
    }

    static StereoBuffer Render(List<double> beatsMs, double beatSeconds, double lengthSeconds, int countIn)
    {
        int frames = StereoBuffer.FramesOf(lengthSeconds);
        var mix = new StereoBuffer(frames);
        var kit = new DrumKit(new DrumKit.Style(140, 0.3, 200, 0.15, 0.5, 0.3), 400);
        var voice = new VoiceProfile("count", 1.0, 0.75, 0.06, 0.0, 5.5, 0.0, 0.4);
        string[] counts = { "one", "two", "three", "four" };
        var sung = new List<SungNote>();
        for (int k = 0; k < beatsMs.Count; k++)
        {
            int at = StereoBuffer.FramesOf(beatsMs[k] / 1000.0);
            bool downbeat = k % 4 == 0;
            // A sharp tick marks the exact moment; the kick gives it body.
            mix.AddMono(Instruments.Render(Timbre.Pluck, DMath.MidiToHz(downbeat ? 88 : 81), 0.03, 1.0, 0.8), at, 0.35, 0);
            mix.AddMono(kit.Sound(k < countIn ? Drum.Rim : Drum.Kick), at, 0.7, 0);
            if (k >= countIn && k % 2 == 1)
            {
                mix.AddMono(kit.Sound(Drum.HatClosed), at, 0.2, 0.2);
            }
            if (k < countIn)
            {
                sung.Add(new SungNote(beatsMs[k] / 1000.0 + 0.015, beatSeconds * 0.5, 67 + (k == 3 ? 5 : 0), Syllable.Parse(counts[k]), 1.0));
            }
        }
        if (sung.Count > 0)
        {
            mix.AddMono(Singer.RenderTrack(voice, sung, frames, 401), 0, 0.8, 0);
        }
        mix.Normalize(0.85);
        mix.FadeEdges(0.001, 0.3);
        return mix;
    }
}
