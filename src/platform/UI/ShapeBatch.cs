using System.Numerics;

namespace Tunelark.Platform.UI;

/// <summary>
/// Flat-coloured rectangles that its owner lays out anew each frame (timelines, graphs, grids): one graphic for
/// thousands of shapes, kept in arrays that only grow, so a steady frame allocates nothing.
/// </summary>
/// <remarks>
/// Coordinates are canvas units from the graphic's lower left corner, y up. Shapes outside the graphic's
/// rectangle are skipped; those that cross its edge are cut to it.
/// </remarks>
public sealed class ShapeBatch : Graphic
{
    private RectF[] _rects = new RectF[256];
    private Color[] _colors = new Color[256];
    private int _count;

    /// <summary>Shapes added since the last <see cref="Clear"/>.</summary>
    public int count => _count;

    public void Clear() => _count = 0;

    /// <summary>Adds a rectangle at (x, y) of size (width, height), canvas units from the lower left corner.</summary>
    public void AddRect(float x, float y, float width, float height, Color color)
    {
        if (width <= 0 || height <= 0 || color.a <= 0) return;
        if (_count == _rects.Length)
        {
            Array.Resize(ref _rects, _count * 2);
            Array.Resize(ref _colors, _count * 2);
        }
        _rects[_count] = new RectF(x, y, width, height);
        _colors[_count] = color;
        _count++;
    }

    /// <summary>The rectangle of shape <paramref name="index"/> as it was added.</summary>
    public RectF RectAt(int index) => _rects[index];

    /// <summary>The colour of shape <paramref name="index"/>.</summary>
    public Color ColorAt(int index) => _colors[index];

    internal override void Draw(in Rendering.UIView view, RectF r, Color tint)
    {
        var mul = color * tint;
        if (mul.a <= 0) return;
        float s = view.scale;
        float w = r.width / s, h = r.height / s;
        for (int i = 0; i < _count; i++)
        {
            var q = _rects[i];
            float x0 = MathF.Max(q.x, 0), y0 = MathF.Max(q.y, 0);
            float x1 = MathF.Min(q.x + q.width, w), y1 = MathF.Min(q.y + q.height, h);
            if (x1 <= x0 || y1 <= y0) continue;
            // Window pixels grow downwards from the rectangle's top edge.
            var dest = new RectF(r.x + x0 * s, r.y + r.height - y1 * s, (x1 - x0) * s, (y1 - y0) * s);
            view.backend.DrawRect(dest, Vector2.Zero, 0, _colors[i] * mul);
        }
    }
}
