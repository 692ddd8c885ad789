/*
 * Starts real songs in the harness and measures where things land on screen. The first test runs
 * an autoplayed song to a moment after each side has sung, converts the singers, ratings, combos
 * and touch arrows to canvas units and requires that none of them overlap a singer. The second
 * compares the receptors with the plate under them, in world units, and checks the draw order.
 * Options are written to Prefs before the song starts, so they are in place when the play screen
 * is built.
 */
using System.Numerics;
using Tunelark.Gameplay;
using Tunelark.Platform;
using Tunelark.Platform.Rendering;
using Tunelark.Tests.Harness;
using static Tunelark.Tests.Gameplay.PlayHarness;

namespace Tunelark.Tests.Gameplay;

/// <summary>What the play screen shows over the stage stays readable and leaves the singers in view.</summary>
public class PlayReadabilityTests
{
    /// <summary>A world rectangle as a camera shows it, in canvas units.</summary>
    private static RectF OnCanvas(Camera camera, RectF world)
    {
        // Two opposite corners are enough, as the result is an upright rectangle; both go from
        // world to screen to canvas.
        var a = RenderPipeline.ScreenToCanvas(camera.WorldToScreenPoint(new Vector3(world.xMin, world.yMin, 0)));
        var b = RenderPipeline.ScreenToCanvas(camera.WorldToScreenPoint(new Vector3(world.xMax, world.yMax, 0)));
        // Min and Abs give a rectangle with a positive size whichever way the canvas axes run
        // against the world's.
        return new RectF(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(a.X - b.X), MathF.Abs(a.Y - b.Y));
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only touch do not overlap: spans 0..10 and
    /// 10..20 fail at 10 &lt; 10.
    /// </summary>
    private static bool Overlap(RectF a, RectF b) => a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;

    // Autoplay: player 1 sings at 1000 ms, player 2 at 3000 ms; the stage camera turns to each as it sings.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Ratings_combos_and_the_on_screen_arrows_stay_clear_of_the_singers(bool downscroll)
    {
        using var h = new GameHarness(frameTime: 1f / 60f);
        Prefs.SetString("MiscOptions", downscroll ? "{\"enableDownscroll\":true}" : "{}");
        var song = Start(h, MakeSong(h, "Clear", 120, 2, 5, (true, new[] { new N(1000, 0) }), (false, new[] { new N(3000, 1) })), 4);
        TouchControlsToggle.shownOnDesktop = true;
        // One play is stepped on through both moments, so the times must rise. Each lies 1000 ms
        // after that side's note.
        foreach (var (atMs, playerOne) in new[] { (2000.0, true), (4000.0, false) })
        {
            StepToClock(h, song, atMs);
            var stage = song.mainCamera!;
            var singers = new[] { OnCanvas(stage, song.boyfriendAnimator!.spriteRenderer!.bounds), OnCanvas(stage, song.opponentAnimator!.spriteRenderer!.bounds) };
            var rating = playerOne ? song.liteRatingObjectP1! : song.liteRatingObjectP2!;
            var combo = playerOne ? song.playerOneComboText! : song.playerTwoComboText!;
            // Without this check, a rating or combo that is switched off could pass the overlap
            // test while showing nothing.
            Assert.True(rating.sprite!.enabled && combo.gameObject.activeSelf, "the rating and combo did not show");
            // The rating is seen by the UI camera and the singers by the stage camera, so their
            // world bounds can only be compared once both are in canvas units. The combo text
            // already has a canvas rectangle.
            var shown = new List<(string what, RectF rect)> { ("rating", OnCanvas(song.uiCamera!, rating.sprite.bounds)), ("combo", combo.rectTransform.canvasRect) };
            var manager = ControllManager.Instance!;
            foreach (var arrow in new[] { manager.leftArrow!, manager.downArrow!, manager.upArrow!, manager.rightArrow! })
                shown.Add(("on-screen arrow", ((RectTransform)arrow.transform).canvasRect));
            foreach (var (what, rect) in shown)
                foreach (var singer in singers)
                    Assert.False(Overlap(rect, singer), $"a {what} at {rect.x:0},{rect.y:0} {rect.width:0}x{rect.height:0} covers a singer at {singer.x:0},{singer.y:0} {singer.width:0}x{singer.height:0}");
        }
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Receptors_stand_on_a_dark_plate_that_hides_with_them(bool middlescroll, bool downscroll)
    {
        using var h = new GameHarness(frameTime: 1f / 60f);
        Prefs.SetString("MiscOptions", $"{{\"enableMiddlescroll\":{(middlescroll ? "true" : "false")},\"enableDownscroll\":{(downscroll ? "true" : "false")}}}");
        var song = Start(h, MakeSong(h, "Plates", 120, 2, 3, (true, new[] { new N(1500, 0) })), 1);
        var one = song.receptorBackings[0]!;
        var two = song.receptorBackings[1]!;
        Assert.True(one.enabled && one.color.a >= 0.3f);
        // Middlescroll in mode 1 leaves only player 1's plate showing; otherwise both are on.
        Assert.Equal(!middlescroll, two.enabled);
        // The plate lies under every receptor of its line.
        foreach (var receptor in song.player1NoteSprites)
        {
            var r = receptor!.bounds;
            var b = one.bounds;
            // The sides must fit exactly, while top and bottom may stick out by 0.05 units.
            Assert.True(r.xMin >= b.xMin && r.xMax <= b.xMax && r.yMin >= b.yMin - 0.05f && r.yMax <= b.yMax + 0.05f, $"receptor {r.x},{r.y} outside the plate {b.x},{b.y}");
            // A lower sorting order draws first, which keeps the plate behind the receptor.
            Assert.True(one.sortingOrder < receptor.sortingOrder);
        }
        // The hit-error meter has a dark backing behind its pale scale.
        var meter = song.hitErrorMeters[0]!;
        Assert.True(meter.backing!.color.a >= 0.5f && meter.backing.sortingOrder < meter.bar!.sortingOrder);
    }
}
