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

    /// <summary>Accuracy in percent: rating weights 4/3/2/1 over four per judged hit or miss, rounded to 4 decimals half to even.</summary>
    public double Accuracy
    {
        get
        {
            if (totalNoteHits == 0) return 0;
            float quotient = (4f * totalSicks + 3f * totalGoods + 2f * totalBads + totalShits) / (4f * totalNoteHits);
            return Math.Round((double)quotient, 4, MidpointRounding.ToEven) * 100;
        }
    }
}
