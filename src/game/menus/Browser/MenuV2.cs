using Tunelark.Content;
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
/// <para>Class map (partial files):</para>
/// <list type="bullet">
/// <item><c>MenuV2.cs</c>: statics that outlive the scene, scene references, state, lifecycle, keys, the dancer's beat.</item>
/// <item><c>MenuV2.Library.cs</c>: scanning the library into the browser, restoring the last selection, choosing a song and its credits.</item>
/// <item><c>MenuV2.Preview.cs</c>: loading, fading and unloading the selected song's preview and the menu music.</item>
/// <item><c>MenuV2.Scores.cs</c>: the info panel's states, the high-score key and text.</item>
/// <item><c>MenuV2.Play.cs</c>: starting plays: library songs, the mode screen for built-in weeks and songs, difficulty, random song.</item>
/// <item><c>MenuV2.Screens.cs</c>: focus, search, slides between the main, play and options screens, notifications.</item>
/// </list>
/// </summary>
public sealed partial class MenuV2 : Component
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
    /// <summary>Rate, modifiers, practice and the best plays, over the play screen.</summary>
    public PlayOptionsChoice? playOptions;
    public Image? songCoverImage;
    public Text? songNameText, songCreditsText, songDescriptionText, highScoreText, previewStatusText, playModeHeading, difficultyChoiceText;
    public Dropdown? songDifficultiesDropdown, songModeDropdown, sortDropdown;
    /// <summary>The info panel's line of facts (BPM, length, notes, rating) and the favourite button's label.</summary>
    public Text? factsText, favouriteText;
    public Button? playButton, firstModeButton;
    /// <summary>"New song from a music file…" and its progress panel.</summary>
    public NewSongFlow? newSongFlow;
    /// <summary>The info panel's line with the tempo found, for songs the song maker made.</summary>
    public Text? beatText;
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
    /// <summary>The library walk in progress (null once it is over), and what waits for its end.</summary>
    private LibraryIndex? _index;
    private readonly List<Action> _whenReady = new();
    /// <summary>True once every bundle of the last walk has its row.</summary>
    public bool libraryReady { get; private set; }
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
        _index?.Cancel();
    }

    protected override void Update()
    {
        DanceBeat();
        TakeReadBundles();
        if (!isPlayScreenOpen || isSliding) return;
        if (Dropdown.openCount > 0 || IsEditingText() || (songImport != null && songImport.isOpen) || (libraryEdit != null && libraryEdit.isOpen)
            || (playOptions != null && playOptions.isOpen) || FileBrowser.IsOpen || newSongFlow is { busy: true }) return;
        if (Input.GetKeyDown(KeyCode.Escape) || Input.GetKeyDown(EventSystem.PadBack))
        {
            if (playModeScreen != null && playModeScreen.activeSelf) ClosePlayModeScreen();
            else OpenMenuFromPlayScreen();
            return;
        }
        if (Input.GetKeyDown(KeyCode.F5)) ReloadSongList();
        if (Input.GetKeyDown(KeyCode.F3) || Input.GetKeyDown(KeyCode.JoystickButton4)) PlayRandomSong();
        if (Input.GetKeyDown(KeyCode.F))
        {
            if (Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl)) FocusSearch();
            else ToggleFavourite();
        }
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
}
