using System.Collections;
using Tunelark.Platform;
using Tunelark.Platform.UI;
using Tunelark.Platform.Video;

namespace Tunelark.Menus;

/// <summary>
/// The controller of the scene "Video": plays <see cref="videoToPlay"/> (or <see cref="defaultVideo"/>), lets the
/// player skip it after its first seconds, then loads <see cref="nextScene"/>. It waits in real time, so slowing
/// or pausing game time does not change it.
/// </summary>
public sealed class VideoPlayerScene : Component
{
    public static VideoClip? videoToPlay;
    public static string nextScene = "Title";

    [ResetAtBoot]
    internal static void ResetStatics()
    {
        videoToPlay = null;
        nextScene = "Title";
    }

    public VideoPlayer? videoPlayer;
    public Text? skipText;
    public VideoClip? defaultVideo;

    /// <summary>Seconds after preparation before the video starts.</summary>
    public float startDelaySeconds = 4f;
    /// <summary>Seconds of playing before it can be skipped.</summary>
    public float unskippableSeconds = 5f;

    private bool _leaving;

    protected override void Awake()
    {
        if (videoPlayer == null) return;
        videoPlayer.prepareCompleted.AddListener(PrepareCompleted);
        videoPlayer.errorReceived.AddListener(PrepareFailed);
        videoPlayer.clip = videoToPlay ?? defaultVideo;
        videoPlayer.Prepare();
    }

    public void PrepareCompleted(VideoPlayer player)
    {
        StartRoutine(EndVideo());
        LoadingTransition.instance?.Hide();
    }

    // A cutscene that cannot be read must not leave the player on the loading screen.
    private void PrepareFailed(VideoPlayer player)
    {
        Log.Error($"The cutscene could not be played: {player.error}");
        LoadingTransition.instance?.Hide();
        Leave();
    }

    public IEnumerator EndVideo()
    {
        yield return new WaitForSecondsRealtime(startDelaySeconds);
        videoPlayer!.Play();
        yield return new WaitForSecondsRealtime(unskippableSeconds);
        if (skipText != null) skipText.gameObject.SetActive(true);
        // Checked once per frame: the video ended, or a key or button went down while it played.
        while (videoPlayer.isPlaying && !Input.anyKeyDown) yield return null;
        if (videoPlayer.isPlaying) videoPlayer.Pause();
        if (skipText != null) skipText.gameObject.SetActive(false);
        Leave();
    }

    private void Leave()
    {
        if (_leaving) return;
        _leaving = true;
        string target = nextScene;
        var overlay = LoadingTransition.instance;
        if (overlay != null && !overlay.isDestroyed && !overlay.toggled) overlay.Show(() => SceneManager.LoadScene(target));
        else SceneManager.LoadScene(target);
    }
}
