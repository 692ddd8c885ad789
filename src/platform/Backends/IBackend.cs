using System.Numerics;

namespace Tunelark.Platform;

/// <summary>
/// What the engine needs from a window system: input polling, drawing of textured quads, rectangles and text,
/// screenshots and an audio output. Raylib provides the windowed one; <see cref="HeadlessBackend"/> draws nothing.
/// </summary>
public interface IBackend : IDisposable
{
    string name { get; }
    bool isHeadless { get; }
    bool shouldClose { get; }
    /// <summary>Whether the window has the keyboard focus (backends without a window are always focused).</summary>
    bool isFocused => true;
    int width { get; }
    int height { get; }

    void Init(EngineOptions options);
    /// <summary>Reads devices and queues their events into <see cref="Input"/>.</summary>
    void PollInput();

    void BeginFrame(Color clear);
    void EndFrame();
    /// <summary>Limits drawing to a window-pixel rectangle; null removes the limit.</summary>
    void SetClip(RectF? rect);
    /// <summary>Draws a part of a texture: <paramref name="dest"/> is where the origin point lands (window pixels), rotated about it.</summary>
    void DrawTexture(Texture2D texture, RectF sourcePixels, RectF dest, Vector2 origin, float rotationDegrees, Color tint);
    void DrawRect(RectF dest, Vector2 origin, float rotationDegrees, Color color);
    void DrawText(FontAsset font, string text, Vector2 position, float size, float spacing, Color color);
    Vector2 MeasureText(FontAsset font, string text, float size, float spacing);
    /// <summary>Draws characters that need not be a string; backends override this so that drawing allocates nothing.</summary>
    void DrawText(FontAsset font, ReadOnlySpan<char> text, Vector2 position, float size, float spacing, Color color) =>
        DrawText(font, text.ToString(), position, size, spacing, color);
    /// <summary>Measures characters that need not be a string; backends override this so that measuring allocates nothing.</summary>
    Vector2 MeasureText(FontAsset font, ReadOnlySpan<char> text, float size, float spacing) => MeasureText(font, text.ToString(), size, spacing);

    void ReleaseTexture(Texture2D texture);
    /// <summary>Decodes and uploads a texture now, so that its first draw does not; backends without a GPU do nothing.</summary>
    void PrepareTexture(Texture2D texture) { }
    /// <summary>Starts rasterising a font's glyphs on a worker, so that the first text drawn waits only for the upload; backends without a GPU do nothing.</summary>
    void PrepareFont(FontAsset font) { }
    /// <summary>Asks the window for one of its own pointer shapes; false when it has no such shape.</summary>
    bool SetSystemCursor(SystemCursor cursor) => false;
    /// <summary>Shows or hides the window's own pointer (hidden while a picture cursor is drawn).</summary>
    void ShowSystemCursor(bool visible) { }
    /// <summary>Writes the last drawn frame as a PNG; false when nothing can be captured.</summary>
    bool CaptureScreenshot(string pngPath);
    void SetFullscreen(bool on);
    bool isFullscreen { get; }
    string GetClipboard();
    void SetClipboard(string text);
    /// <summary>Opens the audio output, or returns null when there is no device.</summary>
    IAudioDevice? OpenAudio(int sampleRate, int channels);
}

/// <summary>Fills an interleaved float buffer with the next samples; called on the audio thread.</summary>
public delegate void AudioFill(Span<float> interleaved);

/// <summary>An audio output that pulls samples from a fill callback on its own thread.</summary>
public interface IAudioDevice : IDisposable
{
    int sampleRate { get; }
    int channels { get; }
    void Start(AudioFill fill);
}
