// SkiaSharp 4 marks the mutable SKPath calls obsolete in favour of SKPathBuilder; they still work and keep the drawing code short.
#pragma warning disable CS0618
using SkiaSharp;
using static Tunelark.ContentGen.Art.Gfx;

namespace Tunelark.ContentGen.Art;

/// <summary>One review picture with every sprite frame and UI picture, each labelled with its path.</summary>
internal static class ContactSheet
{
    /// <summary>
    /// Sizes are in pixels. The sheet is 16 * 150 = 2400 wide, and the 26-pixel strip under each
    /// cell holds two text lines, with baselines 11 and 23 below the picture area.
    /// </summary>
    const int Cell = 150, Label = 26, Cols = 16;

    public static void Write(string pngFile, string assetsDir)
    {
        var files = new List<string>();
        foreach (var sub in new[] { "characters", "ui", "stages" })
        {
            var d = Path.Combine(assetsDir, sub);
            if (!Directory.Exists(d)) continue;
            var found = Directory.GetFiles(d, "*.png", SearchOption.AllDirectories);
            // Directory.GetFiles promises no order, so the ordinal sort keeps cells in the same
            // place from run to run and machine to machine.
            Array.Sort(found, StringComparer.Ordinal);
            files.AddRange(found);
        }
        // Rounds up to whole rows: 17 files give (17 + 15) / 16 = 2. With no files the division
        // gives 0, and Max keeps one empty row so the bitmap still has a height.
        int rows = Math.Max(1, (files.Count + Cols - 1) / Cols);
        using var sheet = NewBitmap(Cols * Cell, rows * (Cell + Label));
        using var c = new SKCanvas(sheet);
        c.Clear(C(0x2B2B33));
        using var font = Font(Condensed, 10);
        using var text = Fill(C(0xFFFFFF));
        using var checkA = Fill(C(0x3A3A44));
        for (int i = 0; i < files.Count; i++)
        {
            int x = i % Cols * Cell, y = i / Cols * (Cell + Label);
            for (int cy = 0; cy < Cell; cy += 10)
                for (int cx = 0; cx < Cell; cx += 10)
                    if ((cx / 10 + cy / 10) % 2 == 0) c.DrawRect(x + cx, y + cy, 10, 10, checkA);
            // Decode returns null for a file it cannot read; that cell then shows the bare
            // checkerboard above its label, and the run goes on.
            using (var bmp = SKBitmap.Decode(files[i]))
            {
                if (bmp != null)
                {
                    // Fits the picture inside 144 by 144, leaving a margin of at least 3 pixels.
                    // The smaller ratio wins, so 288 by 144 is drawn at half size; small pictures
                    // are enlarged.
                    float s = Math.Min((Cell - 6f) / bmp.Width, (Cell - 6f) / bmp.Height);
                    float w = bmp.Width * s, h = bmp.Height * s;
                    using var paint = new SKPaint { IsAntialias = true };
                    using var img = SKImage.FromBitmap(bmp);
                    c.DrawImage(img, new SKRect(x + (Cell - w) / 2, y + (Cell - h) / 2, x + (Cell + w) / 2, y + (Cell + h) / 2), new SKSamplingOptions(SKFilterMode.Linear), paint);
                }
            }
            var rel = Path.GetRelativePath(assetsDir, files[i]).Replace('\\', '/');
            var parts = rel.Split('/');
            // The first line holds the folders between the top one and the file:
            // characters/a/b/0.png gives a/b. A picture directly in ui has no such folders, so the
            // line shows ui.
            string l1 = parts.Length > 2 ? string.Join("/", parts[1..^1]) : parts[0];
            string l2 = parts[^1];
            c.DrawText(Fit(l1, font), x + 3, y + Cell + 11, font, text);
            c.DrawText(Fit(l2, font), x + 3, y + Cell + 23, font, text);
        }
        SavePng(sheet, pngFile);
    }

    /// <summary>
    /// Shortens from the front, since the end of a path tells frames apart. Each pass swaps two
    /// characters for an ellipsis, one shorter in net: abcdef, then …cdef, then …def. It stops at
    /// four characters even if they are still too wide.
    /// </summary>
    static string Fit(string s, SKFont font)
    {
        while (s.Length > 4 && font.MeasureText(s) > Cell - 6) s = "…" + s[2..];
        return s;
    }
}
