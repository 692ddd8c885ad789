using StbImageSharp;

namespace Tunelark.Platform;

/// <summary>
/// An RGBA picture. Pixels stay in memory (the headless backend and the editors read them); the windowed
/// backend uploads them on first draw and again after <see cref="Apply"/>.
/// </summary>
public sealed class Texture2D
{
    public int width { get; }
    public int height { get; }
    public string name;
    private static int _nextId;
    /// <summary>A number of its own, in creation order: the drawing order groups sprites by it.</summary>
    public int id { get; } = Interlocked.Increment(ref _nextId);
    private byte[]? _pixels;
    private readonly string? _sourcePath;
    /// <summary>Makes the pixels of a picture composed in memory (an atlas) again, so they need not be held after upload.</summary>
    private readonly Func<byte[]>? _compose;
    private bool reloadable => _sourcePath != null || _compose != null;

    /// <summary>
    /// RGBA bytes, row 0 at the top. A picture loaded from a file decodes on first use and may give its memory
    /// back once the windowed backend has uploaded it; reading it again decodes it again.
    /// </summary>
    public byte[] pixels
    {
        get
        {
            if (_pixels == null)
            {
                var ahead = _ahead;
                _ahead = null;
                _pixels = ahead != null ? ahead.GetAwaiter().GetResult() : DecodeSource();
            }
            return _pixels;
        }
    }

    private Task<byte[]>? _ahead;

    /// <summary>Whether <see cref="DecodeAhead"/> was asked for since the picture was last released from the device (also in a headless run, which does nothing then).</summary>
    internal bool decodeAheadRequested { get; private set; }

    /// <summary>
    /// Starts decoding a file-backed picture on a worker, so that its first upload finds the pixels ready (the
    /// first frame of a scene then waits for none of its pictures). Headless runs never upload: nothing is done.
    /// </summary>
    public void DecodeAhead()
    {
        decodeAheadRequested = true;
        if (_pixels != null || !reloadable || _ahead != null || Engine.isHeadless) return;
        _ahead = Task.Run(DecodeSource);
    }

    /// <summary>Whether the pixels are in memory now.</summary>
    public bool hasPixelsInMemory => _pixels != null;
    /// <summary>Bilinear filtering (false: nearest).</summary>
    public bool smooth = true;
    /// <summary>Changed pixels wait for the next upload.</summary>
    internal bool dirty = true;
    internal int version;
    /// <summary>Backend's handle of the uploaded copy.</summary>
    internal object? backendHandle;

    /// <summary>Largest width or height of a picture that is decoded; larger ones are refused before decoding.</summary>
    public const int MaxSide = 8192;

    /// <summary>Whether <see cref="Unload"/> has handed this texture back.</summary>
    public bool isUnloaded { get; private set; }

    public Texture2D(int width, int height, byte[]? rgba = null, string name = "texture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentException("A texture needs a positive size.");
        this.width = width;
        this.height = height;
        this.name = name;
        _pixels = rgba ?? new byte[width * height * 4];
        if (_pixels.Length != width * height * 4) throw new ArgumentException("Pixel data does not match the texture size.");
    }

    private Texture2D(int width, int height, string? sourcePath, Func<byte[]>? compose, string name)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException("A texture needs a positive size.");
        this.width = width;
        this.height = height;
        this.name = name;
        _sourcePath = sourcePath;
        _compose = compose;
    }

    /// <summary>
    /// A picture whose pixels <paramref name="compose"/> makes when they are needed (and again after they were given
    /// back following an upload); it must return width × height × 4 bytes.
    /// </summary>
    internal Texture2D(int width, int height, Func<byte[]> compose, string name) : this(width, height, null, compose, name) { }

    private byte[] DecodeSource()
    {
        if (_compose != null)
        {
            var made = _compose();
            if (made.Length == width * height * 4) return made;
            Log.Error($"The picture '{name}' was made at the wrong size; it is shown blank.");
            return new byte[width * height * 4];
        }
        try
        {
            var (w, h, rgba) = PictureFiles.Decode(File.ReadAllBytes(_sourcePath!));
            if (w == width && h == height) return rgba;
            Log.Error($"The picture '{_sourcePath}' changed size while in use; it is shown blank.");
        }
        catch (Exception e)
        {
            Log.Error($"Could not decode the picture '{_sourcePath}': {e.Message}");
        }
        return new byte[width * height * 4];
    }

    /// <summary>Frees the pixel copy of a file-backed picture (after upload); the next read decodes the file again.</summary>
    internal void ReleasePixelsIfReloadable()
    {
        if (reloadable && !dirty) _pixels = null;
    }

    /// <summary>Decodes and uploads the picture now (while a loading screen is up), so its first draw costs nothing.</summary>
    public void Prepare() => Engine.backend?.PrepareTexture(this);

    /// <summary>Frees the uploaded copy (and the result of a decode started ahead and never used); a later draw uploads it again.</summary>
    public void ReleaseFromDevice()
    {
        _ahead = null;
        decodeAheadRequested = false;
        Engine.backend?.ReleaseTexture(this);
    }

    /// <summary>
    /// Hands the texture back: the backend frees its copy and the pixels are dropped. Drawing it afterwards shows
    /// nothing useful; it is meant for pictures that are no longer shown (an editor closing a character).
    /// </summary>
    public void Unload()
    {
        if (isUnloaded) return;
        isUnloaded = true;
        if (Engine.isRunning) Engine.backend.ReleaseTexture(this);
        else backendHandle = null;
        _pixels = reloadable ? null : new byte[width * height * 4];
    }

    /// <summary>How much of a JPEG file is read for its header: enough for the largest EXIF block.</summary>
    private const int HeadBytes = 256 * 1024;

    /// <summary>The refusal text for a picture too large to decode, or null when its size is fine.</summary>
    public static string? CheckSize(int width, int height) =>
        width > MaxSide || height > MaxSide
            ? $"the picture is {width} x {height} pixels; at most {MaxSide} pixels a side can be loaded"
            : null;

    /// <summary>Marks the pixels as changed so the backend uploads them again.</summary>
    public void Apply()
    {
        dirty = true;
        version++;
    }

    public void SetPixels(ReadOnlySpan<byte> rgba)
    {
        rgba.CopyTo(pixels);
        Apply();
    }

    public Color GetPixel(int x, int y)
    {
        int i = (y * width + x) * 4;
        return Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        int i = (y * width + x) * 4;
        pixels[i] = r; pixels[i + 1] = g; pixels[i + 2] = b; pixels[i + 3] = a;
        dirty = true;
    }

    /// <summary>A 1×1 white texture, tinted by whatever draws it.</summary>
    public static Texture2D white { get; } = new(1, 1, new byte[] { 255, 255, 255, 255 }, "white");

    /// <summary>
    /// A PNG or JPEG file as a texture: its header is read now (size, and whether it is a picture at all), its
    /// pixels when first needed. Null with <paramref name="error"/> set when it cannot be read.
    /// </summary>
    public static Texture2D? LoadFromFile(string path, out string? error)
    {
        try
        {
            ImageInfo? info;
            byte[] head;
            using (var stream = File.OpenRead(path))
            {
                // The header; a JPEG's with room for a camera's EXIF block, which says how the picture is turned.
                head = new byte[(int)Math.Min(stream.Length, 4096)];
                stream.ReadExactly(head);
                if (head.Length > 1 && head[0] == 0xFF && head[1] == 0xD8 && stream.Length > head.Length)
                {
                    stream.Position = 0;
                    head = new byte[(int)Math.Min(stream.Length, HeadBytes)];
                    stream.ReadExactly(head);
                }
                stream.Position = 0;
                info = ImageInfo.FromStream(stream);
            }
            if (info is not { Width: > 0, Height: > 0 } i)
            {
                error = PictureFiles.Refusal(head);
                return null;
            }
            var (w, h) = PictureFiles.ShownSize(i.Width, i.Height, PictureFiles.Orientation(head));
            error = CheckSize(w, h);
            if (error != null) return null;
            return new Texture2D(w, h, Path.GetFullPath(path), null, Path.GetFileNameWithoutExtension(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>
    /// A PNG or JPEG picture in memory as a texture. With <paramref name="maxSide"/> &gt; 0 a picture whose header
    /// declares a wider or taller size is refused before any pixel is decoded.
    /// </summary>
    public static Texture2D? LoadFromMemory(byte[] data, out string? error, int maxSide)
    {
        ImageInfo? info;
        try
        {
            using var stream = new MemoryStream(data, writable: false);
            info = ImageInfo.FromStream(stream);
        }
        catch (Exception e)
        {
            error = e.Message;
            return null;
        }
        if (info is not { Width: > 0, Height: > 0 } i)
        {
            error = PictureFiles.Refusal(data);
            return null;
        }
        if (maxSide > 0 && (i.Width > maxSide || i.Height > maxSide))
        {
            error = $"the picture declares {i.Width}x{i.Height} pixels; at most {maxSide} on a side are accepted";
            return null;
        }
        return LoadFromMemory(data, out error);
    }

    /// <summary>
    /// A PNG or JPEG picture from its file bytes, decoded now. Null with <paramref name="error"/> set when the bytes
    /// are no picture or the picture is larger than <see cref="MaxSide"/> a side (checked before decoding).
    /// </summary>
    public static Texture2D? LoadFromMemory(byte[] data, out string? error, string name = "texture")
    {
        try
        {
            ImageInfo? info;
            using (var ms = new MemoryStream(data, writable: false)) info = ImageInfo.FromStream(ms);
            if (info is not { Width: > 0, Height: > 0 } i)
            {
                error = PictureFiles.Refusal(data);
                return null;
            }
            error = CheckSize(i.Width, i.Height);
            if (error != null) return null;
            var (w, h, rgba) = PictureFiles.Decode(data);
            return new Texture2D(w, h, rgba, name);
        }
        catch (Exception e)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>Encodes the pixels as PNG.</summary>
    public byte[] EncodeToPNG()
    {
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(pixels, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }
}

/// <summary>A rectangle of a texture with a pivot, shown at <see cref="pixelsPerUnit"/> pixels per world unit.</summary>
public sealed class Sprite
{
    public Texture2D texture { get; }
    /// <summary>Pixel rectangle in the texture, y from the top.</summary>
    public RectF rect { get; }
    /// <summary>Pivot as a fraction of the rectangle, (0,0) bottom-left, (0.5,0.5) centre.</summary>
    public System.Numerics.Vector2 pivot { get; }
    public float pixelsPerUnit { get; }
    /// <summary>9-slice borders in pixels: left, bottom, right, top.</summary>
    public System.Numerics.Vector4 border { get; }
    public string name;
    /// <summary>The part of <see cref="rect"/> outside which every pixel is fully clear (with room for filtering), once known; drawing only it shows the same picture.</summary>
    public RectF? visibleRect => _visible?.rect;
    // Set by whichever thread makes the pixels; a new holder is published whole, so a reader sees all of it or none.
    private VisiblePart? _visible;
    internal void SetVisibleRect(RectF? rect) => _visible = rect is { } r ? new VisiblePart(r) : null;
    private sealed record VisiblePart(RectF rect);

    public Sprite(Texture2D texture, RectF rect, System.Numerics.Vector2 pivot, float pixelsPerUnit = 100f, System.Numerics.Vector4 border = default)
    {
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot;
        this.pixelsPerUnit = pixelsPerUnit <= 0 ? 100f : pixelsPerUnit;
        this.border = border;
        name = texture.name;
    }

    public static Sprite Create(Texture2D texture, float pixelsPerUnit = 100f, System.Numerics.Vector4 border = default) =>
        new(texture, new RectF(0, 0, texture.width, texture.height), new System.Numerics.Vector2(0.5f, 0.5f), pixelsPerUnit, border);

    /// <summary>Size in world units.</summary>
    public System.Numerics.Vector2 worldSize => new(rect.width / pixelsPerUnit, rect.height / pixelsPerUnit);
}

/// <summary>A TrueType font file; backends rasterise it at the sizes they need.</summary>
public sealed class FontAsset
{
    public string path { get; }
    internal object? backendHandle;

    public FontAsset(string path) => this.path = path;

    /// <summary>The game's default font, set at start-up.</summary>
    public static FontAsset? defaultFont { get; set; }

    [ResetAtBoot]
    internal static void ResetDefaultFont() => defaultFont = null;
}
