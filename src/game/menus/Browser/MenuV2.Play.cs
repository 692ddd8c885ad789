using Tunelark.Content;
using Tunelark.Gameplay;
using Tunelark.Platform;
using Tunelark.Platform.UI;

namespace Tunelark.Menus;

public sealed partial class MenuV2
{
    // =====================================================================================================
    // Starting a play
    // =====================================================================================================

    /// <summary>Plays the selected song on the chosen difficulty and mode.</summary>
    public void PlaySong()
    {
        var meta = _currentMeta;
        if (meta == null || previewFailed) return;
        var names = meta.difficultyNames;
        int index = songDifficultiesDropdown?.value ?? 0;
        if (names.Count == 0 || index < 0 || index >= names.Count)
        {
            DisplayNotification(new Color(1, 0, 0, 1), $"{meta.songName} has no difficulty to play.");
            return;
        }
        string chosen = names[index];
        var song = LibrarySongs.ToWeekSong(meta, chosen, out var error);
        if (song == null)
        {
            DisplayNotification(new Color(1, 0, 0, 1), error ?? "The song cannot be played.");
            return;
        }
        Song.difficulty = chosen;
        Song.modeOfPlay = SelectedMode;
        Song.currentSongMeta = meta;
        // The play scene plays the single song record; a week chosen earlier must not be what plays.
        Song.weekMode = false;
        Song.currentSong = song;
        lastSelectedBundle = meta.builtInSong != null ? "" : meta.bundlePath;
        lastSelectedSong = meta.songPath;
        lastSelectedDifficulty = chosen;
        lastSelectedMode = SelectedMode;
        playedFromBrowser = true;
        PlayerLibrary.MarkPlayed(meta, WallClock.UtcNow);
        SaveBrowserView();
        CancelPreview();
        if (song.hasCutscene)
        {
            // A built-in song keeps its cutscene, played before the song.
            VideoPlayerScene.nextScene = Song.SceneName;
            VideoPlayerScene.videoToPlay = song.cutscene;
            LoadingTransition.LoadScene("Video");
            return;
        }
        LoadingTransition.LoadScene(Song.SceneName);
    }

    /// <summary>Chooses a built-in week, from its first song, and asks for the mode.</summary>
    public void LaunchSongScreen(Week week)
    {
        _week = week;
        _song = null;
        Song.currentWeek = week;
        Song.weekMode = true;
        Song.currentWeekIndex = 0;
        ShowPlayModeScreen("Week " + week.weekName);
    }

    /// <summary>Chooses a single built-in song and asks for the mode.</summary>
    public void LaunchSongScreen(WeekSong song)
    {
        _song = song;
        _week = null;
        Song.currentSong = song;
        Song.weekMode = false;
        ShowPlayModeScreen(song.songName);
    }

    private void ShowPlayModeScreen(string what)
    {
        if (playModeScreen == null) return;
        playModeScreen.SetActive(true);
        if (playModeHeading != null) playModeHeading.text = Text.Plain(what) + ": how do you play?";
        SetDifficulty(difficulty);
        firstModeButton?.Select();
    }

    public void ClosePlayModeScreen()
    {
        MenuSounds.Play(MenuSounds.Cue.Back);
        playModeScreen?.SetActive(false);
        browser?.FocusFirst();
    }

    public static readonly string[] Difficulties = { "easy", "normal", "hard" };

    /// <summary>Steps the built-in difficulty of the mode screen: easy, normal, hard.</summary>
    public void CycleDifficulty(int step)
    {
        int i = Array.IndexOf(Difficulties, difficulty);
        i = ((i < 0 ? 1 : i) + step + Difficulties.Length) % Difficulties.Length;
        SetDifficulty(Difficulties[i]);
    }

    private void SetDifficulty(string d)
    {
        difficulty = d;
        if (difficultyChoiceText != null) difficultyChoiceText.text = "Difficulty: " + char.ToUpperInvariant(d[0]) + d[1..];
    }

    private WeekSong AtDifficulty(WeekSong song) => difficulty == "normal" ? song : song.WithDifficulty(difficulty) ?? song;

    /// <summary>Starts the chosen built-in song or week: 1 protagonist, 2 opponent, 3 two players, 4 autoplay.</summary>
    public void BeginSong(int modeOfPlay)
    {
        Song.modeOfPlay = modeOfPlay;
        Song.difficulty = difficulty;
        Song.currentSongMeta = null;
        playedFromBrowser = false;
        CancelPreview();
        if (Song.weekMode)
        {
            var week = _week ?? Song.currentWeek;
            if (week == null || week.songs.Count == 0) return;
            Song.currentWeek = difficulty == "normal" ? week : new Week { weekName = week.weekName, songs = week.songs.ConvertAll(AtDifficulty) };
            Song.currentWeekIndex = 0;
            var first = Song.currentWeek.songs[0];
            // Weeks always go through the video scene, which plays its default video when the song has no cutscene.
            VideoPlayerScene.nextScene = Song.SceneName;
            VideoPlayerScene.videoToPlay = first.hasCutscene ? first.cutscene : null;
            LoadingTransition.LoadScene("Video");
            return;
        }
        var song = _song ?? Song.currentSong;
        if (song == null) return;
        Song.currentSong = AtDifficulty(song);
        LoadingTransition.LoadScene(Song.SceneName);
    }

    /// <summary>Picks a random song among those the browser shows (all of them without a search) and selects it.</summary>
    public void PlayRandomSong()
    {
        if (browser == null || !canChangeSongs) return;
        if (browser.filter.Length > 0)
        {
            browser.CollectShownSongs(_shownSongs);
            if (_shownSongs.Count == 0) return;
            var shown = _shownSongs[GameRandom.Range(0, _shownSongs.Count)];
            browser.FocusRow(shown.gameObject);
            if (shown.Meta != null) ChangeSong(shown.Meta);
            return;
        }
        // Without a search, any song of a real bundle; only the chosen one's row is built.
        int total = 0;
        foreach (var row in browser.bundleRows) if (row.bundle is { isVirtual: false } b) total += b.songs.Count;
        if (total == 0) return;
        int pick = GameRandom.Range(0, total);
        foreach (var row in browser.bundleRows)
        {
            if (row.bundle is not { isVirtual: false } b) continue;
            if (pick >= b.songs.Count) { pick -= b.songs.Count; continue; }
            if (!row.expanded) row.ToggleSongsVisibility();
            var song = browser.SongRowAt(row, pick);
            browser.FocusRow(song.gameObject);
            if (song.Meta != null) ChangeSong(song.Meta);
            return;
        }
    }
}
