/*
 * Checks the score text beside each player's strum line and the combo counter's digits, both made
 * by static methods of Song from plain numbers, without booting the engine.
 */
using Tunelark.Gameplay;

namespace Tunelark.Tests.Gameplay;

public class ScoringTextTests
{
    // Score, sicks, goods, misses (the total is their sum) and how many of the misses were dropped hold ends, for each
    // player's layout.
    [Theory]
    [InlineData(true, 0, 0, 0, 0, "0 :Pts\n0.00% :Acc\n0 :Misses")]
    [InlineData(true, 135, 15, 0, 17, "135 :Pts\n46.88% :Acc\n17 :Misses\n14 :Hold ends dropped", 14)]
    [InlineData(false, 135, 15, 0, 17, "Pts: 135\nAcc: 46.88%\nMisses: 17\nHold ends dropped: 14", 14)]
    [InlineData(true, 90, 10, 0, 2, "90 :Pts\n83.33% :Acc\n2 :Misses")]
    [InlineData(true, -15, 0, 0, 3, "-15 :Pts\n0.00% :Acc\n3 :Misses")]
    [InlineData(true, 123456, 9, 1, 0, "123456 :Pts\n97.50% :Acc\n0 :Misses")]
    [InlineData(false, 0, 0, 0, 0, "Pts: 0\nAcc: 0.00%\nMisses: 0")]
    [InlineData(false, 10, 1, 0, 0, "Pts: 10\nAcc: 100.00%\nMisses: 0")]
    [InlineData(false, -5, 0, 0, 1, "Pts: -5\nAcc: 0.00%\nMisses: 1")]
    public void Scoring_texts_show_score_accuracy_and_misses(bool playerOne, int score, int sicks, int goods, int misses, string expected, int dropped = 0)
    {
        // Accuracy counts a sick as 1 and a good as 0.75 over all notes: 9 sicks and 1 good give
        // 9.75 / 10 = 97.50%. No notes give 0.00%. The line for dropped hold ends appears only
        // when there are some.
        var stats = new PlayerStat { currentScore = score, totalSicks = sicks, totalGoods = goods, missedHits = misses, totalNoteHits = sicks + goods + misses, droppedHoldPieces = dropped };
        var buffer = new char[96];
        // WriteScoringText returns how many characters it wrote; the rest of the buffer is
        // ignored.
        Assert.Equal(expected, new string(buffer, 0, Song.WriteScoringText(buffer, playerOne, stats)));
    }

    /// <summary>
    /// Shorter combos are padded with zeros, longer ones are not cut.
    /// </summary>
    [Theory]
    [InlineData(0, "000")]
    [InlineData(7, "007")]
    [InlineData(42, "042")]
    [InlineData(1234, "1234")]
    public void Combos_show_at_least_three_digits(int combo, string expected) => Assert.Equal(expected, Song.ComboText(combo));
}
