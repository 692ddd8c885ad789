using System.Numerics;
using Tunelark.Content;
using Tunelark.Platform;
using Tunelark.Platform.UI;

namespace Tunelark.Menus;

/// <summary>
/// "New song from a music file…" on the play screen: a file dialog for OGG, MP3 and WAV files, then the song
/// maker on a worker with a progress panel (the stage, a bar, Cancel) over the play screen; when the song is
/// made, the library is read again and the new song selected with its info panel open. A failure shows its
/// reason on a notification card; a cancelled run leaves nothing behind.
/// </summary>
public sealed class NewSongFlow : Component
{
    public const string EntryText = "New song from a music file…";
    public const string DialogTitle = "New song from a music file";
    public const string CancellingText = "Cancelling…";

    public MenuV2? menu;
    public GameObject? panel;
    public Text? stageText;
    public RectTransform? bar;
    public Button? cancelButton;
    /// <summary>The big entry on the empty-library prompt (shown only while the library holds no bundle of the player's).</summary>
    public Button? emptyLibraryEntry;
    public float barWidth = 480;

    public static NewSongFlow? instance;
    /// <summary>The folder the dialog opened last, for the next time.</summary>
    private static string? _lastFolder;

    // Written by the worker before it sets _finished; read on the frame thread after.
    private SongMakerResult? _result;
    private string? _error;
    private volatile bool _finished;
    private bool _running;
    private CancellationTokenSource? _cancel;
    private readonly SongMakerProgress _progress = new();
    private SongMakerStage _shownStage = (SongMakerStage)(-1);
    private float _shownFraction = -1;

    /// <summary>True while a song is being made (the play screen's keys wait).</summary>
    public bool busy => _running;

    [ResetAtBoot]
    internal static void ResetStatics()
    {
        instance = null;
        _lastFolder = null;
    }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        _cancel?.Cancel();
    }

    protected override void OnEnable() => RefreshEmptyLibraryEntry();

    /// <summary>Shows the big entry when no bundle folder of the player's is in the library.</summary>
    public void RefreshEmptyLibraryEntry()
    {
        if (emptyLibraryEntry == null) return;
        bool empty = true;
        try
        {
            string root = LibraryScan.BundlesFolder;
            if (Directory.Exists(root))
                foreach (var dir in Directory.EnumerateDirectories(root))
                    if (File.Exists(Path.Combine(dir, BundleMeta.FileName))) { empty = false; break; }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { empty = false; }
        emptyLibraryEntry.gameObject.SetActive(empty);
    }

    /// <summary>Opens the file dialog; a picked file starts the song maker.</summary>
    public void Open()
    {
        if (busy || FileBrowser.IsOpen) return;
        FileBrowser.SetFilters(false, new FileBrowser.Filter("Music", SongMaker.Extensions));
        FileBrowser.ClearQuickLinks();
        foreach (var (name, path) in FileBrowser.DefaultQuickLinks()) FileBrowser.AddQuickLink(name, path);
        FileBrowser.ShowLoadDialog(OnPicked, null, FileBrowser.PickMode.Files, false, _lastFolder, null, DialogTitle, "Make song");
    }

    private void OnPicked(string[] paths)
    {
        if (paths.Length == 0) return;
        Start(paths[0]);
    }

    /// <summary>Makes a song of <paramref name="file"/> on a worker, showing the progress panel.</summary>
    public void Start(string file)
    {
        if (busy) return;
        _lastFolder = Path.GetDirectoryName(file);
        _cancel = new CancellationTokenSource();
        var token = _cancel.Token;
        _progress.Set(SongMakerStage.Reading, 0);
        _result = null;
        _error = null;
        _finished = false;
        _running = true;
        Task.Run(() =>
        {
            try { _result = SongMaker.Make(file, null, null, _progress, token, out _error); }
            catch (OperationCanceledException) { _result = null; }
            catch (Exception e)
            {
                _error = $"The song could not be made from '{file}': {e.Message}";
                Log.Exception(e);
            }
            finally { _finished = true; }
        }, CancellationToken.None);
        _shownStage = (SongMakerStage)(-1);
        _shownFraction = -1;
        if (cancelButton != null) cancelButton.interactable = true;
        panel?.SetActive(true);
        if (cancelButton != null) EventSystem.current?.SetSelected(cancelButton.gameObject);
    }

    /// <summary>Asks the worker to stop; the panel closes once it has cleaned up.</summary>
    public void Cancel()
    {
        if (_cancel == null || _cancel.IsCancellationRequested) return;
        _cancel.Cancel();
        if (stageText != null) stageText.text = CancellingText;
        if (cancelButton != null) cancelButton.interactable = false;
    }

    protected override void Update()
    {
        if (!_running) return;
        if (Input.GetKeyDown(KeyCode.Escape) || Input.GetKeyDown(EventSystem.PadBack)) Cancel();
        if (_cancel is { IsCancellationRequested: false })
        {
            var stage = _progress.stage;
            if (stage != _shownStage && stageText != null)
            {
                _shownStage = stage;
                stageText.text = StageTexts[(int)stage];
            }
        }
        float fraction = _progress.fraction;
        if (fraction != _shownFraction && bar != null)
        {
            _shownFraction = fraction;
            bar.sizeDelta = new Vector2(Math.Max(4, barWidth * fraction), bar.sizeDelta.Y);
        }
        if (!_finished) return;
        var result = _result;
        var error = _error;
        bool cancelled = _cancel!.IsCancellationRequested && result == null;
        _running = false;
        _cancel.Dispose();
        _cancel = null;
        panel?.SetActive(false);
        if (menu == null) return;
        if (result != null)
        {
            RefreshEmptyLibraryEntry();
            menu.ReloadSongList();
            string made = result.songPath;
            menu.WhenLibraryReady(() => menu.SelectSong(made));
            menu.DisplayNotification(new Color(0.2f, 0.55f, 0.3f, 1f), "Made " + result.bundleFolder + "/" + result.songFolder);
        }
        else if (cancelled) menu.DisplayNotification(new Color(0.35f, 0.35f, 0.4f, 1f), "The new song was cancelled.");
        else menu.DisplayNotification(new Color(0.6f, 0.2f, 0.2f, 1f), error ?? "The song could not be made.");
    }

    private static readonly string[] StageTexts =
    {
        SongMakerProgress.StageText(SongMakerStage.Reading) + "…",
        SongMakerProgress.StageText(SongMakerStage.FindingBeat) + "…",
        SongMakerProgress.StageText(SongMakerStage.PlacingNotes) + "…",
        SongMakerProgress.StageText(SongMakerStage.Writing) + "…",
        SongMakerProgress.StageText(SongMakerStage.Done),
    };

    /// <summary>The entry in the play screen's header (drawn under the screen's modal panels).</summary>
    public Button? headerEntry;

    /// <summary>Builds the header entry, the empty-library entry and the progress panel on the play screen.</summary>
    public static NewSongFlow Build(MenuV2 menu, RectTransform play, RectTransform selectScreen, Vector2 entryPosition, Vector2 entrySize)
    {
        var flow = play.gameObject.AddComponent<NewSongFlow>();
        flow.menu = menu;
        var entry = UIControls.Button("NewSong", play, EntryText, entrySize, flow.Open, null, 17);
        ((RectTransform)entry.transform).Anchor(0, 1).anchoredPosition = entryPosition;
        flow.headerEntry = entry;
        var big = UIControls.Button("NewSongEmpty", selectScreen, EntryText, new Vector2(420, 56), flow.Open, null, 24);
        ((RectTransform)big.transform).Anchor(0.5f, 0).anchoredPosition = new Vector2(0, 168);
        flow.emptyLibraryEntry = big;

        var blocker = UIBuild.Image("NewSongProgress", play, Vector2.Zero, new Color(0, 0, 0, 0.6f));
        blocker.rectTransform.Stretch(0, 0, 0, 0);
        var box = UIControls.Panel("Box", blocker.transform, new Vector2(560, 240));
        UIBuild.Text("Title", box.transform, "Making a new song", 30, new Vector2(520, 50), TextAnchor.MiddleCenter, Theme.accent, new Vector2(0, 80));
        flow.stageText = UIBuild.Text("Stage", box.transform, "", 22, new Vector2(520, 36), TextAnchor.MiddleCenter, Theme.textColor, new Vector2(0, 30));
        var track = UIBuild.Image("BarTrack", box.transform, new Vector2(flow.barWidth, 18), new Color(1, 1, 1, 0.15f));
        track.rectTransform.anchoredPosition = new Vector2(0, -14);
        var fill = UIBuild.Image("Bar", track.transform, new Vector2(4, 18), Theme.accent);
        fill.rectTransform.Anchor(0, 0.5f).pivot = new Vector2(0, 0.5f);
        fill.rectTransform.anchoredPosition = Vector2.Zero;
        flow.bar = fill.rectTransform;
        flow.cancelButton = UIControls.Button("Cancel", box.transform, "Cancel", new Vector2(200, 48), flow.Cancel, new Vector2(0, -78), 22);
        flow.panel = blocker.gameObject;
        blocker.gameObject.SetActive(false);
        return flow;
    }
}
