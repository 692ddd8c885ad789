/*
 * Lets the player pick a built-in week or song on the title screen, then a mode and difficulty,
 * and starts it. Build creates the panel hidden; Open shows the song page, LaunchSongScreen stores
 * the choice and turns to the mode page, and BeginSong copies everything into Song's static fields
 * before loading a scene. While the panel is open the title screen's input is blocked, and Close
 * releases it. Escape and the Back buttons go back one page at a time.
 */
using System.Numerics;
using Tunelark.Content;
using Tunelark.Gameplay;
using Tunelark.Platform;
using Tunelark.Platform.UI;

namespace Tunelark.Menus;

/// <summary>
/// The title screen's play panel: the built-in week and single songs, then the mode of play. Choosing a week plays
/// its first cutscene and then its songs in order; choosing a song plays it alone.
/// </summary>
public sealed class QuickPlayPanel : Component
{
    public GameObject? panel;
    public GameObject? songList, modeList;
    public Text? heading;
    public TitleScreen? title;
    public Button? firstSongButton, firstModeButton;

    /// <summary>
    /// At most one of these two is set: each LaunchSongScreen overload stores its own and clears
    /// the other. BeginSong relies on that, as it tests the week first and would otherwise ignore a
    /// chosen song.
    /// </summary>
    private Week? _week;
    private WeekSong? _song;
    /// <summary>The chart difficulty chosen on the mode screen: "easy", "normal" or "hard".</summary>
    public string difficulty = "normal";
    public Text? difficultyText;

    public static readonly string[] Difficulties = { "easy", "normal", "hard" };

    /// <summary>
    /// Moves through Difficulties and wraps at both ends. From "hard", step 1 gives (2 + 1 + 3) % 3
    /// = 0, "easy"; from "easy", step -1 gives (0 - 1 + 3) % 3 = 2, "hard". The added length keeps
    /// the index from going negative for steps down to -3. An unknown difficulty counts as
    /// "normal".
    /// </summary>
    public void CycleDifficulty(int step)
    {
        int i = Array.IndexOf(Difficulties, difficulty);
        i = ((i < 0 ? 1 : i) + step + Difficulties.Length) % Difficulties.Length;
        difficulty = Difficulties[i];
        if (difficultyText != null) difficultyText.text = "Difficulty: " + char.ToUpperInvariant(difficulty[0]) + difficulty[1..];
    }

    /// <summary>The song at the chosen difficulty (the normal chart when that difficulty is missing).</summary>
    private WeekSong AtDifficulty(WeekSong song) => difficulty == "normal" ? song : song.WithDifficulty(difficulty) ?? song;

    public bool isOpen => panel != null && panel.activeSelf;

    /// <summary>
    /// Starts on the song page each time, whatever page was showing before. The panel is activated
    /// before ShowSongs, which gives the focus to a button inside it. The difficulty chosen earlier
    /// is kept.
    /// </summary>
    public void Open()
    {
        if (panel == null) return;
        panel.SetActive(true);
        ShowSongs();
        if (title != null) title.inputBlocked = true;
    }

    public void Close()
    {
        MenuSounds.Play(MenuSounds.Cue.Back);
        panel?.SetActive(false);
        if (title != null) title.inputBlocked = false;
        // Drops the focus, which would otherwise stay on a button of the panel that was just
        // hidden.
        EventSystem.current?.SetSelected(null);
    }

    private void ShowSongs()
    {
        songList?.SetActive(true);
        modeList?.SetActive(false);
        if (heading != null) heading.text = "Choose a week or a song";
        if (firstSongButton != null) EventSystem.current?.SetSelected(firstSongButton.gameObject);
    }

    /// <summary>Chooses a week (from its first song) and asks for the mode.</summary>
    public void LaunchSongScreen(Week week)
    {
        _week = week;
        _song = null;
        ShowModes("Week " + week.weekName);
    }

    /// <summary>Chooses a single song and asks for the mode.</summary>
    public void LaunchSongScreen(WeekSong song)
    {
        _song = song;
        _week = null;
        ShowModes(song.songName);
    }

    private void ShowModes(string what)
    {
        songList?.SetActive(false);
        modeList?.SetActive(true);
        if (heading != null) heading.text = what + ": how do you play?";
        if (firstModeButton != null) EventSystem.current?.SetSelected(firstModeButton.gameObject);
    }

    /// <summary>Starts the chosen song or week in a mode: 1 protagonist, 2 opponent, 3 two players, 4 autoplay.</summary>
    public void BeginSong(int mode)
    {
        // Mode and difficulty go into static fields because the play scene is loaded by name and
        // gets no arguments. Song must be filled completely before LoadScene is called.
        Song.modeOfPlay = mode;
        Song.difficulty = difficulty;
        if (_week != null)
        {
            Song.weekMode = true;
            // For another difficulty a new Week is built, so the built-in one stays unchanged for
            // later choices. Songs without that chart keep their normal one, so the week has the
            // same songs in the same order.
            Song.currentWeek = difficulty == "normal" ? _week : new Week { weekName = _week.weekName, songs = _week.songs.Select(AtDifficulty).ToList() };
            Song.currentWeekIndex = 0;
            // A week needs at least one song, or this index throws. If the first song has a
            // cutscene, the video scene is loaded instead and told to continue with the play
            // scene; the return keeps the load at the end from running as well.
            var first = Song.currentWeek.songs[0];
            if (first.hasCutscene)
            {
                VideoPlayerScene.videoToPlay = first.cutscene;
                VideoPlayerScene.nextScene = Song.SceneName;
                LoadingTransition.LoadScene("Video");
                return;
            }
        }
        else if (_song != null)
        {
            Song.weekMode = false;
            Song.currentSong = AtDifficulty(_song);
        }
        else return;
        LoadingTransition.LoadScene(Song.SceneName);
    }

    protected override void Update()
    {
        // Escape goes back one page: from the modes to the songs, and from the songs out of the
        // panel.
        if (!isOpen || !Input.GetKeyDown(KeyCode.Escape)) return;
        if (modeList != null && modeList.activeSelf) ShowSongs();
        else Close();
    }

    /// <summary>Builds the hidden panel on the title canvas.</summary>
    public static QuickPlayPanel Build(Transform canvas, TitleScreen title)
    {
        var sliced = Assets.LoadSprite("ui/panel.png", null, 100, new Vector4(16, 16, 16, 16));
        var buttonSprite = Assets.LoadSprite("ui/button.png", null, 100, new Vector4(16, 16, 16, 16));
        var root = UIBuild.Fill("QuickPlay", canvas);
        var dim = root.gameObject.AddComponent<Image>();
        dim.color = new Color(0, 0, 0, 0.55f);
        var box = UIBuild.Image("Box", root, new Vector2(620, 620), sliced == null ? Theme.panelColor : Color.white, sliced);
        var heading = UIBuild.Text("Heading", box.transform, "", 30, new Vector2(580, 60), TextAnchor.MiddleCenter, Theme.accent, new Vector2(0, 260));
        var component = root.gameObject.AddComponent<QuickPlayPanel>();
        component.panel = root.gameObject;
        component.heading = heading;
        component.title = title;

        var songs = UIBuild.Rect("Songs", box.transform, new Vector2(580, 500), new Vector2(0, -20));
        var modes = UIBuild.Rect("Modes", box.transform, new Vector2(580, 500), new Vector2(0, -20));
        component.songList = songs.gameObject;
        component.modeList = modes.gameObject;
        // Weeks and then singles run down one column, 70 units apart from y = 200. Six entries end
        // at -150, just above the Back button at -220; a seventh would land on it.
        float y = 200;
        foreach (var week in BuiltInSongs.weeks)
        {
            var w = week;
            var b = UIBuild.Button("Week " + w.weekName, songs, $"Week: {w.weekName}  ({w.songs.Count} songs)", new Vector2(520, 58), () => component.LaunchSongScreen(w), new Vector2(0, y), buttonSprite, 24);
            // Keeps the first button made, which is a week if there is one and otherwise a single;
            // ShowSongs gives it the focus.
            component.firstSongButton ??= b;
            y -= 70;
        }
        foreach (var song in BuiltInSongs.singles)
        {
            var s = song;
            var b = UIBuild.Button(s.songName, songs, s.songName, new Vector2(520, 58), () => component.LaunchSongScreen(s), new Vector2(0, y), buttonSprite, 24);
            component.firstSongButton ??= b;
            y -= 70;
        }
        UIBuild.Button("Back", songs, "Back", new Vector2(240, 52), component.Close, new Vector2(0, -220), buttonSprite, 22);
        string[] labels = { "As Lark (protagonist)", "As the opponent", "Two players", "Autoplay" };
        for (int i = 0; i < labels.Length; i++)
        {
            // The copy is needed because the loop has one i for all passes: a handler using i + 1
            // itself would give 5 for each button. The labels' order must match BeginSong's modes
            // 1 to 4.
            int mode = i + 1;
            var b = UIBuild.Button(labels[i], modes, labels[i], new Vector2(520, 58), () => component.BeginSong(mode), new Vector2(0, 200 - i * 70), buttonSprite, 24);
            component.firstModeButton ??= b;
        }
        // The text must agree with the field's starting value "normal", since only CycleDifficulty
        // rewrites it.
        var diff = UIBuild.Button("Difficulty", modes, "Difficulty: Normal", new Vector2(520, 52), () => component.CycleDifficulty(1), new Vector2(0, -100), buttonSprite, 22);
        component.difficultyText = diff.GetComponentInChildren<Text>();
        UIBuild.Button("Back", modes, "Back", new Vector2(240, 52), component.ShowSongsFromButton, new Vector2(0, -220), buttonSprite, 22);
        root.gameObject.SetActive(false);
        return component;
    }

    private void ShowSongsFromButton()
    {
        // The sound belongs here and not in ShowSongs, because Open calls that too and would then
        // play the back sound on opening.
        MenuSounds.Play(MenuSounds.Cue.Back);
        ShowSongs();
    }
}
