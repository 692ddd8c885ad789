using Newtonsoft.Json;
using Tunelark.Content;
using Tunelark.Gameplay;
using Tunelark.Platform;
using Tunelark.Tests.Harness;
using static Tunelark.Tests.Gameplay.PlayHarness;

namespace Tunelark.Tests.Gameplay;

public class InputOffsetTests
{
    private static readonly KeyCode[] Keys = { KeyCode.LeftArrow, KeyCode.DownArrow, KeyCode.UpArrow, KeyCode.RightArrow };

    // 150 bpm: a step is 100 ms. Holds of 350 and 250 ms give three and two pieces; the player lets go of each
    // 20 ms after its last piece, as a player who holds exactly to the end does.
    private static readonly (double at, int lane, double releaseAt)[] Presses =
    {
        (1000, 0, 1020), (1200, 1, 1220), (1500, 2, 1820), (2100, 3, 2120), (2400, 0, 2620), (2900, 1, 2920),
    };

    private static (string stats, List<JudgedHit> hits, string replay) Play(GameHarness h, WeekSong made, float inputOffset, int earlyMs)
    {
        Prefs.SetFloat("Input Offset", inputOffset);
        string replays = Path.Combine(h.dataFolder, "Replays");
        var before = Directory.Exists(replays) ? Directory.GetFiles(replays) : Array.Empty<string>();
        var song = Start(h, made, 1);
        Assert.Equal(inputOffset, Player.inputOffset);
        // Presses and releases in time order, each moved earlier by the player's lead.
        var events = Presses.SelectMany(p => new[] { (t: p.at - earlyMs, key: Keys[p.lane], down: true), (t: p.releaseAt - earlyMs, key: Keys[p.lane], down: false) })
            .OrderBy(e => e.t).ToList();
        foreach (var (t, key, down) in events)
        {
            StepToClock(h, song, t);
            if (down) h.Press(key); else h.Release(key);
        }
        Assert.True(h.StepUntil(() => !song.songSetupDone, 10));
        h.ContinuePastResults();
        string replay = Assert.Single(Directory.GetFiles(replays).Except(before));
        return (JsonConvert.SerializeObject(song.playerOneStats), song.judgedHits.ToList(), replay);
    }

    [Theory]
    [InlineData(40)]
    [InlineData(77)]
    public void An_early_player_with_the_matching_offset_scores_exactly_like_an_on_time_player_with_none(int earlyMs)
    {
        using var h = new GameHarness(frameTime: 0.001f);
        var made = MakeSong(h, "EarlyHolds", 150, 2, 4, (true, new[]
        {
            new N(1000, 0), new N(1200, 1), new N(1500, 2, 350), new N(2100, 3), new N(2400, 0, 250), new N(2900, 1),
        }));
        var onTime = Play(h, made, 0f, 0);
        Assert.Contains("\"missedHits\":0", onTime.stats);
        Assert.Contains("\"highestCombo\":6", onTime.stats);

        // Calibration suggests the offset in force minus the average lead: −E for a player E ms early.
        var early = Play(h, made, -earlyMs, earlyMs);
        Assert.Equal(onTime.stats, early.stats);
        Assert.Equal(onTime.hits, early.hits);

        // Played back, and judged again without the scene, the early play keeps its score; judged under no offset
        // its presses come early and its holds end early.
        var record = ReplayPlayback.Load(early.replay, out var error)!;
        Assert.Null(error);
        Assert.Equal(-earlyMs, record.inputOffset);
        var rescored = ReplayJudge.Judge(made.chart, record, record.inputOffset)!;
        Assert.Equal(onTime.stats, JsonConvert.SerializeObject(rescored.playerOne));
        var underNone = ReplayJudge.Judge(made.chart, record, 0f)!;
        Assert.True(underNone.playerOne.missedHits > 0, JsonConvert.SerializeObject(underNone.playerOne));
    }
}
