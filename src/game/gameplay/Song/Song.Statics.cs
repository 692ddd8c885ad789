using Tunelark.Platform;

namespace Tunelark.Gameplay;

public partial class Song
{
    /// <summary>The selection a new run starts with: nothing chosen, single-song play as the protagonist.</summary>
    [ResetAtBoot]
    internal static void ResetStatics()
    {
        instance = null;
        modeOfPlay = 1;
        weekMode = false;
        currentWeek = null;
        currentWeekIndex = 0;
        currentSong = null;
        currentSongMeta = null;
        difficulty = "normal";
        chosenProtagonist = chosenOpponent = null;
        lastRecording = null;
        lastRecordingFile = null;
        playFromMs = 0;
        returnToScene = null;
    }
}
