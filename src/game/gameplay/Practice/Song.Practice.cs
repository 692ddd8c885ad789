using Tunelark.Platform;
using Tunelark.Platform.Audio;

namespace Tunelark.Gameplay;

/// <summary>
/// Practice: the play starts two seconds before the chosen time with a count, repeats the loop A–B until Escape
/// ([ and ] move its ends to where the song is, Backspace starts it again), never dies and keeps nothing.
/// </summary>
public partial class Song
{
    public const KeyCode LoopStartKey = KeyCode.LeftBracket, LoopEndKey = KeyCode.RightBracket, LoopRestartKey = KeyCode.Backspace, LeavePracticeKey = KeyCode.Escape;

    /// <summary>The practice this play runs (null: a normal play).</summary>
    public PracticeChoice? practice;
    /// <summary>The loop in the play's time (the chart's ÷ the rate), ms.</summary>
    public float loopStartMs, loopEndMs;
    /// <summary>Where the current pass started (the lead-in's start), ms of the play.</summary>
    public float passStartMs;
    /// <summary>Passes through the loop so far, the first one included.</summary>
    public int practicePasses;
    public PracticeHud? practiceHud;

    /// <summary>Practice, and a try-out from an editor, keep no score record, no high score and no replay.</summary>
    private bool KeepsScores => practice == null && returnToScene == null;

    private void BeginPractice()
    {
        var chosen = PracticeChoice.chosen;
        var data = CurrentSongData;
        practice = chosen != null && data != null && (chosen.songKey == null || chosen.songKey == ScoreSongKey(data)) && Player.playback == null ? chosen : null;
        practicePasses = 0;
        practiceHud?.Show(practice != null);
    }

    /// <summary>After the music has started: the first pass begins with its lead-in.</summary>
    private void StartPracticePass()
    {
        if (practice == null) return;
        float rate = PlayModifiers.active.rate;
        float end = TrackEndMs;
        if (end <= 0)
        {
            // Without music there is nothing to loop over: the song plays as it is, and ends.
            practice = null;
            practiceHud?.Show(false);
            return;
        }
        loopStartMs = practice.startMs / rate;
        if (loopStartMs >= end)
        {
            Menus.Notice.Show($"The practice start {PracticeChoice.Format(practice.startMs)} is past the end of the song: practising from the start.");
            loopStartMs = 0;
        }
        loopEndMs = practice.endMs > 0 ? Math.Min(practice.endMs / rate, end) : end;
        if (loopEndMs <= loopStartMs) loopEndMs = end;
        JumpToLoopStart();
    }

    /// <summary>Just before the end of the music (the loop never lets the song end), ms of the play.</summary>
    private float TrackEndMs => Math.Max(0f, (musicClip?.length ?? 0) * 1000f - 30f);

    /// <summary>Every frame of a running practice: keys, the end of the loop, the count.</summary>
    private void UpdatePractice()
    {
        if (practice == null || !songStarted || isDead) return;
        if (Input.GetKeyDown(LeavePracticeKey) && !IsPaused)
        {
            practice = null;
            PracticeChoice.chosen = null;
            QuitSong();
            return;
        }
        if (IsPausedOrBlocked) return;
        float now = SongClockMs;
        if (Input.GetKeyDown(LoopStartKey) && now < loopEndMs) loopStartMs = Math.Max(0, now);
        if (Input.GetKeyDown(LoopEndKey) && now > loopStartMs) loopEndMs = now;
        if (Input.GetKeyDown(LoopRestartKey) || now >= loopEndMs || (FirstMusicSource is { reachedEnd: true })) JumpToLoopStart();
        float rate = PlayModifiers.active.rate;
        int count = SongClockMs < loopStartMs ? (int)Math.Ceiling((loopStartMs - SongClockMs) / (PracticeChoice.LeadInMs / 3f)) : 0;
        practiceHud?.Refresh(Math.Min(count, 3), loopStartMs * rate, loopEndMs * rate);
    }

    /// <summary>
    /// Starts a pass: the clock, the music and the voices go to the lead-in before the loop; notes in play are put
    /// away and the loop's notes are made again as their time comes (those of the lead-in are left out).
    /// </summary>
    private void JumpToLoopStart()
    {
        practicePasses++;
        passStartMs = Math.Max(0, loopStartMs - PracticeChoice.LeadInMs);
        PutAwayNotes();
        for (int i = 0; i < _noteBehaviours.Count; i++) _noteBehaviours[i].count = 0;
        int cursor = 0;
        while (cursor < _spawnOrder.Length && _noteBehaviours[_spawnOrder[cursor]].strumTimeMs < loopStartMs) cursor++;
        _spawnCursor = cursor;
        stopwatch.SetElapsedSeconds(passStartMs / 1000.0);
        currentBeat = BeatsAt(passStartMs, beatsPerSecond);
        for (int i = 0; i < musicSources.Length; i++) Seek(musicSources[i], passStartMs);
        if (vocalSource != null) Seek(vocalSource, passStartMs);
        health = 100f;
    }

    /// <summary>Every note in play back to its pool; the lane lists stay (empty), so a pass takes no new list.</summary>
    private void PutAwayNotes()
    {
        foreach (var list in player1NotesObjects) list.Clear();
        foreach (var list in player2NotesObjects) list.Clear();
        leftNotesPool?.ReturnAll();
        downNotesPool?.ReturnAll();
        upNotesPool?.ReturnAll();
        rightNotesPool?.ReturnAll();
        holdNotesPool?.ReturnAll();
    }

    private static void Seek(AudioSource source, float ms)
    {
        if (source.clip == null) return;
        if (!source.isPlaying && !source.isPaused) source.Play();
        source.timeAsDouble = ms / 1000.0;
    }
}
