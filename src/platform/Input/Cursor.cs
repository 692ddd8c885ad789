using System.Numerics;

namespace Tunelark.Platform;

/// <summary>Pointer shapes the window system may offer.</summary>
public enum SystemCursor { Default, Arrow, Move, ResizeHorizontal, ResizeVertical, ResizeTopLeftBottomRight, ResizeTopRightBottomLeft, PointingHand, Text }

/// <summary>
/// A cursor look: the system shape to ask the window for, and an optional picture drawn instead when the window
/// does not offer that shape.
/// </summary>
public sealed class CursorImage
{
    public SystemCursor system;
    public Texture2D? texture;
    public string name;

    public CursorImage(string name, SystemCursor system, Texture2D? texture = null)
    {
        this.name = name;
        this.system = system;
        this.texture = texture;
    }

    public override string ToString() => name;
}

/// <summary>
/// The pointer's look. The window's own shape is used where it offers it; otherwise the picture is drawn last,
/// over everything, at the pointer. The headless backend keeps the state so tests can read it.
/// </summary>
public static class Cursor
{
    /// <summary>The look asked for last, or null for the default arrow.</summary>
    public static CursorImage? current { get; private set; }
    /// <summary>Hot spot of the current look in picture pixels from its top-left corner.</summary>
    public static Vector2 hotSpot { get; private set; }
    /// <summary>Whether the current look is drawn as a picture (the window has no such shape).</summary>
    public static bool drawsImage { get; private set; }

    public static void SetCursor(CursorImage? image, Vector2 hotSpotPixels)
    {
        current = image;
        hotSpot = hotSpotPixels;
        var backend = Engine.backend;
        var shape = image?.system ?? SystemCursor.Default;
        bool native = backend == null || backend.SetSystemCursor(shape);
        drawsImage = !native && image?.texture != null;
        if (drawsImage) backend?.SetSystemCursor(SystemCursor.Default);
        backend?.ShowSystemCursor(!drawsImage);
    }

    [ResetAtBoot]
    internal static void Reset()
    {
        current = null;
        hotSpot = Vector2.Zero;
        drawsImage = false;
    }

    /// <summary>Draws the picture cursor, when one is in use, after everything else of the frame.</summary>
    internal static void DrawOver(IBackend backend)
    {
        if (!drawsImage || current?.texture is not { } tex) return;
        var p = Input.mousePosition - hotSpot;
        backend.DrawTexture(tex, new RectF(0, 0, tex.width, tex.height), new RectF(p.X, p.Y, tex.width, tex.height), Vector2.Zero, 0, Color.white);
    }
}
