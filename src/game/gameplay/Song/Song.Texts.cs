using System.Numerics;
using Tunelark.Platform;
using Tunelark.Platform.UI;

namespace Tunelark.Gameplay;

/// <summary>What the play scene shows of the score: scoring texts, combo counters, remaining time and the health bar.</summary>
public partial class Song
{
    // The texts are written into these buffers and handed to their Text components as characters, so that a hit,
    // which changes them, builds no string.
    private readonly char[] _p1ScoringChars = new char[96], _p2ScoringChars = new char[96], _comboChars = new char[16], _remainingChars = new char[16];

    private int _p1Score = int.MinValue, _p1Misses = -1, _p1Total = -1, _p1Dropped = -1, _p2Score = int.MinValue, _p2Misses = -1, _p2Total = -1, _p2Dropped = -1;
    private bool _p1Shown, _p2Shown;

    public void UpdateScoringInfo()
    {
        bool showP1 = !Player.playAsEnemy || Player.twoPlayers || Player.demoMode;
        bool showP2 = Player.playAsEnemy || Player.twoPlayers || Player.demoMode;
        // Texts are rebuilt only when what they show changed.
        if (playerOneScoringText != null && (showP1 != _p1Shown || _p1Score != playerOneStats.currentScore || _p1Misses != playerOneStats.missedHits || _p1Total != playerOneStats.totalNoteHits || _p1Dropped != playerOneStats.droppedHoldPieces))
        {
            int n = showP1 ? WriteScoringText(_p1ScoringChars, true, playerOneStats) : 0;
            playerOneScoringText.SetText(_p1ScoringChars.AsSpan(0, n));
            (_p1Shown, _p1Score, _p1Misses, _p1Total, _p1Dropped) = (showP1, playerOneStats.currentScore, playerOneStats.missedHits, playerOneStats.totalNoteHits, playerOneStats.droppedHoldPieces);
        }
        if (playerTwoScoringText != null && (showP2 != _p2Shown || _p2Score != playerTwoStats.currentScore || _p2Misses != playerTwoStats.missedHits || _p2Total != playerTwoStats.totalNoteHits || _p2Dropped != playerTwoStats.droppedHoldPieces))
        {
            int n = showP2 ? WriteScoringText(_p2ScoringChars, false, playerTwoStats) : 0;
            playerTwoScoringText.SetText(_p2ScoringChars.AsSpan(0, n));
            (_p2Shown, _p2Score, _p2Misses, _p2Total, _p2Dropped) = (showP2, playerTwoStats.currentScore, playerTwoStats.missedHits, playerTwoStats.totalNoteHits, playerTwoStats.droppedHoldPieces);
        }
    }

    /// <summary>
    /// Writes a player's scoring text: player 1's as "{score} :Pts\n{accuracy:0.00}% :Acc\n{misses} :Misses",
    /// player 2's as "Pts: {score}\nAcc: {accuracy:0.00}%\nMisses: {misses}". Once hold ends have been dropped a
    /// fourth line names how many of the misses they are ("{n} :Hold ends dropped", "Hold ends dropped: {n}").
    /// Returns the number of characters.
    /// </summary>
    public static int WriteScoringText(Span<char> destination, bool playerOne, PlayerStat stats)
    {
        var w = new SpanWriter(destination);
        if (playerOne)
        {
            w.Append(stats.currentScore); w.Append(" :Pts\n");
            w.Append(stats.Accuracy, "0.00"); w.Append("% :Acc\n");
            w.Append(stats.missedHits); w.Append(" :Misses");
            if (stats.droppedHoldPieces > 0) { w.Append("\n"); w.Append(stats.droppedHoldPieces); w.Append(" :" + HoldEndsDropped); }
        }
        else
        {
            w.Append("Pts: "); w.Append(stats.currentScore);
            w.Append("\nAcc: "); w.Append(stats.Accuracy, "0.00");
            w.Append("%\nMisses: "); w.Append(stats.missedHits);
            if (stats.droppedHoldPieces > 0) { w.Append("\n" + HoldEndsDropped + ": "); w.Append(stats.droppedHoldPieces); }
        }
        return w.length;
    }

    /// <summary>How the HUD and the results name the hold pieces let go of too early.</summary>
    public const string HoldEndsDropped = "Hold ends dropped";

    /// <summary>Writes a combo with at least three digits (7 gives "007"); returns the number of characters.</summary>
    public static int WriteComboText(Span<char> destination, int combo)
    {
        var w = new SpanWriter(destination);
        w.Append(combo, "000");
        return w.length;
    }

    /// <summary>A combo with at least three digits (7 gives "007").</summary>
    public static string ComboText(int combo)
    {
        Span<char> buffer = stackalloc char[16];
        return new string(buffer[..WriteComboText(buffer, combo)]);
    }

    private void ShowCombo(Text text, int combo) => text.SetText(_comboChars.AsSpan(0, WriteComboText(_comboChars, combo)));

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
        songDurationText.SetText(_remainingChars.AsSpan(0, WriteRemaining(_remainingChars, remaining)));
    }

    /// <summary>Remaining seconds as m:ss, minutes counted within the hour.</summary>
    public static string FormatRemaining(float remaining)
    {
        Span<char> buffer = stackalloc char[16];
        return new string(buffer[..WriteRemaining(buffer, remaining)]);
    }

    private static int WriteRemaining(Span<char> destination, float remaining)
    {
        var w = new SpanWriter(destination);
        w.Append((int)(remaining / 60 % 60));
        w.Append(":");
        w.Append((int)(remaining % 60), "00");
        return w.length;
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
        float meet = HealthMeetingX(h);
        PlaceIcon(enemyHealthIconRect, meet - PlaySceneBuilder.HealthIconOffset);
        PlaceIcon(boyfriendHealthIconRect, meet + PlaySceneBuilder.HealthIconOffset);
    }

    /// <summary>
    /// Where the two fills meet as drawn, in the bar's units from its pivot: the protagonist's fill covers h of its
    /// rectangle from its fill origin. Without a fill, the meeting point of a bar centred on its pivot.
    /// </summary>
    private float HealthMeetingX(float h)
    {
        var fill = boyfriendHealthBar;
        if (fill == null) return (0.5f - h) * PlaySceneBuilder.HealthBarWidth;
        var rt = fill.rectTransform;
        var r = rt.rect;
        float left = rt.localPivotPosition.X + r.x;
        float amount = fill.fillAmount;
        return fill.fillOrigin == 1 ? left + r.width * (1 - amount) : left + r.width * amount;
    }

    /// <summary>Puts an icon's pivot at <paramref name="x"/> of its parent (the bar), keeping its height.</summary>
    private static void PlaceIcon(RectTransform? icon, float x)
    {
        if (icon == null) return;
        float anchorX = icon.localPivotPosition.X - icon.anchoredPosition.X;
        icon.anchoredPosition = new Vector2(x - anchorX, icon.anchoredPosition.Y);
    }

    private static void SetIcon(Image? icon, Sprite? sprite)
    {
        if (icon != null && sprite != null && icon.sprite != sprite) icon.sprite = sprite;
    }
}
