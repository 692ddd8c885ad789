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
        Settings.CalibrationSceneBuilder.Register();
        Content.BundleMigrationSceneBuilder.Register();
        StageSceneBuilder.RegisterAll();
        MadeStage.Register();
        PlayCommandLine.Install();
        Story.SRTParser.errorLog = Platform.Log.Error;
    }
}
