using System.Numerics;
using Tunelark.Platform;
using Tunelark.Tests.Harness;
using static Tunelark.Tests.Gameplay.PlayHarness;

namespace Tunelark.Tests.Gameplay;

public class HoldTrailTests
{
    // At chart speed 2 a note travels 0.009 units per millisecond.
    private const float UnitsPerMs = 0.009f;
    private const float Tolerance = 0.02f;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Each_piece_of_a_trail_covers_the_step_before_its_time_so_the_trail_runs_from_the_arrow_to_its_end(bool downscroll)
    {
        using var h = new GameHarness(frameTime: 0.005f);
        Prefs.SetString("MiscOptions", downscroll ? "{\"enableDownscroll\":true}" : "{}");
        // 120 bpm: a step is 125 ms, so a 500 ms sustain gives four pieces at +125, +250, +375 and +500 ms.
        var song = Start(h, MakeSong(h, "Trail", 120, 2, 5, (true, new[] { new N(3000, 0, 500) })), 4);
        StepToClock(h, song, 1500);
        var lane = song.player1NotesObjects[0];
        Assert.Equal(5, lane.Count);
        float now = song.SongClockMs, r = song.player1NoteSprites[0]!.transform.position.Y, step = song.stepCrochet;
        float At(float time)
        {
            float y = r + (now - time) * UnitsPerMs;
            return downscroll ? 8.9f - y : y;
        }
        Assert.Equal(At(3000), lane[0].transform.position.Y, 3);
        for (int i = 1; i < lane.Count; i++)
        {
            var piece = lane[i];
            Assert.True(piece.susNote);
            Assert.Equal(i == lane.Count - 1, piece.lastSusNote);
            float from = At(3000 + step * (i - 1)), to = At(3000 + step * i);
            foreach (var renderer in new[] { piece.sprite!, piece.outlineSprite! })
            {
                var b = renderer.bounds;
                Assert.InRange(b.yMin, MathF.Min(from, to) - Tolerance, MathF.Min(from, to) + Tolerance);
                Assert.InRange(b.yMax, MathF.Max(from, to) - Tolerance, MathF.Max(from, to) + Tolerance);
            }
        }
    }

    [Fact]
    public void Notes_spawned_during_the_start_sound_pulse_and_take_back_their_own_size_when_the_music_starts()
    {
        using var h = new GameHarness(frameTime: 0.005f);
        // 120 bpm: 250 ms of sustain gives two pieces.
        var song = Start(h, MakeSong(h, "Pulse", 120, 2, 4, (true, new[] { new N(1500, 0, 250) })), 4);
        h.Step(2);
        var lane = song.player1NotesObjects[0];
        Assert.Equal(3, lane.Count);
        Assert.All(lane, n => Assert.Null(n._tween));
        AssertScale(lane[0].baseScale, lane[0].transform.localScale);
        // A middle piece is stretched to one step of travel; the end piece is drawn sliced at its own size.
        float stretch = 0.56f * (song.stepCrochet / 100f * 1.84f * 2f);
        AssertScale(new Vector3(0.56f, stretch, 1), lane[1].transform.localScale);
        AssertScale(new Vector3(0.56f, 0.56f, 1), lane[2].transform.localScale);
    }

    private static void AssertScale(Vector3 expected, Vector3 actual)
    {
        Assert.Equal(expected.X, actual.X, 4);
        Assert.Equal(expected.Y, actual.Y, 4);
        Assert.Equal(expected.Z, actual.Z, 4);
    }
}
