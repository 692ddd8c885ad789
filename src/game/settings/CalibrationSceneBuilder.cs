/*
 * Lays out the offset calibration screen in code and hands its pieces to one CalibrationManager,
 * which runs it. Register stores Build under the scene name. Build makes the manager early,
 * because the later steps write their objects into its fields and wire buttons to its methods.
 * Receptors and notes live in world space, while the panels and the error text live on a canvas.
 * Both panel methods share the small helpers for labels, buttons and offset rows, and the input
 * panel is left hidden while the visual one stays active.
 */
using System.Numerics;
using Tunelark.Menus;
using Tunelark.Platform;
using Tunelark.Platform.Audio;
using Tunelark.Platform.UI;

namespace Tunelark.Settings;

/// <summary>
/// Builds the scene "Calibration": a camera over four receptors in the middle of the screen, the note template,
/// the built-in charts and clips, and the two panels (visual run on the left, input run with its tap list).
/// </summary>
public static class CalibrationSceneBuilder
{
    public const string SceneName = "Calibration";

    // Scene values.
    /// <summary>Half-height of the camera, world units; the receptors sit near the top at y = 4.45.</summary>
    public const float CameraSize = 5f;
    /// <summary>World y of the camera, so that the notes rise through most of the screen.</summary>
    public const float CameraY = 2f;
    /// <summary>Horizontal spacing of the receptors, world units.</summary>
    public const float LaneSpacing = 1.1f;
    /// <summary>Scale of a receptor and a note (pictures are about 160 px at 100 px per unit).</summary>
    public const float ArrowScale = 0.7f;
    public const string VisualChartFile = "calibration/visual-chart.json";
    public const string InputChartFile = "calibration/input-chart.json";
    public const string VisualClipFile = "calibration/visual.ogg";
    public const string InputClipFile = "calibration/input.ogg";

    /// <summary>
    /// The index is the lane number, 0 to 3 from left to right on the screen. The names also go
    /// into the sprite paths, so a changed name needs picture files to match.
    /// </summary>
    private static readonly string[] LaneNames = { "left", "down", "up", "right" };

    public static void Register() => SceneManager.Register(SceneName, Build);

    public static void Build(Scene scene)
    {
        LoadingTransition.Build();
        var camObj = new GameObject("Main Camera") { tag = "MainCamera" };
        // With a half-height of 5 around y = 2 the view runs from y = -3 to y = 7, which puts the
        // receptors 2.55 units below its top edge.
        camObj.transform.position = new Vector3(0, CameraY, -10);
        var cam = camObj.AddComponent<Camera>();
        cam.orthographicSize = CameraSize;
        cam.backgroundColor = new Color(0.06f, 0.05f, 0.12f, 1);

        var managerObj = new GameObject("CalibrationManager");
        var manager = managerObj.AddComponent<CalibrationManager>();
        manager.audioSource = managerObj.AddComponent<AudioSource>();
        // A volume of zero or less would leave the run silent, with no beat to judge the arrows
        // by, so 0.75 takes its place. A positive volume is kept as it is.
        manager.audioSource.volume = OptionsV2.instVolume > 0 ? OptionsV2.instVolume : 0.75f;
        // A null from ReadText becomes an empty string, so an absent chart does not stop the scene
        // from being built.
        manager.visualChart = Assets.ReadText(VisualChartFile) ?? "";
        manager.inputChart = Assets.ReadText(InputChartFile) ?? "";
        manager.visualCalibrationClip = AudioClip.LoadAsync(Assets.PathOf(VisualClipFile));
        manager.inputCalibrationClip = AudioClip.LoadAsync(Assets.PathOf(InputClipFile));

        var receptors = new GameObject("Receptors");
        for (int lane = 0; lane < 4; lane++)
        {
            var r = new GameObject("Receptor " + LaneNames[lane], receptors.transform);
            // Subtracting 1.5 centres the four lanes on x = 0: at a spacing of 1.1 they stand at
            // -1.65, -0.55, 0.55 and 1.65. The height is the same constant CalibrationNote.Update
            // scrolls towards, so a note lies exactly on its receptor when its time comes.
            r.transform.position = new Vector3((lane - 1.5f) * LaneSpacing, CalibrationNote.StrumLineY, 0);
            r.transform.localScale = new Vector3(ArrowScale, ArrowScale, 1);
            var sr = r.AddComponent<SpriteRenderer>();
            sr.sprite = Assets.LoadSprite($"ui/receptor-{LaneNames[lane]}-normal.png");
            // These three arrays share the lane index, so the transform, renderer and note picture
            // at one index must belong to the same lane.
            manager.staticNotes[lane] = r.transform;
            manager.receptorRenderers[lane] = sr;
            manager.noteSprites[lane] = Assets.LoadSprite($"ui/arrow-{LaneNames[lane]}.png");
        }
        manager.calibrationNote = NoteTemplate();
        var dummy = manager.calibrationNote.Instantiate(managerObj.transform);
        dummy.name = "DummyNote";
        dummy.SetActive(false);
        manager.dummyNote = dummy.GetComponent<CalibrationNote>();
        // CalibrationNote.Update returns early when this flag is set, so this copy neither scrolls
        // nor counts as hit or missed, even if it is made active during a run.
        if (manager.dummyNote != null) manager.dummyNote.dummy = true;

        var canvas = UIBuild.Canvas("CalibrationCanvas");
        BuildVisualPanel(manager, canvas.transform);
        BuildInputPanel(manager, canvas.transform);
        // The parent is the canvas and not a panel, so the message can show whichever panel is
        // active.
        var error = UIBuild.Text("Error", canvas.transform, "", 28, new Vector2(700, 120), TextAnchor.MiddleCenter, new Color(1f, 0.45f, 0.45f, 1));
        error.rectTransform.Anchor(0.5f, 0.5f).anchoredPosition = new Vector2(0, -40);
        error.shadow = true;
        error.gameObject.SetActive(false);
        manager.errorText = error;
    }

    /// <summary>
    /// The callback builds one note as a scaled root with its picture on a child. It sets no
    /// sprite, because the picture depends on the lane; the pictures by lane are in
    /// manager.noteSprites.
    /// </summary>
    private static Template NoteTemplate() => new("CalibrationNote", parent =>
    {
        var obj = new GameObject("CalibrationNote", parent);
        obj.transform.localScale = new Vector3(ArrowScale, ArrowScale, 1);
        var picture = new GameObject("Picture", obj.transform);
        var sr = picture.AddComponent<SpriteRenderer>();
        sr.sortingOrder = 2;
        // Added after the Picture child, so the renderer already exists when CalibrationNote.Awake
        // searches the children for it.
        obj.AddComponent<CalibrationNote>();
        return obj;
    });

    /// <summary>
    /// The cast throws for a component whose object has a plain Transform, so pass only UI
    /// controls.
    /// </summary>
    private static RectTransform Rt(Component c) => (RectTransform)c.transform;

    /// <summary>A panel on the left of the screen, where the runs' controls go.</summary>
    private static Image SidePanel(string name, Transform canvas)
    {
        var panel = UIControls.Panel(name, canvas, new Vector2(440, 690));
        panel.rectTransform.Anchor(0, 0.5f).anchoredPosition = new Vector2(15, 0);
        panel.raycastTarget = true;
        return panel;
    }

    /// <summary>
    /// Anchored to the middle of the parent's top edge, so y is negative going down: -74 lies 74
    /// units below the top.
    /// </summary>
    private static Text Label(Transform parent, string name, string text, float size, float y, float height, Color color)
    {
        var t = UIBuild.Text(name, parent, text, size, new Vector2(400, height), TextAnchor.UpperLeft, color);
        t.rectTransform.Anchor(0.5f, 1).anchoredPosition = new Vector2(0, y);
        return t;
    }

    /// <summary>
    /// Unlike Label, this is anchored to the parent's top left corner, so x counts from the left
    /// edge. A width of 400 at x = 20 leaves 20 units free on both sides of the 440-wide panel.
    /// </summary>
    private static Button PanelButton(Transform parent, string name, string label, float x, float y, float width, Action onClick, float fontSize = 22)
    {
        var b = UIControls.Button(name, parent, label, new Vector2(width, 46), onClick, null, fontSize);
        Rt(b).Anchor(0, 1).anchoredPosition = new Vector2(x, y);
        return b;
    }

    /// <summary>A label, an offset field and its Set button on one row; returns the field and the hint under it.</summary>
    private static (InputField field, Text hint) OffsetRow(Transform parent, float y, Action set)
    {
        var label = UIBuild.Text("FieldLabel", parent, "Offset (ms)", 22, new Vector2(170, 46), TextAnchor.MiddleLeft, Theme.textColor);
        label.rectTransform.Anchor(0, 1).anchoredPosition = new Vector2(24, y);
        var field = UIControls.InputField("OffsetField", parent, new Vector2(140, 46), "0", InputContentType.DecimalNumber, null, 22);
        Rt(field).Anchor(0, 1).anchoredPosition = new Vector2(200, y);
        field.characterLimit = 9;
        // The same action runs when editing ends and when the Set button is pressed, so one entry
        // may call it twice. It must therefore give the same result when repeated with the same
        // text.
        field.onEndEdit.AddListener(_ => set());
        PanelButton(parent, "SetButton", "Set", 352, y, 80, set);
        var hint = UIBuild.Text("Hint", parent, OffsetSettings.RejectedHint, 17, new Vector2(400, 26), TextAnchor.MiddleLeft, new Color(1f, 0.55f, 0.5f, 1));
        // The hint needs room under the row: a row at -310 puts it at -350, just above the visual
        // panel's reset button at -390.
        hint.rectTransform.Anchor(0.5f, 1).anchoredPosition = new Vector2(0, y - 40);
        hint.gameObject.SetActive(false);
        return (field, hint);
    }

    private static void BuildVisualPanel(CalibrationManager m, Transform canvas)
    {
        var panel = SidePanel("VisualCanvas", canvas).transform;
        m.visualCanvas = panel.gameObject;
        Label(panel, "Title", "Visual offset", 34, -20, 48, Theme.accent).shadow = true;
        Label(panel, "Help", "Watch the arrows reach the receptors. If they arrive after the beat, raise the offset; before it, lower it.\n-  and  =  change it by 1 ms, with Shift by 10 ms.", 19, -74, 110, Theme.dimText);
        m.currentVisualOffsetText = Label(panel, "CurrentOffset", "Current Offset: 0ms", 28, -190, 40, Theme.textColor);
        float[] steps = { -10, -1, 1, 10 };
        for (int i = 0; i < steps.Length; i++)
        {
            // Each click handler needs its own copy of the step. A handler that read steps[i]
            // would see the shared loop variable after the loop, when i is 4 and out of range.
            float step = steps[i];
            // Gives "-10", "-1", "+1" and "+10"; only the positive steps need a sign added. The
            // text is also part of the object's name, and the invariant culture keeps it the same
            // under every system language.
            string text = (step > 0 ? "+" : "") + step.ToString(System.Globalization.CultureInfo.InvariantCulture);
            // Buttons 92 wide, placed every 102 units from x = 20, leave gaps of 10 and end at
            // 418, inside the panel.
            PanelButton(panel, "Step" + text, text, 20 + i * 102, -240, 92, () => m.EditOffset(step));
        }
        var (field, hint) = OffsetRow(panel, -310, m.SetVisualOffset);
        m.visualOffsetField = field;
        m.visualHintText = hint;
        PanelButton(panel, "ResetButton", "Reset to 0", 20, -390, 400, m.ResetVisualOffset);
        m.inputRunButton = PanelButton(panel, "InputRunButton", "Calibrate input", 20, -450, 400, m.CalibrateInputs);
        PanelButton(panel, "BackButton", "Back", 20, -620, 400, m.ReturnToMenu);
    }

    private static void BuildInputPanel(CalibrationManager m, Transform canvas)
    {
        var panel = SidePanel("InputCanvas", canvas).transform;
        m.inputCanvas = panel.gameObject;
        Label(panel, "Title", "Input offset", 34, -20, 48, Theme.accent).shadow = true;
        var help = Label(panel, "Help", "", 19, -74, 110, Theme.dimText);
        m.keysHelpText = help;
        var (field, hint) = OffsetRow(panel, -190, m.SetInputOffset);
        m.inputOffsetField = field;
        m.inputHintText = hint;
        m.suggestedOffsetText = Label(panel, "Suggested", "", 19, -262, 60, Theme.textColor);
        m.useSuggestionButton = PanelButton(panel, "UseSuggestionButton", "Use suggestion", 20, -336, 400, m.UseSuggestedOffset);
        PanelButton(panel, "ResetButton", "Reset to 0", 20, -392, 400, m.ResetInputOffset);
        // Uses the same handler as the visual panel's "Calibrate input" button, so a restart takes
        // the same path as a first start.
        PanelButton(panel, "RestartButton", "Start again", 20, -448, 400, m.CalibrateInputs);
        PanelButton(panel, "VisualRunButton", "Calibrate visuals", 20, -504, 400, m.CalibrateVisuals);
        PanelButton(panel, "BackButton", "Back", 20, -620, 400, m.ReturnToMenu);

        // The tap list sits on the right of the screen, with the input panel.
        var list = UIControls.Panel("OffsetsList", panel, new Vector2(300, 690));
        // The x of 950 counts from the input panel's left edge, not the screen's. As a child of
        // that panel, the list is hidden and shown with it.
        list.rectTransform.Anchor(0, 0.5f).anchoredPosition = new Vector2(950, 0);
        m.offsetsListText = UIBuild.Text("Text", list.transform, "All Offsets:", 17, new Vector2(270, 670), TextAnchor.UpperLeft, Theme.textColor);
        m.offsetsListText.rectTransform.Stretch(16, 10, 16, 10);
        panel.gameObject.SetActive(false);
    }
}
