/*
 * Stands in for a window backend so that drawing code can run in a test and have its textured
 * quads inspected. A test passes it to a drawing routine and then reads the quads list; the other
 * drawing calls leave no trace, and queries return fixed answers such as a 1280 by 720 size and no
 * audio device.
 */
using System.Numerics;
using Tunelark.Platform;

namespace Tunelark.Tests.Platform.Rendering;

/// <summary>Records every textured quad in the order it is drawn, and draws nothing.</summary>
internal sealed class QuadRecorder : IBackend
{
    /// <summary>
    /// Values are kept as passed, so a negative source height that marks a flip stays visible. The
    /// tint is not kept, and entries pile up for the recorder's lifetime.
    /// </summary>
    public readonly List<(Texture2D texture, RectF src, RectF dest, Vector2 origin, float rotation)> quads = new();
    public string name => "Quads";
    public bool isHeadless => true;
    public bool shouldClose => false;
    public int width => 1280;
    public int height => 720;
    public bool isFullscreen => false;
    public void Init(EngineOptions options) { }
    public void PollInput() { }
    public void BeginFrame(Color clear) { }
    public void EndFrame() { }
    public void SetClip(RectF? rect) { }
    public void DrawTexture(Texture2D texture, RectF sourcePixels, RectF dest, Vector2 origin, float rotationDegrees, Color tint) =>
        quads.Add((texture, sourcePixels, dest, origin, rotationDegrees));
    public void DrawRect(RectF dest, Vector2 origin, float rotationDegrees, Color color) { }
    public void DrawText(FontAsset font, string text, Vector2 position, float size, float spacing, Color color) { }
    public Vector2 MeasureText(FontAsset font, string text, float size, float spacing) => Vector2.Zero;
    public void ReleaseTexture(Texture2D texture) { }
    public bool CaptureScreenshot(string pngPath) => false;
    public void SetFullscreen(bool on) { }
    public string GetClipboard() => "";
    public void SetClipboard(string text) { }
    public IAudioDevice? OpenAudio(int sampleRate, int channels) => null;
    public void Dispose() { }
}
