/*
 * Stores a rectangle as corner and size, and works out far edges, centre and overlap on each call.
 * Width and height are expected to be zero or more, which is left to the caller.
 */
using System.Numerics;

namespace Tunelark.Platform;

/// <summary>An axis-aligned rectangle: position of its minimum corner and its size.</summary>
public struct RectF
{
    public float x, y, width, height;

    public RectF(float x, float y, float width, float height)
    {
        this.x = x; this.y = y; this.width = width; this.height = height;
    }

    public readonly float xMin => x;
    public readonly float yMin => y;
    public readonly float xMax => x + width;
    public readonly float yMax => y + height;
    public readonly Vector2 center => new(x + width / 2, y + height / 2);
    public readonly Vector2 size => new(width, height);
    public readonly Vector2 min => new(x, y);

    /// <summary>
    /// All four edges count as inside, so a point on an edge shared by two rectangles lies in both.
    /// </summary>
    public readonly bool Contains(Vector2 p) => p.X >= x && p.X <= x + width && p.Y >= y && p.Y <= y + height;

    public static RectF MinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);

    public readonly RectF Intersect(RectF o)
    {
        float x0 = MathF.Max(x, o.x), y0 = MathF.Max(y, o.y);
        float x1 = MathF.Min(xMax, o.xMax), y1 = MathF.Min(yMax, o.yMax);
        // Clamping keeps sizes from going negative: x spans 0..10 and 20..25 give x0 = 20, x1 = 10
        // and width 0.
        return new RectF(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    public override readonly string ToString() => $"({x}, {y}, {width}, {height})";
}
