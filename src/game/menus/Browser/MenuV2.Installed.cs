using Tunelark.Platform;
using Tunelark.Platform.UI;

namespace Tunelark.Menus;

public sealed partial class MenuV2
{
    /// <summary>The importer of other games' songs, opened from the header.</summary>
    public SongImportPanel? songImport;

    public void OpenSongImport() => songImport?.Open();

    /// <summary>Renaming and deleting the player's bundles and songs, and their Trash.</summary>
    public LibraryEditPanel? libraryEdit;
    public Button? manageSongButton;

    public void ManageSong()
    {
        if (_currentMeta != null) libraryEdit?.EditSong(_currentMeta);
    }

    public void OpenTrash() => libraryEdit?.ShowTrash();

    /// <summary>A folder is about to move: its song's preview stops and the panel lets go of it.</summary>
    public void ReleaseSong(string folder)
    {
        var meta = _currentMeta;
        if (meta == null) return;
        if (!string.Equals(meta.songPath, folder, StringComparison.Ordinal) && !string.Equals(meta.bundlePath, folder, StringComparison.Ordinal)) return;
        CancelPreview();
        UnloadPreview();
        RestoreMenuMusic();
        _currentMeta = null;
        ShowInfoState(selectSongScreen);
    }

    /// <summary>After a rename, a delete or a restore: the library is read again, a card says what was done, and the song (when named) is selected.</summary>
    public void AfterLibraryEdit(string text, string? selectFolder)
    {
        if (browser == null) return;
        DisplayNotification(new Color(0.1f, 0.45f, 0.2f, 1), text);
        if (selectFolder == null) { ReloadSongList(); return; }
        RescanLibrary();
        WhenLibraryReady(() =>
        {
            foreach (var row in browser.bundleRows)
            {
                if (row.bundle is not { isVirtual: false } b) continue;
                if (string.Equals(row.directory, selectFolder, StringComparison.Ordinal)) { browser.FocusRow(row.gameObject); return; }
                for (int i = 0; i < b.songs.Count; i++)
                {
                    if (!string.Equals(b.songs[i].songPath, selectFolder, StringComparison.Ordinal)) continue;
                    if (!row.expanded) row.ToggleSongsVisibility();
                    var song = browser.SongRowAt(row, i);
                    browser.FocusRow(song.gameObject);
                    ChangeSong(song.Meta!);
                    return;
                }
            }
        });
    }

    /// <summary>The row that gets the focus when the play screen has slid in (else the first row).</summary>
    private GameObject? _focusOnOpen;

    /// <summary>
    /// A bundle was just installed into the song browser's library: the play screen opens (when it is not open),
    /// the library is read again, and the bundle is opened with its first song selected; a card says so.
    /// </summary>
    public void ShowInstalledBundle(string folder, string name, int playableSongs)
    {
        if (browser == null) return;
        if (isPlayScreenOpen) ReloadSongList();
        else OpenPlayScreen();
        DisplayNotification(new Color(0.1f, 0.45f, 0.2f, 1), $"Installed \"{name}\": {SongCount(playableSongs)} to play.");
        WhenLibraryReady(() => SelectBundle(folder));
    }

    /// <summary>Opens a bundle's row and selects its first song.</summary>
    private void SelectBundle(string folder)
    {
        if (browser == null) return;
        foreach (var row in browser.bundleRows)
        {
            if (!string.Equals(row.directory, folder, StringComparison.Ordinal)) continue;
            if (!row.expanded) row.ToggleSongsVisibility();
            var songs = browser.SongRowsOf(row);
            var target = songs.Count > 0 ? songs[0].gameObject : row.gameObject;
            browser.FocusRow(target);
            if (isSliding) _focusOnOpen = target;
            if (songs.Count > 0 && songs[0].Meta != null) ChangeSong(songs[0].Meta!);
            return;
        }
    }

    /// <summary>Songs were imported into a bundle: the library is read again and the first of them selected; a card says how many.</summary>
    public void ShowImportedSong(string bundleFolder, string songFolder, string text)
    {
        if (browser == null) return;
        ReloadSongList();
        DisplayNotification(new Color(0.1f, 0.45f, 0.2f, 1), text);
        WhenLibraryReady(() =>
        {
            foreach (var row in browser.bundleRows)
            {
                if (!string.Equals(row.directory, bundleFolder, StringComparison.Ordinal)) continue;
                if (!row.expanded) row.ToggleSongsVisibility();
                foreach (var song in browser.SongRowsOf(row))
                {
                    if (!string.Equals(song.Meta?.songPath, songFolder, StringComparison.Ordinal)) continue;
                    browser.FocusRow(song.gameObject);
                    ChangeSong(song.Meta!);
                    return;
                }
                browser.FocusRow(row.gameObject);
            }
        });
    }

    /// <summary>"1 song", "2 songs", "10,005 songs".</summary>
    public static string SongCount(int n) => n == 1 ? "1 song" : n.ToString("#,0", System.Globalization.CultureInfo.InvariantCulture) + " songs";

    private void FocusAfterOpen()
    {
        var target = _focusOnOpen;
        _focusOnOpen = null;
        if (browser == null) return;
        if (target == null || target.isDestroyed || !browser.FocusRow(target)) browser.FocusFirst();
    }
}
