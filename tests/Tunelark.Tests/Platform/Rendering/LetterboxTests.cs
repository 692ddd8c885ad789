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

    [Theory]
    [InlineData(1280, 720, true)] // the view fills the window
    [InlineData(1000, 700, false)] // letterboxed: the bars keep the letterbox colour
    public void The_first_camera_clears_by_the_frames_own_clear_when_its_view_fills_the_window(int width, int height, bool byFrameClear)
    {
        using var h = new GameHarness(registerGameScenes: false);
        h.backend.Resize(width, height);
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.backgroundColor = new Color(0.2f, 0.4f, 0.6f, 1);
        var sprite = new Sprite(new Texture2D(8, 8), new RectF(0, 0, 8, 8), new Vector2(0.5f, 0.5f));
        new GameObject("dot").AddComponent<SpriteRenderer>().sprite = sprite;
        h.backend.drawnRects = new();
        h.Step();
        Assert.Equal(byFrameClear ? cam.backgroundColor : RenderPipeline.letterboxColor, h.backend.clearColor);
        Assert.Equal(byFrameClear ? 1 : 2, h.backend.drawnRects.Count); // the sprite, after the camera's clear when that is drawn

        // A clear that lets the picture below show through is drawn over it as before.
        cam.backgroundColor = new Color(0.2f, 0.4f, 0.6f, 0.5f);
        h.backend.drawnRects.Clear();
        h.Step();
        Assert.Equal(RenderPipeline.letterboxColor, h.backend.clearColor);
        Assert.Equal(2, h.backend.drawnRects.Count);
    }
}
