/*
 * Checks that routines, stopwatches and tweens follow the engine clock, scaled or real as asked
 * for. The tests build a GameHarness with a fixed frame time and move time on with Step, so a wait
 * in seconds becomes a known number of frames. The private iterators are the routines under test;
 * they report through a log or a callback that the tests read between steps. Time.timeScale is
 * shared static state, so a change to it holds for the steps that follow.
 */
using System.Collections;
using System.Numerics;
using Tunelark.Platform;
using Tunelark.Tests.Harness;

namespace Tunelark.Tests.Platform;

public class TimeRoutineTweenTests
{
    private sealed class Host : Component { }

    /// <summary>
    /// The log entries mark the end of each kind of wait: a frame, scaled seconds, then a nested
    /// routine. Yielding the IEnumerator from Nested holds this routine back until the inner one
    /// has finished.
    /// </summary>
    private static IEnumerator Waits(List<string> log)
    {
        log.Add("start");
        yield return null;
        log.Add("next frame");
        yield return new WaitForSeconds(0.5f);
        log.Add("after 0.5 s");
        yield return Nested(log);
        log.Add("after nested");
    }

    private static IEnumerator Nested(List<string> log)
    {
        yield return new WaitForSecondsRealtime(0.25f);
        log.Add("nested");
    }

    [Fact]
    public void Routines_wait_frames_scaled_and_real_seconds_and_nest()
    {
        using var h = new GameHarness(frameTime: 0.1f, registerGameScenes: false);
        var host = new GameObject("h").AddComponent<Host>();
        var log = new List<string>();
        var r = host.StartRoutine(Waits(log));
        // StartRoutine itself runs the routine up to its first yield, before a frame has passed.
        Assert.Equal(new[] { "start" }, log);
        h.Step();
        Assert.Equal(new[] { "start", "next frame" }, log);
        // Four frames of 0.1 s reach 0.4 s, short of the 0.5 s wait; the fifth completes it.
        h.Step(4);
        Assert.DoesNotContain("after 0.5 s", log);
        h.Step();
        Assert.Contains("after 0.5 s", log);
        Time.timeScale = 0;
        // Scaled time stands still, yet the nested 0.25 s wait ends, because three frames make 0.3
        // s of real time.
        h.Step(3);
        Assert.Contains("nested", log);
        Assert.Contains("after nested", log);
        Assert.False(r.isRunning);
    }

    [Fact]
    public void Scaled_waits_stop_while_time_is_paused_and_routines_end_with_their_owner()
    {
        using var h = new GameHarness(frameTime: 0.1f, registerGameScenes: false);
        var host = new GameObject("h").AddComponent<Host>();
        bool done = false;
        host.StartRoutine(Wait(1f, () => done = true));
        Time.timeScale = 0;
        h.Step(20);
        Assert.False(done);
        Time.timeScale = 1;
        // The 20 paused frames counted for nothing, so the whole second is still to run: ten
        // frames, and one to spare.
        h.Step(11);
        Assert.True(done);

        bool never = false;
        var r = host.StartRoutine(Wait(0.2f, () => never = true));
        Component.Destroy(host.gameObject);
        // Five frames are 0.5 s, well past the 0.2 s wait, so a routine that outlived its owner
        // would have called back.
        h.Step(5);
        Assert.False(never);
        Assert.False(r.isRunning);
    }

    private static IEnumerator Wait(float s, Action then)
    {
        yield return new WaitForSeconds(s);
        then();
    }

    [Fact]
    public void Stopwatches_read_the_engine_clock()
    {
        using var h = new GameHarness(frameTime: 0.25f, registerGameScenes: false);
        var sw = EngineStopwatch.StartNew();
        h.Step(4);
        Assert.Equal(1000.0, sw.ElapsedMilliseconds, 6);
        sw.Stop();
        h.Step(4);
        Assert.Equal(1000.0, sw.ElapsedMilliseconds, 6);
        Time.timeScale = 0;
        sw.Start();
        // The watch resumes from its stopped total and ignores the time scale: 1000 ms plus two
        // paused frames of 250 ms.
        h.Step(2);
        Assert.Equal(1500.0, sw.ElapsedMilliseconds, 6);
    }

    [Fact]
    public void Tweens_complete_cancel_delay_and_loop()
    {
        using var h = new GameHarness(frameTime: 0.1f, registerGameScenes: false);
        var obj = new GameObject("o");
        bool completed = false;
        Tweens.Move(obj.transform, new Vector3(10, 0, 0), 1f).OnComplete(() => completed = true);
        h.Step(5);
        Assert.Equal(5f, obj.transform.position.X, 3);
        h.Step(5);
        Assert.Equal(10f, obj.transform.position.X, 3);
        Assert.True(completed);

        float v = 0;
        bool cancelledCompleted = false;
        var t = Tweens.Value(0, 1, 1f, x => v = x).OnComplete(() => cancelledCompleted = true);
        h.Step(3);
        t.Cancel();
        float at = v;
        h.Step(10);
        Assert.Equal(at, v);
        Assert.False(cancelledCompleted);

        float d = -1;
        Tweens.Value(0, 1, 0.5f, x => d = x).SetDelay(0.5f);
        // At 0.4 s the 0.5 s delay is still running and the setter has not been called, so d keeps
        // its -1. Six more frames make 1 s, the delay plus the tween.
        h.Step(4);
        Assert.Equal(-1, d);
        h.Step(6);
        Assert.Equal(1, d, 3);

        float p = 0;
        Tweens.Value(0, 1, 0.5f, x => p = x).SetLoops(LoopType.PingPong);
        // One pass takes five frames, so the value is at 1 after the first five and back at 0
        // after the next five.
        h.Step(5);
        Assert.Equal(1, p, 3);
        h.Step(5);
        Assert.Equal(0, p, 3);

        float u = 0;
        // Paused only now, because the scaled tweens above need running time.
        Time.timeScale = 0;
        Tweens.Value(0, 1, 0.5f, x => u = x).SetUnscaled();
        h.Step(5);
        Assert.Equal(1, u, 3);
    }

    [Fact]
    public void Tweens_on_a_destroyed_object_end_silently()
    {
        using var h = new GameHarness(frameTime: 0.1f, registerGameScenes: false);
        var obj = new GameObject("o");
        int steps = 0;
        // The last argument ties the tween to obj, so destroying obj ends it.
        Tweens.Value(0, 1, 1f, _ => steps++, obj);
        h.Step(2);
        Component.Destroy(obj);
        h.Step(5);
        // The destroy takes effect at the end of the next frame, which still steps the tween once.
        Assert.Equal(3, steps);
        Assert.Equal(0, Tweens.activeCount);
    }
}
