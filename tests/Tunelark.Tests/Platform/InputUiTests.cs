/*
 * Checks how raw input turns into key states, text, pointer events and focus, and how rectangles
 * and the view are laid out. Tests queue input on the harness or its backend, and Step then runs
 * the frame in which Input and the event handlers see it. Click and Tap wrap such a sequence for
 * UI targets and keys. The layout test reads its rectangles without a frame, and the letterbox
 * test calls a plain function of the window size.
 */
using System.Numerics;
using Tunelark.Platform;
using Tunelark.Platform.UI;
using Tunelark.Tests.Harness;

namespace Tunelark.Tests.Platform;

public class InputUiTests
{
    [Fact]
    public void A_press_and_release_within_one_frame_reports_both()
    {
        using var h = new GameHarness(registerGameScenes: false);
        // Both changes arrive before one Step, so the frame must report down and up although the
        // key is no longer held at its end.
        h.Press(KeyCode.D);
        h.Release(KeyCode.D);
        h.Step();
        Assert.True(Input.GetKeyDown(KeyCode.D));
        Assert.True(Input.GetKeyUp(KeyCode.D));
        Assert.False(Input.GetKey(KeyCode.D));
        h.Press(KeyCode.A);
        h.Step();
        Assert.True(Input.GetKey(KeyCode.A) && Input.GetKeyDown(KeyCode.A) && Input.anyKeyDown);
        // A stays pressed: the held state lasts, but the down edge belongs to one frame only.
        h.Step();
        Assert.True(Input.GetKey(KeyCode.A));
        Assert.False(Input.GetKeyDown(KeyCode.A));
        h.backend.TypeText("hé");
        h.Step();
        Assert.Equal("hé", Input.inputString);
    }

    [Fact]
    public void Clicks_reach_the_topmost_button_and_not_the_one_below()
    {
        using var h = new GameHarness(registerGameScenes: false);
        var canvas = UIBuild.Canvas("c");
        int below = 0, above = 0;
        // Both buttons have the same size and place, so they overlap fully; the one added later
        // lies on top.
        var b1 = UIBuild.Button("below", canvas.transform, "Below", new Vector2(300, 100), () => below++);
        var b2 = UIBuild.Button("above", canvas.transform, "Above", new Vector2(300, 100), () => above++);
        h.Click(b2.GetComponent<Image>()!.rectTransform);
        Assert.Equal(1, above);
        Assert.Equal(0, below);
        // An inactive button must stop catching clicks, which lets the same spot reach the one
        // below.
        b2.gameObject.SetActive(false);
        h.Click(b1.GetComponent<Image>()!.rectTransform);
        Assert.Equal(1, below);
    }

    private sealed class ClickCounter : Component, IPointerClickHandler
    {
        public int clicks;
        public void OnPointerClick(PointerEventData e) => clicks++;
    }

    [Fact]
    public void World_colliders_get_pointer_events_when_no_ui_is_on_top()
    {
        using var h = new GameHarness(registerGameScenes: false);
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.orthographicSize = 5;
        var target = new GameObject("target");
        target.transform.position = new Vector3(2, 1, 0);
        // The collider covers x 1.5 to 2.5 and y 0.5 to 1.5, so the first click at (2, 1) hits it
        // and the later one at (-2, 1) misses.
        target.AddComponent<BoxCollider2D>().size = new Vector2(1, 1);
        var counter = target.AddComponent<ClickCounter>();
        h.Step();
        var screen = cam.WorldToScreenPoint(new Vector3(2, 1, 0));
        h.backend.MoveMouse(screen);
        h.Step();
        h.Press(KeyCode.Mouse0);
        h.Step();
        h.Release(KeyCode.Mouse0);
        h.Step();
        Assert.Equal(1, counter.clicks);
        h.backend.MoveMouse(cam.WorldToScreenPoint(new Vector3(-2, 1, 0)));
        h.Step();
        h.Press(KeyCode.Mouse0);
        h.Step();
        h.Release(KeyCode.Mouse0);
        h.Step();
        Assert.Equal(1, counter.clicks);
    }

    [Fact]
    public void Tab_moves_focus_and_enter_presses_the_focused_button()
    {
        using var h = new GameHarness(registerGameScenes: false);
        var canvas = UIBuild.Canvas("c");
        int top = 0, bottom = 0;
        UIBuild.Button("top", canvas.transform, "Top", new Vector2(200, 60), () => top++, new Vector2(0, 100));
        UIBuild.Button("bottom", canvas.transform, "Bottom", new Vector2(200, 60), () => bottom++, new Vector2(0, -100));
        h.Step();
        // Nothing has focus yet, so the first Tab lands on the top button. The down arrow then
        // moves by position, from y 100 to y -100.
        h.Tap(KeyCode.Tab);
        h.Tap(KeyCode.Return);
        Assert.Equal(1, top);
        h.Tap(KeyCode.DownArrow);
        h.Tap(KeyCode.Return);
        Assert.Equal(1, bottom);
    }

    [Fact]
    public void Rect_transforms_place_by_anchor_pivot_and_position()
    {
        using var h = new GameHarness(registerGameScenes: false);
        var canvas = UIBuild.Canvas("c");
        var panel = UIBuild.Rect("p", canvas.transform, new Vector2(400, 200));
        panel.Anchor(1, 1).anchoredPosition = new Vector2(-10, -20);
        // The canvas is 1280 by 720 with y upwards. The panel's right edge is at 1280 - 10 = 1270
        // and its top at 720 - 20 = 700, so its corner is (870, 500).
        Assert.Equal(new RectF(870, 500, 400, 200).ToString(), panel.canvasRect.ToString());
        // An inset of 10 on each side moves the corner by 10 and takes 20 off both width and
        // height.
        var child = UIBuild.Fill("f", panel, 10);
        Assert.Equal(new RectF(880, 510, 380, 180).ToString(), child.canvasRect.ToString());
        // The parent's scale carries to the child: 400 becomes 200 and 380 becomes 190.
        panel.localScale = new Vector3(0.5f, 0.5f, 1);
        Assert.Equal(200, panel.canvasRect.width, 3);
        Assert.Equal(190, child.canvasRect.width, 3);
    }

    /// <summary>
    /// A window too tall keeps its width: 1000 * 9 / 16 = 562.5, with (1000 - 562.5) / 2 = 218.75
    /// above and below. One too wide keeps its height: 720 * 16 / 9 = 1280, with (2000 - 1280) / 2
    /// = 360 at each side.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0, 0, 1280, 720)]
    [InlineData(1920, 1080, 0, 0, 1920, 1080)]
    [InlineData(1000, 1000, 0, 218.75, 1000, 562.5)]
    [InlineData(2000, 720, 360, 0, 1280, 720)]
    public void The_view_is_letterboxed_to_16_by_9(int w, int h, float x, float y, float vw, float vh)
    {
        var v = global::Tunelark.Platform.Rendering.RenderPipeline.ComputeViewport(w, h);
        Assert.Equal(x, v.x, 3);
        Assert.Equal(y, v.y, 3);
        Assert.Equal(vw, v.width, 3);
        Assert.Equal(vh, v.height, 3);
    }
}
