using Tunelark.Gameplay;
using Tunelark.Story.Stages;

namespace Tunelark;

/// <summary>Hooks each feature into the scenes and the command line; one place to see what the game is made of.</summary>
public static class GameSetup
{
    public static void RegisterFeatures()
    {
        PlaySceneBuilder.Register();
        Editors.SceneEditorBuilder.Register();
        Editors.CharacterEditorBuilder.Register();
        Editors.ChartEditorBuilder.Register();
        Settings.CalibrationSceneBuilder.Register();
        Content.BundleMigrationSceneBuilder.Register();
        StageSceneBuilder.RegisterAll();
        MadeStage.Register();
        PlayCommandLine.Install();
        Story.SRTParser.errorLog = Platform.Log.Error;
    }

    /// <summary>
    /// Finishes or rolls back what a run that was killed left half done (a bundle or mod install, a stage save, the
    /// library conversion) and removes its staging folders. Runs once at start-up, before any screen opens.
    /// </summary>
    public static void RecoverInterruptedWork()
    {
        string data = Platform.Application.persistentDataPath;
        Content.BundleInstall.RecoverLeftovers();
        Editors.StageStore.RecoverLeftovers(data);
        Online.ModIoSync.RecoverLeftovers(data);
        Content.BundleMigration.FinishInterrupted();
    }
}
