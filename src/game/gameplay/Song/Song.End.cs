using System.Globalization;
using Tunelark.Content;
using Tunelark.Menus;
using Tunelark.Platform;
using Tunelark.Settings;

namespace Tunelark.Gameplay;

/// <summary>The end of a song: the high score, the end event, and the next scene.</summary>
public partial class Song
{
    /// <summary>A play that stopped this long before the end of its track was left early (ms).</summary>
    public const float EarlyEndMarginMs = 250f;

    public void EndSong()
    {
        MenuV2.startPhase = MenuV2.StartPhase.SongList;
        CancelAllTweens();
        stopwatch.Stop();
        beatStopwatch.Stop();
        if (usingSubtitles && subtitleDisplayer != null)
        {
            subtitleDisplayer.StopSubtitles();
            subtitleDisplayer.paused = false;
            usingSubtitles = false;
        }
        PlayEndOfSongPoses();
        Player.demoMode = false;
        songSetupDone = false;
        songStarted = false;
        ReturnAllNotes();
        player1NotesObjects = NewLaneLists();
        player2NotesObjects = NewLaneLists();
        SetActive(battleCanvas, false);
        player1Notes?.gameObject.SetActive(false);
        player2Notes?.gameObject.SetActive(false);
        SetActive(healthBar, false);
        SetActive(menuCanvas, false);
        var data = CurrentSongData;
        if (returnToScene != null)
        {
            // A try-out from an editor keeps no score and no replay, and goes back where it came from.
            Player.recorder = null;
            Player.playback = null;
            GoToReturnScene();
            return;
        }
        if (!_quitting && data != null && PlayModifiers.active.isNormal && KeepsScores) StoreHighScore(data);
        bool wasReplay = Player.playback != null;
        bool recorded = Player.recorder != null && !Player.demoModeAtStart;
        if (recorded) SaveRecording(SongClockMs);
        else if (Player.playback != null) lastRecording = Player.playback.record;
        else if (!_recordingSaved) lastRecording = null;
        if (!_quitting) KeepScore(died: false, recorded ? lastRecordingFile : null);
        Player.recorder = null;
        Player.playback = null;
        Player.replayOffsets = null;
        // A replay played with the options it was recorded with; the player's own come back for what follows.
        if (wasReplay && OptionsV2.instance is { isDestroyed: false } options) options.LoadMisc();
        if (data != null)
        {
            try { songEnded?.Invoke(data, modeOfPlay, playerOneStats, playerTwoStats, judgedHits); }
            catch (Exception e) { Log.Exception(e); }
        }
        // A person's play ends on its results; autoplay and a song left from the pause screen go straight on.
        if (data != null && !_quitting && !Player.demoModeAtStart && modeOfPlay is >= 1 and <= 3 && resultsScreen != null && !resultsScreen.isDestroyed)
        {
            resultsScreen.Show(data, modeOfPlay, playerOneStats, playerTwoStats, judgedHits, lastRecording, Player.inputOffset, GoToNextScene, PlayAgain, wasReplay);
            return;
        }
        GoToNextScene();
    }

    private bool _recordingSaved;

    /// <summary>
    /// Writes the play's replay, stopped at <paramref name="playedMs"/> of song clock: the whole track, or where it was
    /// left from the pause screen or ended in a death. A recording is saved once.
    /// </summary>
    private void SaveRecording(float playedMs)
    {
        if (Player.recorder == null || Player.demoModeAtStart || _recordingSaved) return;
        var r = Player.recorder.record;
        float trackMs = (musicClip?.length ?? 0) * 1000f;
        r.songLengthMs = playedMs > 0 && playedMs < trackMs - EarlyEndMarginMs ? playedMs : trackMs;
        (r.score, r.accuracy) = modeOfPlay switch
        {
            2 => (playerTwoStats.currentScore, playerTwoStats.Accuracy),
            3 => (playerOneStats.currentScore + playerTwoStats.currentScore, (playerOneStats.Accuracy + playerTwoStats.Accuracy) / 2),
            _ => (playerOneStats.currentScore, playerOneStats.Accuracy),
        };
        lastRecording = r;
        lastRecordingFile = Player.recorder.Save();
        _recordingSaved = true;
    }

    /// <summary>The results screen of this scene.</summary>
    public ResultsScreen? resultsScreen;

    /// <summary>Plays the song that just ended again (a week stays on it).</summary>
    private void PlayAgain()
    {
        Action again = () => { ResetInterfaceCamera(); SceneManager.LoadScene(SceneName); };
        var overlay = LoadingTransition.instance;
        if (overlay != null && !overlay.isDestroyed && !overlay.toggled) overlay.Show(again);
        else again();
    }

    /// <summary>The inputs of the song that just ended (its recording, or the replay that was played), for its results.</summary>
    public static ReplayRecord? lastRecording;
    public static string? lastRecordingFile;

    [ResetAtBoot]
    internal static void ResetLastRecording()
    {
        lastRecording = null;
        lastRecordingFile = null;
    }

    private void CancelAllTweens()
    {
        Tweens.CancelAll();
        _enemyFloat = null;
    }

    /// <summary>The high-score key: the song's name followed by the mode in decimal ("Intro1").</summary>
    public static string HighScoreKey(string songName, int mode) => songName + mode.ToString(CultureInfo.InvariantCulture);

    private void StoreHighScore(WeekSong data)
    {
        int score = modeOfPlay switch
        {
            1 => playerOneStats.currentScore,
            2 => playerTwoStats.currentScore,
            3 => playerOneStats.currentScore + playerTwoStats.currentScore,
            _ => 0,
        };
        // A song played from the browser keeps its score under the library's key (bundle and song folders, difficulty, mode).
        if (!weekMode && currentSongMeta is SongMetaV2 meta)
        {
            SongScores.Store(meta, difficulty, modeOfPlay, score);
            return;
        }
        string key = HighScoreKey(data.songName, modeOfPlay);
        if (score > Prefs.GetInt(key, 0))
        {
            Prefs.SetInt(key, score);
            Prefs.Save();
        }
    }

    private void GoToNextScene()
    {
        Action next;
        if (weekMode && !_quitting)
        {
            currentWeekIndex++;
            var week = currentWeek;
            if (week != null && currentWeekIndex < week.songs.Count)
            {
                var following = week.songs[currentWeekIndex];
                if (following.hasCutscene)
                {
                    next = () =>
                    {
                        ResetInterfaceCamera();
                        VideoPlayerScene.nextScene = SceneName;
                        VideoPlayerScene.videoToPlay = following.cutscene;
                        SceneManager.LoadScene("Video");
                    };
                }
                else next = () => { ResetInterfaceCamera(); SceneManager.LoadScene(SceneName); };
            }
            else next = () => { ResetInterfaceCamera(); SceneManager.LoadScene("Title"); };
        }
        else next = () => { ResetInterfaceCamera(); SceneManager.LoadScene("Title"); };
        var overlay = LoadingTransition.instance;
        if (overlay != null && !overlay.isDestroyed && !overlay.toggled) overlay.Show(next);
        else next();
    }

    private void ResetInterfaceCamera()
    {
        if (uiCamera == null || uiCamera.isDestroyed) return;
        uiCamera.rendererIndex = 0;
        uiCamera.postProcessing = true;
    }
}
