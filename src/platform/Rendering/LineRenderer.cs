using System.Numerics;

namespace Tunelark.Platform;

/// <summary>
/// A straight line between two points of its object's space (so the object's position, turn and scale place it),
/// drawn with a start and an end width in world units (not scaled by the object) and a colour at each end.
/// </summary>
public sealed class LineRenderer : Renderer
{
    public Vector3 startPoint;
    public Vector3 endPoint = new(1, 0, 0);
    /// <summary>World units.</summary>
    public float startWidth = 0.05f, endWidth = 0.05f;
    public Color startColor = Color.white, endColor = Color.white;

    /// <summary>The two ends in world space.</summary>
    public (Vector2 start, Vector2 end) worldPoints
    {
        get
        {
            var a = transform.TransformPoint(startPoint);
            var b = transform.TransformPoint(endPoint);
            return (new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
        }
    }

    internal override void Draw(in Rendering.CameraView view)
    {
        var (a, b) = worldPoints;
        var sa = view.WorldToScreen(a);
        var sb = view.WorldToScreen(b);
        // Two halves so that a change of width or colour along the line shows.
        var mid = (sa + sb) * 0.5f;
        float midWidth = (startWidth + endWidth) * 0.5f;
        var midColor = Color.Lerp(startColor, endColor, 0.5f);
        Segment(view, sa, mid, (startWidth + midWidth) * 0.5f, Color.Lerp(startColor, midColor, 0.5f));
        Segment(view, mid, sb, (midWidth + endWidth) * 0.5f, Color.Lerp(midColor, endColor, 0.5f));
    }

    private static void Segment(in Rendering.CameraView view, Vector2 from, Vector2 to, float widthWorld, Color color)
    {
        if (color.a <= 0) return;
        float length = Vector2.Distance(from, to);
        float width = MathF.Max(1f, widthWorld * view.pixelsPerUnit);
        if (length < 0.01f) return;
        float angle = MathF.Atan2(to.Y - from.Y, to.X - from.X) * (180f / MathF.PI);
        view.backend.DrawRect(new RectF(from.X, from.Y, length, width), new Vector2(0, width / 2), angle, color);
    }
}
