using System.Collections;
using System.Numerics;
using Tunelark.Menus;
using Tunelark.Platform;
using Tunelark.Platform.Animation;
using Tunelark.Platform.Audio;
using Tunelark.Platform.UI;

namespace Tunelark.Gameplay;

/// <summary>Pause operations of the play controller and the death and respawn sequence.</summary>
public partial class Song
{
    public bool isDead;
    public bool respawning;
    public bool restart;
    public GameObject? buttonRestartGame;
    public Camera? deadCamera;
    public GameObject? deadBoyfriend;
    public Animator? deadBoyfriendAnimator;
    public AudioClip? deadNoise, deadConfirm;
    public Image? deathBlackout;
    public bool hasVoiceLoaded = true;

    /// <summary>Seconds after the fall before the death figure loops.</summary>
    public const float DeadStartSeconds = 2.417f;
    /// <summary>Seconds into the death loop by which it has drawn each of its frames once (at least one pass of the loop).</summary>
    public const float DeathFramesUploadedSeconds = 1.5f;
    public const float BlackoutDelaySeconds = 1f, BlackoutFadeSeconds = 3f;

    public bool IsPaused => Pause.instance != null && Pause.instance.pauseScreen != null && Pause.instance.pauseScreen.activeSelf;
    public bool editingVolume => Pause.instance is { editingVolume: true };
    /// <summary>Input is ignored while the pause screen is shown.</summary>
    public bool IsPausedOrBlocked => IsPaused || editingVolume;

    public void PauseSong() => PauseSong(hasVoiceLoaded);

    /// <summary>Stops both clocks and the music, pauses the subtitles and shows the pause screen.</summary>
    internal void PauseSong(bool pauseVocals)
    {
        if (subtitleDisplayer != null) subtitleDisplayer.paused = true;
        stopwatch.Stop();
        beatStopwatch.Stop();
        for (int i = 0; i < musicSources.Length; i++) musicSources[i].Pause();
        if (pauseVocals) vocalSource?.Pause();
        Pause.instance?.pauseScreen?.SetActive(true);
    }

    public void ContinueSong()
    {
        stopwatch.Start();
        beatStopwatch.Start();
        if (subtitleDisplayer != null) subtitleDisplayer.paused = false;
        for (int i = 0; i < musicSources.Length; i++) musicSources[i].UnPause();
        vocalSource?.UnPause();
        Pause.instance?.pauseScreen?.SetActive(false);
    }

    public void QuitSong()
    {
        _quitting = true;
        StopForEnd();
    }

    /// <summary>Resumes, then stops the subtitles and every track, so the main loop finds the music over and ends the song.</summary>
    internal void StopForEnd()
    {
        ContinueSong();
        subtitleDisplayer?.StopSubtitles();
        for (int i = 0; i < musicSources.Length; i++) musicSources[i].Stop();
        vocalSource?.Stop();
    }

    public void RestartSong()
    {
        subtitleDisplayer?.StopSubtitles();
        for (int i = 0; i < musicSources.Length; i++) musicSources[i].Stop();
        vocalSource?.Stop();
        PlaySong(false);
        Pause.instance?.pauseScreen?.SetActive(false);
    }

    public void QuitGame() => Application.Quit();

    public void OnClickRestart() => restart = true;

    /// <summary>The first frame of a death: silence, the death camera, the figure falls.</summary>
    private void BeginDeath()
    {
        isDead = true;
        // A play that ends in a death keeps its replay, up to the moment of the death, and its score record.
        SaveRecording(SongClockMs);
        KeepScore(died: true, replayFile: _recordingSaved ? lastRecordingFile : null);
        if (deathBlackout != null)
        {
            deathBlackout.color = new Color(0, 0, 0, 0);
            deathBlackout.gameObject.SetActive(true);
        }
        for (int i = 0; i < musicSources.Length; i++) musicSources[i].Stop();
        vocalSource?.Stop();
        if (FirstMusicSource is { } first && deadNoise != null) first.PlayOneShot(deadNoise);
        SetActive(battleCanvas, false);
        if (uiCamera != null) uiCamera.enabled = false;
        if (mainCamera != null) mainCamera.enabled = false;
        if (deadCamera != null) deadCamera.enabled = true;
        stopwatch.Reset();
        beatStopwatch.Reset();
        if (subtitleDisplayer != null)
        {
            subtitleDisplayer.StopSubtitles();
            subtitleDisplayer.paused = false;
        }
        if (deadBoyfriend != null)
        {
            deadBoyfriend.SetActive(true);
            if (boyfriendObject != null)
            {
                deadBoyfriend.transform.position = boyfriendObject.transform.position;
                deadBoyfriend.transform.localScale = boyfriendAnimator != null ? boyfriendAnimator.transform.lossyScale : boyfriendObject.transform.lossyScale;
            }
            if (deadCamera != null && mainCamera != null)
            {
                deadCamera.orthographicSize = mainCamera.orthographicSize;
                deadCamera.transform.position = mainCamera.transform.position;
            }
            DecodeDeathPictures(CharacterLibrary.DeadStart);
            DecodeDeathPictures(CharacterLibrary.DeadLoop);
            deadBoyfriendAnimator?.Play("Dead Start");
            if (deadCamera != null)
            {
                var p = deadBoyfriend.transform.position;
                Tweens.Move(deadCamera.transform, new Vector3(p.X, p.Y + 2.95f, -10), 0.5f).SetEase(Ease.OutExpo);
            }
        }
        StartRoutine(DeadLoopLater());
        // A replay cannot answer the death screen: it ends where the play it recorded ended.
        if (Player.playback != null) StartRoutine(EndReplayAfterDeath());
    }

    /// <summary>Seconds a replay shows the death before it ends.</summary>
    public const float ReplayDeathSeconds = 2f;

    private IEnumerator EndReplayAfterDeath()
    {
        yield return new WaitForSeconds(ReplayDeathSeconds);
        if (isDead && !respawning) EndSong();
    }

    private IEnumerator DeadLoopLater()
    {
        yield return new WaitForSeconds(DeadStartSeconds);
        if (!respawning) deadBoyfriendAnimator?.Play("Dead Loop");
        // The death's frames were decoded when it began and are on the device once the loop has shown each of them;
        // their decoded copies are garbage then. The death screen stands still enough for a collection to go unseen.
        yield return new WaitForSeconds(DeathFramesUploadedSeconds);
        if (isDead && !respawning) LoadedMemory.GiveBack();
    }

    /// <summary>Every frame of the death scene: retry on the pause key or the button, leave on Escape.</summary>
    protected override void LateUpdate()
    {
        if (!isDead || respawning) return;
        buttonRestartGame?.SetActive(true);
        if (Input.GetKeyDown(Player.keybinds?.pauseKeyCode ?? Player.pauseKey) || restart)
        {
            respawning = true;
            buttonRestartGame?.SetActive(false);
            FirstMusicSource?.Stop();
            restart = false;
            DecodeDeathPictures(CharacterLibrary.DeadConfirm);
            deadBoyfriendAnimator?.Play("Dead Confirm");
            if (FirstMusicSource is { } first && deadConfirm != null) first.PlayOneShot(deadConfirm);
            var blackout = deathBlackout;
            float from = blackout?.color.a ?? 0;
            Tweens.Value(from, 1f, BlackoutFadeSeconds, a => { if (blackout != null) blackout.color = new Color(0, 0, 0, a); }, gameObject)
                .SetDelay(BlackoutDelaySeconds)
                .OnComplete(() => LoadingTransition.LoadScene(SceneName));
        }
        else if (Input.GetKeyDown(KeyCode.Escape))
        {
            FirstMusicSource?.Stop();
            respawning = true;
            // A song chosen in the browser goes back to the browser on that song, as its end does.
            if (MenuV2.playedFromBrowser && !weekMode) MenuV2.startPhase = MenuV2.StartPhase.SongList;
            LoadingTransition.LoadScene("Title");
        }
    }
}
