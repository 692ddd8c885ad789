using System.Numerics;
using StbImageSharp;

namespace Tunelark.Platform;

/// <summary>
/// Pictures packed into one texture, so that sprites drawn together share a texture and the backend can draw them
/// in one batch. Each entry is a picture file, optionally with a second picture of the same size composited over
/// it (an arrow and its outline become one sprite). Every packed picture is ringed by a copy of its edge pixels, so
/// that filtering at its border samples its own pixels as it did when it was a texture of its own.
/// </summary>
public sealed class SpriteAtlas
{
    /// <summary>One picture to pack: its file, an optional picture drawn over it, and the sprite's shape.</summary>
    public readonly record struct Entry(string key, string path, string? overlayPath = null, Vector2? pivot = null, float pixelsPerUnit = 100f, Vector4 border = default);

    /// <summary>Pixels of edge copied around each picture.</summary>
    public const int Padding = 2;
    /// <summary>The widest atlas made; pictures that do not fit are left out (logged) and the caller falls back.</summary>
    public const int MaxSize = 4096;

    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);

    public Texture2D? texture { get; private set; }
    public int count => _sprites.Count;

    /// <summary>The packed sprite of <paramref name="key"/>, or null when it was not packed.</summary>
    public Sprite? Get(string key) => _sprites.TryGetValue(key, out var s) ? s : null;

    /// <summary>
    /// Packs the entries' pictures by their sizes (read from the files' headers; unreadable pictures are logged and
    /// left out). The pixels are decoded and composed when the texture is first needed, and again whenever it is
    /// needed after the backend gave its copy back, so the atlas holds no pixels while it is on the device.
    /// </summary>
    public static SpriteAtlas Build(string name, IReadOnlyList<Entry> entries)
    {
        var atlas = new SpriteAtlas();
        var images = new List<(Entry entry, int w, int h)>(entries.Count);
        foreach (var e in entries)
        {
            if (SizeOf(e.path) is not { } size) continue;
            var entry = e;
            if (e.overlayPath != null)
            {
                var over = SizeOf(e.overlayPath);
                if (over != null && over != size) Log.Warning($"The picture '{e.overlayPath}' is not the size of '{e.path}'; it is left out of the atlas.");
                if (over != size) entry = e with { overlayPath = null };
            }
            images.Add((entry, size.w, size.h));
        }
        if (images.Count == 0) return atlas;

        // Shelf packing, tallest first: rows of pictures left to right, a new row when the width is used up.
        var order = new int[images.Count];
        for (int i = 0; i < order.Length; i++) order[i] = i;
        Array.Sort(order, (a, b) => images[b].h != images[a].h ? images[b].h.CompareTo(images[a].h) : a.CompareTo(b));
        long area = 0;
        int widest = 0;
        foreach (var im in images)
        {
            area += (long)(im.w + 2 * Padding) * (im.h + 2 * Padding);
            widest = Math.Max(widest, im.w + 2 * Padding);
        }
        if (widest > MaxSize)
        {
            Log.Warning($"A picture of the atlas '{name}' is wider than {MaxSize} pixels; the pictures stay separate.");
            return atlas;
        }
        int width = Math.Clamp(NextPowerOfTwo((int)Math.Ceiling(Math.Sqrt(area))), NextPowerOfTwo(widest), MaxSize);
        var places = new (int x, int y)[images.Count];
        int x = 0, y = 0, rowHeight = 0;
        foreach (int i in order)
        {
            int w = images[i].w + 2 * Padding, h = images[i].h + 2 * Padding;
            if (x + w > width) { x = 0; y += rowHeight; rowHeight = 0; }
            places[i] = (x, y);
            x += w;
            rowHeight = Math.Max(rowHeight, h);
        }
        int height = NextPowerOfTwo(Math.Max(1, y + rowHeight));
        if (width > MaxSize || height > MaxSize)
        {
            Log.Warning($"The pictures of the atlas '{name}' do not fit in {MaxSize}×{MaxSize}; they stay separate.");
            return atlas;
        }
        var sprites = new Sprite[images.Count];
        var tex = new Texture2D(width, height, () => Compose(images, places, width, height, sprites), name);
        atlas.texture = tex;
        for (int i = 0; i < images.Count; i++)
        {
            var (e, w, h) = images[i];
            var rect = new RectF(places[i].x + Padding, places[i].y + Padding, w, h);
            sprites[i] = new Sprite(tex, rect, e.pivot ?? new Vector2(0.5f, 0.5f), e.pixelsPerUnit, e.border) { name = e.key };
            atlas._sprites[e.key] = sprites[i];
        }
        return atlas;
    }

    /// <summary>
    /// The atlas's pixels: every picture decoded, its overlay drawn over it, and copied to its place. Each sprite
    /// learns the part of its picture that shows on the way (the same every time the pixels are made).
    /// </summary>
    private static byte[] Compose(List<(Entry entry, int w, int h)> images, (int x, int y)[] places, int width, int height, Sprite[] sprites)
    {
        var pixels = new byte[width * height * 4];
        for (int i = 0; i < images.Count; i++)
        {
            var (e, w, h) = images[i];
            // A file that changed or broke since the atlas was laid out leaves its place empty.
            var sprite = sprites[i];
            if (Decode(e.path) is not { } img || img.w != w || img.h != h)
            {
                Log.Warning($"The picture '{e.path}' could not be put into its atlas; its place stays empty.");
                sprite?.SetVisibleRect(null);
                continue;
            }
            if (e.overlayPath != null && Decode(e.overlayPath) is { } over && over.w == w && over.h == h) Composite(img.rgba, over.rgba);
            Blit(pixels, width, img.rgba, w, h, places[i].x + Padding, places[i].y + Padding);
            var part = VisiblePart(img.rgba, w, h);
            sprite?.SetVisibleRect(part is { } p ? new RectF(sprite.rect.x + p.x, sprite.rect.y + p.y, p.width, p.height) : null);
        }
        return pixels;
    }

    /// <summary>The size in a picture file's header, or null (logged) when it is not a readable picture.</summary>
    private static (int w, int h)? SizeOf(string path)
    {
        try
        {
            using var stream = File.OpenRead(path);
            if (ImageInfo.FromStream(stream) is { Width: > 0, Height: > 0 } info && Texture2D.CheckSize(info.Width, info.Height) == null)
                return (info.Width, info.Height);
            Log.Warning($"Could not load picture '{path}' for an atlas: not a PNG or JPEG picture of a loadable size.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not load picture '{path}' for an atlas: {e.Message}");
        }
        return null;
    }

    /// <summary>Texels kept around a picture's visible part: a filtered sample reads the texels on both sides of its point, so a pixel left out beyond this reads only clear ones.</summary>
    public const int VisibleMargin = 1;

    /// <summary>
    /// The smallest rectangle of a picture (pixels, y from the top) outside which every pixel is fully clear, grown
    /// by <see cref="VisibleMargin"/>; null when that is the whole picture or nothing of it shows.
    /// </summary>
    internal static RectF? VisiblePart(byte[] rgba, int w, int h)
    {
        int x0 = w, y0 = h, x1 = -1, y1 = -1;
        for (int y = 0; y < h; y++)
        {
            int row = y * w * 4;
            for (int x = 0; x < w; x++)
            {
                if (rgba[row + x * 4 + 3] == 0) continue;
                if (x < x0) x0 = x;
                if (x > x1) x1 = x;
                if (y < y0) y0 = y;
                y1 = y;
            }
        }
        if (x1 < 0) return null;
        x0 = Math.Max(0, x0 - VisibleMargin); y0 = Math.Max(0, y0 - VisibleMargin);
        x1 = Math.Min(w, x1 + 1 + VisibleMargin); y1 = Math.Min(h, y1 + 1 + VisibleMargin);
        if (x0 == 0 && y0 == 0 && x1 == w && y1 == h) return null;
        return new RectF(x0, y0, x1 - x0, y1 - y0);
    }

    private static (int w, int h, byte[] rgba)? Decode(string path)
    {
        try
        {
            return PictureFiles.Decode(File.ReadAllBytes(path));
        }
        catch (Exception e)
        {
            Log.Warning($"Could not load picture '{path}' for an atlas: {e.Message}");
            return null;
        }
    }

    /// <summary>Draws <paramref name="over"/> on <paramref name="under"/> (straight alpha, "over" blending).</summary>
    internal static void Composite(byte[] under, byte[] over)
    {
        for (int i = 0; i < under.Length; i += 4)
        {
            float oa = over[i + 3] / 255f;
            if (oa <= 0) continue;
            float ua = under[i + 3] / 255f;
            float a = oa + ua * (1 - oa);
            for (int c = 0; c < 3; c++)
            {
                float v = (over[i + c] * oa + under[i + c] * ua * (1 - oa)) / a;
                under[i + c] = (byte)Math.Clamp(MathF.Round(v), 0, 255);
            }
            under[i + 3] = (byte)Math.Clamp(MathF.Round(a * 255), 0, 255);
        }
    }

    /// <summary>Copies a picture in at (x, y) and repeats its edge pixels into the padding around it.</summary>
    private static void Blit(byte[] dst, int dstWidth, byte[] src, int w, int h, int x, int y)
    {
        for (int row = -Padding; row < h + Padding; row++)
        {
            int sy = Math.Clamp(row, 0, h - 1);
            int dy = y + row;
            Buffer.BlockCopy(src, sy * w * 4, dst, (dy * dstWidth + x) * 4, w * 4);
            for (int p = 1; p <= Padding; p++)
            {
                Buffer.BlockCopy(src, sy * w * 4, dst, (dy * dstWidth + x - p) * 4, 4);
                Buffer.BlockCopy(src, (sy * w + w - 1) * 4, dst, (dy * dstWidth + x + w - 1 + p) * 4, 4);
            }
        }
    }

    private static int NextPowerOfTwo(int v)
    {
        int p = 1;
        while (p < v) p <<= 1;
        return p;
    }
}
