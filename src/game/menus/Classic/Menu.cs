using Tunelark.Content;
using Tunelark.Gameplay;
using Tunelark.Platform;
using Tunelark.Platform.Audio;
using Tunelark.Platform.UI;
using Tunelark.Settings;

namespace Tunelark.Menus;

/// <summary>
/// The older song list of the play scene: first-generation bundles (data folder + "/Songs") as bundle rows with
/// their song rows, a preview of the clicked song and the four ways to play it. The play scene shows it when it
/// opens with no song chosen. It also carries the song importer (Menu.Import.cs) and the bundle downloader
/// (Menu.Download.cs). The pause screen shows its canvas for the in-game volume panel.
/// </summary>
public partial class Menu : Component
{
    public static Menu? instance;
    /// <summary>Set when the player has confirmed the warning panel (once per run).</summary>
    public static bool confirmedWarning;

    [ResetAtBoot]
    internal static void ResetStatics()
    {
        confirmedWarning = false;
        instance = null;
    }

    public AudioSource? audioSource;
    public AudioClip? menuTheme;
    public Text? versionText;
    public GameObject? menuCanvas;
    public GameObject? mainMenu;
    public GameObject? canaryWarning;
    /// <summary>The warning's confirm button and the list's first button, where the keyboard focus starts.</summary>
    public Button? confirmWarningButton, importButton;
    public RectTransform? songListTransform;
    public Template? songRowTemplate, bundleRowTemplate;
    public Sprite? defaultSongCover;
    public GameObject? songDetails, chooseSongMsg, loadingMsg;
    public Text? loadingMsgText;
    public Image? previewSongCover;
    public Text? previewSongName, previewSongComposer, previewSongCharter, previewSongDifficulty, previewSongDescription;
    /// <summary>Plays the selected song as the protagonist; the other mode buttons follow its usable state.</summary>
    public Button? playSongButton;
    public Button[] modeButtons = Array.Empty<Button>();
    public RectTransform? songDetailsLayout, songMiscDetailsLayout, songListLayout;
    /// <summary>Shown instead of the list when the library has no first-generation bundles.</summary>
    public GameObject? emptyListMsg;

    /// <summary>Bundle rows of the last refresh, in order.</summary>
    public readonly List<WeekListObject> bundleRows = new();

    public const string LoadingText = "Loading song...";

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        SongListObject.noChanging = false;
    }

    protected override void Start()
    {
        if (versionText != null) versionText.text = "Tunelark " + Application.version;
    }

    protected override void Update()
    {
        if (mainMenu == null || !mainMenu.activeInHierarchy) return;
        var dropped = Input.droppedPaths;
        if (dropped.Count > 0) InstallDropped(dropped[0]);
        if (!Input.GetKeyDown(KeyCode.Escape)) return;
        if (downloadWindow != null && downloadWindow.activeSelf) EscapeInDownloadWindow();
        else if (importErrorPanel != null && importErrorPanel.activeInHierarchy) HideImportError();
        else if (importPanelBackground != null && importPanelBackground.activeSelf) CloseImportPanel();
        else if (canaryWarning != null && canaryWarning.activeSelf) ConfirmCanaryWarning();
        else BackToTitle();
    }

    /// <summary>Opens the list over the play scene: music, warning, rows.</summary>
    public void ShowSongList()
    {
        menuCanvas?.SetActive(true);
        mainMenu?.SetActive(true);
        canaryWarning?.SetActive(!confirmedWarning);
        songDetails?.SetActive(false);
        loadingMsg?.SetActive(false);
        chooseSongMsg?.SetActive(true);
        if (audioSource != null && menuTheme != null)
        {
            audioSource.clip = menuTheme;
            audioSource.loop = true;
            audioSource.volume = OptionsV2.menuVolume;
            if (audioSource.isPaused) audioSource.UnPause();
            else if (!audioSource.isPlaying) audioSource.Play();
        }
        RefreshSongList();
        // The warning is modal until confirmed: keys never reach the list behind it.
        if (canaryWarning != null && canaryWarning.activeSelf)
        {
            if (EventSystem.current != null) EventSystem.current.modal = canaryWarning;
            confirmWarningButton?.Select();
        }
        else FocusList();
        LoadingTransition.instance?.Hide();
    }

    public void ConfirmCanaryWarning()
    {
        canaryWarning?.SetActive(false);
        if (EventSystem.current?.modal == canaryWarning) EventSystem.current!.modal = null;
        confirmedWarning = true;
        FocusList();
    }

    /// <summary>Gives the keyboard focus to the first bundle row, or to "Import songs" when the list is empty.</summary>
    public void FocusList()
    {
        Selectable? first = bundleRows.Count > 0 ? bundleRows[0].GetComponent<Selectable>() : null;
        (first ?? importButton)?.Select();
    }

    // ----- playing -----

    public void AutoplaySingleplayer()
    {
        Player.twoPlayers = false;
        Player.playAsEnemy = false;
        Play(4, true);
    }

    public void PlaySingleplayer(bool asEnemy)
    {
        Player.twoPlayers = false;
        Player.playAsEnemy = asEnemy;
        Play(asEnemy ? 2 : 1, false);
    }

    public void PlayWithTwoPlayers()
    {
        Player.twoPlayers = true;
        Player.playAsEnemy = false;
        Play(3, false);
    }

    /// <summary>Hands the selected row to the play controller as the song to play, in the mode of the button.</summary>
    private void Play(int mode, bool auto)
    {
        var song = Song.instance;
        var row = song?.selectedSong;
        if (song == null || row == null)
        {
            Notice.Show("Choose a song first.");
            return;
        }
        var data = row.ToWeekSong();
        if (data == null)
        {
            Notice.Show($"The chart of \"{row.songName}\" cannot be read.");
            return;
        }
        Song.weekMode = false;
        Song.currentSong = data;
        Song.modeOfPlay = mode;
        Song.difficulty = row.songDifficulty;
        audioSource?.Stop();
        song.FirstMusicSource?.Stop();
        row.CancelPreview();
        SongListObject.noChanging = false;
        mainMenu?.SetActive(false);
        menuCanvas?.SetActive(false);
        song.PlaySong(auto);
    }

    /// <summary>Makes the play buttons usable or not, together.</summary>
    public void SetPlayable(bool on)
    {
        if (playSongButton != null) playSongButton.interactable = on;
        for (int i = 0; i < modeButtons.Length; i++) modeButtons[i].interactable = on;
    }

    // ----- the list -----

    /// <summary>Rebuilds every row from the first-generation scan.</summary>
    public void RefreshSongList()
    {
        SetPlayable(false);
        if (Song.instance != null) Song.instance.selectedSong = null;
        bundleRows.Clear();
        if (songListTransform != null)
        {
            for (int i = songListTransform.childCount - 1; i >= 0; i--)
            {
                var child = songListTransform.GetChild(i).gameObject;
                child.SetActive(false);
                Destroy(child);
            }
        }
        string root = Song.instance is { songsFolder.Length: > 0 } playing ? playing.songsFolder : LibraryScan.SongsFolder;
        List<ClassicBundle> bundles;
        try
        {
            bundles = LibraryScan.ScanV1(root);
        }
        catch (Exception e) when (e is Newtonsoft.Json.JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Error("The song list could not be read: " + e.Message);
            bundles = new List<ClassicBundle>();
        }
        int songCount = 0;
        foreach (var bundle in bundles)
        {
            if (songListTransform == null || bundleRowTemplate == null || songRowTemplate == null) break;
            var bundleRow = bundleRowTemplate.Instantiate(songListTransform).GetComponent<WeekListObject>()!;
            bundleRow.menu = this;
            bundleRow.Author = bundle.meta.authorName ?? "";
            bundleRow.BundleName = bundle.meta.bundleName ?? Path.GetFileName(bundle.directory);
            bundleRows.Add(bundleRow);
            foreach (var s in bundle.songs)
            {
                var row = songRowTemplate.Instantiate(songListTransform).GetComponent<SongListObject>()!;
                row.menu = this;
                row.Author = s.meta.authorName ?? "";
                row.Charter = s.meta.charterName ?? "";
                row.Difficulty = s.meta.difficultyName ?? "";
                row.DifficultyColor = s.meta.difficultyColor;
                row.SongName = s.meta.songName ?? Path.GetFileName(s.folder);
                row.Description = s.meta.songDescription ?? "";
                row.InsturmentalPath = s.instPath;
                row.directory = s.folder;
                row.Icon = s.cover ?? defaultSongCover;
                bundleRow.songs.Add(row);
                row.gameObject.SetActive(false);
                songCount++;
            }
            bundleRow.UpdateCount();
        }
        emptyListMsg?.SetActive(bundles.Count == 0);
        if (songListLayout != null) LayoutRebuilder.ForceRebuildLayoutImmediate(songListLayout);
        Log.Info($"The classic song list shows {bundles.Count} bundles with {songCount} songs.");
    }

    /// <summary>Fills the preview panel from a row (the row's click, step 4 of a preview); the files' texts are drawn as plain text.</summary>
    public void FillPreview(SongListObject row)
    {
        if (previewSongCover != null) previewSongCover.sprite = row.songIconSprite ?? defaultSongCover;
        if (previewSongCharter != null) TextFit.Plain(previewSongCharter, row.songCharterName, "<color=yellow>Charted by </color>");
        if (previewSongComposer != null) TextFit.Plain(previewSongComposer, row.songAuthorName);
        if (previewSongDescription != null) TextFit.Plain(previewSongDescription, row.songDescription);
        if (previewSongDifficulty != null)
        {
            TextFit.Plain(previewSongDifficulty, row.songDifficulty);
            previewSongDifficulty.color = row.songDifficultyColor;
        }
        if (previewSongName != null) TextFit.Plain(previewSongName, row.songName);
        if (songDetailsLayout != null) LayoutRebuilder.ForceRebuildLayoutImmediate(songDetailsLayout);
        if (songMiscDetailsLayout != null) LayoutRebuilder.ForceRebuildLayoutImmediate(songMiscDetailsLayout);
    }

    /// <summary>The preview's loading message: "Loading song..." or the reason the audio cannot play.</summary>
    public void SetLoadingText(string text)
    {
        if (loadingMsgText != null) loadingMsgText.text = text;
    }

    /// <summary>
    /// The selected song's bundle was closed: the preview panel goes back to "choose a song", Play is unusable and
    /// the menu music returns in place of the song's preview.
    /// </summary>
    public void ClearPreview()
    {
        if (Song.instance != null) Song.instance.selectedSong = null;
        SetPlayable(false);
        songDetails?.SetActive(false);
        loadingMsg?.SetActive(false);
        chooseSongMsg?.SetActive(true);
        var source = Song.instance?.FirstMusicSource;
        if (source != null && source.clip != menuTheme) source.Stop();
        if (audioSource != null && menuTheme != null)
        {
            if (audioSource.isPaused) audioSource.UnPause();
            else if (!audioSource.isPlaying) audioSource.Play();
        }
    }

    public void RebuildListLayout()
    {
        if (songListLayout != null) LayoutRebuilder.ForceRebuildLayoutImmediate(songListLayout);
    }

    /// <summary>Back to the title screen.</summary>
    public void BackToTitle()
    {
        audioSource?.Stop();
        Song.instance?.FirstMusicSource?.Stop();
        LoadingTransition.LoadScene("Title");
    }
}
