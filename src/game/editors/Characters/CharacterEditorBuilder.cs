/*
 * Assembles the whole character editor scene in code and hands its parts to a
 * CharacterEditorManager, which does the editing. Register ties the scene name to Build, and Build
 * creates the camera, the figure, five overlapping screens in one left-hand panel, the camera
 * outline and the arrows. Control then flows from the buttons into the manager's methods, while
 * the manager reaches the widgets through the fields filled here. A widget that the manager uses
 * therefore needs both its creation and its assignment. ListButton and TintArrows are the public
 * helpers for work that comes after the build: list rows and arrow colours.
 */
using System.Numerics;
using Tunelark.Animation;
using Tunelark.Gameplay;
using Tunelark.Menus;
using Tunelark.Platform;
using Tunelark.Platform.UI;

namespace Tunelark.Editors;

/// <summary>Builds the scene "CharacterCreator": the figure and its onion layer, the five screens and the on-screen arrows.</summary>
public static class CharacterEditorBuilder
{
    /// <summary>Where the figure stands (world units) and the look of the onion layer.</summary>
    public static readonly Vector3 FigurePosition = new(2.4f, -4.3f, 0);
    /// <summary>
    /// The alpha of 0.45 matters as much as the hue: the onion sprite is sorted in front of the
    /// figure, so an opaque tint would hide the frame being lined up.
    /// </summary>
    public static readonly Color OnionTint = new(0.45f, 0.8f, 1f, 0.45f);
    /// <summary>Whether the onion layer is on when the editor opens.</summary>
    public const bool OnionAtStart = true;

    /// <summary>
    /// Nothing is built at this point; the scene manager only receives Build as the callback for
    /// the name, so this has to run before the scene is loaded by that name.
    /// </summary>
    public static void Register() => SceneManager.Register(CharacterEditorManager.SceneName, Build);

    public static void Build(Scene scene)
    {
        LoadingTransition.Build();
        var camObj = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camObj.AddComponent<Camera>();
        // A half-height of 5 shows 10 world units over the 720-unit canvas height, so one world
        // unit covers 72 canvas units. CameraFramePreview saves this size and the position below
        // when it is first shown, and puts both back when hidden.
        cam.orthographicSize = 5;
        cam.backgroundColor = new Color(0.13f, 0.12f, 0.18f, 1);
        camObj.transform.position = new Vector3(0, 0, -10);

        var root = new GameObject("Figure Root");
        // With the camera at y 0 and a half-height of 5, the view ends at y -5, so the feet at
        // -4.3 stand 0.7 units above its lower edge. Figure and onion are both children of this
        // root and so share one origin, which is what makes their frame offsets comparable.
        root.transform.position = FigurePosition;
        var floor = new GameObject("Floor", root.transform).AddComponent<LineRenderer>();
        floor.startPoint = new Vector3(-3, 0, 0);
        floor.endPoint = new Vector3(3, 0, 0);
        floor.startWidth = floor.endWidth = 0.03f;
        floor.startColor = floor.endColor = new Color(1, 1, 1, 0.35f);
        var onionObj = new GameObject("Onion", root.transform);
        var onion = onionObj.AddComponent<SpriteRenderer>();
        onion.color = OnionTint;
        onion.sortingOrder = 3; // in front of the figure, see-through, so both outlines show
        // Starts hidden even though OnionAtStart is true: enableOnion below carries the setting to
        // the manager, while this flag only keeps an empty layer from being drawn.
        onion.enabled = false;
        var figureObj = new GameObject("Figure", root.transform);
        var figure = figureObj.AddComponent<SpriteRenderer>();
        figure.sortingOrder = 2;
        var animator = figureObj.AddComponent<SpriteAnimator>();
        // Keeps the animator from starting a clip by itself, so what the figure shows is left to
        // the manager.
        animator.playAutomatically = false;

        var canvas = UIBuild.Canvas("Character Editor UI", sortingOrder: 10);
        // Has to exist before the screens are built, because their buttons bind straight to this
        // instance's methods and their widgets are stored in its fields.
        var manager = canvas.gameObject.AddComponent<CharacterEditorManager>();
        manager.characterAnimator = animator;
        manager.animationSprite = figure;
        manager.onionSprite = onion;
        manager.enableOnion = OnionAtStart;

        // The width of 440 is repeated in CameraFramePreview.panelRight, which fits the outline
        // into the remaining 1280 - 440 = 840 units, and in the message's x position. Change them
        // together.
        var panel = UIControls.Panel("Panel", canvas.transform, new Vector2(440, 720));
        panel.rectTransform.Anchor(0, 0.5f).anchoredPosition = Vector2.Zero;
        var pt = panel.transform;

        // Character list.
        var select = UIBuild.Fill("Select Character", pt).gameObject;
        // Every screen fills the same panel, so two active ones would overlap. Build switches none
        // of them on or off; it gives the manager each screen's root object to do that with.
        manager.selectCharScreen = select;
        Heading(select.transform, "Characters");
        var charList = UIControls.ScrollView("Character List", select.transform, new Vector2(400, 380), 6, new Vector2(0, 30));
        manager.selectCharListRect = charList.content;
        // Field and button share one row as wide as the list: the field spans x -200 to 0, the
        // button 10 to 200.
        manager.newCharacterField = UIControls.InputField("New Character Name", select.transform, new Vector2(200, 46), "Name (optional)", anchoredPosition: new Vector2(-100, -200), fontSize: 18);
        UIControls.Button("New Character", select.transform, "New Character", new Vector2(190, 46), manager.NewCharacter, new Vector2(105, -200), 20);
        UIControls.Button("Open Folder", select.transform, "Open Characters Folder", new Vector2(400, 46), manager.OpenCharactersFolder, new Vector2(0, -260), 22);
        UIControls.Button("Back", select.transform, "Back to Title", new Vector2(400, 46), () => LoadingTransition.LoadScene("Title"), new Vector2(0, -314), 22);
        Hint(select.transform, "Each folder in Characters is a character; each folder in it a clip of PNG frames.", 252);

        // Pre-edit menu.
        var pre = UIBuild.Fill("Pre Edit", pt).gameObject;
        manager.preEditScreen = pre;
        manager.preEditHeading = Heading(pre.transform, "Character");
        manager.preEditHeading.richText = false; // a folder name is shown as written
        UIControls.Button("Animations", pre.transform, "Animations", new Vector2(360, 60), manager.OpenAnimations, new Vector2(0, 140), 26);
        UIControls.Button("Record", pre.transform, "Name, Scale and Colour", new Vector2(360, 60), manager.OpenMeta, new Vector2(0, 60), 24);
        UIControls.Button("Back", pre.transform, "Back to the List", new Vector2(360, 50), manager.BackToList, new Vector2(0, -20), 22);
        Hint(pre.transform, "Esc: back to the list", -300);

        // Animation list (test mode).
        var anims = UIBuild.Fill("Select Animation", pt).gameObject;
        manager.selectAnimScreen = anims;
        Heading(anims.transform, "Animations");
        var animList = UIControls.ScrollView("Animation List", anims.transform, new Vector2(400, 420), 6, new Vector2(0, 50));
        manager.editAnimListRect = animList.content;
        UIControls.Button("Back", anims.transform, "Back", new Vector2(400, 46), manager.BackFromAnimations, new Vector2(0, -200), 22);
        Hint(anims.transform, "Arrows: try the sing poses   Esc: back\nPick a clip to line up its frames.", -290);

        // Frame editor.
        var edit = UIBuild.Fill("Edit Animation", pt).gameObject;
        manager.editAnimScreen = edit;
        Heading(edit.transform, "Frames");
        manager.editingAnimInfoText = UIBuild.Text("Info", edit.transform, "", 28, new Vector2(400, 140), TextAnchor.UpperLeft, Theme.textColor, new Vector2(0, 200));
        // Markup is off here for the same reason as in the pre-edit heading: text containing
        // tag-like characters must appear literally.
        manager.editingAnimInfoText.richText = false;
        Label(edit.transform, "Offset px", 90);
        manager.offsetXField = UIControls.InputField("Offset X Field", edit.transform, new Vector2(125, 42), "x", InputContentType.DecimalNumber, new Vector2(-8, 90), 20);
        manager.offsetYField = UIControls.InputField("Offset Y Field", edit.transform, new Vector2(125, 42), "y", InputContentType.DecimalNumber, new Vector2(127, 90), 20);
        Hint(edit.transform, "Arrows: nudge a pixel (Ctrl: ten)\nA / D: previous / next frame\nLeft Alt: copy the previous frame's offset\nTab: onion   S: save   Ctrl+Z/Y: undo/redo\nDrop PNG files here to add frames", -100);
        // The same actions for a pointer or a touch screen; the on-screen arrows nudge.
        UIControls.Button("Previous Frame", edit.transform, "< Frame", new Vector2(124, 46), () => manager.ChangeFrame(-1), new Vector2(-136, -220), 20);
        UIControls.Button("Onion", edit.transform, "Onion", new Vector2(124, 46), manager.ToggleOnion, new Vector2(0, -220), 20);
        UIControls.Button("Next Frame", edit.transform, "Frame >", new Vector2(124, 46), () => manager.ChangeFrame(1), new Vector2(136, -220), 20);
        // The record screen's Save button calls this same method, so a change to it affects both
        // screens.
        UIControls.Button("Save", edit.transform, "Save", new Vector2(192, 46), manager.SaveCharMetaAndTell, new Vector2(-102, -276), 22);
        UIControls.Button("Back", edit.transform, "Back", new Vector2(192, 46), manager.BackFromFrames, new Vector2(102, -276), 22);

        // Record editor.
        var meta = UIBuild.Fill("Meta Editor", pt).gameObject;
        manager.metaEditorScreen = meta;
        var mt = meta.transform;
        Heading(mt, "Record");
        Label(mt, "Name", 250);
        manager.charNameField = UIControls.InputField("Name Field", mt, new Vector2(260, 42), "Character name", anchoredPosition: new Vector2(60, 250), fontSize: 20);
        Label(mt, "Scale", 200);
        manager.charScaleField = UIControls.InputField("Scale Field", mt, new Vector2(260, 42), "1", InputContentType.DecimalNumber, new Vector2(60, 200), 20);
        Label(mt, "Health", 150);
        manager.healthColorField = UIControls.InputField("Health Colour Field", mt, new Vector2(200, 42), "FF0000", anchoredPosition: new Vector2(30, 150), fontSize: 20);
        var swatch = UIBuild.Image("Swatch", mt, new Vector2(50, 42), Color.white, null, new Vector2(170, 150));
        Label(mt, "Camera px", 100);
        manager.cameraXField = UIControls.InputField("Camera X Field", mt, new Vector2(125, 42), "x", InputContentType.DecimalNumber, new Vector2(-8, 100), 20);
        manager.cameraYField = UIControls.InputField("Camera Y Field", mt, new Vector2(125, 42), "y", InputContentType.DecimalNumber, new Vector2(127, 100), 20);
        manager.healthColorPicker = UIControls.ColorPicker("Health Colour Picker", mt, 200, new Vector2(0, -52));
        // Play frames an untouched record by side, so the preview shows one side at a time.
        Label(mt, "Framed", -182);
        var side = UIControls.Button("Framed Side", mt, CharacterEditorManager.FramedAsOpponentLabel, new Vector2(260, 40), manager.ToggleFramedSide, new Vector2(60, -182), 20);
        // The caption is what tells the user which side is framed, so its Text goes to the manager
        // to be rewritten. The button always starts with the opponent caption, which must agree
        // with the manager's starting side.
        manager.framedSideText = side.GetComponentInChildren<Text>(includeInactive: true);
        // Added only now, although the swatch was made earlier, because it links the swatch to the
        // colour picker and the picker has to exist first.
        var preview = swatch.gameObject.AddComponent<ColorPreview>();
        preview.previewGraphic = swatch;
        preview.colorPicker = manager.healthColorPicker;
        UIControls.Button("Save", mt, "Save", new Vector2(192, 46), manager.SaveCharMetaAndTell, new Vector2(-102, -230), 22);
        UIControls.Button("Back", mt, "Back", new Vector2(192, 46), manager.BackFromMeta, new Vector2(102, -230), 22);
        Hint(mt, "S: save   Esc: back (saves)\nCtrl+Z/Y: undo/redo\nThe outline shows what the play camera frames.", -300);

        manager.messageText = UIBuild.Text("Message", canvas.transform, "", 20, new Vector2(800, 60), TextAnchor.LowerLeft, new Color(1f, 0.85f, 0.6f, 1));
        // Measured from the top left corner: x 456 leaves 16 units beside the 440 panel, and y
        // -150 leaves 16 below the arrows, which reach from -24 to -134.
        manager.messageText.rectTransform.Anchor(0, 1).anchoredPosition = new Vector2(456, -150);
        manager.messageText.richText = false;

        manager.unsavedPrompt = UnsavedPrompt.Build();
        // Receives the root rather than the figure object, so the outline is centred from the
        // standing point and does not shift with a frame's own offset.
        manager.framePreview = CameraFramePreview.Build(cam, root.transform);
        BuildArrows();
    }

    private static Text Heading(Transform parent, string text) =>
        UIBuild.Text("Heading", parent, text, 34, new Vector2(400, 48), TextAnchor.MiddleCenter, Theme.accent, new Vector2(0, 320));

    /// <summary>
    /// The y is the centre of a 90-high box whose text starts at its top. A hint at -300 spans -255
    /// to -345, just under buttons that end at -253.
    /// </summary>
    private static void Hint(Transform parent, string text, float y)
    {
        var t = UIBuild.Text("Hint", parent, text, 18, new Vector2(400, 90), TextAnchor.UpperLeft, Theme.dimText, new Vector2(0, y));
        t.richText = false;
    }

    /// <summary>
    /// Takes the same y as the field it names, and spans x -195 to -85, so fields in that row must
    /// start to the right of -85.
    /// </summary>
    private static void Label(Transform parent, string text, float y) =>
        UIBuild.Text(text + " Label", parent, text, 20, new Vector2(110, 42), TextAnchor.MiddleLeft, Theme.dimText, new Vector2(-140, y));

    /// <summary>
    /// A list button: the name on the first line as plain text, and under it, when given, the label in parentheses
    /// (rich text only for the editor's own status labels).
    /// </summary>
    public static Button ListButton(RectTransform list, string name, string? label, bool labelIsName, Action onClick)
    {
        // One line needs 44 units, two need 62; the offsets below are derived from this height, so
        // both lines move with it.
        float height = label == null ? 44 : 62;
        var button = UIControls.Button(name, list, "", new Vector2(370, height), onClick, null, 20);
        // Tells the list's layout how tall the row is; the button is given no position of its own.
        button.gameObject.AddComponent<LayoutElement>().preferredHeight = height;
        // Fetched before the label text is added, while the button's own caption is the only Text
        // to find. The caption was created empty so that the name is set only after markup is off.
        var first = button.GetComponentInChildren<Text>(includeInactive: true)!;
        first.richText = false;
        first.text = name;
        if (label != null)
        {
            first.rectTransform.Stretch(10, height / 2 - 4, 10, 2);
            // The status labels sit on a badge in the game's colours: amber for a missing record, red for a broken one.
            bool error = label == CharacterEditorManager.MetaErrorLabel;
            // A label that is a name gets no badge, even if it happens to equal the error label.
            // Among status labels, anything other than MetaErrorLabel is treated as a missing
            // record, so a new status would need its own case here.
            var badge = labelIsName ? null : UIBuild.Image("Meta Badge", button.transform, Vector2.Zero, error ? ErrorBadgeColor : MissingBadgeColor);
            // Lets a click on the badge reach the button beneath it, as for the label text below.
            if (badge != null) badge.raycastTarget = false;
            var second = UIBuild.Text("Meta Label", button.transform, "", 18, new Vector2(350, 26), TextAnchor.MiddleCenter, labelIsName ? Theme.dimText : error ? Theme.warning : Theme.accent);
            second.rectTransform.Stretch(10, 4, 10, height / 2 - 2);
            second.raycastTarget = false;
            // A name read from a file is plain text; a status label is shown without its markup colour, in the theme's.
            second.richText = false;
            // A status label only selects one of two fixed wordings and its own text is not shown;
            // a name is shown unchanged between the parentheses.
            second.text = "(" + (labelIsName ? label : error ? "Meta Error" : "Meta Missing") + ")";
            if (badge != null)
            {
                // Must follow the text assignment, since the width is the measured text plus 8
                // units on each side. For a height of 62 the badge is 31 - 10 = 21 high.
                badge.rectTransform.sizeDelta = new Vector2(second.preferredWidth + 16, height / 2 - 10);
                // Centres the badge on the label line. At height 62 that line spans 4 to 33 from
                // the bottom, so its middle is 18.5, which is 12.5 below the button's centre: 37 /
                // 2 - 31 = -12.5.
                badge.rectTransform.anchoredPosition = new Vector2(0, (height / 2 + 6) / 2 - height / 2);
            }
        }
        return button;
    }

    public static readonly Color MissingBadgeColor = new(0.3f, 0.22f, 0.05f, 0.6f);
    public static readonly Color ErrorBadgeColor = new(0.35f, 0.06f, 0.1f, 0.6f);

    /// <summary>Gives the on-screen arrows bright lane colours (the play scene keeps them faint); called once the scene has started.</summary>
    public static void TintArrows(ControllManager manager)
    {
        static void Tint(ButtonArrow? arrow, Color c)
        {
            // An arrow that is null or has no Image is skipped without an error.
            if (arrow?.GetComponent<Image>() is { } img) img.color = c;
        }
        Tint(manager.leftArrow, new Color(0.85f, 0.45f, 0.95f, 0.9f));
        Tint(manager.downArrow, new Color(0.4f, 0.75f, 1f, 0.9f));
        Tint(manager.upArrow, new Color(0.45f, 0.95f, 0.5f, 0.9f));
        Tint(manager.rightArrow, new Color(1f, 0.45f, 0.45f, 0.9f));
    }

    /// <summary>The four on-screen arrows, always shown in the editor.</summary>
    private static void BuildArrows()
    {
        // A separate canvas with order 20 keeps the arrows above the editor's own canvas, which
        // has order 10.
        var arrowsCanvas = UIBuild.Canvas("Arrows Canvas", sortingOrder: 20);
        var root = UIBuild.Fill("Arrows", arrowsCanvas.transform);
        var manager = root.gameObject.AddComponent<ControllManager>();
        ButtonArrow Arrow(string lane, float x)
        {
            // The lane string forms both the object's name and the sprite path, so "left" loads
            // ui/arrow-left.png and must match the file name exactly.
            var img = UIBuild.Image("Arrow " + lane, root, new Vector2(110, 110), Color.white, Assets.LoadSprite($"ui/arrow-{lane}.png"));
            img.rectTransform.Anchor(1, 1).anchoredPosition = new Vector2(x, -24);
            var arrow = img.gameObject.AddComponent<ButtonArrow>();
            arrow.image = img;
            return arrow;
        }
        // The x values count back from the right edge in steps of 124, which is the 110 width plus
        // a gap of 14. The leftmost arrow begins 602 from that edge, at 678 of 1280, clear of the
        // panel.
        manager.leftArrow = Arrow("left", -492);
        manager.downArrow = Arrow("down", -368);
        manager.upArrow = Arrow("up", -244);
        manager.rightArrow = Arrow("right", -120);
    }
}
