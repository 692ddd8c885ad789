/*
 * Shows a file picker and hands the picked paths to a callback. ShowLoadDialog creates the
 * component on its own canvas and stores the callbacks; it then either starts the desktop's dialog
 * as a child process, which Update polls, or builds the widgets and lists a start folder with
 * Navigate. Navigate refills the entries and clears the selection, and RefreshRows writes the part
 * of the listing that begins at the scroll position into a fixed set of row widgets. Confirming
 * and cancelling both pass through Close, which frees the single dialog slot before the callback
 * runs. Filters and quick links are static, so set them before opening.
 */
using System.Numerics;

namespace Tunelark.Platform.UI;

/// <summary>
/// A file dialog drawn in the game's own user interface: the folders and matching files of one folder, a path
/// field, Up, quick links, a filter, multi-selection where asked, confirm and cancel. Rows are recycled, so a folder
/// with many thousand entries scrolls as lightly as a short one. Where the desktop offers zenity or kdialog and
/// <see cref="useNativeDialog"/> is set, a window run shows the desktop's dialog instead (started with arguments,
/// never through a shell). One dialog is open at a time.
/// </summary>
[ExecutionOrder(1000)]
public sealed class FileBrowser : Component, IScrollHandler
{
    public enum PickMode { Files, Folders, FilesAndFolders }

    /// <summary>A named set of file extensions (with their dot, compared ignoring case).</summary>
    public sealed class Filter
    {
        /// <summary>
        /// Shown on the filter button and passed to the desktop's dialog as the label of the
        /// pattern.
        /// </summary>
        public readonly string name;
        public readonly string[] extensions;

        public Filter(string name, params string[] extensions)
        {
            this.name = name;
            this.extensions = extensions;
        }

        /// <summary>
        /// A plain suffix test, so a compound extension such as ".tar.gz" works and ".PNG" matches
        /// "a.png". A filter without extensions lets every name through.
        /// </summary>
        public bool Matches(string fileName)
        {
            if (extensions.Length == 0) return true;
            for (int i = 0; i < extensions.Length; i++)
                if (fileName.EndsWith(extensions[i], StringComparison.OrdinalIgnoreCase)) return true;
            return false;
        }

        /// <summary>
        /// Gives the filter button its label, for example "Images (.png, .jpg)".
        /// </summary>
        public override string ToString() => extensions.Length == 0 ? name : name + " (" + string.Join(", ", extensions) + ")";
    }

    /// <summary>One row of the listing.</summary>
    public readonly struct Entry
    {
        /// <summary>
        /// The name is the bare name drawn in the row; the path is the full path that selection
        /// stores and the callback receives.
        /// </summary>
        public readonly string name, path;
        public readonly bool isFolder;
        public Entry(string name, string path, bool isFolder) { this.name = name; this.path = path; this.isFolder = isFolder; }
    }

    /// <summary>
    /// Number of row widgets built as well as the Page Up/Down step. The list is 11 * 36 + 12 = 408
    /// units tall inside a panel of 640, so raising either this or RowHeight means moving the
    /// controls around it.
    /// </summary>
    public const int VisibleRows = 11;
    public const float RowHeight = 36;
    public const float DoubleClickSeconds = 0.4f;

    private static readonly List<Filter> _filters = new();
    private static bool _allFilesFilter = true;
    /// <summary>
    /// Kept in the order added, which is also the order of the buttons from top to bottom.
    /// </summary>
    private static readonly List<(string name, string path)> _quickLinks = new();

    /// <summary>The open dialog, or null.</summary>
    public static FileBrowser? instance { get; private set; }
    /// <summary>Whether a dialog (the game's or the desktop's) is open.</summary>
    public static bool IsOpen => instance != null && !instance.isDestroyed;
    /// <summary>Window runs use the desktop's dialog when one is installed. Off by default; headless runs never do.</summary>
    public static bool useNativeDialog;

    /// <summary>
    /// Puts the static state back to its starting values; a new static that carries state between
    /// dialogs needs a line here too.
    /// </summary>
    [ResetAtBoot]
    internal static void ResetStatics()
    {
        instance = null;
        useNativeDialog = false;
        _filters.Clear();
        _allFilesFilter = true;
        _quickLinks.Clear();
    }

    // ----- set up by Show -----
    private Action<string[]>? _onSuccess;
    /// <summary>
    /// Close clears this together with the success callback, so at most one of the two runs, and
    /// only once.
    /// </summary>
    private Action? _onCancel;
    public PickMode pickMode { get; private set; }
    public bool allowMultiSelection { get; private set; }
    /// <summary>
    /// Position in the choices offered, where "All Files" takes place 0 if it is offered;
    /// CurrentFilter does the conversion to an index in the filter list.
    /// </summary>
    private int _filterIndex;

    // ----- listing state -----
    public string currentFolder { get; private set; } = "";
    public readonly List<Entry> entries = new();
    /// <summary>Paths picked in the current folder, in the order picked.</summary>
    public readonly List<string> selection = new();
    /// <summary>The message shown over the listing (an unreadable folder), or empty.</summary>
    public string message { get; private set; } = "";
    /// <summary>
    /// Index in entries of the first row shown, kept between 0 and MaxTop.
    /// </summary>
    private int _top;
    private bool _pathWasEditing;
    /// <summary>
    /// Row of the previous click, or -1 when the next click must not count as the second half of a
    /// double click.
    /// </summary>
    private int _lastClickedRow = -1;
    /// <summary>
    /// Starts well in the past, so a first click at time 0 is 10 seconds after it and cannot pass
    /// for a double click.
    /// </summary>
    private float _lastClickTime = -10;

    // ----- scene pieces (built by Show) -----
    public Text? titleText, messageText, filterText;
    public InputField? pathField;
    public Button? upButton, confirmButton, cancelButton, filterButton;
    public readonly List<Button> quickLinkButtons = new();
    public readonly List<Button> rowButtons = new();
    /// <summary>
    /// Runs parallel to rowButtons and _rowImages: the same index in all three is the same visible
    /// row.
    /// </summary>
    private readonly List<Text> _rowTexts = new();
    private readonly List<Image> _rowImages = new();
    private Scrollbar? _scrollbar;
    private ChildProcess? _native;

    private static readonly Color RowColor = new(0.16f, 0.14f, 0.26f, 1f);
    private static readonly Color RowSelected = new(0.55f, 0.42f, 0.12f, 1f);
    private static readonly Color FolderText = new(1f, 0.85f, 0.45f, 1f);

    /// <summary>Sets the filters offered; with <paramref name="showAllFilesFilter"/> an "All Files" choice comes first.</summary>
    public static void SetFilters(bool showAllFilesFilter, params Filter[] filters)
    {
        // The filters are copied into the static list. An open dialog reads them through
        // CurrentFilter, but its listing and button text change only when it next navigates or
        // switches filter.
        _allFilesFilter = showAllFilesFilter;
        _filters.Clear();
        _filters.AddRange(filters);
    }

    /// <summary>Adds a quick link; links whose folder does not exist are not shown. Returns false for a repeated name.</summary>
    public static bool AddQuickLink(string name, string path)
    {
        // Names are compared exactly, so "Home" and "home" are two links. Whether the folder
        // exists is checked when the view is built, not here.
        for (int i = 0; i < _quickLinks.Count; i++) if (_quickLinks[i].name == name) return false;
        _quickLinks.Add((name, path));
        return true;
    }

    public static void ClearQuickLinks() => _quickLinks.Clear();

    /// <summary>The user's home, downloads, documents and pictures folders and the file system root, those that exist.</summary>
    public static List<(string name, string path)> DefaultQuickLinks()
    {
        // Only returns the list; nothing is registered until the caller passes the links to
        // AddQuickLink.
        var list = new List<(string, string)>();
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        void Add(string name, string? path)
        {
            if (!string.IsNullOrEmpty(path) && Directory.Exists(path)) list.Add((name, path));
        }
        Add("Home", home);
        // Without a home folder, Path.Combine would give the relative path "Downloads", which
        // would be looked up in the process's working directory.
        if (!string.IsNullOrEmpty(home))
        {
            Add("Downloads", UserFolder("XDG_DOWNLOAD_DIR", Path.Combine(home, "Downloads")));
            Add("Documents", UserFolder("XDG_DOCUMENTS_DIR", Environment.GetFolderPath(Environment.SpecialFolder.MyDocuments)));
            Add("Pictures", UserFolder("XDG_PICTURES_DIR", Environment.GetFolderPath(Environment.SpecialFolder.MyPictures)));
        }
        Add(OperatingSystem.IsWindows() ? "Drive " + Path.GetPathRoot(Environment.SystemDirectory) : "Computer", Path.GetPathRoot(Environment.CurrentDirectory) ?? "/");
        return list;
    }

    private static string? UserFolder(string variable, string fallback)
    {
        // A set variable wins over the fallback even if its folder is missing; the existence check
        // in Add then drops the link.
        var v = Environment.GetEnvironmentVariable(variable);
        return string.IsNullOrEmpty(v) ? fallback : v;
    }

    /// <summary>
    /// Opens the dialog. <paramref name="onSuccess"/> receives the picked paths, <paramref name="onCancel"/> runs on
    /// cancel. False when a dialog is already open.
    /// </summary>
    public static bool ShowLoadDialog(Action<string[]> onSuccess, Action? onCancel, PickMode pickMode, bool allowMultiSelection,
        string? initialPath, string? initialFilename, string title, string loadButtonText)
    {
        // A refused call creates nothing and keeps neither callback.
        if (IsOpen) return false;
        var canvas = UIBuild.Canvas("FileBrowser", sortingOrder: 950);
        var fb = canvas.gameObject.AddComponent<FileBrowser>();
        // Set before the desktop's dialog is tried, so IsOpen is already true while the child
        // process runs and a second call is refused.
        instance = fb;
        fb._onSuccess = onSuccess;
        fb._onCancel = onCancel;
        fb.pickMode = pickMode;
        fb.allowMultiSelection = allowMultiSelection;
        // On success no view is built: the widget fields stay null and Update waits for the
        // process. On failure the call carries on with the game's own dialog.
        if (useNativeDialog && !Engine.isHeadless && fb.TryNative(initialPath, title, allowMultiSelection, pickMode)) return true;
        fb.BuildView(title, loadButtonText);
        // The start folder is the requested one if it exists, else the user's home, else the file
        // system root.
        string start = initialPath != null && Directory.Exists(initialPath) ? initialPath : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(start) || !Directory.Exists(start)) start = Path.GetPathRoot(Environment.CurrentDirectory) ?? "/";
        fb.Navigate(start);
        // Must follow Navigate, which writes the folder path into the same field. Confirm later
        // accepts this text if it names an existing file and no row is picked.
        if (!string.IsNullOrEmpty(initialFilename)) fb.pathField!.SetTextWithoutNotify(Path.Combine(fb.currentFolder, initialFilename));
        return true;
    }

    // ----- the desktop's dialog -----

    private bool TryNative(string? initialPath, string title, bool multi, PickMode mode)
    {
        // kdialog is looked for only when zenity is missing, so from here on a non-null zenity
        // decides which argument style is used.
        string? zenity = FindProgram("zenity"), kdialog = zenity == null ? FindProgram("kdialog") : null;
        if (zenity == null && kdialog == null) return false;
        var args = new List<string>();
        string start = initialPath != null && Directory.Exists(initialPath) ? initialPath : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        // A new dialog has filter index 0, so with "All Files" offered this is null and no pattern
        // is passed; without it, the first filter is used.
        var filter = CurrentFilter;
        if (zenity != null)
        {
            args.Add("--file-selection");
            args.Add("--title=" + title);
            // Only the pure folder mode asks for folders; FilesAndFolders is opened as a file
            // choice.
            if (mode == PickMode.Folders) args.Add("--directory");
            // One path per line is what Update splits on; zenity would otherwise join the paths
            // with "|".
            if (multi) { args.Add("--multiple"); args.Add("--separator=\n"); }
            // The closing slash makes zenity open the folder rather than preselect it in its
            // parent. Trimming first avoids a doubled slash, and the root "/" becomes empty and
            // then "/" again.
            args.Add("--filename=" + start.TrimEnd('/') + "/");
            // Builds, for example, "Images | *.png *.jpg" from the extensions ".png" and ".jpg".
            if (filter != null && filter.extensions.Length > 0) args.Add("--file-filter=" + filter.name + " | " + string.Join(" ", Array.ConvertAll(filter.extensions, e => "*" + e)));
        }
        else
        {
            args.Add(mode == PickMode.Folders ? "--getexistingdirectory" : "--getopenfilename");
            args.Add(start);
            // kdialog takes the patterns first and the name after the bar, the reverse of zenity,
            // and expects this argument straight after the start folder.
            if (mode != PickMode.Folders && filter != null && filter.extensions.Length > 0) args.Add(string.Join(" ", Array.ConvertAll(filter.extensions, e => "*" + e)) + "|" + filter.name);
            // Separate output puts each path on its own line, as Update needs.
            if (multi && mode != PickMode.Folders) { args.Add("--multiple"); args.Add("--separate-output"); }
            args.Add("--title");
            args.Add(title);
        }
        _native = ChildProcess.Start(zenity ?? kdialog!, args, out string? error);
        if (_native == null)
        {
            // Returning false makes ShowLoadDialog build the game's own dialog, so a failed start
            // costs the player nothing but this log entry.
            Log.Warning("The desktop's file dialog could not be opened: " + error);
            return false;
        }
        return true;
    }

    /// <summary>The full path of a program on the search path, or null.</summary>
    private static string? FindProgram(string name)
    {
        // Takes the first match in search-path order. Only existence is tested; a file that cannot
        // be started is dealt with by the error path in TryNative.
        var path = Environment.GetEnvironmentVariable("PATH");
        if (string.IsNullOrEmpty(path)) return null;
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    // ----- the game's dialog -----

    private Filter? CurrentFilter
    {
        get
        {
            // With "All Files" offered, index 0 becomes -1 and gives null, meaning no filtering,
            // and index 1 becomes the first filter. Without it, index 0 is the first filter.
            int i = _filterIndex - (_allFilesFilter ? 1 : 0);
            return i >= 0 && i < _filters.Count ? _filters[i] : null;
        }
    }

    private int FilterCount => _filters.Count + (_allFilesFilter ? 1 : 0);

    /// <summary>
    /// Creates the widgets with empty rows; ShowLoadDialog must call Navigate afterwards to fill
    /// them.
    /// </summary>
    private void BuildView(string title, string confirmText)
    {
        var root = transform;
        var dim = UIBuild.Fill("Dim", root).gameObject.AddComponent<Image>();
        dim.color = new Color(0, 0, 0, 0.55f);
        var panel = UIControls.Panel("Panel", root, new Vector2(1100, 640));
        titleText = UIBuild.Text("Title", panel.transform, title, 30, new Vector2(1060, 44), TextAnchor.MiddleLeft, ControlTheme.accent, new Vector2(0, 285));
        upButton = UIControls.Button("Up", panel.transform, "Up", new Vector2(90, 44), Up, new Vector2(-495, 235), 22);
        pathField = UIControls.InputField("Path", panel.transform, new Vector2(960, 44), "Folder or file path", anchoredPosition: new Vector2(50, 235), fontSize: 20);
        pathField.onEndEdit.AddListener(OnPathTyped);

        for (int i = 0; i < _quickLinks.Count; i++)
        {
            var (name, path) = _quickLinks[i];
            if (!Directory.Exists(path)) continue;
            string target = path;
            // The position counts the buttons made so far instead of the loop index, so a skipped
            // link leaves no gap: the buttons sit at 170, 122, 74 and so on.
            var b = UIControls.Button("Link " + name, panel.transform, name, new Vector2(190, 40), () => Navigate(target), new Vector2(-440, 170 - quickLinkButtons.Count * 48), 20);
            b.GetComponentInChildren<Text>()!.richText = false;
            quickLinkButtons.Add(b);
        }

        var list = UIBuild.Image("List", panel.transform, new Vector2(820, VisibleRows * RowHeight + 12), new Color(0, 0, 0, 0.25f), null, new Vector2(100, -10));
        list.gameObject.AddComponent<ListScrollRelay>().owner = this;
        for (int r = 0; r < VisibleRows; r++)
        {
            // A for loop has one variable shared by all its closures. Without this copy each row
            // would report VisibleRows, the value after the loop, when clicked.
            int row = r;
            var img = UIBuild.Image("Row " + r, list.transform, new Vector2(780, RowHeight - 4), RowColor);
            img.rectTransform.Anchor(0.5f, 1).anchoredPosition = new Vector2(-12, -6 - r * RowHeight);
            var b = img.gameObject.AddComponent<Button>();
            b.targetGraphic = img;
            b.colors = ControlTheme.listItemColors;
            b.onClick.AddListener(() => ClickRow(row));
            img.gameObject.AddComponent<ListScrollRelay>().owner = this;
            var t = UIBuild.Text("Label", img.transform, "", 20, new Vector2(760, RowHeight - 4), TextAnchor.MiddleLeft, ControlTheme.textColor);
            t.rectTransform.Stretch(10, 0, 10, 0);
            // File names are arbitrary text, so one that contains markup must be drawn literally.
            t.richText = false;
            t.wrap = false;
            rowButtons.Add(b);
            _rowTexts.Add(t);
            _rowImages.Add(img);
        }
        var barRt = UIBuild.Rect("Scrollbar", list.transform, new Vector2(14, VisibleRows * RowHeight));
        barRt.Anchor(1, 0.5f).anchoredPosition = new Vector2(-4, 0);
        barRt.gameObject.AddComponent<Image>().color = ControlTheme.trackColor;
        var handle = UIBuild.Image("Handle", barRt, Vector2.Zero, ControlTheme.accent);
        _scrollbar = barRt.gameObject.AddComponent<Scrollbar>();
        _scrollbar.handleRect = handle.rectTransform;
        _scrollbar.targetGraphic = handle;
        // The bar's value is 1 at the top and 0 at the bottom, hence the inversion. With 31
        // entries MaxTop is 20, so a value of 0.75 scrolls to entry 5.
        _scrollbar.onValueChanged.AddListener(v => ScrollTo((int)MathF.Round((1 - v) * MaxTop)));

        messageText = UIBuild.Text("Message", panel.transform, "", 22, MessageInListSize, TextAnchor.MiddleCenter, new Color(1f, 0.55f, 0.5f, 1f), MessageInList);
        messageText.richText = false;
        filterButton = UIControls.Button("Filter", panel.transform, "", new Vector2(360, 44), NextFilter, new Vector2(-330, -270), 20);
        filterText = filterButton.GetComponentInChildren<Text>();
        if (filterText != null) filterText.richText = false;
        cancelButton = UIControls.Button("Cancel", panel.transform, "Cancel", new Vector2(180, 50), Cancel, new Vector2(230, -270), 24);
        confirmButton = UIControls.Button("Confirm", panel.transform, confirmText, new Vector2(200, 50), Confirm, new Vector2(430, -270), 24);
        ShowFilter();
    }

    /// <summary>Forwards wheel turns over the list and its rows to the dialog.</summary>
    private sealed class ListScrollRelay : Component, IScrollHandler
    {
        public FileBrowser? owner;
        public void OnScroll(PointerEventData e, Vector2 delta) => owner?.OnScroll(e, delta);
    }

    /// <summary>
    /// A positive wheel delta moves towards the start of the list, three rows per unit; ScrollTo
    /// clamps the result.
    /// </summary>
    public void OnScroll(PointerEventData e, Vector2 delta) => ScrollTo(_top - (int)MathF.Round(delta.Y * 3));

    /// <summary>
    /// Largest scroll position that still fills the rows: 30 entries give 19, and 11 or fewer give
    /// 0.
    /// </summary>
    private int MaxTop => Math.Max(0, entries.Count - VisibleRows);

    /// <summary>Scrolls so that entry <paramref name="top"/> is the first row shown.</summary>
    public void ScrollTo(int top)
    {
        top = Math.Clamp(top, 0, MaxTop);
        // Skips the redraw when neither the position nor the listing has changed, as when a wheel
        // turn hits the end of the list.
        if (top == _top && _rowTexts.Count > 0 && _shownVersion == _listVersion) return;
        _top = top;
        RefreshRows();
    }

    /// <summary>
    /// The first counts listings made and the second remembers which one the rows last drew.
    /// Starting at -1 makes them differ until the first RefreshRows.
    /// </summary>
    private int _listVersion, _shownVersion = -1;

    private void ShowFilter()
    {
        if (filterText == null) return;
        var f = CurrentFilter;
        filterText.text = f == null ? "All Files" : f.ToString();
    }

    private void NextFilter()
    {
        // With a single choice there is nothing to switch to, and with none the modulo below would
        // divide by zero.
        if (FilterCount <= 1) return;
        _filterIndex = (_filterIndex + 1) % FilterCount;
        ShowFilter();
        // Lists the folder again under the new filter, which also empties the selection and
        // scrolls to the top.
        Navigate(currentFolder);
    }

    /// <summary>Lists a folder: sub-folders first, then the files the filter lets through, each in ordinal order.</summary>
    public void Navigate(string folder)
    {
        string full;
        // Both checks come before any state is touched, so a bad path shows a message and leaves
        // the current listing and selection in place.
        try { full = Path.GetFullPath(folder); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException or System.Security.SecurityException)
        {
            SetMessage("That is not a folder path: " + e.Message);
            return;
        }
        if (!Directory.Exists(full))
        {
            SetMessage("The folder '" + full + "' does not exist.");
            return;
        }
        // From here the old listing is gone. The selection goes with it, so a multi-selection
        // never spans two folders.
        currentFolder = full;
        entries.Clear();
        selection.Clear();
        message = "";
        _top = 0;
        var folders = new List<string>();
        var files = new List<string>();
        try
        {
            // Enumeration is lazy and can fail part way; the names collected up to then are still
            // listed beneath the error message. Names that start with a dot are left out.
            var info = new DirectoryInfo(full);
            foreach (var d in info.EnumerateDirectories())
                if (!d.Name.StartsWith('.')) folders.Add(d.Name);
            if (pickMode != PickMode.Folders)
            {
                var filter = CurrentFilter;
                foreach (var f in info.EnumerateFiles())
                    if (!f.Name.StartsWith('.') && (filter == null || filter.Matches(f.Name))) files.Add(f.Name);
            }
        }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException or System.Security.SecurityException)
        {
            message = "This folder cannot be read: " + e.Message;
        }
        // Ordinal order compares character codes, so "Zeta" comes before "alpha".
        folders.Sort(StringComparer.Ordinal);
        files.Sort(StringComparer.Ordinal);
        foreach (var n in folders) entries.Add(new Entry(n, Path.Combine(full, n), true));
        foreach (var n in files) entries.Add(new Entry(n, Path.Combine(full, n), false));
        // Only for a folder that was read without error, so that an error message is not
        // overwritten.
        if (message.Length == 0 && entries.Count == 0) message = "Nothing here to pick.";
        pathField?.SetTextWithoutNotify(full);
        _listVersion++;
        RefreshRows();
    }

    private void SetMessage(string text)
    {
        // The listing stays as it is; the text remains until another message replaces it or
        // Navigate succeeds.
        message = text;
        ShowMessage();
    }

    // The message sits in the middle of an empty listing, and in the title row when rows are shown, so it never covers a row.
    private static readonly Vector2 MessageInList = new(100, -10), MessageInListSize = new(760, 80);
    private static readonly Vector2 MessageInTitle = new(225, 285), MessageInTitleSize = new(610, 48);

    private void ShowMessage()
    {
        // There is no view while the desktop's dialog is in use.
        if (messageText == null) return;
        bool overRows = entries.Count > 0;
        var rt = messageText.rectTransform;
        rt.anchoredPosition = overRows ? MessageInTitle : MessageInList;
        rt.sizeDelta = overRows ? MessageInTitleSize : MessageInListSize;
        messageText.alignment = overRows ? TextAnchor.MiddleRight : TextAnchor.MiddleCenter;
        messageText.fontSize = overRows ? 18 : 22;
        messageText.text = message;
    }

    /// <summary>Opens the folder above the current one.</summary>
    public void Up()
    {
        // The parent is null at the file system root, where this does nothing.
        var parent = Directory.GetParent(currentFolder);
        if (parent != null) Navigate(parent.FullName);
    }

    private void OnPathTyped(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) return;
        string t = text.Trim();
        // A folder is opened, but an existing file finishes the dialog at once, without a press of
        // the confirm button. Blank text is ignored.
        if (Directory.Exists(t)) { Navigate(t); return; }
        if (File.Exists(t) && pickMode != PickMode.Folders)
        {
            Finish(new[] { Path.GetFullPath(t) });
            return;
        }
        SetMessage("Nothing is at '" + t + "'.");
    }

    /// <summary>A click on visible row <paramref name="row"/>: opens a folder; picks a file (Control adds to a multi-selection).</summary>
    public void ClickRow(int row)
    {
        // Row widgets are reused, so the entry behind a row depends on the scroll position: row 2
        // with _top at 5 is entry 7.
        int index = _top + row;
        if (index < 0 || index >= entries.Count) return;
        var e = entries[index];
        // Unscaled time keeps double clicks working while game time is slowed or paused.
        bool doubleClick = row == _lastClickedRow && Time.unscaledTime - _lastClickTime <= DoubleClickSeconds;
        _lastClickedRow = row;
        _lastClickTime = Time.unscaledTime;
        // In this mode a folder can never be a result, so one click opens it.
        if (e.isFolder && pickMode == PickMode.Files)
        {
            // The new listing puts another entry under the pointer; forgetting the row stops a
            // quick next click there from counting as a double click.
            _lastClickedRow = -1;
            Navigate(e.path);
            return;
        }
        // Where folders can be picked, the first click selects the folder and the second opens it;
        // Navigate then clears that selection.
        if (e.isFolder && doubleClick)
        {
            _lastClickedRow = -1;
            Navigate(e.path);
            return;
        }
        bool add = allowMultiSelection && (Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl) || Input.GetKey(KeyCode.LeftShift));
        if (add)
        {
            // Toggles the entry: Remove returns false when the path was not selected, and only
            // then is it added. Shift acts like Control and selects no range.
            if (!selection.Remove(e.path)) selection.Add(e.path);
        }
        else
        {
            selection.Clear();
            selection.Add(e.path);
        }
        RefreshRows();
        // The selection holds just this file here, so it alone is returned. With a modifier held,
        // the second click only toggles the file back.
        if (doubleClick && !e.isFolder && !add) Confirm();
    }

    /// <summary>Confirms the selection (or, with nothing picked in folder mode, the current folder).</summary>
    public void Confirm()
    {
        // Picked rows come first, then the current folder in both modes that allow folders, and
        // the typed path only in file mode.
        if (selection.Count > 0) { Finish(selection.ToArray()); return; }
        if (pickMode != PickMode.Files) { Finish(new[] { currentFolder }); return; }
        string typed = pathField?.text.Trim() ?? "";
        // After a plain Navigate the field holds a folder path, which fails this test and leads to
        // the message below.
        if (typed.Length > 0 && File.Exists(typed)) { Finish(new[] { Path.GetFullPath(typed) }); return; }
        SetMessage("Pick a file first.");
    }

    public void Cancel()
    {
        // Copied first because Close clears the field. Running it after Close lets the callback
        // open another dialog, which would be refused while this one held the slot.
        var cancel = _onCancel;
        Close();
        cancel?.Invoke();
    }

    private void Finish(string[] paths)
    {
        // The same order as in Cancel: copy, close, then call.
        var success = _onSuccess;
        Close();
        success?.Invoke(paths);
    }

    private void Close()
    {
        _onSuccess = null;
        _onCancel = null;
        _native?.Dispose();
        _native = null;
        if (instance == this) instance = null;
        Destroy(gameObject);
    }

    private void RefreshRows()
    {
        // Records that the rows now match the listing, which ScrollTo relies on for its early
        // return.
        _shownVersion = _listVersion;
        // Repeated on each redraw because the place of the message depends on whether there are
        // entries.
        ShowMessage();
        for (int r = 0; r < _rowTexts.Count; r++)
        {
            int index = _top + r;
            bool used = index < entries.Count;
            // A listing shorter than the rows hides the spare ones, so stale names cannot be seen
            // or clicked.
            rowButtons[r].gameObject.SetActive(used);
            if (!used) continue;
            var e = entries[index];
            // The slash marks a folder in the label only; the entry's name does not contain it.
            _rowTexts[r].SetTextFitted(e.isFolder ? e.name + "/" : e.name);
            _rowTexts[r].color = e.isFolder ? FolderText : ControlTheme.textColor;
            // Looked up by full path rather than by row, so the highlight follows the entry when
            // the list scrolls.
            _rowImages[r].color = selection.Contains(e.path) ? RowSelected : RowColor;
        }
        if (_scrollbar != null)
        {
            // A listing that fits shows no bar; a longer one a handle sized to the share of it in view.
            _scrollbar.gameObject.SetActive(entries.Count > VisibleRows);
            // With 44 entries the handle covers 11 / 44 = 0.25 of the bar.
            _scrollbar.size = entries.Count <= VisibleRows ? 1 : (float)VisibleRows / entries.Count;
            // Set silently, because the bar's listener calls ScrollTo and would feed the change
            // back. The test for zero avoids a division by zero when the listing fits.
            _scrollbar.SetValueWithoutNotify(MaxTop == 0 ? 1 : 1 - (float)_top / MaxTop);
        }
    }

    /// <summary>The entry shown in a visible row, or null.</summary>
    public Entry? RowEntry(int row) => _top + row < entries.Count && row >= 0 ? entries[_top + row] : null;

    protected internal override void Update()
    {
        if (_native != null)
        {
            // Until the process ends, no keys are handled here.
            if (!_native.hasExited) return;
            // A missing exit code counts as a failure and so leads to Cancel.
            int code = _native.exitCode ?? 1;
            // The results are read before the process object is disposed.
            string output = _native.standardOutput;
            _native.Dispose();
            _native = null;
            var paths = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            // Success needs both exit code 0 and at least one path; anything else is treated as a
            // cancel.
            if (code == 0 && paths.Length > 0) Finish(paths);
            else Cancel();
            return;
        }
        // The key that ends an edit of the path (Enter, Escape) belongs to the field, not to the dialog.
        bool editedLastFrame = _pathWasEditing;
        // If Enter ends the edit, isEditing may already be false in that frame, but the saved flag
        // is still true and the key is skipped. One frame later both are false and keys reach the
        // dialog again.
        _pathWasEditing = pathField != null && pathField.isEditing;
        if (_pathWasEditing || editedLastFrame) return;
        if (Input.GetKeyDown(KeyCode.Escape)) { Cancel(); return; }
        if (Input.GetKeyDown(KeyCode.Backspace)) { Up(); return; }
        // Moves by a full page of 11 rows; ScrollTo clamps at both ends.
        if (Input.GetKeyDown(KeyCode.PageDown)) ScrollTo(_top + VisibleRows);
        else if (Input.GetKeyDown(KeyCode.PageUp)) ScrollTo(_top - VisibleRows);
        else if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter)) Confirm();
    }

    /// <summary>
    /// Also covers an object destroyed without Close, in which case neither callback runs.
    /// </summary>
    protected internal override void OnDestroy()
    {
        _native?.Dispose();
        _native = null;
        // A callback run after Close may already have opened another dialog, and its reference
        // must not be cleared by the old one.
        if (instance == this) instance = null;
    }
}
