using System.Numerics;
using Tunelark.Platform;
using Tunelark.Platform.Rendering;

namespace Tunelark.Tests.Platform.Rendering;

public class SlicedSpriteTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_vertical_flip_mirrors_a_sliced_picture_borders_and_all(bool flipY)
    {
        // 56 × 64 pixels with a 24-pixel border at the bottom and a 16-pixel one at the top, drawn 100 pixels tall.
        var sprite = new Sprite(new Texture2D(56, 64), new RectF(0, 0, 56, 64), new Vector2(0.5f, 0f), 100, new Vector4(0, 24, 0, 16));
        var backend = new QuadRecorder();
        RenderPipeline.DrawSliced(backend, sprite, new RectF(0, 0, 56, 100), 1f, Color.white, false, flipY);

        // Rows from the top of the screen: the top row shows the picture's top border, or its bottom one flipped.
        var rows = backend.quads.Where(d => d.dest.x == 0).OrderBy(d => d.dest.y).Select(d => (d.src, d.dest)).ToList();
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
