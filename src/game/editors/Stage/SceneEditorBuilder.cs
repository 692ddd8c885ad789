/*
 * Assembles the stage editor scene from code and draws the pictures its pointers use. Register
 * hands Build to the scene manager; Build then makes the camera, axes, singer marks and handle
 * controller, and after them a canvas whose object carries both SceneEditor and ObjectProperties.
 * Those two components do the work at run time: Build fills their fields with the controls it
 * creates and binds buttons to their methods, so each component must exist before its fields and
 * handlers are set. ObjectButton makes single rows for the objects list, and CursorPictures
 * computes its textures pixel by pixel for the controller's cursor images.
 */
using System.Numerics;
using Tunelark.Menus;
using Tunelark.Platform;
using Tunelark.Platform.UI;

namespace Tunelark.Editors;

/// <summary>Builds the scene "SceneEditor": the stage camera, the handle controller, the tool panel and the side window.</summary>
public static class SceneEditorBuilder
{
    /// <summary>Drawing layers, back to front: stage pictures, then the handles' lines, corners and knob.</summary>
    public static readonly string[] SortingLayerNames = { "Default", SceneEditor.StageSortingLayer, "Handle Lines", "Handle Corners", "Handle Rotation" };

    /// <summary>
    /// Three lines of text. Build gives them a box 66 high at font size 14, which is 22 per line,
    /// so a fourth line or a much longer one means changing that box too.
    /// </summary>
    public const string HelpText = "Wheel: zoom   Middle drag: pan   Home: reset view   G: grid   M: singers\n"
        + "Ctrl+Z / Y: undo / redo   Ctrl+C / V: copy / paste   Ctrl+D: duplicate\n"
        + "Del: remove   Arrows: nudge (Shift x10)   Shift+click: add   Alt: aspect";

    /// <summary>
    /// Passes Build as a callback instead of running it, so this has to be called before anything
    /// asks for the scene by name.
    /// </summary>
    public static void Register() => SceneManager.Register(SceneEditor.SceneName, Build);

    public static void Build(Scene scene)
    {
        LoadingTransition.Build();
        // Must come before anything is put on a layer: the controller below and SingerMarks refer
        // to these layers by their text, so renaming one means changing it in every place.
        SortingLayers.Define(SortingLayerNames);
        var camObj = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camObj.AddComponent<Camera>();
        cam.orthographicSize = 5;
        cam.backgroundColor = new Color(0.16f, 0.17f, 0.2f, 1);
        // The camera stands off the origin, so the point where the axes cross appears to the left
        // of and below the middle of the view.
        camObj.transform.position = new Vector3(2.5f, 1.5f, -10);
        BuildAxes();
        var marks = SingerMarks.Build();

        var controllerObj = new GameObject("Transform Handles");
        var controller = controllerObj.AddComponent<TransformInteractorController>();
        controller.handleSetTemplate = HandleSetTemplate.Create();
        controller.mainCamera = cam;
        // These three names follow the order of SortingLayerNames, which keeps corners above lines
        // and the rotation knob above both.
        controller.lineSortingLayer = "Handle Lines";
        controller.cornerSortingLayer = "Handle Corners";
        controller.rotationGizmoSortinglayer = "Handle Rotation";
        controller.lineColor = new Color(0.35f, 0.8f, 1f, 1);
        controller.cornerColor = new Color(1f, 1f, 1f, 1);
        controller.rotationColor = new Color(1f, 0.78f, 0.25f, 1);
        controller.rotationSprite = CircleSprite();
        controller.defaultCursor = null;
        controller.moveCursor = new CursorImage("move", SystemCursor.Move, CursorPictures.Move());
        controller.resizeTopBottomCursor = new CursorImage("resize vertical", SystemCursor.ResizeVertical, CursorPictures.Arrow(0, 1));
        controller.resizeLeftRightCursor = new CursorImage("resize horizontal", SystemCursor.ResizeHorizontal, CursorPictures.Arrow(1, 0));
        // Arrow counts y upwards, so (1, -1) falls to the right and joins the top left and bottom
        // right corners, while (1, 1) on the next line rises.
        controller.resizeTopLeftBottomRightCursor = new CursorImage("resize falling", SystemCursor.ResizeTopLeftBottomRight, CursorPictures.Arrow(1, -1));
        controller.resizeBottomLeftTopRightCursor = new CursorImage("resize rising", SystemCursor.ResizeTopRightBottomLeft, CursorPictures.Arrow(1, 1));
        controller.rotateCursor = new CursorImage("rotate", SystemCursor.PointingHand, CursorPictures.Ring());

        var canvas = UIBuild.Canvas("Stage Editor UI", sortingOrder: 10);
        var editorObj = canvas.gameObject;
        // Created before the panel, because the buttons below bind directly to methods of this
        // instance.
        var editor = editorObj.AddComponent<SceneEditor>();
        editor.stageCamera = cam;
        editor.unsavedPrompt = UnsavedPrompt.Build();
        editor.singerMarks = marks;

        // Tool panel on the left.
        var tools = UIControls.Panel("Tools", canvas.transform, new Vector2(300, 720));
        tools.rectTransform.Anchor(0, 0.5f).anchoredPosition = Vector2.Zero;
        var tt = tools.transform;
        UIBuild.Text("Title", tt, "Stage Editor", 32, new Vector2(280, 44), TextAnchor.MiddleCenter, Theme.accent, new Vector2(0, 320));
        UIControls.Button("Place Image", tt, "Place Image", new Vector2(260, 48), editor.PlaceImage, new Vector2(0, 262), 24);
        UIBuild.Text("Save Label", tt, "Save as", 20, new Vector2(260, 26), TextAnchor.MiddleLeft, Theme.dimText, new Vector2(0, 214));
        editor.saveNameField = UIControls.InputField("Save Name", tt, new Vector2(260, 42), "Stage name", anchoredPosition: new Vector2(0, 182), fontSize: 20);
        editor.saveAuthorField = UIControls.InputField("Save Author", tt, new Vector2(260, 42), "Author", anchoredPosition: new Vector2(0, 134), fontSize: 20);
        UIControls.Button("Save", tt, "Save Stage", new Vector2(260, 46), editor.SaveScene, new Vector2(0, 84), 22);
        UIBuild.Text("Load Label", tt, "Load", 20, new Vector2(260, 26), TextAnchor.MiddleLeft, Theme.dimText, new Vector2(0, 40));
        editor.loadNameField = UIControls.InputField("Load Name", tt, new Vector2(260, 42), "Stage name", anchoredPosition: new Vector2(0, 8), fontSize: 20);
        UIControls.Button("Load", tt, "Load Stage", new Vector2(260, 46), editor.LoadScene, new Vector2(0, -42), 22);
        // No handler yet, since ObjectProperties is only added further down; the listeners are
        // attached at the end of Build. At 125 wide and centred on -67 and 67, the pair spans
        // -129.5 to 129.5 with a gap of 9, in line with the 260-wide controls.
        var objectsButton = UIControls.Button("Objects", tt, "Objects", new Vector2(125, 44), null, new Vector2(-67, -98), 18);
        var propsButton = UIControls.Button("Properties", tt, "Properties", new Vector2(125, 44), null, new Vector2(67, -98), 18);
        var windowButton = UIControls.Button("Window", tt, "Show / Hide Panel", new Vector2(260, 40), null, new Vector2(0, -148), 20);
        UIControls.Button("Exit", tt, "Exit to Title", new Vector2(260, 44), editor.ExitToMenu, new Vector2(0, -198), 22);
        // Centred on -282 and 110 high, the box runs from -227 to -337, just below the Exit
        // button, which ends at -220.
        editor.messageText = UIBuild.Text("Message", tt, "", 18, new Vector2(270, 110), TextAnchor.UpperLeft, new Color(1f, 0.85f, 0.6f, 1), new Vector2(0, -282));
        editor.messageText.richText = false;
        // Two short lines between the tool panel and the side window, so the window never covers them.
        var help = UIBuild.Text("Help", canvas.transform, HelpText, 14, new Vector2(590, 66), TextAnchor.UpperLeft, Theme.dimText);
        // 316 is the tool panel's width of 300 plus a gap of 16. The text box ends at 906, so it
        // clears the 360-wide side window on a canvas at least 1266 wide.
        help.rectTransform.Anchor(0, 1).anchoredPosition = new Vector2(316, -8);
        help.richText = false;
        editor.selectionStatusText = UIBuild.Text("Selection Status", canvas.transform, SceneEditor.EnabledStatus, 20, new Vector2(600, 30), TextAnchor.MiddleLeft, Theme.textColor);
        editor.selectionStatusText.rectTransform.Anchor(0, 0).anchoredPosition = new Vector2(316, 10);
        editor.selectionStatusText.shadow = true;

        // Side window on the right, slid out at start.
        var props = editorObj.AddComponent<ObjectProperties>();
        var window = UIControls.Panel("Side Window", canvas.transform, new Vector2(360, 720));
        window.rectTransform.Anchor(1, 0.5f);
        // With the pivot in the middle, the x set next is where the window's centre lies from the
        // right edge. Another pivot would shift the window by up to half its width, 180.
        window.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        window.rectTransform.anchoredPosition = new Vector2(ObjectProperties.OutX, 0);
        props.objPropertiesRect = window.rectTransform;
        var page = UIBuild.Fill("Properties Page", window.transform).gameObject;
        props.objectPropertiesObject = page;
        var pt = page.transform;
        UIBuild.Text("Heading", pt, "Properties", 28, new Vector2(320, 40), TextAnchor.MiddleCenter, Theme.accent, new Vector2(0, 320));
        // Adds a label and a number box on one row. With the defaults the label covers x -170 to
        // -50 and the box, 200 - 60 = 140 wide, covers -10 to 130, both inside the window's half
        // width of 180.
        InputField Field(string label, float y, float x = 0, float width = 200)
        {
            UIBuild.Text(label + " Label", pt, label, 20, new Vector2(120, 40), TextAnchor.MiddleLeft, Theme.dimText, new Vector2(-110 + x, y));
            return UIControls.InputField(label, pt, new Vector2(width - 60, 40), "0", InputContentType.DecimalNumber, new Vector2(60 + x, y), 20);
        }
        props.posXField = Field("Position X", 260);
        props.posYField = Field("Position Y", 212);
        props.posResetButton = UIControls.Button("Reset Position", pt, "Reset Position", new Vector2(300, 38), null, new Vector2(0, 166), 20);
        props.rotZField = Field("Rotation", 112);
        props.rotResetButton = UIControls.Button("Reset Rotation", pt, "Reset Rotation", new Vector2(300, 38), null, new Vector2(0, 66), 20);
        props.scaleXField = Field("Scale X", 12);
        props.scaleYField = Field("Scale Y", -36);
        props.scaleResetButton = UIControls.Button("Reset Scale", pt, "Reset Scale", new Vector2(300, 38), null, new Vector2(0, -82), 20);
        props.layerField = Field("Layer", -136);
        // Field makes every box a decimal one; a layer is a whole number, so the type is narrowed
        // here.
        props.layerField.contentType = InputContentType.IntegerNumber;
        props.deleteButton = UIControls.Button("Delete Object", pt, "Delete Object", new Vector2(300, 42), null, new Vector2(0, -200), 22);

        var objectsPage = UIBuild.Fill("Objects Page", window.transform).gameObject;
        props.objectsWindowObject = objectsPage;
        UIBuild.Text("Heading", objectsPage.transform, "Objects", 28, new Vector2(320, 40), TextAnchor.MiddleCenter, Theme.accent, new Vector2(0, 320));
        var list = UIControls.ScrollView("Objects List", objectsPage.transform, new Vector2(330, 600), 6, new Vector2(0, -20));
        props.objectsList = list.content;
        // Both components hold the same content rectangle, so rows added through one are there for
        // the other.
        editor.objectsListRect = list.content;
        // Both pages fill the same window and would overlap, so just the properties page starts
        // active.
        objectsPage.SetActive(false);

        objectsButton.onClick.AddListener(props.ToggleObjects);
        propsButton.onClick.AddListener(props.ToggleObjectProperties);
        windowButton.onClick.AddListener(props.ToggleWindow);
    }

    /// <summary>One entry of the objects list: "Object Name"/"Text", "Edit" and "Delete".</summary>
    public static GameObject ObjectButton(RectTransform list, string objectName)
    {
        var row = UIBuild.Image("Object Button", list, new Vector2(300, 44), new Color(0.16f, 0.14f, 0.26f, 1));
        // Matches the row's own height, so a layout that sizes its children by preferred height
        // keeps the row at 44.
        row.gameObject.AddComponent<LayoutElement>().preferredHeight = 44;
        var nameRt = UIBuild.Rect("Object Name", row.transform, new Vector2(NameWidth, 40));
        nameRt.Anchor(0, 0.5f).anchoredPosition = new Vector2(8, 0);
        var text = UIBuild.Text("Text", nameRt, "", 18, new Vector2(NameWidth, 40), TextAnchor.MiddleLeft, Theme.textColor);
        text.rectTransform.Stretch();
        // Object names are shown as they are, so a name containing something like "<b>" is not
        // read as formatting.
        text.richText = false;
        text.wrap = false;
        // A long name is shortened with an ellipsis rather than run under Edit and Delete.
        text.SetTextFitted(objectName);
        // Edit and Delete get no handler here; they do nothing until the caller adds listeners to
        // the returned row.
        var edit = UIControls.Button("Edit", row.transform, "Edit", new Vector2(64, 34), null, null, 18);
        edit.GetComponent<Image>()!.rectTransform.Anchor(1, 0.5f).anchoredPosition = new Vector2(-96, 0);
        var delete = UIControls.Button("Delete", row.transform, "Delete", new Vector2(84, 34), null, null, 18);
        delete.GetComponent<Image>()!.rectTransform.Anchor(1, 0.5f).anchoredPosition = new Vector2(-6, 0);
        return row.gameObject;
    }

    /// <summary>
    /// In the 300-wide row the name runs from 8 to 128, Edit from 140 to 204 and Delete from 210 to
    /// 294, so this can grow by at most 12 before the name meets Edit.
    /// </summary>
    private const float NameWidth = 120;

    private static void BuildAxes()
    {
        var axes = new GameObject("Axes");
        void Axis(string name, Vector3 a, Vector3 b, Color c)
        {
            var obj = new GameObject(name, axes.transform);
            var lr = obj.AddComponent<LineRenderer>();
            lr.startPoint = a;
            lr.endPoint = b;
            lr.startWidth = lr.endWidth = 0.02f;
            lr.startColor = lr.endColor = c;
        }
        // Each axis is a finite segment, so it ends 1000 units from the origin on either side.
        Axis("X Axis", new Vector3(-1000, 0, 0), new Vector3(1000, 0, 0), new Color(0.9f, 0.35f, 0.35f, 0.6f));
        Axis("Y Axis", new Vector3(0, -1000, 0), new Vector3(0, 1000, 0), new Color(0.35f, 0.9f, 0.45f, 0.6f));
    }

    private static Sprite CircleSprite()
    {
        const int n = 32;
        var tex = new Texture2D(n, n, name: "knob");
        for (int y = 0; y < n; y++)
        for (int x = 0; x < n; x++)
        {
            // Offsets are taken from pixel centres, hence the 0.5: they run from -15.5 to 15.5 and
            // the disc is symmetric.
            float dx = x + 0.5f - n / 2f, dy = y + 0.5f - n / 2f;
            // Opaque up to radius 15, then fading to nothing at 16, which softens the edge. Pixel
            // (0, 15) lies about 15.51 from the centre and gets an alpha of about 0.49.
            float a = Math.Clamp(n / 2f - MathF.Sqrt(dx * dx + dy * dy), 0, 1);
            tex.SetPixel(x, y, new Color(1, 1, 1, a));
        }
        tex.Apply();
        // The centred pivot keeps the knob's middle on its position. The rectangle and the last
        // argument both follow n, so the size is changed in one place.
        return new Sprite(tex, new RectF(0, 0, n, n), new Vector2(0.5f, 0.5f), n);
    }
}

/// <summary>Small pictures for the pointer where the window has no shape of its own.</summary>
public static class CursorPictures
{
    /// <summary>
    /// Arrow and Move derive their lengths from this, but the line thicknesses and the ring's
    /// radius are fixed pixel counts and do not scale with it.
    /// </summary>
    private const int Size = 24;

    /// <summary>A double-headed arrow along (dx, dy) (y up).</summary>
    public static Texture2D Arrow(int dx, int dy)
    {
        var tex = new Texture2D(Size, Size, name: "cursor");
        // The y is negated because texture rows count downwards. dx and dy must not both be zero:
        // the normalised vector would be NaN, every test below would fail and the picture would
        // stay unpainted.
        var dir = Vector2.Normalize(new Vector2(dx, -dy));
        var normal = new Vector2(-dir.Y, dir.X);
        for (int y = 0; y < Size; y++)
        for (int x = 0; x < Size; x++)
        {
            var p = new Vector2(x + 0.5f - Size / 2f, y + 0.5f - Size / 2f);
            // Splits the pixel's offset into a signed distance along the arrow and a distance to
            // the side of it; taking absolute values in the tests gives both ends the same head.
            float along = Vector2.Dot(p, dir), across = MathF.Abs(Vector2.Dot(p, normal));
            float reach = Size / 2f - 1;
            bool shaft = MathF.Abs(along) <= reach - 4 && across <= 1.2f;
            // Each head starts 4 from the centre, overlapping the shaft, which ends at 7, and its
            // half width shrinks from 7.5 to 0.5 at the tip, 11 out. For a horizontal arrow, pixel
            // (19, 14) is 7.5 along and 2.5 across; the limit there is 4, so it is white.
            bool head = MathF.Abs(along) > reach - 7 && MathF.Abs(along) <= reach && across <= reach - MathF.Abs(along) + 0.5f;
            // White is tested first, so the black strip only shows beside the shaft and just past
            // the tips; the wide sides of the heads get no border.
            if (shaft || head) tex.SetPixel(x, y, Color.white);
            else if (across <= 2.4f && MathF.Abs(along) <= reach + 1) tex.SetPixel(x, y, Color.black);
        }
        tex.Apply();
        return tex;
    }

    /// <summary>A four-way cross.</summary>
    public static Texture2D Move()
    {
        var tex = new Texture2D(Size, Size, name: "cursor");
        for (int y = 0; y < Size; y++)
        for (int x = 0; x < Size; x++)
        {
            // Absolute distances fold the four quarters into one, so a single test draws all four
            // arms.
            float px = MathF.Abs(x + 0.5f - Size / 2f), py = MathF.Abs(y + 0.5f - Size / 2f);
            // Pixel centres lie at 0.5, 1.5 and so on, so 1.2 gives arms two pixels wide and 2.4
            // adds one black pixel on each side. The black also reaches one pixel beyond each end.
            if ((px <= 1.2f && py < Size / 2f - 1) || (py <= 1.2f && px < Size / 2f - 1)) tex.SetPixel(x, y, Color.white);
            else if ((px <= 2.4f && py < Size / 2f) || (py <= 2.4f && px < Size / 2f)) tex.SetPixel(x, y, Color.black);
        }
        tex.Apply();
        return tex;
    }

    /// <summary>A ring, for turning.</summary>
    public static Texture2D Ring()
    {
        var tex = new Texture2D(Size, Size, name: "cursor");
        for (int y = 0; y < Size; y++)
        for (int x = 0; x < Size; x++)
        {
            float r = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(Size / 2f, Size / 2f));
            // White covers radii 6.7 to 9.3, and black edges it from 5.4 to 10.6, which stays
            // inside the half size of 12. Pixel (20, 12) is about 8.5 out and white; (22, 12) is
            // about 10.5 out and black.
            if (MathF.Abs(r - 8) <= 1.3f) tex.SetPixel(x, y, Color.white);
            else if (MathF.Abs(r - 8) <= 2.6f) tex.SetPixel(x, y, Color.black);
        }
        tex.Apply();
        return tex;
    }
}
