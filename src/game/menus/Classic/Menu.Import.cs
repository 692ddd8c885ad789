/*
 * Imports another game's songs from a typed folder path into the library, on top of the song list.
 * A search appends result rows to _grabbedSongs, and starting an import empties that list and
 * hands the ticked entries to ImportRoutine. The routine copies on a worker task while the frame
 * loop polls its progress, then either shows an error or rebuilds the song list. While _importing
 * is set, opening, closing, searching and importing do nothing. The event system's modal object
 * moves between the import panel and the error panel, and is released when the import panel
 * closes.
 */
using System.Collections;
using Tunelark.Content;
using Tunelark.Gameplay;
using Tunelark.Platform;
using Tunelark.Platform.UI;

namespace Tunelark.Menus;

/// <summary>The song importer of the older menu: search another game's folders, tick pairs, copy them into "Imported".</summary>
public partial class Menu
{
    public GameObject? importPanelBackground;
    public GameObject? importPathPanel;
    public InputField? importPathField;
    public GameObject? searchingMsg, convertingMsg;
    public Text? convertingMsgText;
    public GameObject? importErrorPanel;
    public Text? importErrorText;
    public Template? resultRowTemplate;
    public RectTransform? resultList;
    public GameObject? resultScreen;
    public Text? resultCountText;

    /// <summary>
    /// Rows pile up over several searches and outlive closing the panel; starting an import empties
    /// the list.
    /// </summary>
    public readonly List<DiscoveredSong> _grabbedSongs = new();
    private bool _importing;

    /// <summary>Result of the last import run (tests read it).</summary>
    public SongImport.Result? lastImport;

    public const string BadGameFolderText = "That folder does not hold the other game's \"songs\" and \"data\" folders.";

    public void OpenImportPanel()
    {
        if (_importing) return;
        importPanelBackground?.SetActive(true);
        if (EventSystem.current != null) EventSystem.current.modal = importPanelBackground;
        importPathPanel?.SetActive(true);
        importErrorPanel?.SetActive(false);
        searchingMsg?.SetActive(false);
        convertingMsg?.SetActive(false);
        // Results of an earlier search are still listed after a reopen, so their screen comes back
        // with them.
        resultScreen?.SetActive(_grabbedSongs.Count > 0);
        if (importPathField != null) EventSystem.current?.SetSelected(importPathField.gameObject);
    }

    public void CloseImportPanel()
    {
        // The progress message stays up until ImportRoutine closes the panel itself; Escape in
        // Update also comes through here.
        if (_importing) return;
        importPanelBackground?.SetActive(false);
        if (EventSystem.current?.modal == importPanelBackground) EventSystem.current!.modal = null;
        FocusList();
    }

    public void HideImportError()
    {
        importErrorPanel?.SetActive(false);
        // Showing the error made its panel modal, so the still open import panel has to take that
        // role back.
        if (EventSystem.current != null && importPanelBackground != null && importPanelBackground.activeSelf) EventSystem.current.modal = importPanelBackground;
        importPathField?.Select();
    }

    /// <summary>The error panel is modal over the import panel, with its OK button focused.</summary>
    private void ShowImportError(string text)
    {
        if (importErrorText != null) importErrorText.text = Text.Plain(text);
        importErrorPanel?.SetActive(true);
        if (EventSystem.current != null) EventSystem.current.modal = importErrorPanel;
        importErrorPanel?.GetComponentInChildren<Button>()?.Select();
    }

    /// <summary>Searches the folder typed into the field and appends a row per (song, difficulty) pair found.</summary>
    public void GetSongsFromIxo(InputField? field)
    {
        if (_importing) return;
        searchingMsg?.SetActive(true);
        importErrorPanel?.SetActive(false);
        string g = field?.text ?? "";
        var known = new HashSet<string>(StringComparer.Ordinal);
        // Chart paths already listed go to Find, since its results are appended to the existing
        // rows. The comparison is ordinal, so paths differing only in case count as different.
        for (int i = 0; i < _grabbedSongs.Count; i++) known.Add(_grabbedSongs[i].info.chartPath);
        var found = SongImport.Find(g, known);
        // Null means the folder was refused. An empty result is no error and goes on to the count
        // text.
        if (found == null)
        {
            ShowImportError(BadGameFolderText + (g.Trim().Length == 0 ? "" : "\n" + g.Trim()));
            searchingMsg?.SetActive(false);
            return;
        }
        foreach (var info in found)
        {
            if (resultRowTemplate == null || resultList == null) break;
            var row = resultRowTemplate.Instantiate(resultList).GetComponent<DiscoveredSong>()!;
            row.info = info;
            if (row.songText != null) row.songText.text = Text.Plain(info.songName + SongImport.Difficulties[info.difficulty].label);
            _grabbedSongs.Add(row);
        }
        UpdateResultCount();
        if (resultList != null) LayoutRebuilder.ForceRebuildLayoutImmediate(resultList);
        searchingMsg?.SetActive(false);
        resultScreen?.SetActive(true);
    }

    private void UpdateResultCount()
    {
        // Counts rows, not songs, and includes those of earlier searches: one song found in three
        // difficulties gives 3.
        if (resultCountText != null)
            resultCountText.text = _grabbedSongs.Count == 0 ? "No songs were found." : _grabbedSongs.Count == 1 ? "1 chart found: tick what to import." : _grabbedSongs.Count + " charts found: tick what to import.";
    }

    public void ToggleAllFoundSongs()
    {
        for (int i = 0; i < _grabbedSongs.Count; i++)
        {
            var t = _grabbedSongs[i].toggle;
            // Inverts each tick separately: with 2 of 5 rows ticked, 3 are ticked afterwards.
            if (t != null) t.isOn = !t.isOn;
        }
    }

    /// <summary>Copies the ticked rows into the bundle "Imported" (off the frame thread), then refreshes the list.</summary>
    public void ImportSelectedSongs()
    {
        if (_importing) return;
        convertingMsg?.SetActive(true);
        resultScreen?.SetActive(false);
        var taken = new List<DiscoveredSongInfo>();
        for (int i = 0; i < _grabbedSongs.Count; i++)
        {
            var row = _grabbedSongs[i];
            // The choice is read before the row is destroyed. Unticked rows go too, so another
            // import needs a new search.
            if (!row.doNotImport) taken.Add(row.info);
            row.gameObject.SetActive(false);
            Destroy(row.gameObject);
        }
        _grabbedSongs.Clear();
        StartRoutine(ImportRoutine(taken));
    }

    private IEnumerator ImportRoutine(List<DiscoveredSongInfo> pairs)
    {
        _importing = true;
        int done = 0, total = pairs.Count;
        // Same choice of folder as in RefreshSongList, so the copies land where the list is
        // scanned.
        string root = Song.instance is { songsFolder.Length: > 0 } playing ? playing.songsFolder : LibraryScan.SongsFolder;
        SetConvertingText(0, total);
        SongImport.Result? finished = null;
        var work = Task.Run(() =>
        {
            SongImport.Result r;
            // The worker only reports numbers through done; texts and panels are changed by the
            // routine. An exception becomes a result with an error, so the wait below ends
            // normally.
            try { r = SongImport.Import(root, pairs, (d, _) => Interlocked.Exchange(ref done, d)); }
            catch (Exception e) { r = new SongImport.Result { error = e.Message }; }
            Volatile.Write(ref finished, r);
        });
        // No real count is -1, so the first pass writes the text; later passes write only when the
        // number changes.
        int shown = -1;
        while (!work.IsCompleted)
        {
            int now = Volatile.Read(ref done);
            if (now != shown) { shown = now; SetConvertingText(now, total); }
            yield return null;
        }
        var result = Volatile.Read(ref finished) ?? new SongImport.Result { error = "the import stopped unexpectedly" };
        lastImport = result;
        // Cleared before both exits, so the player can search again after a failure.
        _importing = false;
        convertingMsg?.SetActive(false);
        // An error ends the whole run and keeps the panel open; single songs that failed are only
        // counted in the notice below.
        if (result.error != null)
        {
            importPathPanel?.SetActive(true);
            ShowImportError("The songs could not be imported:\n" + result.error);
            yield break;
        }
        importPathPanel?.SetActive(true);
        importPanelBackground?.SetActive(false);
        if (EventSystem.current?.modal == importPanelBackground) EventSystem.current!.modal = null;
        // Must come before FocusList, which selects the first of the rebuilt bundle rows.
        RefreshSongList();
        FocusList();
        // With 3 imported, 1 skipped and 0 failed this reads "Imported 3 songs. 1 already in the
        // library."
        string text = result.imported == 1 ? "Imported 1 song." : $"Imported {result.imported} songs.";
        if (result.skipped > 0) text += $" {result.skipped} already in the library.";
        if (result.failed > 0) text += $" {result.failed} could not be copied (see Player.log).";
        Notice.Show(text);
    }

    private void SetConvertingText(int done, int total)
    {
        // The total is 0 when no row was ticked; the import still runs, without a count.
        if (convertingMsgText != null) convertingMsgText.text = total == 0 ? "Importing..." : $"Importing songs... {done} of {total}";
    }
}
