/*
 * Drives picture handles with a simulated mouse and checks what hovering, clicking, dragging and
 * destroying do to them. HandleStage builds a camera and the handle controller; a test adds
 * pictures, then calls MoveTo, Click or Drag, which turn world points into screen points and
 * advance frames so that the components can react. Results are read from the controller, the
 * pictures and the count of live handle sets. TransformInteractor.ShouldBeActive is static, so the
 * stage turns it on when built instead of relying on what an earlier test left. The outline test
 * reuses the stage to compare a picture's hit area with its frame.
 */
using System.Numerics;
using Tunelark.Editors;
using Tunelark.Platform;
using Tunelark.Tests.Harness;

namespace Tunelark.Tests.Editors;

/// <summary>A world with a camera, the handle controller and picture objects, driven with the mouse.</summary>
internal sealed class HandleStage : IDisposable
{
    public readonly GameHarness h = new(registerGameScenes: false);
    public readonly Camera cam;
    public readonly TransformInteractorController controller;

    public HandleStage()
    {
        TransformInteractor.ShouldBeActive = true;
        var camObj = new GameObject("cam") { tag = "MainCamera" };
        cam = camObj.AddComponent<Camera>();
        // The camera stands 10 units back from the z = 0 plane on which the pictures lie, so
        // MoveTo can project points of that plane to the screen.
        camObj.transform.position = new Vector3(0, 0, -10);
        controller = new GameObject("controller").AddComponent<TransformInteractorController>();
        controller.handleSetTemplate = HandleSetTemplate.Create();
        controller.mainCamera = cam;
        controller.cornerSortingLayer = controller.lineSortingLayer = controller.rotationGizmoSortinglayer = "Handles";
        // Defined before the first frame, so the layer name handed to the controller above exists
        // by the time that frame runs.
        SortingLayers.Define("Default", "Handles");
        h.Step();
    }

    /// <summary>A 2 x 1 picture centred on <paramref name="centre"/>.</summary>
    public TransformInteractor Picture(string name, Vector2 centre)
    {
        var obj = new GameObject(name);
        var sr = obj.AddComponent<SpriteRenderer>();
        // 200 x 100 pixels give 2 x 1 units at 100 pixels per unit; the collider below gets the
        // same size so that the pointer hits exactly the drawn area.
        sr.sprite = Sprite.Create(new Texture2D(200, 100));
        obj.AddComponent<BoxCollider2D>().size = new Vector2(2, 1);
        obj.transform.position = new Vector3(centre, 0);
        var ti = obj.AddComponent<TransformInteractor>();
        h.Step();
        return ti;
    }

    public void MoveTo(Vector2 world)
    {
        // The backend takes screen coordinates, so the world point goes through the camera first.
        // The frame that follows is what lets the components see the new position.
        h.backend.MoveMouse(cam.WorldToScreenPoint(new Vector3(world, 0)));
        h.Step();
    }

    /// <summary>
    /// Press and release fall in separate frames, so each is seen as its own event; without the
    /// step between them the button would be down and up again before a frame ran.
    /// </summary>
    public void Click(Vector2 world)
    {
        MoveTo(world);
        h.Press(KeyCode.Mouse0);
        h.Step();
        h.Release(KeyCode.Mouse0);
        h.Step();
    }

    /// <summary>
    /// The pointer is already at the start when the button goes down, so the loop begins at 1 and
    /// its last move lands exactly on the target. From (2, 0) to (3, 1) it visits (2.25, 0.25),
    /// (2.5, 0.5), (2.75, 0.75) and (3, 1), one frame each.
    /// </summary>
    public void Drag(Vector2 from, Vector2 to)
    {
        MoveTo(from);
        h.Press(KeyCode.Mouse0);
        h.Step();
        for (int i = 1; i <= 4; i++) MoveTo(Vector2.Lerp(from, to, i / 4f));
        h.Release(KeyCode.Mouse0);
        h.Step();
    }

    /// <summary>
    /// Counts Interactor components, one per handle set, and skips those already marked as
    /// destroyed.
    /// </summary>
    public int HandleSets => Component.FindObjectsByType<Interactor>().Count(i => !i.isDestroyed);

    public void Dispose() => h.Dispose();
}

public class TransformHandleTests
{
    [Fact]
    public void Hovering_shows_one_handle_set_and_leaving_to_empty_space_removes_it()
    {
        using var s = new HandleStage();
        var a = s.Picture("a", Vector2.Zero);
        s.MoveTo(new Vector2(0.3f, 0.1f));
        Assert.True(a.hasHandles);
        Assert.False(a.selected);
        // Both moves stay inside the picture, which spans -1 to 1 by -0.5 to 0.5, so the count of
        // 1 shows that further hovering adds no second set.
        s.MoveTo(new Vector2(-0.3f, 0));
        s.MoveTo(new Vector2(0.5f, 0.2f));
        Assert.Equal(1, s.HandleSets);
        // The corners sit on the picture's corners.
        var tr = a.interactor!.spriteBounds!.topRightCorner!.transform.position;
        Assert.Equal(1f, tr.X, 4);
        Assert.Equal(0.5f, tr.Y, 4);
        // Moving onto its own corner keeps the handles; then off into nothing removes them.
        s.MoveTo(new Vector2(1f, 0.5f));
        Assert.True(a.hasHandles);
        s.MoveTo(new Vector2(3, 3));
        // Gives the removal one more frame after the pointer has left.
        s.h.Step();
        Assert.False(a.hasHandles);
        Assert.Equal(0, s.HandleSets);
    }

    [Fact]
    public void Clicking_selects_and_a_press_over_empty_space_clears_only_when_asked()
    {
        using var s = new HandleStage();
        var a = s.Picture("a", Vector2.Zero);
        s.Click(Vector2.Zero);
        Assert.True(a.selected);
        Assert.Equal(new[] { a }, s.controller.selectedElements);
        // The click has already selected the picture, so these two calls are repeats and must add
        // neither a list entry nor a handle set.
        a.Select();
        a.Select();
        Assert.Single(s.controller.selectedElements); // selecting again lists it once
        Assert.Equal(1, s.HandleSets);

        s.controller.unselectWhenClickingOutside = false;
        s.Click(new Vector2(3, 3));
        Assert.True(a.selected);
        s.controller.unselectWhenClickingOutside = true;
        s.Click(new Vector2(3, 3));
        Assert.False(a.selected);
        Assert.Empty(s.controller.selectedElements);
        // The selection list is checked straight after the click, while the handle sets get
        // another frame to disappear.
        s.h.Step();
        Assert.Equal(0, s.HandleSets);
    }

    [Fact]
    public void With_a_multi_selection_key_held_both_stay_selected_and_dragging_one_moves_both()
    {
        using var s = new HandleStage();
        var a = s.Picture("a", new Vector2(-2, 0));
        var b = s.Picture("b", new Vector2(2, 0));
        s.Click(new Vector2(-2, 0));
        s.Click(new Vector2(2, 0));
        Assert.Equal(new[] { b }, s.controller.selectedElements); // without the key the first is dropped
        // The key is held through the whole click and let go before the drag, so the drag itself
        // runs without it. The list keeps selection order: b was still selected, and a is appended
        // after it.
        s.h.Press(KeyCode.LeftShift);
        s.Click(new Vector2(-2, 0));
        s.h.Release(KeyCode.LeftShift);
        s.h.Step();
        Assert.Equal(new[] { b, a }, s.controller.selectedElements);

        // The drag moves b by (1, 1), and a must take the same offset: (-2, 0) becomes (-1, 1).
        // Its right edge is one unit from its centre, hence the corner at x = 0 below.
        s.Drag(new Vector2(2, 0), new Vector2(3, 1));
        Assert.Equal(new Vector3(3, 1, 0), b.transform.position);
        Assert.Equal(new Vector3(-1, 1, 0), a.transform.position);
        // The handle sets moved with them.
        Assert.Equal(0f, a.interactor!.spriteBounds!.topRightCorner!.transform.position.X, 4);
    }

    [Fact]
    public void Dragging_a_corner_resizes_and_the_knob_turns_a_quarter()
    {
        using var s = new HandleStage();
        var a = s.Picture("a", Vector2.Zero);
        s.Click(Vector2.Zero);
        // Top-right corner from (1, 0.5) to (2, 1.5): the bottom-left corner stays at (-1, -0.5).
        s.Drag(new Vector2(1, 0.5f), new Vector2(2, 1.5f));
        // The width grows from 2 to 3 (from -1 to 2), a scale of 1.5; the height grows from 1 to 2
        // (from -0.5 to 1.5), a scale of 2. The centre moves to the middle of the new box, (0.5,
        // 0.5).
        Assert.Equal(1.5f, a.transform.localScale.X, 3);
        Assert.Equal(2f, a.transform.localScale.Y, 3);
        Assert.Equal(0.5f, a.transform.position.X, 3);
        Assert.Equal(0.5f, a.transform.position.Y, 3);
        Assert.True(a.selected);

        // Knob drag a quarter turn counter-clockwise about the centre: +90°.
        var knob = a.interactor!.spriteBounds!.rotator!.transform.position;
        var centre = new Vector2(0.5f, 0.5f);
        var from = new Vector2(knob.X, knob.Y);
        var arm = from - centre;
        s.MoveTo(from);
        s.h.Press(KeyCode.Mouse0);
        s.h.Step();
        // Rotates the arm from centre to knob in six steps of 15 degrees, so the pointer keeps its
        // distance from the centre and ends exactly 90 degrees on. The angle is then compared to
        // the nearest whole degree.
        for (int i = 1; i <= 6; i++)
        {
            float t = i / 6f * MathF.PI / 2;
            var p = centre + new Vector2(arm.X * MathF.Cos(t) - arm.Y * MathF.Sin(t), arm.X * MathF.Sin(t) + arm.Y * MathF.Cos(t));
            s.MoveTo(p);
        }
        s.h.Release(KeyCode.Mouse0);
        s.h.Step();
        Assert.Equal(90f, a.transform.eulerAngles.Z, 0);
        Assert.Equal(0.5f, a.transform.position.X, 2);
        Assert.Equal(0.5f, a.transform.position.Y, 2);
        Assert.Equal(TransformInteractorController.MouseCursor.Rotate, s.controller.mouseCursor);
    }

    [Fact]
    public void Cursor_follows_the_handle_under_the_pointer_for_the_object_angle()
    {
        using var s = new HandleStage();
        s.controller.resizeTopBottomCursor = new CursorImage("ns", SystemCursor.ResizeVertical, new Texture2D(8, 8));
        s.controller.resizeTopLeftBottomRightCursor = new CursorImage("nwse", SystemCursor.ResizeTopLeftBottomRight, new Texture2D(8, 8));
        var a = s.Picture("a", Vector2.Zero);
        // Turned before the hover, so the handles are read at their rotated places. A corner's
        // diagonal of 45 degrees becomes 75, nearer to vertical, hence "ns"; the top line's 90
        // becomes 120, nearer to the 135 degree diagonal, hence "nwse".
        a.transform.localAngleZ = 30;
        s.MoveTo(Vector2.Zero);
        Assert.Equal(TransformInteractorController.MouseCursor.Move, s.controller.mouseCursor);
        var tr = a.interactor!.spriteBounds!.topRightCorner!.transform.position;
        s.MoveTo(new Vector2(tr.X, tr.Y));
        Assert.Equal("ns", s.controller.resizeCursorShown?.name);
        Assert.Equal("ns", Cursor.current?.name);
        var top = a.interactor.spriteBounds.topLine!.transform.position;
        s.MoveTo(new Vector2(top.X, top.Y));
        // A tiny second move gives another frame with a changed pointer position that is still at
        // the top line.
        s.MoveTo(new Vector2(top.X, top.Y) + new Vector2(0.01f, 0));
        Assert.Equal("nwse", s.controller.resizeCursorShown?.name);
    }

    [Fact]
    public void Without_ShouldBeActive_objects_are_not_selected_or_dragged_and_destroying_removes_handles()
    {
        using var s = new HandleStage();
        var a = s.Picture("a", Vector2.Zero);
        TransformInteractor.ShouldBeActive = false;
        // The drag ends at (1, 0), on the right edge of the picture that has not moved, which is
        // why hover handles are still expected.
        s.Drag(Vector2.Zero, new Vector2(1, 0));
        Assert.False(a.selected);
        Assert.Equal(Vector3.Zero, a.transform.position);
        Assert.True(a.hasHandles); // hover handles still appear
        TransformInteractor.ShouldBeActive = true;
        // Selected first, so that destroying the object has to clear both the selection list and
        // the handle set.
        a.Select();
        GameObject.Destroy(a.gameObject);
        s.h.Step();
        Assert.Empty(s.controller.selectedElements);
        Assert.Equal(0, s.HandleSets);
    }
}

public class PictureOutlineTests
{
    [Fact]
    public void A_placed_picture_is_hit_on_its_visible_pixels_only()
    {
        using var s = new HandleStage();
        // 100 x 100 pixels, opaque only in the left half: one world unit square, hit only where x < 0.5.
        var px = new byte[100 * 100 * 4];
        // Sets the fourth byte, alpha, of each pixel in columns 0 to 49; the last of them in row 0
        // is byte 49 * 4 + 3 = 199. The other bytes stay zero, so the right half is transparent.
        for (int y = 0; y < 100; y++)
        for (int x = 0; x < 50; x++) px[(y * 100 + x) * 4 + 3] = 255;
        var tex = new Texture2D(100, 100, px);
        var obj = new GameObject("half");
        obj.AddComponent<SpriteRenderer>().sprite = new Sprite(tex, new RectF(0, 0, 100, 100), Vector2.Zero, 100);
        // The hull takes the same pivot and pixels per unit as the sprite; otherwise the collider
        // would not line up with the drawn pixels.
        obj.AddComponent<PolygonCollider2D>().points = PictureOutline.ConvexHull(tex, Vector2.Zero, 100);
        var ti = obj.AddComponent<TransformInteractor>();
        s.h.Step();
        ti.Select();
        Assert.Equal(new Vector2(1, 1), ti.interactor!.originalTargetSize); // the handles still frame the whole picture
        Assert.Same(obj, Physics2D.OverlapPoint(new Vector2(0.25f, 0.5f))?.gameObject);
        // Deselects and runs a frame first, so that the query in the transparent half is made
        // without the selection's handles, which frame that half too.
        ti.UnSelect();
        s.h.Step();
        Assert.Null(Physics2D.OverlapPoint(new Vector2(0.75f, 0.5f)));
    }
}
