/*
 * Checks the stage editor from placing a picture to saving, loading, refusing bad input, editing
 * properties, moving the view and leaving. Open writes small pictures into the harness's data
 * folder and loads the editor scene, and PlaceThroughDialog brings a picture onto the stage. The
 * tests then read the editor's fields, its lastMessage and the files under Scenes. The editor, the
 * file dialog and the properties panel are reached through static instances, so a reference to the
 * editor must be fetched again once the scene has been loaded anew. StageEditorViewTests borrows
 * the helpers of StageEditorTests.
 */
using System.Numerics;
using Tunelark.Editors;
using Tunelark.Platform;
using Tunelark.Platform.Rendering;
using Tunelark.Platform.UI;
using Tunelark.Tests.Harness;

namespace Tunelark.Tests.Editors;

/// <summary>
/// The internal helpers serve other test classes too. Changing a picture's size or the way a
/// picture is placed shifts positions and counts that those tests rely on.
/// </summary>
public class StageEditorTests
{
    /// <summary>A small opaque PNG of one colour.</summary>
    internal static byte[] Png(int w, int h, byte r = 200, byte g = 80, byte b = 40)
    {
        // Four bytes to a pixel, in the order red, green, blue, alpha, so 40 by 20 pixels take
        // 3200 bytes. An alpha left at 0 would make the picture invisible.
        var px = new byte[w * h * 4];
        for (int i = 0; i < px.Length; i += 4) { px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = 255; }
        return new Texture2D(w, h, px).EncodeToPNG();
    }

    /// <summary>
    /// Hands back a running editor with an empty stage, and the folder of pictures. The caller owns
    /// the harness and has to dispose it. Two pictures share the name tree.png, 40 by 20 at the top
    /// and 10 by 10 in "other", so a test can tell by the size which one it got.
    /// </summary>
    internal static (GameHarness h, SceneEditor editor, string pics) Open()
    {
        var h = new GameHarness();
        string pics = h.DataPath("pics");
        Directory.CreateDirectory(Path.Combine(pics, "other"));
        File.WriteAllBytes(Path.Combine(pics, "tree.png"), Png(40, 20));
        File.WriteAllBytes(Path.Combine(pics, "other", "tree.png"), Png(10, 10, 0, 0, 255));
        File.WriteAllBytes(Path.Combine(pics, "rock.png"), Png(20, 20, 90, 90, 90));
        h.LoadScene(SceneEditor.SceneName);
        // Gives the scene a few frames to start before the editor instance is read.
        h.Step(3);
        return (h, SceneEditor.instance!, pics);
    }

    /// <summary>
    /// Finds buttons on hidden panels too. First throws when no button has the name, and takes the
    /// first one found when several share it.
    /// </summary>
    internal static Button ButtonNamed(string name) =>
        Component.FindObjectsByType<Button>(includeInactive: true).First(b => b.gameObject.name == name);

    internal static void ClickButton(GameHarness h, string name) => h.Click(ButtonNamed(name).GetComponent<Image>()!.rectTransform);

    /// <summary>Places a picture through the file dialog, as the player does.</summary>
    internal static GameObject PlaceThroughDialog(GameHarness h, SceneEditor editor, string folder, string file)
    {
        int before = editor.stageObjects.Count;
        ClickButton(h, "Place Image");
        var fb = FileBrowser.instance!;
        Assert.Equal("Load Image", fb.titleText!.text);
        fb.Navigate(folder);
        // A frame for the dialog to show the new folder before one of its rows is clicked.
        h.Step();
        // An entry and its button share the same index. A file that is not in the folder gives -1,
        // and the row lookup then throws.
        int row = fb.entries.FindIndex(e => e.name == file);
        h.Click(fb.rowButtons[row].GetComponent<Image>()!.rectTransform);
        h.Click(fb.confirmButton!.GetComponent<Image>()!.rectTransform);
        Assert.False(FileBrowser.IsOpen);
        Assert.Equal(before + 1, editor.stageObjects.Count);
        // A new object goes to the end of the list, so the last one is the picture just placed.
        return editor.stageObjects[^1];
    }

    [Fact]
    public void A_picture_placed_through_the_dialog_saves_to_scene_json_with_its_copy()
    {
        var (h, editor, pics) = Open();
        using var _ = h;
        var obj = PlaceThroughDialog(h, editor, pics, "tree.png");
        Assert.Equal("tree.png", obj.name);
        Assert.Equal(Vector3.Zero, obj.transform.position);
        Assert.Equal(Vector3.One, obj.transform.localScale);
        Assert.Equal(3, obj.GetComponent<SpriteRenderer>()!.sortingOrder);
        Assert.Equal(Vector2.Zero, obj.GetComponent<SpriteRenderer>()!.sprite!.pivot);
        Assert.Equal(Path.GetDirectoryName(Path.Combine(pics, "tree.png")), editor.lastPath);
        Assert.True(Log.Contains("Adding tree.png to the dictionary with value " + Path.Combine(pics, "tree.png")));

        // Values unlike the defaults checked above, so the saved text shows that they were read
        // from the object.
        obj.transform.position = new Vector3(1.5f, -2, 0);
        obj.transform.localScale = new Vector3(2, 2, 1);
        editor.saveNameField!.text = "park";
        editor.saveAuthorField!.text = "Mo";
        ClickButton(h, "Save");
        string stage = h.DataPath("Scenes/park");
        // The whole text is compared, so the order of the fields and the way numbers are written
        // are part of the format: -2 must appear as -2.0. The rotation is a quaternion, where w =
        // 1 with zeros means no turn, and the layer is the renderer's sortingOrder.
        Assert.Equal(
            "{\"sceneName\":\"park\",\"sceneAuthor\":\"Mo\",\"objects\":[{\"position\":{\"x\":1.5,\"y\":-2.0},\"size\":{\"x\":2.0,\"y\":2.0},"
            + "\"rotation\":{\"x\":0.0,\"y\":0.0,\"z\":0.0,\"w\":1.0},\"layer\":3,\"fileName\":\"tree.png\"}],"
            + "\"protagonistPos\":{\"x\":0.0,\"y\":0.0},\"opponentPos\":{\"x\":0.0,\"y\":0.0},\"metronomePos\":{\"x\":0.0,\"y\":0.0}}",
            File.ReadAllText(Path.Combine(stage, "scene.json")));
        // The picture is copied byte for byte, not encoded again.
        Assert.Equal(File.ReadAllBytes(Path.Combine(pics, "tree.png")), File.ReadAllBytes(Path.Combine(stage, "images", "tree.png")));
        Assert.Equal("park", editor.saveNameField.text); // kept, so saving again is one click
        Assert.Equal("Mo", editor.saveAuthorField.text);
        // Once the save is done, no directory with a leading dot stays next to the stage.
        Assert.Empty(Directory.GetDirectories(h.DataPath("Scenes"), ".*"));
    }

    /// <summary>
    /// Saving a loaded stage under its own name replaces the files its pictures came from, so the
    /// pictures must survive that. The two trees also have to keep their own contents although they
    /// share a name.
    /// </summary>
    [Fact]
    public void Reloading_and_resaving_a_loaded_stage_keeps_every_picture_and_same_named_pictures_stay_distinct()
    {
        var (h, editor, pics) = Open();
        using var _ = h;
        PlaceThroughDialog(h, editor, pics, "tree.png");
        PlaceThroughDialog(h, editor, pics, "tree.png");
        var blue = PlaceThroughDialog(h, editor, Path.Combine(pics, "other"), "tree.png");
        blue.transform.position = new Vector3(4, 0, 0);
        editor.saveNameField!.text = "woods";
        editor.SaveScene();
        var images = Directory.GetFiles(h.DataPath("Scenes/woods/images")).Select(Path.GetFileName).OrderBy(n => n, StringComparer.Ordinal);
        // The two objects made from one file share a copy, and the other file gets a number. In
        // ordinal order "-" comes before ".", so tree-2.png is first.
        Assert.Equal(new[] { "tree-2.png", "tree.png" }, images);

        // A fresh visit: load, then save under the same name.
        h.LoadScene(SceneEditor.SceneName);
        h.Step(2);
        // Loading the scene again makes a new editor, so the old reference must not be used from
        // here on.
        editor = SceneEditor.instance!;
        editor.loadNameField!.text = "woods";
        ClickButton(h, "Load");
        Assert.Equal(3, editor.stageObjects.Count);
        Assert.All(editor.stageObjects, o => Assert.NotNull(o.GetComponent<BoxCollider2D>()));
        Assert.Equal(new Vector3(4, 0, 0), editor.stageObjects[2].transform.position);
        // A width of 10 shows that the third object got the blue picture and not the 40 pixel wide
        // one.
        Assert.Equal(10, editor.stageObjects[2].GetComponent<SpriteRenderer>()!.sprite!.texture.width);
        Assert.False(Directory.Exists(h.DataPath("tmpscene")));
        editor.saveNameField!.text = "woods";
        editor.SaveScene();
        // Compared with the source pictures, so the second save has neither lost a file nor
        // swapped the two.
        Assert.Equal(File.ReadAllBytes(Path.Combine(pics, "tree.png")), File.ReadAllBytes(h.DataPath("Scenes/woods/images/tree.png")));
        Assert.Equal(File.ReadAllBytes(Path.Combine(pics, "other", "tree.png")), File.ReadAllBytes(h.DataPath("Scenes/woods/images/tree-2.png")));

        // Loading twice gives every object twice.
        editor.LoadScene();
        // Loading adds to the open stage instead of replacing it, so 3 and 3 make 6.
        Assert.Equal(6, editor.stageObjects.Count);
    }

    /// <summary>
    /// Two rules are checked. An object whose file name is not a plain one is left out while the
    /// rest of the stage loads, but a stage name that is not a plain folder name stops the whole
    /// save or load.
    /// </summary>
    [Fact]
    public void Names_that_leave_the_stage_folder_are_refused_and_touch_nothing()
    {
        var (h, editor, pics) = Open();
        using var _ = h;
        Prefs.SetString("marker", "kept");
        Prefs.Save();
        // Kept for a comparison near the end. This is the file that "../../../prefs.json" leads to
        // from Scenes/evil/images.
        byte[] prefs = File.ReadAllBytes(h.DataPath("prefs.json"));
        string stage = h.DataPath("Scenes/evil");
        Directory.CreateDirectory(Path.Combine(stage, "images"));
        File.WriteAllBytes(Path.Combine(stage, "images", "ok.png"), Png(8, 8));
        File.WriteAllText(Path.Combine(stage, "scene.json"),
            "{\"sceneName\":\"evil\",\"objects\":[{\"fileName\":\"../../../prefs.json\"},{\"fileName\":\"/etc/passwd\"},{\"fileName\":\"ok.png\",\"size\":{\"x\":1.0,\"y\":1.0}},{\"fileName\":\"..\"}]}");
        editor.loadNameField!.text = "evil";
        editor.LoadScene();
        // Of the four objects, ok.png alone is a plain name with a picture in the images folder.
        Assert.Single(editor.stageObjects);
        Assert.Equal(Quaternion.Identity, editor.stageObjects[0].transform.rotation); // a missing rotation is no turn
        Assert.Contains("../../../prefs.json", editor.lastMessage);
        Assert.Contains("/etc/passwd", editor.lastMessage);

        // Among these are a step up, an absolute path, a nested path and a leading dot. Save and
        // load are both tried with the same name.
        foreach (var bad in new[] { "../escape", "/tmp/abs", "..", ".", "", "a/b", ".hidden" })
        {
            editor.saveNameField!.text = bad;
            editor.SaveScene();
            Assert.Contains("plain folder name", editor.lastMessage);
            editor.loadNameField.text = bad;
            editor.LoadScene();
        }
        Assert.False(Directory.Exists(h.DataPath("escape")));
        // Path.Combine drops its first part when the second is absolute, so a name joined that way
        // without a check would end up here.
        Assert.False(Directory.Exists("/tmp/abs"));
        Assert.Equal(prefs, File.ReadAllBytes(h.DataPath("prefs.json")));
        // The test made "evil" itself, so no refused save has left a folder behind.
        Assert.Equal(new[] { "evil" }, Directory.GetDirectories(h.DataPath("Scenes")).Select(Path.GetFileName));

        editor.loadNameField.text = "nothing-here";
        editor.LoadScene();
        Assert.Contains("no stage called", editor.lastMessage);
        File.WriteAllText(Path.Combine(stage, "scene.json"), "{not json");
        editor.loadNameField.text = "evil";
        editor.LoadScene();
        Assert.Contains("cannot be read", editor.lastMessage);
        // Still the one object from the first load: the failed loads neither added to the stage
        // nor cleared it.
        Assert.Single(editor.stageObjects);
    }

    /// <summary>
    /// The three number literals are larger in size than a double can hold, about 1.8e308, and the
    /// last two cases spell NaN and Infinity as strings. The second argument is the path that the
    /// message must name, so that the bad value can be found in the file.
    /// </summary>
    [Theory]
    [InlineData("{\"position\":{\"x\":1e400,\"y\":0.0}}", "objects[0].position")]
    [InlineData("{\"size\":{\"x\":1.0,\"y\":-1e999}}", "objects[0].size")]
    [InlineData("{\"rotation\":{\"x\":0.0,\"y\":0.0,\"z\":1e309,\"w\":1.0}}", "objects[0].rotation")]
    [InlineData("{\"position\":{\"x\":\"NaN\",\"y\":0.0}}", "objects[0].position")]
    [InlineData("{\"position\":{\"x\":\"Infinity\",\"y\":0.0}}", "objects[0].position")]
    public void A_stage_with_a_number_out_of_range_is_refused_and_the_open_stage_stays(string placed, string field)
    {
        var (h, editor, _) = Open();
        using var _h = h;
        string stage = h.DataPath("Scenes/far");
        Directory.CreateDirectory(Path.Combine(stage, "images"));
        File.WriteAllBytes(Path.Combine(stage, "images", "ok.png"), Png(8, 8));
        // Position 1 is right after the opening brace, which gives
        // {"fileName":"ok.png","position":...}. The picture exists, so the number is the one
        // reason left to refuse the object.
        string obj = placed.Insert(1, "\"fileName\":\"ok.png\",");
        File.WriteAllText(Path.Combine(stage, "scene.json"), "{\"sceneName\":\"far\",\"objects\":[" + obj + "]}");
        editor.loadNameField!.text = "far";
        editor.LoadScene();
        Assert.Contains("out of range", editor.lastMessage);
        Assert.Contains(field, editor.lastMessage);
        // A bad number stops the whole stage, while a bad file name costs just its own object.
        Assert.Empty(editor.stageObjects);
    }

    [Fact]
    public void A_save_that_fails_part_way_keeps_the_old_stage()
    {
        var (h, editor, pics) = Open();
        using var _ = h;
        PlaceThroughDialog(h, editor, pics, "tree.png");
        editor.saveNameField!.text = "keep";
        editor.SaveScene();
        string before = File.ReadAllText(h.DataPath("Scenes/keep/scene.json"));
        PlaceThroughDialog(h, editor, pics, "rock.png");
        editor.saveNameField.text = "keep";
        // Acts as a full disk. The hook throws when rock.png comes up, so the second save breaks
        // off while a complete stage from the first one is already in place.
        StageStore.afterFileWritten = path => { if (path.EndsWith("rock.png")) throw new IOException("disk full"); };
        try { editor.SaveScene(); }
        finally { StageStore.afterFileWritten = null; }
        Assert.Contains("disk full", editor.lastMessage);
        Assert.Equal("keep", editor.saveNameField.text); // the typed name stays for another try
        Assert.Equal(before, File.ReadAllText(h.DataPath("Scenes/keep/scene.json")));
        Assert.Equal(new[] { "tree.png" }, Directory.GetFiles(h.DataPath("Scenes/keep/images")).Select(Path.GetFileName));
        // The broken save leaves no half-written folder beside the old stage.
        Assert.Equal(new[] { "keep" }, Directory.GetDirectories(h.DataPath("Scenes")).Select(Path.GetFileName));
    }

    [Fact]
    public void Tab_toggles_selection_except_while_the_dialog_is_open_or_a_field_is_edited()
    {
        var (h, editor, _) = Open();
        using var __ = h;
        Assert.Equal(SceneEditor.EnabledStatus, editor.selectionStatusText!.text);
        h.Tap(KeyCode.Tab);
        Assert.Equal(SceneEditor.DisabledStatus, editor.selectionStatusText.text);
        Assert.False(TransformInteractor.ShouldBeActive);
        // Selection is off at this point, so a Tab that got through would turn the status back to
        // enabled. The unchanged text shows that it was ignored.
        editor.PlaceImage();
        h.Tap(KeyCode.Tab);
        Assert.Equal(SceneEditor.DisabledStatus, editor.selectionStatusText.text);
        FileBrowser.instance!.Cancel();
        // The same goes for a text field: the click gives it the focus, and allowSelection must
        // then stay false.
        h.Click(editor.saveNameField!.GetComponent<Image>()!.rectTransform);
        h.Tap(KeyCode.Tab);
        Assert.False(SceneEditor.allowSelection);
        Assert.False(EventSystem.current!.keyboardNavigation);
    }

    [Fact]
    public void The_properties_follow_one_selected_object_and_typed_edits_move_it()
    {
        var (h, editor, pics) = Open();
        using var _ = h;
        var a = PlaceThroughDialog(h, editor, pics, "tree.png");
        var b = PlaceThroughDialog(h, editor, pics, "rock.png");
        var props = ObjectProperties.instance!;
        var ta = a.GetComponent<TransformInteractor>()!;
        var tb = b.GetComponent<TransformInteractor>()!;
        editor.EditObject(a);
        h.Step();
        Assert.True(props.posXField!.interactable);
        Assert.Equal("0", props.posXField.text);
        Assert.Equal("3", props.layerField!.text);
        a.transform.position = new Vector3(0.25f, 1, 0);
        // The panel picks up the object's position when a frame is stepped, so the field follows a
        // move made outside the panel.
        h.Step();
        Assert.Equal("0.25", props.posXField.text);

        props.UpdateRotZ("90");
        Assert.Equal(90f, a.transform.eulerAngles.Z, 3);
        Assert.Equal(0f, a.transform.eulerAngles.X, 3);
        props.UpdatePosX("NaN");
        // A float holds at most about 3.4e38, so 1e39 has no finite value. Like NaN and Infinity
        // it is ignored, and x stays at 0.25.
        props.UpdatePosX("1e39");
        props.UpdatePosX("Infinity");
        Assert.Equal(0.25f, a.transform.position.X);
        props.UpdateScaleX("0");
        Assert.Equal(HandleGeometry.MinSize, a.transform.localScale.X * 0.4f, 5); // held at the smallest width (the picture is 0.4 wide)
        props.UpdateLayer("7");
        Assert.Equal(7, a.GetComponent<SpriteRenderer>()!.sortingOrder);

        // Several selected: fields read 0 and are unusable; resets act on the first.
        h.Press(KeyCode.LeftShift);
        // Shift has to be down for a frame before Select runs, so that b joins the selection
        // instead of replacing a.
        h.Step();
        tb.Select();
        h.Release(KeyCode.LeftShift);
        h.Step();
        Assert.Equal(2, TransformInteractorController.instance!.selectedElements.Count);
        Assert.False(props.posXField.interactable);
        // a is turned by 90 degrees here, so 0 shows that the field does not take its value from
        // the first object.
        Assert.Equal("0", props.rotZField!.text);
        props.ResetScale();
        props.ResetRotation();
        Assert.Equal(Vector3.One, a.transform.localScale);
        Assert.Equal(Quaternion.Identity, a.transform.rotation);

        // Deleting removes the object, its handles and its list entry.
        int entries = editor.objectsListRect!.childCount;
        // a is the first of the two selected objects and is the one removed; b stays.
        props.DeleteObject(null);
        h.Step();
        Assert.True(a.isDestroyed);
        Assert.Equal(entries - 1, editor.objectsListRect.childCount);
        Assert.Single(editor.stageObjects);
        Assert.DoesNotContain(ta, TransformInteractorController.instance.selectedElements);
        Assert.Single(Component.FindObjectsByType<Interactor>());
    }
}

public class StageEditorViewTests
{
    [Fact]
    public void A_press_on_the_panels_keeps_the_selection_and_the_wheel_and_middle_button_reach_far_pictures()
    {
        using var h = new GameHarness();
        string pics = h.DataPath("pics");
        Directory.CreateDirectory(pics);
        File.WriteAllBytes(Path.Combine(pics, "tree.png"), StageEditorTests.Png(40, 20));
        // One pixel wider than the limit of 8192 that the message names, and one pixel high to
        // keep the data small.
        File.WriteAllBytes(Path.Combine(pics, "huge.png"), StageEditorTests.Png(8193, 1));
        h.LoadScene(SceneEditor.SceneName);
        h.Step(2);
        var editor = SceneEditor.instance!;
        // Calls the handler directly, so the dialog does not have to be worked.
        editor.OnImagesPicked(new[] { Path.Combine(pics, "huge.png") });
        Assert.Contains("8192", editor.lastMessage);
        Assert.Empty(editor.stageObjects);
        editor.OnImagesPicked(new[] { Path.Combine(pics, "tree.png") });
        var obj = editor.stageObjects.Single();
        editor.EditObject(obj);
        var ti = obj.GetComponent<TransformInteractor>()!;
        // The click also leaves the author field focused, which the first press of Home further
        // down depends on.
        h.Click(editor.saveAuthorField!.GetComponent<Image>()!.rectTransform);
        Assert.True(ti.selected); // the tool panel is not empty space

        var cam = editor.stageCamera!;
        float size = cam.orthographicSize;
        var centre = RenderPipeline.CanvasToScreen(new Vector2(800, 360));
        h.backend.MoveMouse(centre);
        h.Step();
        var before = cam.ScreenToWorldPoint(centre);
        h.backend.Scroll(new Vector2(0, -3));
        h.Step();
        // Scrolling by -3 zooms out: a larger orthographicSize shows more of the stage.
        Assert.True(cam.orthographicSize > size * 1.4f);
        var after = cam.ScreenToWorldPoint(centre);
        Assert.Equal(before.X, after.X, 3); // the point under the pointer stays put
        Assert.Equal(before.Y, after.Y, 3);

        var camBefore = cam.transform.position;
        h.Press(KeyCode.Mouse2);
        h.Step();
        h.backend.MoveMouse(centre + new Vector2(-200, 0));
        h.Step();
        h.Release(KeyCode.Mouse2);
        h.Step();
        Assert.True(cam.transform.position.X > camBefore.X + 1); // dragging left moves the view right
        Assert.True(ti.selected);
        h.Tap(KeyCode.Home); // the author field is still being edited: Home is its key
        Assert.NotEqual(5f, cam.orthographicSize);
        EventSystem.current!.SetSelected(null);
        h.Tap(KeyCode.Home);
        Assert.Equal(5f, cam.orthographicSize);
        Assert.Equal(SceneEditorBuilderStartView, cam.transform.position); // back to the view the editor opened with
    }

    /// <summary>
    /// Compared exactly with the camera position after Home, so it must match the view the editor
    /// scene starts with. The z of -10 holds the camera away from the pictures at z 0.
    /// </summary>
    private static readonly Vector3 SceneEditorBuilderStartView = new(2.5f, 1.5f, -10);

    /// <summary>
    /// Goes through the answers to the prompt in turn: Stay, Escape, Save without a name, Save with
    /// one, and Leave. The steps build on each other, as the stage saved in the middle is the one
    /// loaded and changed afterwards.
    /// </summary>
    [Fact]
    public void A_loaded_stage_resaves_under_its_name_and_author_and_leaving_with_changes_asks_first()
    {
        var (h, editor, pics) = StageEditorTests.Open();
        using var _ = h;
        var obj = StageEditorTests.PlaceThroughDialog(h, editor, pics, "tree.png");
        StageEditorTests.ClickButton(h, "Objects");
        h.StepSeconds(1);
        StageEditorTests.ClickButton(h, "Edit");
        Assert.True(obj.GetComponent<TransformInteractor>()!.selected);
        Assert.True(ObjectProperties.instance!.objectPropertiesObject!.activeSelf); // Edit leads on to the properties
        var prompt = editor.unsavedPrompt!;

        // Exit button, then Stay: still here, the picture with it.
        StageEditorTests.ClickButton(h, "Exit");
        Assert.True(prompt.isOpen);
        h.Click(prompt.stayButton!.GetComponent<Image>()!.rectTransform);
        Assert.False(prompt.isOpen);
        // Leaves time for a change of scene to happen, so the checks below would catch one that
        // had been started in spite of Stay.
        h.StepSeconds(3);
        Assert.Same(editor, SceneEditor.instance);
        Assert.Single(editor.stageObjects);

        // Escape asks too; Escape again answers Stay. Save with no name refuses and stays.
        EventSystem.current!.SetSelected(null);
        h.Tap(KeyCode.Escape);
        Assert.True(prompt.isOpen);
        h.Tap(KeyCode.Escape);
        Assert.False(prompt.isOpen);
        // Opens the prompt once more, this time for its Save button, while the name field has not
        // been filled in.
        h.Tap(KeyCode.Escape);
        h.Click(prompt.saveButton!.GetComponent<Image>()!.rectTransform);
        Assert.Contains("plain folder name", editor.lastMessage);
        h.StepSeconds(2);
        Assert.Same(editor, SceneEditor.instance);

        editor.saveNameField!.text = "yard";
        editor.saveAuthorField!.text = "Tess";
        StageEditorTests.ClickButton(h, "Exit");
        h.Click(prompt.saveButton.GetComponent<Image>()!.rectTransform); // saves, then leaves
        // Leaving takes a number of frames, so the test steps until the title scene is active.
        Assert.True(h.StepUntil(() => SceneManager.GetActiveScene()!.name == "Title", 10));
        Assert.True(File.Exists(h.DataPath("Scenes/yard/scene.json")));

        h.LoadScene(SceneEditor.SceneName);
        h.Step(2);
        // The prompt held so far belongs to the old editor, which is why the Leave click further
        // down goes through editor.unsavedPrompt.
        editor = SceneEditor.instance!;
        editor.loadNameField!.text = "yard";
        h.StepSeconds(2); // the loading cover is gone
        StageEditorTests.ClickButton(h, "Load");
        // Loading fills in the save fields, so a plain Save goes back to the same folder and keeps
        // the author.
        Assert.Equal("yard", editor.saveNameField!.text);
        Assert.Equal("Tess", editor.saveAuthorField!.text);
        Assert.False(editor.hasUnsavedChanges); // a stage just loaded into an empty editor is as saved
        StageEditorTests.ClickButton(h, "Save");
        Assert.Contains("\"sceneAuthor\":\"Tess\"", File.ReadAllText(h.DataPath("Scenes/yard/scene.json")));

        // Moved straight through the transform and not by an editor command. The editor must still
        // notice the change, or the prompt needed for the Leave click would not open.
        editor.stageObjects[0].transform.position = new Vector3(1, 1, 0);
        StageEditorTests.ClickButton(h, "Exit");
        h.Click(editor.unsavedPrompt!.leaveButton!.GetComponent<Image>()!.rectTransform);
        Assert.True(h.StepUntil(() => SceneManager.GetActiveScene()!.name == "Title", 10));
        Assert.Contains("\"x\":0.0", File.ReadAllText(h.DataPath("Scenes/yard/scene.json"))); // left unsaved, as asked
    }

    [Fact]
    public void Leaving_a_saved_stage_asks_nothing()
    {
        var (h, editor, pics) = StageEditorTests.Open();
        using var _ = h;
        StageEditorTests.PlaceThroughDialog(h, editor, pics, "tree.png");
        editor.saveNameField!.text = "done";
        // Once saved, the stage has no changes left to lose, so Escape leads straight to the
        // title.
        editor.SaveScene();
        h.Step();
        h.Tap(KeyCode.Escape);
        Assert.False(editor.unsavedPrompt!.isOpen);
        Assert.True(h.StepUntil(() => SceneManager.GetActiveScene()!.name == "Title", 10));
    }
}
