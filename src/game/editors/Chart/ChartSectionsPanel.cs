/*
 * Shows a window of the chart's sections that follows the cursor, and turns buttons, fields and
 * keys into edits of the session's document. The edit methods do not rewrite the rows or fields
 * themselves: they change the document, and Refresh, the last step of Update, notices and redraws.
 * It does so by comparing the document, cursor section, history position and first beat with the
 * _shown fields, so setting _shownHistory to -1 asks for a redraw even when nothing changed. Taps
 * collect apart from the document until TapToSong applies their tempo.
 */
using System.Globalization;
using Tunelark.Platform;
using Tunelark.Platform.UI;

namespace Tunelark.Editors;

/// <summary>
/// The sections around the cursor (number, singing side, tempo change, length; a click goes to one) and their
/// edits: insert, split at the cursor, merge with the next, delete, change side; the song's tempo and the
/// section's tempo change by field or by tapping T; the first beat moved with - and = by 1 ms (Shift: 10).
/// </summary>
public sealed class ChartSectionsPanel : Component
{
    // ----- set with the scene -----
    public Button[] rows = Array.Empty<Button>();
    public Text[] rowTexts = Array.Empty<Text>();
    public InputField? songBpmField, sectionBpmField;
    public Text? offsetText, tapText;
    /// <summary>Taps further apart than this start a new count, seconds.</summary>
    public float tapResetSeconds = 2f;
    public int maxTaps = 12;

    private readonly List<double> _taps = new();
    /// <summary>
    /// Reused for each row in turn; a row's whole text has to fit in these 64 characters.
    /// </summary>
    private readonly char[] _rowChars = new char[64];
    private decimal _shownSongBpm = -1, _shownOffsetText = decimal.MinValue;
    /// <summary>
    /// Starts at -1 because null is a real state here: a section without a tempo change, shown as
    /// an empty field.
    /// </summary>
    private decimal? _shownSectionBpm = -1;
    /// <summary>Set when a field was typed into and refused: it shows the chart's value again.</summary>
    private bool _fieldsStale = true;
    private int _firstRow = -1, _shownSection = -1, _shownHistory = -1;
    private decimal _shownOffset = decimal.MinValue;
    private ChartDocument? _shownDocument;

    public static ChartSectionsPanel? instance { get; private set; }

    [ResetAtBoot]
    internal static void ResetStatics() => instance = null;

    /// <summary>The tempo the taps give, beats per minute (0 before two taps).</summary>
    public decimal tappedBpm { get; private set; }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        // Another panel may already have taken the place in its Awake; only the current one clears
        // it.
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        for (int i = 0; i < rows.Length; i++)
        {
            // A copy per pass, since a lambda capturing i itself would see its final value on
            // every click.
            int row = i;
            rows[i].onClick.AddListener(() => GoToRow(row));
        }
        songBpmField?.onEndEdit.AddListener(_ => ApplySongBpm());
        sectionBpmField?.onEndEdit.AddListener(_ => ApplySectionBpm());
    }

    private static ChartEditorSession? session => ChartEditorSession.current;
    /// <summary>
    /// Clamped to the last section, as the grid can give an index past it when the cursor is after
    /// the end. With no sections it is 0, so callers that index must check the count.
    /// </summary>
    private int cursorSection => session is { } s ? Math.Min(s.document.grid.SectionAt(s.cursorMs), Math.Max(0, s.document.song.Sections.Count - 1)) : 0;

    private void GoToRow(int row)
    {
        var s = session;
        if (s == null) return;
        int k = _firstRow + row;
        if (k < 0 || k >= s.document.song.Sections.Count) return;
        ChartEditor.instance?.MoveCursor(s.document.grid.StartOf(k));
    }

    // ----- section edits (buttons) -----

    public void InsertSection()
    {
        var s = session;
        if (s == null) return;
        var grid = s.document.grid;
        int k = grid.SectionAt(s.cursorMs);
        // The index may equal the section count, when the cursor is after the last section.
        s.document.InsertSection(Math.Min(k, s.document.song.Sections.Count));
    }

    public void SplitSection()
    {
        var s = session;
        if (s == null) return;
        var grid = s.document.grid;
        int k = grid.SectionAt(s.cursorMs);
        if (k >= grid.count) { ChartEditor.instance?.Say("The cursor is after the last section."); return; }
        // A step is a quarter of a beat, 15000 / BPM ms. At 120 BPM that is 125 ms, so a cursor
        // 1000 ms into the section gives step 8; positions between steps go to the nearest.
        decimal steps = (s.cursorMs - grid.StartOf(k)) * grid.BpmOf(k) / 15000m;
        int at = (int)decimal.Round(steps);
        if (!s.document.SplitSection(k, at)) ChartEditor.instance?.Say("Put the cursor on a step inside the section to split it there.");
    }

    public void MergeSection()
    {
        var s = session;
        if (s == null) return;
        if (!s.document.MergeWithNext(cursorSection)) ChartEditor.instance?.Say("The last section has none after it to merge with.");
    }

    public void DeleteSection()
    {
        var s = session;
        if (s == null || s.document.song.Sections.Count == 0) return;
        int k = s.document.grid.SectionAt(s.cursorMs);
        // Uses the grid's unclamped index, so a cursor after the end deletes nothing rather than
        // the last section.
        if (k >= s.document.song.Sections.Count) return;
        s.document.DeleteSection(k);
        // Drops selected notes that no longer belong to a section, so later edits do not act on
        // them.
        s.selection.RemoveWhere(n => s.document.SectionOf(n) == null);
    }

    public void ToggleSide()
    {
        var s = session;
        if (s == null || s.document.song.Sections.Count == 0) return;
        int k = s.document.grid.SectionAt(s.cursorMs);
        if (k >= s.document.song.Sections.Count) return;
        s.selection.Clear();
        s.document.ToggleMustHit(k);
    }

    public void ApplySongBpm()
    {
        var s = session;
        if (s == null || songBpmField == null) return;
        // A refused text leaves the tempo equal to _shownSongBpm, so only _fieldsStale makes
        // Refresh replace what was typed.
        if (!TryBpm(songBpmField.text, out var bpm)) { ChartEditor.instance?.Say("The tempo must be a number of beats per minute, 1 to 2000."); _shownHistory = -1; _fieldsStale = true; return; }
        s.document.SetSongBpm(bpm);
        _shownHistory = -1;
        _fieldsStale = true;
    }

    public void ApplySectionBpm()
    {
        var s = session;
        if (s == null || sectionBpmField == null || s.document.song.Sections.Count == 0) return;
        int k = cursorSection;
        string text = sectionBpmField.text.Trim();
        // An empty field removes the section's tempo change; a refused text leaves the section as
        // it was.
        if (text.Length == 0) s.document.SetSectionBpm(k, null);
        else if (TryBpm(text, out var bpm)) s.document.SetSectionBpm(k, bpm);
        else ChartEditor.instance?.Say("A section's tempo is a number of beats per minute, or empty for none.");
        _shownHistory = -1;
        _fieldsStale = true;
    }

    public void TapToSong()
    {
        if (tappedBpm <= 0) { ChartEditor.instance?.Say("Tap T on the beat a few times first."); return; }
        session?.document.SetSongBpm(decimal.Round(tappedBpm, 2));
        _shownHistory = -1;
    }

    /// <summary>
    /// The dot is the decimal sign whatever the system's language, and a comma only groups digits:
    /// "1,200" reads as 1200. Null or empty text fails; bpm can hold an out-of-range number when
    /// the result is false.
    /// </summary>
    public static bool TryBpm(string? text, out decimal bpm) =>
        decimal.TryParse(text?.Trim(), NumberStyles.Number, CultureInfo.InvariantCulture, out bpm) && bpm >= 1 && bpm <= 2000;

    /// <summary>A tap of the tempo key at an engine time, seconds.</summary>
    public void Tap(double atSeconds)
    {
        // At the default 2 seconds, beats slower than 30 BPM never get past one tap.
        if (_taps.Count > 0 && atSeconds - _taps[^1] > tapResetSeconds) _taps.Clear();
        _taps.Add(atSeconds);
        if (_taps.Count > maxTaps) _taps.RemoveAt(0);
        // n taps span n - 1 beats, so taps at 0, 0.5, 1 and 1.5 s give 60 * 3 / 1.5 = 120. Only
        // the first and last kept taps matter, which evens out unsteady ones between them.
        tappedBpm = _taps.Count >= 2 ? (decimal)(60.0 * (_taps.Count - 1) / (_taps[^1] - _taps[0])) : 0;
        if (tapText != null)
            tapText.text = tappedBpm > 0 ? "Tapped " + decimal.Round(tappedBpm, 2).ToString(CultureInfo.InvariantCulture) + " BPM (" + _taps.Count + " taps)" : "Tapping…";
    }

    public void NudgeOffset(decimal ms) => session?.document.NudgeOffset(ms);

    // ----- frame -----

    protected override void Update()
    {
        var s = session;
        if (s == null) return;
        var editor = ChartEditor.instance;
        // Keeps a T or minus typed into a field from also tapping or moving the first beat.
        bool typing = EventSystem.current?.currentSelectedGameObject?.GetComponent<InputField>() is { isEditing: true };
        if (!typing && editor is { promptOpen: false } && !ChartEditor.CtrlHeld)
        {
            if (Input.GetKeyDown(KeyCode.T)) Tap(Time.unscaledTimeAsDouble);
            decimal step = ChartEditor.ShiftHeld ? 10 : 1;
            if (Input.GetKeyDown(KeyCode.Minus) || Input.GetKeyDown(KeyCode.KeypadMinus)) NudgeOffset(-step);
            if (Input.GetKeyDown(KeyCode.Equals) || Input.GetKeyDown(KeyCode.KeypadPlus)) NudgeOffset(step);
        }
        Refresh(s);
    }

    private void Refresh(ChartEditorSession s)
    {
        var d = s.document;
        int k = cursorSection;
        // Runs every frame, so it leaves early unless something shown has changed.
        if (_shownDocument == d && k == _shownSection && d.history.position == _shownHistory && d.firstBeatMs == _shownOffset) return;
        _shownDocument = d;
        _shownSection = k;
        _shownHistory = d.history.position;
        _shownOffset = d.firstBeatMs;
        var sections = d.song.Sections;
        var grid = d.grid;
        // Centres the cursor's section, then holds the window inside the list. With 9 rows and 50
        // sections, section index 20 starts it at 16 and index 48 at 41; with fewer sections than
        // rows it starts at 0.
        _firstRow = Math.Max(0, Math.Min(k - rows.Length / 2, sections.Count - rows.Length));
        for (int i = 0; i < rows.Length; i++)
        {
            int j = _firstRow + i;
            bool shown = j < sections.Count;
            rows[i].gameObject.SetActive(shown);
            if (!shown) continue;
            var r = sections[j].dataNote;
            // Written into a buffer: the rows change as the cursor passes sections while the music plays.
            var w = new Gameplay.SpanWriter(_rowChars);
            w.Append(j == k ? "> " : "  ");
            w.Append(j + 1);
            w.Append(r.mustHitSection ? "  P1  " : "  P2  ");
            w.Append(grid.StepsOf(j));
            w.Append(" steps");
            if (r.changeBPM == true)
            {
                w.Append("  ");
                w.Append((double)grid.BpmOf(j), "0.###");
                w.Append(" BPM");
            }
            w.Append("  (");
            w.Append(sections[j].Notes.Count);
            w.Append(")");
            if (i < rowTexts.Length) rowTexts[i].SetText(_rowChars.AsSpan(0, w.length));
        }
        // The fields' texts are made only when their values change, not each time the cursor passes a section.
        if (songBpmField != null && !songBpmField.isEditing && (_shownSongBpm != d.songBpm || _fieldsStale))
        {
            _shownSongBpm = d.songBpm;
            songBpmField.SetTextWithoutNotify(d.songBpm.ToString("0.###", CultureInfo.InvariantCulture));
        }
        // The count check covers a chart without sections, where k is 0 but there is nothing to
        // index.
        decimal? sectionBpm = k < sections.Count && sections[k].dataNote.changeBPM == true ? grid.BpmOf(k) : null;
        if (sectionBpmField != null && !sectionBpmField.isEditing && (_shownSectionBpm != sectionBpm || _fieldsStale))
        {
            _shownSectionBpm = sectionBpm;
            sectionBpmField.SetTextWithoutNotify(sectionBpm?.ToString("0.###", CultureInfo.InvariantCulture) ?? "");
        }
        _fieldsStale = false;
        // Has its own check because a redraw also comes from section changes, which leave this
        // text as it is.
        if (offsetText != null && _shownOffsetText != d.firstBeatMs)
        {
            _shownOffsetText = d.firstBeatMs;
            offsetText.text = "First beat " + d.firstBeatMs.ToString("0.###", CultureInfo.InvariantCulture) + " ms  (- / =, Shift 10)";
        }
    }
}
