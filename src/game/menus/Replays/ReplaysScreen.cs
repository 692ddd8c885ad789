using System.Globalization;
using System.Numerics;
using Tunelark.Gameplay;
using Tunelark.Platform;
using Tunelark.Platform.UI;

namespace Tunelark.Menus;

/// <summary>
/// The title screen's list of stored replays (data folder + "/Replays"), newest first, each with its song,
/// difficulty, mode, score, accuracy and date; choosing one plays it back in the play scene.
/// </summary>
public sealed class ReplaysScreen : Component
{
    /// <summary>One stored replay as the list shows it.</summary>
    public sealed class Entry
    {
        public string file = "";
        public ReplayRecord record = null!;
        public DateTime savedAt;
        public string line = "";
    }

    public GameObject? panel;
    public Transform? listContent;
    public Text? emptyText, errorText;
    public TitleScreen? title;
    public Button? backButton;
    public readonly List<Entry> entries = new();
    private readonly List<GameObject> _rows = new();

    public bool isOpen => panel != null && panel.activeSelf;

    /// <summary>Set when a replay starts from this screen: the title then reopens the screen instead of the song browser.</summary>
    public static bool reopenAfterPlay;

    [ResetAtBoot]
    internal static void ResetStatics() => reopenAfterPlay = false;

    public static string Folder => Path.Combine(Application.persistentDataPath, "Replays");

    /// <summary>Reads every replay file that can be read, newest first; unreadable files are logged and left out.</summary>
    public static List<Entry> ReadAll()
    {
        var list = new List<Entry>();
        if (!Directory.Exists(Folder)) return list;
        foreach (var file in Directory.GetFiles(Folder, "*.json"))
        {
            var record = ReplayPlayback.Load(file, out var error);
            if (record == null)
            {
                Log.Warning(error ?? "A replay could not be read: " + file);
                continue;
            }
            DateTime at;
            try { at = File.GetLastWriteTime(file); }
            catch (IOException) { at = default; }
            list.Add(new Entry { file = file, record = record, savedAt = at, line = Describe(record, at) });
        }
        list.Sort((a, b) => b.savedAt.CompareTo(a.savedAt));
        return list;
    }

    private static readonly string[] ModeNames = { "", "Protagonist", "Opponent", "Two players" };

    public static string Describe(ReplayRecord r, DateTime at)
    {
        string mode = r.modeOfPlay >= 1 && r.modeOfPlay < ModeNames.Length ? ModeNames[r.modeOfPlay] : "Mode " + r.modeOfPlay;
        string difficulty = r.difficulty.Length > 0 ? char.ToUpperInvariant(r.difficulty[0]) + r.difficulty[1..] : "";
        return string.Format(CultureInfo.InvariantCulture, "{0}  ·  {1}  ·  {2}  ·  {3} pts  ·  {4:0.00}%  ·  {5}",
            r.songName, difficulty, mode, r.score, r.accuracy, at == default ? "" : at.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture))
            + PlayedWith(r);
    }

    /// <summary>"  ·  1.50×, Mirror" for a play at another rate or with modifiers; "" for a normal one.</summary>
    private static string PlayedWith(ReplayRecord r)
    {
        string described = Gameplay.Song.ReplayModifiers(r).Describe();
        return described.Length == 0 ? "" : "  ·  " + described;
    }

    public void Open()
    {
        if (panel == null) return;
        panel.SetActive(true);
        if (title != null) title.inputBlocked = true;
        if (errorText != null) errorText.text = "";
        Refresh();
    }

    public void Close()
    {
        panel?.SetActive(false);
        if (title != null) title.inputBlocked = false;
        EventSystem.current?.SetSelected(null);
    }

    /// <summary>Lists the stored replays again.</summary>
    public void Refresh()
    {
        for (int i = 0; i < _rows.Count; i++) Destroy(_rows[i]);
        _rows.Clear();
        entries.Clear();
        entries.AddRange(ReadAll());
        emptyText?.gameObject.SetActive(entries.Count == 0);
        if (listContent == null) return;
        for (int i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            var row = UIControls.Button("Replay" + i, listContent, entry.line, new Vector2(1040, 52), () => Play(entry), null, 19);
            row.gameObject.AddComponent<LayoutElement>().preferredHeight = 52;
            var label = row.GetComponentInChildren<Text>();
            if (label != null)
            {
                // The song name comes from a file: shown as written, never as markup; clear of the row's edges.
                label.richText = false;
                label.alignment = TextAnchor.MiddleLeft;
                label.rectTransform.Stretch(16, 0, 16, 0);
            }
            _rows.Add(row.gameObject);
        }
        var first = _rows.Count > 0 ? _rows[0] : backButton?.gameObject;
        if (first != null) EventSystem.current?.SetSelected(first);
    }

    /// <summary>Plays a replay back in the play scene.</summary>
    public void Play(Entry entry)
    {
        var error = PlayCommandLine.PrepareReplay(entry.record);
        if (error != null)
        {
            if (errorText != null) errorText.text = error;
            Log.Error(error);
            return;
        }
        reopenAfterPlay = true;
        LoadingTransition.LoadScene(Song.SceneName);
    }

    protected override void Update()
    {
        if (isOpen && Input.GetKeyDown(KeyCode.Escape)) Close();
    }

    /// <summary>Builds the hidden screen on the title canvas.</summary>
    public static ReplaysScreen Build(Transform canvas, TitleScreen title)
    {
        var root = UIBuild.Fill("Replays", canvas);
        // Dark enough that the title's logo and buttons do not show through the list.
        root.gameObject.AddComponent<Image>().color = new Color(0, 0, 0, 0.85f);
        var box = UIControls.Panel("Box", root, new Vector2(1120, 640));
        box.raycastTarget = true;
        var screen = root.gameObject.AddComponent<ReplaysScreen>();
        screen.panel = root.gameObject;
        screen.title = title;
        var heading = UIBuild.Text("Heading", box.transform, "Replays", 34, new Vector2(600, 50), TextAnchor.MiddleLeft, Theme.accent);
        heading.rectTransform.Anchor(0, 1).anchoredPosition = new Vector2(30, -16);
        var columns = UIBuild.Text("Columns", box.transform, "Song  ·  difficulty  ·  mode  ·  score  ·  accuracy  ·  date, newest first", 17, new Vector2(1000, 26), TextAnchor.MiddleLeft, Theme.dimText);
        columns.rectTransform.Anchor(0, 1).anchoredPosition = new Vector2(34, -66);
        var scroll = UIControls.ScrollView("List", box.transform, new Vector2(1070, 440), 6);
        ((RectTransform)scroll.transform).Anchor(0.5f, 1).anchoredPosition = new Vector2(0, -98);
        screen.listContent = scroll.content;
        screen.emptyText = UIBuild.Text("Empty", box.transform, "No replays yet: every song you play is recorded here.", 22, new Vector2(900, 40), TextAnchor.MiddleCenter, Theme.dimText);
        screen.emptyText.rectTransform.Anchor(0.5f, 0.5f).anchoredPosition = new Vector2(0, 40);
        screen.errorText = UIBuild.Text("Error", box.transform, "", 19, new Vector2(760, 40), TextAnchor.MiddleLeft, new Color(1f, 0.5f, 0.45f, 1));
        screen.errorText.rectTransform.Anchor(0, 0).anchoredPosition = new Vector2(30, 28);
        var back = UIControls.Button("BackButton", box.transform, "Back", new Vector2(200, 52), screen.Close, null, 22);
        ((RectTransform)back.transform).Anchor(1, 0).anchoredPosition = new Vector2(-30, 22);
        screen.backButton = back;
        root.gameObject.SetActive(false);
        return screen;
    }
}
