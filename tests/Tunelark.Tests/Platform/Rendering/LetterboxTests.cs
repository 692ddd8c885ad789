using System.Numerics;
using Tunelark.Platform;
using Tunelark.Platform.Rendering;
using Tunelark.Tests.Harness;

namespace Tunelark.Tests.Platform.Rendering;

public class LetterboxTests
{
    [Theory]
    [InlineData(1000, 700)] // bars above and below
    [InlineData(1400, 600)] // bars left and right
    public void World_cameras_draw_only_inside_the_letterboxed_view(int width, int height)
    {
        using var h = new GameHarness(registerGameScenes: false);
        h.backend.Resize(width, height);
        var back = new GameObject("back cam").AddComponent<Camera>();
        back.orthographicSize = 5;
        var front = new GameObject("front cam").AddComponent<Camera>();
        front.orthographicSize = 2; // zoomed in: its sprite reaches far past the window
        front.depth = 1;
        front.clearFlags = CameraClearFlags.Nothing;
        var sprite = new Sprite(new Texture2D(64, 64), new RectF(0, 0, 64, 64), new Vector2(0.5f, 0.5f), 4);
        new GameObject("wall").AddComponent<SpriteRenderer>().sprite = sprite;
        h.backend.drawnRects = new();
        h.Step();

        var view = RenderPipeline.ComputeViewport(width, height).rect;
        Assert.True(view.width < width || view.height < height);
        Assert.Contains(h.backend.drawnRects, d => d.dest.width > view.width); // the sprites do spill over the view
        Assert.Equal(3, h.backend.drawnRects.Count); // the back camera's clear and each camera's sprite
        foreach (var (dest, clip) in h.backend.drawnRects)
        {
            Assert.True(clip is { } c && c.xMin >= view.xMin - 0.01f && c.yMin >= view.yMin - 0.01f && c.xMax <= view.xMax + 0.01f && c.yMax <= view.yMax + 0.01f,
                $"{dest} was drawn under the clip {clip}, not inside the view {view}");
        }
    }
}
