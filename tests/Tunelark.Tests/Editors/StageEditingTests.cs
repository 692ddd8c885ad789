/*
 * Drives the stage editor with simulated keys, clicks and pointer moves and checks what its scene
 * holds afterwards. A test takes its harness, editor and picture folder from
 * StageEditorTests.Open, places pictures through the file dialog, then works on them by shortcut
 * or by DragPixels and reads back positions, layers and list sizes. Pointer moves and presses are
 * followed by a stepped frame, so that the editor has handled them before the result is read. The
 * tree picture is 0.4 by 0.2 units with its pivot in a corner, so drags grab it at an offset of
 * (0.2, 0.1), its middle.
 */
using System.Numerics;
using Tunelark.Editors;
using Tunelark.Platform;
using Tunelark.Platform.UI;
using Tunelark.Tests.Harness;

namespace Tunelark.Tests.Editors;

/// <summary>Undo and redo, removing, copying, nudging, the grid and dragging in the stage editor, driven by keys and the pointer.</summary>
public class StageEditingTests
{
    /// <summary>
    /// Goes through the camera's present view, so the result is stale once the view pans or zooms.
    /// </summary>
    private static Vector2 Screen(SceneEditor editor, Vector2 world) => editor.stageCamera!.WorldToScreenPoint(new Vector3(world, 0));

    /// <summary>Drags with the left button from one world point by a number of screen pixels, in even steps.</summary>
    private static void DragPixels(GameHarness h, SceneEditor editor, Vector2 fromWorld, Vector2 pixels, int steps = 10)
    {
        // Worked out once, before the press. Later positions are measured from it, so rounding
        // does not add up from move to move.
        var start = Screen(editor, fromWorld);
        h.backend.MoveMouse(start);
        h.Step();
        // The pointer has already rested at the start for a frame, so the press lands on what lies
        // there.
        h.Press(KeyCode.Mouse0);
        h.Step();
        for (int i = 1; i <= steps; i++)
        {
            // The cast avoids whole-number division, which would give 0 until the last move. With
            // 72 pixels in 10 steps the pointer goes to 7.2, 14.4 and so on, and i = steps gives
            // the exact end.
            h.backend.MoveMouse(start + pixels * (i / (float)steps));
            h.Step();
        }
        h.Release(KeyCode.Mouse0);
        h.Step();
    }

    private static Vector3 Pos(GameObject o) => o.transform.position;

    /// <summary>
    /// Makes eight changes of different kinds, undoes them one by one with a check after each, then
    /// redoes them. A change added in the middle shifts the count of 8 and the checks that follow.
    /// </summary>
    [Fact]
    public void Undo_and_redo_walk_back_and_forth_through_every_kind_of_change()
    {
        var (h, editor, pics) = StageEditorTests.Open();
        using var _ = h;
        var props = ObjectProperties.instance!;
        var tree = StageEditorTests.PlaceThroughDialog(h, editor, pics, "tree.png");   // 1 place
        h.Step();
        DragPixels(h, editor, new Vector2(0.2f, 0.1f), new Vector2(72, 0));               // 2 drag (one step however many moves)
        var dragged = Pos(tree);
        Assert.True(dragged.X > 0.5f);
        editor.EditObject(tree);
        h.Step();
        props.UpdateRotZ("90");                                                             // 3 rotate
        h.Step();
        props.UpdateScaleX("2");                                                            // 4 resize
        h.Step();
        props.UpdateLayer("7");                                                             // 5 property
        h.Step();
        h.Tap(KeyCode.RightArrow);                                                          // 6 nudge
        // The copy becomes the selection, which is why the Delete below removes it and leaves the
        // tree.
        h.Chord(KeyCode.LeftControl, KeyCode.D);                                            // 7 duplicate
        Assert.Equal(2, editor.stageObjects.Count);
        h.Tap(KeyCode.Delete);                                                              // 8 remove the copy
        Assert.Single(editor.stageObjects);
        Assert.Equal(8, editor.undoSteps);

        void Back() => h.Chord(KeyCode.LeftControl, KeyCode.Z);
        Back();
        Assert.Equal(2, editor.stageObjects.Count); // the copy is back, as it was
        var copy = editor.stageObjects[1];
        // 7 was typed before duplicating, so the copy took the layer over and its removal and
        // return kept it.
        Assert.Equal(7, copy.GetComponent<SpriteRenderer>()!.sortingOrder);
        Back();
        Assert.Single(editor.stageObjects);
        // Taken from the list again, so that the checks below read the object the editor holds
        // now.
        tree = editor.stageObjects[0];
        Back();
        Assert.Equal(dragged.X + 0, Pos(tree).X - 0, 4); // nudge gone (rotation does not move the pivot)
        Back();
        // 3 is the layer a freshly placed picture gets.
        Assert.Equal(3, tree.GetComponent<SpriteRenderer>()!.sortingOrder);
        Back();
        Assert.Equal(1f, tree.transform.localScale.X);
        Back();
        Assert.Equal(0f, tree.transform.eulerAngles.Z, 3);
        Back();
        Assert.Equal(Vector3.Zero, Pos(tree));
        Back();
        Assert.Empty(editor.stageObjects);
        Assert.True(tree.isDestroyed || !editor.stageObjects.Contains(tree));
        Back(); // nothing more
        Assert.Equal("Nothing to undo.", editor.lastMessage);

        // Redo with Ctrl+Y and Ctrl+Shift+Z brings everything back, in order.
        h.Chord(KeyCode.LeftControl, KeyCode.Y);
        Assert.Single(editor.stageObjects);
        tree = editor.stageObjects[0];
        Assert.Equal(Vector3.Zero, Pos(tree));
        h.Press(KeyCode.LeftShift);
        // Ctrl+Y has redone the placing, so 7 of the 8 steps remain. The last of them removes the
        // copy again, which leaves one object.
        for (int i = 0; i < 7; i++) h.Chord(KeyCode.LeftControl, KeyCode.Z);
        h.Release(KeyCode.LeftShift);
        h.Step();
        Assert.Single(editor.stageObjects);
        tree = editor.stageObjects[0];
        Assert.Equal(7, tree.GetComponent<SpriteRenderer>()!.sortingOrder);
        Assert.Equal(2f, tree.transform.localScale.X);
        Assert.Equal(90f, tree.transform.eulerAngles.Z, 3);
        Assert.Equal(dragged.X + SceneEditor.NudgeStep, Pos(tree).X, 4);
        Assert.Equal(0, editor.redoSteps);

        // A new change after an undo drops the redo steps.
        Back();
        // The undo before this brought the copy back and left its removal to be redone. The tree
        // is selected so that the arrow key has something to move.
        Select(editor.stageObjects[0]);
        h.Tap(KeyCode.UpArrow);
        Assert.Equal(0, editor.redoSteps);
    }

    /// <summary>
    /// Placing counts as one step and the 250 nudges as one each, so it takes 251 undos to empty
    /// the stage. A shorter history would leave the picture behind.
    /// </summary>
    [Fact]
    public void Over_two_hundred_steps_can_be_undone()
    {
        var (h, editor, pics) = StageEditorTests.Open();
        using var _ = h;
        var tree = StageEditorTests.PlaceThroughDialog(h, editor, pics, "tree.png");
        editor.EditObject(tree);
        h.Step();
        for (int i = 0; i < 250; i++)
        {
            // Nudge counts in pixels of 0.01 units, so 250 calls of 1 end at 2.5.
            editor.Nudge(new Vector2(1, 0));
            h.Step();
        }
        Assert.Equal(2.5f, Pos(tree).X, 3);
        for (int i = 0; i < 250; i++) editor.Undo();
        Assert.Equal(0f, editor.stageObjects[0].transform.position.X, 4);
        editor.Undo();
        Assert.Empty(editor.stageObjects);
    }

    [Fact]
    public void Delete_and_Backspace_remove_the_selection_and_the_list_Delete_says_it_can_be_undone()
    {
        var (h, editor, pics) = StageEditorTests.Open();
        using var _ = h;
        var a = StageEditorTests.PlaceThroughDialog(h, editor, pics, "tree.png");
        var b = StageEditorTests.PlaceThroughDialog(h, editor, pics, "rock.png");
        var c = StageEditorTests.PlaceThroughDialog(h, editor, pics, "tree.png");
        editor.EditObject(a);
        h.Step();
        h.Tap(KeyCode.Backspace);
        Assert.True(a.isDestroyed);
        Assert.Equal(2, editor.stageObjects.Count);

        // Typing in a field: Backspace edits the text, not the stage.
        editor.EditObject(b);
        // The click gives the field the focus. b was selected just before, so a Backspace that
        // reached the stage would remove it.
        h.Click(editor.saveNameField!.GetComponent<Image>()!.rectTransform);
        h.Type("x");
        h.Tap(KeyCode.Backspace);
        Assert.False(b.isDestroyed);
        // Drops the focus, so that the Ctrl+Z further down goes to the stage and not to the text
        // field.
        EventSystem.current!.SetSelected(null);

        StageEditorTests.ClickButton(h, "Objects");
        h.StepSeconds(1);
        // The list runs in the order of placing. With a gone it holds b at 0 and c at 1.
        var entry = editor.objectsListRect!.GetChild(1).gameObject; // c's entry
        h.Click(entry.transform.Find("Delete")!.gameObject.GetComponent<Image>()!.rectTransform);
        Assert.True(c.isDestroyed);
        Assert.Equal("Removed 'tree.png'. Ctrl+Z brings it back.", editor.lastMessage);
        Assert.Equal(1, editor.objectsListRect.childCount);
        h.Chord(KeyCode.LeftControl, KeyCode.Z);
        Assert.Equal(2, editor.stageObjects.Count);
        Assert.Equal(2, editor.objectsListRect.childCount);
        // Index 1 is where c stood before its removal, so undo puts it back in its old place
        // behind the rock.
        Assert.Equal("tree.png", editor.stageObjects[1].name);
    }

    [Fact]
    public void Pastes_land_a_step_further_each_time_and_the_grid_snaps_drags_nudges_and_pastes()
    {
        var (h, editor, pics) = StageEditorTests.Open();
        using var _ = h;
        var tree = StageEditorTests.PlaceThroughDialog(h, editor, pics, "tree.png");
        tree.transform.position = new Vector3(1, 1, 0);
        editor.EditObject(tree);
        h.Step();
        h.Chord(KeyCode.LeftControl, KeyCode.C);
        h.Chord(KeyCode.LeftControl, KeyCode.V);
        h.Chord(KeyCode.LeftControl, KeyCode.V);
        Assert.Equal(3, editor.stageObjects.Count);
        var o = SceneEditor.PasteOffset;
        Assert.Equal(new Vector3(1 + o.X, 1 + o.Y, 0), Pos(editor.stageObjects[1]));
        // The second paste is two offsets from the original, so it does not cover the first.
        Assert.Equal(new Vector3(1 + 2 * o.X, 1 + 2 * o.Y, 0), Pos(editor.stageObjects[2]));
        var sel = TransformInteractorController.instance!.selectedElements;
        Assert.Equal(editor.stageObjects[2], Assert.Single(sel).gameObject); // the pasted copy is the selection

        // Arrows: one pixel, Shift ten.
        h.Tap(KeyCode.LeftArrow);
        Assert.Equal(1 + 2 * o.X - 0.01f, Pos(editor.stageObjects[2]).X, 5);
        h.Press(KeyCode.LeftShift);
        h.Tap(KeyCode.UpArrow);
        h.Release(KeyCode.LeftShift);
        // A frame with Shift up, because a held Shift would make the later Select(tree) add to the
        // selection instead of replacing it.
        h.Step();
        Assert.Equal(1 + 2 * o.Y + 0.1f, Pos(editor.stageObjects[2]).Y, 5);

        // Grid on: a drag lands on a cell; an arrow moves a whole cell.
        h.Tap(KeyCode.G);
        Assert.True(editor.gridOn);
        float g = editor.gridSize;
        Select(tree);
        // The tree still stands at (1, 1), so (1.2, 1.1) is its middle.
        DragPixels(h, editor, new Vector2(1.2f, 1.1f), new Vector2(50, -20));
        var p = Pos(tree);
        // A whole number of cells leaves no fraction. With g = 0.5, a position of 1.5 gives 3 - 3
        // = 0, while 1.6 gives 3.2 - 3 = 0.2.
        Assert.Equal(0f, p.X / g - MathF.Round(p.X / g), 4);
        Assert.Equal(0f, p.Y / g - MathF.Round(p.Y / g), 4);
        // Without this, a drag that did nothing could pass if (1, 1) already lay on the grid.
        Assert.NotEqual(new Vector3(1, 1, 0), p);
        h.Tap(KeyCode.RightArrow);
        Assert.Equal(p.X + g, Pos(tree).X, 4);
        h.Tap(KeyCode.G);
        Assert.False(editor.gridOn);
        // The controller's snap step follows the grid switch, and 0 stands for no snapping.
        Assert.Equal(0f, TransformInteractorController.instance!.snapStep);
    }

    /// <summary>
    /// Selects through the object's interactor without a click, so the pointer stays where it was.
    /// </summary>
    private static void Select(GameObject obj) => obj.GetComponent<TransformInteractor>()!.Select();

    [Fact]
    public void A_dragged_picture_and_the_panned_view_stay_under_the_pointer()
    {
        var (h, editor, pics) = StageEditorTests.Open();
        using var _ = h;
        var tree = StageEditorTests.PlaceThroughDialog(h, editor, pics, "tree.png");
        var cam = editor.stageCamera!;
        var grab = new Vector2(0.2f, 0.1f);
        // A first step below the drag threshold, then uneven steps: the grabbed point ends under the pointer.
        foreach (var steps in new[] { 3, 17 })
        {
            // Read anew on the second pass, as the first has moved the tree.
            var from = Screen(editor, new Vector2(Pos(tree).X, Pos(tree).Y) + grab);
            h.backend.MoveMouse(from);
            h.Step();
            h.Press(KeyCode.Mouse0);
            h.Step();
            // If the drag were measured from where the threshold was passed, the picture would
            // trail the pointer by about this much.
            h.backend.MoveMouse(from + new Vector2(2, 1));
            h.Step();
            for (int i = 1; i <= steps; i++) { h.backend.MoveMouse(from + new Vector2(2 + 11 * i, 1 - 3 * i)); h.Step(); }
            // The pointer's last offset from the press is (35, -8) for 3 steps and (189, -50) for
            // 17. The world point under it, less the grab offset, is where the pivot must be.
            var end = cam.ScreenToWorldPoint(from + new Vector2(2 + 11 * steps, 1 - 3 * steps));
            Assert.Equal(end.X - grab.X, Pos(tree).X, 3);
            Assert.Equal(end.Y - grab.Y, Pos(tree).Y, 3);
            h.Release(KeyCode.Mouse0);
            h.Step();
        }
        Assert.True(Pos(tree).X > 1); // it did travel

        // Middle drag: the world point pressed stays under the pointer.
        var at = RenderPipelinePoint(new Vector2(800, 300));
        // Noted before the pan. Afterwards the moved camera must show this same world point at the
        // new pointer position, (-161, 63) pixels away.
        var world = cam.ScreenToWorldPoint(at);
        h.backend.MoveMouse(at);
        h.Step();
        h.Press(KeyCode.Mouse2);
        h.Step();
        for (int i = 1; i <= 7; i++) { h.backend.MoveMouse(at + new Vector2(-23 * i, 9 * i)); h.Step(); }
        var under = cam.ScreenToWorldPoint(at + new Vector2(-23 * 7, 9 * 7));
        Assert.Equal(world.X, under.X, 3);
        Assert.Equal(world.Y, under.Y, 3);
        h.Release(KeyCode.Mouse2);
        h.Step();
    }

    /// <summary>
    /// ConfirmQuit answers whether the window may close at once. With unsaved changes it returns
    /// false and opens the prompt, and the quit then comes from the Leave button, which leads to
    /// Engine.quitRequested being set.
    /// </summary>
    [Fact]
    public void Closing_the_window_with_unsaved_changes_asks_and_quits_only_when_told()
    {
        var (h, editor, pics) = StageEditorTests.Open();
        using var _ = h;
        Assert.True(Application.ConfirmQuit()); // nothing to lose
        StageEditorTests.PlaceThroughDialog(h, editor, pics, "tree.png");
        h.Step();
        Assert.False(Application.ConfirmQuit());
        var prompt = editor.unsavedPrompt!;
        Assert.True(prompt.isOpen);
        h.Click(prompt.stayButton!.GetComponent<Image>()!.rectTransform);
        Assert.False(Engine.quitRequested);
        // Staying does not settle the matter for good: the next attempt to close is held back
        // again.
        Assert.False(Application.ConfirmQuit());
        h.Click(prompt.leaveButton!.GetComponent<Image>()!.rectTransform);
        Assert.True(Engine.quitRequested);
    }

    [Fact]
    public void The_singers_are_marked_where_they_stand_in_play_and_are_never_picked_or_saved()
    {
        var (h, editor, pics) = StageEditorTests.Open();
        using var _ = h;
        var marks = editor.singerMarks!;
        Assert.Equal(3, marks.marks.Count);
        // Zip pairs by position, so this order must match the order in which the marks are listed.
        var places = new[] { Tunelark.Gameplay.PlaySceneCharacters.OpponentPosition, Tunelark.Gameplay.PlaySceneCharacters.ProtagonistPosition, Tunelark.Gameplay.PlaySceneCharacters.DancerPosition };
        foreach (var (mark, place) in marks.marks.Values.Zip(places))
        {
            // With 0 decimal places both numbers are rounded to whole units before they are
            // compared, so 2.3 and 1.8 would count as equal.
            Assert.Equal(place.X, mark.transform.position.X, 0); // at the singer's place, give or take the frame's offset
            Assert.Null(mark.gameObject.GetComponent<Collider2D>());
            Assert.Equal(SingerMarks.Transparency, mark.color.a);
        }
        // A click on a mark over empty stage selects nothing; a save holds only the pictures.
        var dancer = marks.marks[Tunelark.Gameplay.PlaySceneCharacters.DancerName];
        h.backend.MoveMouse(editor.stageCamera!.WorldToScreenPoint(dancer.transform.position + new Vector3(0, 1, 0)));
        h.Step();
        h.Press(KeyCode.Mouse0); h.Step(); h.Release(KeyCode.Mouse0); h.Step();
        Assert.Empty(TransformInteractorController.instance!.selectedElements);
        StageEditorTests.PlaceThroughDialog(h, editor, pics, "tree.png");
        editor.saveNameField!.text = "marked";
        editor.SaveScene();
        Assert.Single(Newtonsoft.Json.Linq.JObject.Parse(File.ReadAllText(h.DataPath("Scenes/marked/scene.json")))["objects"]!);
        // Clears the focus, so that M is read as a shortcut and not as typing.
        EventSystem.current!.SetSelected(null);
        h.Tap(KeyCode.M);
        Assert.False(marks.gameObject.activeSelf);
        h.Tap(KeyCode.M);
        Assert.True(marks.gameObject.activeSelf);
    }

    /// <summary>
    /// The mouse and the camera work in screen pixels, so a point given in canvas coordinates has
    /// to be converted first.
    /// </summary>
    private static Vector2 RenderPipelinePoint(Vector2 canvas) => Tunelark.Platform.Rendering.RenderPipeline.CanvasToScreen(canvas);
}
