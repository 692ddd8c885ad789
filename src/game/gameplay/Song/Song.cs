using System.Numerics;
using Ixoverse;
using Tunelark.Content;
using Tunelark.Menus;
using Tunelark.Platform;
using Tunelark.Platform.Audio;
using Tunelark.Platform.UI;
using Tunelark.Settings;
using Tunelark.Story;

namespace Tunelark.Gameplay;

/// <summary>
/// The play controller of the scene "Game_Backup3": reads the play selection, sets the song up, spawns notes from
/// pools ahead of their time, runs the song clock, the beat and the per-frame loop, judges and scores hits and
/// misses, and ends the song. This file holds its state and the per-frame loop; the other parts live beside it:
/// <list type="bullet">
/// <item><c>Song.Statics.cs</c>: the play selection's reset for a new run.</item>
/// <item><c>Song.Setup.cs</c>: scene start, the chart, the layout by the options, the start routine.</item>
/// <item><c>Song.NoteGeneration.cs</c>: notes taken from the pools ahead of their time and given back.</item>
/// <item><c>Song.Hits.cs</c>: what a judged hit or miss does to singers, receptors, score, health and combo.</item>
/// <item><c>Song.Texts.cs</c>: score texts, combo, remaining time, health bar.</item>
/// <item><c>Song.Pictures.cs</c>: the play scene's pictures.</item>
/// <item><c>Song.Characters.cs</c>, <c>Song.ChosenCharacters.cs</c>: the chart's singers and the player's choice over them.</item>
/// <item><c>Song.Pause.cs</c>: pause, death and respawn.</item>
/// <item><c>Song.End.cs</c>: high score, end event, next scene.</item>
/// <item><c>Song.ClassicMenu.cs</c>: the classic song list's row being previewed.</item>
/// <item><c>Song.ChosenStage.cs</c>: a stage made in the stage editor, chosen over the song's own.</item>
/// <item><c>Song.PlayFrom.cs</c>: starting at a time and going back to an editor (the chart editor's test play).</item>
/// <item><c>../Modifiers/Song.Modifiers.cs</c>, <c>../Practice/Song.Practice.cs</c>, <c>../Scores/Song.Scores.cs</c>:
/// rates and modifiers, practice loops, and score records, each beside the rest of its feature.</item>
/// </list>
/// The rules of judging and scoring are in Rules/Judgement.cs.
/// </summary>
[ExecutionOrder(-10)]
public partial class Song : Component
{
    public const string SceneName = "Game_Backup3";
    public const float MAXHealth = 200f;

    // ----- play selection -----
    public static Song? instance;
    public static int modeOfPlay = 1;
    public static bool weekMode;
    public static Week? currentWeek;
    public static int currentWeekIndex;
    public static WeekSong? currentSong;
    public static object? currentSongMeta;
    public static string difficulty = "normal";

    /// <summary>The selection a new run starts with: nothing chosen, single-song play as the protagonist.</summary>
    [ResetAtBoot]
    internal static void ResetStatics()
    {
        instance = null;
        modeOfPlay = 1;
        weekMode = false;
        currentWeek = null;
        currentWeekIndex = 0;
        currentSong = null;
        currentSongMeta = null;
        difficulty = "normal";
        songEnded = null;
    }

    /// <summary>The first-generation library root, data folder + "/Songs", set when the controller starts.</summary>
    public string songsFolder = "";

    /// <summary>The song being played: the week's current song in week mode, else the single song.</summary>
    public static WeekSong? CurrentSongData =>
        weekMode ? (currentWeek != null && currentWeekIndex >= 0 && currentWeekIndex < currentWeek.songs.Count ? currentWeek.songs[currentWeekIndex] : null) : currentSong;

    /// <summary>Raised when a song ends (after the high score is stored), with the song, the mode and both players' records.</summary>
    public static event Action<WeekSong, int, PlayerStat, PlayerStat, IReadOnlyList<JudgedHit>>? songEnded;

    // ----- set-up state -----
    public IxoSong? _song;
    public float stepCrochet;
    public float beatsPerSecond;
    public float health = 100f;
    public Color[] player1NoteColors = NoteCustomization.defaultIxoColors;
    public Color[] player2NoteColors = NoteCustomization.defaultIxoColors;
    public List<List<NoteObject>> player1NotesObjects = NewLaneLists();
    public List<List<NoteObject>> player2NotesObjects = NewLaneLists();
    public Transform? player1Notes, player2Notes;
    public Transform? player1Left, player1Down, player1Up, player1Right, player2Left, player2Down, player2Up, player2Right;
    public SpriteRenderer?[] player1NoteSprites = new SpriteRenderer?[4];
    public SpriteRenderer?[] player2NoteSprites = new SpriteRenderer?[4];
    public NoteAnimator?[] player1NotesAnimators = new NoteAnimator?[4];
    public NoteAnimator?[] player2NotesAnimators = new NoteAnimator?[4];
    public ObjectPool<NoteObject>? leftNotesPool, downNotesPool, upNotesPool, rightNotesPool, holdNotesPool;
    public Sprite? holdNoteSprite, holdNoteSpriteOutline, holdNoteEnd, holdNoteEndOutline;
    public readonly List<NoteBehaviour> _noteBehaviours = new();
    /// <summary>Indices into <see cref="_noteBehaviours"/> by spawn time (chart order among equal times).</summary>
    private int[] _spawnOrder = Array.Empty<int>();
    /// <summary>The first entry of <see cref="_spawnOrder"/> not yet spawned.</summary>
    private int _spawnCursor;
    /// <summary>The spawners that come due in one frame, put back in chart order before they spawn.</summary>
    private int[] _dueBatch = Array.Empty<int>();
    public NoteObject? lastNote;
    public EngineStopwatch stopwatch = new();
    public EngineStopwatch beatStopwatch = new();
    public bool songSetupDone;
    public bool songStarted;
    public AudioClip? musicClip, vocalClip;
    public AudioSource[] musicSources = Array.Empty<AudioSource>();
    public AudioSource? vocalSource;
    public AudioSource? soundSource;
    public AudioClip? startSound;
    /// <summary>Milliseconds of strum time per unit of the first spawn offset.</summary>
    public float notesOffset = 1000f;
    /// <summary>Spawn offset added per unit of chart speed.</summary>
    public float noteDelay = 1f;
    /// <summary>Added to every note's scroll value (−1..1); 0 keeps the chart's speed.</summary>
    public float speedDifference;
    public bool usingSubtitles;
    public SubtitleDisplayer? subtitleDisplayer;

    // ----- loop state -----
    public int currentBeat;
    public bool altDance;
    public Camera? mainCamera, uiCamera;
    public float defaultGameZoom = 5f;
    public float _defaultZoom = 5f;
    public float cameraBopLerpSpeed = 0.05f;
    public float portraitBopLerpSpeed = 0.12f;
    public GameObject? healthBar;
    public RectTransform? songDurationPanel;
    public Text? songDurationText;
    public Image? songDurationBar;
    public bool _quitting;

    // ----- scoring -----
    public PlayerStat playerOneStats = new(), playerTwoStats = new();
    public Text? playerOneScoringText, playerTwoScoringText;
    public Text? playerOneComboText, playerTwoComboText;
    public float playerOneComboTimer, playerTwoComboTimer;
    public float playerOneScoreLerpSpeed = 0.15f, playerTwoScoreLerpSpeed = 0.15f;
    public Sprite? sickSprite, goodSprite, badSprite, shitSprite;
    public RatingObject? liteRatingObjectP1, liteRatingObjectP2;
    public int _currentRatingLayer;
    public float ratingLayerTimer;
    public float _ratingLayerDefaultTime = 2.2f;
    public AudioSource? oopsSource;
    public AudioClip[] noteMissClip = Array.Empty<AudioClip>();
    public const float ComboShowSeconds = 3f;

    // ----- panels -----
    public GameObject? battleCanvas, menuCanvas, generatingMessage, chartErrorPanel;
    /// <summary>"Replay", shown over the stage while a replay plays.</summary>
    public GameObject? replayBadge;
    public GameObject? playerOneCornerObject, playerTwoCornerObject, playerOneScorePanel, playerTwoScorePanel;

    /// <summary>Every counted hit of the song being played, for statistics and replays.</summary>
    public readonly List<JudgedHit> judgedHits = new(256);
    /// <summary>Start delay when the start sound could not be loaded, seconds.</summary>
    public const float FallbackStartDelaySeconds = 2f;
    /// <summary>Seconds the current start sound lasts (the start delay).</summary>
    public float startDelaySeconds => startSound is { length: > 0 } ? startSound.length : FallbackStartDelaySeconds;

    private string? _stageSceneLoaded;

    // ----- clock -----
    /// <summary>The song clock in whole milliseconds.</summary>
    public long SongClockWholeMs => (long)stopwatch.ElapsedMilliseconds;
    /// <summary>The song clock in whole milliseconds, as a float (what notes are compared with).</summary>
    public float SongClockMs => (float)(long)stopwatch.ElapsedMilliseconds;
    /// <summary>
    /// The song-clock time at which presses are judged: the song clock, or while a replay is fed back, the recorded
    /// time of the input being applied, so a replay judges the same whatever its frame time.
    /// </summary>
    public float JudgeClockMs => judgeClockOverrideMs ?? SongClockMs;
    public float? judgeClockOverrideMs;
    public AudioSource? FirstMusicSource => musicSources.Length > 0 ? musicSources[0] : null;
    public bool MusicPlaying => FirstMusicSource is { isPlaying: true };

    /// <summary>Room in each lane list for the notes spawned ahead, so spawning never grows a list during play.</summary>
    public const int LaneListCapacity = 64;

    private static List<List<NoteObject>> NewLaneLists() => new() { new(LaneListCapacity), new(LaneListCapacity), new(LaneListCapacity), new(LaneListCapacity) };

    // ----- per-frame loop -----

    protected override void Update()
    {
        if (chartFailed)
        {
            if (Input.GetKeyDown(KeyCode.Escape)) ReturnToTitle();
            return;
        }
        if (returnToScene != null && LeaveForReturnScene()) return;
        if (songSetupDone)
        {
            SpawnDueNotes(SongClockWholeMs);
            if (songStarted && MusicPlaying)
            {
                UpdateCombos();
                if (OptionsV2.SongDuration && FirstMusicSource != null && musicClip != null) WriteRemainingTime(musicClip.length, FirstMusicSource.time);
                CountBeats();
                EaseBops();
                RefreshPlayHud();
            }
            else if (!songStarted && !MusicPlaying)
            {
                if (Input.GetKeyDown(Player.keybinds?.pauseKeyCode ?? Player.pauseKey)) ReturnToTitle();
            }
            if (health > MAXHealth) health = MAXHealth;
            // The reset key acts only on a running song: not during the start sound, not on the pause screen.
            bool reset = songStarted && !IsPausedOrBlocked && !isDead && Input.GetKeyDown(Player.keybinds?.resetKeyCode ?? Player.resetKey);
            if (health <= 0 || reset)
            {
                health = 0;
                if (CanDie(reset) && modeOfPlay == 1 && !Player.playAsEnemy && !Player.twoPlayers && !Player.demoMode && !isDead) BeginDeath();
            }
            UpdateHealthBar();
            // A replay of a song that was left early stops where the recorded play stopped.
            if (Player.playback is { record.songLengthMs: > 0 } pb && MusicPlaying && !IsPaused && SongClockMs >= pb.record.songLengthMs
                && musicClip != null && pb.record.songLengthMs < musicClip.length * 1000f - EarlyEndMarginMs) StopForEnd();
            UpdatePractice();
            if (!MusicPlaying && songStarted && !isDead && !respawning && !IsPaused && !editingVolume) EndSong();
        }
        else UpdateRandomDances();
        if (ratingLayerTimer > 0)
        {
            ratingLayerTimer -= Time.deltaTime;
            if (ratingLayerTimer < 0) _currentRatingLayer = 0;
        }
        if (!OptionsV2.DesperateMode) UpdateIdleHandling();
    }

    /// <summary>A song chosen in the song browser goes back to the browser, on that song.</summary>
    private static bool ReturnsToBrowser => MenuV2.playedFromBrowser && !weekMode;

    /// <summary>Leaves the play scene for "Title" (the song browser for a browser song).</summary>
    public void ReturnToTitle()
    {
        if (ReturnsToBrowser) MenuV2.startPhase = MenuV2.StartPhase.SongList;
        var overlay = LoadingTransition.instance;
        if (overlay != null && !overlay.isDestroyed) overlay.Show(() => SceneManager.LoadScene("Title"));
        else SceneManager.LoadScene("Title");
    }

    /// <summary>
    /// Beats are counted from the song clock, like the notes: beat n falls at n beat lengths of song time, so the
    /// beat effects stay on the music at any frame rate. A frame that passes more than one beat plays each of them.
    /// </summary>
    private void CountBeats()
    {
        int due = BeatsAt(stopwatch.ElapsedMilliseconds, beatsPerSecond);
        while (currentBeat < due) OnBeat();
    }

    /// <summary>Whole beats of <paramref name="beatSeconds"/> each in <paramref name="songMs"/> of song time.</summary>
    private static int BeatsAt(double songMs, float beatSeconds) =>
        beatSeconds > 0 ? (int)Math.Floor(songMs / 1000.0 / beatSeconds + 1e-9) : 0;

    private void OnBeat()
    {
        beatStopwatch.Restart();
        currentBeat++;
        if (currentBeat % 2 == 0) IdleCue();
        if (OptionsV2.LiteMode) return;
        DanceGirlfriend();
        const float bop = PlaySceneBuilder.BeatIconScale;
        if (boyfriendHealthIconRect != null) boyfriendHealthIconRect.localScale = new Vector3(-bop, bop, 1);
        if (enemyHealthIconRect != null) enemyHealthIconRect.localScale = new Vector3(bop, bop, 1);
        if (currentBeat % 4 == 0)
        {
            if (mainCamera != null) mainCamera.orthographicSize = defaultGameZoom - PlaySceneBuilder.BeatZoomIn;
            if (uiCamera != null) uiCamera.orthographicSize = _defaultZoom - PlaySceneBuilder.BeatZoomIn;
        }
    }

    private void EaseBops()
    {
        float pf = Math.Clamp(portraitBopLerpSpeed, 0f, 1f), cf = Math.Clamp(cameraBopLerpSpeed, 0f, 1f);
        if (boyfriendHealthIconRect != null)
        {
            var s = boyfriendHealthIconRect.localScale;
            boyfriendHealthIconRect.localScale = s + (new Vector3(-1, 1, 1) - s) * pf;
        }
        if (enemyHealthIconRect != null)
        {
            var s = enemyHealthIconRect.localScale;
            enemyHealthIconRect.localScale = s + (Vector3.One - s) * pf;
        }
        if (mainCamera != null) mainCamera.orthographicSize += (defaultGameZoom - mainCamera.orthographicSize) * cf;
        if (uiCamera != null) uiCamera.orthographicSize += (_defaultZoom - uiCamera.orthographicSize) * cf;
    }
}
