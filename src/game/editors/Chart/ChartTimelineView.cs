/*
 * Shows the open session's chart and turns mouse gestures into edits of its document. YOf and
 * TimeAtY are inverse mappings between time and height, shared by hit testing and drawing; local y
 * grows upwards while time grows downwards. OnPointerDown sorts a press into a Press value,
 * OnBeginDrag and OnDrag change only the selection and the preview fields, and OnEndDrag or
 * OnPointerClick applies the result and sets the press back to None. LateUpdate clears the shape
 * batch and rebuilds the picture from the session, adding shapes from back to front.
 */
using System.Numerics;
using Ixoverse;
using Tunelark.Platform;
using Tunelark.Platform.UI;

namespace Tunelark.Editors;

/// <summary>
/// The vertical timeline: the waveform, the beat grid, eight lanes with each section's singing side marked,
/// the notes and holds, the cursor line; time runs downwards and the cursor line stays put while the chart
/// moves under it. The mouse places, removes, moves and stretches notes and draws selection boxes; the wheel
/// steps the cursor by the snap, Ctrl+wheel zooms.
/// </summary>
public sealed class ChartTimelineView : Component, IPointerDownHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerClickHandler, IScrollHandler
{
    // ----- set with the scene -----
    public ShapeBatch? shapes;
    /// <summary>Bar numbers along the left edge, reused each frame.</summary>
    public Text[] barLabels = Array.Empty<Text>();
    /// <summary>Height of the cursor line above the timeline's bottom edge, canvas units.</summary>
    public float cursorY = 560;
    /// <summary>Left edge of the opponent's first lane and of the protagonist's first lane; lane width.</summary>
    public float opponentX = 30, protagonistX = 300, laneWidth = 56;
    /// <summary>
    /// The head's height is also its clickable height: HitNote tests half of it above and half
    /// below the note's time.
    /// </summary>
    public float noteHeight = 18, holdWidth = 14;
    /// <summary>
    /// Zoom is canvas units per millisecond: at 0.03 a second of music is 30 units high, at 3 it is
    /// 3000. The lower limit must stay above 0, because TimeAtY divides by the zoom.
    /// </summary>
    public float minZoom = 0.03f, maxZoom = 3f;
    /// <summary>
    /// Indexed by column % 4, so both sides share the colours and at least four are needed.
    /// </summary>
    public Color[] laneColors = Settings.NoteCustomization.defaultIxoColors;
    public Color backgroundColor = new(0.07f, 0.07f, 0.11f, 1f);
    public Color laneColor = new(0.12f, 0.12f, 0.18f, 1f);
    public Color singingColor = new(1f, 0.85f, 0.3f, 0.10f);
    public Color waveColor = new(0.3f, 0.45f, 0.8f, 0.35f);
    public Color barLineColor = new(1f, 1f, 1f, 0.55f);
    public Color beatLineColor = new(1f, 1f, 1f, 0.22f);
    public Color snapLineColor = new(1f, 1f, 1f, 0.07f);
    public Color cursorColor = new(1f, 0.3f, 0.35f, 1f);
    public Color selectionColor = Color.white;
    public Color boxColor = new(0.5f, 0.8f, 1f, 0.25f);

    /// <summary>
    /// Shared by the bar labels, which are written one after another; 12 characters hold any int.
    /// </summary>
    private readonly char[] _labelChars = new char[12];

    /// <summary>
    /// What the button went down on: no note (Empty), a note's head to move it (Move), or a hold
    /// handle to change its length (Hold).
    /// </summary>
    private enum Press { None, Empty, Move, Hold }
    private Press _press;
    private bool _dragging;
    /// <summary>
    /// Meaningful only while _press is Move or Hold; a press on empty ground leaves the earlier
    /// note here.
    /// </summary>
    private PlacedNote _pressed;
    private Vector2 _pressLocal, _dragLocal;
    /// <summary>
    /// The pending outcome of a drag. DrawNotes shows it while the document stays unchanged until
    /// OnEndDrag, so a whole drag ends in a single document call.
    /// </summary>
    private decimal _previewDeltaMs, _previewLength;
    private int _previewDeltaColumns;

    public static ChartTimelineView? instance { get; private set; }

    [ResetAtBoot]
    internal static void ResetStatics() => instance = null;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        // Clears the reference only if it is still this view; a newer view whose Awake has already
        // run stays registered.
        if (instance == this) instance = null;
    }

    /// <summary>
    /// Read afresh at each use, so a change of session is picked up at once; the handlers and
    /// LateUpdate do nothing while it is null.
    /// </summary>
    private static ChartEditorSession? session => ChartEditorSession.current;

    private RectTransform rect => (RectTransform)transform;
    private float height => rect.size.Y;
    private float width => rect.size.X;

    // ----- geometry -----

    public float ColumnX(int column) => (column < 4 ? opponentX : protagonistX) + (column % 4) * laneWidth;

    /// <summary>The column under a local x, or -1 outside the lanes.</summary>
    public int ColumnAt(float x)
    {
        for (int c = 0; c < ChartLanes.Columns; c++)
        {
            // The left edge is inside the lane and the right edge is not, so touching lanes never
            // both match. With the default layout column 0 covers 30 to 86, column 1 begins at 86,
            // and the gap from 254 to 300 gives -1.
            float left = ColumnX(c);
            if (x >= left && x < left + laneWidth) return c;
        }
        return -1;
    }

    /// <summary>Local y of a time (canvas units from the bottom edge) with the cursor at <see cref="ChartEditorSession.cursorMs"/>.</summary>
    public float YOf(double timeMs, ChartEditorSession s) => cursorY - (float)((timeMs - (double)s.cursorMs) * s.zoom);

    /// <summary>
    /// The inverse of YOf. With the cursor at 1000 ms, cursorY 560 and zoom 0.5, y 460 is 100 units
    /// below the cursor line and gives 1200 ms; y 660 gives 800 ms.
    /// </summary>
    public double TimeAtY(float y, ChartEditorSession s) => (double)s.cursorMs + (cursorY - y) / s.zoom;

    /// <summary>Canvas point of a time in a column (the middle of the lane), for tests and pointers.</summary>
    public Vector2 CanvasPointOf(decimal timeMs, int column)
    {
        // Needs an open session; unlike the pointer handlers it does not check for one.
        var s = session!;
        var origin = rect.canvasRect;
        return new Vector2(origin.x + ColumnX(column) + laneWidth / 2, origin.y + YOf((double)timeMs, s));
    }

    private Vector2 Local(PointerEventData e)
    {
        var r = rect.canvasRect;
        return new Vector2(e.canvasPosition.X - r.x, e.canvasPosition.Y - r.y);
    }

    private decimal SnappedTimeAt(float y, ChartEditorSession s)
    {
        // Clamped while still a double, so a point far off the chart cannot overflow the
        // conversion to decimal.
        double t = Math.Clamp(TimeAtY(y, s), 0, (double)ChartDocument.MaxTimeMs);
        return s.document.grid.Snap((decimal)t, s.divisionsPerBeat);
    }

    /// <summary>The note under a local point and whether the point is on its hold handle (the head's lower half or the hold's end).</summary>
    private bool HitNote(Vector2 local, ChartEditorSession s, out PlacedNote hit, out bool holdHandle)
    {
        hit = default;
        holdHandle = false;
        int column = ColumnAt(local.X);
        if (column < 0) return false;
        var notes = s.document.notes;
        double tTop = TimeAtY(height, s) - 1, tBottom = TimeAtY(0, s) + 1;
        // Starts MaxHoldMs before the top edge, because a note whose head has scrolled off can
        // still have its hold's end in view. The loop's stop at tBottom relies on the notes being
        // in time order.
        int from = s.document.FirstAtOrAfter(tTop - (double)ChartDocument.MaxHoldMs);
        for (int i = from; i < notes.Length && (double)notes[i].time <= tBottom; i++)
        {
            var n = notes[i];
            if (n.column != column) continue;
            float y = YOf((double)n.time, s);
            if (local.Y <= y + noteHeight / 2 && local.Y >= y - noteHeight / 2)
            {
                hit = n;
                holdHandle = local.Y < y;
                // The upper half settles the search. The lower half goes on, because a later note
                // in the same lane lies further down and its head may overlap this point; a later
                // match then replaces this one.
                if (!holdHandle) return true;
                continue;
            }
            if (n.length > 0)
            {
                // The end can be caught within 6 units either way. The hold's body between head
                // and end matches nothing, so a press there counts as Empty.
                float end = YOf((double)(n.time + n.length), s);
                if (Math.Abs(local.Y - end) <= 6) { hit = n; holdHandle = true; }
            }
        }
        return hit.note != null;
    }

    // ----- pointer -----

    public void OnPointerDown(PointerEventData e)
    {
        var s = session;
        if (s == null) return;
        _pressLocal = _dragLocal = Local(e);
        _dragging = false;
        if (HitNote(_pressLocal, s, out var hit, out bool hold))
        {
            _pressed = hit;
            _press = hold ? Press.Hold : Press.Move;
        }
        else _press = Press.Empty;
    }

    public void OnBeginDrag(PointerEventData e)
    {
        var s = session;
        if (s == null || _press == Press.None) return;
        _dragging = true;
        // Dragging a selected note takes the whole selection along. An unselected one replaces the
        // selection first, or joins it with Shift.
        if (_press == Press.Move && !s.selection.Contains(_pressed.note))
        {
            if (!ChartEditor.ShiftHeld) s.selection.Clear();
            s.selection.Add(_pressed.note);
        }
        _previewDeltaMs = 0;
        _previewDeltaColumns = 0;
        // The note is null when a box is dragged before any note has been pressed.
        _previewLength = _pressed.note?.Length ?? 0;
    }

    public void OnDrag(PointerEventData e)
    {
        var s = session;
        if (s == null || !_dragging) return;
        _dragLocal = Local(e);
        switch (_press)
        {
            case Press.Move:
            {
                // Measured from the note's own time plus the pointer's travel, so the note does
                // not jump to the pointer. At zoom 0.5, 50 units downwards add 100 ms.
                double raw = (double)_pressed.time + (_pressLocal.Y - _dragLocal.Y) / s.zoom;
                decimal target = s.document.grid.Snap((decimal)Math.Max(0, raw), s.divisionsPerBeat);
                // Only the pressed note is snapped. The rest of the selection gets the same shift,
                // which keeps the spacing between the notes.
                _previewDeltaMs = target - _pressed.time;
                int column = ColumnAt(_dragLocal.X);
                // Outside the lanes the last column shift is kept.
                if (column >= 0) _previewDeltaColumns = column - _pressed.column;
                break;
            }
            case Press.Hold:
            {
                decimal end = SnappedTimeAt(_dragLocal.Y, s);
                // An end dragged above the head gives length 0, which is drawn without a hold.
                _previewLength = Math.Clamp(end - _pressed.time, 0, ChartDocument.MaxHoldMs);
                break;
            }
        }
    }

    public void OnEndDrag(PointerEventData e)
    {
        var s = session;
        if (s == null || !_dragging) return;
        _dragging = false;
        var press = _press;
        _press = Press.None;
        switch (press)
        {
            case Press.Move:
            {
                // A copy, because the selection is emptied and refilled with the notes MoveNotes
                // returns.
                var moving = new List<IxoSong.IxoNote>(s.selection);
                var moved = s.document.MoveNotes(moving, _previewDeltaMs, _previewDeltaColumns);
                s.selection.Clear();
                foreach (var n in moved) s.selection.Add(n);
                break;
            }
            case Press.Hold:
            {
                var changed = s.document.SetLength(_pressed.note, _previewLength);
                // The selection holds note objects, so the returned note takes the old one's
                // place, but only if the old one was selected.
                if (s.selection.Remove(_pressed.note)) s.selection.Add(changed);
                break;
            }
            case Press.Empty:
                SelectBox(s, _pressLocal, _dragLocal, ChartEditor.ShiftHeld);
                break;
        }
    }

    public void OnPointerClick(PointerEventData e)
    {
        var s = session;
        // A click reported during a drag is left alone, with _press intact for OnEndDrag.
        if (s == null || _dragging) return;
        var press = _press;
        _press = Press.None;
        if (press == Press.Move || press == Press.Hold)
        {
            if (ChartEditor.ShiftHeld)
            {
                if (!s.selection.Remove(_pressed.note)) s.selection.Add(_pressed.note);
                return;
            }
            // Taken out of the selection first, so that no removed note stays selected.
            s.selection.Remove(_pressed.note);
            s.document.RemoveNotes(new[] { _pressed.note }, "Remove note");
            return;
        }
        int column = ColumnAt(_pressLocal.X);
        if (!ChartEditor.ShiftHeld) s.selection.Clear();
        // A click beside the lanes only clears the selection, or does nothing with Shift.
        if (column < 0) return;
        s.document.PlaceNote(SnappedTimeAt(_pressLocal.Y, s), column);
    }

    /// <summary>Selects the notes whose heads lie in the box between two local points.</summary>
    private void SelectBox(ChartEditorSession s, Vector2 a, Vector2 b, bool add)
    {
        if (!add) s.selection.Clear();
        // The higher point is the earlier time, so the larger y gives t0.
        double t0 = TimeAtY(Math.Max(a.Y, b.Y), s), t1 = TimeAtY(Math.Min(a.Y, b.Y), s);
        float x0 = Math.Min(a.X, b.X), x1 = Math.Max(a.X, b.X);
        var notes = s.document.notes;
        for (int i = s.document.FirstAtOrAfter(t0); i < notes.Length && (double)notes[i].time <= t1; i++)
        {
            float left = ColumnX(notes[i].column), right = left + laneWidth;
            // A lane counts as soon as the box touches it, whereas vertically the note's exact
            // time must lie inside the box.
            if (right >= x0 && left <= x1) s.selection.Add(notes[i].note);
        }
    }

    public void OnScroll(PointerEventData e, Vector2 delta)
    {
        var s = session;
        if (s == null || delta.Y == 0) return;
        if (ChartEditor.CtrlHeld)
        {
            // Each wheel unit scales by 1.2. The cursor line stays in place, since YOf measures
            // from the cursor's time.
            s.zoom = Math.Clamp(s.zoom * MathF.Pow(1.2f, delta.Y), minZoom, maxZoom);
            return;
        }
        // At least one step, so a small delta such as 0.3, which rounds to 0, still moves the
        // cursor.
        int notches = Math.Max(1, (int)MathF.Round(MathF.Abs(delta.Y)));
        for (int i = 0; i < notches; i++) ChartEditor.instance?.StepCursor(delta.Y < 0 ? 1 : -1);
    }

    // ----- drawing -----

    protected override void LateUpdate()
    {
        var s = session;
        if (shapes == null || s == null) return;
        shapes.Clear();
        float w = width, h = height;
        shapes.AddRect(0, 0, w, h, backgroundColor);
        for (int c = 0; c < ChartLanes.Columns; c++) shapes.AddRect(ColumnX(c), 0, laneWidth - 2, h, laneColor);
        var grid = s.document.grid;
        double tBottom = TimeAtY(0, s), tTop = TimeAtY(h, s);
        DrawSides(s, grid, tTop, tBottom, h);
        DrawWaveform(s, h);
        DrawGrid(s, grid, tTop, tBottom);
        DrawNotes(s, tTop, tBottom);
        shapes.AddRect(0, cursorY - 1, w, 2, cursorColor);
        if (_dragging && _press == Press.Empty)
        {
            float x0 = Math.Min(_pressLocal.X, _dragLocal.X), y0 = Math.Min(_pressLocal.Y, _dragLocal.Y);
            shapes.AddRect(x0, y0, Math.Abs(_dragLocal.X - _pressLocal.X), Math.Abs(_dragLocal.Y - _pressLocal.Y), boxColor);
        }
    }

    /// <summary>A band behind the lanes of the side that sings each section on screen.</summary>
    private void DrawSides(ChartEditorSession s, ChartTempo grid, double tTop, double tBottom, float h)
    {
        var sections = s.document.song.Sections;
        int k = grid.SectionAtMs(tTop);
        // Past the last section SectionAtMs returns the section count and no band is drawn. For
        // the last section, k + 1 reads the end entry that the grid stores after its sections.
        for (; k < sections.Count; k++)
        {
            double start = grid.StartMsOf(k), end = grid.StartMsOf(k + 1);
            if (start > tBottom) break;
            float yTop = Math.Min(h, YOf(start, s)), yBottom = Math.Max(0, YOf(end, s));
            float x = sections[k].MustHitSection ? protagonistX : opponentX;
            shapes!.AddRect(x - 6, yBottom, laneWidth * 4 + 10, yTop - yBottom, singingColor);
        }
    }

    private void DrawWaveform(ChartEditorSession s, float h)
    {
        var wave = ChartEditor.instance?.waveform;
        if (wave == null || !wave.isReady) return;
        const float row = 2;
        float mid = (opponentX + protagonistX + laneWidth * 4) / 2, half = (protagonistX + laneWidth * 4 - opponentX) / 2;
        for (float y = 0; y < h; y += row)
        {
            // A row's lower edge is the later time. Taking the loudest peak over the row's whole
            // span keeps short peaks visible when zoomed out: at zoom 0.25 one row covers 8 ms.
            double t1 = TimeAtY(y, s), t0 = TimeAtY(y + row, s);
            float peak = wave.PeakBetween(t0, t1);
            if (peak <= 0.002f) continue;
            float half1 = half * Math.Min(1, peak);
            shapes!.AddRect(mid - half1, y, half1 * 2, row, waveColor);
        }
    }

    private void DrawGrid(ChartEditorSession s, ChartTempo grid, double tTop, double tBottom)
    {
        float left = opponentX, right = protagonistX + laneWidth * 4;
        int labels = 0;
        int k = Math.Max(0, grid.SectionAtMs(tTop) - 1);
        // The open grid has no last section, so the loop normally ends at the bottom edge; the
        // guard limits it to 512 sections a frame. Beyond the end, SectionAtMs gives the section
        // count, and the sections above the view are walked and skipped.
        for (int guard = 0; guard < 512; guard++, k++)
        {
            double start = grid.GridStartMs(k);
            if (start > tBottom) break;
            double beatMs = grid.BeatMsOf(k);
            int steps = grid.GridSteps(k);
            double end = start + steps * beatMs / 4;
            if (end < tTop) continue;
            int per = s.divisionsPerBeat;
            double snapMs = beatMs / per;
            // Snap lines are left out when closer than 6 units: divisions of 125 ms are 5 units
            // apart at zoom 0.04 and hidden, 6.25 at 0.05 and shown.
            bool showSnap = snapMs * s.zoom >= 6;
            // Rounded up so that a partial division at the end keeps its line: 6 steps at 3
            // divisions a beat make 4.5, hence 5 lines. The next section draws its own first line.
            int divisions = (int)Math.Ceiling(steps / 4.0 * per - 1e-9);
            for (int i = 0; i < divisions; i++)
            {
                double t = start + i * snapMs;
                if (t < tTop || t > tBottom) continue;
                float y = YOf(t, s);
                if (i == 0) shapes!.AddRect(left - 10, y - 1, right - left + 20, 2, barLineColor);
                else if (i % per == 0) shapes!.AddRect(left, y - 0.5f, right - left, 1, beatLineColor);
                else if (showSnap) shapes!.AddRect(left, y - 0.5f, right - left, 1, snapLineColor);
            }
            if (labels < barLabels.Length && start >= tTop)
            {
                var label = barLabels[labels++];
                label.gameObject.SetActive(true);
                label.rectTransform.anchoredPosition = new Vector2(2, YOf(start, s) + 10);
                var writer = new Gameplay.SpanWriter(_labelChars);
                writer.Append(k + 1);
                label.SetText(_labelChars.AsSpan(0, writer.length));
            }
        }
        // Labels left over from an earlier frame with more bars in view are hidden.
        for (int i = labels; i < barLabels.Length; i++)
            if (barLabels[i].gameObject.activeSelf) barLabels[i].gameObject.SetActive(false);
    }

    private void DrawNotes(ChartEditorSession s, double tTop, double tBottom)
    {
        var notes = s.document.notes;
        var selection = s.selection;
        bool moving = _dragging && _press == Press.Move;
        int from = s.document.FirstAtOrAfter(tTop - (double)ChartDocument.MaxHoldMs);
        for (int i = from; i < notes.Length; i++)
        {
            var n = notes[i];
            double t = (double)n.time;
            // Goes on 40 canvas units below the bottom edge, converted to milliseconds, so a head
            // whose centre is just out of view is still drawn.
            if (t > tBottom + 40 / s.zoom) break;
            double length = (double)n.length;
            bool selected = selection.Contains(n.note);
            int column = n.column;
            if (moving && selected)
            {
                t += (double)_previewDeltaMs;
                column = Math.Clamp(column + _previewDeltaColumns, 0, 7);
            }
            // Matched by object identity, so another note with equal values keeps its own length.
            if (_dragging && _press == Press.Hold && ReferenceEquals(n.note, _pressed.note)) length = (double)_previewLength;
            if (t + length < tTop) continue;
            DrawNote(s, t, length, column, selected, moving && selected);
        }
    }

    private void DrawNote(ChartEditorSession s, double t, double length, int column, bool selected, bool ghost)
    {
        var colour = laneColors[column % 4];
        if (ghost) colour = colour.WithAlpha(0.6f);
        float x = ColumnX(column), y = YOf(t, s);
        if (length > 0)
        {
            float end = YOf(t + length, s);
            // The end lies below the head, so it is the rectangle's bottom. The 1 taken from x
            // centres the hold in the lane as drawn, which is 2 units narrower than laneWidth.
            shapes!.AddRect(x + (laneWidth - holdWidth) / 2 - 1, end, holdWidth, y - end, colour.WithAlpha(colour.a * 0.7f));
        }
        // Added before the head and 3 units larger on each side, so it shows as a rim around it.
        if (selected) shapes!.AddRect(x + 1, y - noteHeight / 2 - 3, laneWidth - 4, noteHeight + 6, selectionColor);
        shapes!.AddRect(x + 4, y - noteHeight / 2, laneWidth - 10, noteHeight, colour);
    }
}
