using System.Numerics;
using Tunelark.Content;
using Tunelark.Platform;
using Tunelark.Platform.UI;

namespace Tunelark.Menus;

/// <summary>
/// The song browser's list: bundle rows, each followed by its week and song rows while it is open. Only the rows
/// inside the viewport are in the list's hierarchy (the others wait in an inactive pool), and a song's row is built
/// when it is first shown, so a library of thousands of songs opens and scrolls like a small one. Up and down move
/// the focus row by row and scroll it into view; the search (<see cref="SongQuery"/>) narrows the rows, and the
/// sort order (<see cref="SongSort"/>) orders each bundle's songs.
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
        /// <summary>The row object; null for a song whose row is not built yet (it is built when shown).</summary>
        public GameObject? row;
    }

    private readonly List<Entry> _entries = new();
    /// <summary>A bundle's songs in the sort order, as indices into its songs, and the sort they were ordered for.</summary>
    private sealed class SortedOrder
    {
        public int[] indices = Array.Empty<int>();
        public int stamp;
    }

    /// <summary>Each bundle's order, sorted again in place when <see cref="_sortStamp"/> moved on.</summary>
    private readonly Dictionary<BundleButtonV2, SortedOrder> _order = new();
    private int _sortStamp;
    private readonly Dictionary<BundleButtonV2, int[]> _titleRank = new();
    private readonly SongSort.Keys _sortKeys = new();
    private readonly TitleComparer _titleComparer = new();
    /// <summary>Which songs of the bundle being laid out match the search (reused).</summary>
    private bool[] _matched = Array.Empty<bool>();

    private sealed class TitleComparer : IComparer<int>
    {
        public List<SongMetaV2>? songs;

        public int Compare(int a, int b)
        {
            int c = LibraryOrder.CompareTitles(songs![a], songs[b]);
            return c != 0 ? c : a.CompareTo(b);
        }
    }
    private SongQuery _query = SongQuery.Parse("");
    private SongSort.Key _sort = SongSort.Key.Title;
    private readonly Dictionary<BundleButtonV2, List<WeekButton>> _weekRows = new();
    private string _filter = "";
    private float _scroll;
    private float _shownScroll = float.NaN;
    private float _shownHeight = -1;
    private int _first, _last = -1;
    private float _total;
    private GameObject? _lastFocused;

    public string filter => _filter;
    public SongSort.Key sortOrder => _sort;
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
        _order.Clear();
        _titleRank.Clear();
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
        row.editButton?.gameObject.SetActive(!bundle.isBuiltIn && !bundle.isVirtual);
        // The player's own bundles' ✕ opens renaming and the Trash; a mod bundle's says where it is removed.
        row.deleteButton?.gameObject.SetActive(bundle.isMod || LibraryTrash.IsEditable(bundle));
        row.editButton?.onClick.AddListener(row.EditBundle);
        row.deleteButton?.onClick.AddListener(bundle.isMod ? row.DeleteBundle : row.ManageBundle);
        if (position < 0 || position >= bundleRows.Count) bundleRows.Add(row);
        else bundleRows.Insert(position, row);
        return row;
    }

    /// <summary>Every song row of a bundle, in the bundle's song order, built when not built yet.</summary>
    public List<SongButtonV2> SongRowsOf(BundleButtonV2 bundleRow)
    {
        var songs = bundleRow.bundle?.songs;
        if (songs == null) return bundleRow.songButtons;
        for (int i = 0; i < songs.Count; i++) SongRowAt(bundleRow, i);
        return bundleRow.songButtons;
    }

    /// <summary>The row of one song of a bundle, built on first use (a long bundle builds only the rows shown).</summary>
    public SongButtonV2 SongRowAt(BundleButtonV2 bundleRow, int index)
    {
        var songs = bundleRow.bundle!.songs;
        var rows = bundleRow.songButtons;
        while (rows.Count < songs.Count) rows.Add(null!);
        if (rows[index] is { } built) return built;
        var obj = songRowTemplate!.Instantiate(Holder);
        if (pool == null) obj.SetActive(false);
        var row = obj.GetComponent<SongButtonV2>()!;
        row.browser = this;
        row.bundleRow = bundleRow;
        row.Meta = songs[index];
        var captured = row;
        row.button?.onClick.AddListener(() => menu?.OnSongRowClicked(captured));
        rows[index] = row;
        return row;
    }

    /// <summary>A bundle's songs in the sort order (indices into its songs), sorted on first use.</summary>
    private int[] OrderOf(BundleButtonV2 bundleRow)
    {
        var songs = bundleRow.bundle!.songs;
        int n = songs.Count;
        if (!_order.TryGetValue(bundleRow, out var order) || order.indices.Length != n)
        {
            order = new SortedOrder { indices = new int[n], stamp = -1 };
            _order[bundleRow] = order;
        }
        if (order.stamp == _sortStamp) return order.indices;
        order.stamp = _sortStamp;
        var indices = order.indices;
        // The built-in bundle keeps its weeks' order under the title sort; the recent list keeps its own order.
        bool keep = bundleRow.bundle.isBuiltIn && _sort == SongSort.Key.Title || bundleRow.bundle.keepsOrder;
        if (keep || n < 2)
        {
            for (int i = 0; i < n; i++) indices[i] = i;
            return indices;
        }
        var titleRank = TitleRankOf(bundleRow);
        if (_sort == SongSort.Key.Title)
        {
            for (int i = 0; i < n; i++) indices[titleRank[i]] = i;
            return indices;
        }
        for (int i = 0; i < n; i++) indices[i] = i;
        _sortKeys.Fill(_sort, songs, titleRank);
        Array.Sort(indices, _sortKeys);
        _sortKeys.Release();
        return indices;
    }

    /// <summary>
    /// Each song's place in the title order (the tie-break of every other order), sorted once per bundle: a new
    /// sort then compares numbers only.
    /// </summary>
    private int[] TitleRankOf(BundleButtonV2 bundleRow)
    {
        var songs = bundleRow.bundle!.songs;
        int n = songs.Count;
        if (_titleRank.TryGetValue(bundleRow, out var rank) && rank.Length == n) return rank;
        var byTitle = new int[n];
        for (int i = 0; i < n; i++) byTitle[i] = i;
        _titleComparer.songs = songs;
        Array.Sort(byTitle, _titleComparer);
        _titleComparer.songs = null;
        rank = new int[n];
        for (int k = 0; k < n; k++) rank[byTitle[k]] = k;
        _titleRank[bundleRow] = rank;
        return rank;
    }

    /// <summary>Orders every bundle's songs anew (the list keeps the focused row when it is still there).</summary>
    public void SetSortOrder(SongSort.Key key)
    {
        _sort = key;
        _sortStamp++;
        Relayout();
    }

    /// <summary>Sorts again after the facts or the played times changed, when the order depends on them.</summary>
    public void Resort()
    {
        if (_sort == SongSort.Key.Title || _sort == SongSort.Key.Credits) return;
        _sortStamp++;
        Relayout();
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

    /// <summary>Narrows the rows to what the search matches (<see cref="SongQuery"/>); empty shows every bundle.</summary>
    public void SetFilter(string? text)
    {
        string f = (text ?? "").Trim();
        if (f == _filter) return;
        _filter = f;
        _query = SongQuery.Parse(f);
        _scroll = 0;
        Relayout();
    }

    /// <summary>Lays the list out again when the search depends on something that changed (facts read, a favourite).</summary>
    public void Refilter()
    {
        if (_filter.Length > 0) Relayout();
    }

    /// <summary>True when a song is shown under the current search.</summary>
    public bool Matches(BundleButtonV2 bundleRow, SongMetaV2 song) =>
        _filter.Length == 0 || _query.Matches(bundleRow.Name, bundleRow.Creator, song);

    private bool Contains(string? s) => s != null && s.Contains(_filter, StringComparison.OrdinalIgnoreCase);

    /// <summary>Lays the list out again after rows were opened, closed, added or filtered.</summary>
    public void Relayout()
    {
        var focused = EventSystem.current?.currentSelectedGameObject;
        bool focusInList = focused != null && content != null && focused.transform.IsChildOf(content);
        for (int i = _first; i <= _last && i < _entries.Count; i++) if (_entries[i].row is { } shown) Hide(shown);
        _entries.Clear();
        float y = 0;
        bool searching = _filter.Length > 0;
        foreach (var bundleRow in bundleRows)
        {
            var songs = bundleRow.bundle?.songs;
            // While searching, each match is listed under its own bundle only.
            if (searching && bundleRow.bundle is { isVirtual: true }) continue;
            int matches = 0;
            int count = songs?.Count ?? 0;
            if (searching && songs != null)
            {
                if (_matched.Length < count) _matched = new bool[Math.Max(count, _matched.Length * 2)];
                for (int i = 0; i < count; i++) if (_matched[i] = Matches(bundleRow, songs[i])) matches++;
            }
            bool bundleMatches = searching && _query.MatchesBundle(bundleRow.Name);
            bool weeksMatch = false;
            if (searching && bundleRow.bundle != null)
            {
                var weeks = bundleRow.bundle.weeks;
                for (int w = 0; w < weeks.Count && !weeksMatch; w++) weeksMatch = Contains(weeks[w].weekName) || bundleMatches;
            }
            if (searching && matches == 0 && !weeksMatch) continue;
            Add(bundleRow, -1, 0, bundleRowHeight, bundleRow.gameObject, ref y);
            if (!(bundleRow.expanded || searching)) continue;
            var weekRows = WeekRowsOf(bundleRow);
            for (int w = 0; w < weekRows.Count; w++)
                if (!searching || Contains(weekRows[w].week?.weekName) || bundleMatches)
                    Add(bundleRow, -2, w, weekRowHeight, weekRows[w].gameObject, ref y);
            if (songs == null || count == 0) continue;
            var order = OrderOf(bundleRow);
            var built = bundleRow.songButtons;
            for (int k = 0; k < order.Length; k++)
            {
                int i = order[k];
                if (!searching || _matched[i]) Add(bundleRow, i, 0, songRowHeight, built.Count > i ? built[i]?.gameObject : null, ref y);
            }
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

    private void Add(BundleButtonV2 bundle, int song, int week, float height, GameObject? row, ref float y)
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
            if ((i < first || i > last) && _entries[i].row is { } gone) Hide(gone);
        float width = content?.size.X ?? 540;
        for (int i = first; i <= last; i++)
        {
            var e = EnsureRow(i);
            if (e.row!.transform is RectTransform rt)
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

    /// <summary>The entry with its row built (a song row is made the first time it is shown).</summary>
    private Entry EnsureRow(int index)
    {
        var e = _entries[index];
        if (e.row != null) return e;
        e.row = SongRowAt(e.bundle, e.song).gameObject;
        _entries[index] = e;
        return e;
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
        // A song row built outside the layout (a test or the random pick) stands for its entry.
        if (row.GetComponent<SongButtonV2>() is { bundleRow: { } b } song)
        {
            int index = b.songButtons.IndexOf(song);
            for (int i = 0; i < _entries.Count; i++)
                if (_entries[i].bundle == b && _entries[i].song == index)
                {
                    var e = _entries[i];
                    e.row = row;
                    _entries[i] = e;
                    return i;
                }
        }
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
        var e = EnsureRow(index);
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

    /// <summary>Stars and facts of the built song rows, after a favourite changed or the facts came in.</summary>
    public void RefreshStars()
    {
        foreach (var b in bundleRows)
            foreach (var row in b.songButtons)
                row?.RefreshDetails();
    }

    /// <summary>The song rows in the list under the current search, in order.</summary>
    public void CollectShownSongs(List<SongButtonV2> into)
    {
        into.Clear();
        for (int i = 0; i < _entries.Count; i++)
            if (_entries[i].song >= 0) into.Add(SongRowAt(_entries[i].bundle, _entries[i].song));
    }

    /// <summary>Active rows right now (for tests and the benchmark: it stays small however long the list is).</summary>
    public int activeRowCount
    {
        get
        {
            int n = 0;
            for (int i = _first; i <= _last && i < _entries.Count; i++) if (_entries[i].row is { } r && IsShown(r)) n++;
            return n;
        }
    }
}
