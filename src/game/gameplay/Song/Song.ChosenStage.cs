using Tunelark.Menus;
using Tunelark.Platform;
using Tunelark.Story.Stages;

namespace Tunelark.Gameplay;

/// <summary>The stage chosen by the player (command line or menu), over the song's own.</summary>
public partial class Song
{
    /// <summary>A stage made in the stage editor, by folder name, or null for the song's own stage.</summary>
    public static string? chosenStage;

    [ResetAtBoot]
    internal static void ResetChosenStage() => chosenStage = null;

    /// <summary>The stage scene to load: the chosen made stage when it is there, else the song's own.</summary>
    private static string? StageSceneFor(string? songStage)
    {
        if (chosenStage == null) return songStage;
        if (MadeStage.Exists(chosenStage))
        {
            MadeStage.building = chosenStage;
            return MadeStage.SceneName;
        }
        Log.Warning($"The chosen stage '{chosenStage}' is not in '{MadeStage.Folder}'; the song's own stage is used.");
        Notice.Show($"The stage '{chosenStage}' could not be found; the song's own stage is used.");
        return songStage;
    }
}
