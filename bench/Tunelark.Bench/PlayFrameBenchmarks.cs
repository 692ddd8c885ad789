using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Tunelark.Content;
using Tunelark.Gameplay;
using Tunelark.Platform;

namespace Tunelark.Bench;

/// <summary>
/// One frame of the play scene with 2,000 live notes, headless: update of every note, the play controller's loop
/// and the draw submission. The song waits before its music, so every note stays live and nothing is judged.
/// </summary>
[MemoryDiagnoser]
public class PlayFrameBenchmarks
{
    private string _folder = "";

    [GlobalSetup]
    public void Setup()
    {
        _folder = BenchBoot.NewFolder("bench");
        BenchBoot.Start(_folder);
        Song.weekMode = false;
        Song.currentSong = DenseSong(_folder, 2000);
        Song.modeOfPlay = 1;
        SceneManager.LoadScene(Song.SceneName);
        for (int i = 0; i < 10 && Song.instance is not { songSetupDone: true }; i++) Engine.Step(1f / 120f);
        Song.instance!.StopAllRoutines();
        for (int i = 0; i < 120; i++) Engine.Step(1f / 120f);
        int live = Song.instance.player1NotesObjects.Sum(l => l.Count) + Song.instance.player2NotesObjects.Sum(l => l.Count);
        if (live < 2000) throw new InvalidOperationException($"only {live} live notes");
    }

    [Benchmark]
    public void FrameWith2000LiveNotes() => Engine.Step(1f / 120f);

    [GlobalCleanup]
    public void Cleanup() => BenchBoot.Stop(_folder);

    /// <summary>A chart of <paramref name="count"/> notes within the first 1.9 s, over both sides and all lanes.</summary>
    internal static WeekSong DenseSong(string folder, int count)
    {
        var sb = new StringBuilder("{\"song\":{\"song\":\"Dense\",\"notes\":[");
        int perSection = 100;
        for (int s = 0; s * perSection < count; s++)
        {
            if (s > 0) sb.Append(',');
            sb.Append("{\"lengthInSteps\":16,\"mustHitSection\":").Append(s % 2 == 0 ? "true" : "false").Append(",\"sectionNotes\":[");
            // The second condition cuts the last section short when count is no multiple of 100:
            // 250 notes give sections of 100, 100 and 50.
            for (int n = 0; n < perSection && s * perSection + n < count; n++)
            {
                int i = s * perSection + n;
                if (n > 0) sb.Append(',');
                // Spreads the notes evenly from 100 ms: with 2,000 they are 0.9 ms apart and the
                // last falls at 1,899.1 ms.
                double t = 100 + i * 1800.0 / count;
                sb.Append('[').Append(t.ToString("0.###", CultureInfo.InvariantCulture)).Append(',').Append(i % 8).Append(",0]");
            }
            sb.Append("]}");
        }
        sb.Append("],\"bpm\":150,\"needsVoices\":true,\"player1\":\"lark\",\"player2\":\"vandrel\",\"speed\":2}}");
        return new WeekSong { songName = "Dense", chart = sb.ToString(), folder = folder, instrumentalsFile = "none.wav", vocalsFile = "none.wav" };
    }
}
