using System.Numerics;
using Tunelark.Platform;
using Tunelark.Platform.UI;

namespace Tunelark.Menus;

/// <summary>Builds the scene "Title": scrolling background, logo, the title button row and the loading overlay.</summary>
public static class TitleSceneBuilder
{
    public const string SceneName = "Title";

    /// <summary>Seconds for one pass of the background scroll.</summary>
    public const float BackgroundPassSeconds = 40f;
    /// <summary>Canvas units the background slides in one pass (one picture width, so the loop is seamless).</summary>
    public const float BackgroundTravel = 1280f;

    /// <summary>The buttons of the title row, in order; features replace an entry's action when they exist.</summary>
    public static List<TitleButtonData> DefaultButtons(Action? openOptions = null, Action? openPlay = null, Action? openReplays = null) => new()
    {
        new TitleButtonData { buttonText = "Play", buttonSprite = Assets.LoadSprite("ui/title-button-play.png"), onPress = openPlay ?? (() => Notice.Show("The song menu is coming soon.")) },
        new TitleButtonData { buttonText = "Options", buttonSprite = Assets.LoadSprite("ui/title-button-options.png"), onPress = openOptions ?? (() => Notice.Show("Options are coming soon.")) },
        new TitleButtonData { buttonText = "Calibrate", buttonSprite = Assets.LoadSprite("ui/title-button-calibrate.png"), onPress = () => { if (!Notice.ComingSoonIfMissing("Calibration", "Offset calibration")) LoadingTransition.LoadScene("Calibration"); } },
        new TitleButtonData { buttonText = "Editors", buttonSprite = Assets.LoadSprite("ui/title-button-editors.png"), onPress = EditorChooser.Show },
        new TitleButtonData { buttonText = "Replays", buttonSprite = Assets.LoadSprite("ui/title-button-replays.png"), onPress = openReplays ?? (() => Notice.Show("Replays are coming soon.")) },
        new TitleButtonData { buttonText = "Quit", buttonSprite = Assets.LoadSprite("ui/title-button-quit.png"), onPress = Application.Quit },
    };

    /// <summary>
    /// What the title's first frame needs, made ready ahead (the boot runs this on a worker while the window
    /// opens): its pictures start decoding, the menu sounds and music start loading, and the dancer is read, so
    /// that building the scene finds them ready and the first frame waits for none of them.
    /// </summary>
    public static void PrepareFirstFrame()
    {
        PreparePictures();
        // The sounds decode on workers of their own either way; starting them now keeps the threads' start off
        // the building of the scene.
        MenuSounds.LoadAhead();
        MenuV2Builder.LoadMusicAhead();
        MenuV2Builder.PrepareDancer();
    }

    /// <summary>Starts decoding the pictures the title's first frame shows (building the scene does it too).</summary>
    private static void PreparePictures()
    {
        Assets.LoadSprite("ui/title-background.png")?.texture.DecodeAhead();
        Assets.LoadSprite("ui/title-logo.png")?.texture.DecodeAhead();
        foreach (var b in DefaultButtons()) b.buttonSprite?.texture.DecodeAhead();
    }

    public static void Build(Scene _)
    {
        LoadingTransition.Build();
        Online.DiscordController.Ensure();
        var modLoader = new GameObject("GameModLoader").AddComponent<Online.GameModLoader>();
        modLoader.mapRefreshed = () => MenuV2.Instance?.RescanLibrary();
        var camObj = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camObj.AddComponent<Camera>();
        cam.backgroundColor = new Color(0.07f, 0.05f, 0.14f, 1);

        var canvas = UIBuild.Canvas("TitleCanvas");
        var bgSprite = Assets.LoadSprite("ui/title-background.png");
        // The first frame shows these: they decode on workers while the rest of the scene is built.
        PreparePictures();
        // Two copies side by side so the slide never shows an edge.
        var bgRoot = UIBuild.Rect("Background", canvas.transform, new Vector2(1280, 720));
        for (int i = 0; i < 2; i++)
        {
            var bg = UIBuild.Image("BackgroundTile" + i, bgRoot, new Vector2(1280, 720), bgSprite == null ? new Color(0.16f, 0.1f, 0.3f, 1) : Color.white, bgSprite, new Vector2(i * 1280, 0));
            bg.raycastTarget = false;
        }
        var scroller = bgRoot.gameObject.AddComponent<BackgroundScroller>();
        scroller.newPos = new Vector2(-BackgroundTravel, 0);
        scroller.time = BackgroundPassSeconds;

        var logoSprite = Assets.LoadSprite("ui/title-logo.png");
        if (logoSprite != null)
        {
            var logo = UIBuild.Image("Logo", canvas.transform, new Vector2(640, 640 * logoSprite.rect.height / logoSprite.rect.width), Color.white, logoSprite, new Vector2(0, 150));
            logo.preserveAspect = true;
            logo.raycastTarget = false;
            Tweens.Scale(logo.transform, new Vector3(1.04f, 1.04f, 1), 0.5769231f).SetLoops(LoopType.PingPong).SetEase(Ease.InOutSine);
        }
        else
        {
            var title = UIBuild.Text("Logo", canvas.transform, "Tunelark", 120, new Vector2(1000, 180), TextAnchor.MiddleCenter, Theme.accent, new Vector2(0, 150));
            title.shadow = true;
        }

        var list = UIBuild.Rect("MenuButtonList", canvas.transform, new Vector2(1280, 300));
        list.Anchor(0.5f, 0).anchoredPosition = new Vector2(0, -40);
        var hint = UIBuild.Text("Hint", canvas.transform, "← →  choose     Enter  select", 22, new Vector2(800, 40), TextAnchor.MiddleCenter, Theme.dimText);
        hint.rectTransform.Anchor(0.5f, 0).anchoredPosition = new Vector2(0, 22);
        var version = UIBuild.Text("Version", canvas.transform, "Tunelark " + Application.version, 18, new Vector2(300, 30), TextAnchor.LowerLeft, Theme.dimText);
        version.rectTransform.Anchor(0, 0).anchoredPosition = new Vector2(12, 8);

        var titleObj = new GameObject("TitleScreen");
        var title2 = titleObj.AddComponent<TitleScreen>();
        var options = Settings.OptionsScreenBuilder.Build(canvas.transform);
        options.onOpened.AddListener(() => title2.inputBlocked = true);
        options.onClosed.AddListener(() => title2.inputBlocked = false);
        var replays = ReplaysScreen.Build(canvas.transform, title2);
        title2.menuButtons = DefaultButtons(options.Open, () => MenuV2.Instance?.OpenPlayScreen(), replays.Open).ToArray();
        title2.menuButtons = Online.ModPortalBuilder.AddEntry(title2.menuButtons, title2);
        title2.menuButtonList = list;
        title2.titleButtonTemplate = ButtonTemplate();
        title2.selectionHint = hint;
        title2.menuIndex = 0;
        // Back from calibration, the player lands where they left: the options screen.
        if (MenuV2.startPhase == MenuV2.StartPhase.Offset) title2.openOnStart = options.Open;
        // Back from a replay started on the replays screen, the player lands on that screen, not in the song browser.
        if (ReplaysScreen.reopenAfterPlay)
        {
            ReplaysScreen.reopenAfterPlay = false;
            MenuV2.startPhase = MenuV2.StartPhase.Nothing;
            title2.menuIndex = Math.Max(0, Array.FindIndex(title2.menuButtons, static b => b.buttonText == "Replays"));
            title2.openOnStart = replays.Open;
        }

        var drops = BundleDropInstaller.Build(canvas.transform);
        drops.installed = () => ClassicLayoutCard.instance?.RefreshConvertCard();
        Online.UpdateNoticeBuilder.Create(shown => title2.inputBlocked = shown);

        MenuV2Builder.Build(canvas.transform, title2, options);

        scroller.MoveBackground();
    }

    /// <summary>A slot in the row holding the button, which starts below its raised position.</summary>
    private static Template ButtonTemplate() => new("TitleButton", parent =>
    {
        var slot = GameObject.CreateUI("TitleButtonSlot", parent);
        slot.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(260, 300));
        var buttonObj = GameObject.CreateUI("Button", slot.transform);
        buttonObj.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(240, 120));
        var image = buttonObj.AddComponent<Image>();
        image.color = Color.white;
        var label = UIBuild.Text("Label", buttonObj.transform, "", 30, new Vector2(240, 50), TextAnchor.MiddleCenter, Theme.textColor);
        label.rectTransform.Anchor(0.5f, 0).anchoredPosition = new Vector2(0, -34);
        label.shadow = true;
        var tb = buttonObj.AddComponent<TitleButton>();
        tb.image = image;
        tb.text = label;
        return slot;
    });
}
