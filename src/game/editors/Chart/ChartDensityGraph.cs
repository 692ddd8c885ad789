using Tunelark.Platform;
using Tunelark.Platform.UI;

namespace Tunelark.Editors;

/// <summary>
/// The whole song at a glance beside the timeline: notes per second from the top (start) to the bottom (end),
/// the part on screen and the cursor marked; a click or a drag on it moves the cursor there.
/// </summary>
public sealed class ChartDensityGraph : Component, IPointerDownHandler, IDragHandler
{
    // ----- set with the scene -----
    public ShapeBatch? shapes;
    /// <summary>Canvas units per bar of the graph.</summary>
    public float rowHeight = 4;
    public Color backgroundColor = new(0.1f, 0.1f, 0.15f, 1f);
    public Color barColor = new(1f, 0.7f, 0.3f, 0.85f);
    public Color cursorColor = new(1f, 0.3f, 0.35f, 1f);

    private float[] _nps = Array.Empty<float>();
    private float _maxNps;
    private int _builtHistory = -1;
    private ChartDocument? _builtDocument;
    private double _builtLength;

    /// <summary>The song's length for the graph: the instrumental's, or past the last note when it is not loaded.</summary>
    public static double SongLengthMs(ChartEditorSession s)
    {
        double length = s.instClip is { length: > 0 } c ? c.length * 1000.0 : 0;
        var notes = s.document.notes;
        if (notes.Length > 0) length = Math.Max(length, (double)(notes[^1].time + notes[^1].length) + 2000);
        return Math.Max(length, 10_000);
    }

    private RectTransform rect => (RectTransform)transform;

    /// <summary>The song time at a local height of the graph.</summary>
    public double TimeAt(float localY, ChartEditorSession s) => Math.Clamp((1 - localY / rect.size.Y) * SongLengthMs(s), 0, SongLengthMs(s));

    public void OnPointerDown(PointerEventData e) => Jump(e);
    public void OnDrag(PointerEventData e) => Jump(e);

    private void Jump(PointerEventData e)
    {
        var s = ChartEditorSession.current;
        if (s == null) return;
        float y = e.canvasPosition.Y - rect.canvasRect.y;
        ChartEditor.instance?.MoveCursor(s.document.grid.Snap((decimal)TimeAt(y, s), s.divisionsPerBeat));
    }

    private void Rebuild(ChartEditorSession s, double length)
    {
        int rows = Math.Max(1, (int)(rect.size.Y / rowHeight));
        if (_nps.Length != rows) _nps = new float[rows];
        Array.Clear(_nps);
        double rowMs = length / rows;
        var notes = s.document.notes;
        for (int i = 0; i < notes.Length; i++)
        {
            int r = (int)((double)notes[i].time / rowMs);
            if (r >= 0 && r < rows) _nps[r] += 1;
        }
        _maxNps = 0;
        for (int r = 0; r < rows; r++)
        {
            _nps[r] = (float)(_nps[r] / (rowMs / 1000));
            _maxNps = Math.Max(_maxNps, _nps[r]);
        }
    }

    /// <summary>Notes per second of the busiest part of the song.</summary>
    public float peakNotesPerSecond => _maxNps;

    protected override void LateUpdate()
    {
        var s = ChartEditorSession.current;
        if (s == null || shapes == null) return;
        double length = SongLengthMs(s);
        if (_builtDocument != s.document || _builtHistory != s.document.history.position || _builtLength != length)
        {
            _builtDocument = s.document;
            _builtHistory = s.document.history.position;
            _builtLength = length;
            Rebuild(s, length);
        }
        float w = rect.size.X, h = rect.size.Y;
        shapes.Clear();
        shapes.AddRect(0, 0, w, h, backgroundColor);
        for (int r = 0; r < _nps.Length; r++)
        {
            if (_nps[r] <= 0 || _maxNps <= 0) continue;
            float bar = w * _nps[r] / _maxNps;
            shapes.AddRect(0, h - (r + 1) * rowHeight, bar, rowHeight - 0.5f, barColor);
        }
        var timeline = ChartTimelineView.instance;
        if (timeline != null)
        {
            float tH = ((RectTransform)timeline.transform).size.Y;
            double top = timeline.TimeAtY(tH, s), bottom = timeline.TimeAtY(0, s);
            float y0 = h * (float)(1 - Math.Min(bottom, length) / length), y1 = h * (float)(1 - Math.Max(0, top) / length);
            shapes.AddRect(0, y0, w, Math.Max(1, y1 - y0), new Color(1, 1, 1, 0.12f));
        }
        float cy = h * (float)(1 - (double)s.cursorMs / length);
        shapes.AddRect(0, cy - 1, w, 2, cursorColor);
    }
}
