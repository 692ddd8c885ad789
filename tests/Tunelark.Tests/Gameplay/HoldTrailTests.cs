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

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void A_held_trail_ends_at_the_strum_line_and_a_dropped_one_runs_past_it_under_the_receptors(bool downscroll, bool autoplay)
    {
        using var h = new GameHarness(frameTime: 0.005f);
        Prefs.SetString("MiscOptions", downscroll ? "{\"enableDownscroll\":true}" : "{}");
        // 120 bpm: pieces at +125 to +1000 ms after the head at 2000 ms.
        var song = Start(h, MakeSong(h, "Held", 120, 2, 5, (true, new[] { new N(2000, 0, 1000) })), autoplay ? 4 : 1);
        float r = song.player1NoteSprites[0]!.transform.position.Y;
        float line = downscroll ? 8.9f - r : r;
        // How far a drawn renderer reaches past the strum line, along the notes' travel (up, or down with Downscroll).
        float Past(SpriteRenderer sr)
        {
            if (!sr.enabled || sr.color.a <= 0 || sr.sprite == null) return float.NegativeInfinity;
            var b = sr.bounds;
            return downscroll ? line - b.yMin : b.yMax - line;
        }
        float Reach()
        {
            float most = float.NegativeInfinity;
            foreach (var piece in song.player1NotesObjects[0])
                if (piece.susNote) most = MathF.Max(most, MathF.Max(Past(piece.sprite!), Past(piece.outlineSprite!)));
            return most;
        }
        StepToClock(h, song, 1995);
        // Hold pieces draw under the receptors, head arrows over them.
        var receptor = song.player1NoteSprites[0]!;
        var head = song.player1NotesObjects[0][0];
        var piece1 = song.player1NotesObjects[0][1];
        Assert.True(!head.susNote && piece1.susNote);
        Assert.True(head.sprite!.sortingOrder > receptor.sortingOrder, "the head arrow draws under its receptor");
        Assert.True(piece1.sprite!.sortingOrder < receptor.sortingOrder && piece1.outlineSprite!.sortingOrder < receptor.sortingOrder, "the trail draws over its receptor");
        if (!autoplay) h.Press(KeyCode.LeftArrow);
        foreach (double at in new[] { 2060.0, 2190, 2310, 2440, 2570 })
        {
            StepToClock(h, song, at);
            // The trail is drawn up to the receptor and no further.
            Assert.InRange(Reach(), -Tolerance, Tolerance);
        }
        if (autoplay) return;
        h.Release(KeyCode.LeftArrow);
        StepToClock(h, song, 2650);
        // Let go, the rest of the trail runs past the receptor whole until it is missed.
        Assert.True(Reach() > 0.3f, $"reach {Reach()}");
    }

    private static void AssertScale(Vector3 expected, Vector3 actual)
    {
        Assert.Equal(expected.X, actual.X, 4);
        Assert.Equal(expected.Y, actual.Y, 4);
        Assert.Equal(expected.Z, actual.Z, 4);
    }
}
