/*
 * Tests VideoPlayer with a one-second clip whose ten frames can be told apart by colour.
 * TenColourClip writes the clip, MakePlayer connects it to a player and an image, and the test
 * drives Engine.Step by hand. Decoding runs on another thread, so StepUntil steps and sleeps until
 * the player is ready; after that, fixed steps give a predictable time and frame. xUnit creates
 * one instance of the class per test, so each test has its own harness.
 */
using Tunelark.Platform;
using Tunelark.Platform.Audio;
using Tunelark.Platform.UI;
using Tunelark.Platform.Video;
using Tunelark.Tests.Harness;
using static Tunelark.Tests.Platform.Video.AviTestData;

namespace Tunelark.Tests.Platform.Video;

public sealed class VideoPlayerTests : IDisposable
{
    /// <summary>
    /// A step is 0.05 s, half a frame at 10 fps, so two steps move the picture on by one.
    /// </summary>
    private const float Dt = 1 / 20f;
    /// <summary>
    /// The index is the frame number. Any two colours differ by more than 24 in some channel, so
    /// with the tolerance of 12 no pixel can pass for two frames.
    /// </summary>
    private static readonly (byte r, byte g, byte b)[] Colours =
    {
        (220, 30, 30), (30, 200, 40), (40, 50, 210), (250, 250, 250), (20, 20, 20),
        (220, 220, 40), (40, 210, 210), (210, 40, 210), (128, 128, 128), (250, 140, 20),
    };

    private readonly GameHarness _harness = new(1 / 120f, registerGameScenes: false);

    public void Dispose()
    {
        _harness.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>Ten frames at 10 fps (one second), each a different solid colour, with a one-second mono track.</summary>
    private static byte[] TenColourClip(int sampleRate = 8000)
    {
        var ms = new MemoryStream();
        using (var w = new AviWriter(ms, 16, 16, 10, sampleRate, 1))
            for (int f = 0; f < Colours.Length; f++)
            {
                var (r, g, b) = Colours[f];
                w.WriteVideoFrame(SolidJpeg(16, 16, r, g, b));
                // A tenth of a second of sound per frame, 800 samples at 8000 Hz.
                if (sampleRate > 0) w.WriteAudio(Tone(sampleRate / 10, 1, f));
            }
        return ms.ToArray();
    }

    private static void AssertShows(Texture2D texture, int frame)
    {
        var (r, g, b) = Colours[frame];
        var p = texture.pixels;
        int i = (8 * 16 + 8) * 4;
        Assert.True(Math.Abs(p[i] - r) <= 12 && Math.Abs(p[i + 1] - g) <= 12 && Math.Abs(p[i + 2] - b) <= 12,
            $"expected frame {frame} ({r},{g},{b}) but the texture shows ({p[i]},{p[i + 1]},{p[i + 2]})");
    }

    /// <summary>Steps frames until the decoder thread has delivered (bounded, so a broken decoder fails instead of hanging).</summary>
    private static void StepUntil(Func<bool> condition)
    {
        // Each pass also steps the engine by Dt, so a video that has started may already be some
        // way in when this returns. The 1 ms sleep gives the decoder thread time to work.
        for (int i = 0; i < 5000 && !condition(); i++)
        {
            Engine.Step(Dt);
            if (!condition()) Thread.Sleep(1);
        }
        Assert.True(condition(), "the condition was not reached");
    }

    private static (VideoPlayer player, RawImage image) MakePlayer(VideoClip clip)
    {
        var image = GameObject.CreateUI("Screen").AddComponent<RawImage>();
        var player = new GameObject("Video").AddComponent<VideoPlayer>();
        player.clip = clip;
        player.targetImage = image;
        return (player, image);
    }

    [Fact]
    public void Prepared_video_plays_on_unscaled_time_shows_its_frames_and_ends()
    {
        using var clip = VideoClip.FromBytes(TenColourClip(), "colours");
        var (player, image) = MakePlayer(clip);
        player.waitForFrames = true;
        int prepared = 0, ended = 0;
        int preparedThread = -1;
        player.prepareCompleted.AddListener(p => { prepared++; preparedThread = Environment.CurrentManagedThreadId; });
        player.loopPointReached.AddListener(_ => ended++);
        // With game time stopped, only a player that runs on unscaled time can advance.
        Time.timeScale = 0;

        player.Prepare();
        StepUntil(() => player.isPrepared);
        Assert.Equal(1, prepared);
        // The listener must run on the thread that steps the engine, not on the decoder's.
        Assert.Equal(Environment.CurrentManagedThreadId, preparedThread);
        Assert.Same(player.texture, image.texture);
        Assert.Equal((16, 16), (player.texture!.width, player.texture.height));
        AssertShows(player.texture, 0);
        Assert.False(player.isPlaying);
        Assert.Equal(1.0, player.length, 6);

        player.Play();
        int version = player.texture.version;
        // Seven steps make 0.35 s, which lies in frame 3 (0.3 to 0.4 s).
        for (int i = 0; i < 7; i++) Engine.Step(Dt);
        Assert.True(player.isPlaying);
        Assert.Equal(0, Time.time);                 // the game is paused…
        Assert.Equal(7 * Dt, player.time, 4);       // …the video is not
        Assert.Equal(3, player.frame);
        AssertShows(player.texture, 3);
        Assert.True(player.texture.version > version); // marked for upload again

        // The sound track plays through an audio source on the player's object, in step with the picture.
        var source = player.GetComponent<AudioSource>();
        Assert.NotNull(source);
        Assert.True(source!.isPlaying);

        player.Pause();
        Engine.Step(Dt);
        Assert.Equal(7 * Dt, player.time, 4);
        Assert.True(player.isPaused);
        Assert.False(source.isPlaying);

        player.Play();
        // 0.65 s remain, about 13 steps; the limit of 30 stops the loop if the player does not
        // end. Afterwards time stays at the full length and the last frame stays shown.
        for (int i = 0; i < 30 && player.isPlaying; i++) Engine.Step(Dt);
        Assert.False(player.isPlaying);
        Assert.False(player.isPaused);
        Assert.Equal(1, ended);
        Assert.Equal(1.0, player.time, 6);
        AssertShows(player.texture, 9);
        Assert.False(source.isPlaying);
        Assert.Equal(1, prepared);
        Assert.Equal(0, player.decodeErrors);
    }

    [Fact]
    public void Looping_video_starts_over_and_raises_the_loop_point_each_pass()
    {
        using var clip = VideoClip.FromBytes(TenColourClip(sampleRate: 0), "loop");
        var (player, _) = MakePlayer(clip);
        player.isLooping = true;
        player.waitForFrames = true;
        int loops = 0;
        player.loopPointReached.AddListener(_ => loops++);
        player.Play(); // before preparing: plays as soon as it is prepared
        StepUntil(() => player.isPlaying);
        // Read here because StepUntil may already have moved the clock. The 26 steps add 1.3 s,
        // which passes the end once if start is below 0.7; a start of 0.05 leads to 0.35.
        double start = player.time;

        for (int i = 0; i < 26; i++) Engine.Step(Dt);
        Assert.True(player.isPlaying);
        Assert.Equal(1, loops);
        Assert.Equal((start + 26 * Dt) % 1.0, player.time, 4);
        AssertShows(player.texture!, player.frame);

        // Seeking must show the new frame with no step in between; 0.55 s lies in frame 5.
        player.time = 0.55;
        Assert.Equal(5, player.frame);
        AssertShows(player.texture!, 5);
    }

    [Fact]
    public void Stop_rewinds_and_play_starts_from_the_beginning()
    {
        using var clip = VideoClip.FromBytes(TenColourClip(sampleRate: 0), "stop");
        var (player, _) = MakePlayer(clip);
        player.waitForFrames = true;
        player.Play();
        StepUntil(() => player.isPlaying);
        for (int i = 0; i < 10; i++) Engine.Step(Dt);
        player.Stop();
        Assert.False(player.isPlaying);
        Assert.Equal(0, player.time);
        Assert.True(player.isPrepared);
        // Still prepared after Stop, the player can start at once; two steps reach 0.1 s, where
        // frame 1 begins.
        player.Play();
        Engine.Step(Dt);
        Engine.Step(Dt);
        Assert.Equal(2 * Dt, player.time, 4);
        AssertShows(player.texture!, 1);
    }

    [Fact]
    public void A_broken_clip_reports_an_error_instead_of_playing()
    {
        var bytes = TenColourClip();
        // Half the bytes cut the file short, so loading has failed before the player gets the
        // clip. The five steps below show that the error is raised once and not on each step.
        using var clip = VideoClip.FromBytes(bytes[..(bytes.Length / 2)], "broken");
        Assert.Equal(VideoClipLoadState.Failed, clip.loadState);
        var (player, image) = MakePlayer(clip);
        int errors = 0, prepared = 0;
        player.errorReceived.AddListener(_ => errors++);
        player.prepareCompleted.AddListener(_ => prepared++);

        player.Play();
        for (int i = 0; i < 5; i++) Engine.Step(Dt);
        Assert.Equal(1, errors);
        Assert.Equal(0, prepared);
        Assert.False(player.isPrepared);
        Assert.False(player.isPlaying);
        Assert.Equal(clip.error, player.error);
        Assert.Null(image.texture);
        Assert.True(Log.Contains("truncated"));
    }

    [Fact]
    public void Destroying_a_playing_player_stops_its_decoder_and_sound()
    {
        using var clip = VideoClip.FromBytes(TenColourClip(), "destroy");
        var (player, _) = MakePlayer(clip);
        player.Play();
        StepUntil(() => player.isPlaying);
        var source = player.GetComponent<AudioSource>()!;
        // The audio source sits on the same object and goes with it; the checks come after a step,
        // once the destruction has taken effect.
        Component.Destroy(player.gameObject);
        Engine.Step(Dt);
        Assert.True(player.isDestroyed);
        Assert.True(source.isDestroyed);
        Assert.False(player.isPlaying);
    }
}
