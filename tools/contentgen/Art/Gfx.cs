// SkiaSharp 4 marks the mutable SKPath calls obsolete in favour of SKPathBuilder; they still work and keep the drawing code short.
#pragma warning disable CS0618
using System.Globalization;
using System.Text;
using SkiaSharp;

namespace Tunelark.ContentGen.Art;

/// <summary>Drawing helpers shared by every art writer: colours, paints, fonts, files.</summary>
internal static class Gfx
{
    /// <summary>
    /// Takes 0xRRGGBB; the casts keep the low byte of each shift, so bits above the red byte are
    /// dropped and opacity comes from the second argument. 0x2B2B33 becomes 43, 43, 51.
    /// </summary>
    public static SKColor C(uint rgb, byte a = 255) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, a);

    /// <summary>
    /// Linear blend from a at t = 0 to b at t = 1, alpha included. The clamp holds the sums within
    /// 0 to 255, so the byte casts cannot wrap.
    /// </summary>
    public static SKColor Mix(SKColor a, SKColor b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new SKColor(
            (byte)MathF.Round(a.Red + (b.Red - a.Red) * t),
            (byte)MathF.Round(a.Green + (b.Green - a.Green) * t),
            (byte)MathF.Round(a.Blue + (b.Blue - a.Blue) * t),
            (byte)MathF.Round(a.Alpha + (b.Alpha - a.Alpha) * t));
    }

    /// <summary>
    /// Black is given the colour's own alpha, so the blend in Mix darkens without changing opacity.
    /// Lighter does the same with white.
    /// </summary>
    public static SKColor Darker(SKColor c, float t) => Mix(c, new SKColor(0, 0, 0, c.Alpha), t);
    public static SKColor Lighter(SKColor c, float t) => Mix(c, new SKColor(255, 255, 255, c.Alpha), t);
    public static SKColor WithA(SKColor c, byte a) => c.WithAlpha(a);

    /// <summary>
    /// Each paint factory here returns a new object that the caller owns and should dispose, hence
    /// the using statements where they are called.
    /// </summary>
    public static SKPaint Fill(SKColor c) => new() { Color = c, IsAntialias = true, Style = SKPaintStyle.Fill };

    public static SKPaint Stroke(SKColor c, float w, SKStrokeCap cap = SKStrokeCap.Round) => new()
    {
        Color = c, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = w, StrokeCap = cap, StrokeJoin = SKStrokeJoin.Round,
    };

    /// <summary>
    /// No stop positions are passed, so the colours are spaced evenly from a to b, and Clamp
    /// extends the end colours beyond those points. Repeating a colour therefore holds it for
    /// longer.
    /// </summary>
    public static SKPaint Linear(SKPoint a, SKPoint b, params SKColor[] colors) => new()
    {
        IsAntialias = true, Style = SKPaintStyle.Fill, Shader = SKShader.CreateLinearGradient(a, b, colors, SKShaderTileMode.Clamp),
    };

    public static SKPaint Radial(SKPoint c, float r, params SKColor[] colors) => new()
    {
        IsAntialias = true, Style = SKPaintStyle.Fill, Shader = SKShader.CreateRadialGradient(c, r, colors, SKShaderTileMode.Clamp),
    };

    /// <summary>
    /// The blur mask softens the edge of whatever is drawn and spreads it past the shape, so the
    /// canvas needs spare room of a few sigma around it.
    /// </summary>
    public static SKPaint Glow(SKColor c, float sigma) => new()
    {
        Color = c, IsAntialias = true, Style = SKPaintStyle.Fill, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, sigma),
    };

    /// <summary>
    /// Loaded faces, keyed by bare file name and kept for the life of the process. Fonts share
    /// them, so a caller must not dispose a face it gets from Face.
    /// </summary>
    static readonly Dictionary<string, SKTypeface> Faces = new();

    /// <summary>A DejaVu face (fonts-dejavu-core / fonts-dejavu-extra), so text renders the same on every machine.</summary>
    public static SKTypeface Face(string file)
    {
        if (Faces.TryGetValue(file, out var tf)) return tf;
        // Searched in order: the system package folder first, then a fonts folder beside the
        // program.
        string[] dirs = ["/usr/share/fonts/truetype/dejavu", Path.Combine(AppContext.BaseDirectory, "fonts")];
        foreach (var d in dirs)
        {
            var p = Path.Combine(d, file);
            if (File.Exists(p))
            {
                // A file that exists but does not load stops the search with an error; the second
                // folder is tried when the first lacks the file.
                tf = SKTypeface.FromFile(p) ?? throw new InvalidOperationException("Cannot load font " + p);
                Faces[file] = tf;
                return tf;
            }
        }
        throw new FileNotFoundException("Font " + file + " not found; install fonts-dejavu-core and fonts-dejavu-extra.");
    }

    /// <summary>
    /// The SKFont is new on each call and belongs to the caller, while the typeface inside it is
    /// the shared one from the cache.
    /// </summary>
    public static SKFont Font(string file, float size) => new(Face(file), size) { Edging = SKFontEdging.Antialias, Subpixel = true };

    public const string Bold = "DejaVuSans-Bold.ttf";
    public const string BoldOblique = "DejaVuSans-BoldOblique.ttf";
    public const string Sans = "DejaVuSans.ttf";
    public const string Condensed = "DejaVuSansCondensed-Bold.ttf";
    public const string SerifBoldItalic = "DejaVuSerif-BoldItalic.ttf";
    public const string Mono = "DejaVuSansMono-Bold.ttf";

    /// <summary>Text as a path, centred on (cx, baseline y), so it can be outlined and filled with gradients.</summary>
    public static SKPath TextPath(string text, SKFont font, float cx, float y)
    {
        using var blob = SKTextBlob.Create(text, font);
        var w = font.MeasureText(text);
        var path = font.GetTextPath(text, new SKPoint(cx - w / 2, y));
        return path;
    }

    /// <summary>
    /// Centres horizontally by the advance width that MeasureText returns. The y value is the
    /// baseline, not the middle of the letters.
    /// </summary>
    public static void DrawCentered(SKCanvas c, string text, SKFont font, float cx, float y, SKPaint paint)
    {
        var w = font.MeasureText(text);
        c.DrawText(text, cx - w / 2, y, font, paint);
    }

    /// <summary>
    /// Four bytes per pixel in the order red, green, blue, alpha. OpaqueBounds reads raw bytes and
    /// depends on this layout, so the two must change together.
    /// </summary>
    public static SKBitmap NewBitmap(int w, int h)
    {
        var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        bmp.Erase(SKColors.Transparent);
        return bmp;
    }

    /// <summary>Encodes as PNG and writes through a temporary file, so a half-written picture never stays behind.</summary>
    public static void SavePng(SKBitmap bmp, string path)
    {
        using var img = SKImage.FromBitmap(bmp);
        using var data = img.Encode(SKEncodedImageFormat.Png, 100);
        WriteAtomic(path, data.ToArray());
    }

    /// <summary>
    /// JPEG has no alpha channel, so transparency in the bitmap is lost; paint a background first
    /// where it matters.
    /// </summary>
    public static byte[] Jpeg(SKBitmap bmp, int quality)
    {
        using var img = SKImage.FromBitmap(bmp);
        using var data = img.Encode(SKEncodedImageFormat.Jpeg, quality);
        return data.ToArray();
    }

    public static void WriteAtomic(string path, byte[] bytes)
    {
        // GetFullPath gives a bare file name a folder, so there is a directory to create.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        // The temporary file sits beside the target, which keeps the move on one volume. If
        // writing the bytes fails, the old target is still untouched.
        var tmp = path + ".tmp";
        File.WriteAllBytes(tmp, bytes);
        File.Move(tmp, path, true);
    }

    /// <summary>
    /// The false argument leaves out the byte order mark, so the file starts with the text itself.
    /// </summary>
    public static void WriteText(string path, string text) => WriteAtomic(path, new UTF8Encoding(false).GetBytes(text));

    /// <summary>Bounding box of the pixels whose alpha is above zero; empty when the picture is blank.</summary>
    public static SKRectI OpaqueBounds(SKBitmap bmp)
    {
        // The minimums start past the far edges and the maximums at -1, so the first visible pixel
        // replaces them. A blank picture leaves maxX at -1, which the return line tests.
        int w = bmp.Width, h = bmp.Height, minX = w, minY = h, maxX = -1, maxY = -1;
        var span = bmp.GetPixelSpan();
        for (int y = 0; y < h; y++)
        {
            // Assumes rows are packed with no padding, at four bytes per pixel with alpha in the
            // last one.
            int row = y * w * 4;
            for (int x = 0; x < w; x++)
            {
                if (span[row + x * 4 + 3] == 0) continue;
                if (x < minX) minX = x;
                if (x > maxX) maxX = x;
                if (y < minY) minY = y;
                if (y > maxY) maxY = y;
            }
        }
        // Right and bottom are exclusive: a lone pixel at (3, 5) gives (3, 5, 4, 6), which is 1
        // wide and 1 high.
        return maxX < 0 ? SKRectI.Empty : new SKRectI(minX, minY, maxX + 1, maxY + 1);
    }

    /// <summary>
    /// Copies r at its own size into a new bitmap owned by the caller; the source is left
    /// unchanged.
    /// </summary>
    public static SKBitmap Crop(SKBitmap src, SKRectI r)
    {
        var dst = NewBitmap(r.Width, r.Height);
        using var c = new SKCanvas(dst);
        c.DrawBitmap(src, r, new SKRect(0, 0, r.Width, r.Height));
        return dst;
    }

    /// <summary>Float in round-trip form that always shows a decimal point or exponent (1 as 1.0).</summary>
    public static string F(float v)
    {
        var s = v.ToString("R", CultureInfo.InvariantCulture);
        if (s.Contains('E') || s.Contains('.') || s.Contains('N') || s.Contains('I')) return s;
        return s + ".0";
    }

    /// <summary>
    /// A separate overload keeps each type's shortest digits: 0.1f widened to double would print as
    /// 0.10000000149011612. A whole number such as 3 becomes 3.0.
    /// </summary>
    public static string F(double v)
    {
        var s = v.ToString("R", CultureInfo.InvariantCulture);
        if (s.Contains('E') || s.Contains('.')) return s;
        return s + ".0";
    }

    public static string Esc(string s)
    {
        var sb = new StringBuilder();
        foreach (var ch in s)
        {
            switch (ch)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                default:
                    if (ch < 0x20) sb.Append("\\u").Append(((int)ch).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(ch);
                    break;
            }
        }
        return "\"" + sb + "\"";
    }

    public static SKPath RoundRect(float x, float y, float w, float h, float r)
    {
        var p = new SKPath();
        p.AddRoundRect(new SKRect(x, y, x + w, y + h), r, r);
        return p;
    }

    /// <summary>A star or burst polygon around (cx, cy).</summary>
    public static SKPath Star(float cx, float cy, float rOut, float rIn, int points, float rotDeg = -90)
    {
        var p = new SKPath();
        for (int i = 0; i < points * 2; i++)
        {
            float r = i % 2 == 0 ? rOut : rIn;
            // Corners lie 180 / points degrees apart, alternating between the outer and inner
            // radius. Five points give ten corners 36 degrees apart. The default start of -90 aims
            // the first tip up on a canvas whose y runs down.
            float a = (rotDeg + i * 180f / points) * MathF.PI / 180f;
            var pt = new SKPoint(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
            if (i == 0) p.MoveTo(pt); else p.LineTo(pt);
        }
        p.Close();
        return p;
    }
}

/// <summary>Small seeded generator (SplitMix64) so every picture is the same on every run.</summary>
internal sealed class Rng(ulong seed)
{
    ulong _s = seed;

    /// <summary>
    /// The state moves by a fixed step and the mixing works on a copy. Each call uses up one value,
    /// so adding a draw in the middle of a picture changes every random choice after it.
    /// </summary>
    public ulong Next()
    {
        ulong z = _s += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>
    /// Keeps the top 24 bits, which a float holds exactly, and divides by 2^24. The largest result
    /// is 16777215 / 16777216, so 1 is not reached.
    /// </summary>
    public float F() => (Next() >> 40) / (float)(1UL << 24);
    public float Range(float a, float b) => a + (b - a) * F();
    /// <summary>
    /// Gives 0 to n - 1. n must be positive, as zero makes the remainder throw.
    /// </summary>
    public int Int(int n) => (int)(Next() % (ulong)n);
}
