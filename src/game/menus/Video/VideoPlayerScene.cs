using System.Collections;
using Tunelark.Platform;
using Tunelark.Platform.UI;
using Tunelark.Platform.Video;

namespace Tunelark.Menus;

/// <summary>
/// The controller of the scene "Video": plays <see cref="videoToPlay"/> (or <see cref="defaultVideo"/>), lets the
/// player skip it after its first seconds, then loads <see cref="nextScene"/>. It waits in real time, so slowing
/// or pausing game time does not change it. Until the first frame shows, the loading overlay stays up with a hint
/// saying when the cutscene can be skipped; its sound plays at the instrumental volume.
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
    /// <summary>Shown with the loading overlay until the cutscene starts: when it can be skipped.</summary>
    public Text? waitHint;
    public VideoClip? defaultVideo;

    /// <summary>Seconds after preparation before the video starts.</summary>
    public float startDelaySeconds = 4f;
    /// <summary>Seconds of playing before it can be skipped.</summary>
    public float unskippableSeconds = 5f;

    private bool _leaving;

    protected override void Awake()
    {
        if (videoPlayer == null) return;
        // The cutscene's sound follows the stored volumes, also when no menu has loaded them yet.
        Settings.SettingsBootstrap.EnsureCreated();
        videoPlayer.prepareCompleted.AddListener(PrepareCompleted);
        videoPlayer.errorReceived.AddListener(PrepareFailed);
        videoPlayer.clip = videoToPlay ?? defaultVideo;
        videoPlayer.Prepare();
        // The wait before the first frame is covered, as every other load is.
        if (LoadingTransition.instance is { isDestroyed: false, toggled: false } overlay) overlay.Show(static () => { });
        if (waitHint != null)
        {
            waitHint.text = SkipHint(unskippableSeconds);
            waitHint.gameObject.SetActive(true);
        }
    }

    /// <summary>The line that tells the player when the cutscene can be skipped.</summary>
    public static string SkipHint(float unskippableSeconds) =>
        $"The cutscene can be skipped {Math.Ceiling(unskippableSeconds).ToString(System.Globalization.CultureInfo.InvariantCulture)} s after it starts";

    public void PrepareCompleted(VideoPlayer player) => StartRoutine(EndVideo());

    // A cutscene that cannot be read must not leave the player on the loading screen.
    private void PrepareFailed(VideoPlayer player)
    {
        Log.Error($"The cutscene could not be played: {player.error}");
        waitHint?.gameObject.SetActive(false);
        LoadingTransition.instance?.Hide();
        Leave();
    }

    public IEnumerator EndVideo()
    {
        yield return new WaitForSecondsRealtime(startDelaySeconds);
        waitHint?.gameObject.SetActive(false);
        LoadingTransition.instance?.Hide();
        videoPlayer!.audioVolume = Settings.OptionsV2.instVolume;
        videoPlayer.Play();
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
