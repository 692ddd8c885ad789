using System.Numerics;
using Tunelark.Platform;

namespace Tunelark.Editors;

/// <summary>The outline of a picture's visible pixels as a convex polygon, for pointer hits that ignore clear margins.</summary>
public static class PictureOutline
{
    /// <summary>
    /// The convex hull of the pixels more than half opaque, in world units of a sprite with the given pivot and
    /// pixels per unit; the whole rectangle when nothing is opaque.
    /// </summary>
    public static Vector2[] ConvexHull(Texture2D texture, Vector2 pivot, float pixelsPerUnit)
    {
        int w = texture.width, h = texture.height;
        var px = texture.pixels;
        var points = new List<Vector2>();
        for (int y = 0; y < h; y++)
        {
            int first = -1, last = -1;
            for (int x = 0; x < w; x++)
            {
                if (px[(y * w + x) * 4 + 3] <= 127) continue;
                if (first < 0) first = x;
                last = x;
            }
            if (first < 0) continue;
            // Pixel edges, with y counted upwards from the bottom row.
            float top = h - y, bottom = h - y - 1;
            points.Add(new Vector2(first, top));
            points.Add(new Vector2(first, bottom));
            points.Add(new Vector2(last + 1, top));
            points.Add(new Vector2(last + 1, bottom));
        }
        if (points.Count < 3)
        {
            points.Clear();
            points.Add(new Vector2(0, 0));
            points.Add(new Vector2(w, 0));
            points.Add(new Vector2(w, h));
            points.Add(new Vector2(0, h));
        }
        var hull = Hull(points);
        var origin = new Vector2(pivot.X * w, pivot.Y * h);
        for (int i = 0; i < hull.Length; i++) hull[i] = (hull[i] - origin) / pixelsPerUnit;
        return hull;
    }

    // Andrew's monotone chain, counter-clockwise.
    private static Vector2[] Hull(List<Vector2> pts)
    {
        pts.Sort(static (a, b) => a.X != b.X ? a.X.CompareTo(b.X) : a.Y.CompareTo(b.Y));
        var hull = new Vector2[pts.Count * 2];
        int k = 0;
        for (int i = 0; i < pts.Count; i++)
        {
            while (k >= 2 && Cross(hull[k - 2], hull[k - 1], pts[i]) <= 0) k--;
            hull[k++] = pts[i];
        }
        for (int i = pts.Count - 2, t = k + 1; i >= 0; i--)
        {
            while (k >= t && Cross(hull[k - 2], hull[k - 1], pts[i]) <= 0) k--;
            hull[k++] = pts[i];
        }
        Array.Resize(ref hull, Math.Max(0, k - 1));
        return hull;
    }

    private static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
}
