using System.Numerics;

namespace Tunelark.Editors;

/// <summary>The four corners of a handle rectangle in the handle set's own frame (x right, y up before any mirroring).</summary>
public struct HandleRect
{
    public Vector2 topLeft, topRight, bottomLeft, bottomRight;

    public static HandleRect Centered(float width, float height) => new()
    {
        topLeft = new Vector2(-width / 2, height / 2),
        topRight = new Vector2(width / 2, height / 2),
        bottomLeft = new Vector2(-width / 2, -height / 2),
        bottomRight = new Vector2(width / 2, -height / 2),
    };

    /// <summary>Top-right x minus top-left x; negative when the rectangle was dragged through itself.</summary>
    public readonly float width => topRight.X - topLeft.X;
    /// <summary>Top-left y minus bottom-left y; negative when mirrored vertically.</summary>
    public readonly float height => topLeft.Y - bottomLeft.Y;
    public readonly Vector2 center => (topLeft + bottomRight) * 0.5f;

    public readonly Vector2 Get(Corner.Position p) => p switch
    {
        Corner.Position.TopLeft => topLeft,
        Corner.Position.TopRight => topRight,
        Corner.Position.BottomLeft => bottomLeft,
        _ => bottomRight,
    };
}

/// <summary>Which resize cursor points which way, by the cursor's name.</summary>
public enum ResizeCursor { TopBottom, TopLeftBottomRight, LeftRight, BottomLeftTopRight }

/// <summary>
/// The arithmetic of the transform handles, apart from any scene: edge and corner drags, the kept aspect ratio,
/// the signed rotation angle, the object scale a rectangle gives and the resize cursor for a handle.
/// </summary>
public static class HandleGeometry
{
    /// <summary>Smallest width or height (world units) a drag may give; keeps the object's transform invertible.</summary>
    public const float MinSize = 0.01f;

    /// <summary>A size at least <see cref="MinSize"/> across, keeping its sign (zero counts as positive).</summary>
    public static float GuardSize(float size)
    {
        if (float.IsNaN(size)) return MinSize;
        if (MathF.Abs(size) >= MinSize) return size;
        return size < 0 ? -MinSize : MinSize;
    }

    /// <summary>The nearest multiple of <paramref name="step"/> (halves away from zero).</summary>
    public static float Snap(float value, float step) => step <= 0 ? value : MathF.Round(value / step, MidpointRounding.AwayFromZero) * step;

    /// <summary>The object scale that makes an object of <paramref name="originalSize"/> fill the rectangle.</summary>
    public static Vector2 ScaleFor(float width, float height, Vector2 originalSize) =>
        new(GuardSize(width) / originalSize.X, GuardSize(height) / originalSize.Y);

    /// <summary>A world offset seen in a frame turned by <paramref name="frameAngleDegrees"/> about the screen axis.</summary>
    public static Vector2 ToFrame(Vector2 worldDelta, float frameAngleDegrees)
    {
        float a = -frameAngleDegrees * (MathF.PI / 180f);
        float c = MathF.Cos(a), s = MathF.Sin(a);
        return new Vector2(worldDelta.X * c - worldDelta.Y * s, worldDelta.X * s + worldDelta.Y * c);
    }

    /// <summary>Moves one edge along its normal by the matching part of <paramref name="delta"/> (set frame); its two corners follow.</summary>
    public static HandleRect DragEdge(HandleRect r, Line.Position edge, Vector2 delta)
    {
        switch (edge)
        {
            case Line.Position.Left:
                r.topLeft.X += delta.X;
                r.bottomLeft.X = r.topLeft.X;
                break;
            case Line.Position.Right:
                r.topRight.X += delta.X;
                r.bottomRight.X = r.topRight.X;
                break;
            case Line.Position.Top:
                r.topLeft.Y += delta.Y;
                r.topRight.Y = r.topLeft.Y;
                break;
            default:
                r.bottomLeft.Y += delta.Y;
                r.bottomRight.Y = r.bottomLeft.Y;
                break;
        }
        return r;
    }

    /// <summary>Puts one corner at <paramref name="point"/> (set frame): its neighbours take its x or y, the opposite corner stays.</summary>
    public static HandleRect DragCorner(HandleRect r, Corner.Position corner, Vector2 point)
    {
        switch (corner)
        {
            case Corner.Position.TopLeft:
                r.topLeft = point;
                r.topRight.Y = point.Y;
                r.bottomLeft.X = point.X;
                break;
            case Corner.Position.TopRight:
                r.topRight = point;
                r.topLeft.Y = point.Y;
                r.bottomRight.X = point.X;
                break;
            case Corner.Position.BottomLeft:
                r.bottomLeft = point;
                r.bottomRight.Y = point.Y;
                r.topLeft.X = point.X;
                break;
            default:
                r.bottomRight = point;
                r.bottomLeft.Y = point.Y;
                r.topRight.X = point.X;
                break;
        }
        return r;
    }

    public static Corner.Position Opposite(Corner.Position p) => p switch
    {
        Corner.Position.TopLeft => Corner.Position.BottomRight,
        Corner.Position.TopRight => Corner.Position.BottomLeft,
        Corner.Position.BottomLeft => Corner.Position.TopRight,
        _ => Corner.Position.TopLeft,
    };

    /// <summary>
    /// The pointer point (set frame) moved so that the rectangle from <paramref name="opposite"/> keeps the aspect
    /// ratio <paramref name="ratio"/> (width ÷ height): the relatively larger of the two extents wins.
    /// </summary>
    public static Vector2 KeepAspect(Vector2 opposite, Vector2 pointer, Corner.Position dragged, float ratio)
    {
        if (!(MathF.Abs(ratio) > 1e-6f) || float.IsInfinity(ratio)) return pointer;
        float sx = dragged is Corner.Position.TopRight or Corner.Position.BottomRight ? 1 : -1;
        float sy = dragged is Corner.Position.TopLeft or Corner.Position.TopRight ? 1 : -1;
        float dx = (pointer.X - opposite.X) * sx;
        float dy = (pointer.Y - opposite.Y) * sy;
        if (dx > ratio * dy) dy = dx / ratio;
        else dx = ratio * dy;
        return new Vector2(opposite.X + dx * sx, opposite.Y + dy * sy);
    }

    /// <summary>Signed angle in degrees from <paramref name="a"/> to <paramref name="b"/>: counter-clockwise positive, 0 for a zero vector.</summary>
    public static float SignedAngle(Vector2 a, Vector2 b)
    {
        double la = Math.Sqrt((double)a.X * a.X + (double)a.Y * a.Y);
        double lb = Math.Sqrt((double)b.X * b.X + (double)b.Y * b.Y);
        if (la * lb < 1e-15) return 0;
        double cos = Math.Clamp(((double)a.X * b.X + (double)a.Y * b.Y) / (la * lb), -1, 1);
        float angle = (float)(Math.Acos(cos) * (180 / Math.PI));
        double cross = (double)a.X * b.Y - (double)a.Y * b.X;
        return cross >= 0 ? angle : -angle;
    }

    /// <summary>An angle in degrees taken into [0, 360) and then modulo 180.</summary>
    public static float Rho(float angleDegrees)
    {
        float a = angleDegrees % 360f;
        if (a < 0) a += 360f;
        return a % 180f;
    }

    /// <summary>The resize cursor for a corner at the object's screen-axis angle.</summary>
    public static ResizeCursor CornerCursor(Corner.Position position, float angleDegrees)
    {
        bool rising = position is Corner.Position.TopRight or Corner.Position.BottomLeft;
        return Band(Rho(angleDegrees)) switch
        {
            1 => rising ? ResizeCursor.TopBottom : ResizeCursor.LeftRight,
            2 => rising ? ResizeCursor.TopLeftBottomRight : ResizeCursor.BottomLeftTopRight,
            3 => rising ? ResizeCursor.LeftRight : ResizeCursor.TopBottom,
            _ => rising ? ResizeCursor.BottomLeftTopRight : ResizeCursor.TopLeftBottomRight,
        };
    }

    /// <summary>The resize cursor for an edge at the object's screen-axis angle.</summary>
    public static ResizeCursor LineCursor(Line.Position position, float angleDegrees)
    {
        bool sides = position is Line.Position.Left or Line.Position.Right;
        return Band(Rho(angleDegrees)) switch
        {
            1 => sides ? ResizeCursor.BottomLeftTopRight : ResizeCursor.TopLeftBottomRight,
            2 => sides ? ResizeCursor.TopBottom : ResizeCursor.LeftRight,
            3 => sides ? ResizeCursor.TopLeftBottomRight : ResizeCursor.BottomLeftTopRight,
            _ => sides ? ResizeCursor.LeftRight : ResizeCursor.TopBottom,
        };
    }

    // 0: rho = 0, in (0, 22.5] or over 157.5; 1: (22.5, 67.5]; 2: (67.5, 112.5]; 3: (112.5, 157.5].
    private static int Band(float rho)
    {
        if (rho > 22.5f && rho <= 67.5f) return 1;
        if (rho > 67.5f && rho <= 112.5f) return 2;
        if (rho > 112.5f && rho <= 157.5f) return 3;
        return 0;
    }
}
