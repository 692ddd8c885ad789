using System.Numerics;

namespace Tunelark.Platform.UI;

/// <summary>
/// A full-screen dissolve: a grid of cells, each with its own random threshold, that cover the screen in a
/// scattered pattern as <see cref="progress"/> goes from 0 to 1 (show) and uncover it from 1 to 0 (hide).
/// Runs on unscaled time so it also works while the game is paused.
/// </summary>
public sealed class DissolveEffect : Graphic
{
    private const int Columns = 32, Rows = 18;
    private readonly float[] _thresholds = new float[Columns * Rows];
    private float _from, _to, _elapsed;
    private bool _running;

    /// <summary>Seconds that a show or a hide lasts.</summary>
    public float duration = 0.6f;
    /// <summary>0: uncovered; 1: covered.</summary>
    public float progress { get; private set; }
    /// <summary>Width of the soft edge between covered and uncovered cells, in progress units.</summary>
    public float softness = 0.12f;

    public bool isAnimating => _running;

    protected internal override void Awake()
    {
        base.Awake();
        var rng = new Random(7);
        for (int i = 0; i < _thresholds.Length; i++)
        {
            // Cells near the centre cover later so the picture closes in from the edges.
            int cx = i % Columns, cy = i / Columns;
            float dx = (cx + 0.5f) / Columns - 0.5f, dy = (cy + 0.5f) / Rows - 0.5f;
            float edge = 1f - MathF.Min(1f, MathF.Sqrt(dx * dx + dy * dy) * 1.6f);
            _thresholds[i] = Math.Clamp(0.55f * (float)rng.NextDouble() + 0.45f * edge, 0f, 1f) * (1 - softness);
        }
        raycastTarget = false;
    }

    /// <summary>Covers the screen, from uncovered.</summary>
    public void Show() => Run(0, 1);
    /// <summary>Uncovers the screen, from covered.</summary>
    public void Hide() => Run(1, 0);

    private void Run(float from, float to)
    {
        _from = from;
        _to = to;
        _elapsed = 0;
        progress = from;
        _running = true;
        raycastTarget = true;
    }

    protected internal override void Update()
    {
        if (!_running) return;
        _elapsed += Time.unscaledDeltaTime;
        float t = duration <= 0 ? 1 : Math.Min(1, _elapsed / duration);
        progress = _from + (_to - _from) * t;
        if (t >= 1)
        {
            _running = false;
            raycastTarget = progress > 0;
        }
    }

    internal override void Draw(in Rendering.UIView view, RectF r, Color tint)
    {
        if (progress <= 0) return;
        var c = color * tint;
        if (progress >= 1)
        {
            view.backend.DrawRect(r, Vector2.Zero, 0, c);
            return;
        }
        float cw = r.width / Columns, ch = r.height / Rows;
        for (int i = 0; i < _thresholds.Length; i++)
        {
            float a = Math.Clamp((progress - _thresholds[i]) / softness, 0, 1);
            if (a <= 0) continue;
            int cx = i % Columns, cy = i / Columns;
            // Cells grow from their centres as they fade in.
            float grow = 0.35f + 0.65f * a;
            float w = cw * grow + 1, h = ch * grow + 1;
            var rect = new RectF(r.x + cx * cw + (cw - w) / 2, r.y + cy * ch + (ch - h) / 2, w, h);
            view.backend.DrawRect(rect, Vector2.Zero, 0, new Color(c.r, c.g, c.b, c.a * a));
        }
    }
}
