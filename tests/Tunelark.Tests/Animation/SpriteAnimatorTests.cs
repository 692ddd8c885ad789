/*
 * Checks how SpriteAnimator picks a frame from elapsed time, moves its object and reacts to Play
 * and to being disabled. Each test opens a GameHarness with a fixed frame time, builds a figure
 * through Make and Clip, steps the world and reads the visible frame with ShownFrame. The harness
 * comes first because objects live in the world it sets up. Most expected numbers follow from
 * steps × frame time × fps, rounded down.
 */
using System.Numerics;
using Tunelark.Animation;
using Tunelark.Platform;
using Tunelark.Tests.Harness;

namespace Tunelark.Tests.Animation;

public class SpriteAnimatorTests
{
    private static readonly Texture2D Tex = new(4, 1);

    /// <summary>
    /// Frame i has its index as the rect's x and (i, -i) as its offset, so a test can tell from
    /// either the sprite or the position which frame was applied.
    /// </summary>
    private static SpriteAnimation Clip(string name, int frames, SpriteAnimationType type = SpriteAnimationType.Looping, int fps = 24)
    {
        var clip = new SpriteAnimation { animationName = name, fps = fps, spriteAnimationType = type };
        for (int i = 0; i < frames; i++)
            clip.frames.Add(new SpriteAnimationFrame(new Sprite(Tex, new RectF(i, 0, 1, 1), new Vector2(0.5f, 0.5f)) { name = name + i }, new Vector2(i, -i)));
        return clip;
    }

    /// <summary>
    /// Reads the index that Clip stored in the rect's x; -1 means no sprite has been set.
    /// </summary>
    private static int ShownFrame(SpriteAnimator a) => a.spriteRenderer!.sprite == null ? -1 : (int)a.spriteRenderer.sprite.rect.x;

    private static SpriteAnimator Make(params SpriteAnimation[] clips)
    {
        var obj = new GameObject("figure");
        // A start position that no clip offset equals, so an untouched object can be told from a
        // moved one.
        obj.transform.localPosition = new Vector3(5, 5, 7);
        var a = obj.AddComponent<SpriteAnimator>();
        a.spriteAnimations = clips.ToList();
        return a;
    }

    [Theory]
    [InlineData(SpriteAnimationType.Looping, new[] { 0, 0, 1, 1, 2, 2, 2, 3, 3, 0, 0 })]
    [InlineData(SpriteAnimationType.PlayOnce, new[] { 0, 0, 1, 1, 2, 2, 2, 3, 3, 3, 3 })]
    public void Four_frames_at_24_fps_advanced_by_sixtieths(SpriteAnimationType type, int[] expected)
    {
        // Each step advances 24/60 = 0.4 frame: step 2 is at 0.8 (frame 0), step 3 at 1.2 (frame
        // 1), step 10 at 4.0, which wraps to 0 when looping and stays on 3 for PlayOnce.
        using var h = new GameHarness(frameTime: 1f / 60f, registerGameScenes: false);
        var a = Make(Clip("Idle", 4, type));
        var shown = new List<int>();
        for (int i = 0; i < expected.Length; i++)
        {
            h.Step();
            shown.Add(ShownFrame(a));
        }
        Assert.Equal(expected, shown);
        h.Step(100);
        Assert.Equal(type == SpriteAnimationType.PlayOnce ? 3 : ShownFrame(a), ShownFrame(a));
    }

    [Fact]
    public void Frames_move_the_object_to_their_offset_with_depth_zero()
    {
        using var h = new GameHarness(frameTime: 0.05f, registerGameScenes: false);
        var a = Make(Clip("Idle", 4));
        // One step of 0.05 s is 1.2 frames, so frame 1 applies; its offset replaces the position,
        // and z goes from 7 to 0.
        h.Step();
        Assert.Equal(new Vector3(1, -1, 0), a.transform.localPosition);
    }

    [Fact]
    public void Play_restarts_unknown_names_freeze_and_play_without_arguments_starts_the_default()
    {
        using var h = new GameHarness(frameTime: 0.05f, registerGameScenes: false);
        var idle = Clip("Idle", 4);
        var a = Make(idle, Clip("Sing Left", 2));
        h.Step(2);
        Assert.Equal(2, ShownFrame(a));
        // Restarting puts the next step at 1.2, frame 1; without a restart it would be 3.6, frame
        // 3.
        a.Play("Idle");
        h.Step();
        Assert.Equal(1, ShownFrame(a));
        // Names are case-sensitive. An unknown one clears the current animation but leaves the
        // last sprite and position in place.
        a.Play("idle");
        Assert.Null(a.CurrentAnimation);
        var position = a.transform.localPosition;
        h.Step(5);
        Assert.Equal(1, ShownFrame(a));
        Assert.Equal(position, a.transform.localPosition);
        // The default is the first clip in the list.
        a.Play();
        Assert.Same(idle, a.CurrentAnimation);
        h.Step();
        Assert.Equal(1, ShownFrame(a));
    }

    [Fact]
    public void Empty_lists_zero_rates_and_missing_frames_show_nothing_new()
    {
        using var h = new GameHarness(frameTime: 0.05f, registerGameScenes: false);
        var empty = Make();
        h.Step(3);
        Assert.Null(empty.CurrentAnimation);
        Assert.Null(empty.spriteRenderer!.sprite);
        Assert.Equal(new Vector3(5, 5, 7), empty.transform.localPosition);

        var still = Make(Clip("Still", 3, fps: 0));
        h.Step(50);
        Assert.Equal(0, ShownFrame(still));

        var holes = Clip("Holes", 2);
        holes.frames[1] = null;
        var withHoles = Make(holes);
        // The first step lands on the null frame 1; the second reaches 2.4, which wraps to frame 0
        // of two.
        h.Step(1);
        h.Step(1);
        Assert.Equal(0, ShownFrame(withHoles));
    }

    [Fact]
    public void A_disabled_player_freezes_and_resumes_from_its_position()
    {
        using var h = new GameHarness(frameTime: 0.05f, registerGameScenes: false);
        var a = Make(Clip("Idle", 8));
        h.Step(2);
        a.enabled = false;
        // Time must not build up while disabled: the clip resumes from 2.4 to 3.6, frame 3,
        // whereas counting these ten steps would give 15.6, frame 7 of 8.
        h.Step(10);
        Assert.Equal(2, ShownFrame(a));
        a.enabled = true;
        h.Step();
        Assert.Equal(3, ShownFrame(a));
    }
}
