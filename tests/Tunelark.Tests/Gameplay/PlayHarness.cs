using System.Globalization;
using System.Text;
using Tunelark.Content;
using Tunelark.Gameplay;
using Tunelark.Platform;
using Tunelark.Tests.Harness;

namespace Tunelark.Tests.Gameplay;

/// <summary>Plays songs in the real play scene, headless: a song made for the test, or a built-in one.</summary>
public static class PlayHarness
{
    /// <summary>A note of a test chart: time and sustain in milliseconds, the chart's lane code.</summary>
    public readonly record struct N(double time, int lane, double sustain = 0);

    /// <summary>Writes a one-section-per-list chart and silent tracks of <paramref name="seconds"/> into a folder and returns the song.</summary>
    public static WeekSong MakeSong(GameHarness h, string name, int bpm, int speed, double seconds, params (bool mustHit, N[] notes)[] sections)
    {
        string folder = Path.Combine(h.dataFolder, "testsongs", name);
        Directory.CreateDirectory(folder);
        var sb = new StringBuilder();
        sb.Append("{\"song\":{\"song\":\"").Append(name).Append("\",\"notes\":[");
        for (int s = 0; s < sections.Length; s++)
        {
            if (s > 0) sb.Append(',');
            sb.Append("{\"lengthInSteps\":16,\"mustHitSection\":").Append(sections[s].mustHit ? "true" : "false").Append(",\"sectionNotes\":[");
            var notes = sections[s].notes;
            for (int n = 0; n < notes.Length; n++)
            {
                if (n > 0) sb.Append(',');
                sb.Append('[').Append(notes[n].time.ToString(CultureInfo.InvariantCulture)).Append(',').Append(notes[n].lane).Append(',')
                  .Append(notes[n].sustain.ToString(CultureInfo.InvariantCulture)).Append(']');
            }
            sb.Append("]}");
        }
        sb.Append("],\"bpm\":").Append(bpm).Append(",\"needsVoices\":true,\"player1\":\"lark\",\"player2\":\"vandrel\",\"speed\":").Append(speed).Append("}}");
        File.WriteAllText(Path.Combine(folder, "chart.json"), sb.ToString());
        WriteSilence(Path.Combine(folder, "Inst.wav"), seconds);
        WriteSilence(Path.Combine(folder, "Voices.wav"), seconds);
        return new WeekSong
        {
            songName = name,
            sceneName = "",
            chart = sb.ToString(),
            folder = folder,
            instrumentalsFile = "Inst.wav",
            vocalsFile = "Voices.wav",
        };
    }

    private static void WriteSilence(string path, double seconds)
    {
        const int rate = 8000;
        int frames = (int)(seconds * rate);
        using var w = new BinaryWriter(File.Create(path));
        w.Write("RIFF"u8); w.Write(36 + frames * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(frames * 2);
        w.Write(new byte[frames * 2]);
    }

    /// <summary>Opens the play scene on a single song in a mode and steps until its music has started.</summary>
    public static Song Start(GameHarness h, WeekSong song, int mode)
    {
        Song.weekMode = false;
        Song.currentSong = song;
        Song.modeOfPlay = mode;
        WaitForTracks(song);
        global::Tunelark.Settings.SettingsBootstrap.EnsureCreated();
        h.LoadScene(Song.SceneName);
        Assert.True(h.StepUntil(() => Song.instance is { songStarted: true }, 20), "the song did not start");
        return Song.instance!;
    }

    /// <summary>Decoding runs in real time on a worker, while headless frames run as fast as they can: wait for it.</summary>
    public static void WaitForTracks(WeekSong song)
    {
        var inst = song.instrumentals;
        var voc = song.vocals;
        var until = Environment.TickCount64 + 60_000;
        while ((!inst.isDone || !voc.isDone) && Environment.TickCount64 < until)
        {
            Engine.Step(0f);
            Thread.Sleep(5);
        }
        Assert.True(inst.isDone && voc.isDone, "the song's tracks did not load");
    }

    /// <summary>Steps until the results screen of a played song shows, and continues with Enter.</summary>
    public static void ContinuePastResults(GameHarness h)
    {
        Assert.True(h.StepUntil(() => ResultsScreen.instance is { isShown: true }, 20), "the results screen did not show");
        h.Tap(KeyCode.Return);
        Assert.False(ResultsScreen.instance is { isShown: true });
    }

        /// <summary>Steps until the song clock has reached <paramref name="ms"/>.</summary>
    public static void StepToClock(GameHarness h, Song song, double ms) =>
        Assert.True(h.StepUntil(() => song.SongClockMs >= ms, 60), $"the clock did not reach {ms} ms");
}
