/*
 * Creates the main menu's objects on the title canvas and wires them to one MenuV2 component.
 * Build wraps BuildUnder in a template, and BuildUnder makes the screens in drawing order while
 * storing their controls in the menu's fields. Later steps read fields set by earlier ones: the
 * info panel takes menu.browser, and the new-song entry needs selectSongScreen and playModeScreen.
 * Row templates are handed to the browser, and the notification template is instantiated by
 * MenuV2.DisplayNotification. The music clip may be started early by LoadMusicAhead; the next
 * build claims it.
 */
using System.Numerics;
using Tunelark.Gameplay;
using Tunelark.Platform;
using Tunelark.Platform.Animation;
using Tunelark.Platform.Audio;
using Tunelark.Platform.UI;
using Tunelark.Settings;

namespace Tunelark.Menus;

/// <summary>
/// Lays out the main menu on the title canvas: the main screen (the title's logo and button row, and the dancer),
/// the play screen (search bar, song browser, song info panel, mode screen), notification cards and the input
/// blocker. Sizes and positions are canvas units of the 1280×720 reference canvas.
/// </summary>
public static class MenuV2Builder
{
    /// <summary>
    /// Each height is used twice, for the row template's size and for the browser's own height
    /// field, so a change here keeps the two equal.
    /// </summary>
    public const float BundleRowHeight = 64, SongRowHeight = 84, WeekRowHeight = 56;
    /// <summary>
    /// The height includes the sort row: the list itself is 600 - 44 = 556 tall and starts 84 + 44
    /// = 128 below the top, so its foot at 684 is level with the info panel's (84 + 600).
    /// </summary>
    public const float BrowserWidth = 560, BrowserHeight = 600;
    /// <summary>Height of the sort row above the list.</summary>
    public const float SortRowHeight = 44;

    /// <summary>
    /// Keeps the order of SongSort.Labels, because OnSortChanged casts the dropdown's index
    /// straight to SongSort.Key. A reordered or shortened list would pick the wrong key.
    /// </summary>
    private static string[] SortLabels()
    {
        var labels = new string[SongSort.Labels.Length];
        for (int i = 0; i < labels.Length; i++) labels[i] = "Sort: " + SongSort.Labels[i];
        return labels;
    }
    /// <summary>
    /// The panel starts at 612, which is 24 past the list's right edge (28 + 560 = 588), and ends
    /// at 612 + 640 = 1252, leaving the same margin of 28 on the right as the list has on the left.
    /// </summary>
    public const float InfoWidth = 640, InfoHeight = 600;
    /// <summary>Seconds a notification card stays.</summary>
    public const float NotificationSeconds = 8f;
    /// <summary>The built-in character dancing on the main screen.</summary>
    public const string DancerCharacter = "dancin-vandrel";

    /// <summary>Title objects that belong to the main screen and slide with it.</summary>
    private static readonly string[] MainScreenParts = { "Logo", "MenuButtonList", "Hint", "Version" };

    /// <summary>
    /// Gets its result through the captured variable: the template's factory sets built while
    /// Instantiate runs, so the value is there on return. The canvas should already hold the
    /// title's parts, since BuildUnder moves them rather than making them.
    /// </summary>
    public static MenuV2 Build(Transform canvas, TitleScreen title, OptionsV2? options)
    {
        MenuV2? built = null;
        // One template, so the menu's creation step runs after every control and reference is set.
        new Template("MainMenu", parent =>
        {
            built = BuildUnder(parent!, canvas, title, options);
            return built.gameObject;
        }).Instantiate(canvas);
        return built!;
    }

    /// <summary>
    /// Works with two parents: the main screen and the focus edges go directly on the canvas beside
    /// the title's own objects, while the play screen, the notification list and the input blocker
    /// go under menuRoot.
    /// </summary>
    private static MenuV2 BuildUnder(Transform menuRoot, Transform canvas, TitleScreen title, OptionsV2? options)
    {
        var root = (RectTransform)menuRoot;
        var host = GameObject.CreateUI("MainMenu", root);
        host.rectTransform.Stretch();
        // The main screen takes the title's logo, row and hint, and is drawn just above the background.
        var main = UIBuild.Fill("MainScreen", canvas);
        main.SetSiblingIndex(1);
        // A part that the canvas lacks is skipped. Without keeping world positions, each part
        // retains its local offsets under its new parent, and from then on it moves with the main
        // screen when that slides.
        foreach (var part in MainScreenParts)
            if (canvas.Find(part) is { } t) t.SetParent(main, worldPositionStays: false);
        var dancer = BuildDancer(main);

        var play = UIBuild.Fill("PlayScreen", root);
        // The component's fields are still empty at this point. InitializeMenu reads the music
        // source, the clip, the cover and the options, which is why its run has to wait until the
        // factory has finished.
        var menu = host.AddComponent<MenuV2>();
        menu.title = title;
        // Options may be null. Then optionsScreen is null too, and InitializeMenu adds no open and
        // close listeners.
        menu.options = options;
        menu.mainScreen = main;
        // Searched under MainScreen because the loop above has already moved the list there.
        // Placed before that loop, the lookup would find nothing and the field would stay null.
        menu.menuButtonsRect = canvas.Find("MainScreen/MenuButtonList") as RectTransform;
        menu.playScreen = play;
        menu.optionsScreen = options?.transform as RectTransform;
        menu.vandrelAnimator = dancer;
        menu.defaultCoverSprite = Assets.LoadSprite("ui/default-cover.png", Vector2.Zero);
        // Takes the clip that LoadMusicAhead started, or starts one now. The static is emptied
        // right after, so a menu built later loads its own clip instead of sharing this one.
        menu.menuClip = _musicAhead ?? AudioClip.LoadAsync(Assets.PathOf(MusicFile));
        _musicAhead = null;
        menu.musicSource = host.AddComponent<AudioSource>();

        var dim = play.gameObject.AddComponent<Image>();
        dim.color = new Color(0.04f, 0.03f, 0.1f, 0.97f);
        BuildHeader(menu, play);
        BuildBrowser(menu, play);
        // Must follow BuildBrowser: the info panel copies menu.browser into its navigation
        // components at once, and those copies would stay null if the browser came later.
        BuildInfoPanel(menu, play);
        BuildModeScreen(menu, play);
        menu.songImport = SongImportPanel.Build(play, menu);
        menu.libraryEdit = LibraryEditPanel.Build(play, menu);
        // The entry fits the header's gap: Import ends at 754 + 100 = 854, this spans 860 to 1136,
        // and Back starts at 1280 - 20 - 116 = 1144. The select-song screen passed here was made
        // by BuildInfoPanel.
        menu.newSongFlow = NewSongFlow.Build(menu, play, (RectTransform)menu.selectSongScreen!.transform, new Vector2(860, -18), new Vector2(276, 48));
        // The header's entry sits with the header, under the mode screen and the panels built after it.
        menu.newSongFlow.headerEntry!.transform.SetSiblingIndex(menu.playModeScreen!.transform.GetSiblingIndex());
        // Built last, so that it covers everything else on the play screen.
        menu.playOptions = PlayOptionsChoice.Build(play);

        // The list hangs from the top right corner, 84 down, clear of the header buttons that end
        // at 18 + 48 = 66. Six cards fit: 6 × 84 plus five gaps of 8 makes 544 of the 560 units.
        var notes = UIBuild.Rect("Notifications", root, new Vector2(380, 560));
        notes.Anchor(1, 1).anchoredPosition = new Vector2(-20, -84);
        var group = notes.gameObject.AddComponent<VerticalLayoutGroup>();
        group.spacing = 8;
        menu.notificationLists = notes;
        menu.notificationObject = NotificationTemplate();

        // Added after the play screen and the notifications, so it lies over both. It is
        // invisible, and its active state doubles as the isSliding flag: TransitionScreen turns it
        // on for both slides and off at the end, and InitializeMenu turns it off at the start.
        var blocker = UIBuild.Image("InputBlocker", root, Vector2.Zero, new Color(0, 0, 0, 0));
        blocker.rectTransform.Stretch();
        menu.inputBlocker = blocker;

        // The frame watches the play screen, but its four edge images are children of the canvas
        // and start with zero size.
        var frame = root.gameObject.AddComponent<FocusFrame>();
        frame.area = play;
        frame.edges = new RectTransform[4];
        for (int i = 0; i < 4; i++)
        {
            var edge = UIBuild.Image("FocusEdge" + i, canvas, Vector2.Zero, Theme.accent);
            // The edges ignore pointer hits, so they cannot catch a click meant for the control
            // they surround.
            edge.raycastTarget = false;
            frame.edges[i] = edge.rectTransform;
        }
        return menu;
    }

    public const string MusicFile = "sounds/menu-music.ogg";
    // The menu music whose decoding the boot started while the window opened, for the next menu built to take.
    private static AudioClip? _musicAhead;
    /// <summary>
    /// Shows whether a clip is waiting without claiming it; it is null again once BuildUnder has
    /// taken the clip.
    /// </summary>
    internal static AudioClip? musicAhead => _musicAhead;

    /// <summary>
    /// Forgets a clip nobody claimed, so that a new run's first menu does not start with one from
    /// the run before.
    /// </summary>
    [ResetAtBoot]
    internal static void ResetAhead() => _musicAhead = null;

    /// <summary>Starts decoding the menu music before the menu is built (the boot does it while the window opens).</summary>
    public static void LoadMusicAhead() => _musicAhead ??= AudioClip.LoadAsync(Assets.PathOf(MusicFile));

    /// <summary>
    /// The main screen's dance, loaded; the title's first frame shows its first picture, which starts decoding on a
    /// worker. Null when the dancer cannot be loaded.
    /// </summary>
    public static Animation.SpriteAnimation? PrepareDancer()
    {
        // A character that cannot be loaded passes through as null instead of throwing, and
        // BuildDancer then leaves the dancer out.
        var clip = CharacterLibrary.LoadCharacter(DancerCharacter)?.FindAnimation(MenuV2.DanceState);
        // Decoding ahead is optional: with no frames, an empty first frame or a frame without a
        // sprite it is skipped, and the clip is still returned.
        if (clip != null && clip.frames.Count > 0) clip.frames[0]?.sprite?.texture.DecodeAhead();
        return clip;
    }

    /// <summary>
    /// A null result is allowed: the menu works without a dancer, because DanceBeat reaches the
    /// animator only through a null check.
    /// </summary>
    private static Animator? BuildDancer(Transform main)
    {
        var clip = PrepareDancer();
        if (clip == null) return null;
        // Left of the logo and above the button row, so neither is covered.
        var image = UIBuild.Image("DancinVandrel", main, new Vector2(250, 250), Color.white);
        image.rectTransform.Anchor(0, 0).anchoredPosition = new Vector2(30, 300);
        image.preserveAspect = true;
        image.raycastTarget = false;
        var controller = new AnimatorController("Menu dancer");
        // The state is registered under the same name that DanceBeat passes to Play. Another name
        // here would leave the restarts without a matching state.
        controller.AddState(MenuV2.DanceState, CharacterLibrary.ToFrameClip(clip));
        var animator = image.gameObject.AddComponent<Animator>();
        animator.applyOffsets = false;
        animator.runtimeAnimatorController = controller;
        // Starts the dance at once. The first restart comes only on the second beat, about 2 ×
        // 0.577 = 1.15 s after the menu's clock starts.
        animator.Play(MenuV2.DanceState);
        var shown = image.gameObject.AddComponent<AnimatorImage>();
        shown.animator = animator;
        shown.image = image;
        return animator;
    }

    /// <summary>
    /// The positions are fixed and closely packed: search spans 168 to 468, Random 476 to 612,
    /// Reload 618 to 748 and Import 754 to 854. Widening one control means moving those after it.
    /// </summary>
    private static void BuildHeader(MenuV2 menu, RectTransform play)
    {
        var heading = UIBuild.Text("Heading", play, "Play", 40, new Vector2(130, 56), TextAnchor.MiddleLeft, Theme.accent);
        heading.rectTransform.Anchor(0, 1).anchoredPosition = new Vector2(28, -14);
        heading.shadow = true;
        var search = UIControls.InputField("Search", play, new Vector2(300, 48), "Search songs, credits, bundles", InputContentType.Standard, null, 17);
        search.rectTransform().Anchor(0, 1).anchoredPosition = new Vector2(168, -18);
        // OnSearchChanged looks up menu.browser only when it is called, so the listener can be
        // added before the browser exists.
        search.onValueChanged.AddListener(menu.OnSearchChanged);
        menu.searchField = search;
        var random = UIControls.Button("Random", play, "Random (F3)", new Vector2(136, 48), menu.PlayRandomSong, null, 17);
        random.rectTransform().Anchor(0, 1).anchoredPosition = new Vector2(476, -18);
        var reload = UIControls.Button("Reload", play, "Reload (F5)", new Vector2(130, 48), menu.ReloadSongList, null, 17);
        reload.rectTransform().Anchor(0, 1).anchoredPosition = new Vector2(618, -18);
        var import = UIControls.Button("Import", play, "Import…", new Vector2(100, 48), menu.OpenSongImport, null, 17);
        import.rectTransform().Anchor(0, 1).anchoredPosition = new Vector2(754, -18);
        // "New song from a music file…" stands between Import and Back (see NewSongFlow.Build).
        var back = UIControls.Button("Back", play, "Back (Esc)", new Vector2(116, 48), menu.OpenMenuFromPlayScreen, null, 17);
        back.rectTransform().Anchor(1, 1).anchoredPosition = new Vector2(-20, -18);
        // F, F3, Ctrl+F and Esc are handled in MenuV2.Update, so a changed key there needs this
        // text changed too. The line fills the lowest 30 units, below the panels' foot at 684 of
        // 720.
        var hint = UIBuild.Text("Controls", play, "↑ ↓ move   Enter open / select   ← → info panel   F favourite   F3 random   Ctrl+F search   Esc back", 18, new Vector2(1220, 26), TextAnchor.MiddleLeft, Theme.dimText);
        hint.rectTransform.Anchor(0, 0).anchoredPosition = new Vector2(28, 4);
    }

    /// <summary>
    /// Builds the sort row and the list below it, then gives the SongBrowser its rectangles, row
    /// heights and templates before publishing it as menu.browser.
    /// </summary>
    private static void BuildBrowser(MenuV2 menu, RectTransform play)
    {
        // The sort choice and the search's syntax above the list.
        var sort = UIControls.Dropdown("Sort", play, new Vector2(220, 38), SortLabels(), null, 18);
        sort.rectTransform().Anchor(0, 1).anchoredPosition = new Vector2(28, -80);
        sort.onValueChanged.AddListener(menu.OnSortChanged);
        menu.sortDropdown = sort;
        // Sort ends at 28 + 220 = 248 and this hint spans 258 to 588, so the row ends flush with
        // the list below it.
        var syntax = UIBuild.Text("SearchSyntax", play, SongQuery.Hint, 14, new Vector2(330, 38), TextAnchor.MiddleLeft, Theme.dimText);
        syntax.rectTransform.Anchor(0, 1).anchoredPosition = new Vector2(258, -80);
        syntax.wrap = true;
        var view = UIBuild.Image("SongList", play, new Vector2(BrowserWidth, BrowserHeight - SortRowHeight), new Color(0, 0, 0, 0.25f));
        view.rectTransform.Anchor(0, 1).anchoredPosition = new Vector2(28, -84 - SortRowHeight);
        // The mask sits on the outer view rather than on the rows' parent, so rows that scroll
        // past the list's frame are cut off there.
        view.gameObject.AddComponent<RectMask2D>();
        var content = UIBuild.Fill("Rows", view.transform);
        content.Stretch(6, 6, 18, 6);
        var pool = UIBuild.Rect("HiddenRows", view.transform, Vector2.Zero);
        // The parent is inactive, so a row parked under it stays hidden whatever its own active
        // flag says.
        pool.gameObject.SetActive(false);
        var handle = UIBuild.Image("ScrollHandle", view.transform, new Vector2(8, 60), Theme.accent);
        handle.raycastTarget = false;
        var browser = view.gameObject.AddComponent<SongBrowser>();
        // One rectangle serves as viewport and content, and menu.songListRect points to it as
        // well, so moving or resizing it affects all three uses.
        browser.viewport = content;
        browser.content = content;
        browser.pool = pool;
        browser.scrollHandle = handle.rectTransform;
        var noMatch = UIBuild.Text("NoMatch", view.transform, "", 24, new Vector2(BrowserWidth - 40, 120), TextAnchor.MiddleCenter, Theme.dimText);
        noMatch.raycastTarget = false;
        noMatch.gameObject.SetActive(false);
        browser.noMatchText = noMatch;
        browser.menu = menu;
        browser.bundleRowHeight = BundleRowHeight;
        browser.songRowHeight = SongRowHeight;
        browser.weekRowHeight = WeekRowHeight;
        browser.bundleRowTemplate = BundleRowTemplate();
        browser.songRowTemplate = SongRowTemplate();
        browser.weekRowTemplate = WeekRowTemplate();
        menu.browser = browser;
        menu.songListRect = content;
    }

    /// <summary>
    /// Three full-size screens overlap inside one panel: the prompt, the loading notice and the
    /// song's info. ShowInfoState picks one by comparing object references, so each must be stored
    /// in its menu field.
    /// </summary>
    private static void BuildInfoPanel(MenuV2 menu, RectTransform play)
    {
        var area = UIControls.Panel("SongInfoArea", play, new Vector2(InfoWidth, InfoHeight));
        area.rectTransform.Anchor(0, 1).anchoredPosition = new Vector2(612, -84);

        var select = UIBuild.Fill("SelectSong", area.transform);
        UIBuild.Text("Prompt", select, "Choose a song from the list.\n\nOpen a bundle to see its songs, or search for one.", 26, new Vector2(560, 200), TextAnchor.MiddleCenter, Theme.dimText);
        ClassicLayoutCard.Build(select);
        var trash = UIControls.Button("Trash", select, "Trash…", new Vector2(160, 50), menu.OpenTrash, null, 22);
        ((RectTransform)trash.transform).Anchor(0.5f, 0).anchoredPosition = new Vector2(230, 96);
        var loading = UIBuild.Fill("LoadingSong", area.transform);
        UIBuild.Text("Loading", loading, "Loading preview…", 30, new Vector2(560, 80), TextAnchor.MiddleCenter, Theme.textColor);
        var info = UIBuild.Fill("SongInfo", area.transform);
        menu.selectSongScreen = select.gameObject;
        menu.loadingSongScreen = loading.gameObject;
        menu.songInfoScreen = info.gameObject;

        var cover = UIBuild.Image("Cover", info, new Vector2(200, 200), Color.white);
        cover.rectTransform.Anchor(0, 1).anchoredPosition = new Vector2(22, -22);
        cover.preserveAspect = true;
        // A wide or tall cover keeps to the top left corner, level with the title beside it.
        cover.aspectAlignment = new Vector2(0, 1);
        cover.raycastTarget = false;
        menu.songCoverImage = cover;
        // The title box ends at 242 + 296 = 538, short of the Edit button that starts at 640 - 22
        // - 70 = 548.
        var name = UIBuild.Text("SongName", info, "", 34, new Vector2(296, 84), TextAnchor.UpperLeft, Theme.accent);
        name.rectTransform.Anchor(0, 1).anchoredPosition = new Vector2(242, -22);
        name.shadow = true;
        menu.songNameText = name;
        // The credits end at 112 + 118 = 230, exactly where the facts line begins; a taller box
        // would run into it.
        var credits = UIBuild.Text("Credits", info, "", 20, new Vector2(376, 118), TextAnchor.UpperLeft, Theme.textColor);
        credits.rectTransform.Anchor(0, 1).anchoredPosition = new Vector2(242, -112);
        menu.songCreditsText = credits;
        var facts = UIBuild.Text("Facts", info, "", 18, new Vector2(596, 28), TextAnchor.MiddleLeft, Theme.accent);
        facts.rectTransform.Anchor(0, 1).anchoredPosition = new Vector2(22, -230);
        menu.factsText = facts;
        var description = UIBuild.Text("Description", info, "", 20, new Vector2(596, 60), TextAnchor.UpperLeft, Theme.textColor);
        description.rectTransform.Anchor(0, 1).anchoredPosition = new Vector2(22, -260);
        menu.songDescriptionText = description;

        var diffLabel = UIBuild.Text("DifficultyLabel", info, "Difficulty", 22, new Vector2(130, 44), TextAnchor.MiddleLeft, Theme.dimText);
        diffLabel.rectTransform.Anchor(0, 1).anchoredPosition = new Vector2(22, -326);
        // Starts without entries, as no song is chosen yet. SelectedDifficulty uses the dropdown's
        // index in the song's difficultyNames, so entries must follow that list's order.
        var diff = UIControls.Dropdown("Difficulty", info, new Vector2(210, 44), Array.Empty<string>(), null, 22);
        diff.rectTransform().Anchor(0, 1).anchoredPosition = new Vector2(158, -326);
        // Last in its row although built before Favourite: difficulty spans 158 to 368, Favourite
        // 376 to 496 and this 502 to 618, the right edge shared by the rows below.
        var edit = UIControls.Button("EditChartButton", info, "Edit chart", new Vector2(116, 44), () => Editors.ChartEditorEntry.FromBrowser(menu), null, 16);
        edit.rectTransform().Anchor(0, 1).anchoredPosition = new Vector2(502, -326);
        // OnChoiceChanged ignores the index it receives and reads both dropdowns afresh, so
        // difficulty and mode can share it.
        diff.onValueChanged.AddListener(menu.OnChoiceChanged);
        menu.songDifficultiesDropdown = diff;
        // Completes the singers' row: the two singer buttons span 22 to 216 and 222 to 416, and
        // this one 422 to 618.
        StageChoice.Add(info, new Vector2(196, 44), 14).rectTransform().Anchor(0, 1).anchoredPosition = new Vector2(422, -430);
        // The tempo the song maker found, for songs it made (from their "beat.json"), at the foot of the description.
        var beat = UIBuild.Text("Beat", info, "", 18, new Vector2(596, 48), TextAnchor.LowerRight, Theme.dimText);
        // This box overlaps the description and shares its foot, since 272 + 48 and 260 + 60 both
        // give 320. Aligning it to the lower right keeps it away from the description's first
        // words at the upper left.
        beat.rectTransform.Anchor(0, 1).anchoredPosition = new Vector2(22, -272);
        beat.raycastTarget = false;
        menu.beatText = beat;
        var modeLabel = UIBuild.Text("ModeLabel", info, "Mode", 22, new Vector2(130, 44), TextAnchor.MiddleLeft, Theme.dimText);
        modeLabel.rectTransform.Anchor(0, 1).anchoredPosition = new Vector2(22, -378);
        var favourite = UIControls.Button("Favourite", info, "☆ Favourite", new Vector2(120, 44), menu.ToggleFavourite, null, 16);
        favourite.rectTransform().Anchor(0, 1).anchoredPosition = new Vector2(376, -326);
        menu.favouriteText = favourite.GetComponentInChildren<Text>(true);
        favourite.gameObject.AddComponent<InfoPanelNavigation>().left = diff;
        // Renaming and deleting the player's song: a small button in the title's top right corner.
        var manage = UIControls.Button("EditSong", info, "Edit…", new Vector2(70, 34), menu.ManageSong, null, 16);
        manage.rectTransform().Anchor(1, 1).anchoredPosition = new Vector2(-22, -22);
        manage.gameObject.AddComponent<InfoPanelNavigation>().browser = menu.browser;
        menu.manageSongButton = manage;
        // The labels must stay in mode order, because SelectedMode is the index plus one:
        // "Autoplay" at index 3 becomes mode 4, for which UpdateScoreText shows a fixed sentence
        // instead of a score.
        var mode = UIControls.Dropdown("Mode", info, new Vector2(220, 44), MenuV2.ModeLabels, null, 20);
        mode.rectTransform().Anchor(0, 1).anchoredPosition = new Vector2(158, -378);
        mode.onValueChanged.AddListener(menu.OnChoiceChanged);
        menu.songModeDropdown = mode;
        // Difficulty, mode and the left singer button get the browser itself, while Favourite,
        // Options and the right singer button get the control on their left.
        diff.gameObject.AddComponent<InfoPanelNavigation>().browser = menu.browser;
        mode.gameObject.AddComponent<InfoPanelNavigation>().browser = menu.browser;

        // Who sings, for a single song as for a week: each button steps through the singers for its side.
        var singers = info.gameObject.AddComponent<SingerChoice>();
        var protagonist = UIControls.Button("Protagonist", info, "", new Vector2(194, 44), singers.NextProtagonist, null, 14);
        protagonist.rectTransform().Anchor(0, 1).anchoredPosition = new Vector2(22, -430);
        var opponent = UIControls.Button("Opponent", info, "", new Vector2(194, 44), singers.NextOpponent, null, 14);
        opponent.rectTransform().Anchor(0, 1).anchoredPosition = new Vector2(222, -430);
        var protagonistMoves = protagonist.gameObject.AddComponent<InfoPanelNavigation>();
        protagonistMoves.browser = menu.browser;
        protagonistMoves.right = opponent;
        opponent.gameObject.AddComponent<InfoPanelNavigation>().left = protagonist;
        // The click handlers were bound before these labels were assigned, which works because
        // they run only on a click.
        singers.protagonistText = protagonist.GetComponentInChildren<Text>();
        singers.opponentText = opponent.GetComponentInChildren<Text>();
        menu.infoSingers = singers;

        // Two lines tall: the autoplay sentence wraps, and must stay between the singers and the preview status.
        var score = UIBuild.Text("HighScore", info, "", 26, new Vector2(400, 70), TextAnchor.MiddleLeft, Theme.accent);
        // Spans 50 to 120 above the panel's foot, between the status line (16 to 50) and the
        // singers' row, whose lower edge is at 600 - 430 - 44 = 126.
        score.rectTransform.Anchor(0, 0).anchoredPosition = new Vector2(22, 50);
        menu.highScoreText = score;
        var status = UIBuild.Text("PreviewStatus", info, "", 20, new Vector2(596, 34), TextAnchor.MiddleLeft, new Color(1f, 0.45f, 0.4f, 1f));
        status.rectTransform.Anchor(0, 0).anchoredPosition = new Vector2(22, 16);
        // Hidden until RefreshPlayState or ShowPreviewFailure has a reason to show.
        status.gameObject.SetActive(false);
        menu.previewStatusText = status;
        // Rate, modifiers, practice and the best plays, beside the mode; the label names what the next play takes.
        var options = UIControls.Button("PlayOptionsButton", info, "Options", new Vector2(232, 44), menu.OpenPlayOptions, null, 20);
        var summary = options.gameObject.AddComponent<PlayOptionsSummary>();
        summary.text = options.GetComponentInChildren<Text>();
        summary.label = "Options";
        options.rectTransform().Anchor(0, 1).anchoredPosition = new Vector2(386, -378);
        var optionsMoves = options.gameObject.AddComponent<InfoPanelNavigation>();
        optionsMoves.left = mode;
        // The mode dropdown got its navigation component before this button existed, so its right
        // neighbour can only be filled in now.
        mode.GetComponent<InfoPanelNavigation>()!.right = options;
        var playButton = UIControls.Button("PlayButton", info, "Play", new Vector2(180, 60), menu.PlaySong, null, 30);
        // The button's left edge is at 640 - 22 - 180 = 438, which clears the score text ending at
        // 22 + 400 = 422.
        playButton.rectTransform().Anchor(1, 0).anchoredPosition = new Vector2(-22, 50);
        menu.playButton = playButton;
        // Up from Play stays on the singers' row rather than jumping to the options beside the mode.
        playButton.gameObject.AddComponent<InfoPanelNavigation>().up = opponent;
        // Leaves the prompt as the only visible screen until ShowInfoState switches to another.
        info.gameObject.SetActive(false);
        loading.gameObject.SetActive(false);
    }

    /// <summary>
    /// Builds the overlay where a built-in week or song gets its mode, singers, difficulty and
    /// options. Positions count from the centre of a box 700 tall, so the limits are 350 and -350;
    /// the last row, at -318 and 52 tall, ends at -344.
    /// </summary>
    private static void BuildModeScreen(MenuV2 menu, RectTransform play)
    {
        var screen = UIBuild.Fill("PlayModeScreen", play);
        screen.gameObject.AddComponent<Image>().color = new Color(0, 0, 0, 0.6f);
        var box = UIControls.Panel("Box", screen, new Vector2(620, 700));
        box.raycastTarget = true;
        var heading = UIBuild.Text("Heading", box.transform, "", 28, new Vector2(580, 60), TextAnchor.MiddleCenter, Theme.accent, new Vector2(0, 230));
        menu.playModeHeading = heading;
        box.gameObject.AddComponent<PlayOptionsSummary>().text = UIBuild.Text("PlayOptionsSummary", box.transform, "", 15, new Vector2(580, 22), TextAnchor.MiddleCenter, Theme.dimText, new Vector2(0, 190));
        for (int i = 0; i < MenuV2.ModeLabels.Length; i++)
        {
            // Each pass needs its own copy because the click handler captures the variable. Using
            // i + 1 inside the handler would make all the buttons ask for mode 5, since the loop
            // leaves i at 4.
            int m = i + 1;
            // The rows sit at 150, 82, 14 and -54, with 68 - 56 = 12 units between them. A fifth
            // mode would land at -122, on top of the singer buttons at -130.
            var b = UIControls.Button("Mode" + m, box.transform, MenuV2.ModeLabels[i], new Vector2(520, 56), () => menu.BeginSong(m), new Vector2(0, 150 - i * 68), 24);
            // Only the first button is kept; OpenPlayOptionsFromModeScreen gives it the focus when
            // the options close.
            menu.firstModeButton ??= b;
        }
        var singers = screen.gameObject.AddComponent<SingerChoice>();
        singers.protagonistText = UIControls.Button("Protagonist", box.transform, "", new Vector2(255, 48), singers.NextProtagonist, new Vector2(-133, -130), 18).GetComponentInChildren<Text>();
        singers.opponentText = UIControls.Button("Opponent", box.transform, "", new Vector2(255, 48), singers.NextOpponent, new Vector2(133, -130), 18).GetComponentInChildren<Text>();
        // The caption matches the initial value "normal" of MenuV2.difficulty, so the two should
        // change together.
        var diff = UIControls.Button("Difficulty", box.transform, "Difficulty: Normal", new Vector2(520, 52), () => menu.CycleDifficulty(1), new Vector2(0, -192), 22);
        menu.difficultyChoiceText = diff.GetComponentInChildren<Text>();
        StageChoice.Add(box.transform, new Vector2(520, 48), 20).rectTransform().anchoredPosition = new Vector2(0, -254);
        UIControls.Button("PlayOptions", box.transform, "Options & best plays", new Vector2(255, 52), menu.OpenPlayOptionsFromModeScreen, new Vector2(-133, -318), 20);
        UIControls.Button("Back", box.transform, "Back", new Vector2(255, 52), menu.ClosePlayModeScreen, new Vector2(133, -318), 22);
        // The screen is left active here and hidden by InitializeMenu. Update reads its active
        // state to decide whether Esc closes this screen or leaves the play screen.
        menu.playModeScreen = screen.gameObject;
    }

    /// <summary>
    /// Only for components on UI objects: the cast throws when the object has a plain Transform.
    /// </summary>
    private static RectTransform rectTransform(this Component c) => (RectTransform)c.transform;

    /// <summary>
    /// One image is both the row's background and the button's target graphic, so the theme's list
    /// colours act on the whole row.
    /// </summary>
    private static Button RowButton(GameObject row, Color color)
    {
        var bg = row.AddComponent<Image>();
        bg.color = color;
        var button = row.AddComponent<Button>();
        button.targetGraphic = bg;
        button.colors = Theme.listItemColors;
        return button;
    }

    /// <summary>
    /// The factory only lays the row out. Its texts are empty and the Folder and delete buttons
    /// have no click handler, because the bundle is not known yet.
    /// </summary>
    private static Template BundleRowTemplate() => new("BundleRow", parent =>
    {
        var row = GameObject.CreateUI("BundleRow", parent);
        row.rectTransform.sizeDelta = new Vector2(BrowserWidth, BundleRowHeight);
        var button = RowButton(row, new Color(0.22f, 0.18f, 0.38f, 1f));
        // Name and creator stop short of the song count on the right.
        var name = UIBuild.Text("Name", row.transform, "", 26, new Vector2(244, 34), TextAnchor.MiddleLeft, Theme.accent);
        name.rectTransform.Anchor(0, 1).anchoredPosition = new Vector2(14, -4);
        var creator = UIBuild.Text("Creator", row.transform, "", 18, new Vector2(244, 24), TextAnchor.MiddleLeft, Theme.dimText);
        creator.rectTransform.Anchor(0, 0).anchoredPosition = new Vector2(14, 5);
        var count = UIBuild.Text("Count", row.transform, "", 18, new Vector2(140, 30), TextAnchor.MiddleRight, Theme.textColor);
        // Measured from the right edge, delete takes 10 to 48, Folder 54 to 124 and the count 132
        // to 272. In a row 560 wide the count thus starts at 288, clear of the name that ends at
        // 14 + 244 = 258.
        count.rectTransform.Anchor(1, 0.5f).anchoredPosition = new Vector2(-132, 0);
        var edit = UIControls.Button("Edit", row.transform, "Folder", new Vector2(70, 34), null, null, 16);
        edit.rectTransform().Anchor(1, 0.5f).anchoredPosition = new Vector2(-54, 0);
        var delete = UIControls.Button("Delete", row.transform, "✕", new Vector2(38, 34), null, null, 18);
        delete.rectTransform().Anchor(1, 0.5f).anchoredPosition = new Vector2(-10, 0);
        var b = row.AddComponent<BundleButtonV2>();
        b.button = button;
        b.bundleNameText = name;
        b.bundleCreatorText = creator;
        b.songsAmountText = count;
        b.editButton = edit;
        b.deleteButton = delete;
        return row;
    });

    private static Template SongRowTemplate() => new("SongRow", parent =>
    {
        var row = GameObject.CreateUI("SongRow", parent);
        row.rectTransform.sizeDelta = new Vector2(BrowserWidth, SongRowHeight);
        var button = RowButton(row, new Color(0.13f, 0.11f, 0.22f, 1f));
        // The cover is 84 - 12 = 72 on each side, leaving 6 units above, below and to the left. It
        // ends at 78, and the texts start at 84 + 6 = 90; both follow when SongRowHeight changes.
        var cover = UIBuild.Image("Cover", row.transform, new Vector2(SongRowHeight - 12, SongRowHeight - 12), Color.white);
        cover.rectTransform.Anchor(0, 0.5f).anchoredPosition = new Vector2(6, 0);
        cover.preserveAspect = true;
        cover.raycastTarget = false;
        var name = UIBuild.Text("Name", row.transform, "", 24, new Vector2(400, 34), TextAnchor.MiddleLeft, Theme.textColor);
        name.rectTransform.Anchor(0, 1).anchoredPosition = new Vector2(SongRowHeight + 6, -10);
        var composer = UIBuild.Text("Composer", row.transform, "", 18, new Vector2(270, 26), TextAnchor.MiddleLeft, Theme.dimText);
        composer.rectTransform.Anchor(0, 0).anchoredPosition = new Vector2(SongRowHeight + 6, 10);
        var star = UIBuild.Text("Star", row.transform, "", 24, new Vector2(30, 30), TextAnchor.MiddleCenter, Theme.accent);
        star.rectTransform.Anchor(1, 1).anchoredPosition = new Vector2(-8, -8);
        star.raycastTarget = false;
        // Shares the bottom line with the composer, who ends at 90 + 270 = 360, while this starts
        // at 560 - 10 - 170 = 380.
        var facts = UIBuild.Text("Facts", row.transform, "", 16, new Vector2(170, 24), TextAnchor.MiddleRight, Theme.dimText);
        facts.rectTransform.Anchor(1, 0).anchoredPosition = new Vector2(-10, 10);
        facts.raycastTarget = false;
        var s = row.AddComponent<SongButtonV2>();
        s.starText = star;
        s.factsText = facts;
        s.button = button;
        s.coverArtImage = cover;
        s.songNameText = name;
        s.composerNameText = composer;
        // The grade has its own component beside SongButtonV2 and is linked to the song's row
        // through its row field.
        var grade = row.AddComponent<RowGrade>();
        grade.row = s;
        grade.gradeText = UIBuild.Text("Grade", row.transform, "", 26, new Vector2(60, 40), TextAnchor.MiddleRight, Theme.accent);
        grade.gradeText.rectTransform.Anchor(1, 1).anchoredPosition = new Vector2(-14, -6);
        return row;
    });

    /// <summary>
    /// A week has no side buttons, so the name can take 500 of the 560 units and the entire row is
    /// the button.
    /// </summary>
    private static Template WeekRowTemplate() => new("WeekRow", parent =>
    {
        var row = GameObject.CreateUI("WeekRow", parent);
        row.rectTransform.sizeDelta = new Vector2(BrowserWidth, WeekRowHeight);
        var button = RowButton(row, new Color(0.3f, 0.16f, 0.3f, 1f));
        var name = UIBuild.Text("Name", row.transform, "", 22, new Vector2(500, 40), TextAnchor.MiddleLeft, Theme.accent);
        name.rectTransform.Anchor(0, 0.5f).anchoredPosition = new Vector2(14, 0);
        var w = row.AddComponent<WeekButton>();
        w.button = button;
        w.weekNameText = name;
        return row;
    });

    /// <summary>
    /// DisplayNotification instantiates this under the notification list and then sets the text and
    /// the colour, so both are left neutral here. It looks for NotificationObject on the card
    /// itself and gives up without it, so that component belongs on the root.
    /// </summary>
    private static Template NotificationTemplate() => new("Notification", parent =>
    {
        var card = GameObject.CreateUI("Notification", parent);
        card.rectTransform.sizeDelta = new Vector2(380, 84);
        var bg = card.AddComponent<Image>();
        var text = UIBuild.Text("Text", card.transform, "", 20, new Vector2(356, 76), TextAnchor.MiddleLeft, Color.white);
        // The margins give the same box as the size above: 380 - 24 = 356 by 84 - 8 = 76. From
        // here on the text follows the card's size.
        text.rectTransform.Stretch(12, 4, 12, 4);
        text.shadow = true;
        var n = card.AddComponent<NotificationObject>();
        n.backgroundImage = bg;
        n.notificationText = text;
        n.lifetimeSeconds = NotificationSeconds;
        n.refreshableRects = new[] { text.rectTransform };
        return card;
    });
}
