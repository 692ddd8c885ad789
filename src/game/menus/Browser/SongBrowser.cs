using System.Numerics;
using Tunelark.Content;
using Tunelark.Platform;
using Tunelark.Platform.UI;

namespace Tunelark.Menus;

/// <summary>
/// The song browser's list: bundle rows, each followed by its week and song rows while it is open. Only the rows
/// inside the viewport are in the list's hierarchy (the others wait in an inactive pool), and a bundle's song rows are built when they are first shown, so a library of
/// thousands of songs opens and scrolls like a small one. Up and down move the focus row by row and scroll it into
/// view; the search text narrows the rows to songs whose name, credits or bundle contain it.
/// </summary>
public sealed class SongBrowser : Component, IScrollHandler
{
    public RectTransform? viewport;
    /// <summary>Parent of every row (the menu's song list rectangle).</summary>
    public RectTransform? content;
    /// <summary>Inactive holder of the rows not in view, so that drawing and input never walk them.</summary>
    public RectTransform? pool;
    public Template? bundleRowTemplate, songRowTemplate, weekRowTemplate;
    public RectTransform? scrollHandle;
    /// <summary>Shown in the list when a search matches nothing.</summary>
    public Text? noMatchText;
    public MenuV2? menu;
    public float bundleRowHeight = 64, songRowHeight = 84, weekRowHeight = 56, spacing = 6;
    /// <summary>Canvas units moved per wheel notch.</summary>
    public float wheelStep = 90;
    /// <summary>Indent of song and week rows under their bundle.</summary>
    public float childIndent = 24;

    public readonly List<BundleButtonV2> bundleRows = new();

    private struct Entry
    {
        public BundleButtonV2 bundle;
        /// <summary>Index in the bundle's songs, or -1 for the bundle row, or -2 for a week row.</summary>
        public int song;
        public int week;
        public float y, height;
        public GameObject row;
    }

    private readonly List<Entry> _entries = new();
    private readonly Dictionary<BundleButtonV2, List<WeekButton>> _weekRows = new();
    private string _filter = "";
    private float _scroll;
    private float _shownScroll = float.NaN;
    private float _shownHeight = -1;
    private int _first, _last = -1;
    private float _total;
    private GameObject? _lastFocused;

    public string filter => _filter;
    public float scrollOffset { get => _scroll; set { _scroll = Math.Clamp(value, 0, MaxScroll); } }
    public float contentHeight => _total;
    /// <summary>Rows currently in the list (bundles, weeks and songs), shown or not.</summary>
    public int entryCount => _entries.Count;
    private float ViewHeight => viewport?.size.Y ?? 600;
    private float MaxScroll => MathF.Max(0, _total - ViewHeight);

    /// <summary>Destroys every row.</summary>
    public void Clear()
    {
        _entries.Clear();
        _weekRows.Clear();
        bundleRows.Clear();
        DestroyChildren(content);
        DestroyChildren(pool);
        _first = 0;
        _last = -1;
        _scroll = 0;
        _shownScroll = float.NaN;
    }

    private static void DestroyChildren(RectTransform? parent)
    {
        if (parent == null) return;
        for (int i = parent.childCount - 1; i >= 0; i--)
        {
            var child = parent.GetChild(i).gameObject;
            child.SetActive(false);
            Destroy(child);
        }
    }

    private Transform? Holder => pool ?? content;

    private bool IsShown(GameObject row) => row.transform.parent == content && row.activeSelf;

    private void Hide(GameObject row)
    {
        if (pool != null) { if (row.transform.parent != pool) row.transform.SetParent(pool); }
        else row.SetActive(false);
    }

    private void Show(GameObject row)
    {
        if (row.transform.parent != content) row.transform.SetParent(content);
        if (!row.activeSelf) row.SetActive(true);
    }

    /// <summary>Adds a bundle row (its songs start hidden) at the end, or at a position, and returns it.</summary>
    public BundleButtonV2 AddBundle(LibraryBundle bundle, int position = -1)
    {
        var obj = bundleRowTemplate!.Instantiate(Holder);
        if (pool == null) obj.SetActive(false);
        var row = obj.GetComponent<BundleButtonV2>()!;
        row.browser = this;
        row.bundle = bundle;
        row.Creator = bundle.meta.authorName ?? "";
        row.Name = bundle.meta.bundleName ?? bundle.folderName;
        row.directory = bundle.directory;
        row.isMod = bundle.isMod;
        row.songButtons = new List<SongButtonV2>();
        row.button?.onClick.AddListener(row.ToggleSongsVisibility);
        // Only rows that do something show their controls: no folder to open for the built-in bundle, and only mod
        // bundles have a delete action (it tells the player where to remove them).
        row.editButton?.gameObject.SetActive(!bundle.isBuiltIn);
        row.deleteButton?.gameObject.SetActive(bundle.isMod);
        row.editButton?.onClick.AddListener(row.EditBundle);
        row.deleteButton?.onClick.AddListener(row.DeleteBundle);
        if (position < 0 || position >= bundleRows.Count) bundleRows.Add(row);
        else bundleRows.Insert(position, row);
        return row;
    }

    /// <summary>The song rows of a bundle, built on first use.</summary>
    public List<SongButtonV2> SongRowsOf(BundleButtonV2 bundleRow)
    {
        var songs = bundleRow.bundle?.songs;
        if (songs == null || bundleRow.songButtons.Count == songs.Count) return bundleRow.songButtons;
        for (int i = bundleRow.songButtons.Count; i < songs.Count; i++)
        {
            var obj = songRowTemplate!.Instantiate(Holder);
            if (pool == null) obj.SetActive(false);
            var row = obj.GetComponent<SongButtonV2>()!;
            row.browser = this;
            row.bundleRow = bundleRow;
            row.Meta = songs[i];
            var captured = row;
            row.button?.onClick.AddListener(() => menu?.OnSongRowClicked(captured));
            bundleRow.songButtons.Add(row);
        }
        return bundleRow.songButtons;
    }

    private List<WeekButton> WeekRowsOf(BundleButtonV2 bundleRow)
    {
        if (_weekRows.TryGetValue(bundleRow, out var rows)) return rows;
        rows = new List<WeekButton>();
        var weeks = bundleRow.bundle?.weeks;
        if (weeks != null && weekRowTemplate != null)
            foreach (var week in weeks)
            {
                var obj = weekRowTemplate.Instantiate(Holder);
                if (pool == null) obj.SetActive(false);
                var row = obj.GetComponent<WeekButton>()!;
                row.browser = this;
                row.week = week;
                if (row.weekNameText != null) row.weekNameText.text = Text.Plain($"Week: {week.weekName}  ({week.songs.Count} songs, played in order)");
                var w = week;
                row.button?.onClick.AddListener(() => menu?.LaunchSongScreen(w));
                rows.Add(row);
            }
        _weekRows[bundleRow] = rows;
        return rows;
    }

    /// <summary>Narrows the rows to what contains <paramref name="text"/> (ignoring case); empty shows every bundle.</summary>
    public void SetFilter(string? text)
    {
        string f = (text ?? "").Trim();
        if (f == _filter) return;
        _filter = f;
        _scroll = 0;
        Relayout();
    }

    /// <summary>True when a song is shown under the current search.</summary>
    public bool Matches(BundleButtonV2 bundleRow, SongMetaV2 song)
    {
        if (_filter.Length == 0) return true;
        if (Contains(bundleRow.Name) || Contains(bundleRow.Creator) || Contains(song.songName)) return true;
        var credits = song.songCredits;
        if (credits != null)
            for (int i = 0; i < credits.Count; i++)
            {
                var c = credits.GetAt(i);
                if (Contains(c.Value) || Contains(c.Key)) return true;
            }
        return false;
    }

    private bool Contains(string? s) => s != null && s.Contains(_filter, StringComparison.OrdinalIgnoreCase);

    /// <summary>Lays the list out again after rows were opened, closed, added or filtered.</summary>
    public void Relayout()
    {
        var focused = EventSystem.current?.currentSelectedGameObject;
        bool focusInList = focused != null && content != null && focused.transform.IsChildOf(content);
        for (int i = _first; i <= _last && i < _entries.Count; i++) Hide(_entries[i].row);
        _entries.Clear();
        float y = 0;
        bool searching = _filter.Length > 0;
        foreach (var bundleRow in bundleRows)
        {
            var songs = bundleRow.bundle?.songs;
            int matches = 0;
            if (searching && songs != null)
                for (int i = 0; i < songs.Count; i++) if (Matches(bundleRow, songs[i])) matches++;
            bool weeksMatch = false;
            if (searching && bundleRow.bundle != null)
                foreach (var w in bundleRow.bundle.weeks) weeksMatch |= Contains(w.weekName) || Contains(bundleRow.Name);
            if (searching && matches == 0 && !weeksMatch) continue;
            Add(bundleRow, -1, 0, bundleRowHeight, bundleRow.gameObject, ref y);
            if (!(bundleRow.expanded || searching)) continue;
            var weekRows = WeekRowsOf(bundleRow);
            for (int w = 0; w < weekRows.Count; w++)
                if (!searching || Contains(weekRows[w].week?.weekName) || Contains(bundleRow.Name))
                    Add(bundleRow, -2, w, weekRowHeight, weekRows[w].gameObject, ref y);
            if (songs == null || songs.Count == 0) continue;
            var rows = SongRowsOf(bundleRow);
            for (int i = 0; i < rows.Count; i++)
                if (!searching || Matches(bundleRow, songs[i])) Add(bundleRow, i, 0, songRowHeight, rows[i].gameObject, ref y);
        }
        _total = MathF.Max(0, y - spacing);
        if (noMatchText != null)
        {
            bool none = searching && _entries.Count == 0;
            if (none) noMatchText.text = "No song matches \"" + Text.Plain(_filter) + "\".";
            if (noMatchText.gameObject.activeSelf != none) noMatchText.gameObject.SetActive(none);
        }
        _scroll = Math.Clamp(_scroll, 0, MaxScroll);
        _first = 0;
        _last = -1;
        _shownScroll = float.NaN;
        ShowVisibleRows();
        // The focused row stays focused when it is still listed (opening a bundle keeps the focus on its row).
        if (focusInList && !FocusRow(focused!)) FocusFirst();
    }

    private void Add(BundleButtonV2 bundle, int song, int week, float height, GameObject row, ref float y)
    {
        _entries.Add(new Entry { bundle = bundle, song = song, week = week, y = y, height = height, row = row });
        y += height + spacing;
    }

    protected override void Update()
    {
        if (_scroll != _shownScroll || ViewHeight != _shownHeight) ShowVisibleRows();
    }

    public void OnScroll(PointerEventData e, Vector2 delta) => scrollOffset = _scroll - delta.Y * wheelStep;

    /// <summary>Activates and places the rows that the viewport shows; the others are inactive.</summary>
    private void ShowVisibleRows()
    {
        _shownScroll = _scroll;
        _shownHeight = ViewHeight;
        float top = _scroll, bottom = _scroll + ViewHeight;
        int first = FirstAtOrBelow(top);
        int last = first - 1;
        while (last + 1 < _entries.Count && _entries[last + 1].y < bottom) last++;
        for (int i = _first; i <= _last && i < _entries.Count; i++)
            if (i < first || i > last) Hide(_entries[i].row);
        float width = content?.size.X ?? 540;
        for (int i = first; i <= last; i++)
        {
            var e = _entries[i];
            if (e.row.transform is RectTransform rt)
            {
                float indent = e.song == -1 ? 0 : childIndent;
                rt.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(indent, -(e.y - _scroll)), new Vector2(width - indent, e.height));
            }
            Show(e.row);
        }
        _first = first;
        _last = last;
        PlaceScrollHandle();
    }

    private void PlaceScrollHandle()
    {
        if (scrollHandle == null) return;
        float view = ViewHeight;
        bool needed = _total > view + 0.5f;
        if (scrollHandle.gameObject.activeSelf != needed) scrollHandle.gameObject.SetActive(needed);
        if (!needed) return;
        float h = MathF.Max(30, view * view / _total);
        float y = MaxScroll <= 0 ? 0 : (_scroll / MaxScroll) * (view - h);
        scrollHandle.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(0, -y), new Vector2(8, h));
    }

    /// <summary>The first entry whose bottom edge lies below <paramref name="top"/> (binary search over the laid-out rows).</summary>
    private int FirstAtOrBelow(float top)
    {
        int lo = 0, hi = _entries.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (_entries[mid].y + _entries[mid].height <= top) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    private int IndexOfRow(GameObject row)
    {
        for (int i = _first; i <= _last && i < _entries.Count; i++) if (_entries[i].row == row) return i;
        for (int i = 0; i < _entries.Count; i++) if (_entries[i].row == row) return i;
        return -1;
    }

    /// <summary>Up and down step through the rows, scrolling as needed; sideways is left to the screen's navigation.</summary>
    public bool MoveFocus(GameObject from, Vector2 direction)
    {
        _lastFocused = from;
        // Right from a song goes to its info panel (or nowhere while it loads), never to a bundle's controls.
        if (direction.X > 0)
        {
            bool onSong = from.GetComponent<SongButtonV2>() != null;
            return (menu != null && menu.FocusInfoPanel()) || onSong;
        }
        if (direction.Y == 0) return false;
        int index = IndexOfRow(from);
        if (index < 0) return false;
        int next = index + (direction.Y < 0 ? 1 : -1);
        if (next < 0 || next >= _entries.Count) return false;
        Focus(next);
        return true;
    }

    /// <summary>Scrolls a row into view and gives it the keyboard focus.</summary>
    private void Focus(int index)
    {
        var e = _entries[index];
        if (e.y < _scroll) _scroll = e.y;
        else if (e.y + e.height > _scroll + ViewHeight) _scroll = e.y + e.height - ViewHeight;
        ShowVisibleRows();
        _lastFocused = e.row;
        EventSystem.current?.SetSelected(e.row);
    }

    /// <summary>Gives the focus back to the row focused last (coming back from the info panel).</summary>
    public bool FocusLastRow() => _lastFocused != null && !_lastFocused.isDestroyed && FocusRow(_lastFocused);

    /// <summary>Gives the focus to a row that is in the list (scrolling to it); false when the row is not listed.</summary>
    public bool FocusRow(GameObject row)
    {
        int index = IndexOfRow(row);
        if (index < 0) return false;
        Focus(index);
        return true;
    }

    /// <summary>Focuses the first row, for keyboard players arriving at the screen.</summary>
    public void FocusFirst()
    {
        if (_entries.Count > 0) Focus(0);
    }

    /// <summary>The song rows in the list under the current search, in order.</summary>
    public void CollectShownSongs(List<SongButtonV2> into)
    {
        into.Clear();
        for (int i = 0; i < _entries.Count; i++)
            if (_entries[i].song >= 0) into.Add(_entries[i].bundle.songButtons[_entries[i].song]);
    }

    /// <summary>Active rows right now (for tests and the benchmark: it stays small however long the list is).</summary>
    public int activeRowCount
    {
        get
        {
            int n = 0;
            for (int i = _first; i <= _last && i < _entries.Count; i++) if (IsShown(_entries[i].row)) n++;
            return n;
        }
    }
}
