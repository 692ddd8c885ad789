using System.Globalization;
using Tunelark.Content;
using Tunelark.Gameplay;
using Tunelark.Menus;
using Tunelark.Platform;
using Tunelark.Platform.Online;

namespace Tunelark.Online;

/// <summary>
/// Publishes what the player is doing as a Discord status: the menu, an editor, a cutscene, or the song in play
/// with the score on screen and the time left, paused, lost or on its results. One controller lives for the whole
/// run; every frame it looks at what the player sees, and sends a status when that changed, within the service's
/// rate limit (<see cref="PresenceRateLimit"/>). It talks to Discord only when the online settings name an
/// application id; without a client it builds nothing at all.
/// </summary>
public sealed class DiscordController : Component
{
    public static DiscordController? instance;

    [ResetAtBoot]
    internal static void ResetStatics() => instance = null;

    public const string LargeImageKey = "logo";
    public const string LargeImageText = "Icon by the Tunelark team";
    public const string MenuDetails = "In the Main Menu";
    public const string CutsceneDetails = "Watching a cutscene";
    public const string PausedState = "Paused", GameOverState = "Game over", ResultsState = "Results";

    public string menuButtonLabel = "Play Tunelark";
    /// <summary>The buttons' links; empty uses online.json's "gamePageUrl" (and no button when that is empty too).</summary>
    public string menuButtonUrl = "";
    public string gameButtonLabel = "Play vs. Vandrel";
    public string gameButtonUrl = "";
    /// <summary>The state line of the menu status.</summary>
    public string menuStateText = "Choosing a song";

    /// <summary>What the player sees, as far as the status tells it.</summary>
    public enum Screen { Unknown, Menu, CharacterEditor, StageEditor, Calibration, Cutscene, Song, Paused, GameOver, Results }

    /// <summary>The status most recently handed to the client.</summary>
    public DiscordActivity? lastActivity { get; private set; }
    /// <summary>Statuses handed to the client so far.</summary>
    public int statusCount { get; private set; }
    public IPresenceClient? client => _client;

    private bool _enableGameStateLoop;
    private DateTime? _startDateTime;
    private IPresenceClient? _client;
    private readonly PresenceRateLimit _limit = new();

    // What the last observation saw; a status is composed from it only when it may go out.
    private Screen _screen;
    private WeekSong? _song;
    private int _mode, _score, _accuracyHundredths;
    private bool _timed;
    private double _screenSince;
    private bool _dirty, _newScreen;
    private DiscordActivity? _requested;

    // The live play controller and the song it set up, kept so that its end shows that song, not the next one.
    private Song? _liveSong;
    private WeekSong? _liveSongData;
    private int _liveMode;

    /// <summary>The controller of this run, created (and kept across scenes) on first use.</summary>
    public static DiscordController Ensure()
    {
        if (instance != null && !instance.isDestroyed) return instance;
        var obj = new GameObject("DiscordController");
        var c = obj.AddComponent<DiscordController>();
        return c.isDestroyed ? instance! : c;
    }

    protected override void Awake()
    {
        if (instance != null && instance != this && !instance.isDestroyed)
        {
            Destroy(gameObject);
            return;
        }
        instance = this;
        GameObject.DontDestroyOnLoad(gameObject);
        var config = OnlineConfig.current;
        if (config.discordEnabled) _client = new DiscordIpcClient(config.discordApplicationId);
    }

    protected override void OnDestroy()
    {
        if (instance != this) return;
        _client?.Dispose();
        _client = null;
        instance = null;
    }

    /// <summary>Sends to <paramref name="presenceClient"/> from now on (the one before is closed).</summary>
    public void UseClient(IPresenceClient? presenceClient)
    {
        if (_client != presenceClient) _client?.Dispose();
        _client = presenceClient;
        _screen = Screen.Unknown;
        _dirty = false;
    }

    /// <summary>True while the song status follows the song in play; a new song switches it on.</summary>
    public bool EnableGameStateLoop
    {
        get => _enableGameStateLoop;
        set
        {
            if (value == _enableGameStateLoop) return;
            _enableGameStateLoop = value;
            if (value) SetGameState();
        }
    }

    protected override void Update()
    {
        if (_client == null) return;
        double now = Time.unscaledTimeAsDouble;
        Observe();
        if (_requested != null && _limit.MaySend(now, newScreen: true, double.NegativeInfinity))
        {
            Send(_requested);
            _requested = null;
            _limit.Sent(now);
            return;
        }
        if (_dirty && _requested == null && _limit.MaySend(now, _newScreen, _screenSince))
        {
            var activity = Compose();
            _dirty = _newScreen = false;
            if (activity != null && activity != lastActivity)
            {
                Send(activity);
                _limit.Sent(now);
            }
        }
    }

    /// <summary>Looks at the scene and the play controller, and notes what changed since the last look.</summary>
    private void Observe()
    {
        var live = LiveSong();
        if (live != _liveSong)
        {
            _liveSong = live;
            _liveSongData = null;
            _startDateTime = null;
            if (live != null) EnableGameStateLoop = true;
        }
        Screen screen;
        WeekSong? song = null;
        int mode = 0, score = 0, accuracy = 0;
        bool timed = false;
        if (live != null)
        {
            if (live.songSetupDone && _liveSongData == null)
            {
                _liveSongData = Song.CurrentSongData;
                _liveMode = Song.modeOfPlay;
            }
            screen = SongScreen(live);
            if (screen != Screen.Unknown)
            {
                song = _liveSongData ?? Song.CurrentSongData;
                mode = _liveSongData != null ? _liveMode : Song.modeOfPlay;
                score = ScoreOnScreen(live, mode);
                accuracy = (int)MathF.Round(PercentageOnScreen(live, mode) * 100);
                timed = screen == Screen.Song && live.MusicPlaying;
                if (timed && _startDateTime == null) RefreshStartGameTime();
                if (!_enableGameStateLoop) screen = Screen.Unknown;
            }
        }
        else
        {
            screen = SceneManager.GetActiveScene()?.name switch
            {
                "Title" => Screen.Menu,
                "CharacterCreator" => Screen.CharacterEditor,
                "SceneEditor" => Screen.StageEditor,
                "Calibration" => Screen.Calibration,
                "Video" => Screen.Cutscene,
                _ => Screen.Unknown,
            };
            if (screen == Screen.Cutscene && VideoPlayerScene.nextScene == Song.SceneName) song = Song.CurrentSongData;
        }
        // A screen that says nothing new (a scene on its way out, a stage loading) keeps the status shown.
        if (screen == Screen.Unknown) return;
        if (screen != _screen || song != _song || mode != _mode || timed != _timed)
        {
            (_screen, _song, _mode, _timed) = (screen, song, mode, timed);
            _screenSince = Time.unscaledTimeAsDouble;
            _dirty = _newScreen = true;
        }
        if (score != _score || accuracy != _accuracyHundredths)
        {
            (_score, _accuracyHundredths) = (score, accuracy);
            _dirty = true;
        }
    }

    /// <summary>What the play scene shows: the song, paused, the death screen, the results, or nothing new.</summary>
    private Screen SongScreen(Song live)
    {
        if (live.isDead) return Screen.GameOver;
        if (ResultsScreen.instance is { isShown: true }) return Screen.Results;
        if (live.songSetupDone) return live.IsPausedOrBlocked ? Screen.Paused : Screen.Song;
        // Before its set-up the scene is on its way into the song; after the song it is on its way out.
        return _liveSongData == null ? Screen.Song : Screen.Unknown;
    }

    /// <summary>The status of what was observed last.</summary>
    private DiscordActivity? Compose() => _screen switch
    {
        Screen.Menu => General(MenuDetails, menuStateText),
        Screen.CharacterEditor => General("In the Character Editor", "Making a character"),
        Screen.StageEditor => General("In the Stage Editor", "Building a stage"),
        Screen.Calibration => General("Calibrating", "Setting the offsets"),
        Screen.Cutscene => General(CutsceneDetails, _song?.songName ?? "Between songs"),
        Screen.Song or Screen.Paused or Screen.GameOver or Screen.Results => SongStatus(),
        _ => null,
    };

    private DiscordActivity General(string details, string state) => new()
    {
        details = details,
        state = state,
        largeImage = LargeImageKey,
        largeText = LargeImageText,
        buttonLabel = menuButtonLabel,
        buttonUrl = LinkOr(menuButtonUrl),
    };

    private DiscordActivity SongStatus()
    {
        long start = 0, end = 0;
        if (_timed && _startDateTime is DateTime started)
        {
            start = WallClock.UnixMilliseconds(started);
            end = WallClock.UnixMilliseconds(GetEndTime());
        }
        string score = ScoreText(_score, _accuracyHundredths / 100f);
        string state = _screen switch
        {
            Screen.Paused => PausedState + " | " + score,
            Screen.GameOver => GameOverState + " | " + score,
            Screen.Results => ResultsState + " | " + score,
            _ => score,
        };
        return new DiscordActivity
        {
            details = (_song?.songName ?? "A song") + " " + CharacterText(_mode),
            state = state,
            largeImage = LargeImageKey,
            largeText = LargeImageText,
            buttonLabel = gameButtonLabel,
            buttonUrl = LinkOr(gameButtonUrl),
            startUnixMs = start,
            endUnixMs = end,
        };
    }

    private static Song? LiveSong()
    {
        var song = Song.instance;
        return song != null && !song.isDestroyed ? song : null;
    }

    /// <summary>Asks for the menu status (sent within the rate limit).</summary>
    public void SetMenuState(string state) => SetGeneralStatus(MenuDetails, state);

    /// <summary>Asks for any other status (sent within the rate limit); nothing is built without a client.</summary>
    public void SetGeneralStatus(string details, string state)
    {
        if (_client == null) return;
        _requested = General(details, state);
    }

    public void RefreshStartGameTime() => _startDateTime = WallClock.UtcNow;

    /// <summary>Brings the song status up to date at the next chance the rate limit gives.</summary>
    public void SetGameState()
    {
        if (_client == null) return;
        _dirty = true;
    }

    private static string LinkOr(string url) => url.Length > 0 ? url : OnlineConfig.current.gamePageUrl;

    public string PlayingCharacter() => CharacterText(Song.modeOfPlay);

    private static string CharacterText(int mode) => mode switch
    {
        1 => "as the Protagonist",
        2 => LiveSong()?.enemy is { characterName.Length: > 0 } enemy ? "as " + enemy.characterName : "as the Opponent",
        3 => "in Local Multiplayer",
        4 => "in AUTOPLAY MODE",
        _ => "ERROR",
    };

    /// <summary>"SCORE: {0} | ACCURACY: {1}%" with the score and accuracy on screen.</summary>
    public string GetPlayState()
    {
        var song = LiveSong();
        int mode = Song.modeOfPlay;
        return ScoreText(song == null ? 0 : ScoreOnScreen(song, mode), GetCurrentPercentage());
    }

    private static string ScoreText(int score, float accuracy) => string.Format(CultureInfo.InvariantCulture,
        "SCORE: {0} | ACCURACY: {1}%", score, accuracy.ToString("0.00", CultureInfo.InvariantCulture));

    /// <summary>
    /// The score the play scene shows: player 1's as the protagonist, player 2's as the opponent, and both added
    /// together when both scores are on screen (two players, and autoplay, where both sides score).
    /// </summary>
    private static int ScoreOnScreen(Song song, int mode) => mode switch
    {
        1 => song.playerOneStats.currentScore,
        2 => song.playerTwoStats.currentScore,
        3 or 4 => song.playerOneStats.currentScore + song.playerTwoStats.currentScore,
        _ => 0,
    };

    private static float PercentageOnScreen(Song song, int mode) => mode switch
    {
        1 => Percentage(song.playerOneStats, null),
        2 => Percentage(song.playerTwoStats, null),
        3 or 4 => Percentage(song.playerOneStats, song.playerTwoStats),
        _ => 0,
    };

    /// <summary>Accuracy in percent of the scores on screen (both players in two-player play and autoplay); 0 before the first judged note.</summary>
    public float GetCurrentPercentage()
    {
        var song = LiveSong();
        return song == null ? 0 : PercentageOnScreen(song, Song.modeOfPlay);
    }

    /// <summary>(4 Sicks + 3 Goods + 2 Bads + Shits) / (4 hits), taken to 4 decimals (ties to even), times 100.</summary>
    public static float Percentage(PlayerStat a, PlayerStat? b)
    {
        int hits = a.totalNoteHits + (b?.totalNoteHits ?? 0);
        if (hits <= 0) return 0;
        int sicks = a.totalSicks + (b?.totalSicks ?? 0), goods = a.totalGoods + (b?.totalGoods ?? 0);
        int bads = a.totalBads + (b?.totalBads ?? 0), shits = a.totalShits + (b?.totalShits ?? 0);
        float quotient = (4f * sicks + 3f * goods + 2f * bads + shits) / (4f * hits);
        return (float)(Math.Round((double)quotient, 4, MidpointRounding.ToEven) * 100);
    }

    /// <summary>Now plus what is left of the first music track.</summary>
    public DateTime GetEndTime()
    {
        var music = LiveSong()?.FirstMusicSource;
        double left = music?.clip == null ? 0 : Math.Max(0, music.clip.length - music.time);
        return WallClock.UtcNow.AddSeconds(left);
    }

    private void Send(DiscordActivity activity)
    {
        lastActivity = activity;
        statusCount++;
        _client?.SetActivity(activity);
    }
}
