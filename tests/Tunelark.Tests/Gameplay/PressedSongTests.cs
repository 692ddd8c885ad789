using System.Globalization;
using System.Text;
using Tunelark.Content;
using Tunelark.Platform;
using Tunelark.Settings;
using Tunelark.Tests.Harness;
using static Tunelark.Tests.Gameplay.PlayHarness;

namespace Tunelark.Tests.Gameplay;

/// <summary>
/// Plays the opening of a built-in song in mode 1 with the arrow keys pressed and released at fixed song times, and
/// pins every judged hit and miss that comes out: any change to judging, scoring or hold taking shows up here.
/// </summary>
public class PressedSongTests
{
    // The opening notes of player 1 in "Kindling" (120 bpm, a step is 125 ms):
    // 16000 down, 16250 left, 16500 left, 16750 down (hold 375), 17250 up, 17500 right (hold 375), 18000 up,
    // 18250 down, 18500 left (hold 875), 20000 up, 20250 up (hold 625), 21000 right.
    private static readonly (double atMs, KeyCode key, bool down)[] Presses =
    {
        (15940, KeyCode.DownArrow, true), (15950, KeyCode.DownArrow, false),    // 60 early
        (16300, KeyCode.LeftArrow, true), (16310, KeyCode.LeftArrow, false),    // 50 late
        (16630, KeyCode.LeftArrow, true), (16640, KeyCode.LeftArrow, false),    // 130 late
        (16750, KeyCode.DownArrow, true), (17200, KeyCode.DownArrow, false),    // on time, held through the hold
        (17350, KeyCode.UpArrow, true), (17360, KeyCode.UpArrow, false),        // 100 late
        (17480, KeyCode.RightArrow, true), (17550, KeyCode.RightArrow, false),  // 20 early, hold let go at once
        // 18000 up is left to pass; two later up notes pass too.
        (18110, KeyCode.DownArrow, true), (18120, KeyCode.DownArrow, false),    // 140 early: no hit, a miss (ghost tapping off)
        (18370, KeyCode.DownArrow, true), (18380, KeyCode.DownArrow, false),    // 120 late
        (18634, KeyCode.LeftArrow, true), (19300, KeyCode.LeftArrow, false),    // 134 late, hold let go before its end
        (19990, KeyCode.UpArrow, true), (20000, KeyCode.UpArrow, false),        // 10 early
        (20200, KeyCode.UpArrow, true), (21000, KeyCode.UpArrow, false),        // 50 early, held past the hold
        (21080, KeyCode.RightArrow, true), (21090, KeyCode.RightArrow, false),  // 80 late
    };

    // Each key reaches the game on the frame after the step that reached its time, 1 ms later at this frame time;
    // errors are signed, positive late, and include the offsets (input + visual).
    [Theory]
    [InlineData(0f, 0f,
        "1/1 Good -59|1/0 Sick 51|1/0 Bad 131|1/1 Sick 1|1/2 Good 101|1/3 Sick -19|1/3 Miss|1/3 Miss|1/3 Miss|1/1 Miss|1/2 Miss" +
        "|1/1 Good 121|1/0 Bad 135|1/0 Miss|1/2 Sick -9|1/2 Sick -49|1/3 Good 81|1/2 Miss|1/2 Miss", 32, 71f)]
    [InlineData(20f, -15f,
        "1/1 Good -64|1/0 Sick 46|1/0 Bad 126|1/1 Sick -4|1/2 Good 96|1/3 Sick -24|1/3 Miss|1/3 Miss|1/3 Miss|1/1 Miss|1/2 Miss" +
        "|1/1 Good 116|1/0 Bad 130|1/0 Miss|1/2 Sick -14|1/2 Sick -54|1/3 Good 76|1/2 Miss|1/2 Miss", 32, 71f)]
    public void Keys_pressed_at_known_times_give_the_same_judged_hits(float inputOffset, float visualOffset, string expected, int score, float health)
    {
        using var h = new GameHarness(frameTime: 0.001f);
        Prefs.SetFloat("Input Offset", inputOffset);
        Prefs.SetFloat("Visual Offset", visualOffset);
        var song = Start(h, BuiltInSongs.FindSong("Kindling")!, 1);
        OptionsV2.GhostTapping = false;
        for (int i = 0; i < Presses.Length; i++)
        {
            var (at, key, down) = Presses[i];
            StepToClock(h, song, at);
            if (down) h.Press(key); else h.Release(key);
            h.Step();
        }
        StepToClock(h, song, 21600);

        var sb = new StringBuilder();
        foreach (var hit in song.judgedHits)
        {
            if (sb.Length > 0) sb.Append('|');
            sb.Append(hit.player).Append('/').Append(hit.lane).Append(' ').Append(hit.rating?.ToString() ?? "Miss");
            if (hit.errorMs is float e) sb.Append(' ').Append(e.ToString("0.###", CultureInfo.InvariantCulture));
        }
        Assert.Equal(expected, sb.ToString());
        Assert.Equal(score, song.playerOneStats.currentScore);
        Assert.Equal(health, song.health);
        Assert.Equal(health, song.judgedHits[^1].healthAfter);
    }
}
