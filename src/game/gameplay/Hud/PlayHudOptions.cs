using Tunelark.Platform;

namespace Tunelark.Gameplay;

/// <summary>The play HUD's extras, kept in the preference store under their own keys (1 on, 0 off).</summary>
public static class PlayHudOptions
{
    public const string JudgementCounterKey = "Judgement Counter", ProgressBarKey = "Progress Bar";

    /// <summary>Live counts of Sick, Good, Bad, Shit and Miss beside the strum line.</summary>
    public static bool JudgementCounter
    {
        get => Prefs.GetInt(JudgementCounterKey, 0) == 1;
        set { Prefs.SetInt(JudgementCounterKey, value ? 1 : 0); Prefs.Save(); }
    }

    /// <summary>A thin bar along the top edge filling as the song plays.</summary>
    public static bool ProgressBar
    {
        get => Prefs.GetInt(ProgressBarKey, 0) == 1;
        set { Prefs.SetInt(ProgressBarKey, value ? 1 : 0); Prefs.Save(); }
    }
}
