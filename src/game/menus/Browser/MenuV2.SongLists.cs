using Tunelark.Content;
using Tunelark.Platform;
using Tunelark.Platform.UI;

namespace Tunelark.Menus;

public sealed partial class MenuV2
{
    public const string AllSongsName = "All songs", RecentName = "Recently played";
    /// <summary>Folders of the two lists: no path is written so, which keeps them apart from every bundle.</summary>
    public const string AllSongsFolder = "<all songs>", RecentFolder = "<recently played>";

    /// <summary>True once the last walk is over and every song's facts are in.</summary>
    public bool factsReady => libraryReady && _factsIndex == null;

    /// <summary>The walk whose facts the browser waits for (sorting and filtering by them again when they are in).</summary>
    private LibraryIndex? _factsIndex;

    /// <summary>
    /// After the walk: "All songs" (every song of every bundle, one flat list with the total count) and, when the
    /// player has played any, "Recently played" (newest first), right after the built-in bundle.
    /// </summary>
    private void AddSongLists()
    {
        if (browser == null) return;
        var all = new LibraryBundle { directory = AllSongsFolder, meta = new BundleMeta { bundleName = AllSongsName, authorName = "every bundle" }, isVirtual = true };
        int total = 0;
        foreach (var b in _bundles) total += b.songs.Count;
        all.songs.Capacity = total;
        foreach (var b in _bundles) all.songs.AddRange(b.songs);
        // The recent songs are looked up by rank among the few recent names (the first song with a name holds it),
        // so no table of the whole library is built on the frame thread.
        var recentIds = PlayerLibrary.Recent();
        var rankOf = new Dictionary<string, int>(recentIds.Count, StringComparer.Ordinal);
        for (int i = 0; i < recentIds.Count; i++) rankOf.TryAdd(recentIds[i], i);
        var byRank = new SongMetaV2?[recentIds.Count];
        var rankById = rankOf.GetAlternateLookup<ReadOnlySpan<char>>();
        Span<char> room = stackalloc char[512];
        if (rankOf.Count > 0)
            foreach (var s in all.songs)
            {
                int n = SongScores.WriteSongId(s, room);
                if (n >= 0 ? rankById.TryGetValue(room[..n], out int r) : rankOf.TryGetValue(SongScores.SongId(s), out r)) byRank[r] ??= s;
            }
        int at = 1;
        browser.AddBundle(all, at++).UpdateCount();
        var recent = new LibraryBundle { directory = RecentFolder, meta = new BundleMeta { bundleName = RecentName, authorName = "newest first" }, isVirtual = true, keepsOrder = true };
        foreach (var s in byRank) if (s != null) recent.songs.Add(s);
        if (recent.songs.Count > 0) browser.AddBundle(recent, at).UpdateCount();
        browser.Relayout();
    }

    /// <summary>Every song's facts are in: orders and searches that use them are applied again, and the panel shows them.</summary>
    private void OnFactsRead()
    {
        if (browser == null) return;
        browser.Resort();
        browser.Refilter();
        browser.RefreshStars();
        if (_currentMeta != null) ShowFacts(_currentMeta);
    }

    /// <summary>The sort choice above the list.</summary>
    public void OnSortChanged(int index)
    {
        if (browser == null || index < 0 || index >= SongSort.Labels.Length) return;
        browser.SetSortOrder((SongSort.Key)index);
        lastSort = (SongSort.Key)index;
    }

    /// <summary>The sort order chosen last (it stays for the run).</summary>
    public static SongSort.Key lastSort = SongSort.Key.Title;

    [ResetAtBoot]
    internal static void ResetSongLists() => lastSort = SongSort.Key.Title;

    // ----- favourites -----

    /// <summary>The song the F key and the star act on: the focused song row, else the selected song.</summary>
    private SongMetaV2? FavouriteTarget() =>
        EventSystem.current?.currentSelectedGameObject?.GetComponent<SongButtonV2>()?.Meta ?? _currentMeta;

    /// <summary>Stars or unstars the focused or selected song.</summary>
    public void ToggleFavourite()
    {
        var meta = FavouriteTarget();
        if (meta == null) return;
        bool now = PlayerLibrary.ToggleFavourite(meta);
        MenuSounds.Play(MenuSounds.Cue.Confirm);
        browser?.RefreshStars();
        browser?.Refilter();
        if (meta == _currentMeta) ShowFavourite(meta);
        Log.Info((now ? "Starred " : "Unstarred ") + SongScores.SongId(meta));
    }

    /// <summary>
    /// The facts line of the selected song on the chosen difficulty, and the difficulty choice drawn in the
    /// record's colour for it.
    /// </summary>
    private void ShowFacts(SongMetaV2 meta)
    {
        string difficulty = SelectedDifficulty();
        if (factsText != null) factsText.text = Text.Plain(SongFactsText.Panel(meta.facts, difficulty));
        if (songDifficultiesDropdown?.captionText is { } caption)
            caption.color = meta.songDifficulties != null && meta.songDifficulties.TryGetValue(difficulty, out var c) && c.a > 0.1f
                ? new Color(c.r, c.g, c.b, 1) : Theme.textColor;
    }

    /// <summary>Where the preview starts: the busiest stretch of the hardest chart, else 30 % into the track.</summary>
    public static float PreviewStart(SongMetaV2 meta, float clipSeconds)
    {
        float at = meta.facts is { } f && f.charts.Exists(c => c.notes > 0) ? f.previewSeconds : 0.3f * clipSeconds;
        return clipSeconds > 1 ? Math.Clamp(at, 0, clipSeconds - 1) : 0;
    }

    private void ShowFavourite(SongMetaV2 meta)
    {
        if (favouriteText != null) favouriteText.text = PlayerLibrary.IsFavourite(meta) ? "★ Favourite" : "☆ Favourite";
    }
}
