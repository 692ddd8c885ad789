/*
 * Checks the cutscene scene from its wait before playback to its move to the next scene. Clip
 * builds a small AVI in memory, and Open hands it over through a static field, loads the scene and
 * returns once the player is prepared. From then on the tests count harness time: playback starts
 * after about 4 s, and skipping becomes possible about 5 s later.
 */
using Tunelark.Menus;
using Tunelark.Platform;
using Tunelark.Platform.Video;
using Tunelark.Tests.Harness;

namespace Tunelark.Tests.Menus;

public class VideoSceneTests
{
    /// <summary>
    /// Writes 12 JPEG frames for each second of video. The writer is disposed before the bytes are
    /// taken, so whatever it writes on closing is included.
    /// </summary>
    private static VideoClip Clip(int seconds)
    {
        using var ms = new MemoryStream();
        using (var w = new AviWriter(ms, 32, 18, 12, 0, 0))
        {
            var rgb = new byte[32 * 18 * 3];
            var jpeg = new StbImageWriteSharp.ImageWriter();
            for (int f = 0; f < seconds * 12; f++)
            {
                // Each frame is one flat grey. The cast wraps past 255, so frame 85 has value 255
                // and frame 86 has value 2.
                Array.Fill(rgb, (byte)(f * 3));
                using var frame = new MemoryStream();
                jpeg.WriteJpg(rgb, 32, 18, StbImageWriteSharp.ColorComponents.RedGreenBlue, frame, 70);
                w.WriteVideoFrame(frame.ToArray());
            }
        }
        return VideoClip.FromBytes(ms.ToArray(), "test");
    }

    /// <summary>
    /// The clip must be set before the scene loads, because the scene picks it up from the static
    /// field; null asks for the default video. Returning at the prepared state gives the tests a
    /// common zero point for their timings.
    /// </summary>
    private static VideoPlayerScene Open(GameHarness h, VideoClip? clip)
    {
        VideoPlayerScene.videoToPlay = clip;
        h.LoadScene("Video");
        var vps = h.Find<VideoPlayerScene>()!;
        Assert.True(h.StepUntilLoaded(() => vps.videoPlayer!.isPrepared), "the video was not prepared");
        return vps;
    }

    [Fact]
    public void Keys_before_the_skip_hint_do_nothing_and_a_key_after_it_leaves_for_the_next_scene()
    {
        using var h = new GameHarness(frameTime: 0.02f);
        var vps = Open(h, Clip(30));
        // The eight rounds end a little after 8 s, still short of the hint at 4 + 5 = 9 s, so each
        // Space has to be ignored. The 1.2 s that follow cross that mark.
        for (int i = 0; i < 8; i++)
        {
            h.StepSeconds(1);
            h.Tap(KeyCode.Space);
        }
        Assert.Equal("Video", SceneManager.GetActiveScene()!.name);
        Assert.False(vps.skipText!.gameObject.activeSelf);
        h.StepSeconds(1.2);
        Assert.True(vps.skipText.gameObject.activeSelf);
        // Clear of the dialogue box the cutscenes draw along the bottom of the picture.
        Assert.True(vps.skipText.rectTransform.canvasRect.yMin > CanvasReference.size.Y * 0.75f, "the skip hint covers the cutscene's dialogue");
        Assert.True(vps.videoPlayer!.isPlaying);
        h.Tap(KeyCode.Space);
        Assert.False(vps.videoPlayer.isPlaying);
        Assert.False(vps.skipText.gameObject.activeSelf);
        Assert.True(h.StepUntil(() => SceneManager.GetActiveScene()?.name == "Title", 10));
    }

    [Fact]
    public void The_wait_before_the_first_frame_keeps_the_loading_overlay_with_a_skip_hint_and_the_sound_follows_the_volume()
    {
        using var h = new GameHarness(frameTime: 0.02f);
        // Only instVol is 20, so the final check for 0.2 fails if the player takes its volume from
        // another entry.
        Prefs.SetString("Volume", "{\"instVol\":20,\"voicesVol\":75,\"menuVol\":75,\"missVol\":30,\"miscVol\":75}");
        LoadingTransition.Build();
        var vps = Open(h, Clip(30));
        var overlay = LoadingTransition.instance!;
        // Samples at about 1, 2 and 3 s all lie inside the 4 s wait; the further 1.1 s step passes
        // its end.
        for (int i = 0; i < 3; i++)
        {
            h.StepSeconds(1);
            Assert.False(vps.videoPlayer!.isPlaying);
            Assert.True(overlay.toggled, "the wait before the cutscene shows a black screen");
            Assert.True(vps.waitHint!.gameObject.activeInHierarchy);
            Assert.Equal("The cutscene can be skipped 5 s after it starts", vps.waitHint.text);
        }
        h.StepSeconds(1.1);
        Assert.True(vps.videoPlayer!.isPlaying);
        Assert.False(overlay.toggled);
        Assert.False(vps.waitHint!.gameObject.activeSelf);
        Assert.Equal(0.2f, vps.videoPlayer.audioVolume);
    }

    [Fact]
    public void A_short_video_ends_during_the_unskippable_time_and_the_scene_is_left_right_after()
    {
        using var h = new GameHarness(frameTime: 0.02f);
        VideoPlayerScene.nextScene = "Title";
        var vps = Open(h, Clip(2));
        // The 2 s clip starts at 4 s and is over at 6 s, but the scene stays until the unskippable
        // time ends at 9 s.
        h.StepSeconds(4 + 5 + 0.1);
        Assert.False(vps.videoPlayer!.isPlaying);
        Assert.True(h.StepUntil(() => SceneManager.GetActiveScene()?.name == "Title", 5));
    }

    [Fact]
    public void Without_a_video_the_default_one_plays_and_without_a_next_scene_it_goes_to_title()
    {
        using var h = new GameHarness(frameTime: 0.05f);
        var vps = Open(h, null);
        Assert.Same(vps.defaultVideo, vps.videoPlayer!.clip);
        Assert.Equal("Title", VideoPlayerScene.nextScene);
        h.StepSeconds(4.1);
        Assert.True(vps.videoPlayer.isPlaying);
    }

    [Fact]
    public void Waits_run_in_real_time_even_when_game_time_is_stopped()
    {
        using var h = new GameHarness(frameTime: 0.02f);
        var vps = Open(h, Clip(30));
        // Game time is stopped only after the video is prepared, so just the 4 s wait is under
        // test. The scale is static and is set back to 1 at the end for whatever runs next.
        Time.timeScale = 0;
        h.StepSeconds(4.1);
        Assert.True(vps.videoPlayer!.isPlaying);
        Time.timeScale = 1;
    }
}
