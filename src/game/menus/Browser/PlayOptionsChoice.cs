/*
 * Builds a hidden overlay once and reuses it for each song. Open stores the song, reads its
 * section starts and takes the keyboard focus; each press then changes shared static state
 * (PlayModifiers.chosen, PracticeChoice.chosen, PlayHudOptions, SongOffsets) and calls Refresh.
 * Refresh reads that state back, rewrites the labels and asks the score list for the plays at the
 * current rate. Open must come before the song's offset or practice can be stepped, as these need
 * its key and sections. Close releases the focus and runs the caller's callback.
 */
using System.Globalization;
using System.Numerics;
using Ixoverse;
using Tunelark.Gameplay;
using Tunelark.Platform;
using Tunelark.Platform.UI;
using Tunelark.Settings;

namespace Tunelark.Menus;

/// <summary>
/// The play options over the browser: rate, modifiers, practice from a section of the song, the HUD's extras, and
/// beside them the song's best plays (<see cref="ScoreList"/>). Each button steps its choice; the choices hold for
/// the plays that follow (practice only for the song it was chosen on). A modal panel: it keeps the keyboard focus,
/// and Escape closes it alone.
/// </summary>
public sealed class PlayOptionsChoice : Component
{
    /// <summary>
    /// Percent, in press order. The 0 must stay first: it means off, and StepCover also lands on it
    /// from a value that is not in the table.
    /// </summary>
    public static readonly int[] CoverSteps = { 0, 10, 20, 30, 40, 50, 60, 70, 80, 90 };
    /// <summary>
    /// In press order, looked up by exact equality. 1 comes first because StepSpeed returns to it
    /// after the constant speeds.
    /// </summary>
    public static readonly float[] SpeedFactors = { 1f, 1.25f, 1.5f, 2f, 2.5f, 3f, 0.5f, 0.75f };
    /// <summary>
    /// Milliseconds in view. Each must be above 0, since constantSpeedMs &gt; 0 is what tells this
    /// mode from the factor mode.
    /// </summary>
    public static readonly float[] ConstantSpeeds = { 400f, 600f, 800f, 1000f, 1500f };

    public Text? songOffsetText, rateText, mirrorText, randomText, noFailText, hiddenText, suddenText, speedText, practiceText, counterText, progressText, noteText;
    public Button? firstButton;
    public ScoreList? scores;

    private string _songKey = "", _difficulty = "normal";
    private int _mode = 1;
    /// <summary>Where each section of the song starts, ms of the chart: the practice timeline.</summary>
    public readonly List<float> sectionStarts = new();
    /// <summary>
    /// Index into sectionStarts, or -1 for off; Open sets it anew because the sections differ by
    /// song.
    /// </summary>
    private int _practiceIndex = -1;
    private Action? _closed;

    public bool isOpen => gameObject.activeSelf;

    /// <summary>Builds the hidden overlay over <paramref name="parent"/>.</summary>
    public static PlayOptionsChoice Build(Transform parent)
    {
        var screen = UIBuild.Fill("PlayOptions", parent);
        screen.gameObject.AddComponent<Image>().color = new Color(0, 0, 0, 0.7f);
        var box = UIControls.Panel("Box", screen, new Vector2(1180, 660));
        box.raycastTarget = true;
        var c = screen.gameObject.AddComponent<PlayOptionsChoice>();
        var b = box.transform;
        UIBuild.Text("Heading", b, "Play options", 30, new Vector2(520, 50), TextAnchor.MiddleLeft, Theme.accent, new Vector2(-300, 290));
        // Row 0, at height 230, holds the rate controls; each further row sits 50 lower, so row 9
        // is at 230 - 450 = -220.
        Text Row(string name, Action onClick, int row, Vector2? size = null)
        {
            var button = UIControls.Button(name, b, "", size ?? new Vector2(520, 44), onClick, new Vector2(-300, 230 - row * 50), 20);
            c.firstButton ??= button;
            return button.GetComponentInChildren<Text>()!;
        }
        c.firstButton = UIControls.Button("Slower", b, "-", new Vector2(60, 44), () => c.StepRate(-1), new Vector2(-530, 230), 24);
        UIControls.Button("Faster", b, "+", new Vector2(60, 44), () => c.StepRate(1), new Vector2(-70, 230), 24);
        var rateLabel = UIBuild.Text("Rate", b, "", 22, new Vector2(380, 44), TextAnchor.MiddleCenter, Theme.textColor, new Vector2(-300, 230));
        c.rateText = rateLabel;
        // The lambda looks up PlayModifiers.chosen at each press, so it flips the flag of the
        // object chosen then, not of the one chosen at build time.
        c.mirrorText = Row("Mirror", () => c.Toggle(ref PlayModifiers.chosen.mirror), 1);
        c.randomText = Row("Random", c.StepRandom, 2);
        c.noFailText = Row("NoFail", () => c.Toggle(ref PlayModifiers.chosen.noFail), 3);
        c.hiddenText = Row("Hidden", () => c.StepCover(hidden: true), 4);
        c.suddenText = Row("Sudden", () => c.StepCover(hidden: false), 5);
        c.speedText = Row("Speed", c.StepSpeed, 6);
        c.practiceText = Row("Practice", c.StepPractice, 7);
        c.counterText = Row("JudgementCounter", () => { PlayHudOptions.JudgementCounter = !PlayHudOptions.JudgementCounter; c.Refresh(); }, 8);
        c.progressText = Row("ProgressBar", () => { PlayHudOptions.ProgressBar = !PlayHudOptions.ProgressBar; c.Refresh(); }, 9);
        c.noteText = UIBuild.Text("Note", b, "Hit windows stay in real milliseconds at any rate. Plays at another rate or with modifiers keep their own scores, apart from the high score.",
            16, new Vector2(520, 44), TextAnchor.UpperLeft, Theme.dimText, new Vector2(-300, -290));
        c.noteText.wrap = true;
        UIControls.Button("Close", b, "Close (Escape)", new Vector2(220, 48), c.Close, new Vector2(450, -290), 20);
        UIControls.Button("OffsetEarlier", b, "-", new Vector2(60, 40), () => c.StepSongOffset(-1), new Vector2(100, -245), 22);
        UIControls.Button("OffsetLater", b, "+", new Vector2(60, 40), () => c.StepSongOffset(1), new Vector2(440, -245), 22);
        c.songOffsetText = UIBuild.Text("SongOffset", b, "", 20, new Vector2(270, 40), TextAnchor.MiddleCenter, Theme.textColor, new Vector2(270, -245));
        c.scores = ScoreList.Build(b, new Vector2(270, 60));
        screen.gameObject.SetActive(false);
        return c;
    }

    /// <summary>Opens for a song on a difficulty and mode; <paramref name="chart"/> gives the practice timeline (none: no practice).</summary>
    public void Open(string songKey, string difficulty, int mode, string? chart, Action? onClosed = null)
    {
        _songKey = songKey;
        _difficulty = difficulty;
        _mode = mode;
        _closed = onClosed;
        // Must run before the lookup below, which matches the stored start against this song's own
        // list.
        ReadSections(chart);
        var practice = PracticeChoice.chosen;
        // A start chosen here came from this same rounded list, so an unchanged chart matches
        // exactly. When sections share a start, IndexOf picks the first. A choice made on another
        // song gives -1 and shows as off, but stays in place.
        _practiceIndex = practice != null && practice.songKey == songKey ? sectionStarts.IndexOf(practice.startMs) : -1;
        // This song's choice matches no section start, so it is dropped instead of staying active
        // while the label says off.
        if (_practiceIndex < 0 && practice?.songKey == songKey) PracticeChoice.chosen = null;
        gameObject.SetActive(true);
        if (EventSystem.current != null) EventSystem.current.modal = gameObject;
        Refresh();
        firstButton?.Select();
    }

    /// <summary>
    /// A second call does nothing, so sound and callback come once per opening. The callback runs
    /// last, with the panel hidden and the focus released; its field is emptied first, so a
    /// callback that opens the panel again does not lose the new one.
    /// </summary>
    public void Close()
    {
        if (!isOpen) return;
        MenuSounds.Play(MenuSounds.Cue.Back);
        gameObject.SetActive(false);
        if (EventSystem.current?.modal == gameObject) EventSystem.current.modal = null;
        var closed = _closed;
        _closed = null;
        closed?.Invoke();
    }

    protected override void Update()
    {
        if (!Input.GetKeyDown(KeyCode.Escape)) return;
        // Marks the press as used before closing, so that the same Escape does not also act on the
        // screen beneath.
        Input.UseKeyDown(KeyCode.Escape);
        Close();
    }

    /// <summary>
    /// Covers destruction while open, when Close has not run and the event system would still hold
    /// this object as its modal.
    /// </summary>
    protected override void OnDestroy()
    {
        if (EventSystem.current?.modal == gameObject) EventSystem.current!.modal = null;
    }

    private void ReadSections(string? chart)
    {
        sectionStarts.Clear();
        if (string.IsNullOrEmpty(chart)) return;
        try
        {
            var song = new IxoSong(chart, IxoSong.DataReadType.AsRawJson);
            // A step is a quarter of a beat: at 150 BPM, 60 / 150 * 1000 / 4 = 100 ms, so a
            // section of 16 steps lasts 1600 ms. The floor of 1 keeps a zero tempo out of the
            // division.
            double step = 60.0 / Math.Max(1, song.Bpm) * 1000.0 / 4;
            double t = 0;
            foreach (var section in song.Sections)
            {
                // Only the stored start is rounded; t keeps its fraction, so rounding errors do
                // not add up over the song.
                sectionStarts.Add((float)Math.Round(t));
                // A negative length counts as 0, so the starts never run backwards.
                t += Math.Max(0, section.dataNote.lengthInSteps) * step;
            }
        }
        catch (ChartException e)
        {
            Log.Warning("The practice timeline could not be read: " + e.Message);
            // Drops starts added before the failure, so practice is off instead of offering a
            // partial timeline.
            sectionStarts.Clear();
        }
    }

    /// <summary>Moves this song's own offset by 5 ms (positive: its notes come later).</summary>
    public void StepSongOffset(int direction)
    {
        if (_songKey.Length == 0) return;
        SongOffsets.Set(_songKey, SongOffsets.Of(_songKey) + direction * SongOffsets.StepMs);
        Refresh();
    }

    public void StepRate(int direction)
    {
        var m = PlayModifiers.chosen;
        m.rate = PlayModifiers.SnapRate(m.rate + direction * PlayModifiers.RateStep);
        Refresh();
    }

    private void Toggle(ref bool flag)
    {
        flag = !flag;
        Refresh();
    }

    public void StepRandom()
    {
        var m = PlayModifiers.chosen;
        // Null means off. The old seed is not remembered: switching on again asks for a new one.
        m.randomSeed = m.randomSeed == null ? PlayModifiers.NewSeed() : null;
        Refresh();
    }

    public void StepCover(bool hidden)
    {
        var m = PlayModifiers.chosen;
        int current = hidden ? m.hiddenPercent : m.suddenPercent;
        int i = Array.IndexOf(CoverSteps, current);
        // From 90 (index 9), (9 + 1 + 10) % 10 = 0 wraps to off; an unlisted value has index -1
        // and also gives 0.
        int next = CoverSteps[(i + 1 + CoverSteps.Length) % CoverSteps.Length];
        if (hidden) m.hiddenPercent = next; else m.suddenPercent = next;
        Refresh();
    }

    /// <summary>The chart's speed × 1, 1.25 … 3, 0.5, 0.75, then constant times in view, then back to the chart's.</summary>
    public void StepSpeed()
    {
        var m = PlayModifiers.chosen;
        // The two modes form one cycle of 13 presses: eight factors, then five constant speeds. An
        // unlisted constant speed falls back to the chart's own speed, an unlisted factor moves on
        // to 400 ms.
        if (m.constantSpeedMs > 0)
        {
            int i = Array.IndexOf(ConstantSpeeds, m.constantSpeedMs);
            if (i >= 0 && i + 1 < ConstantSpeeds.Length) m.constantSpeedMs = ConstantSpeeds[i + 1];
            else { m.constantSpeedMs = 0; m.speedFactor = 1f; }
        }
        else
        {
            int i = Array.IndexOf(SpeedFactors, m.speedFactor);
            if (i >= 0 && i + 1 < SpeedFactors.Length) m.speedFactor = SpeedFactors[i + 1];
            else { m.speedFactor = 1f; m.constantSpeedMs = ConstantSpeeds[0]; }
        }
        Refresh();
    }

    /// <summary>Off, then from each section's start in turn.</summary>
    public void StepPractice()
    {
        if (sectionStarts.Count == 0) { PracticeChoice.chosen = null; Refresh(); return; }
        // With three sections the index runs -1, 0, 1, 2 and back to -1.
        _practiceIndex = _practiceIndex + 1 >= sectionStarts.Count ? -1 : _practiceIndex + 1;
        PracticeChoice.chosen = _practiceIndex < 0 ? null : new PracticeChoice { startMs = sectionStarts[_practiceIndex], songKey = _songKey };
        Refresh();
    }

    private void Refresh()
    {
        var m = PlayModifiers.chosen;
        Set(rateText, "Rate: " + PlayModifiers.RateText(m.rate));
        Set(songOffsetText, "This song's offset: " + OffsetSettings.Format(SongOffsets.Of(_songKey)) + " ms");
        Set(mirrorText, "Mirror: " + OnOff(m.mirror));
        Set(randomText, "Random: " + (m.randomSeed is int seed ? "seed " + seed.ToString(CultureInfo.InvariantCulture) : "off"));
        Set(noFailText, "No fail: " + OnOff(m.noFail));
        Set(hiddenText, "Hidden: " + (m.hiddenPercent > 0 ? m.hiddenPercent + " %" : "off"));
        Set(suddenText, "Sudden: " + (m.suddenPercent > 0 ? m.suddenPercent + " %" : "off"));
        Set(speedText, "Scroll speed: " + (m.constantSpeedMs > 0 ? "every note " + m.constantSpeedMs.ToString("0", CultureInfo.InvariantCulture) + " ms in view"
            : m.speedFactor == 1f ? "the chart's" : "the chart's × " + m.speedFactor.ToString("0.##", CultureInfo.InvariantCulture)));
        // Both are checked because the shared choice can be null while the index still points at a
        // section. The section number is counted from 1.
        Set(practiceText, "Practice: " + (_practiceIndex < 0 || PracticeChoice.chosen == null ? (sectionStarts.Count == 0 ? "off (no timeline)" : "off")
            : $"from section {_practiceIndex + 1} of {sectionStarts.Count} at {PracticeChoice.Format(sectionStarts[_practiceIndex])}"));
        Set(counterText, "Judgement counter: " + OnOff(PlayHudOptions.JudgementCounter));
        Set(progressText, "Progress bar: " + OnOff(PlayHudOptions.ProgressBar));
        scores?.Show(_songKey, _difficulty, _mode, m.rate);
    }

    private static string OnOff(bool on) => on ? "on" : "off";

    /// <summary>
    /// Rich text is switched off so that the value shows literally, whatever characters it holds.
    /// </summary>
    private static void Set(Text? text, string value)
    {
        if (text == null) return;
        text.richText = false;
        text.text = value;
    }
}
