using System.Globalization;
using System.Numerics;
using Tunelark.Platform;
using Tunelark.Platform.UI;

namespace Tunelark.Gameplay;

/// <summary>What the play scene shows of the score: scoring texts, combo counters, remaining time and the health bar.</summary>
public partial class Song
{
    private static readonly string?[] _comboTexts = new string?[10000];

    /// <summary>A combo with at least three digits (7 gives "007"); texts are kept so a long combo allocates once per value.</summary>
    public static string ComboText(int combo)
    {
        if (combo < 0 || combo >= _comboTexts.Length) return combo.ToString("000", CultureInfo.InvariantCulture);
        return _comboTexts[combo] ??= combo.ToString("000", CultureInfo.InvariantCulture);
    }

    private int _p1Score = int.MinValue, _p1Misses = -1, _p1Total = -1, _p2Score = int.MinValue, _p2Misses = -1, _p2Total = -1;
    private bool _p1Shown, _p2Shown;

    public void UpdateScoringInfo()
    {
        bool showP1 = !Player.playAsEnemy || Player.twoPlayers || Player.demoMode;
        bool showP2 = Player.playAsEnemy || Player.twoPlayers || Player.demoMode;
        // Texts are rebuilt only when what they show changed.
        if (playerOneScoringText != null && (showP1 != _p1Shown || _p1Score != playerOneStats.currentScore || _p1Misses != playerOneStats.missedHits || _p1Total != playerOneStats.totalNoteHits))
        {
            playerOneScoringText.text = showP1 ? string.Format(CultureInfo.InvariantCulture, "{0} :Pts\n{1:0.00}% :Acc\n{2} :Misses", playerOneStats.currentScore, playerOneStats.Accuracy, playerOneStats.missedHits) : "";
            (_p1Shown, _p1Score, _p1Misses, _p1Total) = (showP1, playerOneStats.currentScore, playerOneStats.missedHits, playerOneStats.totalNoteHits);
        }
        if (playerTwoScoringText != null && (showP2 != _p2Shown || _p2Score != playerTwoStats.currentScore || _p2Misses != playerTwoStats.missedHits || _p2Total != playerTwoStats.totalNoteHits))
        {
            playerTwoScoringText.text = showP2 ? string.Format(CultureInfo.InvariantCulture, "Pts: {0}\nAcc: {1:0.00}%\nMisses: {2}", playerTwoStats.currentScore, playerTwoStats.Accuracy, playerTwoStats.missedHits) : "";
            (_p2Shown, _p2Score, _p2Misses, _p2Total) = (showP2, playerTwoStats.currentScore, playerTwoStats.missedHits, playerTwoStats.totalNoteHits);
        }
    }

    private void UpdateCombos()
    {
        playerOneComboTimer -= Time.deltaTime;
        playerTwoComboTimer -= Time.deltaTime;
        EaseCombo(playerOneComboText, playerOneComboTimer, playerOneScoreLerpSpeed);
        EaseCombo(playerTwoComboText, playerTwoComboTimer, playerTwoScoreLerpSpeed);
    }

    private static void EaseCombo(Text? text, float timer, float speed)
    {
        if (text == null) return;
        bool visible = timer > 0;
        if (text.gameObject.activeSelf != visible) text.gameObject.SetActive(visible);
        var s = text.transform.localScale;
        text.transform.localScale = s + (Vector3.One - s) * Math.Clamp(speed, 0f, 1f);
    }

    private float _shownRemaining = -1;

    /// <summary>Remaining time as m:ss (125.7 s gives 2:05) and the bar filled by the played fraction.</summary>
    private void WriteRemainingTime(float lengthSeconds, float positionSeconds)
    {
        float remaining = lengthSeconds - positionSeconds;
        if (songDurationBar != null) songDurationBar.fillAmount = lengthSeconds > 0 ? positionSeconds / lengthSeconds : 0;
        float whole = MathF.Truncate(remaining);
        if (songDurationText == null || whole == _shownRemaining) return;
        _shownRemaining = whole;
        songDurationText.text = FormatRemaining(remaining);
    }

    public static string FormatRemaining(float remaining)
    {
        int minutes = (int)(remaining / 60 % 60);
        int seconds = (int)(remaining % 60);
        return minutes.ToString(CultureInfo.InvariantCulture) + ":" + seconds.ToString("00", CultureInfo.InvariantCulture);
    }

    private void UpdateHealthBar()
    {
        float h = health / MAXHealth;
        if (boyfriendHealthBar != null) boyfriendHealthBar.fillAmount = h;
        if (enemyHealthBar != null) enemyHealthBar.fillAmount = 1 - h;
        if (h >= 0.8f)
        {
            SetIcon(enemyHealthIcon, enemy?.portraitDead);
            SetIcon(boyfriendHealthIcon, protagonist?.portrait);
        }
        else
        {
            SetIcon(enemyHealthIcon, enemy?.portrait);
            SetIcon(boyfriendHealthIcon, h <= 0.2f ? protagonist?.portraitDead : protagonist?.portrait);
        }
        float f = h * PlaySceneBuilder.HealthIconTravel - PlaySceneBuilder.HealthIconCentre;
        if (enemyHealthIconRect != null) enemyHealthIconRect.anchoredPosition = new Vector2(-PlaySceneBuilder.HealthIconOffset - f, enemyHealthIconRect.anchoredPosition.Y);
        if (boyfriendHealthIconRect != null) boyfriendHealthIconRect.anchoredPosition = new Vector2(PlaySceneBuilder.HealthIconOffset - f, boyfriendHealthIconRect.anchoredPosition.Y);
    }

    private static void SetIcon(Image? icon, Sprite? sprite)
    {
        if (icon != null && sprite != null && icon.sprite != sprite) icon.sprite = sprite;
    }
}
