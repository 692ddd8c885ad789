using System.Numerics;
using Tunelark.Platform;
using Tunelark.Settings;

namespace Tunelark.Gameplay;

/// <summary>Judged hits and misses: what a hit or a miss does to the singers, receptors, score, health and combo.</summary>
public partial class Song
{
    /// <summary>Scale a combo counter jumps to on a hit; it eases back to 1.</summary>
    public const float ComboPopScale = 1.1f;

    public void NoteHit(NoteObject? note)
    {
        if (note == null || note.isDestroyed) return;
        // Undoes the mute left by an earlier miss, so the vocals return with the next hit.
        if (vocalSource != null) vocalSource.mute = false;
        int lane = note.type;
        if (SingPoseOf(lane) is { } pose)
        {
            if (note.mustHit) BoyfriendPlayAnimation(pose);
            else EnemyPlayAnimation(pose);
            AnimateNote(note.mustHit ? 1 : 2, lane, "Activated");
        }
        // The layer comes from the section, not from the side that sings. Chart lane 5 in a
        // must-hit section gives lane 1 with mustHit false and layer 1, so the opponent sings
        // while the camera stays on player one.
        SetCameraFocus(note.layer == 1);
        if (Judgement.IsCountedHit(note.susNote, IsHumanSide(note.mustHit), Player.demoMode)) ScoreHit(note);
        UpdateScoringInfo();
        // Comes last because the note goes back to its pool here, and the steps above still read
        // its fields.
        RemoveNote(note);
    }

    private static bool IsHumanSide(bool playerOne) => playerOne ? !Player.IsPlayerOneComputer : !Player.IsPlayerTwoComputer;

    private void ScoreHit(NoteObject note)
    {
        var stats = note.mustHit ? playerOneStats : playerTwoStats;
        var ratingObject = note.mustHit ? liteRatingObjectP1 : liteRatingObjectP2;
        if (ratingObject != null)
        {
            var p = ratingObject.transform.position;
            ratingObject.transform.position = new Vector3(p.X, OptionsV2.Downscroll ? PlaySceneBuilder.RatingYDownscroll : PlaySceneBuilder.RatingY, p.Z);
        }
        float timingError = Judgement.TimingErrorMs(note.strumTime, JudgeClockMs, Player.visualOffset, Player.inputOffset);
        // Demo mode rates each counted hit Sick whatever its timing; otherwise only the size of
        // the error matters, not its sign.
        Rating rating = Player.demoMode ? Rating.Sick : Judgement.Rate(Math.Abs(timingError), Player.safeZoneOffset);
        health += Judgement.ScoreHit(stats, rating, note.mustHit);
        if (ratingObject != null)
        {
            if (ratingObject.sprite != null) ratingObject.sprite.sprite = PictureOf(rating);
            ratingObject.ShowRating();
        }
        var combo = note.mustHit ? playerOneComboText : playerTwoComboText;
        if (note.mustHit) playerOneComboTimer = ComboShowSeconds; else playerTwoComboTimer = ComboShowSeconds;
        if (combo != null)
        {
            ShowCombo(combo, stats.currentCombo);
            combo.color = combo.color.WithAlpha(1);
            combo.transform.localScale = new Vector3(ComboPopScale, ComboPopScale, 1);
        }
        // A rising sorting order draws the newest rating over those shown before it.
        _currentRatingLayer++;
        if (ratingObject?.sprite != null) ratingObject.sprite.sortingOrder = _currentRatingLayer;
        ratingLayerTimer = _ratingLayerDefaultTime;
        // The list and the error meter both receive the negated error, so their signs agree.
        RecordJudged(note, rating, -timingError);
        var meter = hitErrorMeters[note.mustHit ? 0 : 1];
        if (meter != null && meter.gameObject.activeSelf) meter.Add(-timingError);
    }

    private Sprite? PictureOf(Rating rating) => rating switch
    {
        Rating.Sick => sickSprite,
        Rating.Good => goodSprite,
        Rating.Bad => badSprite,
        _ => shitSprite,
    };

    /// <summary>
    /// Keeps every judged hit or miss for statistics and replays. The list is sized for every note of the chart at
    /// set-up, so it grows only when misses of presses without a due note outnumber that room.
    /// </summary>
    private void RecordJudged(NoteObject note, Rating? rating, float? errorMs)
    {
        // Health is clamped only in the stored copy; the field itself may lie outside the range at
        // this moment.
        judgedHits.Add(new JudgedHit(note.mustHit ? 1 : 2, note.type, rating, errorMs, Math.Clamp(health, 0f, MAXHealth)));
    }

    public void NoteMiss(NoteObject? note)
    {
        if (note == null) return;
        Log.Info("MISS!!!");
        if (vocalSource != null) vocalSource.mute = true;
        if (oopsSource != null && noteMissClip.Length > 0)
            oopsSource.PlayOneShot(noteMissClip[GameRandom.Range(0, noteMissClip.Length)]);
        int lane = note.type;
        if (SingPoseOf(lane) is { } sing)
        {
            // Player one needs a miss pose for the lane, or no animation plays; the opponent uses
            // the ordinary singing pose even on a miss.
            if (note.mustHit && MissPoseOf(lane) is { } pose) BoyfriendPlayAnimation(pose);
            else if (!note.mustHit) EnemyPlayAnimation(sing);
        }
        var stats = note.mustHit ? playerOneStats : playerTwoStats;
        health += Judgement.ScoreMiss(stats, note.mustHit, IsHumanSide(note.mustHit));
        // A null rating and null error mark the entry as a miss.
        RecordJudged(note, null, null);
        UpdateScoringInfo();
    }

    /// <summary>
    /// A note of a person-played side went past its window unplayed: a miss (a hold piece is also counted as a
    /// dropped hold end), the camera turns to its section's singer, and the note leaves its lane.
    /// </summary>
    public void NotePassed(NoteObject note)
    {
        if (note.susNote) (note.mustHit ? playerOneStats : playerTwoStats).droppedHoldPieces++;
        NoteMiss(note);
        SetCameraFocus(note.layer == 1);
        RemoveNote(note);
    }

    public void AnimateNote(int player, int type, string animName)
    {
        // The lane indexes the animator arrays, so values outside 0 to 3 are dropped first.
        if (type < 0 || type > 3) return;
        if (player == 1) player1NotesAnimators[type]?.Play(animName, type);
        else if (player == 2) player2NotesAnimators[type]?.Play(animName, type);
    }

    public void SetCameraFocus(bool playerOne)
    {
        if (CameraMovement.instance != null) CameraMovement.instance.focusOnPlayerOne = playerOne;
    }
}
