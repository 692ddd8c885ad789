// SkiaSharp 4 marks the mutable SKPath calls obsolete in favour of SKPathBuilder; they still work and keep the drawing code short.
#pragma warning disable CS0618
using SkiaSharp;
using static Tunelark.ContentGen.Art.Gfx;

namespace Tunelark.ContentGen.Art;

/// <summary>
/// The game's application icon: the title's lark emblem on a rounded square of the title's dawn colours, drawn as
/// vectors at each size (not scaled down from the largest), so the small ones stay sharp.
/// </summary>
internal static class Icons
{
    /// <summary>The sizes desktops ask for, in pixels (square).</summary>
    public static readonly int[] Sizes = [48, 64, 128, 256, 512];

    /// <summary>Writes tunelark-N.png for every size into <paramref name="dir"/>; the same pictures every time.</summary>
    public static void WriteAll(string dir)
    {
        Directory.CreateDirectory(dir);
        foreach (int size in Sizes)
        {
            using var bmp = Icon(size);
            SavePng(bmp, Path.Combine(dir, $"tunelark-{size}.png"));
        }
    }

    /// <summary>The icon at <paramref name="size"/> pixels, drawn on a 512-unit square.</summary>
    public static SKBitmap Icon(int size)
    {
        var bmp = NewBitmap(size, size);
        using var c = new SKCanvas(bmp);
        c.Scale(size / 512f);
        using var tile = RoundRect(16, 16, 480, 480, 104);
        using (var bg = Linear(new SKPoint(0, 16), new SKPoint(0, 496), C(0x2A1D6B), C(0x8A3F9E), C(0xF2895A))) c.DrawPath(tile, bg);
        // Sound rings about the emblem, as behind the title's word.
        for (int i = 0; i < 3; i++)
        {
            using var ring = Stroke(C(0xFFFFFF, (byte)(90 - i * 25)), 10);
            float r = 150 + i * 50;
            c.Save();
            c.ClipPath(tile, antialias: true);
            c.DrawCircle(256, 256, r, ring);
            c.Restore();
        }
        using (var rim = Stroke(C(0x1E1A26), 14)) c.DrawPath(tile, rim);
        // The emblem spans about x -56…86 and y -72…140 at scale 1: centred on the tile.
        const float scale = 1.95f;
        UiArt.DrawLark(c, 256 - 15 * scale, 256 - 34 * scale, scale, C(0x2E4FA8), C(0x39D2F0));
        return bmp;
    }
}
