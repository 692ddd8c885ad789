using System.Collections;
using System.Globalization;
using Tunelark.Content;
using Tunelark.Gameplay;
using Tunelark.Platform;
using Tunelark.Platform.Animation;
using Tunelark.Platform.Audio;
using Tunelark.Platform.UI;
using Tunelark.Settings;

namespace Tunelark.Menus;

/// <summary>
/// The main menu of "Title": the title row (main screen), the play screen with the song browser and the song info
/// panel, and the options screen, switched with slides. It plays the menu music (looping) and the selected song's
/// preview, keeps the "Dancin Vandrel" dancer on a 104 BPM beat, shows notification cards, and starts plays: library
/// songs (and the built-in ones of the "Base Game" bundle) through <see cref="PlaySong"/>, built-in weeks and songs
/// in a chosen mode through <see cref="LaunchSongScreen(Week)"/> and <see cref="BeginSong"/>.
/// </summary>
public sealed class MenuV2 : Component
{
    public enum StartPhase { Nothing = 0, SongList = 1, Offset = 2 }

    public const float SecondsPerBeat = 0.5769231f;
    public const string DanceState = "Dancin Vandrel";
    public const string AutoplayScoreText = "High Score not available for AutoPlay.";
    public const string ScoreFormat = "High Score: <color=white>{0}</color>";
    public const string PreviewUnavailable = "Preview unavailable";
    /// <summary>Labels of the mode choice, in mode order 1–4.</summary>
    public static readonly string[] ModeLabels = { "As Lark (protagonist)", "As the opponent", "Two players", "Autoplay" };

    // ----- state that outlives the scene -----
    public static MenuV2? Instance;
    public static StartPhase startPhase;
    /// <summary>Folder of the bundle of the song played last from the browser ("" for the built-in bundle).</summary>
    public static string? lastSelectedBundle;
    /// <summary>Folder of the song played last from the browser.</summary>
    public static string? lastSelectedSong;
    /// <summary>Difficulty name and mode (1–4) of the song played last from the browser, chosen again with it.</summary>
    public static string? lastSelectedDifficulty;
    public static int lastSelectedMode = 1;
    /// <summary>True when the last play started from the browser's Play button; only then is its song selected again.</summary>
    public static bool playedFromBrowser;

    /// <summary>A new run opens the menu from the start, with nothing selected before.</summary>
    [ResetAtBoot]
    internal static void ResetStatics()
    {
        Instance = null;
        startPhase = StartPhase.Nothing;
        lastSelectedBundle = null;
        lastSelectedSong = null;
        playedFromBrowser = false;
        lastSelectedDifficulty = null;
        lastSelectedMode = 1;
    }

    // ----- scene references -----
    public RectTransform? mainScreen, playScreen, optionsScreen, menuButtonsRect;
    public Image? inputBlocker;
    public AudioSource? musicSource;
    public AudioClip? menuClip;
    public Animator? vandrelAnimator;
    public RectTransform? songListRect;
    public SongBrowser? browser;
    public Sprite? defaultCoverSprite;
    public bool canChangeSongs = true;
    public GameObject? playModeScreen;
    public Image? songCoverImage;
    public Text? songNameText, songCreditsText, songDescriptionText, highScoreText, previewStatusText, playModeHeading, difficultyChoiceText;
    public Dropdown? songDifficultiesDropdown, songModeDropdown;
    public Button? playButton, firstModeButton;
    /// <summary>The info panel's singer buttons (the mode screen has its own).</summary>
    public SingerChoice? infoSingers;
    public InputField? searchField;
    public GameObject? selectSongScreen, loadingSongScreen, songInfoScreen;
    public Template? notificationObject;
    public RectTransform? notificationLists;
    public Button[] menuButtons = Array.Empty<Button>();
    public RectTransform[] menuScreens = Array.Empty<RectTransform>();
    public TitleScreen? title;
    public OptionsV2? options;

    // ----- private state -----
    public int _beatCounter;
    public int _lastScore;
    public SongMetaV2? _currentMeta;
    public string _songsFolder = "";
    private EngineStopwatch? _menuStopwatch;
    private Tween? _fade, _scoreTween, _slide;
    private Routine? _loading;
    private AudioClip? _preview, _loadingClip;
    /// <summary>Counts selections, so that a fade or a load started for an earlier one is recognised and dropped.</summary>
    private int _selection;
    private readonly List<LibraryBundle> _bundles = new();
    private readonly List<SongButtonV2> _shownSongs = new();
    /// <summary>The built-in week or song chosen for the mode screen, and its difficulty.</summary>
    private Week? _week;
    private WeekSong? _song;
    public string difficulty = "normal";

    /// <summary>The bundle rows in scan order, each with its song rows.</summary>
    public IReadOnlyList<BundleButtonV2> bundles => (IReadOnlyList<BundleButtonV2>?)browser?.bundleRows ?? Array.Empty<BundleButtonV2>();
    public bool isPlayScreenOpen => playScreen != null && playScreen.gameObject.activeSelf;
    public bool isSliding => inputBlocker != null && inputBlocker.gameObject.activeSelf;
    /// <summary>The preview clip playing or loaded for the current song (null while none).</summary>
    public AudioClip? previewClip => _preview;
    public bool previewFailed { get; private set; }

    protected override void Awake() => InitializeMenu();

    /// <summary>Publishes the menu, starts the menu music and the dance clock, and uncovers the screen.</summary>
    public void InitializeMenu()
    {
        Instance = this;
        // The tween engine is not reset here: the loading overlay, which survives scene loads, may be mid-fade.
        _menuStopwatch = new EngineStopwatch();
        if (musicSource != null)
        {
            musicSource.clip = menuClip;
            musicSource.loop = true;
            musicSource.volume = OptionsV2.menuVolume;
            musicSource.Play();
            OptionsV2.menuMusicSource = musicSource;
        }
        _menuStopwatch.Start();
        if (defaultCoverSprite != null) LibraryCovers.defaultCover = defaultCoverSprite;
        if (string.IsNullOrEmpty(_songsFolder)) _songsFolder = LibraryScan.BundlesFolder;
        inputBlocker?.gameObject.SetActive(false);
        playModeScreen?.SetActive(false);
        if (options != null)
        {
            options.onOpened.AddListener(() => OptionsScreenTransition(true));
            options.onClosed.AddListener(() => OptionsScreenTransition(false));
        }
        LoadingTransition.instance?.Hide();
    }

    protected override void Start()
    {
        if (startPhase == StartPhase.SongList)
        {
            // Back from a play: the play screen is where the player left.
            mainScreen?.gameObject.SetActive(false);
            playScreen?.gameObject.SetActive(true);
            if (title != null) title.inputBlocked = true;
            canChangeSongs = true;
            ReloadSongList();
        }
        else playScreen?.gameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        if (OptionsV2.menuMusicSource == musicSource) OptionsV2.menuMusicSource = null;
        CancelPreview();
        UnloadPreview();
    }

    protected override void Update()
    {
        DanceBeat();
        if (!isPlayScreenOpen || isSliding) return;
        if (Dropdown.openCount > 0 || IsEditingText()) return;
        if (Input.GetKeyDown(KeyCode.Escape) || Input.GetKeyDown(EventSystem.PadBack))
        {
            if (playModeScreen != null && playModeScreen.activeSelf) ClosePlayModeScreen();
            else OpenMenuFromPlayScreen();
            return;
        }
        if (Input.GetKeyDown(KeyCode.F5)) ReloadSongList();
        if (Input.GetKeyDown(KeyCode.F3) || Input.GetKeyDown(KeyCode.JoystickButton4)) PlayRandomSong();
        if (Input.GetKeyDown(KeyCode.F) && (Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl))) FocusSearch();
    }

    private static bool IsEditingText() => EventSystem.current?.currentSelectedGameObject?.GetComponent<ITextEditing>() is { isEditing: true };

    /// <summary>The dance restarts every second beat of 104 BPM, whatever music plays.</summary>
    private void DanceBeat()
    {
        if (_menuStopwatch == null || !_menuStopwatch.IsRunning) return;
        if (_menuStopwatch.ElapsedMilliseconds / 1000.0 < SecondsPerBeat) return;
        _menuStopwatch.Restart();
        _beatCounter++;
        if (_beatCounter % 2 == 0) vandrelAnimator?.Play(DanceState, 0f);
    }

    // =====================================================================================================
    // The song browser
    // =====================================================================================================

    /// <summary>Scans the library again and rebuilds the browser: the "Base Game" bundle first, then the library.</summary>
    public void ReloadSongList()
    {
        ShowInfoState(selectSongScreen);
        _currentMeta = null;
        _bundles.Clear();
        _bundles.Add(BaseGameBundle.Build());
        _bundles.AddRange(LibraryScan.ScanV2(_songsFolder));
        if (browser == null) return;
        browser.Clear();
        foreach (var bundle in _bundles)
        {
            var row = browser.AddBundle(bundle);
            row.UpdateCount();
        }
        browser.Relayout();
        if (startPhase != StartPhase.SongList)
        {
            browser.FocusFirst();
            return;
        }
        startPhase = StartPhase.Nothing;
        LoadingTransition.instance?.Hide();
        if (musicSource != null) musicSource.volume = OptionsV2.menuVolume;
        if (!playedFromBrowser || !RestoreSelection()) browser.FocusFirst();
    }

    /// <summary>
    /// Reads the library again (the mod platform changed what is installed), keeping
    /// the selected song, its info panel and its preview when it is still there.
    /// </summary>
    public void RescanLibrary()
    {
        if (browser == null) return;
        var kept = _currentMeta;
        var shown = songInfoScreen != null && songInfoScreen.activeSelf ? songInfoScreen
            : loadingSongScreen != null && loadingSongScreen.activeSelf ? loadingSongScreen : selectSongScreen;
        var focus = EventSystem.current?.currentSelectedGameObject;
        // A player on another panel, typing a search or on the info panel keeps that focus.
        bool focusOutsideList = !isPlayScreenOpen || (focus != null && songListRect != null && !focus.transform.IsChildOf(songListRect));
        ReloadSongList();
        if (focusOutsideList) EventSystem.current?.SetSelected(focus);
        if (kept == null) return;
        foreach (var row in browser.bundleRows)
        {
            if (!string.Equals(row.directory, kept.builtInSong != null ? "" : kept.bundlePath, StringComparison.Ordinal)) continue;
            foreach (var song in browser.SongRowsOf(row))
            {
                if (!string.Equals(song.Meta?.songPath, kept.songPath, StringComparison.Ordinal)) continue;
                if (!row.expanded) row.ToggleSongsVisibility();
                if (!focusOutsideList) browser.FocusRow(song.gameObject);
                _currentMeta = song.Meta;
                ShowInfoState(shown);
                return;
            }
        }
    }

    /// <summary>Opens the bundle and selects the song played last, found by their folders (positions change as the library does).</summary>
    private bool RestoreSelection()
    {
        if (browser == null || lastSelectedBundle == null || lastSelectedSong == null) return false;
        foreach (var row in browser.bundleRows)
        {
            if (!string.Equals(row.directory, lastSelectedBundle, StringComparison.Ordinal)) continue;
            var songs = browser.SongRowsOf(row);
            for (int i = 0; i < songs.Count; i++)
            {
                if (!string.Equals(songs[i].Meta?.songPath, lastSelectedSong, StringComparison.Ordinal)) continue;
                if (!row.expanded) row.ToggleSongsVisibility();
                browser.FocusRow(songs[i].gameObject);
                ChangeSong(songs[i].Meta!);
                RestoreChoices(songs[i].Meta!);
                return true;
            }
        }
        return false;
    }

    /// <summary>The difficulty and mode last played are chosen again, so the panel shows the high score just earned.</summary>
    private void RestoreChoices(SongMetaV2 meta)
    {
        var names = meta.difficultyNames;
        int d = -1;
        for (int i = 0; i < names.Count && lastSelectedDifficulty != null; i++)
            if (string.Equals(names[i], lastSelectedDifficulty, StringComparison.Ordinal)) { d = i; break; }
        if (d >= 0 && songDifficultiesDropdown != null)
        {
            songDifficultiesDropdown.SetValueWithoutNotify(d);
            songDifficultiesDropdown.RefreshShownValue();
        }
        if (songModeDropdown != null && lastSelectedMode >= 1 && lastSelectedMode <= ModeLabels.Length)
        {
            songModeDropdown.SetValueWithoutNotify(lastSelectedMode - 1);
            songModeDropdown.RefreshShownValue();
        }
    }

    /// <summary>Position of a bundle row in the browser, 0 when it is not there.</summary>
    public int GetBundleIndex(BundleButtonV2 item)
    {
        int i = browser?.bundleRows.IndexOf(item) ?? -1;
        return i < 0 ? 0 : i;
    }

    public void OnSongRowClicked(SongButtonV2 row)
    {
        browser?.FocusRow(row.gameObject);
        if (row.Meta != null) ChangeSong(row.Meta);
    }

    /// <summary>Selects a song: fills the info panel and fades the music out before its preview loads.</summary>
    public void ChangeSong(SongMetaV2 meta)
    {
        Log.Info("Checking if we can change songs. It is " + (canChangeSongs ? "True" : "False"));
        if (!canChangeSongs) return;
        Log.Info("Updating info");
        _selection++;
        if (songNameText != null) TextFit.Plain(songNameText, meta.songName);
        if (songDescriptionText != null) TextFit.Plain(songDescriptionText, meta.songDescription, "<color=yellow>Description:</color> ");
        if (songCoverImage != null) songCoverImage.sprite = meta.songCover;
        if (songCreditsText != null) ShowCredits(songCreditsText, meta);
        if (songDifficultiesDropdown != null)
        {
            songDifficultiesDropdown.ClearOptions();
            songDifficultiesDropdown.AddOptions(meta.difficultyNames);
            songDifficultiesDropdown.SetValueWithoutNotify(0);
            songDifficultiesDropdown.RefreshShownValue();
        }
        ShowInfoState(loadingSongScreen);
        UnloadPreview();
        Tweens.Cancel(_fade);
        int selection = _selection;
        string path = meta.instPath;
        float from = musicSource?.volume ?? 0;
        _fade = Tweens.Value(from, 0f, 1f, SetMusicVolume, gameObject).OnComplete(() =>
        {
            // A later selection made during the fade owns the preview now.
            if (selection == _selection) _loading = StartRoutine(LoadSongAudio(path, selection));
        });
        _currentMeta = meta;
    }

    /// <summary>The credit lines that fit the box; when some do not, the last shown line is an ellipsis.</summary>
    private static void ShowCredits(Text text, SongMetaV2 meta)
    {
        text.text = CreditsText(meta);
        int count = meta.songCredits?.Count ?? 0;
        while (count > 0 && !TextFit.Fits(text))
        {
            count--;
            text.text = CreditsText(meta, count) + TextFit.Ellipsis + "\n";
        }
    }

    /// <summary>Credit lines "role: name", one per line in file order, each ending with a line break.</summary>
    public static string CreditsText(SongMetaV2 meta) => CreditsText(meta, int.MaxValue);

    private static string CreditsText(SongMetaV2 meta, int lines)
    {
        var credits = meta.songCredits;
        if (credits == null || credits.Count == 0 || lines <= 0) return "";
        var sb = new System.Text.StringBuilder();
        for (int i = 0; i < credits.Count && i < lines; i++)
        {
            var c = credits.GetAt(i);
            sb.Append("<color=yellow>").Append(Text.Plain(c.Key)).Append(":</color> ").Append(Text.Plain(c.Value)).Append('\n');
        }
        return sb.ToString();
    }

    private void SetMusicVolume(float v)
    {
        if (musicSource != null) musicSource.volume = v;
    }

    /// <summary>Loads a preview over several frames; the result is dropped when the player has chosen another song meanwhile.</summary>
    public IEnumerator LoadSongAudio(string path) => LoadSongAudio(path, _selection);

    private IEnumerator LoadSongAudio(string path, int selection)
    {
        var clip = AudioClip.LoadAsync(path);
        canChangeSongs = false;
        _loadingClip = clip;
        while (clip.loadState == AudioLoadState.Loading) yield return new WaitForSecondsRealtime(0.1f);
        _loadingClip = null;
        _loading = null;
        canChangeSongs = true;
        if (selection != _selection)
        {
            clip.Unload();
            yield break;
        }
        if (clip.loadState == AudioLoadState.Failed)
        {
            Log.Error(clip.error ?? ("The preview " + path + " could not be loaded."));
            clip.Unload();
            ShowPreviewFailure(clip.error ?? "the file could not be read");
            yield break;
        }
        _preview = clip;
        previewFailed = false;
        if (musicSource != null)
        {
            musicSource.Stop();
            musicSource.clip = clip;
            musicSource.loop = true;
            musicSource.Play();
            Tweens.Cancel(_fade);
            _fade = Tweens.Value(musicSource.volume, OptionsV2.instVolume, 1f, SetMusicVolume, gameObject);
        }
        if (previewStatusText != null) previewStatusText.gameObject.SetActive(false);
        if (playButton != null) playButton.interactable = true;
        ShowInfoState(songInfoScreen);
        UpdateScoreText();
    }

    /// <summary>The song cannot be previewed (nor played): the panel says why, and the menu music comes back.</summary>
    private void ShowPreviewFailure(string reason)
    {
        previewFailed = true;
        if (previewStatusText != null)
        {
            previewStatusText.gameObject.SetActive(true);
            previewStatusText.text = PreviewUnavailable + ": " + Text.Plain(reason);
        }
        if (playButton != null) playButton.interactable = false;
        RestoreMenuMusic();
        ShowInfoState(songInfoScreen);
        UpdateScoreText();
    }

    private void CancelPreview()
    {
        Tweens.Cancel(_fade);
        if (_loading != null) StopRoutine(_loading);
        _loading = null;
        _loadingClip?.Unload();
        _loadingClip = null;
        canChangeSongs = true;
    }

    private void UnloadPreview()
    {
        if (_preview == null) return;
        if (musicSource != null && musicSource.clip == _preview) musicSource.Stop();
        _preview.Unload();
        _preview = null;
    }

    private void RestoreMenuMusic()
    {
        if (musicSource == null) return;
        Tweens.Cancel(_fade);
        if (musicSource.clip != menuClip || !musicSource.isPlaying)
        {
            musicSource.Stop();
            musicSource.clip = menuClip;
            musicSource.loop = true;
            musicSource.Play();
        }
        musicSource.volume = OptionsV2.menuVolume;
    }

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
        _shownSongs.Clear();
        if (browser.filter.Length == 0)
            foreach (var row in browser.bundleRows) _shownSongs.AddRange(browser.SongRowsOf(row));
        else browser.CollectShownSongs(_shownSongs);
        if (_shownSongs.Count == 0) return;
        var pick = _shownSongs[GameRandom.Range(0, _shownSongs.Count)];
        if (pick.bundleRow is { expanded: false } b && browser.filter.Length == 0) b.ToggleSongsVisibility();
        browser.FocusRow(pick.gameObject);
        if (pick.Meta != null) ChangeSong(pick.Meta);
    }

    /// <summary>Moves the focus from the list to the info panel's first choice, when a song's info is shown.</summary>
    public bool FocusInfoPanel()
    {
        if (songInfoScreen == null || !songInfoScreen.activeSelf || songDifficultiesDropdown == null) return false;
        songDifficultiesDropdown.Select();
        return true;
    }

    public void FocusSearch()
    {
        if (searchField == null) return;
        searchField.Select();
        searchField.ActivateInputField();
    }

    public void OnSearchChanged(string text) => browser?.SetFilter(text);

    // =====================================================================================================
    // Screens
    // =====================================================================================================

    public void OptionsScreenTransition(bool toOptions)
    {
        mainScreen?.gameObject.SetActive(!toOptions);
        menuButtonsRect?.gameObject.SetActive(!toOptions);
        if (toOptions) return;
        for (int i = 0; i < menuButtons.Length; i++) menuButtons[i].interactable = true;
    }

    /// <summary>The title's Play button: slides the play screen in and lists the library.</summary>
    public void OpenPlayScreen()
    {
        if (isSliding || isPlayScreenOpen || mainScreen == null || playScreen == null) return;
        if (title != null) title.inputBlocked = true;
        OpenPlayScreenFromMenu();
        TransitionScreen(mainScreen, playScreen, () => browser?.FocusFirst());
        ReloadSongList();
    }

    public void OpenPlayScreenFromMenu() => canChangeSongs = true;

    /// <summary>Back to the title row: a load in progress is cancelled and the menu music comes back.</summary>
    public void OpenMenuFromPlayScreen()
    {
        if (isSliding || mainScreen == null || playScreen == null) return;
        MenuSounds.Play(MenuSounds.Cue.Back);
        CancelPreview();
        UnloadPreview();
        RestoreMenuMusic();
        playModeScreen?.SetActive(false);
        EventSystem.current?.SetSelected(null);
        TransitionScreen(playScreen, mainScreen, () => { if (title != null) title.inputBlocked = false; });
    }

    public void ChangeSelectedButton(Button newSelectedButton)
    {
        for (int i = 0; i < menuButtons.Length; i++) menuButtons[i].interactable = true;
        newSelectedButton.interactable = false;
    }

    public void ChangeSelectedScreen(RectTransform newScreen)
    {
        for (int i = 0; i < menuScreens.Length; i++) menuScreens[i].gameObject.SetActive(false);
        newScreen.gameObject.SetActive(true);
    }

    public void OpenURL(string link) => Application.OpenURL(link);

    /// <summary>Slides the old screen down and out, then the new one up into place; input is blocked meanwhile.</summary>
    public void TransitionScreen(RectTransform oldScreen, RectTransform newScreen, Action? onComplete)
    {
        inputBlocker?.gameObject.SetActive(true);
        Tweens.Cancel(_slide);
        var start = oldScreen.anchoredPosition;
        _slide = Tweens.Value(start.Y, -720f, 1f, y => oldScreen.anchoredPosition = new System.Numerics.Vector2(start.X, y), gameObject)
            .SetEase(Ease.OutExpo).SetUnscaled()
            .OnComplete(() =>
            {
                oldScreen.gameObject.SetActive(false);
                oldScreen.anchoredPosition = new System.Numerics.Vector2(start.X, 0);
                newScreen.gameObject.SetActive(true);
                var x = newScreen.anchoredPosition.X;
                newScreen.anchoredPosition = new System.Numerics.Vector2(x, -720f);
                _slide = Tweens.Value(-720f, 0f, 1f, y => newScreen.anchoredPosition = new System.Numerics.Vector2(x, y), gameObject)
                    .SetEase(Ease.OutExpo).SetUnscaled()
                    .OnComplete(() =>
                    {
                        inputBlocker?.gameObject.SetActive(false);
                        onComplete?.Invoke();
                    });
            });
    }

    /// <summary>Shows a card with a text on a coloured background for a few seconds.</summary>
    public void DisplayNotification(Color color, string text)
    {
        if (notificationObject == null || notificationLists == null) return;
        var card = notificationObject.Instantiate(notificationLists).GetComponent<NotificationObject>();
        if (card == null) return;
        card.list = notificationLists;
        if (card.notificationText != null) card.notificationText.text = Text.Plain(text);
        card.BackgroundColor = color;
    }

    /// <summary>The difficulty or mode choice changed: the high score follows it.</summary>
    public void OnChoiceChanged(int _) => UpdateScoreText();
}
