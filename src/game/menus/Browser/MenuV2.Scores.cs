using System.Globalization;
using Tunelark.Content;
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

    /// <summary>The high-score key of a library song on a difficulty and mode (see <see cref="SongScores"/>).</summary>
    public static string HighScoreKey(SongMetaV2 meta, string difficultyName, int mode) => SongScores.Key(meta, difficultyName, mode);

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
        string key = HighScoreKey(_currentMeta, SelectedDifficulty(), SelectedMode);
        int high = SongScores.Read(_currentMeta, SelectedDifficulty(), SelectedMode);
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
