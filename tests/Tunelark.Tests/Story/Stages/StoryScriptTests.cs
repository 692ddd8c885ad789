/*
 * Runs the three stage scripts inside a StageFixture, whose song, music, pause and camera follower
 * stand around the loaded scene. The tests load a stage, start the music shortly before a cue with
 * PlayMusicFrom, and step time across it, checking the state on both sides. ThinkScene and
 * VideoCallScene react to the time of the playing music, whereas VandrelSong sets up its stage as
 * it loads.
 */
using System.Numerics;
using Tunelark.Platform;
using Tunelark.Platform.Animation;
using Tunelark.Story;
using Tunelark.Story.Stages;
using Tunelark.Tests.Gameplay.Characters;

namespace Tunelark.Tests.Story.Stages;

public class StoryScriptTests
{
    [Fact]
    public void VandrelSong_places_the_singers_and_holds_the_camera_still_at_its_zoom()
    {
        using var f = new StageFixture();
        f.LoadStage("Stage_Kindling");

        Assert.Equal(StageSceneBuilder.KindlingPlayerOne, f.song.boyfriendObject!.transform.parent!.position);
        Assert.Equal(StageSceneBuilder.KindlingPlayerTwo, f.song.opponentObject!.transform.parent!.position);
        Assert.Equal(new Vector3(1.1f, 1.1f, 1), f.song.boyfriendObject.transform.parent.localScale);
        Assert.False(f.c.follower.enableMovement);
        Assert.Equal(6.4f, f.song.defaultGameZoom);
        Assert.Equal(6.4f, f.c.camera.orthographicSize);

        f.song.songStarted = true;
        for (int i = 0; i < 240; i++)
        {
            // The focus flips every 60 frames, so the 240 frames hold four stretches. A follower
            // that still moved would leave its start position in one of them.
            f.c.follower.focusOnPlayerOne = i % 120 < 60;
            f.c.h.Step();
            Assert.Equal(CharacterFixture.CameraStart, f.c.camera.transform.position);
        }
    }

    [Fact]
    public void ThinkScene_draws_the_interface_through_the_second_renderer_and_at_its_cue_shows_the_error_and_forbids_pausing()
    {
        using var f = new StageFixture();
        var scene = f.LoadStage("Stage_Overthink");
        var think = StageFixture.InScene<ThinkScene>(scene).Single();
        Assert.Equal(1, f.uiCamera.rendererIndex);
        Assert.True(f.uiCamera.postProcessing);
        f.song.songStarted = true;

        f.PlayMusicFrom(123.2f);
        // The music is now at about 123.6 s, still short of the cue; the 0.3 s stepped further
        // down carries it across.
        f.c.h.StepSeconds(0.4);
        Assert.False(think.errorCamera!.enabled);
        Assert.False(think.errorSprite!.enabled);
        Assert.True(f.pause.canPause);
        // Before the cue the pause key pauses.
        f.c.h.Tap(KeyCode.Return);
        Assert.True(f.pauseScreen.activeSelf);
        // The pause has to end here, or the music would not run on to the cue.
        f.song.ContinueSong();
        Assert.False(f.pauseScreen.activeSelf);

        f.c.h.StepSeconds(0.3);
        Assert.True(f.music.time >= ThinkScene.CueSeconds);
        Assert.True(think.errorCamera.enabled);
        Assert.True(think.errorSprite.enabled);
        Assert.False(f.pause.canPause);
        f.c.h.Tap(KeyCode.Return);
        Assert.False(f.pauseScreen.activeSelf);

        // The cue holds every frame after it.
        f.pause.canPause = true;
        // canPause was set back to true by hand, and one frame has to be enough for the script to
        // forbid pausing again.
        f.c.h.Step();
        Assert.False(f.pause.canPause);
    }

    [Fact]
    public void VideoCallScene_hangs_up_the_opponent_at_its_cue_and_the_protagonist_once_the_timeline_has_run_83_sixtieths()
    {
        using var f = new StageFixture();
        var scene = f.LoadStage("Stage_LastCall");
        var call = StageFixture.InScene<VideoCallScene>(scene).Single();
        var vandrel = f.song.opponentObject!.transform.parent!.gameObject;
        var lark = f.song.boyfriendObject!.transform.parent!.gameObject;

        // Music past the cue that is not playing moves nothing.
        f.music.time = 240f;
        f.c.h.Step(10);
        Assert.Equal(0, call.level);

        f.PlayMusicFrom(232.3f);
        // From 232.3 s this reaches about 232.6 s, just before the cue, so the level must still be
        // 0.
        f.c.h.StepSeconds(0.3);
        Assert.Equal(0, call.level);
        Assert.True(vandrel.activeSelf);

        // StepUntil returns false when the condition is not met within the given second, so this
        // also bounds how late the cue may fire.
        Assert.True(f.c.h.StepUntil(() => call.level == 1, 1));
        Assert.True(f.music.time >= VideoCallScene.CueSeconds);
        Assert.False(vandrel.activeSelf);
        Assert.True(lark.activeSelf);
        Assert.Equal(PlayState.Playing, call.director!.state);
        Assert.True(StageFixture.InScene<SpriteRenderer>(scene).Single(r => r.gameObject.name == "call-incoming").gameObject.activeSelf);

        // A pause holds the timeline and the script.
        f.c.h.StepSeconds(0.5);
        f.song.PauseSong();
        double held = call.director.time;
        // Three seconds is longer than the 83/60 s, about 1.38 s, after which the protagonist
        // leaves. A timeline that ran on during the pause would have hidden him.
        f.c.h.StepSeconds(3);
        Assert.Equal(held, call.director.time);
        Assert.True(lark.activeSelf);
        f.song.ContinueSong();

        // Together with the 0.5 s before the pause the timeline has run about 1.2 s, still under
        // 1.38 s. The wait below covers the rest.
        f.c.h.StepSeconds(0.7);
        Assert.True(call.director.time < VideoCallScene.ProtagonistLeavesAt);
        Assert.True(lark.activeSelf);
        Assert.True(f.c.h.StepUntil(() => !lark.activeSelf, 1));
        Assert.True(call.director.time >= VideoCallScene.ProtagonistLeavesAt);
        // The level counts the steps of the call: 0 before the cue, 1 once the opponent is gone, 2
        // once the protagonist is gone too.
        Assert.Equal(2, call.level);

        // After the timeline, the call-ended picture stays on screen.
        f.c.h.StepSeconds(3);
        Assert.True(StageFixture.InScene<SpriteRenderer>(scene).Single(r => r.gameObject.name == "call-ended").gameObject.activeSelf);
        Assert.False(vandrel.activeSelf);
    }
}
