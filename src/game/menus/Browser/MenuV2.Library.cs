using Tunelark.Content;
using Tunelark.Platform;
using Tunelark.Platform.UI;
using Tunelark.Settings;

namespace Tunelark.Menus;

public sealed partial class MenuV2
{
    // =====================================================================================================
    // The song browser
    // =====================================================================================================

    /// <summary>
    /// Reads the library again and rebuilds the browser: the "Base Game" bundle at once, then the library's bundles
    /// as the worker reads them (in name order). What depends on the whole library (the song selected before a play)
    /// waits until the walk is over.
    /// </summary>
    public void ReloadSongList()
    {
        ShowInfoState(selectSongScreen);
        _currentMeta = null;
        _index?.Cancel();
        _whenReady.Clear();
        _bundles.Clear();
        _bundles.Add(BaseGameBundle.Build());
        libraryReady = false;
        _index = LibraryIndex.Start(_songsFolder, Online.GameModLoader.bundleModDirectories, _bundles[0].songs);
        _factsIndex = _index;
        if (browser != null)
        {
            browser.Clear();
            // The sort chosen earlier in the run stays (also across a play).
            if (browser.sortOrder != lastSort) browser.SetSortOrder(lastSort);
            sortDropdown?.SetValueWithoutNotify((int)lastSort);
            sortDropdown?.RefreshShownValue();
            browser.AddBundle(_bundles[0]).UpdateCount();
            browser.Relayout();
        }
        if (startPhase != StartPhase.SongList)
        {
            browser?.FocusFirst();
            return;
        }
        startPhase = StartPhase.Nothing;
        LoadingTransition.instance?.Hide();
        if (musicSource != null) musicSource.volume = OptionsV2.menuVolume;
        WhenLibraryReady(() =>
        {
            RestoreBrowserView();
            if (!playedFromBrowser || !RestoreSelection()) browser?.FocusFirst();
        });
    }

    /// <summary>Runs an action once the library walk is over (at once when it is).</summary>
    public void WhenLibraryReady(Action action)
    {
        if (libraryReady) action();
        else _whenReady.Add(action);
    }

    /// <summary>Each frame while the library is read: the bundles read since the last frame get their rows.</summary>
    private void TakeReadBundles()
    {
        if (_factsIndex is { factsDone: true } facts)
        {
            _factsIndex = null;
            OnFactsRead();
        }
        var index = _index;
        if (index == null) return;
        bool added = false;
        while (index.TryTake(out var bundle))
        {
            _bundles.Add(bundle);
            if (browser == null) continue;
            browser.AddBundle(bundle, SortedPosition(bundle)).UpdateCount();
            added = true;
        }
        if (added) browser?.Relayout();
        if (!index.isDone) return;
        _index = null;
        AddSongLists();
        libraryReady = true;
        var actions = _whenReady.ToArray();
        _whenReady.Clear();
        foreach (var a in actions) a();
    }

    /// <summary>Where a bundle's row goes: after the built-in bundle and the song lists, in <see cref="LibraryOrder"/>.</summary>
    private int SortedPosition(LibraryBundle bundle)
    {
        var rows = browser!.bundleRows;
        int lo = 0, hi = rows.Count;
        while (lo < hi && rows[lo].bundle is { } b && (b.isBuiltIn || b.isVirtual)) lo++;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (LibraryOrder.CompareBundles(rows[mid].bundle!, bundle) <= 0) lo = mid + 1;
            else hi = mid;
        }
        return Math.Min(lo, rows.Count);
    }

    /// <summary>
    /// Reads the library again (the mod platform changed what is installed), keeping
    /// the selected song, its info panel and its preview when it is still there.
    /// </summary>
    public void RescanLibrary()
    {
        if (browser == null) return;
        var kept = _currentMeta;
        var shown = songInfoScreen != null && songInfoScreen.activeSelf ? songInfoScreen
            : loadingSongScreen != null && loadingSongScreen.activeSelf ? loadingSongScreen : selectSongScreen;
        var focus = EventSystem.current?.currentSelectedGameObject;
        // A player on another panel, typing a search or on the info panel keeps that focus.
        bool focusOutsideList = !isPlayScreenOpen || (focus != null && songListRect != null && !focus.transform.IsChildOf(songListRect));
        ReloadSongList();
        if (focusOutsideList) EventSystem.current?.SetSelected(focus);
        if (kept == null) return;
        // The selection is kept meanwhile, so the panel and the Play button stay as they were.
        _currentMeta = kept;
        ShowInfoState(shown);
        WhenLibraryReady(() =>
        {
            foreach (var row in browser.bundleRows)
            {
                if (!string.Equals(row.directory, kept.builtInSong != null ? "" : kept.bundlePath, StringComparison.Ordinal)) continue;
                foreach (var song in browser.SongRowsOf(row))
                {
                    if (!string.Equals(song.Meta?.songPath, kept.songPath, StringComparison.Ordinal)) continue;
                    if (!row.expanded) row.ToggleSongsVisibility();
                    if (!focusOutsideList) browser.FocusRow(song.gameObject);
                    _currentMeta = song.Meta;
                    return;
                }
            }
            // The song is gone: the panel goes back to its prompt.
            _currentMeta = null;
            ShowInfoState(selectSongScreen);
        });
    }

    /// <summary>Opens the bundle and selects the song played last, found by their folders (positions change as the library does).</summary>
    private bool RestoreSelection()
    {
        if (browser == null || lastSelectedBundle == null || lastSelectedSong == null) return false;
        foreach (var row in browser.bundleRows)
        {
            if (!string.Equals(row.directory, lastSelectedBundle, StringComparison.Ordinal)) continue;
            var songs = browser.SongRowsOf(row);
            for (int i = 0; i < songs.Count; i++)
            {
                if (!string.Equals(songs[i].Meta?.songPath, lastSelectedSong, StringComparison.Ordinal)) continue;
                if (!row.expanded) row.ToggleSongsVisibility();
                browser.FocusRow(songs[i].gameObject);
                ChangeSong(songs[i].Meta!);
                RestoreChoices(songs[i].Meta!);
                return true;
            }
        }
        return false;
    }

    /// <summary>The difficulty and mode last played are chosen again, so the panel shows the high score just earned.</summary>
    private void RestoreChoices(SongMetaV2 meta)
    {
        var names = meta.difficultyNames;
        int d = -1;
        for (int i = 0; i < names.Count && lastSelectedDifficulty != null; i++)
            if (string.Equals(names[i], lastSelectedDifficulty, StringComparison.Ordinal)) { d = i; break; }
        if (d >= 0 && songDifficultiesDropdown != null)
        {
            songDifficultiesDropdown.SetValueWithoutNotify(d);
            songDifficultiesDropdown.RefreshShownValue();
        }
        if (songModeDropdown != null && lastSelectedMode >= 1 && lastSelectedMode <= ModeLabels.Length)
        {
            songModeDropdown.SetValueWithoutNotify(lastSelectedMode - 1);
            songModeDropdown.RefreshShownValue();
        }
    }

    /// <summary>
    /// Opens the bundle of the song in <paramref name="songPath"/> and selects it, with its info panel; false when
    /// the browser does not list it.
    /// </summary>
    public bool SelectSong(string songPath)
    {
        if (browser == null) return false;
        foreach (var row in browser.bundleRows)
        {
            var songs = browser.SongRowsOf(row);
            for (int i = 0; i < songs.Count; i++)
            {
                if (!string.Equals(songs[i].Meta?.songPath, songPath, StringComparison.Ordinal)) continue;
                if (!row.expanded) row.ToggleSongsVisibility();
                browser.FocusRow(songs[i].gameObject);
                ChangeSong(songs[i].Meta!);
                return true;
            }
        }
        return false;
    }

    /// <summary>The info panel's tempo line: "128.00 BPM", and "beat uncertain" below when the song maker was not sure.</summary>
    public static string BeatLine(BeatRecord? beat)
    {
        if (beat == null || !(beat.bpm > 0)) return "";
        string line = beat.bpm.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + " BPM";
        if (beat.sections.Count > 1) line += " (" + beat.sections.Count + " tempos)";
        return beat.uncertain ? line + "\nbeat uncertain" : line;
    }

    /// <summary>Position of a bundle row in the browser, 0 when it is not there.</summary>
    public int GetBundleIndex(BundleButtonV2 item)
    {
        int i = browser?.bundleRows.IndexOf(item) ?? -1;
        return i < 0 ? 0 : i;
    }

    public void OnSongRowClicked(SongButtonV2 row)
    {
        browser?.FocusRow(row.gameObject);
        if (row.Meta != null) ChangeSong(row.Meta);
    }

    /// <summary>Selects a song: fills the info panel and fades the music out before its preview loads.</summary>
    public void ChangeSong(SongMetaV2 meta)
    {
        Log.Info("Checking if we can change songs. It is " + (canChangeSongs ? "True" : "False"));
        if (!canChangeSongs) return;
        Log.Info("Updating info");
        _selection++;
        if (songNameText != null) TextFit.Plain(songNameText, meta.displayName);
        if (songDescriptionText != null) TextFit.Plain(songDescriptionText, meta.songDescription, "<color=yellow>Description:</color> ");
        if (songCoverImage != null) songCoverImage.sprite = meta.songCover;
        if (songCreditsText != null) ShowCredits(songCreditsText, meta);
        if (beatText != null) beatText.text = meta.builtInSong == null ? BeatLine(BeatRecord.ReadFrom(meta.songPath)) : "";
        if (songDifficultiesDropdown != null)
        {
            songDifficultiesDropdown.ClearOptions();
            songDifficultiesDropdown.AddOptions(meta.difficultyNames);
            songDifficultiesDropdown.SetValueWithoutNotify(0);
            songDifficultiesDropdown.RefreshShownValue();
        }
        _currentMeta = meta;
        ShowFacts(meta);
        ShowFavourite(meta);
        manageSongButton?.gameObject.SetActive(LibraryTrash.IsEditable(meta));
        ShowInfoState(loadingSongScreen);
        UnloadPreview();
        Tweens.Cancel(_fade);
        int selection = _selection;
        string path = meta.instPath;
        float from = musicSource?.volume ?? 0;
        _fade = Tweens.Value(from, 0f, 1f, SetMusicVolume, gameObject).OnComplete(() =>
        {
            // A later selection made during the fade owns the preview now.
            if (selection == _selection) _loading = StartRoutine(LoadSongAudio(path, selection));
        });
        _currentMeta = meta;
    }

    /// <summary>Largest and smallest font size of the credits: a long list is drawn smaller before any line is cut.</summary>
    public const int CreditsFontSize = 20, CreditsMinFontSize = 13;

    /// <summary>
    /// The credit lines in the box: a long list is drawn smaller until every line fits; only when even the smallest
    /// size cannot hold them is the last shown line an ellipsis.
    /// </summary>
    private static void ShowCredits(Text text, SongMetaV2 meta)
    {
        text.text = CreditsText(meta);
        text.fontSize = CreditsFontSize;
        while (text.fontSize > CreditsMinFontSize && !TextFit.Fits(text)) text.fontSize--;
        int count = meta.songCredits?.Count ?? 0;
        while (count > 0 && !TextFit.Fits(text))
        {
            count--;
            text.text = CreditsText(meta, count) + TextFit.Ellipsis + "\n";
        }
    }

    /// <summary>Credit lines "role: name", one per line in file order, each ending with a line break.</summary>
    public static string CreditsText(SongMetaV2 meta) => CreditsText(meta, int.MaxValue);

    private static string CreditsText(SongMetaV2 meta, int lines)
    {
        var credits = meta.songCredits;
        if (credits == null || credits.Count == 0 || lines <= 0) return "";
        var sb = new System.Text.StringBuilder();
        for (int i = 0; i < credits.Count && i < lines; i++)
        {
            var c = credits.GetAt(i);
            sb.Append("<color=yellow>").Append(Text.Plain(c.Key)).Append(":</color> ").Append(Text.Plain(c.Value)).Append('\n');
        }
        return sb.ToString();
    }
}
