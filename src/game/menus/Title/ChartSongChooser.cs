using System.Numerics;
using Tunelark.Content;
using Tunelark.Editors;
using Tunelark.Platform;
using Tunelark.Platform.UI;

namespace Tunelark.Menus;

/// <summary>
/// The title's way into the chart editor: every song (built-in ones first, then the library's) and, for the
/// one chosen, its difficulties and a field for a new one.
/// </summary>
public sealed class ChartSongChooser : Component
{
    public static ChartSongChooser? open { get; private set; }

    [ResetAtBoot]
    internal static void ResetStatics() => open = null;

    public ScrollRect? songList, difficultyList;
    public Text? chosenText;
    public InputField? newDifficultyField;
    public readonly List<SongMetaV2> songs = new();
    private SongMetaV2? _chosen;
    private TitleScreen? _blockedTitle;

    public SongMetaV2? chosen => _chosen;

    /// <summary>
    /// Shows the chooser; <paramref name="readLibrary"/> starts the worker that reads the library's songs (the
    /// library's bundles by default).
    /// </summary>
    public static void Show(TitleScreen? blockedTitle, Func<CancellationToken, Task<List<SongMetaV2>>>? readLibrary = null)
    {
        if (open != null && !open.isDestroyed) return;
        var canvas = UIBuild.Canvas("Chart Song Choice", sortingOrder: 800);
        var dim = UIBuild.Fill("Dim", canvas.transform).gameObject.AddComponent<Image>();
        dim.color = new Color(0, 0, 0, 0.5f);
        var panel = UIControls.Panel("Panel", canvas.transform, new Vector2(900, 600));
        var pt = panel.transform;
        UIBuild.Text("Title", pt, "Edit the chart of…", 30, new Vector2(840, 44), TextAnchor.MiddleCenter, Theme.accent, new Vector2(0, 262));
        var chooser = canvas.gameObject.AddComponent<ChartSongChooser>();
        open = chooser;
        chooser._blockedTitle = blockedTitle;
        if (blockedTitle != null) blockedTitle.inputBlocked = true;
        chooser.songList = UIControls.ScrollView("Songs", pt, new Vector2(500, 460), 6, new Vector2(-180, -10));
        chooser.chosenText = UIBuild.Text("Chosen", pt, "Choose a song", 20, new Vector2(330, 60), TextAnchor.MiddleCenter, Theme.textColor, new Vector2(265, 190));
        chooser.difficultyList = UIControls.ScrollView("Difficulties", pt, new Vector2(330, 250), 6, new Vector2(265, 20));
        chooser.newDifficultyField = UIControls.InputField("New Difficulty", pt, new Vector2(200, 44), "New difficulty", anchoredPosition: new Vector2(200, -140), fontSize: 18);
        UIControls.Button("Create", pt, "Create", new Vector2(120, 44), chooser.CreateDifficulty, new Vector2(370, -140), 18);
        UIControls.Button("Cancel", pt, "Cancel", new Vector2(200, 44), chooser.Close, new Vector2(265, -248), 20);
        // The built-in songs are listed at once; the library is read on a worker and its songs follow them.
        chooser.AddSongs(ChartEditorEntry.BuiltInSongs());
        chooser.readingText = UIBuild.Text("Reading", chooser.songList.content!, ReadingLine, 18, new Vector2(460, 44), TextAnchor.MiddleCenter, Theme.dimText);
        chooser.readingText.gameObject.AddComponent<LayoutElement>().preferredHeight = 44;
        chooser._reading = (readLibrary ?? ChartEditorEntry.ReadLibrarySongs)(chooser._cancel.Token);
        LayoutRebuilder.ForceRebuildLayoutImmediate(chooser.songList.content!);
    }

    public const string ReadingLine = "Reading the library…";

    /// <summary>The line shown in the song list while the library is read (gone once it is).</summary>
    public Text? readingText;
    private Task<List<SongMetaV2>>? _reading;
    private readonly CancellationTokenSource _cancel = new();

    /// <summary>True once the library's songs are listed (or its reading failed and said so).</summary>
    public bool libraryReady => _reading == null;

    private void AddSongs(List<SongMetaV2> list)
    {
        var content = songList?.content;
        if (content == null) return;
        foreach (var song in list)
        {
            songs.Add(song);
            var s = song;
            string label = (s.builtInSong != null ? BaseGameBundle.BundleName : s.bundleName) + " — " + (s.songName ?? s.folderName);
            var b = UIControls.Button("Song " + songs.Count, content, label, new Vector2(460, 44), () => Choose(s), null, 18);
            b.gameObject.AddComponent<LayoutElement>().preferredHeight = 44;
        }
    }

    /// <summary>Once the worker is done, its songs join the list below the built-in ones; the focus stays where it is.</summary>
    private void TakeLibrary()
    {
        var task = _reading;
        if (task == null || !task.IsCompleted) return;
        _reading = null;
        if (task.IsCompletedSuccessfully)
        {
            if (readingText != null) Destroy(readingText.gameObject);
            readingText = null;
            AddSongs(task.GetAwaiter().GetResult()); // done: this does not wait
        }
        else
        {
            string why = task.Exception?.GetBaseException().Message ?? "the reading was stopped.";
            Log.Error("The chart editor's song list could not read the library: " + why);
            if (readingText != null) readingText.text = "The library could not be read; only the built-in songs are listed.";
        }
        if (songList?.content != null) LayoutRebuilder.ForceRebuildLayoutImmediate(songList.content);
    }

    /// <summary>Shows the difficulties of a song to open.</summary>
    public void Choose(SongMetaV2 song)
    {
        _chosen = song;
        if (chosenText != null) chosenText.text = song.songName ?? song.folderName;
        var content = difficultyList?.content;
        if (content == null) return;
        for (int i = content.childCount - 1; i >= 0; i--) Destroy(content.GetChild(i).gameObject);
        foreach (var name in song.difficultyNames)
        {
            string d = name;
            var b = UIControls.Button("Difficulty " + d, content, d, new Vector2(290, 44), () => OpenChart(d), null, 18);
            b.gameObject.AddComponent<LayoutElement>().preferredHeight = 44;
        }
        LayoutRebuilder.ForceRebuildLayoutImmediate(content);
    }

    private void CreateDifficulty()
    {
        string name = newDifficultyField?.text.Trim() ?? "";
        if (_chosen == null) { Notice.Show("Choose a song first."); return; }
        if (name.Length == 0) { Notice.Show("Type the name of the new difficulty."); return; }
        OpenChart(name);
    }

    /// <summary>Opens the chosen song's chart of a difficulty in the editor.</summary>
    public void OpenChart(string difficulty)
    {
        if (_chosen == null) return;
        string? error = ChartEditorEntry.Open(_chosen, difficulty, backToBrowser: false);
        if (error != null) { Notice.Show(error); return; }
        Close();
    }

    public void Close()
    {
        if (open == this) open = null;
        Release();
        EventSystem.current?.SetSelected(null);
        Destroy(gameObject);
    }

    private void Release()
    {
        if (_blockedTitle != null && !_blockedTitle.isDestroyed) _blockedTitle.inputBlocked = false;
        _blockedTitle = null;
    }

    protected override void Update()
    {
        TakeLibrary();
        bool typing = newDifficultyField is { isEditing: true };
        if (!typing && Input.GetKeyDown(KeyCode.Escape)) Close();
    }

    protected override void OnDestroy()
    {
        if (open == this) open = null;
        _cancel.Cancel();
        Release();
    }
}
