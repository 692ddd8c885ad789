using System.Globalization;

namespace Tunelark.Gameplay;

/// <summary>
/// The figures of one play for the people who played it: score, accuracy, best combo, counts per rating and misses,
/// and the timing of every judged hit (positive is late) as a histogram over the hit window, a mean and a spread.
/// </summary>
public sealed class PlaySummary
{
    /// <summary>Milliseconds per histogram bar; the bars cover the hit window, −135 to +135 ms.</summary>
    public const float BinMs = 10f;
    public static readonly int BinCount = (int)MathF.Ceiling(2 * Judgement.HitWindowMs / BinMs);

    public int score, maxCombo, sicks, goods, bads, shits, misses;
    /// <summary>Hold pieces let go of too early; they are among <see cref="misses"/>.</summary>
    public int droppedHoldEnds;
    public double accuracy;
    public readonly int[] histogram = new int[BinCount];
    /// <summary>Number of judged hits with a timing error.</summary>
    public int timedHits;
    /// <summary>Mean and standard deviation of the timing errors, ms; 0 without timed hits.</summary>
    public double meanErrorMs, spreadMs;

    /// <summary>Sums the records of the players a person played (player 1, 2 or both) and their judged hits.</summary>
    public static PlaySummary Of(PlayerStat one, PlayerStat two, IReadOnlyList<JudgedHit> hits, bool playerOne, bool playerTwo)
    {
        var s = new PlaySummary();
        int total = 0;
        foreach (var (stats, counted) in new[] { (one, playerOne), (two, playerTwo) })
        {
            if (!counted) continue;
            s.score += stats.currentScore;
            s.maxCombo = Math.Max(s.maxCombo, stats.highestCombo);
            s.sicks += stats.totalSicks;
            s.goods += stats.totalGoods;
            s.bads += stats.totalBads;
            s.shits += stats.totalShits;
            s.misses += stats.missedHits;
            s.droppedHoldEnds += stats.droppedHoldPieces;
            total += stats.totalNoteHits;
        }
        s.accuracy = Judgement.Accuracy(s.sicks, s.goods, s.bads, s.shits, total);
        double sum = 0, sumSquares = 0;
        for (int i = 0; i < hits.Count; i++)
        {
            var h = hits[i];
            if (h.errorMs is not float e || (h.player == 1 ? !playerOne : !playerTwo)) continue;
            s.timedHits++;
            sum += e;
            sumSquares += (double)e * e;
            s.histogram[BinOf(e)]++;
        }
        if (s.timedHits > 0)
        {
            s.meanErrorMs = sum / s.timedHits;
            s.spreadMs = Math.Sqrt(Math.Max(0, sumSquares / s.timedHits - s.meanErrorMs * s.meanErrorMs));
        }
        return s;
    }

    public static int BinOf(float errorMs) => Math.Clamp((int)MathF.Floor((errorMs + Judgement.HitWindowMs) / BinMs), 0, BinCount - 1);

    /// <summary>The mean error in words: "12.3 ms late", "4 ms early", "right on time".</summary>
    public string MeanInWords()
    {
        if (timedHits == 0) return "no timed hits";
        string amount = Math.Round(Math.Abs(meanErrorMs), 1, MidpointRounding.AwayFromZero).ToString("0.#", CultureInfo.InvariantCulture);
        if (amount == "0") return "right on time";
        return amount + " ms " + (meanErrorMs > 0 ? "late" : "early");
    }

    public string CountsText() => string.Format(CultureInfo.InvariantCulture,
        "Sick {0}   Good {1}   Bad {2}   Shit {3}   Miss {4}", sicks, goods, bads, shits, misses);

    /// <summary>"Hold ends dropped: N", the misses that were hold pieces let go of too early.</summary>
    public string DroppedText() => Song.HoldEndsDropped + ": " + droppedHoldEnds.ToString(CultureInfo.InvariantCulture);
}
