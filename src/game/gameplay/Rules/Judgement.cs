namespace Tunelark.Gameplay;

/// <summary>Ratings of a judged hit.</summary>
public enum Rating { Sick = 1, Good = 2, Bad = 3, Shit = 4 }

/// <summary>What one rating does to its player: points, health (towards player 1; player 2 gets the negative) and combo.</summary>
public readonly record struct RatingEffect(int score, int health, bool keepsCombo);

/// <summary>
/// The rules of judging and scoring, with no scene behind them: the timing of a press against a note, the hit
/// window, the rating of a timing error, what each rating and a miss do to score, health and combo, accuracy, and
/// when a held key takes a hold piece. All times are milliseconds of song time.
/// </summary>
public static class Judgement
{
    /// <summary>Milliseconds either side of a note's time within which a press hits it, at time scale 1.</summary>
    public const float HitWindowMs = 135f;
    /// <summary>Frames at 60 per second that the rating thresholds are measured in, unless the scene sets its own.</summary>
    public const float DefaultSafeFrames = 10f;
    /// <summary>Fractions of the safe zone past which an error rates Shit, Bad and Good.</summary>
    public const double ShitFraction = 0.9, BadFraction = 0.75, GoodFraction = 0.35;
    /// <summary>Points lost and health moved away from the player by a miss.</summary>
    public const int MissScore = -5, MissHealth = -8;

    /// <summary>
    /// How far a note's time is ahead of the song clock, as a press now would be judged: strum time + visual offset −
    /// clock + input offset. Positive is early, negative late.
    /// </summary>
    public static float TimingErrorMs(float strumTimeMs, float songClockMs, float visualOffsetMs, float inputOffsetMs) =>
        strumTimeMs + visualOffsetMs - songClockMs + inputOffsetMs;

    /// <summary>Whether a press with this timing error hits: within the window either side, both ends included.</summary>
    public static bool InHitWindow(float timingErrorMs, float timeScale)
    {
        float window = HitWindowMs * timeScale;
        return timingErrorMs >= -window && timingErrorMs <= window;
    }

    /// <summary>The late edge of the window (negative): a note further behind its time is missed.</summary>
    public static float MaxHitRoomMs(float timeScale) => timeScale * -HitWindowMs;

    /// <summary>Whether a note with this timing error has gone past the late edge unplayed.</summary>
    public static bool PastHitWindow(float timingErrorMs, float maxHitRoomMs) => timingErrorMs < maxHitRoomMs;

    /// <summary>The base of the rating thresholds: <paramref name="safeFrames"/> frames at 60 per second.</summary>
    public static float SafeZoneMs(float safeFrames) => safeFrames / 60f * 1000f;

    /// <summary>
    /// The rating of an absolute timing error against the safe zone: Shit past 90 % of it, Bad past 75 %, Good past
    /// 35 %, else Sick. With 10 safe frames the bounds are 150, 125 and 58.33 ms.
    /// </summary>
    public static Rating Rate(double absErrorMs, double safeZoneMs)
    {
        if (absErrorMs > ShitFraction * safeZoneMs) return Rating.Shit;
        if (absErrorMs > BadFraction * safeZoneMs) return Rating.Bad;
        if (absErrorMs > GoodFraction * safeZoneMs) return Rating.Good;
        return Rating.Sick;
    }

    /// <summary>Score, health and combo effect of a rating.</summary>
    public static RatingEffect EffectOf(Rating rating) => rating switch
    {
        Rating.Sick => new RatingEffect(10, 5, true),
        Rating.Good => new RatingEffect(5, 2, true),
        Rating.Bad => new RatingEffect(1, 1, true),
        _ => new RatingEffect(0, 0, false),
    };

    /// <summary>
    /// Counts a judged hit into a player's record (score, combo, best combo, counters) and returns the change of the
    /// shared health value: towards player 1 for player 1's hit, away from it for player 2's.
    /// </summary>
    public static float ScoreHit(PlayerStat stats, Rating rating, bool playerOne)
    {
        var effect = EffectOf(rating);
        stats.totalNoteHits++;
        stats.currentScore += effect.score;
        stats.currentCombo = effect.keepsCombo ? stats.currentCombo + 1 : 0;
        switch (rating)
        {
            case Rating.Sick: stats.totalSicks++; break;
            case Rating.Good: stats.totalGoods++; break;
            case Rating.Bad: stats.totalBads++; break;
            default: stats.totalShits++; break;
        }
        stats.highestCombo = Math.Max(stats.highestCombo, stats.currentCombo);
        stats.hitNotes++;
        return playerOne ? effect.health : -effect.health;
    }

    /// <summary>
    /// Counts a miss into a player's record and returns the change of health: only a side that a person plays loses
    /// health for a miss (player 1's miss lowers it, player 2's raises it).
    /// </summary>
    public static float ScoreMiss(PlayerStat stats, bool playerOne, bool humanSide)
    {
        stats.currentCombo = 0;
        stats.missedHits++;
        stats.totalNoteHits++;
        stats.currentScore += MissScore;
        if (!humanSide) return 0;
        return playerOne ? MissHealth : -MissHealth;
    }

    /// <summary>
    /// Accuracy in percent: rating weights 4, 3, 2, 1 (a miss 0) over 4 per judged hit or miss, the quotient in
    /// 32-bit float, rounded to 4 decimals half to even; 0 before anything is judged.
    /// </summary>
    public static double Accuracy(int sicks, int goods, int bads, int shits, int totalNoteHits)
    {
        if (totalNoteHits == 0) return 0;
        float quotient = (4f * sicks + 3f * goods + 2f * bads + shits) / (4f * totalNoteHits);
        return Math.Round((double)quotient, 4, MidpointRounding.ToEven) * 100;
    }

    /// <summary>
    /// Whether a hit is judged and scored: a note (not a hold piece) of a side that a person plays, or any hit in
    /// autoplay. Other hits only animate.
    /// </summary>
    public static bool IsCountedHit(bool holdPiece, bool humanSide, bool autoplay) => (!holdPiece && humanSide) || autoplay;

    /// <summary>
    /// Whether a held key takes a hold piece now: once a press now would be on time or late for it. The input offset
    /// shifts held pieces with presses and misses, so a player early by E ms with an offset of −E holds to the end.
    /// </summary>
    public static bool HoldPieceDue(float strumTimeMs, float songClockMs, float visualOffsetMs, float inputOffsetMs) =>
        TimingErrorMs(strumTimeMs, songClockMs, visualOffsetMs, inputOffsetMs) <= 0;

    /// <summary>Whether a side that the game plays hits its note now: once the clock is past its time.</summary>
    public static bool AutoHitDue(float strumTimeMs, float visualOffsetMs, float songClockMs) =>
        songClockMs > strumTimeMs + visualOffsetMs;
}
