using Tunelark.Gameplay;

namespace Tunelark.Tests.Gameplay.Rules;

/// <summary>The rules of judging and scoring, one table each: every row of every rule is pinned here.</summary>
public class JudgementTests
{
    // A note at 1000 ms. Window rows: both edges, without offsets, with an input offset, a visual offset, both, and at
    // half speed. "error" is what a press at that clock is judged with (positive early).
    [Theory]
    [InlineData(865, 0f, 0f, 1f, 135f, true, false)]
    [InlineData(864, 0f, 0f, 1f, 136f, false, false)]
    [InlineData(1135, 0f, 0f, 1f, -135f, true, false)]
    [InlineData(1136, 0f, 0f, 1f, -136f, false, true)]
    [InlineData(885, 20f, 0f, 1f, 135f, true, false)]
    [InlineData(884, 20f, 0f, 1f, 136f, false, false)]
    [InlineData(1155, 20f, 0f, 1f, -135f, true, false)]
    [InlineData(1156, 20f, 0f, 1f, -136f, false, true)]
    [InlineData(850, 0f, -15f, 1f, 135f, true, false)]
    [InlineData(849, 0f, -15f, 1f, 136f, false, false)]
    [InlineData(1120, 0f, -15f, 1f, -135f, true, false)]
    [InlineData(1121, 0f, -15f, 1f, -136f, false, true)]
    [InlineData(1140, 20f, -15f, 1f, -135f, true, false)]
    [InlineData(1141, 20f, -15f, 1f, -136f, false, true)]
    [InlineData(1067, 0f, 0f, 0.5f, -67f, true, false)]
    [InlineData(1068, 0f, 0f, 0.5f, -68f, false, true)]
    [InlineData(933, 0f, 0f, 0.5f, 67f, true, false)]
    [InlineData(932, 0f, 0f, 0.5f, 68f, false, false)]
    public void The_hit_window_takes_both_edges_and_moves_with_the_offsets(
        float clockMs, float inputOffset, float visualOffset, float timeScale, float error, bool hittable, bool missed)
    {
        float d = Judgement.TimingErrorMs(1000f, clockMs, visualOffset, inputOffset);
        Assert.Equal(error, d);
        Assert.Equal(hittable, Judgement.InHitWindow(d, timeScale));
        Assert.Equal(missed, Judgement.PastHitWindow(d, Judgement.MaxHitRoomMs(timeScale)));
    }

    // Safe zone of 10 frames (166.67 ms): bounds 58.33, 125 and 150; of 8 frames (133.33 ms): 46.67, 100 and 120.
    [Theory]
    [InlineData(10f, 0.0, Rating.Sick)]
    [InlineData(10f, 58.33, Rating.Sick)]
    [InlineData(10f, 58.34, Rating.Good)]
    [InlineData(10f, 60.0, Rating.Good)]
    [InlineData(10f, 125.0, Rating.Good)]
    [InlineData(10f, 125.01, Rating.Bad)]
    [InlineData(10f, 135.0, Rating.Bad)]
    [InlineData(10f, 150.0, Rating.Bad)]
    [InlineData(10f, 150.01, Rating.Shit)]
    [InlineData(8f, 46.66, Rating.Sick)]
    [InlineData(8f, 46.67, Rating.Good)]
    [InlineData(8f, 100.0, Rating.Good)]
    [InlineData(8f, 100.01, Rating.Bad)]
    [InlineData(8f, 120.0, Rating.Bad)]
    [InlineData(8f, 120.01, Rating.Shit)]
    public void A_timing_error_rates_by_its_share_of_the_safe_zone(float safeFrames, double absErrorMs, Rating expected) =>
        Assert.Equal(expected, Judgement.Rate(absErrorMs, Judgement.SafeZoneMs(safeFrames)));

    // Every rating and a miss, for both players, from a record with combo 6 (also the best so far).
    // After: score, combo, best combo, hit notes, total, misses, sicks, goods, bads, shits; and the health change.
    [Theory]
    [InlineData("Sick", true, true, "10,7,7,1,1,0,1,0,0,0", 5f)]
    [InlineData("Sick", false, true, "10,7,7,1,1,0,1,0,0,0", -5f)]
    [InlineData("Good", true, true, "5,7,7,1,1,0,0,1,0,0", 2f)]
    [InlineData("Good", false, true, "5,7,7,1,1,0,0,1,0,0", -2f)]
    [InlineData("Bad", true, true, "1,7,7,1,1,0,0,0,1,0", 1f)]
    [InlineData("Bad", false, true, "1,7,7,1,1,0,0,0,1,0", -1f)]
    [InlineData("Shit", true, true, "0,0,6,1,1,0,0,0,0,1", 0f)]
    [InlineData("Shit", false, true, "0,0,6,1,1,0,0,0,0,1", 0f)]
    [InlineData("Miss", true, true, "-5,0,6,0,1,1,0,0,0,0", -8f)]
    [InlineData("Miss", false, true, "-5,0,6,0,1,1,0,0,0,0", 8f)]
    [InlineData("Miss", true, false, "-5,0,6,0,1,1,0,0,0,0", 0f)]
    [InlineData("Miss", false, false, "-5,0,6,0,1,1,0,0,0,0", 0f)]
    public void Each_rating_and_a_miss_move_score_combo_counters_and_health(string what, bool playerOne, bool humanSide, string after, float healthChange)
    {
        var stats = new PlayerStat { currentCombo = 6, highestCombo = 6 };
        float change = what == "Miss"
            ? Judgement.ScoreMiss(stats, playerOne, humanSide)
            : Judgement.ScoreHit(stats, Enum.Parse<Rating>(what), playerOne);
        Assert.Equal(after, string.Join(",", stats.currentScore, stats.currentCombo, stats.highestCombo, stats.hitNotes, stats.totalNoteHits,
            stats.missedHits, stats.totalSicks, stats.totalGoods, stats.totalBads, stats.totalShits));
        Assert.Equal(healthChange, change);
    }

    [Theory]
    [InlineData(0, 0, 0, 0, 0, 0.0)]
    [InlineData(1, 0, 0, 0, 1, 100.0)]
    [InlineData(0, 1, 0, 0, 1, 75.0)]
    [InlineData(0, 0, 1, 0, 1, 50.0)]
    [InlineData(0, 0, 0, 1, 1, 25.0)]
    [InlineData(0, 0, 0, 0, 1, 0.0)]
    [InlineData(10, 0, 0, 0, 12, 83.33)]
    [InlineData(0, 0, 0, 1, 8, 3.12)]    // 1/32 = 0.03125: the half goes to the even 0.0312
    [InlineData(0, 1, 0, 0, 8, 9.38)]    // 3/32 = 0.09375: to the even 0.0938
    [InlineData(2, 1, 1, 1, 7, 50.0)]    // (8 + 3 + 2 + 1) / 28
    public void Accuracy_weighs_ratings_over_every_judged_hit_and_miss(int sicks, int goods, int bads, int shits, int total, double expected)
    {
        Assert.Equal(expected, Judgement.Accuracy(sicks, goods, bads, shits, total), 10);
        var stats = new PlayerStat { totalSicks = sicks, totalGoods = goods, totalBads = bads, totalShits = shits, totalNoteHits = total };
        Assert.Equal(expected, stats.Accuracy, 10);
    }

    // A hold piece at 1100 ms is taken by a held key from its time on; a computer-played note at 1000 ms is hit on the
    // first frame past its time; both move with the visual offset, and a held piece with the input offset as presses do.
    [Theory]
    [InlineData(1100f, 0f, 0f, 1099f, false, true)]
    [InlineData(1100f, 0f, 0f, 1100f, true, true)]
    [InlineData(1100f, 20f, 0f, 1119f, false, true)]
    [InlineData(1100f, 20f, 0f, 1120f, true, true)]
    [InlineData(1100f, 0f, -40f, 1059f, false, true)]
    [InlineData(1100f, 0f, -40f, 1060f, true, true)]
    [InlineData(1100f, 20f, 30f, 1149f, false, true)]
    [InlineData(1100f, 20f, 30f, 1150f, true, true)]
    [InlineData(1000f, 20f, 0f, 1020f, false, false)]
    [InlineData(1000f, 20f, 0f, 1021f, true, false)]
    [InlineData(1000f, 0f, 0f, 1000f, false, false)]
    [InlineData(1000f, 0f, 0f, 1001f, true, false)]
    public void Hold_pieces_and_computer_hits_fall_due_at_their_time(float strumMs, float visualOffset, float inputOffset, float clockMs, bool due, bool heldPiece)
    {
        if (heldPiece) Assert.Equal(due, Judgement.HoldPieceDue(strumMs, clockMs, visualOffset, inputOffset));
        else Assert.Equal(due, Judgement.AutoHitDue(strumMs, visualOffset, clockMs));
    }

    [Theory]
    [InlineData(false, true, false, true)]
    [InlineData(true, true, false, false)]
    [InlineData(false, false, false, false)]
    [InlineData(true, false, false, false)]
    [InlineData(false, true, true, true)]
    [InlineData(true, true, true, true)]
    [InlineData(false, false, true, true)]
    [InlineData(true, false, true, true)]
    public void Only_notes_of_a_person_or_any_hit_in_autoplay_are_scored(bool holdPiece, bool humanSide, bool autoplay, bool counted) =>
        Assert.Equal(counted, Judgement.IsCountedHit(holdPiece, humanSide, autoplay));
}
