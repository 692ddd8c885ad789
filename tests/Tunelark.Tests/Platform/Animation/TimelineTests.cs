/*
 * Checks a PlayableDirector as it runs timelines made of activation, signal, value and animation
 * tracks. Time moves in steps of 1/32 s, an exact binary fraction, so clip edges and signals such
 * as 0.25 or 0.375 are hit exactly on a step. The tests build the tracks, start the director or
 * seek it by setting its time, and then look at the objects, lists and counters that the tracks
 * change.
 */
using Tunelark.Platform;
using Tunelark.Platform.Animation;

namespace Tunelark.Tests.Platform.Animation;

public sealed class TimelineTests : AnimationTestEngine
{
    [Fact]
    public void Director_toggles_objects_fires_signals_once_drives_values_and_stops_at_the_end()
    {
        var banner = new GameObject("banner");
        var fired = new List<double>();
        var values = new List<float>();
        var director = new GameObject("director").AddComponent<PlayableDirector>();
        var timeline = new Timeline("intro");
        // The two numbers are start and end, not start and length: the banner is on at 0.25 and
        // already off again at 0.5.
        timeline.AddActivationTrack(banner).AddClip(0.25, 0.5);
        timeline.AddSignalTrack().AddSignal(0, () => fired.Add(director.time)).AddSignal(0.375, () => fired.Add(director.time));
        timeline.AddValueTrack().AddClip(0.5, 0.75, values.Add);
        // No duration was given, so it comes from the tracks: the latest end, that of the value
        // clip at 0.75.
        Assert.Equal(0.75, timeline.duration);
        int stopped = 0;
        director.stopped.AddListener(_ => stopped++);
        director.timeline = timeline;

        director.Play();
        Assert.Equal(PlayState.Playing, director.state);
        Assert.False(banner.activeSelf);        // outside its clip
        Assert.Equal(new[] { 0.0 }, fired);     // a signal at 0 fires on play

        Step(8);
        Assert.Equal(0.25, director.time, 6);
        Assert.True(banner.activeSelf);
        Step(4);
        Assert.Equal(new[] { 0.0, 0.375 }, fired);
        Step(4);
        Assert.False(banner.activeSelf);
        Assert.Equal(new[] { 0f }, values);     // the value clip starts at 0.5
        Step(4);
        Assert.Equal(new[] { 0f, 0.125f, 0.25f, 0.375f, 0.5f }, values); // progress each frame inside it
        Assert.Equal(PlayState.Playing, director.state);

        // The value clip spans steps 16 to 24 with both ends included, which gives nine values
        // from 0 to 1 in steps of 1/8. Going back to time 0 does not fire the signal at 0 again,
        // so the count stays at two.
        Step(4); // the end: final value, stopped, back to 0
        Assert.Equal(1f, values[^1]);
        Assert.Equal(9, values.Count);
        Assert.Equal(PlayState.Paused, director.state);
        Assert.Equal(1, stopped);
        Assert.Equal(0, director.time);
        Assert.Equal(2, fired.Count);

        // A stopped director ignores further steps: time stays at 0 and no signal fires.
        Step(10);
        Assert.Equal(0, director.time);
        Assert.Equal(2, fired.Count);
    }

    [Fact]
    public void Seeking_applies_the_tracks_without_firing_signals_and_pause_holds_time()
    {
        var banner = new GameObject("banner");
        int fired = 0;
        var director = new GameObject("director").AddComponent<PlayableDirector>();
        var timeline = new Timeline("t", duration: 2);
        timeline.AddActivationTrack(banner).AddClip(1, 1.5);
        timeline.AddSignalTrack().AddSignal(0.5, () => fired++);
        director.timeline = timeline;

        // The seek jumps from 0 over the signal at 0.5 into the banner's clip. It acts at once,
        // while the director is not playing and without a step.
        director.time = 1.25;
        Assert.True(banner.activeSelf);
        Assert.Equal(0, fired);

        // Play goes on from the sought position: 1.25 plus four steps of 1/32 s is 1.375.
        director.Play();
        Step(4);
        Assert.Equal(1.375, director.time, 6);
        director.Pause();
        Step(8);
        Assert.Equal(1.375, director.time, 6);
        Assert.Equal(PlayState.Paused, director.state);
        Assert.Equal(0, fired);
    }

    [Theory]
    [InlineData(DirectorUpdateMode.GameTime, 0f)]
    [InlineData(DirectorUpdateMode.UnscaledGameTime, 0.25f)]
    public void Paused_game_time_holds_a_game_time_director_but_not_an_unscaled_one(DirectorUpdateMode mode, float expected)
    {
        var director = new GameObject("director").AddComponent<PlayableDirector>();
        director.timeUpdateMode = mode;
        director.timeline = new Timeline("t", duration: 1);
        // With time scale 0, eight steps add nothing to game time but 8/32 = 0.25 s to unscaled
        // time.
        Time.timeScale = 0;
        director.Play();
        Step(8);
        Assert.Equal(expected, director.time, 6);
    }

    [Fact]
    public void Looping_timeline_fires_its_signals_on_every_pass()
    {
        int fired = 0;
        var director = new GameObject("director").AddComponent<PlayableDirector>();
        var timeline = new Timeline("loop", duration: 0.5);
        timeline.AddSignalTrack().AddSignal(0.25, () => fired++);
        director.extrapolationMode = DirectorWrapMode.Loop;
        director.Play(timeline);
        // The signal is met at 0.25, 0.75 and 1.25 s of running time. The last of these is the
        // final step itself, so a signal exactly on the current time counts as reached.
        Step(40); // 1.25 s: two and a half passes
        Assert.Equal(3, fired);
        Assert.Equal(0.25, director.time, 6);
        Assert.Equal(PlayState.Playing, director.state);
    }

    [Fact]
    public void Animation_track_plays_animator_states_at_their_times()
    {
        var controller = new AnimatorController("c");
        controller.AddState("Idle", MakeClip("idle", 1, 8, loop: true));
        controller.AddState("Wave", MakeClip("wave", 4, 8, loop: true));
        var obj = new GameObject("dancer");
        var animator = obj.AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
        var director = new GameObject("director").AddComponent<PlayableDirector>();
        var timeline = new Timeline("dance", duration: 1);
        timeline.AddAnimationTrack(animator).AddClip(0.25, "Wave");
        director.Play(timeline);

        // Seven steps reach 7/32 s, one short of the clip's start at 8/32, so the controller's
        // first state still plays.
        Step(7);
        Assert.True(animator.IsInState("Idle"));
        Step(1);
        Assert.True(animator.IsInState("Wave"));

        director.time = 0.75; // a seek lands part-way into the state
        Assert.True(animator.IsInState("Wave"));
        // The seek sets the state's time to 0.75 - 0.25 = 0.5 s. currentStateTime keeps that full
        // value, and only the choice of frame wraps.
        Assert.Equal(0.5f, animator.currentStateTime, 4);
        Assert.Equal("wave0", obj.GetComponent<SpriteRenderer>()!.sprite!.name); // 4 frames: 0.5 s wraps to frame 0
    }
}
