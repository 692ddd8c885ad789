using System.Globalization;
using Tunelark.Platform;

namespace Tunelark.Menus;

public sealed partial class MenuV2
{
    private void ShowInfoState(GameObject? shown)
    {
        selectSongScreen?.SetActive(shown == selectSongScreen);
        loadingSongScreen?.SetActive(shown == loadingSongScreen);
        songInfoScreen?.SetActive(shown == songInfoScreen);
    }

    /// <summary>The high-score key of a library song: name, bundle name, difficulty in lower case, mode number.</summary>
    public static string HighScoreKey(string songName, string bundleName, string difficultyName, int mode) =>
        songName + bundleName + difficultyName.ToLowerInvariant() + mode.ToString(CultureInfo.InvariantCulture);

    private string SelectedDifficulty()
    {
        var names = _currentMeta?.difficultyNames;
        int i = songDifficultiesDropdown?.value ?? 0;
        return names != null && i >= 0 && i < names.Count ? names[i] : "";
    }

    private int SelectedMode => (songModeDropdown?.value ?? 0) + 1;

    /// <summary>Shows the stored high score of the selected song, difficulty and mode, counting up to it.</summary>
    public void UpdateScoreText()
    {
        if (_currentMeta == null) return;
        string key = HighScoreKey(_currentMeta.songName ?? "", _currentMeta.bundleName, SelectedDifficulty(), SelectedMode);
        int high = Prefs.GetInt(key, 0);
        Log.Info("High Score for " + key + " is " + high.ToString(CultureInfo.InvariantCulture));
        Tweens.Cancel(_scoreTween);
        if (SelectedMode == 4)
        {
            if (highScoreText != null) highScoreText.text = AutoplayScoreText;
            return;
        }
        int from = _lastScore;
        _scoreTween = Tweens.Value(from, high, 0.35f, ShowScore, gameObject).OnComplete(() => _lastScore = high);
    }

    private void ShowScore(float value)
    {
        if (highScoreText != null) highScoreText.text = string.Format(CultureInfo.InvariantCulture, ScoreFormat, (int)value);
    }
}
