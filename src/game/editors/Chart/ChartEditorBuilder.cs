/*
 * Creates the objects of the chart editor's scene in code and wires them to the components that
 * run it. Register hands Build to the scene manager under the editor's scene name. Build makes the
 * camera, the canvas and the ChartEditor component first, because the later steps fill that
 * component's fields and bind buttons to its methods. Each area then adds its own component and
 * gives it the controls it drives. Controls that need the session look it up when used, so the
 * scene can also be built without one.
 */
using System.Globalization;
using System.Numerics;
using Tunelark.Menus;
using Tunelark.Platform;
using Tunelark.Platform.Audio;
using Tunelark.Platform.UI;

namespace Tunelark.Editors;

/// <summary>
/// Builds the scene "ChartEditor": the sections panel on the left, the timeline and the density graph in the
/// middle, playback, test play and saving on the right, the texts along the top, and the prompt.
/// </summary>
public static class ChartEditorBuilder
{
    // Layout, canvas units (1280 × 720, origin bottom left).
    public const float TopBarHeight = 40;
    public const float SectionsWidth = 300;
    /// <summary>
    /// The areas stand side by side by plain numbers: the timeline spans 310 to 870, the density
    /// graph 878 to 914, and the right panel starts at 924. Widening one means moving its
    /// neighbours. The height of 680 ends where the 40-unit top bar begins.
    /// </summary>
    public static readonly RectF TimelineRect = new(310, 0, 560, 680);
    public static readonly RectF DensityRect = new(878, 0, 36, 680);
    public const float RightPanelX = 924;
    /// <summary>
    /// Twelve rows, 30 units apart, run from 608 down to 278, just above the Insert button, whose
    /// top is at 266. More rows would run into the buttons.
    /// </summary>
    public const int SectionRows = 12;
    public const int BarLabels = 24;

    /// <summary>
    /// Plain text that nothing ties to the bindings: a key changed in ChartEditor.HandleKeys or in
    /// the timeline has to be changed here by hand.
    /// </summary>
    public const string HelpText =
        "Click: place or remove a note\n" +
        "Drag a note: move   its lower half: hold\n" +
        "Drag on empty lanes, Shift+click: select\n" +
        "Del   Ctrl+C X V A   M mirror   N swap sides\n" +
        "Wheel, Up/Down: cursor   Ctrl+wheel: zoom\n" +
        "PgUp/PgDn: section   Left/Right: snap\n" +
        "Space: play   1-8: note at the cursor\n" +
        "T: tap tempo   - and =: first beat (Shift 10)\n" +
        "Ctrl+Z undo   Ctrl+Y redo   Ctrl+S save\n" +
        "F5: test play   Esc: leave";

    /// <summary>
    /// Has to run before anything loads the scene by name, as ChartEditor.OpenFromCommandLine does.
    /// </summary>
    public static void Register() => SceneManager.Register(ChartEditor.SceneName, Build);

    /// <summary>
    /// Measures x and y from the parent's lower left corner, the origin that the layout numbers
    /// here assume.
    /// </summary>
    private static RectTransform At(this RectTransform rt, float x, float y)
    {
        rt.Anchor(0, 0).anchoredPosition = new Vector2(x, y);
        return rt;
    }

    public static void Build(Scene scene)
    {
        LoadingTransition.Build();
        var camObj = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camObj.AddComponent<Camera>();
        cam.orthographicSize = 5;
        cam.backgroundColor = new Color(0.05f, 0.05f, 0.08f, 1);

        var canvas = UIBuild.Canvas("Chart Editor UI", sortingOrder: 10);
        var root = canvas.transform;
        // Added before the panels are built, since they store their texts in it and take its
        // methods as click handlers.
        var editor = canvas.gameObject.AddComponent<ChartEditor>();
        canvas.gameObject.AddComponent<ChartRecovery>();

        // Top bar.
        Backdrop(root, "Top Bar", new Vector2(1280, TopBarHeight), new Color(0.1f, 0.09f, 0.17f, 1), 0, 680);
        editor.titleText = Label(root, "Title", "", 17, new RectF(10, 684, 384, 32), TextAnchor.MiddleLeft, Theme.accent);
        editor.cursorText = Label(root, "Cursor", "", 16, new RectF(400, 684, 516, 32), TextAnchor.MiddleLeft, Theme.textColor);
        // Room for the longest cursor line, equal to the size of the buffer that ChartEditor
        // writes it into.
        editor.cursorText.ReserveCharacters(96);
        editor.snapText = Label(root, "Snap", "", 18, new RectF(924, 684, 346, 32), TextAnchor.MiddleLeft, Theme.accent);

        BuildSections(root, canvas.gameObject);
        BuildTimeline(root);
        BuildDensity(root);
        BuildRightPanel(root, editor, canvas.gameObject);
        // Comes last so that the prompt and the error screen lie over the controls built before
        // them.
        BuildPrompt(root, editor);
    }

    /// <summary>A flat panel behind controls that lets the pointer through.</summary>
    private static void Backdrop(Transform parent, string name, Vector2 size, Color color, float x, float y)
    {
        var img = UIBuild.Image(name, parent, size, color);
        img.rectTransform.At(x, y);
        img.raycastTarget = false;
    }

    /// <summary>
    /// Places a single-line text by one rectangle for size and position. Rich text is off so that a
    /// song title with angle brackets appears as written instead of being read as markup.
    /// </summary>
    private static Text Label(Transform parent, string name, string text, float size, RectF r, TextAnchor anchor, Color color)
    {
        var t = UIBuild.Text(name, parent, text, size, new Vector2(r.width, r.height), anchor, color);
        t.rectTransform.At(r.x, r.y);
        t.richText = false;
        t.wrap = false;
        return t;
    }

    private static Button SmallButton(Transform parent, string name, string label, RectF r, Action onClick, float font = 16)
    {
        var b = UIControls.Button(name, parent, label, new Vector2(r.width, r.height), onClick, null, font);
        ((RectTransform)b.transform).At(r.x, r.y);
        return b;
    }

    private static void BuildSections(Transform root, GameObject host)
    {
        var panel = host.AddComponent<ChartSectionsPanel>();
        Backdrop(root, "Sections Background", new Vector2(SectionsWidth, 680), new Color(0.09f, 0.08f, 0.15f, 1), 0, 0);
        Label(root, "Sections Heading", "Sections", 20, new RectF(10, 646, 280, 28), TextAnchor.MiddleLeft, Theme.accent);
        panel.rows = new Button[SectionRows];
        panel.rowTexts = new Text[SectionRows];
        for (int i = 0; i < SectionRows; i++)
        {
            // Row i sits 30 units below the one before: row 0 at 608, row 11 at 278. The click
            // handler is empty and the caption blank, because the row only goes to the panel,
            // which holds button and text under the same index.
            var b = SmallButton(root, "Section Row " + i, "", new RectF(8, 608 - i * 30, 284, 28), static () => { }, 14);
            var t = b.GetComponentInChildren<Text>(true)!;
            t.alignment = TextAnchor.MiddleLeft;
            t.richText = false;
            t.ReserveCharacters(64);
            panel.rows[i] = b;
            panel.rowTexts[i] = t;
        }
        // Bottom of the upper button row; the second row is 36 lower, at 200, which leaves 6 units
        // between the 30-unit buttons.
        float y = 236;
        SmallButton(root, "Insert Section", "Insert", new RectF(8, y, 90, 30), panel.InsertSection);
        SmallButton(root, "Split Section", "Split", new RectF(105, y, 90, 30), panel.SplitSection);
        SmallButton(root, "Merge Section", "Merge", new RectF(202, y, 90, 30), panel.MergeSection);
        SmallButton(root, "Delete Section", "Delete", new RectF(8, y - 36, 90, 30), panel.DeleteSection);
        SmallButton(root, "Section Side", "Side P1/P2", new RectF(105, y - 36, 187, 30), panel.ToggleSide);
        Label(root, "Song BPM Label", "Song BPM", 15, new RectF(8, 158, 90, 30), TextAnchor.MiddleLeft, Theme.dimText);
        // Built without a change handler and handed to the panel, as is the section's field below.
        panel.songBpmField = UIControls.InputField("Song BPM", root, new Vector2(90, 30), "BPM", InputContentType.DecimalNumber, null, 15);
        ((RectTransform)panel.songBpmField.transform).At(106, 158);
        SmallButton(root, "Tap To Song", "Use taps", new RectF(202, 158, 90, 30), panel.TapToSong, 14);
        Label(root, "Section BPM Label", "Section BPM", 15, new RectF(8, 122, 90, 30), TextAnchor.MiddleLeft, Theme.dimText);
        panel.sectionBpmField = UIControls.InputField("Section BPM", root, new Vector2(90, 30), "none", InputContentType.DecimalNumber, null, 15);
        ((RectTransform)panel.sectionBpmField.transform).At(106, 122);
        panel.offsetText = Label(root, "Offset", "", 14, new RectF(8, 88, 284, 26), TextAnchor.MiddleLeft, Theme.textColor);
        SmallButton(root, "Offset Down", "-1 ms", new RectF(8, 56, 70, 28), () => panel.NudgeOffset(-1), 14);
        SmallButton(root, "Offset Up", "+1 ms", new RectF(84, 56, 70, 28), () => panel.NudgeOffset(1), 14);
        panel.tapText = Label(root, "Tap", "T taps the tempo", 14, new RectF(8, 20, 284, 26), TextAnchor.MiddleLeft, Theme.dimText);
    }

    private static void BuildTimeline(Transform root)
    {
        var rt = UIBuild.Rect("Timeline", root, new Vector2(TimelineRect.width, TimelineRect.height));
        rt.At(TimelineRect.x, TimelineRect.y);
        var shapes = rt.gameObject.AddComponent<ShapeBatch>();
        // Sits on the same object as its ShapeBatch and is created before the lane heads, which
        // ask it for lane width and column positions.
        var view = rt.gameObject.AddComponent<ChartTimelineView>();
        view.shapes = shapes;
        view.barLabels = new Text[BarLabels];
        for (int i = 0; i < BarLabels; i++)
        {
            var t = UIBuild.Text("Bar " + i, rt, "", 13, new Vector2(26, 16), TextAnchor.LowerLeft, Theme.dimText);
            t.rectTransform.Anchor(0, 0);
            t.richText = false;
            t.wrap = false;
            t.ReserveCharacters(12);
            // The labels are a fixed pool. They start hidden, so one that has no bar to mark does
            // not show up empty in the corner.
            t.gameObject.SetActive(false);
            view.barLabels[i] = t;
        }
        var heads = new[] { "L", "D", "U", "R" };
        for (int c = 0; c < ChartLanes.Columns; c++)
        {
            // Columns 0 to 3 are headed P2 and the rest P1, with c % 4 choosing the letter: column
            // 5 becomes "P1 D". Width and position come from the view, so the heads stay over
            // their lanes when its measures change.
            var t = UIBuild.Text("Lane Head " + c, rt, (c < 4 ? "P2 " : "P1 ") + heads[c % 4], 12, new Vector2(view.laneWidth, 16), TextAnchor.MiddleCenter, Theme.dimText);
            t.rectTransform.Anchor(0, 1).anchoredPosition = new Vector2(view.ColumnX(c), -2);
            t.richText = false;
        }
    }

    /// <summary>
    /// Like the timeline, pairs a ShapeBatch with the component that uses it, on one object sized
    /// by its layout rectangle.
    /// </summary>
    private static void BuildDensity(Transform root)
    {
        var rt = UIBuild.Rect("Density Graph", root, new Vector2(DensityRect.width, DensityRect.height));
        rt.At(DensityRect.x, DensityRect.y);
        var shapes = rt.gameObject.AddComponent<ShapeBatch>();
        var graph = rt.gameObject.AddComponent<ChartDensityGraph>();
        graph.shapes = shapes;
    }

    private static void BuildRightPanel(Transform root, ChartEditor editor, GameObject host)
    {
        var playback = host.AddComponent<ChartPlayback>();
        // The three sources share one object apart from the canvas; having one each lets
        // instrumental, voices and clicks sound at the same time.
        var audio = new GameObject("Chart Editor Audio");
        playback.instSource = audio.AddComponent<AudioSource>();
        playback.voicesSource = audio.AddComponent<AudioSource>();
        playback.clickSource = audio.AddComponent<AudioSource>();
        // Usable width with a margin of 10 at the screen's edge: 1280 - 924 - 10 = 346. The
        // controls below are sized from it, so they follow a change of RightPanelX.
        float x = RightPanelX, w = 1280 - RightPanelX - 10;
        Backdrop(root, "Right Background", new Vector2(1280 - RightPanelX + 6, 680), new Color(0.09f, 0.08f, 0.15f, 1), x - 6, 0);
        SmallButton(root, "Play", "Play / Pause (Space)", new RectF(x, 636, w, 34), playback.Toggle, 16);
        Label(root, "Rate Label", "Rate", 15, new RectF(x, 598, 80, 30), TextAnchor.MiddleLeft, Theme.dimText);
        var rates = new List<string>();
        // The invariant culture keeps the decimal point on systems that write a comma. The entries
        // keep the order of Rates, so a dropdown index is also an index into Rates.
        foreach (var r in ChartEditorSession.Rates) rates.Add(r.ToString("0.##", CultureInfo.InvariantCulture) + "×");
        var rate = UIControls.Dropdown("Rate", root, new Vector2(w - 90, 30), rates, null, 15);
        ((RectTransform)rate.transform).At(x + 90, 598);
        // Shows the session's rate without raising a change event; with no session, entry 3 is
        // shown.
        rate.SetValueWithoutNotify(ChartEditorSession.current?.rateIndex ?? 3);
        // A running playback is stopped and started again so that it picks up the new rate; a
        // paused one reads it at its next start.
        rate.onValueChanged.AddListener(i => { if (ChartEditorSession.current is { } s) { s.rateIndex = i; if (playback.isPlaying) { playback.Stop(); playback.Play(); } } });
        Label(root, "Metronome Label", "Metronome", 15, new RectF(x, 562, 90, 28), TextAnchor.MiddleLeft, Theme.dimText);
        var metronome = UIControls.Slider("Metronome", root, new Vector2(w - 100, 24), 0, 1, false);
        ((RectTransform)metronome.transform).At(x + 96, 564);
        Label(root, "Hit Label", "Hit sound", 15, new RectF(x, 528, 90, 28), TextAnchor.MiddleLeft, Theme.dimText);
        var hit = UIControls.Slider("Hit Volume", root, new Vector2(w - 100, 24), 0, 1, false);
        ((RectTransform)hit.transform).At(x + 96, 530);
        var voices = UIControls.Toggle("Voices", root, "Voices", new Vector2(w, 40), null, 16);
        ((RectTransform)voices.transform).At(x, 484);
        // The controls show the stored volumes once the playback has read them.
        host.AddComponent<ChartPlaybackControls>().Bind(playback, metronome, hit, voices);

        Label(root, "Mode Label", "Test play as", 15, new RectF(x, 444, 110, 30), TextAnchor.MiddleLeft, Theme.dimText);
        var mode = UIControls.Dropdown("Test Mode", root, new Vector2(w - 112, 30), new[] { "Protagonist", "Opponent", "Autoplay" }, null, 15);
        ((RectTransform)mode.transform).At(x + 112, 444);
        // The session stores the modes as 1, 2 and 4, while the dropdown counts 0, 1, 2. Opponent
        // is entry 1 and stored as 2, Autoplay is entry 2 and stored as 4, and anything else shows
        // Protagonist. The listener below maps the other way, so both must change together.
        int shownMode = ChartEditorSession.current?.testMode switch { 2 => 1, 4 => 2, _ => 0 };
        mode.SetValueWithoutNotify(shownMode);
        mode.onValueChanged.AddListener(static i => { if (ChartEditorSession.current is { } s) s.testMode = i switch { 1 => 2, 2 => 4, _ => 1 }; });
        // Looks the session up at the click, not while building, so it starts the chart open at
        // that moment and does nothing when there is none.
        SmallButton(root, "Test Play", "Test play from the cursor (F5)", new RectF(x, 404, w, 32), () => { if (ChartEditorSession.current is { } s) ChartTestPlay.Start(s); }, 15);
        // Two halves with a gap of 8: each is 346 / 2 - 4 = 169 wide, and Redo starts 177 units
        // from the left edge.
        SmallButton(root, "Undo", "Undo", new RectF(x, 364, w / 2 - 4, 32), editor.Undo, 15);
        SmallButton(root, "Redo", "Redo", new RectF(x + w / 2 + 4, 364, w / 2 - 4, 32), editor.Redo, 15);
        SmallButton(root, "Save", "Save (Ctrl+S)", new RectF(x, 324, w, 32), editor.Save, 15);
        SmallButton(root, "Save Copy", "Save as a copy in My Songs", new RectF(x, 286, w, 32), editor.SaveCopy, 15);
        SmallButton(root, "Leave", "Leave", new RectF(x, 248, w, 32), editor.Leave, 15);
        // Must exist before the next line binds its Ask method. The editor keeps it to read the
        // lane keys and to pause its own keys while it asks.
        editor.laneKeys = host.AddComponent<ChartLaneKeys>();
        SmallButton(root, "Lane Keys", "Lane keys", new RectF(x, 214, w, 28), editor.laneKeys.Ask, 14);
        editor.selectionText = Label(root, "Selection", "", 15, new RectF(x, 184, w, 26), TextAnchor.MiddleLeft, Theme.textColor);
        editor.messageText = Label(root, "Message", "", 14, new RectF(x, 144, w, 40), TextAnchor.UpperLeft, new Color(1f, 0.85f, 0.6f, 1));
        // Label turns wrapping off, but messages can be whole sentences and have 40 units of
        // height for more than one line.
        editor.messageText.wrap = true;
        Label(root, "Help", HelpText, 11.5f, new RectF(x, 6, w, 150), TextAnchor.LowerLeft, Theme.dimText);
    }

    /// <summary>
    /// Builds two full-screen layers and leaves both active. ChartEditor.Start hides the prompt in
    /// every case and the error screen only when a session is open.
    /// </summary>
    private static void BuildPrompt(Transform root, ChartEditor editor)
    {
        var prompt = UIBuild.Fill("Prompt", root);
        // Dims the editor and, covering the whole screen, keeps clicks from the controls beneath
        // while a question is open.
        prompt.gameObject.AddComponent<Image>().color = new Color(0, 0, 0, 0.55f);
        var panel = UIControls.Panel("Prompt Panel", prompt, new Vector2(560, 230));
        editor.promptText = UIBuild.Text("Prompt Text", panel.transform, "", 20, new Vector2(520, 110), TextAnchor.MiddleCenter, Theme.textColor, new Vector2(0, 40));
        editor.promptText.richText = false;
        // Buttons 160 wide, centred 175 apart, leave gaps of 15. Ask replaces the captions of Yes
        // and No with each question; Cancel keeps the one given here.
        editor.promptYes = UIControls.Button("Prompt Yes", panel.transform, "Yes", new Vector2(160, 44), editor.AnswerYes, new Vector2(-175, -66), 18);
        editor.promptNo = UIControls.Button("Prompt No", panel.transform, "No", new Vector2(160, 44), editor.AnswerNo, new Vector2(0, -66), 18);
        editor.promptCancel = UIControls.Button("Prompt Cancel", panel.transform, "Cancel", new Vector2(160, 44), editor.AnswerCancel, new Vector2(175, -66), 18);
        // The full-screen layer, not the inner panel, is what the editor switches, so the dimming
        // goes away with the question.
        editor.promptPanel = prompt.gameObject;
        var error = UIBuild.Fill("Error", root);
        error.gameObject.AddComponent<Image>().color = new Color(0.05f, 0.04f, 0.1f, 0.95f);
        editor.errorText = UIBuild.Text("Error Text", error, "", 24, new Vector2(900, 200), TextAnchor.MiddleCenter, Theme.textColor);
        editor.errorPanel = error.gameObject;
    }
}
