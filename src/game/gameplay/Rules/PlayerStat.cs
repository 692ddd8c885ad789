namespace Tunelark.Gameplay;

/// <summary>One player's score record for the song being played.</summary>
public sealed class PlayerStat
{
    public int highestCombo;
    public int currentCombo;
    public int hitNotes;
    public int totalNoteHits;
    public int currentScore;
    public int missedHits;
    public int totalSicks;
    public int totalGoods;
    public int totalBads;
    public int totalShits;
    /// <summary>Hold pieces that went past the strum line unheld; each is also one of <see cref="missedHits"/>.</summary>
    public int droppedHoldPieces;

    /// <summary>Accuracy in percent: see Judgement.Accuracy.</summary>
    public double Accuracy => Judgement.Accuracy(totalSicks, totalGoods, totalBads, totalShits, totalNoteHits);
}
