/*
 * Builds the object tree of the results screen in code and fills in the references that
 * ResultsScreen works through. Build creates the canvas, the dimmed window and the framed panel,
 * then adds the texts, histogram, trial offset controls and buttons to the panel, storing in the
 * screen whatever it later changes. The texts and bars start empty or with defaults;
 * ResultsScreen.Show supplies the figures and shows the window. User input flows back through the
 * listeners and button callbacks wired here.
 */
using System.Numerics;
using Tunelark.Platform;
using Tunelark.Platform.UI;

namespace Tunelark.Gameplay;

/// <summary>Lays out the results screen of the play scene: figures of the play and of the rescored play side by side, the timing histogram, the trial offset and the buttons.</summary>
public static class ResultsScreenBuilder
{
    /// <summary>
    /// The histogram is 27 slots of 40, so 1080 wide, which leaves 40 on either side of a 1160
    /// frame. A change to the slot width, bin size or hit window has to be checked against this
    /// width.
    /// </summary>
    public const float FrameWidth = 1160, FrameHeight = 660;
    /// <summary>Canvas width of one histogram slot, holding the real bar and the rescored bar beside it.</summary>
    public const float SlotWidth = 40f;
    /// <summary>
    /// The legend strings spell these two colours out in hex (#FFC740 and #73CCFF), here and in
    /// ResultsScreen.Show, so a new bar colour needs those strings changed too.
    /// </summary>
    public static readonly Color RealColor = new(1f, 0.78f, 0.25f, 1f);
    public static readonly Color TrialColor = new(0.45f, 0.8f, 1f, 1f);

    /// <summary>
    /// The cast throws if the component's object has a transform that is not a RectTransform.
    /// </summary>
    private static RectTransform Rt(Component c) => (RectTransform)c.transform;

    public static ResultsScreen Build()
    {
        var canvas = UIBuild.Canvas("ResultsCanvas", sortingOrder: 70);
        var window = UIBuild.Fill("ResultsWindow", canvas.transform).gameObject;
        window.AddComponent<Image>().color = new Color(0.02f, 0.01f, 0.05f, 0.8f);
        var frame = UIControls.Panel("Frame", window.transform, new Vector2(FrameWidth, FrameHeight));
        frame.raycastTarget = true;
        var f = frame.transform;
        // The screen sits on the canvas, not on the window it shows and hides, so hiding the
        // window leaves its own object active. It must exist before the histogram, whose height
        // comes from its barMaxHeight.
        var screen = canvas.gameObject.AddComponent<ResultsScreen>();
        screen.window = window;

        screen.titleText = UIBuild.Text("Title", f, "Results", 36, new Vector2(1000, 50), TextAnchor.MiddleLeft, Theme.accent);
        screen.titleText.rectTransform.Anchor(0, 1).anchoredPosition = new Vector2(36, -14);
        screen.titleText.shadow = true;
        screen.grade = ResultsGrade.Build(f);
        screen.realText = UIBuild.Text("Real", f, "", 21, new Vector2(540, 160), TextAnchor.UpperLeft, Theme.textColor);
        screen.realText.rectTransform.Anchor(0, 1).anchoredPosition = new Vector2(40, -74);
        screen.trialText = UIBuild.Text("Rescored", f, "", 21, new Vector2(540, 160), TextAnchor.UpperLeft, TrialColor);
        screen.trialText.rectTransform.Anchor(0, 1).anchoredPosition = new Vector2(600, -74);
        // Starts at the same place as the rescored text and hidden; Show moves and resizes the
        // columns for one or two players and reveals this one only for two.
        screen.realTextTwo = UIBuild.Text("RealTwo", f, "", 21, new Vector2(540, 160), TextAnchor.UpperLeft, Theme.textColor);
        screen.realTextTwo.rectTransform.Anchor(0, 1).anchoredPosition = new Vector2(600, -74);
        screen.realTextTwo.gameObject.SetActive(false);

        int bins = PlaySummary.BinCount;
        var chart = UIBuild.Rect("Histogram", f, new Vector2(bins * SlotWidth, screen.barMaxHeight));
        chart.Anchor(0.5f, 1).anchoredPosition = new Vector2(0, -250);
        var baseLine = UIBuild.Image("Base", chart, new Vector2(bins * SlotWidth, 2), Theme.dimText);
        baseLine.rectTransform.Anchor(0.5f, 0).anchoredPosition = new Vector2(0, -2);
        // The middle of the chart, 540, falls inside slot 13 (520 to 560), the bin that holds
        // errors from −5 up to 5 ms.
        var centre = UIBuild.Image("Centre", chart, new Vector2(2, screen.barMaxHeight + 10), new Color(1, 1, 1, 0.35f));
        centre.rectTransform.Anchor(0.5f, 0).anchoredPosition = new Vector2(0, -2);
        screen.realBars = new Image[bins];
        screen.trialBars = new Image[bins];
        // Slot i must show bin i, as SetBars copies histogram counts by index. Bars start with no
        // height and SetBars changes only that, so the width set here stays. Each is 16.8 wide and
        // the pair starts 18.4 apart, leaving a gap of 1.6.
        for (int i = 0; i < bins; i++)
        {
            var r = UIBuild.Image("Bar" + i, chart, new Vector2(SlotWidth * 0.42f, 0), RealColor);
            r.rectTransform.Anchor(0, 0).anchoredPosition = new Vector2(i * SlotWidth + 2, 0);
            r.raycastTarget = false;
            screen.realBars[i] = r;
            var t = UIBuild.Image("TrialBar" + i, chart, new Vector2(SlotWidth * 0.42f, 0), TrialColor);
            t.rectTransform.Anchor(0, 0).anchoredPosition = new Vector2(i * SlotWidth + 2 + SlotWidth * 0.46f, 0);
            t.raycastTarget = false;
            screen.trialBars[i] = t;
        }
        (string text, float x, TextAnchor align)[] axis = { ("-135 ms early", 0, TextAnchor.UpperLeft), ("0", 0.5f, TextAnchor.UpperCenter), ("late +135 ms", 1, TextAnchor.UpperRight) };
        foreach (var (text, x, align) in axis)
        {
            var label = UIBuild.Text("Axis", chart, text, 17, new Vector2(200, 24), align, Theme.dimText);
            label.rectTransform.Anchor(x, 1).anchoredPosition = new Vector2(0, -screen.barMaxHeight - 6);
        }
        var legend = screen.legendText = UIBuild.Text("Legend", f, "<color=#FFC740>gold</color>: this play   <color=#73CCFF>blue</color>: rescored", 17, new Vector2(400, 24), TextAnchor.MiddleRight, Theme.dimText);
        legend.rectTransform.Anchor(1, 1).anchoredPosition = new Vector2(-40, -226);

        screen.timingText = UIBuild.Text("Timing", f, "", 22, new Vector2(1080, 30), TextAnchor.MiddleLeft, Theme.textColor);
        screen.timingText.rectTransform.Anchor(0, 1).anchoredPosition = new Vector2(40, -440);

        var trialLabel = UIBuild.Text("TrialLabel", f, "Trial input offset (ms)", 21, new Vector2(260, 46), TextAnchor.MiddleLeft, Theme.textColor);
        trialLabel.rectTransform.Anchor(0, 1).anchoredPosition = new Vector2(40, -482);
        var slider = UIControls.Slider("TrialSlider", f, new Vector2(520, 36), -ResultsScreen.TrialRangeMs, ResultsScreen.TrialRangeMs, true);
        Rt(slider).Anchor(0, 1).anchoredPosition = new Vector2(310, -487);
        slider.keyboardStep = 1;
        slider.shiftStep = 10;
        slider.pageStep = 50;
        // A move only marks a rescore as pending, and Update runs it once the interval has passed,
        // so dragging does not rejudge the play at every step.
        slider.onValueChanged.AddListener(screen.OnTrialSliderMoved);
        screen.trialSlider = slider;
        var field = UIControls.InputField("TrialField", f, new Vector2(120, 46), "0", InputContentType.DecimalNumber, null, 21);
        Rt(field).Anchor(0, 1).anchoredPosition = new Vector2(850, -482);
        field.characterLimit = 9;
        // Finishing an edit rescores at once, and text that does not parse is replaced by the
        // current offset. A typed value may go past the slider's ±200 ms, up to
        // OffsetSettings.LimitMs; the slider then rests at its end.
        field.onEndEdit.AddListener(screen.OnTrialFieldEdited);
        screen.trialField = field;

        screen.offsetStatusText = UIBuild.Text("OffsetStatus", f, "", 19, new Vector2(500, 30), TextAnchor.MiddleLeft, RealColor);
        screen.offsetStatusText.rectTransform.Anchor(0, 0).anchoredPosition = new Vector2(40, 86);
        var use = UIControls.Button("UseOffsetButton", f, "Use as input offset", new Vector2(560, 56), screen.UseAsInputOffset, null, 21);
        Rt(use).Anchor(0, 0).anchoredPosition = new Vector2(40, 24);
        screen.useOffsetButton = use;
        // The button's own label is kept because Show writes the old and new offset into it, and
        // UseAsInputOffset the one in force.
        screen.useOffsetLabel = use.GetComponentInChildren<Text>();
        var retry = UIControls.Button("RetryButton", f, "Retry", new Vector2(200, 56), screen.Retry, null, 24);
        Rt(retry).Anchor(1, 0).anchoredPosition = new Vector2(-270, 24);
        screen.retryButton = retry;
        var next = UIControls.Button("ContinueButton", f, "Continue (Enter)", new Vector2(230, 56), screen.Continue, null, 24);
        Rt(next).Anchor(1, 0).anchoredPosition = new Vector2(-30, 24);
        // Show selects this button, and Update compares the selection with it to decide whether
        // Enter continues or belongs to another button.
        screen.continueButton = next;
        return screen;
    }
}
