using Tunelark.Gameplay;
using Tunelark.Platform;
using Tunelark.Platform.Audio;
using Tunelark.Story.Stages;
using Tunelark.Tests.Gameplay.Characters;

namespace Tunelark.Tests.Story.Stages;

/// <summary>
/// The character fixture plus what the stage scripts reach on the play controller: the stage and interface
/// cameras, a first music source playing a long silent clip, and the pause component.
/// </summary>
internal sealed class StageFixture : IDisposable
{
    public readonly CharacterFixture c;
    public readonly Camera uiCamera;
    public readonly AudioSource music;
    public readonly Pause pause;
    public readonly GameObject pauseScreen;

    public Song song => c.song;

    public StageFixture(float frameTime = 1f / 60f)
    {
        c = new CharacterFixture(frameTime, driveLoop: false);
        c.song.mainCamera = c.camera;
        var ui = new GameObject("UI Camera");
        ui.transform.position = new System.Numerics.Vector3(0, 2, -10);
        uiCamera = ui.AddComponent<Camera>();
        uiCamera.depth = 1;
        c.song.uiCamera = uiCamera;

        music = new GameObject("Music").AddComponent<AudioSource>();
        // 250 s of silence at a low rate: long enough for every cue, small in memory.
        music.clip = AudioClip.Create("silence", new float[250 * 200], 1, 200);
        c.song.musicSources = new[] { music };

        var pauseObj = new GameObject("Pause");
        pauseScreen = new GameObject("Pause Screen", pauseObj.transform);
        pauseScreen.SetActive(false);
        pause = pauseObj.AddComponent<Pause>();
        pause.pauseScreen = pauseScreen;
        StageSceneBuilder.RegisterAll();
        c.h.Step();
    }

    /// <summary>Loads a stage scene on top, as the play controller does at set-up.</summary>
    public Scene LoadStage(string sceneName)
    {
        SceneManager.LoadScene(sceneName, LoadSceneMode.Additive);
        c.h.Step();
        return SceneManager.GetSceneByName(sceneName)!;
    }

    /// <summary>Starts the music at <paramref name="seconds"/>.</summary>
    public void PlayMusicFrom(float seconds)
    {
        music.time = seconds;
        music.Play();
        c.h.Step();
    }

    public static List<T> InScene<T>(Scene scene) where T : class
    {
        var list = new List<T>();
        foreach (var root in scene.GetRootGameObjects()) list.AddRange(root.GetComponentsInChildren<T>(includeInactive: true));
        return list;
    }

    public void Dispose() => c.Dispose();
}
