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

    /// <summary>Moves the clock, the music and the voices to the lead-in point of a play that starts part-way.</summary>
    private void StartAtPlayFrom()
    {
        double leadIn = playFromMs > 0 ? Math.Max(0, playFromMs - PlayFromLeadInMs) : 0;
        if (leadIn <= 0) return;
        for (int i = 0; i < musicSources.Length; i++) musicSources[i].timeAsDouble = leadIn / 1000;
        if (vocalSource != null) vocalSource.timeAsDouble = leadIn / 1000;
        stopwatch.SetElapsedSeconds(leadIn / 1000);
        // The beats before the lead-in have passed: they are not played all at once.
        currentBeat = BeatsAt(leadIn, beatsPerSecond);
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
