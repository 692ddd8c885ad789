namespace Tunelark.Platform.Rendering;

/// <summary>
/// Counts what a frame asks of the graphics device, the way a batching renderer spends it: each quad, rectangle or
/// text drawn with another texture than the quad before it switches texture and starts a new batch, and a change
/// of clip rectangle ends the batch. Both backends report their drawing here, so headless runs count the same.
/// </summary>
public static class DrawCounter
{
    /// <summary>Texture key of rectangles (drawn with the backend's white texture).</summary>
    public const int ShapesKey = -1;

    private static int _current = int.MinValue;
    private static int _calls, _switches;
    private static long _frames, _callSum, _switchSum;

    /// <summary>Batches drawn in the last frame.</summary>
    public static int drawCalls { get; private set; }
    /// <summary>Texture changes between consecutive draws in the last frame.</summary>
    public static int textureSwitches { get; private set; }
    /// <summary>Mean batches per frame since the last <see cref="ResetTotals"/>.</summary>
    public static double drawCallsPerFrame => _frames == 0 ? 0 : (double)_callSum / _frames;
    /// <summary>Mean texture changes per frame since the last <see cref="ResetTotals"/>.</summary>
    public static double textureSwitchesPerFrame => _frames == 0 ? 0 : (double)_switchSum / _frames;
    /// <summary>Frames added to the means.</summary>
    public static long countedFrames => _frames;
    /// <summary>Whether frames are added to the means (the game counts the frames of play).</summary>
    public static bool counting = true;

    public static void ResetTotals()
    {
        _frames = _callSum = _switchSum = 0;
    }

    /// <summary>A new run counts from nothing, every frame.</summary>
    [ResetAtBoot]
    internal static void ResetStatics()
    {
        ResetTotals();
        _calls = _switches = drawCalls = textureSwitches = 0;
        _current = _flushed = int.MinValue;
        counting = true;
    }

    internal static void BeginFrame()
    {
        _calls = _switches = 0;
        _current = _flushed = int.MinValue;
    }

    internal static void EndFrame()
    {
        drawCalls = _calls;
        textureSwitches = _switches;
        if (!counting) return;
        _frames++;
        _callSum += _calls;
        _switchSum += _switches;
    }

    /// <summary>A draw with the texture of key <paramref name="textureKey"/>.</summary>
    public static void Draw(int textureKey)
    {
        if (textureKey == _current) return;
        int previous = _current != int.MinValue ? _current : _flushed;
        if (previous != int.MinValue && previous != textureKey) _switches++;
        _calls++;
        _current = textureKey;
    }

    /// <summary>A draw of text: glyphs come from the font's own texture at that size.</summary>
    public static void DrawText(FontAsset font, float size)
    {
        int key = HashCode.Combine(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(font), (int)size);
        Draw(key == int.MinValue || key == ShapesKey ? int.MaxValue : key);
    }

    /// <summary>The batch ends (clip change); the next draw starts a new one even with the same texture.</summary>
    public static void Flush()
    {
        if (_current == int.MinValue) return;
        _flushed = _current;
        _current = int.MinValue;
    }

    private static int _flushed = int.MinValue;
}

/// <summary>
/// The scissor rectangle a backend has in force, in whole window pixels. A clip that covers the whole window
/// limits nothing and counts as none, so setting it again and again (each camera and canvas sets the view) does
/// not end the batch being drawn.
/// </summary>
internal struct Scissor
{
    public bool on;
    public int x, y, width, height;

    /// <summary>Takes a new clip; returns whether it differs from the one in force (the batch then ends).</summary>
    public bool Change(RectF? rect, int windowWidth, int windowHeight)
    {
        bool nowOn = false;
        int nx = 0, ny = 0, nw = 0, nh = 0;
        if (rect is { } r)
        {
            nx = (int)MathF.Floor(r.x);
            ny = (int)MathF.Floor(r.y);
            nw = (int)MathF.Ceiling(r.width);
            nh = (int)MathF.Ceiling(r.height);
            nowOn = nx > 0 || ny > 0 || nx + nw < windowWidth || ny + nh < windowHeight;
        }
        if (nowOn == on && (!on || (nx == x && ny == y && nw == width && nh == height))) return false;
        on = nowOn;
        x = nx; y = ny; width = nw; height = nh;
        return true;
    }
}
