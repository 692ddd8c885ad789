/*
 * Runs a song import as a sequence: Build makes the window hidden, Open shows it, Search fills the
 * list of found songs, and ImportTicked passes the ticked ones to a coroutine that waits for a
 * worker task. The found list is the shared state; it outlives closing and reopening the window
 * and is emptied only after an import that reports no error. The importing flag blocks searching,
 * closing and a second import while the task runs. Apart from the copying itself, all work here,
 * the UI included, stays on the frame thread.
 */
using System.Collections;
using System.Numerics;
using Tunelark.Content;
using Tunelark.Platform;
using Tunelark.Platform.UI;

namespace Tunelark.Menus;

/// <summary>
/// The song browser's importer: the player names another game's folder (its "songs" and "data"), ticks the songs
/// found, and each lands as one second-generation song with all its difficulties in the bundle "Imported" of
/// data folder + "/Bundles", opened in the browser at once. A modal panel: it keeps the keyboard focus,
/// Enter in the folder field searches and Escape closes it.
/// </summary>
public sealed class SongImportPanel : Component
{
    public MenuV2? menu;
    public GameObject? window;
    public InputField? pathField;
    public Text? statusText;
    public RectTransform? resultList;
    public Button? importButton;
    public Template? rowTemplate;

    /// <summary>One found song: its difficulties and its tick box.</summary>
    public sealed class Found
    {
        /// <summary>
        /// Grouping key: Search puts charts with exactly this name, case included, into one entry.
        /// </summary>
        public string songName = "";
        public readonly List<DiscoveredSongInfo> pairs = new();
        public Toggle? toggle;
    }

    /// <summary>
    /// Grows over successive searches, so songs from several folders can be ticked and imported
    /// together.
    /// </summary>
    public readonly List<Found> found = new();
    /// <summary>
    /// Written only by ImportRoutine on the frame thread; the worker task never touches it.
    /// </summary>
    private bool _importing;

    public bool isOpen => window != null && window.activeSelf;
    public bool busy => _importing;
    public SongImport.Result? lastImport { get; private set; }

    public const string BadFolderText = "That folder does not hold the other game's \"songs\" and \"data\" folders.";

    public void Open()
    {
        if (window == null) return;
        window.SetActive(true);
        // Close and OnDestroy give this up again, but only while it still points at this window,
        // so another panel's modal state is left alone.
        if (EventSystem.current != null) EventSystem.current.modal = window;
        // Songs from an earlier search are still listed on reopening, so the count replaces the
        // instruction.
        ShowStatus(found.Count == 0 ? "Type the other game's folder and press Enter." : CountText());
        pathField?.Select();
        pathField?.ActivateInputField();
    }

    public void Close()
    {
        // Refused during an import, which is why ImportRoutine must clear the flag before it calls
        // this.
        if (_importing || window == null) return;
        window.SetActive(false);
        if (EventSystem.current?.modal == window) EventSystem.current.modal = null;
        menu?.browser?.FocusLastRow();
    }

    protected override void Update()
    {
        if (!isOpen || _importing) return;
        // While a text field is being edited, Escape is left to that field; the panel closes only
        // when no edit is in progress.
        if (Input.GetKeyDown(KeyCode.Escape) && !(EventSystem.current?.currentSelectedGameObject?.GetComponent<ITextEditing>() is { isEditing: true }))
        {
            Input.UseKeyDown(KeyCode.Escape);
            Close();
        }
    }

    protected override void OnDestroy()
    {
        if (EventSystem.current?.modal == window) EventSystem.current!.modal = null;
    }

    private void ShowStatus(string text)
    {
        // Folder names and exception messages reach the label through here, so callers pass raw
        // text and leave the Text.Plain step to this method.
        if (statusText != null) statusText.text = Text.Plain(text);
    }

    private string CountText() => found.Count == 1 ? "1 song found: tick what to import." : found.Count + " songs found: tick what to import.";

    /// <summary>Searches the typed folder; songs found are listed once each, with their difficulties.</summary>
    public void Search()
    {
        if (_importing) return;
        string folder = pathField?.text ?? "";
        var known = new HashSet<string>(StringComparer.Ordinal);
        // Paths of the charts already listed go to SongImport.Find; the loop below adds every pair
        // it gets back without a duplicate check of its own.
        foreach (var f in found) foreach (var p in f.pairs) known.Add(p.chartPath);
        var pairs = SongImport.Find(folder, known);
        if (pairs == null)
        {
            // A null result means the folder was not usable, unlike an empty one; songs found
            // earlier stay listed.
            ShowStatus(BadFolderText + (folder.Trim().Length == 0 ? "" : "\n" + folder.Trim()));
            return;
        }
        foreach (var p in pairs)
        {
            // Each pair is one difficulty, so a song's second chart joins the existing entry
            // instead of adding a row.
            var entry = found.Find(f => f.songName == p.songName);
            if (entry == null)
            {
                entry = new Found { songName = p.songName };
                found.Add(entry);
                if (rowTemplate != null && resultList != null)
                {
                    entry.toggle = rowTemplate.Instantiate(resultList).GetComponent<Toggle>();
                    entry.toggle?.SetIsOnWithoutNotify(true);
                }
            }
            entry.pairs.Add(p);
            // Rewritten for every added pair, because the label names all difficulties gathered so
            // far: "Sunrise (Normal)" becomes "Sunrise (Normal, Hard)".
            if (entry.toggle?.GetComponentInChildren<Text>(true) is { } label) label.text = Text.Plain(RowText(entry));
        }
        if (resultList != null) LayoutRebuilder.ForceRebuildLayoutImmediate(resultList);
        // Looks at the whole list, so a search that adds nothing still shows the count of earlier
        // finds.
        ShowStatus(found.Count == 0 ? "No songs were found in that folder." : CountText());
        if (importButton != null) importButton.interactable = found.Count > 0;
    }

    /// <summary>"Sunrise (Normal, Hard)".</summary>
    public static string RowText(Found f)
    {
        var names = new List<string>();
        foreach (var p in f.pairs) names.Add(SongImport.DifficultyName(p.difficulty));
        return f.songName + " (" + string.Join(", ", names) + ")";
    }

    public void ToggleAll()
    {
        // One unticked row is enough to tick them all; only when every row is ticked does the
        // click untick them. With two of three ticked, the first click ticks the third and the
        // next clears all three.
        bool any = found.Exists(f => f.toggle is { isOn: false });
        foreach (var f in found) f.toggle?.SetIsOnWithoutNotify(any);
    }

    /// <summary>Imports the ticked songs off the frame thread, then lists them in the browser.</summary>
    public void ImportTicked()
    {
        if (_importing) return;
        var pairs = new List<DiscoveredSongInfo>();
        string? first = null;
        foreach (var f in found)
        {
            // Only an explicit untick leaves a song out; an entry that has no toggle is imported.
            if (f.toggle is { isOn: false }) continue;
            pairs.AddRange(f.pairs);
            // The first ticked song, in list order, is the one the browser opens afterwards.
            first ??= f.songName;
        }
        if (pairs.Count == 0)
        {
            ShowStatus("Tick at least one song.");
            return;
        }
        StartRoutine(ImportRoutine(pairs, first!));
    }

    /// <summary>
    /// Takes its own list of pairs, so the worker does not read the found list that the UI uses.
    /// </summary>
    private IEnumerator ImportRoutine(List<DiscoveredSongInfo> pairs, string firstSong)
    {
        _importing = true;
        ShowStatus("Importing songs...");
        string root = LibraryScan.BundlesFolder;
        SongImport.Result? result = null;
        var work = Task.Run(() =>
        {
            SongImport.Result r;
            // File and permission errors become a result with their message. Any other exception
            // ends the task with the result still null, which the fallback after the wait turns
            // into a general error.
            try { r = SongImport.ImportSongs(root, pairs); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { r = new SongImport.Result { error = e.Message }; }
            Volatile.Write(ref result, r);
        });
        while (!work.IsCompleted) yield return null;
        var done = Volatile.Read(ref result) ?? new SongImport.Result { error = "the import stopped unexpectedly" };
        lastImport = done;
        // Must come before Close, which does nothing while the flag is set.
        _importing = false;
        // On failure the window, rows and ticks stay as they are, so the player can try again.
        if (done.error != null)
        {
            ShowStatus("The songs could not be imported: " + done.error);
            yield break;
        }
        // Unticked songs go too, so the next Open starts with an empty list.
        foreach (var f in found) if (f.toggle != null) Destroy(f.toggle.gameObject);
        found.Clear();
        Close();
        string text = done.imported == 1 ? "Imported 1 song." : $"Imported {done.imported} songs.";
        if (done.skipped > 0) text += $" {done.skipped} already in the library.";
        if (done.failed > 0) text += $" {done.failed} could not be copied (see Player.log).";
        // No yield follows Close, so this still runs in the same step although the window is now
        // inactive.
        menu?.ShowImportedSong(root + "/" + SongImport.BundleFolderName, root + "/" + SongImport.BundleFolderName + "/" + firstSong, text);
    }

    /// <summary>Builds the hidden panel over the play screen.</summary>
    public static SongImportPanel Build(RectTransform play, MenuV2 menu)
    {
        var root = UIBuild.Fill("SongImport", play);
        var dim = root.gameObject.AddComponent<Image>();
        dim.color = new Color(0, 0, 0, 0.7f);
        var panel = root.gameObject.AddComponent<SongImportPanel>();
        panel.menu = menu;
        // The component sits on the very object it shows and hides, with the dimming image
        // covering the play screen behind the box.
        panel.window = root.gameObject;
        var box = UIControls.Panel("Box", root, new Vector2(960, 620));
        box.raycastTarget = true;
        UIBuild.Text("Label", box.transform, "Import songs from another game's folder (holding \"songs\" and \"data\"):", 22, new Vector2(900, 34), TextAnchor.MiddleLeft, Theme.textColor, new Vector2(0, 270));
        var field = UIControls.InputField("Path", box.transform, new Vector2(600, 54), "/path/to/the/game", InputContentType.Standard, new Vector2(-150, 215));
        field.onSubmit.AddListener(_ => panel.Search());
        panel.pathField = field;
        UIControls.Button("Search", box.transform, "Search", new Vector2(150, 54), panel.Search, new Vector2(245, 215));
        UIControls.Button("Close", box.transform, "Close", new Vector2(120, 54), panel.Close, new Vector2(395, 215));
        var status = UIBuild.Text("Status", box.transform, "", 20, new Vector2(900, 56), TextAnchor.MiddleLeft, Theme.dimText, new Vector2(0, 155));
        status.wrap = true;
        panel.statusText = status;
        var list = UIControls.ScrollView("Found", box.transform, new Vector2(900, 330), 4, new Vector2(0, -40));
        panel.resultList = list.content;
        UIControls.Button("ToggleAll", box.transform, "Tick / untick all", new Vector2(260, 54), panel.ToggleAll, new Vector2(-200, -250));
        var import = UIControls.Button("ImportTicked", box.transform, "Import ticked songs", new Vector2(300, 54), panel.ImportTicked, new Vector2(180, -250));
        import.interactable = false;
        panel.importButton = import;
        // Search instantiates this once per song and fills in the empty label itself.
        panel.rowTemplate = new Template("FoundSong", parent =>
        {
            var toggle = UIControls.Toggle("FoundSong", parent!, "", new Vector2(860, 44), null, 22);
            toggle.gameObject.AddComponent<LayoutElement>().preferredHeight = 44;
            return toggle.gameObject;
        });
        // Hidden last, once all parts are wired; Open makes it visible.
        root.gameObject.SetActive(false);
        return panel;
    }
}
