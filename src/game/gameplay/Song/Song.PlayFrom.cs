using Tunelark.Menus;
using Tunelark.Platform;

namespace Tunelark.Gameplay;

/// <summary>
/// A play that starts part-way into the song (<see cref="playFromMs"/>) and one that goes back to another scene
/// when it ends or is left with Escape (<see cref="returnToScene"/>), as the chart editor's test play asks.
/// </summary>
public partial class Song
{
    /// <summary>Song time to start playing at, ms (0: from the start): the music starts <see cref="PlayFromLeadInMs"/> before it and earlier notes are left out.</summary>
    public static float playFromMs;
    /// <summary>The scene a play goes back to when it ends or Escape is pressed, instead of the results; null for a normal play.</summary>
    public static string? returnToScene;

    [ResetAtBoot]
    internal static void ResetPlayFrom()
    {
        playFromMs = 0;
        returnToScene = null;
    }

    /// <summary>Music heard before the start time of a play that starts part-way, ms.</summary>
    public const float PlayFromLeadInMs = 2000f;

    /// <summary>Song time at which the song clock started, ms: 0, or the lead-in point of a play that starts part-way.</summary>
    private double _clockStartMs;

    /// <summary>Starts the music and the clock at the lead-in point of a play that starts part-way.</summary>
    private void SeekToPlayFrom()
    {
        _clockStartMs = playFromMs > 0 ? Math.Max(0, playFromMs - PlayFromLeadInMs) : 0;
        if (_clockStartMs <= 0) return;
        float seconds = (float)(_clockStartMs / 1000);
        for (int i = 0; i < musicSources.Length; i++) musicSources[i].time = seconds;
        if (vocalSource != null) vocalSource.time = seconds;
        // The beats before the lead-in have passed: they are not played all at once.
        currentBeat = BeatsAt(_clockStartMs, beatsPerSecond);
    }

    /// <summary>Escape leaves a play that has a scene to return to; true when it did.</summary>
    private bool LeaveForReturnScene()
    {
        if (!Input.GetKeyDown(KeyCode.Escape) || _quitting) return false;
        Input.UseKeyDown(KeyCode.Escape);
        _quitting = true;
        stopwatch.Stop();
        for (int i = 0; i < musicSources.Length; i++) musicSources[i].Stop();
        vocalSource?.Stop();
        Player.recorder = null;
        GoToReturnScene();
        return true;
    }

    private void GoToReturnScene()
    {
        string scene = returnToScene!;
        returnToScene = null;
        playFromMs = 0;
        songSetupDone = false;
        songStarted = false;
        ReturnAllNotes();
        Action next = () => { ResetInterfaceCamera(); SceneManager.LoadScene(scene); };
        var overlay = LoadingTransition.instance;
        if (overlay != null && !overlay.isDestroyed && !overlay.toggled) overlay.Show(next);
        else next();
    }
}
