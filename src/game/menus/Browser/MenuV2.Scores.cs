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

    /// <summary>The info panel's song: its play options and best plays on the chosen difficulty and mode.</summary>
    public void OpenPlayOptions()
    {
        if (_currentMeta == null || playOptions == null) return;
        string diff = SelectedDifficulty();
        var song = Content.LibrarySongs.ToWeekSong(_currentMeta, diff, out _);
        playOptions.Open(Gameplay.Song.ScoreSongKey(_currentMeta), diff, SelectedMode, song?.chart, FocusInfoPanelAgain);
    }

    /// <summary>The mode screen's built-in song (or week's first song): its play options, at the chosen difficulty.</summary>
    public void OpenPlayOptionsFromModeScreen()
    {
        var song = _song ?? (Gameplay.Song.weekMode ? _week?.songs.FirstOrDefault() : null);
        if (song == null || playOptions == null) return;
        var played = AtDifficulty(song);
        // A week plays several songs: practice is for single songs.
        playOptions.Open(played.songName, difficulty, 1, _song != null ? played.chart : null, () => firstModeButton?.Select());
    }

    private void FocusInfoPanelAgain() => songDifficultiesDropdown?.Select();

    private void ShowScore(float value)
    {
        if (highScoreText != null) highScoreText.text = string.Format(CultureInfo.InvariantCulture, ScoreFormat, (int)value);
    }
}
