/*
 * Plays songs on two story stages through the real play scene and checks the cameras. Both tests
 * create a GameHarness at 60 frames per second, build a song with MakeSong, point its sceneName at
 * a stage and then call Start, which hands back the running song. After that the test steps frames
 * and reads cameras and stage scripts directly. The stage is chosen through the song data, so
 * sceneName is set before Start.
 */
using Tunelark.Gameplay;
using Tunelark.Platform;
using Tunelark.Story;
using Tunelark.Story.Stages;
using Tunelark.Tests.Harness;
using static Tunelark.Tests.Gameplay.PlayHarness;

namespace Tunelark.Tests.Story.Stages;

/// <summary>Story stages loaded by the real play scene on top of itself.</summary>
public class StagePlayTests
{
    [Fact]
    public void On_the_Kindling_stage_the_camera_stays_put_for_the_whole_song_and_the_beat_zoom_returns_to_its_size()
    {
        using var h = new GameHarness(frameTime: 1f / 60f);
        var data = MakeSong(h, "Held", 120, 2, 12,
            (false, new[] { new N(1000, 0), new N(2000, 1), new N(3000, 2) }),
            (true, new[] { new N(4000, 0), new N(5000, 3), new N(6000, 1) }));
        data.sceneName = StageSceneBuilder.KindlingScene;
        var song = Start(h, data, mode: 4);
        var camera = song.mainCamera!;
        var start = camera.transform.position;

        Assert.Equal(6.4f, song.defaultGameZoom);
        Assert.False(CameraMovement.instance!.enableMovement);
        Assert.Equal(StageSceneBuilder.KindlingPlayerOne, song.boyfriendObject!.transform.parent!.position);
        Assert.Equal(StageSceneBuilder.KindlingPlayerTwo, song.opponentObject!.transform.parent!.position);

        float smallest = float.MaxValue, largest = 0;
        bool sawPlayerOne = false, sawPlayerTwo = false;
        // The last note is at 6000 ms, so running to 7000 ms covers the sections of both singers.
        while (song.SongClockMs < 7000)
        {
            h.Step();
            Assert.Equal(start, camera.transform.position);
            // The first two seconds stay out of the range, so the size at the song's start cannot
            // decide the result.
            if (song.SongClockMs > 2000)
            {
                smallest = Math.Min(smallest, camera.orthographicSize);
                largest = Math.Max(largest, camera.orthographicSize);
            }
            sawPlayerOne |= CameraMovement.instance.focusOnPlayerOne;
            sawPlayerTwo |= !CameraMovement.instance.focusOnPlayerOne;
        }
        Assert.True(sawPlayerOne && sawPlayerTwo, "both singers' sections were played");
        // The bop on every fourth beat dips to 0.1 below the stage's size, and the easing brings it back.
        Assert.InRange(smallest, 6.29f, 6.31f);
        // The size has to come back to within 0.01 of 6.4. The upper bound leaves only 0.0001 for
        // rounding, so easing that overshoots would fail.
        Assert.InRange(largest, 6.39f, 6.4001f);
    }
    [Fact]
    public void On_the_Overthink_stage_the_error_overlay_covers_the_stage_but_the_strum_lines_and_notes_are_drawn_over_it()
    {
        using var h = new GameHarness(frameTime: 1f / 60f);
        var data = MakeSong(h, "Overlay", 135, 2, 126, (true, new[] { new N(124500, 0) }));
        data.sceneName = StageSceneBuilder.OverthinkScene;
        var song = Start(h, data, mode: 1);
        var think = h.Find<ThinkScene>()!;
        var music = song.FirstMusicSource!;
        // Seeking to just past the cue saves playing two minutes of song; the steps that follow
        // let the script react to the new time.
        music.time = ThinkScene.CueSeconds + 0.1f;
        h.Step(2);
        Assert.True(think.errorCamera!.enabled);
        Assert.True(think.errorSprite!.enabled);
        Assert.False(Pause.instance!.canPause);
        // Cameras draw in ascending depth, each over what the earlier ones drew: stage, overlay, then notes.
        Assert.True(song.mainCamera!.depth < think.errorCamera.depth, "the overlay is drawn over the stage");
        Assert.True(think.errorCamera.depth < song.uiCamera!.depth, "the notes and receptors are drawn over the overlay");
        // Clearing nothing keeps what the cameras of lower depth drew. A colour clear here would
        // wipe the stage and the overlay.
        Assert.Equal(CameraClearFlags.Nothing, song.uiCamera.clearFlags);
        Assert.True(song.uiCamera.enabled);
        // A culling mask holds one bit per layer, so 1 << layer picks the bit to test. Zero means
        // the interface camera skips the error sprite; the non-zero test below means it does draw
        // the notes.
        Assert.Equal(0, song.uiCamera.cullingMask & (1 << think.errorSprite.gameObject.layer));
        Assert.NotEqual(0, song.uiCamera.cullingMask & (1 << song.player1NoteSprites[0]!.gameObject.layer));
    }
}
