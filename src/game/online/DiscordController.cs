using System.Collections;
using System.Globalization;
using Tunelark.Gameplay;
using Tunelark.Platform;
using Tunelark.Platform.Online;

namespace Tunelark.Online;

/// <summary>
/// Publishes what the player is doing as a Discord status: the menu, another screen, or the song in play with
/// its score, accuracy and time left. One controller lives for the whole run; it follows the scenes by itself
/// (menu status on the title, the song status while a song is live, refreshed every few seconds).
/// It talks to Discord only when the online settings name an application id.
/// </summary>
public sealed class DiscordController : Component
{
    public static DiscordController? instance;

    [ResetAtBoot]
    internal static void ResetStatics() => instance = null;

    public const string LargeImageKey = "logo";
    public const string LargeImageText = "Icon by the Tunelark team";
    public const string MenuDetails = "In the Main Menu";

    public string menuButtonLabel = "Play Tunelark";
    /// <summary>The buttons' links; empty uses online.json's "gamePageUrl" (and no button when that is empty too).</summary>
    public string menuButtonUrl = "";
    public string gameButtonLabel = "Play vs. Vandrel";
    public string gameButtonUrl = "";
    /// <summary>Seconds between two song statuses.</summary>
    public float gameStateIntervalSeconds = 4f;
    /// <summary>The state line of the menu status.</summary>
    public string menuStateText = "Choosing a song";

    /// <summary>The status most recently composed (also when no Discord is connected).</summary>
    public DiscordActivity? lastActivity { get; private set; }
    /// <summary>Statuses composed so far.</summary>
    public int statusCount { get; private set; }
    public DiscordIpcClient? client => _client;

    private bool _enableGameStateLoop;
    private Routine? _gameStateLoop;
    private DateTime? _startDateTime;
    private DiscordIpcClient? _client;
    private Song? _trackedSong;
    private bool _trackedPlaying;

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
        SceneManager.sceneLoaded += OnSceneLoaded;
    }

    protected override void OnDestroy()
    {
        if (instance != this) return;
        SceneManager.sceneLoaded -= OnSceneLoaded;
        EnableGameStateLoop = false;
        _client?.Dispose();
        _client = null;
        instance = null;
    }

    /// <summary>True while the song status is recomputed and sent every <see cref="gameStateIntervalSeconds"/>; at most one loop runs.</summary>
    public bool EnableGameStateLoop
    {
        get => _enableGameStateLoop;
        set
        {
            if (value == _enableGameStateLoop) return;
            _enableGameStateLoop = value;
            if (value) _gameStateLoop = StartRoutine(GameStateLoop());
            else
            {
                StopRoutine(_gameStateLoop);
                _gameStateLoop = null;
            }
        }
    }

    private IEnumerator GameStateLoop()
    {
        while (_enableGameStateLoop)
        {
            SetGameState();
            yield return new WaitForSecondsRealtime(gameStateIntervalSeconds);
        }
    }

    // Follows the play scene: the loop runs while a song is live, and a pause or resume is sent at once.
    protected override void Update()
    {
        var song = LiveSong();
        if (song != _trackedSong)
        {
            _trackedSong = song;
            _trackedPlaying = false;
            _startDateTime = null;
            if (song == null)
            {
                if (_enableGameStateLoop)
                {
                    EnableGameStateLoop = false;
                    SetMenuState(menuStateText);
                }
                return;
            }
        }
        if (song == null || !song.songSetupDone) return;
        bool playing = song.MusicPlaying;
        if (playing && _startDateTime == null) RefreshStartGameTime();
        if (!_enableGameStateLoop) EnableGameStateLoop = true;
        else if (playing != _trackedPlaying) SetGameState();
        _trackedPlaying = playing;
    }

    private void OnSceneLoaded(Scene scene, Platform.LoadSceneMode mode)
    {
        if (mode != Platform.LoadSceneMode.Single) return;
        switch (scene.name)
        {
            case "Title": SetMenuState(menuStateText); break;
            case "CharacterCreator": SetGeneralStatus("In the Character Editor", "Making a character"); break;
            case "SceneEditor": SetGeneralStatus("In the Stage Editor", "Building a stage"); break;
            case "Calibration": SetGeneralStatus("Calibrating", "Setting the offsets"); break;
            case "Video": SetGeneralStatus("Watching a cutscene", SongName()); break;
        }
    }

    private static Song? LiveSong()
    {
        var song = Song.instance;
        return song != null && !song.isDestroyed ? song : null;
    }

    public void SetMenuState(string state) => SetGeneralStatus(MenuDetails, state);

    public void SetGeneralStatus(string details, string state) => Send(new DiscordActivity
    {
        details = details,
        state = state,
        largeImage = LargeImageKey,
        largeText = LargeImageText,
        buttonLabel = menuButtonLabel,
        buttonUrl = LinkOr(menuButtonUrl),
    });

    public void RefreshStartGameTime() => _startDateTime = WallClock.UtcNow;

    /// <summary>The song status; with no live song the loop stops and the menu status is sent instead.</summary>
    public void SetGameState()
    {
        var song = LiveSong();
        if (song == null)
        {
            EnableGameStateLoop = false;
            SetMenuState(menuStateText);
            return;
        }
        long start = 0, end = 0;
        var music = song.FirstMusicSource;
        if (music is { isPlaying: true } && _startDateTime is DateTime started)
        {
            start = WallClock.UnixMilliseconds(started);
            end = WallClock.UnixMilliseconds(GetEndTime());
        }
        Send(new DiscordActivity
        {
            details = SongName() + " " + PlayingCharacter(),
            state = GetPlayState(),
            largeImage = LargeImageKey,
            largeText = LargeImageText,
            buttonLabel = gameButtonLabel,
            buttonUrl = LinkOr(gameButtonUrl),
            startUnixMs = start,
            endUnixMs = end,
        });
    }

    private static string LinkOr(string url) => url.Length > 0 ? url : OnlineConfig.current.gamePageUrl;

    private static string SongName() => Song.CurrentSongData?.songName ?? "A song";

    public string PlayingCharacter() => Song.modeOfPlay switch
    {
        1 => "as the Protagonist",
        2 => LiveSong()?.enemy is { characterName.Length: > 0 } enemy ? "as " + enemy.characterName : "as the Opponent",
        3 => "in Local Multiplayer",
        4 => "in AUTOPLAY MODE",
        _ => "ERROR",
    };

    public string GetPlayState()
    {
        var song = LiveSong();
        int score = song == null ? 0 : Song.modeOfPlay switch
        {
            1 => song.playerOneStats.currentScore,
            2 => song.playerTwoStats.currentScore,
            3 => song.playerOneStats.currentScore + song.playerTwoStats.currentScore,
            _ => 0,
        };
        return string.Format(CultureInfo.InvariantCulture, "SCORE: {0} | ACCURACY: {1}%", score, GetCurrentPercentage().ToString("0.00", CultureInfo.InvariantCulture));
    }

    /// <summary>Accuracy in percent of the player concerned (both players in mode 3); 0 before the first judged note.</summary>
    public float GetCurrentPercentage()
    {
        var song = LiveSong();
        if (song == null) return 0;
        return Song.modeOfPlay switch
        {
            1 => Percentage(song.playerOneStats, null),
            2 => Percentage(song.playerTwoStats, null),
            3 => Percentage(song.playerOneStats, song.playerTwoStats),
            _ => 0,
        };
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
