/*
 * Holding waits on Inner, which never finishes by itself, so neither finally block can run until
 * something ends the routine from outside; the theory ends it in four ways and expects both
 * cleanups in the log, the inner one first.
 */
using System.Collections;
using Tunelark.Platform;
using Tunelark.Tests.Harness;

namespace Tunelark.Tests.Platform;

/// <summary>Routines that end early still run their cleanup (finally blocks), also in nested routines.</summary>
public sealed class RoutineCleanupTests
{
    private sealed class Owner : Component { }

    private static IEnumerator Holding(List<string> log, string name)
    {
        try
        {
            yield return Inner(log, name);
        }
        finally { log.Add(name + " outer"); }
    }

    private static IEnumerator Inner(List<string> log, string name)
    {
        try
        {
            while (true) yield return null;
        }
        finally { log.Add(name + " inner"); }
    }

    [Theory]
    [InlineData("stopped")]
    [InlineData("owner destroyed")]
    [InlineData("owner deactivated")]
    [InlineData("engine shut down")]
    public void Cleanup_runs_however_the_routine_ends(string how)
    {
        var log = new List<string>();
        // Not a using declaration, because one case disposes the harness in mid-test and the
        // finally block must then leave it alone.
        var h = new GameHarness(registerGameScenes: false);
        try
        {
            var owner = new GameObject("Owner").AddComponent<Owner>();
            h.Step();
            var r = owner.StartRoutine(Holding(log, "a"));
            // Three frames carry the routine into Inner's endless loop; a finally block runs only
            // if its try block was entered.
            h.Step(3);
            Assert.Empty(log);
            switch (how)
            {
                case "stopped": r.Stop(); break;
                case "owner destroyed": Component.Destroy(owner.gameObject); break;
                case "owner deactivated": owner.gameObject.SetActive(false); break;
                case "engine shut down": h.Dispose(); break;
            }
            // Gives the engine frames in which to carry out the request; after a shutdown there is
            // nothing left to step.
            if (how != "engine shut down") h.Step(2);
            Assert.Equal(new[] { "a inner", "a outer" }, log);
            Assert.False(r.isRunning);
        }
        finally { if (how != "engine shut down") h.Dispose(); }
    }
}
