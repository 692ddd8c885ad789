using System.Numerics;
using Tunelark.Gameplay;
using Tunelark.Platform;
using Tunelark.Settings;
using Tunelark.Tests.Harness;

namespace Tunelark.Tests.Gameplay.Characters;

/// <summary>Runs the character steps of the play controller's per-frame loop (random dances before set-up, idle handling).</summary>
internal sealed class CharacterLoopDriver : Component
{
    public Song? song;

    protected internal override void Update()
    {
        if (song == null) return;
        if (!song.songSetupDone) song.UpdateRandomDances();
        if (!OptionsV2.DesperateMode) song.UpdateIdleHandling();
    }
}

/// <summary>
/// A headless engine with the play scene's figures built from the real characters, a stage camera with its
/// follower, and a play controller that does not run its own set-up (tests drive the character steps).
/// </summary>
internal sealed class CharacterFixture : IDisposable
{
    public readonly GameHarness h;
    public readonly Song song;
    public readonly Camera camera;
    public readonly CameraMovement follower;
    public readonly PlaySceneCharacters.Figures figures;
    public readonly CharacterLoopDriver driver;

    public static readonly Vector3 CameraStart = new(0, 0, -10);

    public CharacterFixture(float frameTime = 1f / 120f, bool driveLoop = true, bool liteMode = false, bool middlescroll = false, bool desperateMode = false)
    {
        h = new GameHarness(frameTime, registerGameScenes: false);
        ResetOptions();
        OptionsV2.LiteMode = liteMode;
        OptionsV2.Middlescroll = middlescroll;
        OptionsV2.DesperateMode = desperateMode;
        CharacterLibrary.ClearCache();
        GameRandom.Seed(7);

        var camObj = new GameObject("Main Camera") { tag = "MainCamera" };
        camObj.transform.position = CameraStart;
        camera = camObj.AddComponent<Camera>();
        camera.orthographicSize = 5.5f;
        follower = camObj.AddComponent<CameraMovement>();
        follower.speed = 0.1f;

        var songObj = new GameObject("Song");
        song = songObj.AddComponent<Song>();
        song.enabled = false; // its own set-up needs a whole play scene; the tests drive it
        Song.instance = song;

        figures = PlaySceneCharacters.Build(song, new GameObject("Stage").transform, follower);
        song.BuildCharacterTables();
        driver = new GameObject("Loop").AddComponent<CharacterLoopDriver>();
        if (driveLoop) driver.song = song;
        h.Step();
    }

    public string? OpponentClip => song.opponentAnimator!.CurrentAnimation?.animationName;
    public string? ProtagonistClip => song.boyfriendAnimator!.CurrentAnimation?.animationName;
    public string? DancerClip => song.girlfriendAnimator!.CurrentAnimation?.animationName;

    /// <summary>Counts a beat on the controller and gives the idle cue, as the main loop does.</summary>
    public void Beat()
    {
        song.currentBeat++;
        song.IdleCue();
    }

    public static void ResetOptions()
    {
        OptionsV2.DesperateMode = false;
        OptionsV2.LiteMode = false;
        OptionsV2.Middlescroll = false;
    }

    public void Dispose()
    {
        ResetOptions();
        Song.instance = null;
        CharacterLibrary.ClearCache();
        h.Dispose();
    }
}
