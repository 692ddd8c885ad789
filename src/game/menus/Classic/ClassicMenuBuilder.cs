/*
 * Builds the whole object tree of the classic song list in code and hands back the Menu component
 * that runs it. Build makes the Menu and the main panel first, then passes both to the private
 * builders, which add the widgets, store in Menu's fields those it must reach later, and bind the
 * buttons to Menu's methods. The import panel, download window and warning come last, so they are
 * drawn over the list and preview, and each starts hidden at its root. List rows are not built
 * here: their recipes go into Template fields.
 */
using System.Numerics;
using Tunelark.Platform;
using Tunelark.Platform.Audio;
using Tunelark.Platform.UI;

namespace Tunelark.Menus;

/// <summary>
/// Lays out the older song list on the play scene's menu canvas: the list of bundle and song rows, the preview,
/// the four play buttons, the warning panel, the import panel and the download window. Sizes are canvas units.
/// </summary>
public static class ClassicMenuBuilder
{
    /// <summary>
    /// Rows are 40 units narrower than their lists: 560 in this 600, and 820 in the 860 of the
    /// import results. The list is centred at x -300 and so ends at 0, while the preview, 560 wide
    /// at 330, begins at 50.
    /// </summary>
    public static readonly Vector2 ListSize = new(600, 500);
    /// <summary>
    /// Each height is used twice per row, as the rect's own size and as the LayoutElement's
    /// preferred height, so change it here to keep the two in step.
    /// </summary>
    public const float BundleRowHeight = 64, SongRowHeight = 76, ResultRowHeight = 52;
    /// <summary>
    /// Prompt gives this size to every box it makes, and callers place buttons by offset from the
    /// centre. At y -110 a button 56 high reaches down to -138, inside the half height of 165; a
    /// lower box needs those offsets moved too.
    /// </summary>
    public static readonly Vector2 PromptSize = new(760, 330);

    /// <summary>Builds the list's main panel under <paramref name="canvas"/> (drawn over whatever the canvas already holds).</summary>
    public static Menu Build(Transform canvas, GameObject menuCanvas)
    {
        // The component gets an object of its own outside the main panel, so hiding menu.mainMenu
        // does not hide the object that Menu sits on. Its fields are filled only after
        // AddComponent returns, so code that runs inside that call cannot count on them.
        var menu = new GameObject("Menu").AddComponent<Menu>();
        menu.menuCanvas = menuCanvas;
        var main = UIBuild.Fill("MainMenu", canvas);
        var backdrop = main.gameObject.AddComponent<Image>();
        var bgSprite = Assets.LoadSprite("ui/menu-background-dark.png");
        backdrop.sprite = bgSprite;
        // White leaves the picture's own colours as they are; without a picture the image is a
        // flat area, so it takes a dark violet instead.
        backdrop.color = bgSprite == null ? new Color(0.07f, 0.05f, 0.14f, 1) : Color.white;
        menu.mainMenu = main.gameObject;
        menu.audioSource = main.gameObject.AddComponent<AudioSource>();
        // The load is started but not awaited, so the rest of the layout is built without waiting
        // for the music.
        menu.menuTheme = AudioClip.LoadAsync(Assets.PathOf("sounds/menu-music.ogg"));
        menu.defaultSongCover = Assets.LoadSprite("ui/default-cover.png", Vector2.Zero);

        var title = UIBuild.Text("Title", main, "Classic song list", 40, new Vector2(600, 56), TextAnchor.MiddleLeft, Theme.accent);
        // Offsets count from the anchored corner: here the top left, so a positive x moves right
        // and a negative y moves down. Labels pinned to the right edge use a negative x for the
        // same reason.
        title.rectTransform.Anchor(0, 1).anchoredPosition = new Vector2(40, -18);
        title.shadow = true;
        var version = UIBuild.Text("Version", main, "", 18, new Vector2(300, 28), TextAnchor.LowerRight, Theme.dimText);
        version.rectTransform.Anchor(1, 1).anchoredPosition = new Vector2(-20, -20);
        menu.versionText = version;
        var hint = UIBuild.Text("Hint", main, "Drop a bundle's zip or folder here to install it", 18, new Vector2(600, 28), TextAnchor.MiddleLeft, Theme.dimText);
        hint.rectTransform.Anchor(0, 1).anchoredPosition = new Vector2(44, -70);

        BuildList(menu, main);
        BuildPreview(menu, main);

        var bottom = UIBuild.Rect("Bottom", main, new Vector2(1200, 60));
        bottom.Anchor(0.5f, 0).anchoredPosition = new Vector2(0, 18);
        // Of the three buttons in this bar only Import is kept in a field, so Menu can reach it
        // later. The bar is 1200 wide and the buttons cover -550 to -290, -270 to 10 and 340 to
        // 580.
        menu.importButton = UIControls.Button("Import", bottom, "Import songs", new Vector2(260, 56), menu.OpenImportPanel, new Vector2(-420, 0));
        UIControls.Button("Download", bottom, "Download a bundle", new Vector2(280, 56), menu.OpenDownloadWindow, new Vector2(-130, 0));
        UIControls.Button("BackToTitle", bottom, "Back to title", new Vector2(240, 56), menu.BackToTitle, new Vector2(460, 0));

        BuildImportPanel(menu, main);
        BuildDownloadWindow(menu, main);
        BuildWarning(menu, main);
        return menu;
    }

    private static void BuildList(Menu menu, RectTransform main)
    {
        var scroll = UIControls.ScrollView("SongList", main, ListSize, 6, new Vector2(-300, 10));
        menu.songListTransform = scroll.content;
        menu.songListLayout = scroll.content;
        // The message hangs on the scroll view itself and not on its content, so it is not laid
        // out as a row and does not scroll.
        var empty = UIBuild.Text("EmptyList", scroll.transform, "No bundles in the old layout.\nImport songs, download a bundle, or drop one here.", 22, new Vector2(540, 120), TextAnchor.MiddleCenter, Theme.dimText);
        empty.wrap = true;
        empty.gameObject.SetActive(false);
        menu.emptyListMsg = empty.gameObject;

        // The recipe uses nothing of menu, so a row depends only on its own component and the
        // parent it is given. The ! merely quiets the compiler: a null parent would be passed on
        // as it is.
        menu.bundleRowTemplate = new Template("BundleRow", parent =>
        {
            var b = UIControls.Button("BundleRow", parent!, "", new Vector2(560, BundleRowHeight), null, null, 24);
            b.gameObject.AddComponent<LayoutElement>().preferredHeight = BundleRowHeight;
            // Fetched before Author and Count are added, so the search cannot return one of those.
            var label = b.GetComponentInChildren<Text>(true)!;
            label.alignment = TextAnchor.UpperLeft;
            label.rectTransform.Stretch(16, 4, 130, 6);
            label.color = Theme.accent;
            var author = UIBuild.Text("Author", b.transform, "", 18, new Vector2(400, 24), TextAnchor.LowerLeft, Theme.dimText);
            author.rectTransform.Anchor(0, 0).anchoredPosition = new Vector2(16, 6);
            var count = UIBuild.Text("Count", b.transform, "", 18, new Vector2(120, 24), TextAnchor.MiddleRight, Theme.dimText);
            count.rectTransform.Anchor(1, 0.5f).anchoredPosition = new Vector2(-14, 0);
            var row = b.gameObject.AddComponent<WeekListObject>();
            row.bundleNameText = label;
            row.authorText = author;
            row.countText = count;
            // The button was made with a null callback because its handler belongs to the row
            // component, which exists only from here on.
            b.onClick.AddListener(row.ToggleSongsVisibility);
            return b.gameObject;
        });

        menu.songRowTemplate = new Template("SongRow", parent =>
        {
            var img = UIBuild.Image("SongRow", parent!, new Vector2(560, SongRowHeight), new Color(1, 1, 1, 0.06f));
            img.gameObject.AddComponent<LayoutElement>().preferredHeight = SongRowHeight;
            // This row is put together by hand from an image and a Button, so the graphic that the
            // state colours tint has to be named explicitly.
            var b = img.gameObject.AddComponent<Button>();
            b.targetGraphic = img;
            b.colors = Theme.listItemColors;
            var icon = UIBuild.Image("Icon", img.transform, new Vector2(60, 60), Color.white);
            icon.rectTransform.Anchor(0, 0.5f).anchoredPosition = new Vector2(34, 0);
            icon.preserveAspect = true;
            // Keeps the icon from taking pointer hits meant for the row's button.
            icon.raycastTarget = false;
            var name = UIBuild.Text("Name", img.transform, "", 24, new Vector2(380, 34), TextAnchor.MiddleLeft, Theme.textColor);
            name.rectTransform.Anchor(0, 1).anchoredPosition = new Vector2(106, -4);
            var composer = UIBuild.Text("Composer", img.transform, "", 18, new Vector2(300, 26), TextAnchor.MiddleLeft, Theme.dimText);
            composer.rectTransform.Anchor(0, 0).anchoredPosition = new Vector2(106, 6);
            var difficulty = UIBuild.Text("Difficulty", img.transform, "", 20, new Vector2(140, 30), TextAnchor.MiddleRight, Color.white);
            difficulty.rectTransform.Anchor(1, 0.5f).anchoredPosition = new Vector2(-14, 0);
            difficulty.shadow = true;
            var row = img.gameObject.AddComponent<SongListObject>();
            row.songNameText = name;
            row.songComposerText = composer;
            row.songDifficultyText = difficulty;
            row.songIcon = icon;
            b.onClick.AddListener(row.PreviewSong);
            return img.gameObject;
        });
    }

    private static void BuildPreview(Menu menu, RectTransform main)
    {
        var area = UIControls.Panel("Preview", main, new Vector2(560, 500), new Vector2(330, 10));
        // This message and the loading one share the same place and size, so only one should be
        // active at a time. As built, this one shows while the loading text and the details are
        // hidden.
        var choose = UIBuild.Text("ChooseSong", area.transform, "Choose a song on the left.\nClick a bundle to show its songs.", 24, new Vector2(500, 120), TextAnchor.MiddleCenter, Theme.dimText, new Vector2(0, 40));
        choose.wrap = true;
        menu.chooseSongMsg = choose.gameObject;
        var loading = UIBuild.Text("Loading", area.transform, Menu.LoadingText, 24, new Vector2(500, 120), TextAnchor.MiddleCenter, Theme.textColor, new Vector2(0, 40));
        loading.wrap = true;
        loading.gameObject.SetActive(false);
        menu.loadingMsg = loading.gameObject;
        menu.loadingMsgText = loading;

        // Spans y -130 to 230 in the panel. The upper play buttons reach up to -133 and the lower
        // ones down to -247, just inside the panel's -250, so there is no spare height here.
        var details = UIBuild.Rect("SongDetails", area.transform, new Vector2(520, 360), new Vector2(0, 50));
        menu.songDetails = details.gameObject;
        menu.songDetailsLayout = details;
        var cover = UIBuild.Image("Cover", details, new Vector2(170, 170), Color.white);
        cover.rectTransform.Anchor(0, 1).anchoredPosition = new Vector2(0, 0);
        cover.preserveAspect = true;
        cover.raycastTarget = false;
        menu.previewSongCover = cover;
        var misc = UIBuild.Rect("Misc", details, new Vector2(330, 170));
        misc.Anchor(1, 1).anchoredPosition = Vector2.Zero;
        menu.songMiscDetailsLayout = misc;
        // Places one line at the left edge of its parent, y units from the top. With the calls
        // below the lines cover 0 to -44, -48 to -82, -84 to -118 and -120 to -154, within the 170
        // of Misc.
        Text Line(string name, RectTransform parent, float size, float y, Color colour, float height = 34)
        {
            var t = UIBuild.Text(name, parent, "", size, new Vector2(330, height), TextAnchor.MiddleLeft, colour);
            t.rectTransform.Anchor(0, 1).anchoredPosition = new Vector2(0, y);
            return t;
        }
        menu.previewSongName = Line("Name", misc, 28, 0, Theme.accent, 44);
        menu.previewSongName.shadow = true;
        menu.previewSongComposer = Line("Composer", misc, 20, -48, Theme.textColor);
        menu.previewSongCharter = Line("Charter", misc, 20, -84, Theme.textColor);
        menu.previewSongDifficulty = Line("Difficulty", misc, 22, -120, Color.white);
        var description = UIBuild.Text("Description", details, "", 20, new Vector2(520, 170), TextAnchor.UpperLeft, Theme.dimText);
        description.rectTransform.Anchor(0, 0).anchoredPosition = Vector2.Zero;
        description.wrap = true;
        menu.previewSongDescription = description;
        details.gameObject.SetActive(false);

        var play = UIControls.Button("Play", area.transform, "Play", new Vector2(250, 54), () => menu.PlaySingleplayer(false), new Vector2(-130, -160));
        var enemy = UIControls.Button("PlayAsOpponent", area.transform, "As the opponent", new Vector2(250, 54), () => menu.PlaySingleplayer(true), new Vector2(130, -160));
        var two = UIControls.Button("TwoPlayers", area.transform, "Two players", new Vector2(250, 54), menu.PlayWithTwoPlayers, new Vector2(-130, -220));
        var auto = UIControls.Button("Autoplay", area.transform, "Autoplay", new Vector2(250, 54), menu.AutoplaySingleplayer, new Vector2(130, -220));
        menu.playSongButton = play;
        menu.modeButtons = new[] { enemy, two, auto };
        // Has to follow the two assignments above, so that the call finds playSongButton and
        // modeButtons filled.
        menu.SetPlayable(false);
    }

    private static void BuildWarning(Menu menu, RectTransform main)
    {
        var root = UIBuild.Fill("CanaryWarning", main);
        root.gameObject.AddComponent<Image>().color = new Color(0, 0, 0, 0.6f);
        var box = Prompt(root, "Box", "This list plays songs kept in the old bundle layout.\nThe main menu's song browser can convert them: open Play there and choose \"convert\".", out var text);
        text.fontSize = 22;
        menu.confirmWarningButton = UIControls.Button("Confirm", box, "Got it", new Vector2(220, 56), menu.ConfirmCanaryWarning, new Vector2(0, -110));
        menu.canaryWarning = root.gameObject;
        // Hiding the root hides the box and its button with it, so they need no switch of their
        // own.
        root.gameObject.SetActive(false);
    }

    /// <summary>A centred panel with a wrapped message in its upper part; buttons go below the message.</summary>
    public static RectTransform Prompt(Transform parent, string name, string message, out Text text)
    {
        // The box is returned active: the caller hides it, or hides a parent.
        var box = UIControls.Panel(name, parent, PromptSize);
        // The message covers y -45 to 145, which leaves 37 units above a 56 high button placed at
        // -110.
        text = UIBuild.Text("Message", box.transform, message, 24, new Vector2(700, 190), TextAnchor.MiddleCenter, Theme.textColor, new Vector2(0, 50));
        text.wrap = true;
        return box.rectTransform;
    }

    private static void BuildImportPanel(Menu menu, RectTransform main)
    {
        var root = UIBuild.Fill("ImportPanel", main);
        root.gameObject.AddComponent<Image>().color = new Color(0, 0, 0, 0.7f);
        menu.importPanelBackground = root.gameObject;

        // Covers y 175 to 325, and the results panel ends at 150, so another folder can be entered
        // while results are showing.
        var pathPanel = UIControls.Panel("PathPanel", root, new Vector2(900, 150), new Vector2(0, 250));
        UIBuild.Text("Label", pathPanel.transform, "Folder of the other game (holding \"songs\" and \"data\"):", 22, new Vector2(860, 34), TextAnchor.MiddleLeft, Theme.textColor, new Vector2(0, 45));
        var field = UIControls.InputField("Path", pathPanel.transform, new Vector2(560, 54), "/path/to/the/game", InputContentType.Standard, new Vector2(-150, -20));
        menu.importPathField = field;
        // The submitted text is ignored and the field itself is passed, so Enter and the Search
        // button take the same path.
        field.onSubmit.AddListener(_ => menu.GetSongsFromIxo(field));
        UIControls.Button("Search", pathPanel.transform, "Search", new Vector2(150, 54), () => menu.GetSongsFromIxo(field), new Vector2(225, -20));
        UIControls.Button("Close", pathPanel.transform, "Close", new Vector2(120, 54), menu.CloseImportPanel, new Vector2(375, -20));
        menu.importPathPanel = pathPanel.gameObject;

        var searching = UIBuild.Text("Searching", root, "Searching for songs...", 26, new Vector2(600, 50), TextAnchor.MiddleCenter, Theme.textColor, new Vector2(0, 0));
        // The searching text, converting box, error box and results each start hidden, while the
        // path panel stays active; it is then the one thing seen when the root is first switched
        // on.
        searching.gameObject.SetActive(false);
        menu.searchingMsg = searching.gameObject;

        // Has no button, so Menu must take it down itself when the import ends.
        var converting = Prompt(root, "Converting", "Importing songs...", out var convertingText);
        converting.gameObject.SetActive(false);
        menu.convertingMsg = converting.gameObject;
        menu.convertingMsgText = convertingText;

        var error = Prompt(root, "ImportError", Menu.BadGameFolderText, out var errorText);
        UIControls.Button("Ok", error, "OK", new Vector2(200, 56), menu.HideImportError, new Vector2(0, -110));
        error.gameObject.SetActive(false);
        menu.importErrorPanel = error.gameObject;
        menu.importErrorText = errorText;

        var results = UIControls.Panel("Results", root, new Vector2(900, 440), new Vector2(0, -70));
        // From the top: the count at 173 to 207, the list at -135 to 165 and the buttons at -207
        // to -153, in a panel of 220 either way.
        var count = UIBuild.Text("Count", results.transform, "", 22, new Vector2(860, 34), TextAnchor.MiddleLeft, Theme.textColor, new Vector2(0, 190));
        menu.resultCountText = count;
        var list = UIControls.ScrollView("ResultList", results.transform, new Vector2(860, 300), 4, new Vector2(0, 15));
        menu.resultList = list.content;
        UIControls.Button("ToggleAll", results.transform, "Tick / untick all", new Vector2(260, 54), menu.ToggleAllFoundSongs, new Vector2(-200, -180));
        UIControls.Button("ImportSelected", results.transform, "Import ticked songs", new Vector2(300, 54), menu.ImportSelectedSongs, new Vector2(180, -180));
        results.gameObject.SetActive(false);
        menu.resultScreen = results.gameObject;

        menu.resultRowTemplate = new Template("ResultRow", parent =>
        {
            var toggle = UIControls.Toggle("ResultRow", parent!, "", new Vector2(820, ResultRowHeight), null, 22);
            toggle.gameObject.AddComponent<LayoutElement>().preferredHeight = ResultRowHeight;
            var row = toggle.gameObject.AddComponent<DiscoveredSong>();
            row.songText = toggle.GetComponentInChildren<Text>(true);
            // DiscoveredSong subscribes to this toggle in its Awake and skips a null one, so the
            // reference must be set by then for ticks to reach doNotImport. That is also why the
            // toggle is made with a null callback.
            row.toggle = toggle;
            return toggle.gameObject;
        });
        root.gameObject.SetActive(false);
    }

    private static void BuildDownloadWindow(Menu menu, RectTransform main)
    {
        var root = UIBuild.Fill("DownloadWindow", main);
        root.gameObject.AddComponent<Image>().color = new Color(0, 0, 0, 0.7f);
        // ShowOnly makes this object the event system's modal, and CloseDownloadWindow clears that
        // again.
        menu.downloadWindow = root.gameObject;

        // The six prompts lie on top of each other and none is hidden here; ShowOnly activates one
        // and switches the others off. A new prompt therefore needs its own line in ShowOnly, or
        // it stays visible over the rest.
        var url = Prompt(root, "BundleUrlPrompt", "Address of a zipped bundle (http or https):", out var urlLabel);
        var field = UIControls.InputField("Url", url, new Vector2(680, 54), "https://example.org/bundle.zip", InputContentType.Standard, new Vector2(0, 0));
        menu.bundleUrlField = field;
        field.onSubmit.AddListener(_ => menu.DownloadBundle(field));
        UIControls.Button("Download", url, "Download", new Vector2(220, 56), () => menu.DownloadBundle(field), new Vector2(-130, -110));
        UIControls.Button("Close", url, "Close", new Vector2(220, 56), menu.CloseDownloadWindow, new Vector2(130, -110));
        // The label sits above the field.
        urlLabel.rectTransform.sizeDelta = new Vector2(700, 50);
        // The label now covers y 55 to 105, clear of the field's -27 to 27; where Prompt puts it,
        // it would reach down to -45 and overlap the field.
        urlLabel.rectTransform.anchoredPosition = new Vector2(0, 80);
        menu.bundleUrlPrompt = url.gameObject;

        var downloading = Prompt(root, "DownloadingBundlePrompt", "Downloading...", out var progressText);
        var track = UIBuild.Image("Track", downloading, new Vector2(600, 26), Theme.trackColor, null, new Vector2(0, -30));
        track.raycastTarget = false;
        var fill = UIBuild.Image("Fill", track.transform, new Vector2(596, 22), Theme.accent);
        // A filled image draws only the share given by fillAmount. ShowDownloadProgress sets it to
        // received over total, so 5 MB of 20 MB gives 0.25, and leaves it at 0 while the total is
        // unknown.
        fill.type = ImageType.Filled;
        fill.fillAmount = 0;
        fill.raycastTarget = false;
        // Only asks the download to stop. IEDownloadBundle sees it end on a later frame and shows
        // the fail prompt with the cancelled text, so the window stays open.
        UIControls.Button("Cancel", downloading, "Cancel", new Vector2(220, 56), menu.CancelDownload, new Vector2(0, -110));
        menu.downloadingBundlePrompt = downloading.gameObject;
        menu.downloadProgressText = progressText;
        menu.downloadProgressBar = fill;

        // The text never changes, so it is not kept. There is no button either, and Escape does
        // nothing here because downloadBusy is still true.
        var extracting = Prompt(root, "ExtractingBundlePrompt", "Unpacking and installing the bundle...", out _);
        menu.extractingBundlePrompt = extracting.gameObject;

        var fail = Prompt(root, "BundleDownloadFailPrompt", "", out var failText);
        UIControls.Button("Back", fail, "Back", new Vector2(220, 56), menu.BackToUrlPrompt, new Vector2(0, -110));
        menu.bundleDownloadFailPrompt = fail.gameObject;
        menu.downloadFailText = failText;

        // WaitForInstall uses this box for installs that failed as well as for incompatible
        // bundles, and writes the matching text before showing it.
        var incompatible = Prompt(root, "BundleIncompatiblePrompt", "", out var incompatibleText);
        UIControls.Button("Back", incompatible, "Back", new Vector2(220, 56), menu.BackToUrlPrompt, new Vector2(0, -110));
        menu.bundleIncompatiblePrompt = incompatible.gameObject;
        menu.incompatibleText = incompatibleText;

        var replace = Prompt(root, "BundleReplacePrompt", "", out var replaceText);
        // Neither button closes the prompt: they call Install or Discard on the pending install,
        // and WaitForInstall moves on once its state changes. ShowOnly focuses the first button it
        // finds, so the order of creation decides which one has the focus.
        UIControls.Button("Replace", replace, "Replace", new Vector2(220, 56), menu.ConfirmReplaceBundle, new Vector2(-130, -110));
        UIControls.Button("Keep", replace, "Keep mine", new Vector2(220, 56), menu.KeepInstalledBundle, new Vector2(130, -110));
        menu.bundleReplacePrompt = replace.gameObject;
        menu.replaceText = replaceText;

        root.gameObject.SetActive(false);
    }
}
