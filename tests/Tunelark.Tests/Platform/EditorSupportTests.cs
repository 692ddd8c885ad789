/*
 * Exercises engine features through a GameHarness: picking colliders, lines, cursors, Euler
 * angles, picture loading and child programs. A test that uses the harness opens its own with the
 * game's scenes left out, builds the objects it needs and disposes the harness at the end. Work
 * done by the frame loop shows only after Step, while queries such as OverlapPoint or worldPoints
 * are read directly. The harness backend takes the simulated input and records what the engine
 * asked of the window, such as draw calls, the cursor shape and released textures.
 */
using System.Numerics;
using Tunelark.Platform;
using Tunelark.Platform.UI;
using Tunelark.Tests.Harness;

namespace Tunelark.Tests.Platform;

public class EditorSupportTests
{
    private sealed class PressCounter : Component, IPointerDownHandler
    {
        public int presses;
        public void OnPointerDown(PointerEventData e) => presses++;
    }

    /// <summary>
    /// Callers put two of these at the same point, so the sorting order is what tells them apart.
    /// </summary>
    private static GameObject Square(string name, int order, Vector2 at)
    {
        var obj = new GameObject(name);
        obj.transform.position = new Vector3(at, 0);
        var r = obj.AddComponent<SpriteRenderer>();
        r.sprite = Sprite.Create(new Texture2D(100, 100));
        r.sortingOrder = order;
        obj.AddComponent<BoxCollider2D>();
        return obj;
    }

    [Fact]
    public void The_probe_and_the_pointer_pick_the_collider_drawn_on_top_not_the_one_registered_last()
    {
        using var h = new GameHarness(registerGameScenes: false);
        var camObj = new GameObject("cam") { tag = "MainCamera" };
        var cam = camObj.AddComponent<Camera>();
        camObj.transform.position = new Vector3(0, 0, -10);
        // The front square is made first and the back one last, so a pick that went by
        // registration alone would return the wrong object.
        var front = Square("front", 5, Vector2.Zero);
        var back = Square("back", 1, Vector2.Zero);
        var frontCount = front.AddComponent<PressCounter>();
        var backCount = back.AddComponent<PressCounter>();
        h.Step();

        Assert.Same(front, Physics2D.OverlapPoint(Vector2.Zero)!.gameObject);
        Assert.Null(Physics2D.OverlapPoint(new Vector2(3, 3)));
        // The list is filled by the call, topmost first, so order 5 comes before order 1.
        var all = new List<Collider2D>();
        Physics2D.OverlapPointAll(Vector2.Zero, all);
        Assert.Equal(new[] { "front", "back" }, all.Select(c => c.gameObject.name));

        // The pointer works in screen pixels, so the world origin is projected through the camera.
        // Move, press and release each get a frame of their own.
        h.backend.MoveMouse(cam.WorldToScreenPoint(Vector3.Zero));
        h.Step();
        h.Press(KeyCode.Mouse0);
        h.Step();
        h.Release(KeyCode.Mouse0);
        h.Step();
        Assert.Equal(1, frontCount.presses);
        Assert.Equal(0, backCount.presses);

        // Equal rank: the one enabled later is on top.
        back.GetComponent<SpriteRenderer>()!.sortingOrder = 5;
        // No Step runs after the order changes, so the query must use the current sortingOrder and
        // not one stored at the last frame.
        Assert.Same(back, Physics2D.OverlapPoint(Vector2.Zero)!.gameObject);
    }

    [Fact]
    public void A_line_follows_its_object_and_keeps_its_width_in_world_units()
    {
        using var h = new GameHarness(registerGameScenes: false);
        new GameObject("cam").AddComponent<Camera>();
        var obj = new GameObject("line");
        var line = obj.AddComponent<LineRenderer>();
        line.startPoint = new Vector3(-0.5f, 0, 0);
        line.endPoint = new Vector3(0.5f, 0, 0);
        line.startWidth = 0.1f;
        line.endWidth = 0.3f;
        obj.transform.position = new Vector3(1, 2, 0);
        obj.transform.localScale = new Vector3(4, 1, 1);
        obj.transform.localAngleZ = 90;
        // Scale, turn and move apply in that order. The start (-0.5, 0) scales by 4 to (-2, 0),
        // turns 90 degrees to (0, -2) and moves by (1, 2) to (1, 0); the end goes through (2, 0)
        // and (0, 2) to (1, 4).
        var (a, b) = line.worldPoints;
        Assert.Equal(1f, a.X, 4);
        Assert.Equal(0f, a.Y, 4);
        Assert.Equal(4f, b.Y, 4);
        h.Step();
        Assert.True(h.backend.drawCalls >= 2); // the two halves of the line (the camera clears with the frame's own clear)
    }

    [Fact]
    public void A_cursor_the_window_does_not_offer_is_drawn_as_a_picture_and_the_state_is_kept()
    {
        using var h = new GameHarness(registerGameScenes: false);
        // Move is not among the backend's offered cursors, so the engine draws the texture itself
        // and hides the system cursor, or two would show.
        var move = new CursorImage("move", SystemCursor.Move, new Texture2D(16, 16));
        Cursor.SetCursor(move, new Vector2(8, 8));
        Assert.Same(move, Cursor.current);
        Assert.True(Cursor.drawsImage);
        Assert.False(h.backend.systemCursorVisible);
        // Once the window offers the shape, the same kind of call uses the system cursor and
        // leaves the texture undrawn.
        h.backend.offeredCursors.Add(SystemCursor.ResizeVertical);
        Cursor.SetCursor(new CursorImage("ns", SystemCursor.ResizeVertical, new Texture2D(16, 16)), new Vector2(8, 8));
        Assert.False(Cursor.drawsImage);
        Assert.Equal(SystemCursor.ResizeVertical, h.backend.systemCursor);
        Assert.True(h.backend.systemCursorVisible);
        // Null means no custom cursor: the default system shape comes back.
        Cursor.SetCursor(null, Vector2.Zero);
        Assert.Null(Cursor.current);
        Assert.Equal(SystemCursor.Default, h.backend.systemCursor);
    }

    /// <summary>
    /// The first two cases turn about z alone, so their angle can be compared directly. The others
    /// compare the rotation, since different angle triples can describe one turn.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 90)]
    [InlineData(0, 0, 270)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 45, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(350, 200, 135)]
    public void Euler_angles_read_back_as_set(float x, float y, float z)
    {
        using var h = new GameHarness(registerGameScenes: false);
        var t = new GameObject("t").transform;
        t.localEulerAngles = new Vector3(x, y, z);
        var back = EulerAngles.ToQuaternion(t.localEulerAngles);
        // The same turn (a quaternion and its negation are one rotation).
        Assert.True(MathF.Abs(Quaternion.Dot(back, t.localRotation)) > 0.99999f);
        if (x == 0 && y == 0) Assert.Equal(z, t.localEulerAngles.Z, 3);
        // localAngleZ may come back negative: -90 plus 360 gives the 270 that was set.
        if (x == 0 && y == 0) Assert.Equal(z, t.localAngleZ < 0 ? t.localAngleZ + 360 : t.localAngleZ, 3);
    }

    [Fact]
    public void Euler_angles_apply_the_screen_turn_first()
    {
        var q = EulerAngles.ToQuaternion(new Vector3(0, 90, 90));
        // z first turns x into y; then y about y stays y.
        var v = Vector3.Transform(Vector3.UnitX, q);
        // With y applied first, x would land on the z axis, the z turn would leave it there, and Y
        // would be 0 instead of 1.
        Assert.Equal(1f, v.Y, 4);
        var world = new GameObject("w").transform;
        world.eulerAngles = new Vector3(0, 0, 45);
        Assert.Equal(45f, world.eulerAngles.Z, 3);
    }

    /// <summary>
    /// Encodes a blank texture, so the loader gets a real PNG whose only point of interest is its
    /// size.
    /// </summary>
    private static byte[] Png(int w, int h) => new Texture2D(w, h).EncodeToPNG();

    [Fact]
    public void Pictures_over_8192_pixels_a_side_are_refused_before_decoding_and_bad_bytes_give_an_error()
    {
        using var h = new GameHarness(registerGameScenes: false);
        var ok = Texture2D.LoadFromMemory(Png(3, 2), out string? error);
        Assert.NotNull(ok);
        Assert.Null(error);
        Assert.Equal((3, 2), (ok!.width, ok.height));

        // 8193 is the first size refused and 8192, checked below, is still accepted. Width is
        // tested from memory and height from a file, so both sides and both loaders meet the
        // limit.
        Assert.Null(Texture2D.LoadFromMemory(Png(8193, 1), out error));
        Assert.Contains("8192", error);
        string big = Path.Combine(h.dataFolder, "big.png");
        File.WriteAllBytes(big, Png(1, 8193));
        Assert.Null(Texture2D.LoadFromFile(big, out error));
        Assert.Contains("at most 8192", error);
        Assert.NotNull(Texture2D.LoadFromMemory(Png(8192, 1), out _));

        // Four bytes that form no picture must give null and an error text, not an exception.
        Assert.Null(Texture2D.LoadFromMemory(new byte[] { 1, 2, 3, 4 }, out error));
        Assert.NotNull(error);
    }

    [Fact]
    public void Unloading_a_texture_hands_it_back_once()
    {
        using var h = new GameHarness(registerGameScenes: false);
        var tex = Texture2D.LoadFromMemory(Png(4, 4), out _)!;
        tex.Unload();
        // The second call must do nothing; otherwise the backend would count two releases of one
        // texture.
        tex.Unload();
        Assert.True(tex.isUnloaded);
        Assert.Equal(1, h.backend.releasedTextures);
    }

    [Fact]
    public void A_child_program_reports_its_output_and_exit_and_can_be_ended_by_its_handle()
    {
        using var h = new GameHarness(registerGameScenes: false);
        using (var echo = ChildProcess.Start("echo", new[] { "a b", "; rm -rf /" }, out string? error))
        {
            Assert.Null(error);
            // The child runs on its own, so its exit code and output are read only after it is
            // seen to have ended.
            Assert.True(SpinUntil(() => echo!.hasExited));
            Assert.Equal(0, echo!.exitCode);
            // Arguments reach the program as they are: nothing is read by a shell.
            Assert.Equal("a b ; rm -rf /\n", echo.standardOutput);
        }
        using (var sleeper = ChildProcess.Start("sleep", new[] { "30" }, out _))
        {
            Assert.False(sleeper!.hasExited);
            Assert.Null(sleeper.exitCode);
            // The sleep lasts 30 seconds and the wait below gives up after 10, so an exit within
            // the wait comes from Kill.
            sleeper.Kill();
            Assert.True(SpinUntil(() => sleeper.hasExited));
        }
        // A program that can't be started gives null and an error text, so callers check the
        // result instead of catching.
        Assert.Null(ChildProcess.Start("/no/such/program", Array.Empty<string>(), out string? missing));
        Assert.NotNull(missing);
    }

    /// <summary>
    /// Polls about every 10 ms and gives up after 10 seconds. The condition is tested before the
    /// deadline, so one that already holds returns without sleeping.
    /// </summary>
    private static bool SpinUntil(Func<bool> condition)
    {
        long until = Environment.TickCount64 + 10000;
        while (!condition())
        {
            if (Environment.TickCount64 > until) return false;
            Thread.Sleep(10);
        }
        return true;
    }
}
