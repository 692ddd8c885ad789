/*
 * Checks how an Animator moves through a controller's states: frame timing, the hand-over to a
 * next state, overridden clips, and the effect of speed and time scale. MakeAnimator puts an
 * Animator with a controller on a new object; the tests then alternate Play and Step and read the
 * outcome from the SpriteRenderer. Sprite names join clip name and frame index, so "start1" proves
 * both at once. A step is 1/32 s and the clips run at 8 fps, so four steps make one frame.
 */
using System.Numerics;
using Tunelark.Platform;
using Tunelark.Platform.Animation;

namespace Tunelark.Tests.Platform.Animation;

public sealed class AnimatorTests : AnimationTestEngine
{
    /// <summary>Idle loops; "Dead Start" plays once (3 frames at 8 fps) and goes on to the looping "Dead Loop".</summary>
    private static AnimatorController DeathController()
    {
        var c = new AnimatorController("death");
        c.AddState("Idle", MakeClip("idle", 2, 8, loop: true));
        c.AddState("Dead Start", MakeClip("start", 3, 8, loop: false), nextState: "Dead Loop");
        c.AddState("Dead Loop", MakeClip("loop", 2, 8, loop: true));
        return c;
    }

    private static (Animator animator, SpriteRenderer renderer) MakeAnimator(RuntimeAnimatorController controller)
    {
        // Only the Animator is added here; the renderer is expected on the object as a result,
        // hence the lookup without a null check.
        var obj = new GameObject("figure");
        var animator = obj.AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
        return (animator, obj.GetComponent<SpriteRenderer>()!);
    }

    [Fact]
    public void Non_looping_state_plays_its_frames_with_offsets_then_enters_its_next_state()
    {
        var (animator, renderer) = MakeAnimator(DeathController());
        var finished = new List<string>();
        animator.stateFinished.AddListener(finished.Add);
        // Without a Play call, one step is enough to be in Idle, the first state added to the
        // controller.
        Step(1);
        Assert.Equal("Idle", animator.GetCurrentStateName());

        // Play takes effect at once: the new state and its first sprite are read before another
        // step runs.
        animator.Play("Dead Start");
        Assert.True(animator.IsInState("Dead Start"));
        Assert.Equal("start0", renderer.sprite!.name);

        Step(4); // one frame at 8 fps
        Assert.Equal("start1", renderer.sprite!.name);
        Assert.Equal(new Vector3(0.1f, -0.1f, 0), animator.transform.localPosition);
        Assert.Equal(1 / 3f, animator.normalizedTime, 4);

        Step(4);
        Assert.Equal("start2", renderer.sprite!.name);
        Assert.Empty(finished);

        Step(4); // the clip's 3/8 s are over: the next state starts where the time left off
        Assert.Equal(new[] { "Dead Start" }, finished);
        Assert.True(animator.IsInState("Dead Loop"));
        Assert.Equal("loop0", renderer.sprite!.name);
        Assert.Equal(Vector3.Zero, animator.transform.localPosition);

        // Eight steps are 1/4 s, the whole length of the two-frame loop. The sprite wraps, but
        // normalizedTime reads 1 instead of falling back to 0, and a wrap adds nothing to the
        // finished list.
        Step(8); // a looping state wraps round its frames
        Assert.Equal("loop0", renderer.sprite!.name);
        Assert.Equal(1f, animator.normalizedTime, 4);
        Assert.Single(finished);
    }

    [Fact]
    public void Play_restarts_the_current_state_and_an_unknown_state_keeps_it_with_a_warning()
    {
        var (animator, renderer) = MakeAnimator(DeathController());
        // Five steps reach 5/32 s, just past the frame boundary at 4/32 s, so the restart below
        // has a visible frame to undo.
        Step(5);
        Assert.Equal("idle1", renderer.sprite!.name);
        animator.Play("Idle");
        Assert.Equal("idle0", renderer.sprite!.name);
        Assert.Equal(0, animator.normalizedTime);

        Step(4);
        animator.Play("Dead Middle");
        // If the failed Play had rewound Idle, the sprite here would be idle0.
        Assert.True(animator.IsInState("Idle"));
        Assert.Equal("idle1", renderer.sprite!.name);
        Assert.True(Log.Contains("no state 'Dead Middle'"));
    }

    [Fact]
    public void Override_set_replaces_clips_by_state_name_and_keeps_the_others()
    {
        var baseController = DeathController();
        var protagonist = new AnimatorOverrideController(baseController, "protagonist");
        protagonist.SetOverride("Dead Start", MakeClip("heroStart", 1, 8, loop: false));
        var (animator, renderer) = MakeAnimator(protagonist);

        Step(1);
        Assert.Equal("idle0", renderer.sprite!.name); // not replaced: the base clip plays
        animator.Play("Dead Start");
        Assert.Equal("heroStart0", renderer.sprite!.name);
        Step(4); // the shorter replacement ends after one frame and the base's next state follows
        Assert.True(animator.IsInState("Dead Loop"));
        Assert.Equal("loop0", renderer.sprite!.name);
        Assert.Same(protagonist, animator.runtimeAnimatorController);
    }

    [Theory]
    [InlineData(AnimatorUpdateMode.Normal, 1f, 0f, "idle0")]
    [InlineData(AnimatorUpdateMode.UnscaledTime, 1f, 0f, "idle1")]
    [InlineData(AnimatorUpdateMode.Normal, 0.5f, 1f, "idle0")]
    [InlineData(AnimatorUpdateMode.Normal, 2f, 1f, "idle0")]
    [InlineData(AnimatorUpdateMode.Normal, 1f, 1f, "idle1")]
    public void Speed_time_scale_and_update_mode_decide_how_fast_states_advance(AnimatorUpdateMode mode, float speed, float timeScale, string expected)
    {
        var (animator, renderer) = MakeAnimator(DeathController());
        animator.updateMode = mode;
        animator.speed = speed;
        // Play rewinds Idle after this step, so only the four steps taken under the given time
        // scale count towards the expected sprite.
        Step(1);
        animator.Play("Idle");
        Time.timeScale = timeScale;
        Step(4); // 1/8 s: one frame at speed 1, half a frame at 0.5, two frames (wrapping to 0) at 2
        Assert.Equal(expected, renderer.sprite!.name);
    }
}
