using System.Numerics;

namespace Tunelark.Platform;

/// <summary>
/// A backend without a window or GPU. It does not draw or capture pictures; it counts draw calls, measures text
/// with fixed metrics (0.55 × size per character), and takes its input from the test harness. It has no audio
/// output unless it is given one (a <see cref="Audio.ManualAudioDevice"/> that tests and benchmarks pull by hand).
/// </summary>
public sealed class HeadlessBackend(IAudioDevice? audioDevice = null) : IBackend
{
    private readonly List<(KeyCode key, bool down)> _queued = new();
    private readonly List<char> _chars = new();
    private Vector2 _mouse = new(-1000, -1000);
    private Vector2 _scroll;
    private readonly List<Touch> _touches = new();
    private string _clipboard = "";
    private bool _fullscreen;

    public string name => "Headless";
    public bool isHeadless => true;
    public bool shouldClose { get; set; }
    /// <summary>Whether the pretend window has the focus; tests clear it to act as another window taking it.</summary>
    public bool isFocused { get; set; } = true;
    public int width { get; private set; } = 1280;
    public int height { get; private set; } = 720;
    public int drawCalls { get; private set; }
    public int textDraws { get; private set; }
    /// <summary>When set, every texture drawn or prepared is added (tests check what a scene draws against what it prepared).</summary>
    public HashSet<Texture2D>? drawnTextures, preparedTextures;
    /// <summary>Texts drawn in the last frame, for tests that read what the player would see.</summary>
    public readonly List<string> drawnTexts = new();
    private readonly List<string> _frameTexts = new();
    public bool recordTexts;
    /// <summary>When set, every rectangle and picture drawn is added with the clip it was drawn under (tests check where drawing lands).</summary>
    public List<(RectF dest, RectF? clip)>? drawnRects;
    private RectF? _clip;

    public void Init(EngineOptions options)
    {
        width = options.windowWidth;
        height = options.windowHeight;
        Input.touchSupported = false;
    }

    public void Resize(int w, int h)
    {
        width = w;
        height = h;
    }

    // ----- input injected by tests -----
    public void PressKey(KeyCode key) => _queued.Add((key, true));
    public void ReleaseKey(KeyCode key) => _queued.Add((key, false));
    public void TypeText(string text) => _chars.AddRange(text);
    public void MoveMouse(Vector2 windowPixels) => _mouse = windowPixels;
    public void Scroll(Vector2 delta) => _scroll += delta;
    /// <summary>Drops files or folders onto the window; the game sees them in the next frame.</summary>
    public void DropPaths(params string[] paths) => _drops.AddRange(paths);
    private readonly List<string> _drops = new();

    /// <summary>Sets the fingers on the screen for the next frame (an empty list lifts them all).</summary>
    public void SetTouches(params Touch[] touches)
    {
        _touches.Clear();
        _touches.AddRange(touches);
    }

    public void PollInput()
    {
        for (int i = 0; i < _queued.Count; i++) Input.QueueKey(_queued[i].key, _queued[i].down);
        _queued.Clear();
        for (int i = 0; i < _chars.Count; i++) Input.QueueChar(_chars[i]);
        _chars.Clear();
        Input.QueueMouse(_mouse);
        for (int i = 0; i < _drops.Count; i++) Input.QueueDroppedPath(_drops[i]);
        _drops.Clear();
        if (_scroll != Vector2.Zero) { Input.QueueScroll(_scroll); _scroll = Vector2.Zero; }
        Input.SetTouches(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_touches));
        // Touches that ended are reported for one frame only.
        _touches.RemoveAll(static t => t.phase is TouchPhase.Ended or TouchPhase.Canceled);
        for (int i = 0; i < _touches.Count; i++)
        {
            var t = _touches[i];
            if (t.phase == TouchPhase.Began) { t.phase = TouchPhase.Stationary; _touches[i] = t; }
        }
    }

    /// <summary>The colour the last frame was cleared to.</summary>
    public Color clearColor { get; private set; }

    public void BeginFrame(Color clear)
    {
        clearColor = clear;
        drawCalls = 0;
        _clip = null;
        _scissor = default;
        textDraws = 0;
        _frameTexts.Clear();
    }

    public void EndFrame()
    {
        if (!recordTexts) return;
        drawnTexts.Clear();
        drawnTexts.AddRange(_frameTexts);
    }

    private Rendering.Scissor _scissor;

    public void SetClip(RectF? rect)
    {
        // Counted as the window counts it: only a change of the pixels clipped ends a batch.
        if (_scissor.Change(rect, width, height)) Rendering.DrawCounter.Flush();
        _clip = rect;
    }

    public void DrawTexture(Texture2D texture, RectF sourcePixels, RectF dest, Vector2 origin, float rotationDegrees, Color tint)
    {
        drawCalls++;
        drawnTextures?.Add(texture);
        drawnRects?.Add((Placed(dest, origin), _clip));
        Rendering.DrawCounter.Draw(texture.id);
    }

    public void DrawRect(RectF dest, Vector2 origin, float rotationDegrees, Color color)
    {
        drawCalls++;
        drawnRects?.Add((Placed(dest, origin), _clip));
        Rendering.DrawCounter.Draw(Rendering.DrawCounter.ShapesKey);
    }

    // Where an unrotated draw lands: dest's position is where the origin point goes.
    private static RectF Placed(RectF dest, Vector2 origin) => new(dest.x - origin.X, dest.y - origin.Y, MathF.Abs(dest.width), MathF.Abs(dest.height));

    public void DrawText(FontAsset font, ReadOnlySpan<char> text, Vector2 position, float size, float spacing, Color color)
    {
        textDraws++;
        Rendering.DrawCounter.DrawText(font, size);
        if (recordTexts) _frameTexts.Add(text.ToString());
    }

    public void DrawText(FontAsset font, string text, Vector2 position, float size, float spacing, Color color) =>
        DrawText(font, text.AsSpan(), position, size, spacing, color);

    public Vector2 MeasureText(FontAsset font, ReadOnlySpan<char> text, float size, float spacing) => new(text.Length * size * 0.55f, size);
    public Vector2 MeasureText(FontAsset font, string text, float size, float spacing) => MeasureText(font, text.AsSpan(), size, spacing);
    public void ReleaseTexture(Texture2D texture)
    {
        releasedTextures++;
        preparedTextures?.Remove(texture);
    }

    public void PrepareTexture(Texture2D texture) => preparedTextures?.Add(texture);
    /// <summary>Textures handed back so far.</summary>
    public int releasedTextures { get; private set; }
    /// <summary>System shapes this backend pretends to offer (none by default, so picture cursors are used).</summary>
    public readonly HashSet<SystemCursor> offeredCursors = new() { SystemCursor.Default };
    public SystemCursor systemCursor { get; private set; }
    public bool systemCursorVisible { get; private set; } = true;

    public bool SetSystemCursor(SystemCursor cursor)
    {
        if (!offeredCursors.Contains(cursor)) return false;
        systemCursor = cursor;
        return true;
    }

    public void ShowSystemCursor(bool visible) => systemCursorVisible = visible;
    public bool CaptureScreenshot(string pngPath) => false;
    public void SetFullscreen(bool on) => _fullscreen = on;
    public bool isFullscreen => _fullscreen;
    public string GetClipboard() => _clipboard;
    public void SetClipboard(string text) => _clipboard = text ?? "";
    public IAudioDevice? OpenAudio(int sampleRate, int channels) => audioDevice;
    public void Dispose() { }
}
