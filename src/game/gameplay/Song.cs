/*
 * Drives one play-through of a song from chosen selection to scene change. Start turns the mode
 * into player flags and calls PlaySong, which resets the scores and goes through SetupSong to
 * GenerateSong; that parses the chart, queues one spawner per chart note and starts the SongStart
 * routine. SongStart waits for the delay and the audio, then starts the music and the clocks.
 * Update spawns notes through GenNote, fires beats and watches health and the music, while NoteHit
 * and NoteMiss feed the shared health, stats and judgedHits. When the music stops, EndSong stores
 * results and loads the next scene; the static selection fields carry the choice across that load.
 */
using System.Collections;
using System.Globalization;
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

/// <summary>Ratings of a judged hit.</summary>
public enum Rating { Sick = 1, Good = 2, Bad = 3, Shit = 4 }

/// <summary>
/// The play controller of the scene "Game_Backup3": reads the play selection, sets the song up, spawns notes from
/// pools ahead of their time, runs the song clock, the beat and the per-frame loop, judges and scores hits and
/// misses, and ends the song. Character handling lives in Song.Characters.cs, pause and death in Song.Pause.cs.
/// </summary>
[ExecutionOrder(-10)]
public partial class Song : Component
{
    /// <summary>
    /// GoToNextScene loads the scene again under this name for the next song of a week, so it has
    /// to match the name the scene is registered under.
    /// </summary>
    public const string SceneName = "Game_Backup3";
    /// <summary>
    /// Upper end of the shared health scale; GenerateSong starts at 100, the middle, and Update
    /// cuts off what goes above this.
    /// </summary>
    public const float MAXHealth = 200f;

    // ----- play selection -----
    public static Song? instance;
    /// <summary>
    /// 1 plays player one's side, 2 player two's side, 3 both sides by people, 4 is the automatic
    /// demo. The number is also part of the high-score key, so renumbering would detach stored
    /// scores.
    /// </summary>
    public static int modeOfPlay = 1;
    /// <summary>
    /// The selection is static so that it outlives a scene load: GoToNextScene moves
    /// currentWeekIndex on and reloads, and the new instance reads the next song from it.
    /// </summary>
    public static bool weekMode;
    public static Week? currentWeek;
    public static int currentWeekIndex;
    public static WeekSong? currentSong;
    public static object? currentSongMeta;
    public static string difficulty = "normal";
    public static string songsFolder = "";

    /// <summary>The song being played: the week's current song in week mode, else the single song.</summary>
    public static WeekSong? CurrentSongData =>
        weekMode ? (currentWeek != null && currentWeekIndex >= 0 && currentWeekIndex < currentWeek.songs.Count ? currentWeek.songs[currentWeekIndex] : null) : currentSong;

    /// <summary>Raised when a song ends (after the high score is stored), with the song, the mode and both players' records.</summary>
    public static event Action<WeekSong, int, PlayerStat, PlayerStat, IReadOnlyList<JudgedHit>>? songEnded;

    // ----- set-up state -----
    public IxoSong? _song;
    /// <summary>
    /// Milliseconds of one step, a quarter of a beat: at 120 BPM, 60 / 120 * 1000 * 0.25 = 125.
    /// Hold notes are cut into pieces of this length.
    /// </summary>
    public float stepCrochet;
    /// <summary>
    /// Holds the length of one beat in seconds (60 / BPM, so 0.5 at 120 BPM); Update compares it
    /// with beatStopwatch.
    /// </summary>
    public float beatsPerSecond;
    /// <summary>
    /// One value for both sides, from 0 to MAXHealth: player one's hits raise it and player two's
    /// hits lower it, and misses by a person do the opposite.
    /// </summary>
    public float health = 100f;
    public Color[] player1NoteColors = NoteCustomization.defaultIxoColors;
    public Color[] player2NoteColors = NoteCustomization.defaultIxoColors;
    /// <summary>
    /// Notes now in play, one inner list per lane in the order left, down, up, right (0 to 3).
    /// GenNote adds to them and RemoveNote takes out; LaneList needs the four inner lists to exist.
    /// </summary>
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
    /// <summary>
    /// One spawner per chart note, filled by GenerateSong. They stay in the list after spawning,
    /// and Update passes over those whose count has reached 1.
    /// </summary>
    public readonly List<NoteBehaviour> _noteBehaviours = new();
    public NoteObject? lastNote;
    /// <summary>
    /// The song clock. GenerateSong swaps in a fresh one that stays at 0 through the start delay,
    /// and SongStart restarts it once the music has been told to play.
    /// </summary>
    public EngineStopwatch stopwatch = new();
    /// <summary>
    /// Time since the last beat, not since the start of the song; OnBeat restarts it.
    /// </summary>
    public EngineStopwatch beatStopwatch = new();
    /// <summary>
    /// Opens the main part of Update: set at the end of a successful GenerateSong and cleared by
    /// EndSong.
    /// </summary>
    public bool songSetupDone;
    /// <summary>
    /// True from the moment the music was told to play until EndSong. Together with a silent music
    /// source it means the song is over, so it must not be set before the sources play.
    /// </summary>
    public bool songStarted;
    public AudioClip? musicClip, vocalClip;
    /// <summary>
    /// They are started together with the same clip handling, but the first one alone tells whether
    /// music is playing and how far it has got.
    /// </summary>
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
    /// <summary>
    /// The interface camera's resting size; Start replaces this value with the camera's own size,
    /// and beats zoom away from it and ease back.
    /// </summary>
    public float _defaultZoom = 5f;
    public float cameraBopLerpSpeed = 0.05f;
    public float portraitBopLerpSpeed = 0.12f;
    public GameObject? healthBar;
    public RectTransform? songDurationPanel;
    public Text? songDurationText;
    public Image? songDurationBar;
    /// <summary>
    /// When set, EndSong stores no high score and GoToNextScene goes to the title even in the
    /// middle of a week.
    /// </summary>
    public bool _quitting;

    // ----- scoring -----
    public PlayerStat playerOneStats = new(), playerTwoStats = new();
    public Text? playerOneScoringText, playerTwoScoringText;
    public Text? playerOneComboText, playerTwoComboText;
    /// <summary>
    /// Seconds the combo text stays visible, set to ComboShowSeconds by a scored hit and counted
    /// down in UpdateCombos.
    /// </summary>
    public float playerOneComboTimer, playerTwoComboTimer;
    public float playerOneScoreLerpSpeed = 0.15f, playerTwoScoreLerpSpeed = 0.15f;
    public Sprite? sickSprite, goodSprite, badSprite, shitSprite;
    public RatingObject? liteRatingObjectP1, liteRatingObjectP2;
    /// <summary>
    /// Sorting order given to the latest rating picture. It grows by one per scored hit so that a
    /// newer picture lies over an older one, and falls back to 0 when ratingLayerTimer runs out.
    /// </summary>
    public int _currentRatingLayer;
    public float ratingLayerTimer;
    public float _ratingLayerDefaultTime = 2.2f;
    public AudioSource? oopsSource;
    public AudioClip[] noteMissClip = Array.Empty<AudioClip>();
    public const float ComboShowSeconds = 3f;

    // ----- panels -----
    public GameObject? battleCanvas, menuCanvas, generatingMessage, chartErrorPanel;
    public GameObject? playerOneCornerObject, playerTwoCornerObject, playerOneScorePanel, playerTwoScorePanel;

    /// <summary>Every counted hit of the song being played, for statistics and replays.</summary>
    public readonly List<JudgedHit> judgedHits = new(4096);
    /// <summary>Milliseconds the current start sound lasts (the start delay).</summary>
    public float startDelaySeconds => startSound is { length: > 0 } ? startSound.length : 2f;

    /// <summary>
    /// Name of the stage scene this instance loaded additively, kept so that a later set-up can
    /// unload it before loading another.
    /// </summary>
    private string? _stageSceneLoaded;

    // ----- clock -----
    /// <summary>The song clock in whole milliseconds.</summary>
    public long SongClockWholeMs => (long)stopwatch.ElapsedMilliseconds;
    /// <summary>The song clock in whole milliseconds, as a float (what notes are compared with).</summary>
    public float SongClockMs => (float)(long)stopwatch.ElapsedMilliseconds;
    public AudioSource? FirstMusicSource => musicSources.Length > 0 ? musicSources[0] : null;
    /// <summary>
    /// False when there is no music source at all, so a set-up without sources counts as silent.
    /// </summary>
    public bool MusicPlaying => FirstMusicSource is { isPlaying: true };

    /// <summary>
    /// Builds new inner lists on each call, so the two players do not share lanes.
    /// </summary>
    private static List<List<NoteObject>> NewLaneLists() => new() { new(), new(), new(), new() };

    // =====================================================================================================
    // Start-up and set-up
    // =====================================================================================================

    protected override void Start()
    {
        instance = this;
        songsFolder = Application.persistentDataPath + "/Songs";
        // The strum lines and panels stay hidden until GenerateSong has built the chart and shows
        // those the mode needs.
        player1Notes?.gameObject.SetActive(false);
        player2Notes?.gameObject.SetActive(false);
        SetActive(playerOneScorePanel, false);
        SetActive(playerTwoScorePanel, false);
        SetActive(playerOneCornerObject, false);
        SetActive(playerTwoCornerObject, false);
        SetActive(healthBar, false);
        if (songDurationPanel != null) songDurationPanel.gameObject.SetActive(false);
        SetActive(battleCanvas, true);
        subtitleDisplayer ??= GetComponent<SubtitleDisplayer>();
        HideFiguresForOptions();
        BuildCharacterTables();
        // Taken before the first beat, because OnBeat changes the camera size and EaseBops needs
        // the untouched value to return to.
        if (uiCamera != null) _defaultZoom = uiCamera.orthographicSize;
        bool auto = false;
        // Turns the mode into the flags the rest of the code reads. A value outside 1 to 4 leaves
        // the Player flags as they were and starts without demo.
        switch (modeOfPlay)
        {
            case 1: Player.playAsEnemy = false; Player.twoPlayers = false; break;
            case 2: Player.playAsEnemy = true; Player.twoPlayers = false; break;
            case 3: Player.playAsEnemy = false; Player.twoPlayers = true; break;
            case 4: Player.playAsEnemy = false; Player.twoPlayers = false; auto = true; break;
        }
        PlaySong(auto);
    }

    protected override void OnDestroy()
    {
        // The static reference may already belong to the Song of a newly loaded scene; clearing it
        // without this check would take that one away.
        if (instance == this) instance = null;
    }

    private static void SetActive(GameObject? obj, bool on) => obj?.SetActive(on);

    /// <summary>
    /// Starts a run from zero. The demo choice is stored twice: EndSong clears demoMode, while
    /// demoModeAtStart keeps the answer for deciding whether the recording is saved.
    /// </summary>
    public void PlaySong(bool auto)
    {
        Player.demoMode = auto;
        Player.demoModeAtStart = auto;
        _currentRatingLayer = 0;
        playerOneStats = new PlayerStat();
        playerTwoStats = new PlayerStat();
        // The same list object is handed to songEnded, so a subscriber that wants to keep the hits
        // beyond the next PlaySong on this instance has to copy them.
        judgedHits.Clear();
        currentBeat = 0;
        StartRecording();
        UpdateScoringInfo();
        SetActive(battleCanvas, true);
        SetActive(generatingMessage, true);
        SetActive(chartErrorPanel, false);
        SetActive(menuCanvas, false);
        SetupSong();
    }

    /// <summary>Every play records its lane inputs, unless it is itself a replay.</summary>
    private void StartRecording()
    {
        // A replay must not record itself, and clearing the recorder also drops one left over from
        // an earlier run.
        if (Player.playback != null) { Player.recorder = null; return; }
        var data = CurrentSongData;
        // The record takes a snapshot of the offsets and options at the start of play, because the
        // same key times would be judged or shown differently under other settings.
        Player.recorder = new LaneInputRecorder(new ReplayRecord
        {
            songName = data?.songName ?? "",
            weekName = weekMode ? currentWeek?.weekName : null,
            weekIndex = currentWeekIndex,
            modeOfPlay = modeOfPlay,
            difficulty = difficulty,
            inputOffset = Prefs.GetFloat("Input Offset", 0f),
            visualOffset = Prefs.GetFloat("Visual Offset", 0f),
            ghostTapping = OptionsV2.GhostTapping,
            downscroll = OptionsV2.Downscroll,
            middlescroll = OptionsV2.Middlescroll,
            liteMode = OptionsV2.LiteMode,
            desperateMode = OptionsV2.DesperateMode,
            frameTime = Engine.options.fixedDeltaTime,
        });
    }

    /// <summary>
    /// Checks that a song is selected before GenerateSong, which relies on CurrentSongData not
    /// being null. The clips may still be loading here; SongStart waits for them.
    /// </summary>
    public void SetupSong()
    {
        var data = CurrentSongData;
        if (data == null)
        {
            ShowChartError("No song was chosen.");
            return;
        }
        musicClip = data.instrumentals;
        vocalClip = data.vocals;
        GenerateSong();
    }

    /// <summary>
    /// Builds everything for the song in one go: chart, timing, layout, spawners and panels, and
    /// finally the SongStart routine. If the chart fails it returns early, before any spawner or
    /// clock is touched.
    /// </summary>
    public void GenerateSong()
    {
        var data = CurrentSongData!;
        CopyNoteColours();
        health = 100f;
        // Reading and checking share one handler, so a malformed chart and one that CheckPlayable
        // rejects both end on the error panel.
        try
        {
            _song = new IxoSong(data.chart, IxoSong.DataReadType.AsRawJson);
            _song.CheckPlayable();
        }
        catch (Exception e)
        {
            Log.Error($"The chart of {data.songName} could not be read: {e.Message}");
            ShowChartError($"The chart of \"{data.songName}\" could not be read.");
            return;
        }
        float bpm = _song.Bpm;
        beatsPerSecond = 60f / bpm;
        stepCrochet = 60f / bpm * 1000f * 0.25f;

        // Notes of an earlier run go back to their pools first. ReturnAllNotes also empties the
        // outer lists, so new lane lists must follow before a note can be added.
        ReturnAllNotes();
        player1NotesObjects = NewLaneLists();
        player2NotesObjects = NewLaneLists();

        bool down = OptionsV2.Downscroll;
        if (healthBar?.transform is RectTransform hb) hb.anchoredPosition = new Vector2(0, down ? 140 : -140);
        // The strum lines sit at y 4.45, so a camera at y 7 has them 2.55 units below its centre
        // and one at y 2 has them 2.45 above it.
        if (uiCamera != null) uiCamera.transform.position = new Vector3(0, down ? 7 : 2, -10);
        if (playerOneScorePanel?.transform is RectTransform p1) p1.anchoredPosition = new Vector2(-160, down ? 315 : 45);
        if (playerTwoScorePanel?.transform is RectTransform p2) p2.anchoredPosition = new Vector2(160, down ? 315 : 45);

        LayOutStrumLines();

        // Each set-up starts its own spawners; those of an earlier run would otherwise spawn over the new one.
        _noteBehaviours.Clear();
        var sections = _song.Sections;
        // This only queues the notes. The pooled objects are taken later, when Update runs each
        // spawner against the song clock.
        for (int s = 0; s < sections.Count; s++)
        {
            var section = sections[s];
            var notes = section.Notes;
            for (int n = 0; n < notes.Count; n++)
                _noteBehaviours.Add(new NoteBehaviour(section, notes[n], notes[n].ConvertToNote()));
        }

        player1Notes?.gameObject.SetActive(true);
        player2Notes?.gameObject.SetActive(true);
        SetActive(generatingMessage, false);
        SetActive(healthBar, true);
        // A side's score is shown if a person plays it; in demo mode and with two players both are
        // shown.
        bool showP1 = Player.demoMode || Player.twoPlayers || !Player.playAsEnemy;
        bool showP2 = Player.demoMode || Player.twoPlayers || Player.playAsEnemy;
        SetActive(playerOneScorePanel, showP1);
        SetActive(playerOneCornerObject, showP1);
        SetActive(playerTwoScorePanel, showP2);
        SetActive(playerTwoCornerObject, showP2);

        // From the next Update on, notes are spawned although the music has not begun: the new
        // stopwatch has not been started, so the clock reads 0 and early notes can already be
        // placed during the start delay.
        songSetupDone = true;
        songStarted = false;
        stopwatch = new EngineStopwatch();
        if (FirstMusicSource is { } first)
        {
            first.loop = false;
            first.volume = OptionsV2.instVolume;
            first.Stop();
        }
        // Hides the combo of an earlier run; ScoreHit sets the alpha back to 1 at the first scored
        // hit.
        if (playerOneComboText != null) playerOneComboText.color = playerOneComboText.color.WithAlpha(0);
        if (playerTwoComboText != null) playerTwoComboText.color = playerTwoComboText.color.WithAlpha(0);
        SetActive(menuCanvas, false);
        SetActive(battleCanvas, true);

        if (songDurationPanel != null)
        {
            songDurationPanel.gameObject.SetActive(OptionsV2.SongDuration);
            if (OptionsV2.SongDuration && down) songDurationPanel.anchoredPosition = new Vector2(0, -165);
        }
        if (!OptionsV2.DesperateMode) ApplyCharacters(_song.Player1 ?? "", _song.Player2 ?? "");

        // The stage is an extra scene loaded on top of this one. The earlier stage is unloaded
        // first so that two do not overlap, and an unknown name costs only the scenery: the song
        // goes on after a warning.
        if (!string.IsNullOrEmpty(data.sceneName))
        {
            if (SceneManager.IsRegistered(data.sceneName))
            {
                if (_stageSceneLoaded != null && SceneManager.IsLoaded(_stageSceneLoaded)) SceneManager.UnloadSceneAsync(_stageSceneLoaded);
                SceneManager.LoadScene(data.sceneName, LoadSceneMode.Additive);
                _stageSceneLoaded = data.sceneName;
            }
            else Log.Warning($"The stage scene '{data.sceneName}' of {data.songName} does not exist.");
        }
        // Set-up can also follow a death, so the death state and its camera are cleared before the
        // normal cameras are switched on.
        if (isDead)
        {
            isDead = false;
            respawning = false;
            if (deadCamera != null) deadCamera.enabled = false;
        }
        // Shows the full length before the music starts; a clip that is missing counts as 0
        // seconds.
        if (OptionsV2.SongDuration) WriteRemainingTime(musicClip?.length ?? 0, 0);
        if (mainCamera != null) mainCamera.enabled = true;
        if (uiCamera != null) uiCamera.enabled = true;
        usingSubtitles = subtitleDisplayer != null && data.subtitlesFile != null;
        StartRoutine(SongStart(startDelaySeconds));
    }

    /// <summary>
    /// Fills the four lane colours from the options, falling back to the default lane by lane when
    /// a picker is missing. Player two gets a clone, so changing one player's array leaves the
    /// other alone.
    /// </summary>
    private void CopyNoteColours()
    {
        var options = OptionsV2.instance;
        var colours = new Color[4];
        for (int i = 0; i < 4; i++)
            colours[i] = options != null && i < options.colorPickers.Count && options.colorPickers[i] != null ? options.colorPickers[i]!.color : NoteCustomization.defaultIxoColors[i];
        player1NoteColors = colours;
        player2NoteColors = (Color[])colours.Clone();
    }

    /// <summary>
    /// Places the strum lines side by side, or centres the played one and hides the other's
    /// receptors when middlescroll is on. The side-by-side branch switches the sprites on again,
    /// since an earlier layout may have disabled them.
    /// </summary>
    private void LayOutStrumLines()
    {
        if (OptionsV2.Middlescroll)
        {
            // Two people need both lines, so centring does not apply and the lines keep the
            // positions and sprites they have.
            if (Player.twoPlayers) return;
            bool playedIsTwo = Player.playAsEnemy;
            var played = playedIsTwo ? player2NoteSprites : player1NoteSprites;
            var other = playedIsTwo ? player1NoteSprites : player2NoteSprites;
            for (int i = 0; i < 4; i++)
            {
                if (played[i] != null) played[i]!.enabled = true;
                if (other[i] != null) other[i]!.enabled = false;
            }
            var line = playedIsTwo ? player2Notes : player1Notes;
            if (line != null) line.position = new Vector3(0, 4.45f, 15);
            return;
        }
        for (int i = 0; i < 4; i++)
        {
            if (player1NoteSprites[i] != null) player1NoteSprites[i]!.enabled = true;
            if (player2NoteSprites[i] != null) player2NoteSprites[i]!.enabled = true;
        }
        // Player two stands left of the centre and player one right of it, 3.6 units away at the
        // same height.
        if (player2Notes != null) player2Notes.position = new Vector3(-3.6f, 4.45f, 15);
        if (player1Notes != null) player1Notes.position = new Vector3(3.6f, 4.45f, 15);
    }

    /// <summary>Leaves the player a way back when the chart cannot be played.</summary>
    private void ShowChartError(string message)
    {
        SetActive(generatingMessage, false);
        if (chartErrorPanel != null)
        {
            chartErrorPanel.SetActive(true);
            var text = chartErrorPanel.GetComponentInChildren<Text>(true);
            if (text != null) text.text = message + "\nPress Escape to return to the title screen.";
        }
        // The overlay is normally hidden by SongStart, which does not run after a failed chart;
        // without this the error panel would stay covered.
        LoadingTransition.instance?.Hide();
        // Makes Update do nothing but wait for Escape.
        chartFailed = true;
    }

    /// <summary>Set when the chart could not be built; Escape (or the panel's button) goes back to "Title".</summary>
    public bool chartFailed;

    /// <summary>
    /// Routine that bridges set-up and play: it plays the start sound, waits for the delay and the
    /// loading of both clips, then starts audio, subtitles and clocks together.
    /// </summary>
    public IEnumerator SongStart(float delay)
    {
        if (Player.demoMode)
        {
            string tmp = Application.persistentDataPath + "/tmp";
            try
            {
                if (File.Exists(tmp + "/ok.json")) File.Delete(tmp + "/ok.json");
                // Directory.Delete without the recursive flag throws on a folder that still has
                // content, so the folder goes only when it is empty. A failed clean-up is logged
                // and play continues.
                if (Directory.Exists(tmp) && Directory.GetFileSystemEntries(tmp).Length == 0) Directory.Delete(tmp);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("Could not clear the temporary folder: " + e.Message);
            }
        }
        LoadingTransition.instance?.Hide();
        if (soundSource != null && startSound != null)
        {
            soundSource.clip = startSound;
            soundSource.Play();
        }
        yield return new WaitForSeconds(delay);
        // The tracks load in the background; wait for them before the clock starts.
        while ((musicClip != null && !musicClip.isDone) || (vocalClip != null && !vocalClip.isDone)) yield return null;
        // A failed clip also counts as done, so the wait above ends and the player is told; the
        // steps below still run.
        if (musicClip is { loadState: AudioLoadState.Failed })
        {
            Log.Error($"The music could not be loaded: {musicClip.error}");
            Notice.Show("The music of this song could not be loaded.");
        }
        // Starts closer than the resting zoom; EaseBops then widens the view towards
        // defaultGameZoom frame by frame.
        if (!OptionsV2.LiteMode && mainCamera != null) mainCamera.orthographicSize = 4f;
        beatStopwatch = EngineStopwatch.StartNew();
        if (FirstMusicSource is { } first) first.clip = musicClip;
        if (vocalSource != null) vocalSource.clip = vocalClip;
        // There is no yield from here to the end, so Update cannot run in between. If it saw
        // songStarted before the sources were told to play, it would take the silence for the end
        // of the song.
        for (int i = 0; i < musicSources.Length; i++) musicSources[i].Play();
        vocalSource?.Play();
        songStarted = true;
        if (usingSubtitles && subtitleDisplayer != null)
        {
            subtitleDisplayer.paused = false;
            subtitleDisplayer.Subtitle = CurrentSongData?.ReadSubtitles();
            subtitleDisplayer.StartSubtitles();
        }
        // Sets the zero point of the song clock next to the start of the audio. Strum times are
        // measured from here, so a slow step placed between the two would shift the judging
        // against the music.
        stopwatch.Restart();
    }

    // =====================================================================================================
    // Note generation
    // =====================================================================================================

    private ObjectPool<NoteObject>? LanePool(int lane) => lane switch
    {
        0 => leftNotesPool,
        1 => downNotesPool,
        2 => upNotesPool,
        3 => rightNotesPool,
        _ => null,
    };

    /// <summary>
    /// The receptor a note is lined up with, by side and lane; null for a lane outside 0 to 3.
    /// </summary>
    private Transform? Receptor(bool playerOne, int lane) => (playerOne, lane) switch
    {
        (true, 0) => player1Left,
        (true, 1) => player1Down,
        (true, 2) => player1Up,
        (true, 3) => player1Right,
        (false, 0) => player2Left,
        (false, 1) => player2Down,
        (false, 2) => player2Up,
        (false, 3) => player2Right,
        _ => null,
    };

    /// <summary>
    /// Spawns one chart note and its hold pieces. The entry holds the strum time in milliseconds,
    /// the lane number and the hold length in milliseconds; entries with fewer than three values
    /// are skipped.
    /// </summary>
    public void GenNote(IxoSong.IxoSection section, List<decimal> note)
    {
        if (_song == null || note.Count < 3) return;
        bool mustHit = section.MustHitSection;
        // Lanes 4 to 7 belong to the side opposite to the section's. Lane 6 in a must-hit section
        // therefore becomes player two's lane 2 (up), since 6 % 4 = 2.
        if (note[1] > 3) mustHit = !mustHit;
        int lane = (int)(note[1] % 4);
        // The remainder keeps the sign of its operand in C#, so a lane of -1 stays -1 and is
        // caught here.
        if (lane < 0 || lane > 3)
        {
            Log.Error("Invalid note data.");
            return;
        }
        float sustain = (float)note[2];
        // The cast drops the fraction: a chart speed of 2.7 scrolls as 2. The start position and
        // the scroll speed both use this value and have to agree.
        int speed = (int)_song.Speed;
        var pool = LanePool(lane);
        if (pool == null) return;
        var head = pool.Take();
        PlaceAtReceptor(head, mustHit, lane, note[0], speed);
        // Negative, at one hundredth of the chart speed: speed 2 gives -0.02.
        head._scrollSpeed = -speed / 100f;
        head.strumTime = (float)note[0];
        head.type = lane;
        head.mustHit = mustHit;
        // Objects from a pool still carry the values of their last use, so the flags have to be
        // written even where they are false.
        head.dummyNote = false;
        head.susNote = false;
        head.lastSusNote = false;
        // Follows the section rather than the side that plays the note; NoteHit reads it to decide
        // which player the camera looks at.
        head.layer = section.MustHitSection ? 1 : 2;
        ResetHeadLook(head);
        LaneList(mustHit, lane).Add(head);
        lastNote = head;

        // Whole steps only: a hold of 400 ms with 125 ms steps gives 3 pieces, and one shorter
        // than a step gives none.
        int pieces = (int)MathF.Floor(sustain / stepCrochet);
        if (holdNotesPool == null) return;
        for (int i = 0; i < pieces; i++)
        {
            var piece = holdNotesPool.Take();
            // The last piece gets the end-cap pictures, the others the plain body.
            bool last = i == pieces - 1;
            if (piece.sprite != null) piece.sprite.sprite = last ? holdNoteEnd : holdNoteSprite;
            if (piece.outlineSprite != null) piece.outlineSprite.sprite = last ? holdNoteEndOutline : holdNoteSpriteOutline;
            piece.lastSusNote = last;
            // A piece starts from the head's position, computed from the head's time; its own
            // strumTime below is what sets it apart.
            PlaceAtReceptor(piece, mustHit, lane, note[0], speed);
            piece._scrollSpeed = head._scrollSpeed;
            piece.type = lane;
            piece.mustHit = mustHit;
            piece.layer = head.layer;
            piece.susNote = true;
            piece.dummyNote = false;
            // The pieces follow the head one step apart: a head at 1000 ms with 125 ms steps is
            // followed by 1125, 1250 and 1375.
            piece.strumTime = head.strumTime + stepCrochet * (i + 1);
            piece.GenerateHold(last);
            LaneList(mustHit, lane).Add(piece);
            lastNote = piece;
        }
    }

    /// <summary>
    /// Undoes scale, draw mode and flip that a reused head may have kept from earlier use.
    /// </summary>
    private static void ResetHeadLook(NoteObject head)
    {
        head.transform.localScale = head.baseScale;
        if (head.sprite != null) { head.sprite.drawMode = SpriteDrawMode.Simple; head.sprite.flipY = false; }
    }

    /// <summary>
    /// Puts a note below its receptor by its strum time, a speed margin and the start delay. With
    /// the default offsets, a strum time of 2000 ms, speed 2, 120 BPM and a 2 s delay, it is 2000 /
    /// 1000 + 1 * 2 = 4 plus 2 * 2 * 2 = 8, so 12 units down. It needs _song; without a receptor
    /// the object stays where it was.
    /// </summary>
    private void PlaceAtReceptor(NoteObject obj, bool mustHit, int lane, decimal strumTime, int speed)
    {
        var receptor = Receptor(mustHit, lane);
        if (receptor == null) return;
        float d = (float)(strumTime / (decimal)notesOffset) + noteDelay * speed;
        float startOffset = startDelaySeconds * (_song!.Bpm / 60) * speed;
        var p = receptor.position;
        obj.transform.position = new Vector3(p.X, p.Y - d - startOffset, p.Z);
    }

    /// <summary>
    /// The lane must be 0 to 3; another value throws, which is why RemoveNote checks the type
    /// first.
    /// </summary>
    public List<NoteObject> LaneList(bool playerOne, int lane) => (playerOne ? player1NotesObjects : player2NotesObjects)[lane];

    /// <summary>Takes a note out of its lane list and gives it back to its pool.</summary>
    public void RemoveNote(NoteObject note)
    {
        // Hold pieces share their lane's list with the heads but come from a pool of their own, so
        // list and pool are chosen separately. The IsOut check keeps a note that was already
        // returned from going back twice.
        if (note.type >= 0 && note.type < 4) LaneList(note.mustHit, note.type).Remove(note);
        var pool = note.susNote ? holdNotesPool : LanePool(note.type);
        if (pool != null && pool.IsOut(note)) pool.Return(note);
    }

    /// <summary>
    /// Leaves both outer lists empty, without lanes, so the caller has to assign NewLaneLists
    /// before LaneList is used again.
    /// </summary>
    private void ReturnAllNotes()
    {
        foreach (var list in player1NotesObjects) list.Clear();
        foreach (var list in player2NotesObjects) list.Clear();
        player1NotesObjects.Clear();
        player2NotesObjects.Clear();
        leftNotesPool?.ReturnAll();
        downNotesPool?.ReturnAll();
        upNotesPool?.ReturnAll();
        rightNotesPool?.ReturnAll();
        holdNotesPool?.ReturnAll();
    }

    // =====================================================================================================
    // Judging and scoring
    // =====================================================================================================

    private static readonly string[] SingNames = { "Sing Left", "Sing Down", "Sing Up", "Sing Right" };

    /// <summary>
    /// Handles a note that was hit, by a person or by the computer: pose, receptor animation,
    /// camera, score. The note goes back to its pool last, because the scoring still reads its
    /// fields. A null or destroyed note is ignored.
    /// </summary>
    public void NoteHit(NoteObject? note)
    {
        if (note == null || note.isDestroyed) return;
        // A miss mutes the vocals; the next hit on either side brings them back.
        if (vocalSource != null) vocalSource.mute = false;
        int lane = note.type;
        if (lane >= 0 && lane < 4)
        {
            if (note.mustHit) BoyfriendPlayAnimation(SingNames[lane]);
            else EnemyPlayAnimation(SingNames[lane]);
            AnimateNote(note.mustHit ? 1 : 2, lane, "Activated");
        }
        SetCameraFocus(note.layer == 1);
        bool humanSide = note.mustHit ? !Player.IsPlayerOneComputer : !Player.IsPlayerTwoComputer;
        // Outside demo mode only heads hit by a person count, so hold pieces and the computer's
        // notes give no score. In demo mode both sides and the hold pieces count.
        bool counted = (!note.susNote && humanSide) || Player.demoMode;
        if (counted) ScoreHit(note);
        UpdateScoringInfo();
        RemoveNote(note);
    }

    /// <summary>
    /// Rates one counted hit and updates health, the side's stats, the rating picture, the combo
    /// text and the hit log. NoteHit decides whether a hit gets here.
    /// </summary>
    private void ScoreHit(NoteObject note)
    {
        var stats = note.mustHit ? playerOneStats : playerTwoStats;
        stats.totalNoteHits++;
        var ratingObject = note.mustHit ? liteRatingObjectP1 : liteRatingObjectP2;
        if (ratingObject != null)
        {
            var p = ratingObject.transform.position;
            ratingObject.transform.position = new Vector3(p.X, OptionsV2.Downscroll ? 6 : 1, p.Z);
        }
        // Strum time minus clock, so negative means late: a note at 1000 ms hit at 1040 ms with
        // zero offsets gives -40. The log stores the value negated, as +40.
        float signedError = note.strumTime - SongClockMs + Player.visualOffset + Player.inputOffset;
        double error = Math.Abs(signedError);
        Rating rating = Player.demoMode ? Rating.Sick : Judge(error, Player.safeZoneOffset);
        // Both sides share one health value, so player two's hits subtract: a Sick hit is worth +5
        // for player one and -5 for player two. The lowest rating leaves health and score alone
        // but resets the combo.
        float sign = note.mustHit ? 1 : -1;
        Sprite? picture;
        switch (rating)
        {
            case Rating.Sick: picture = sickSprite; health += 5 * sign; stats.currentScore += 10; stats.currentCombo++; stats.totalSicks++; break;
            case Rating.Good: picture = goodSprite; health += 2 * sign; stats.currentScore += 5; stats.currentCombo++; stats.totalGoods++; break;
            case Rating.Bad: picture = badSprite; health += 1 * sign; stats.currentScore += 1; stats.currentCombo++; stats.totalBads++; break;
            default: picture = shitSprite; stats.currentCombo = 0; stats.totalShits++; break;
        }
        if (ratingObject != null)
        {
            if (ratingObject.sprite != null) ratingObject.sprite.sprite = picture;
            ratingObject.ShowRating();
        }
        // Taken after the combo has changed, so the current hit is included.
        stats.highestCombo = Math.Max(stats.highestCombo, stats.currentCombo);
        stats.hitNotes++;
        var combo = note.mustHit ? playerOneComboText : playerTwoComboText;
        if (note.mustHit) playerOneComboTimer = ComboShowSeconds; else playerTwoComboTimer = ComboShowSeconds;
        if (combo != null)
        {
            combo.text = ComboText(stats.currentCombo);
            combo.color = combo.color.WithAlpha(1);
            // Enlarges the text for a short pop, which EaseCombo shrinks back to normal size.
            combo.transform.localScale = new Vector3(1.1f, 1.1f, 1);
        }
        _currentRatingLayer++;
        if (ratingObject?.sprite != null) ratingObject.sprite.sortingOrder = _currentRatingLayer;
        ratingLayerTimer = _ratingLayerDefaultTime;
        // Stops logging at the list's reserved capacity, so the list is not reallocated during
        // play. Hits beyond it still count in the stats.
        if (judgedHits.Count < judgedHits.Capacity) judgedHits.Add(new JudgedHit(note.mustHit ? 1 : 2, note.type, rating, -signedError));
    }

    /// <summary>
    /// Shared by both players and kept between songs; the index is the combo value, and entries are
    /// filled on first use.
    /// </summary>
    private static readonly string?[] _comboTexts = new string?[10000];

    /// <summary>A combo with at least three digits (7 gives "007"); texts are kept so a long combo allocates once per value.</summary>
    public static string ComboText(int combo)
    {
        // Values outside the table, such as 10000, are formatted anew on each call.
        if (combo < 0 || combo >= _comboTexts.Length) return combo.ToString("000", CultureInfo.InvariantCulture);
        return _comboTexts[combo] ??= combo.ToString("000", CultureInfo.InvariantCulture);
    }

    /// <summary>The rating of a timing error in milliseconds against the safe zone: Shit past 90 %, Bad past 75 %, Good past 35 %.</summary>
    public static Rating Judge(double errorMs, double safeZoneMs)
    {
        // The widest limit has to be tested first, since a large error exceeds the smaller limits
        // too. With a safe zone of 160 ms the limits are 144, 120 and 56, so 130 ms is Bad, 60 ms
        // is Good and 50 ms is Sick.
        if (errorMs > 0.9 * safeZoneMs) return Rating.Shit;
        if (errorMs > 0.75 * safeZoneMs) return Rating.Bad;
        if (errorMs > 0.35 * safeZoneMs) return Rating.Good;
        return Rating.Sick;
    }

    /// <summary>
    /// Books a missed note but leaves it in its lane list and pool; taking it away with RemoveNote
    /// is up to the caller.
    /// </summary>
    public void NoteMiss(NoteObject? note)
    {
        if (note == null) return;
        Log.Info("MISS!!!");
        if (vocalSource != null) vocalSource.mute = true;
        if (oopsSource != null && noteMissClip.Length > 0)
            oopsSource.PlayOneShot(noteMissClip[GameRandom.Range(0, noteMissClip.Length)]);
        int lane = note.type;
        if (lane >= 0 && lane < 4)
        {
            if (note.mustHit && MissPoseOf(lane) is { } pose) BoyfriendPlayAnimation(pose);
            else EnemyPlayAnimation(SingNames[lane]);
        }
        bool humanSide = note.mustHit ? !Player.IsPlayerOneComputer : !Player.IsPlayerTwoComputer;
        // Health moves only when a person plays that side, 8 points against them. The stats below
        // change for the computer's side as well.
        if (humanSide) health += note.mustHit ? -8 : 8;
        var stats = note.mustHit ? playerOneStats : playerTwoStats;
        stats.currentCombo = 0;
        stats.missedHits++;
        stats.totalNoteHits++;
        stats.currentScore -= 5;
        // A missing rating and error mark the entry as a miss.
        if (judgedHits.Count < judgedHits.Capacity) judgedHits.Add(new JudgedHit(note.mustHit ? 1 : 2, note.type, null, null));
        UpdateScoringInfo();
    }

    /// <summary>
    /// What the score texts showed last. The starting values cannot match fresh stats, so the first
    /// call for a visible side writes its text.
    /// </summary>
    private int _p1Score = int.MinValue, _p1Misses = -1, _p1Total = -1, _p2Score = int.MinValue, _p2Misses = -1, _p2Total = -1;
    private bool _p1Shown, _p2Shown;

    /// <summary>
    /// Writes the score texts, or an empty text for a side that is not shown. Accuracy is not
    /// compared itself; a change in score, misses or total triggers the rewrite.
    /// </summary>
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

    /// <summary>
    /// Player is 1 or 2 and type is the lane; other values do nothing.
    /// </summary>
    public void AnimateNote(int player, int type, string animName)
    {
        if (type < 0 || type > 3) return;
        if (player == 1) player1NotesAnimators[type]?.Play(animName, type);
        else if (player == 2) player2NotesAnimators[type]?.Play(animName, type);
    }

    public void SetCameraFocus(bool playerOne)
    {
        if (CameraMovement.instance != null) CameraMovement.instance.focusOnPlayerOne = playerOne;
    }

    // =====================================================================================================
    // Per-frame loop
    // =====================================================================================================

    protected override void Update()
    {
        // After a failed chart there are no clocks or notes to run, so Escape is the only input
        // handled.
        if (chartFailed)
        {
            if (Input.GetKeyDown(KeyCode.Escape)) ReturnToTitle();
            return;
        }
        if (songSetupDone)
        {
            // Read once per frame so that the spawners in this pass decide by the same time.
            long clock = SongClockWholeMs;
            for (int i = 0; i < _noteBehaviours.Count; i++)
            {
                var nb = _noteBehaviours[i];
                if (nb.count < 1) nb.GenerateNote(this, clock);
            }
            if (songStarted && MusicPlaying)
            {
                UpdateCombos();
                if (OptionsV2.SongDuration && FirstMusicSource != null && musicClip != null) WriteRemainingTime(musicClip.length, FirstMusicSource.time);
                // At 120 BPM a beat falls due when 0.5 s have passed since the last one; OnBeat
                // restarts the stopwatch, so a frame triggers at most one.
                if (beatStopwatch.ElapsedMilliseconds / 1000.0 >= beatsPerSecond) OnBeat();
                EaseBops();
            }
            else if (!songStarted && !MusicPlaying)
            {
                // During the start delay the pause key leaves for the title instead, since no
                // music is running yet that could be paused.
                if (Input.GetKeyDown(Player.keybinds?.pauseKeyCode ?? Player.pauseKey)) ReturnToTitle();
            }
            if (health > MAXHealth) health = MAXHealth;
            bool reset = Input.GetKeyDown(Player.keybinds?.resetKeyCode ?? Player.resetKey);
            // The reset key is treated like losing all health. Death begins only when a single
            // person plays player one in mode 1; in the other modes health is just held at 0 and
            // later hits can raise it.
            if (health <= 0 || reset)
            {
                health = 0;
                if (modeOfPlay == 1 && !Player.playAsEnemy && !Player.twoPlayers && !Player.demoMode && !isDead) BeginDeath();
            }
            UpdateHealthBar();
            // The music falling silent is the end signal. Death, respawning, pausing and volume
            // editing are excluded, because silence in those states does not mean the song is
            // over.
            if (!MusicPlaying && songStarted && !isDead && !respawning && !IsPaused && !editingVolume) EndSong();
        }
        else UpdateRandomDances();
        if (ratingLayerTimer > 0)
        {
            // Once no hit has been scored for a while the sorting order starts again from 0, so it
            // does not climb through the whole song.
            ratingLayerTimer -= Time.deltaTime;
            if (ratingLayerTimer < 0) _currentRatingLayer = 0;
        }
        if (!OptionsV2.DesperateMode) UpdateIdleHandling();
    }

    /// <summary>
    /// The scene loads in the overlay's callback when an overlay exists, else at once, so the way
    /// back does not depend on it.
    /// </summary>
    private void ReturnToTitle()
    {
        var overlay = LoadingTransition.instance;
        if (overlay != null && !overlay.isDestroyed) overlay.Show(() => SceneManager.LoadScene("Title"));
        else SceneManager.LoadScene("Title");
    }

    /// <summary>
    /// Called only while music plays, so the combo timers stand still during a pause.
    /// </summary>
    private void UpdateCombos()
    {
        playerOneComboTimer -= Time.deltaTime;
        playerTwoComboTimer -= Time.deltaTime;
        EaseCombo(playerOneComboText, playerOneComboTimer, playerOneScoreLerpSpeed);
        EaseCombo(playerTwoComboText, playerTwoComboTimer, playerTwoScoreLerpSpeed);
    }

    /// <summary>
    /// Shows the text while its timer runs and moves its scale towards 1 by a fixed share per call:
    /// from 1.1 with 0.15 to 1.085.
    /// </summary>
    private static void EaseCombo(Text? text, float timer, float speed)
    {
        if (text == null) return;
        bool visible = timer > 0;
        if (text.gameObject.activeSelf != visible) text.gameObject.SetActive(visible);
        var s = text.transform.localScale;
        text.transform.localScale = s + (Vector3.One - s) * Math.Clamp(speed, 0f, 1f);
    }

    /// <summary>
    /// Idle poses are cued on even beats, even in lite mode; the icon bops follow on each beat and
    /// the camera bop on each fourth, both left out in lite mode.
    /// </summary>
    private void OnBeat()
    {
        beatStopwatch.Restart();
        currentBeat++;
        if (currentBeat % 2 == 0) IdleCue();
        if (OptionsV2.LiteMode) return;
        DanceGirlfriend();
        // The negative x keeps this icon mirrored; EaseBops returns it to -1, not 1, for the same
        // reason.
        if (boyfriendHealthIconRect != null) boyfriendHealthIconRect.localScale = new Vector3(-1.25f, 1.25f, 1);
        if (enemyHealthIconRect != null) enemyHealthIconRect.localScale = new Vector3(1.25f, 1.25f, 1);
        if (currentBeat % 4 == 0)
        {
            if (mainCamera != null) mainCamera.orthographicSize = defaultGameZoom - 0.1f;
            if (uiCamera != null) uiCamera.orthographicSize = _defaultZoom - 0.1f;
        }
    }

    /// <summary>
    /// Moves icons and cameras a fixed share of the way back to rest per call: a camera at 4.9 with
    /// rest 5 and share 0.05 goes to 4.905. Clamping the shares to 0..1 keeps a setting above 1
    /// from overshooting.
    /// </summary>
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

    /// <summary>
    /// The whole second now on screen, so the text is rebuilt when that second changes rather than
    /// on each frame.
    /// </summary>
    private float _shownRemaining = -1;

    /// <summary>Remaining time as m:ss (125.7 s gives 2:05) and the bar filled by the played fraction.</summary>
    private void WriteRemainingTime(float lengthSeconds, float positionSeconds)
    {
        float remaining = lengthSeconds - positionSeconds;
        // An unknown length of 0 leaves the bar empty instead of dividing by zero.
        if (songDurationBar != null) songDurationBar.fillAmount = lengthSeconds > 0 ? positionSeconds / lengthSeconds : 0;
        float whole = MathF.Truncate(remaining);
        if (songDurationText == null || whole == _shownRemaining) return;
        _shownRemaining = whole;
        songDurationText.text = FormatRemaining(remaining);
    }

    /// <summary>
    /// Both parts are cut off, not rounded, which matches the truncation that decides when to
    /// rewrite. Minutes wrap at 60 and hours are not shown: 3725 s gives 2:05.
    /// </summary>
    public static string FormatRemaining(float remaining)
    {
        int minutes = (int)(remaining / 60 % 60);
        int seconds = (int)(remaining % 60);
        return minutes.ToString(CultureInfo.InvariantCulture) + ":" + seconds.ToString("00", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Draws health as two complementary bars and moves the icons with their border. From health
    /// 160 up the enemy shows its losing portrait, and at 40 or below the protagonist does.
    /// </summary>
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
        // At health 100 this is 0.5 * 394 - 200 = -3, placing the icons at -47 and 53; at 200 it
        // is 194, placing them at -244 and -144. They slide left as health rises, 100 units apart.
        float f = h * 394f - 200f;
        if (enemyHealthIconRect != null) enemyHealthIconRect.anchoredPosition = new Vector2(-50 - f, enemyHealthIconRect.anchoredPosition.Y);
        if (boyfriendHealthIconRect != null) boyfriendHealthIconRect.anchoredPosition = new Vector2(50 - f, boyfriendHealthIconRect.anchoredPosition.Y);
    }

    /// <summary>
    /// A missing portrait leaves the present picture in place, and an unchanged one is not assigned
    /// again.
    /// </summary>
    private static void SetIcon(Image? icon, Sprite? sprite)
    {
        if (icon != null && sprite != null && icon.sprite != sprite) icon.sprite = sprite;
    }

    // =====================================================================================================
    // End of a song
    // =====================================================================================================

    public void EndSong()
    {
        MenuV2.startPhase = MenuV2.StartPhase.SongList;
        CancelAllTweens();
        // Stops both clocks before the clean-up; the stats and judged hits stay untouched, since
        // they are still needed for the high score and the event.
        stopwatch.Stop();
        beatStopwatch.Stop();
        if (usingSubtitles && subtitleDisplayer != null)
        {
            subtitleDisplayer.StopSubtitles();
            subtitleDisplayer.paused = false;
            usingSubtitles = false;
        }
        PlayEndOfSongPoses();
        Player.demoMode = false;
        // Clearing both flags keeps Update from calling EndSong again while the overlay is still
        // covering the scene change.
        songSetupDone = false;
        songStarted = false;
        ReturnAllNotes();
        player1NotesObjects = NewLaneLists();
        player2NotesObjects = NewLaneLists();
        SetActive(battleCanvas, false);
        player1Notes?.gameObject.SetActive(false);
        player2Notes?.gameObject.SetActive(false);
        SetActive(healthBar, false);
        SetActive(menuCanvas, false);
        // Read before GoToNextScene raises the week index, after which CurrentSongData would name
        // the following song.
        var data = CurrentSongData;
        if (!_quitting && data != null) StoreHighScore(data);
        // Demo runs are recorded too but not saved; demoMode is already cleared here, hence the
        // check on the value kept from the start.
        if (Player.recorder != null && !Player.demoModeAtStart) Player.recorder.Save();
        Player.recorder = null;
        // The replay data is static and would otherwise turn the next song into a replay as well.
        Player.playback = null;
        Player.replayOffsets = null;
        if (data != null)
        {
            // An exception in a subscriber is logged and must not stop the change of scene, though
            // it does keep later subscribers from being called.
            try { songEnded?.Invoke(data, modeOfPlay, playerOneStats, playerTwoStats, judgedHits); }
            catch (Exception e) { Log.Exception(e); }
        }
        GoToNextScene();
    }

    private void CancelAllTweens()
    {
        Tweens.CancelAll();
        // Its tween has just been cancelled with the rest, so the reference would point to a dead
        // one.
        _enemyFloat = null;
    }

    /// <summary>The high-score key: the song's name followed by the mode in decimal ("Intro1").</summary>
    public static string HighScoreKey(string songName, int mode) => songName + mode.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Keeps the better of old and new score under a key per song and mode. With two players the
    /// scores are added up; demo mode yields 0, which cannot beat the default of 0 and so is not
    /// stored.
    /// </summary>
    private void StoreHighScore(WeekSong data)
    {
        int score = modeOfPlay switch
        {
            1 => playerOneStats.currentScore,
            2 => playerTwoStats.currentScore,
            3 => playerOneStats.currentScore + playerTwoStats.currentScore,
            _ => 0,
        };
        string key = HighScoreKey(data.songName, modeOfPlay);
        if (score > Prefs.GetInt(key, 0))
        {
            Prefs.SetInt(key, score);
            Prefs.Save();
        }
    }

    /// <summary>
    /// Chooses the next scene, then runs that choice behind the loading overlay. Within a week it
    /// is the next song, by way of its cutscene if it has one; after the last song, for a single
    /// song or when quitting it is the title.
    /// </summary>
    private void GoToNextScene()
    {
        Action next;
        if (weekMode && !_quitting)
        {
            // The index is static, so the reloaded scene finds the next song through
            // CurrentSongData. After the last song it equals the count, for which CurrentSongData
            // gives null.
            currentWeekIndex++;
            var week = currentWeek;
            if (week != null && currentWeekIndex < week.songs.Count)
            {
                var following = week.songs[currentWeekIndex];
                if (following.hasCutscene)
                {
                    next = () =>
                    {
                        ResetInterfaceCamera();
                        // Tells the video scene to come back to this scene, where the song after
                        // the cutscene then starts.
                        VideoPlayerScene.nextScene = SceneName;
                        VideoPlayerScene.videoToPlay = following.cutscene;
                        SceneManager.LoadScene("Video");
                    };
                }
                else next = () => { ResetInterfaceCamera(); SceneManager.LoadScene(SceneName); };
            }
            else next = () => { ResetInterfaceCamera(); SceneManager.LoadScene("Title"); };
        }
        else next = () => { ResetInterfaceCamera(); SceneManager.LoadScene("Title"); };
        var overlay = LoadingTransition.instance;
        // An overlay that is missing, destroyed or already toggled cannot be used for the
        // transition, so the scene is loaded directly.
        if (overlay != null && !overlay.isDestroyed && !overlay.toggled) overlay.Show(next);
        else next();
    }

    private void ResetInterfaceCamera()
    {
        // This can run late, from the overlay's callback, when the camera may already be gone.
        if (uiCamera == null || uiCamera.isDestroyed) return;
        uiCamera.rendererIndex = 0;
        uiCamera.postProcessing = true;
    }

    /// <summary>Hides figures and icons as the presentation options ask, at start-up.</summary>
    private void HideFiguresForOptions()
    {
        // Desperate mode hides both singers and their health icons; lite mode hides only the
        // girlfriend. The options are independent, so both can apply.
        if (OptionsV2.DesperateMode)
        {
            boyfriendObject?.SetActive(false);
            opponentObject?.SetActive(false);
            boyfriendHealthIcon?.gameObject.SetActive(false);
            enemyHealthIcon?.gameObject.SetActive(false);
        }
        if (OptionsV2.LiteMode) girlfriendObject?.SetActive(false);
    }
}

/// <summary>One judged hit (a rating with its timing error, signed: positive is late) or a miss (no rating).</summary>
public readonly record struct JudgedHit(int player, int lane, Rating? rating, float? errorMs);
