using System.Numerics;
using Tunelark.Platform;
using Tunelark.Platform.Rendering;

namespace Tunelark.Tests.Platform.Rendering;

public class SlicedSpriteTests
{
    /// <summary>Records the texture parts drawn, and draws nothing.</summary>
    private sealed class RecordingBackend : IBackend
    {
        public readonly List<(RectF source, RectF dest)> drawn = new();
        public string name => "Recording";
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
        public void DrawTexture(Texture2D texture, RectF sourcePixels, RectF dest, Vector2 origin, float rotationDegrees, Color tint) => drawn.Add((sourcePixels, dest));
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

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_vertical_flip_mirrors_a_sliced_picture_borders_and_all(bool flipY)
    {
        // 56 × 64 pixels with a 24-pixel border at the bottom and a 16-pixel one at the top, drawn 100 pixels tall.
        var sprite = new Sprite(new Texture2D(56, 64), new RectF(0, 0, 56, 64), new Vector2(0.5f, 0f), 100, new Vector4(0, 24, 0, 16));
        var backend = new RecordingBackend();
        RenderPipeline.DrawSliced(backend, sprite, new RectF(0, 0, 56, 100), 1f, Color.white, false, flipY);

        // Rows from the top of the screen: the top row shows the picture's top border, or its bottom one flipped.
        var rows = backend.drawn.Where(d => d.dest.x == 0).OrderBy(d => d.dest.y).ToList();
        Assert.Equal(3, rows.Count);
        var (topSource, topDest) = rows[0];
        var (bottomSource, bottomDest) = rows[2];
        if (!flipY)
        {
            Assert.Equal((0f, 16f), (topSource.y, topSource.height));
            Assert.Equal(16f, topDest.height);
            Assert.Equal((40f, 24f), (bottomSource.y, bottomSource.height));
            Assert.Equal(24f, bottomDest.height);
        }
        else
        {
            // A negative source height draws the rows upside down.
            Assert.Equal((64f, -24f), (topSource.y, topSource.height));
            Assert.Equal(24f, topDest.height);
            Assert.Equal((16f, -16f), (bottomSource.y, bottomSource.height));
            Assert.Equal(16f, bottomDest.height);
        }
        Assert.Equal(100f, rows.Sum(r => r.dest.height), 3);
    }
}
