/*
 * Drives the character editor through the harness with simulated keys, clicks, typed text and
 * dropped files, then checks the record in memory, the screen and char-meta.json. A test makes or
 * creates a character, opens the editor, loads the character and goes into the record or the
 * animation screens. Offsets are stored in world units but typed and shown in pixels, 100 to a
 * unit, so "150" is stored as 1.5. Leaving an editing screen with Escape saves, and the undo
 * history outlives that save, which is how several tests bring about unsaved changes.
 */
using System.Numerics;
using Newtonsoft.Json.Linq;
using Tunelark.Editors;
using Tunelark.Platform;
using Tunelark.Platform.UI;
using Tunelark.Tests.Harness;

namespace Tunelark.Tests.Editors;

/// <summary>Undo and redo, the unsaved question, pixel fields, the camera preview and new characters in the character editor.</summary>
public class CharacterEditingTests
{
    /// <summary>
    /// Shift is pressed before the chord and released after it, so it is down while the key
    /// arrives. The extra step lets the editor see the release before the next shortcut.
    /// </summary>
    private static void Ctrl(GameHarness h, KeyCode key, bool shift = false)
    {
        if (shift) h.Press(KeyCode.LeftShift);
        h.Chord(KeyCode.LeftControl, key);
        if (shift) { h.Release(KeyCode.LeftShift); h.Step(); }
    }

    private static Vector2 Offset(CharacterEditorManager m, string clip, int frame) => m.currentMeta!.Offsets[clip][frame];

    private static void TypeInto(GameHarness h, InputField field, string text)
    {
        // The click gives the field the focus, so that clearing the selection below has an edit to
        // end. Setting the text alone would not go through that end of the edit.
        h.Click(field.GetComponent<Image>()!.rectTransform);
        field.text = text;
        EventSystem.current!.SetSelected(null); // ends the edit, as Enter or a click elsewhere does
        h.Step();
    }

    [Fact]
    public void Undo_and_redo_cover_nudges_typed_offsets_copies_and_the_record_fields()
    {
        using var h = new GameHarness();
        CharacterEditorTests.MakeCharacter(h.dataFolder, "Hero", ("Idle", 3));
        var m = CharacterEditorTests.Open(h);
        m.LoadCharacter("Hero");
        m.OpenAnimations();
        m.EditAnimation("Idle");
        h.Step();
        h.Tap(KeyCode.RightArrow);                                  // 1 nudge: 1 px
        h.Tap(KeyCode.RightArrow);                                  // 2 nudge: 2 px
        Assert.Equal("2", m.offsetXField!.text);                    // the field shows pixels
        TypeInto(h, m.offsetYField!, "-30");                        // 3 typed offset in pixels
        // Two nudges of 1 px make 0.02 and the typed -30 px makes -0.3; typing Y leaves X alone.
        Assert.Equal(new Vector2(0.02f, -0.3f), Offset(m, "Idle", 0));
        Assert.Contains("Offset: 2, -30 px", m.editingAnimInfoText!.text);
        // Moves on to the second frame, so the copy below has a previous frame to take its offset
        // from.
        h.Tap(KeyCode.D);
        h.Tap(KeyCode.LeftAlt);                                      // 4 copy the previous frame's offset
        Assert.Equal(new Vector2(0.02f, -0.3f), Offset(m, "Idle", 1));
        h.Tap(KeyCode.Escape);                                       // back (saves)
        m.BackFromAnimations();
        m.OpenMeta();
        h.Step();
        TypeInto(h, m.charNameField!, "Zed");                        // 5 name
        TypeInto(h, m.charScaleField!, "1.5");                       // 6 scale
        TypeInto(h, m.healthColorField!, "00FF00");                  // 7 colour
        TypeInto(h, m.cameraXField!, "150");                         // 8 camera offset, pixels
        Assert.Equal(1.5f, m.currentMeta!.Character.cameraOffset.X);
        // Two nudges, a typed offset, a copy and four record fields. Nudges in a row are not
        // merged, and neither the save nor the change of screen has cleared the first four.
        Assert.Equal(8, m.undoSteps);

        // Taken once and read through all the undos and redos, so these have to change this record
        // in place and not put another in its stead.
        var c = m.currentMeta!.Character;
        // Undo runs backwards through the numbered steps, so the camera offset goes first and
        // returns to its starting 2 units, shown as 200 px.
        Ctrl(h, KeyCode.Z);
        Assert.Equal(2f, c.cameraOffset.X);
        Assert.Equal("200", m.cameraXField!.text);
        Ctrl(h, KeyCode.Z);
        Assert.Equal(new Color(1, 0, 0, 1), c.healthColor);
        Ctrl(h, KeyCode.Z);
        Assert.Equal(1f, c.scale);
        Assert.Equal("1", m.charScaleField!.text);
        Ctrl(h, KeyCode.Z);
        Assert.Equal("", c.characterName);
        Assert.Equal("", m.charNameField!.text);
        // The record screen is still open here, yet the step undone belongs to a frame of "Idle":
        // one history serves both screens.
        Ctrl(h, KeyCode.Z);
        Assert.Equal(Vector2.Zero, Offset(m, "Idle", 1));
        Assert.Equal(Vector2.Zero, m.characterAnimator!.GetAnimationByName("Idle")!.frames[1]!.offset); // the clip follows
        // Takes back only the typed Y; the 0.02 from the nudges needs the two further undos below.
        Ctrl(h, KeyCode.Z);
        Assert.Equal(new Vector2(0.02f, 0), Offset(m, "Idle", 0));
        Ctrl(h, KeyCode.Z);
        Ctrl(h, KeyCode.Z);
        Assert.Equal(Vector2.Zero, Offset(m, "Idle", 0));
        // A ninth undo finds the history empty and must only say so.
        Ctrl(h, KeyCode.Z);
        Assert.Equal("Nothing to undo.", m.lastMessage);

        // Four redos with each of the two shortcuts bring back all eight steps, which is why no
        // redo is left at the end.
        for (int i = 0; i < 4; i++) Ctrl(h, KeyCode.Y);
        for (int i = 0; i < 4; i++) Ctrl(h, KeyCode.Z, shift: true);
        Assert.Equal(new Vector2(0.02f, -0.3f), Offset(m, "Idle", 1));
        Assert.Equal("Zed", c.characterName);
        Assert.Equal(1.5f, c.scale);
        Assert.Equal(1.5f, c.cameraOffset.X);
        Assert.Equal(0, m.redoSteps);
    }

    [Fact]
    public void Leaving_a_character_with_unsaved_changes_asks_and_each_answer_does_what_it_says()
    {
        using var h = new GameHarness();
        string dir = CharacterEditorTests.MakeCharacter(h.dataFolder, "Hero", ("Idle", 2));
        var m = CharacterEditorTests.Open(h);
        m.LoadCharacter("Hero");
        m.OpenMeta();
        TypeInto(h, m.charNameField!, "Zed");
        h.Tap(KeyCode.Escape); // leaving the record editor saves it, as always
        Assert.Equal("Zed", (string)JObject.Parse(File.ReadAllText(Path.Combine(dir, "char-meta.json")))["Character"]!["characterName"]!);
        Assert.Equal(CharacterEditorManager.CurrentState.PreEditMenu, m.state);

        // Undone after the save: the record differs from its file, and leaving asks.
        Ctrl(h, KeyCode.Z);
        // Being unsaved means differing from the file. The file says "Zed" while the undo has
        // brought the empty name back.
        Assert.True(m.hasUnsavedChanges);
        var prompt = m.unsavedPrompt!;
        h.Tap(KeyCode.Escape);
        Assert.True(prompt.isOpen);
        // Staying closes the question without leaving, so the change is still unsaved and Back can
        // raise it again.
        h.Click(prompt.stayButton!.GetComponent<Image>()!.rectTransform);
        Assert.Equal(CharacterEditorManager.CurrentState.PreEditMenu, m.state);
        var back = m.preEditScreen!.GetComponentsInChildren<Button>().First(b => b.gameObject.name == "Back");
        h.Click(back.GetComponent<Image>()!.rectTransform); // the pre-edit menu's Back asks too
        Assert.True(prompt.isOpen);
        h.Click(prompt.saveButton!.GetComponent<Image>()!.rectTransform);
        Assert.Equal(CharacterEditorManager.CurrentState.CharacterSelecting, m.state);
        // Save writes the record as it stands after the undo, so the empty name replaces "Zed" in
        // the file.
        Assert.Equal("", (string)JObject.Parse(File.ReadAllText(Path.Combine(dir, "char-meta.json")))["Character"]!["characterName"]!);

        // Leave without saving keeps the file as it was.
        m.LoadCharacter("Hero");
        m.OpenMeta();
        TypeInto(h, m.charNameField!, "Kept");
        // This Escape writes "Kept"; the undo after it then makes the record differ from the file,
        // so the second Escape asks.
        h.Tap(KeyCode.Escape);
        Ctrl(h, KeyCode.Z);
        h.Tap(KeyCode.Escape);
        h.Click(prompt.leaveButton!.GetComponent<Image>()!.rectTransform);
        Assert.Equal(CharacterEditorManager.CurrentState.CharacterSelecting, m.state);
        // The undone name was dropped with the record in memory, so the file still has the one
        // from the last save.
        Assert.Equal("Kept", (string)JObject.Parse(File.ReadAllText(Path.Combine(dir, "char-meta.json")))["Character"]!["characterName"]!);

        // Nothing changed: no question.
        m.LoadCharacter("Hero");
        m.BackToList();
        Assert.False(prompt.isOpen);
        Assert.Equal(CharacterEditorManager.CurrentState.CharacterSelecting, m.state);
    }

    [Fact]
    public void New_character_makes_the_clip_folders_opens_it_and_dropped_pictures_become_frames()
    {
        using var h = new GameHarness();
        var m = CharacterEditorTests.Open(h);
        StageEditorTests.ClickButton(h, "New Character");
        string dir = h.DataPath("Characters/New Character");
        // Both sides are sorted, because the order in which folders are listed is not guaranteed.
        Assert.Equal(CharacterEditorManager.NewCharacterClips.OrderBy(n => n, StringComparer.Ordinal),
            Directory.GetDirectories(dir).Select(Path.GetFileName).OrderBy(n => n, StringComparer.Ordinal));
        Assert.True(File.Exists(Path.Combine(dir, "char-meta.json")));
        Assert.Equal(CharacterEditorManager.CurrentState.PreEditMenu, m.state);
        Assert.Equal("New Character", m.preEditHeading!.text);

        // A second one gets the next free name; a typed name is used as typed; a bad one is refused.
        m.BackToList();
        m.NewCharacter();
        Assert.True(Directory.Exists(h.DataPath("Characters/New Character 2")));
        m.BackToList();
        // One name climbs out of the folder, one starts with a dot and one is taken. A taken name
        // that was typed is refused, while the default name gets a number.
        foreach (var bad in new[] { "../out", ".hidden", "New Character" })
        {
            m.newCharacterField!.text = bad;
            m.NewCharacter();
            Assert.Equal(CharacterEditorManager.CurrentState.CharacterSelecting, m.state);
        }
        // From inside Characters, "../out" would have landed here, directly in the data folder.
        Assert.False(Directory.Exists(h.DataPath("out")));
        m.newCharacterField!.text = "Mira";
        m.NewCharacter();
        Assert.True(Directory.Exists(h.DataPath("Characters/Mira/Sing Down")));

        // Dropped on the open clip: copied in, read, shown.
        string pics = h.DataPath("pics");
        Directory.CreateDirectory(pics);
        // The pictures are created and dropped with b before a, and a text file goes along that
        // must be left out.
        File.WriteAllBytes(Path.Combine(pics, "b.png"), StageEditorTests.Png(8, 8));
        File.WriteAllBytes(Path.Combine(pics, "a.png"), StageEditorTests.Png(6, 8));
        File.WriteAllText(Path.Combine(pics, "notes.txt"), "no");
        m.OpenAnimations();
        m.EditAnimation("Idle");
        Assert.Equal(CharacterEditorManager.NoFramesText, m.editingAnimInfoText!.text);
        h.backend.DropPaths(Path.Combine(pics, "b.png"), Path.Combine(pics, "a.png"), Path.Combine(pics, "notes.txt"));
        // The drop is only queued by the backend; the editor handles it during the next step.
        h.Step();
        Assert.Equal(new[] { "a.png", "b.png" }, Directory.GetFiles(h.DataPath("Characters/Mira/Idle")).Select(Path.GetFileName).OrderBy(n => n, StringComparer.Ordinal));
        Assert.Equal(CharacterEditorManager.CurrentState.AnimationEditing, m.state);
        Assert.Equal(2, m.currentAnim!.frames.Count);
        // Every frame needs its own offset entry, so the list has to grow together with the
        // frames.
        Assert.Equal(2, m.currentMeta!.Offsets["Idle"].Count);
        Assert.Equal("Added 2 frame(s) to 'Idle'.", m.lastMessage);

        // Dropped again: the same names get a number, nothing is overwritten.
        h.backend.DropPaths(Path.Combine(pics, "a.png"));
        h.Step();
        Assert.True(File.Exists(h.DataPath("Characters/Mira/Idle/a (2).png")));
        Assert.Equal(3, m.currentAnim!.frames.Count);

        // In the clip list the pictures go to the clip under the pointer.
        h.Tap(KeyCode.Escape);
        Assert.Equal(CharacterEditorManager.CurrentState.AnimationTesting, m.state);
        var row = (RectTransform)m.editAnimListRect!.GetChild(0); // "Idle", then "Sing Down", … in ordinal order
        // The pointer decides which clip gets the pictures, so it has to be over the row, with a
        // step taken, before the drop.
        h.MoveMouseTo(row.canvasRect.center);
        h.Step();
        string target = row.gameObject.name;
        h.backend.DropPaths(Path.Combine(pics, "b.png"));
        h.Step();
        // Both names are allowed because the row may be any clip: "Idle" already has a b.png and
        // gives "b (2).png", while an empty clip takes the name unchanged.
        Assert.True(File.Exists(Path.Combine(h.DataPath("Characters/Mira"), target, "b (2).png")) || File.Exists(Path.Combine(h.DataPath("Characters/Mira"), target, "b.png")));
    }

    [Fact]
    public void The_camera_offset_is_typed_in_pixels_and_the_preview_outlines_the_play_view_around_the_figure()
    {
        using var h = new GameHarness();
        CharacterEditorTests.MakeCharacter(h.dataFolder, "Hero", ("Idle", 1));
        var m = CharacterEditorTests.Open(h);
        m.LoadCharacter("Hero");
        var preview = m.framePreview!;
        // The outline belongs to the record editor and must not show in the pre-edit menu.
        Assert.False(preview.shown);
        m.OpenMeta();
        h.Step();
        // A new record's offset (2, 6, -10) is shown as play frames it on the opponent's side, in pixels.
        Assert.Equal("200", m.cameraXField!.text);
        Assert.Equal("220", m.cameraYField!.text);
        Assert.True(preview.shown);
        var feet = CharacterEditorBuilder.FigurePosition;
        // The centre is the figure's feet plus the shown offset of 200 and 220 px, so the stored Y
        // of 6 is drawn as 2.2.
        Assert.Equal(new Vector2(feet.X + 2, feet.Y + 2.2f), preview.centre);
        TypeInto(h, m.cameraXField, "200");
        // Ending an edit without a change must not write the shown values back, or the stored Y of
        // 6 would turn into 2.2.
        Assert.Equal(new Vector3(2, 6, -10), m.currentMeta!.Character.cameraOffset); // left as shown, the record stays untouched
        TypeInto(h, m.cameraYField, "-50");
        // Once typed, Y is stored as pixels / 100 with nothing added, and the outline follows that
        // same value.
        Assert.Equal(new Vector3(2, -0.5f, -10), m.currentMeta!.Character.cameraOffset);
        Assert.Equal(new Vector2(feet.X + 2, feet.Y - 0.5f), preview.centre);
        // The outline is the play view's size, and the editor's camera shows all of it right of the panel.
        var (a, b) = preview.top!.worldPoints;
        // The full width is twice the half height times the aspect ratio, compared to three
        // decimals because it comes from float sums.
        Assert.Equal(2 * CameraFramePreview.PlayHalfHeight * CameraFramePreview.Aspect, b.X - a.X, 3);
        var cam = Camera.main!;
        var leftEdge = cam.WorldToScreenPoint(new Vector3(a, 0));
        var rightEdge = cam.WorldToScreenPoint(new Vector3(b, 0));
        // Compared in canvas coordinates, where 440 is the left limit for the outline and 1280 the
        // right one, whatever the size of the window.
        Assert.True(Tunelark.Platform.Rendering.RenderPipeline.ScreenToCanvas(leftEdge).X >= 440);
        Assert.True(Tunelark.Platform.Rendering.RenderPipeline.ScreenToCanvas(rightEdge).X <= 1280);
        TypeInto(h, m.cameraXField, "oops");
        Assert.Equal(2f, m.currentMeta.Character.cameraOffset.X); // unparsable text changes nothing
        h.Tap(KeyCode.Escape);
        Assert.False(preview.shown);
        // The camera was changed to fit the whole outline, so leaving must put its size back for
        // the other screens.
        Assert.Equal(5f, cam.orthographicSize); // the editor's own view again
        var saved = JObject.Parse(File.ReadAllText(h.DataPath("Characters/Hero/char-meta.json")));
        // The Escape above saved the record, and the refused "oops" in X did not keep the valid Y
        // from being written.
        Assert.Equal(-0.5, (double)saved["Character"]!["cameraOffset"]!["y"]!, 6);
    }

    [Fact]
    public void Closing_the_window_in_the_frame_editor_with_unsaved_nudges_asks_and_Save_writes_them_before_quitting()
    {
        using var h = new GameHarness();
        string dir = CharacterEditorTests.MakeCharacter(h.dataFolder, "Hero", ("Idle", 2));
        var m = CharacterEditorTests.Open(h);
        m.LoadCharacter("Hero");
        m.EditAnimation("Idle");
        // With nothing changed the window may close at once. This call also shows that the false
        // below comes from the nudge.
        Assert.True(Application.ConfirmQuit());
        h.Tap(KeyCode.UpArrow);
        // False holds the closing back and opens the question; the answer then decides whether the
        // program ends.
        Assert.False(Application.ConfirmQuit());
        h.Click(m.unsavedPrompt!.saveButton!.GetComponent<Image>()!.rectTransform);
        // The prompt remembers that it was raised by closing the window: Save asks for the quit
        // itself, without a second attempt by the user.
        Assert.True(Engine.quitRequested);
        // One nudge up is 1 px, 0.01 units, and it must be in the file by the time the quit is
        // requested.
        Assert.Equal(0.01, (double)JObject.Parse(File.ReadAllText(Path.Combine(dir, "char-meta.json")))["Offsets"]!["Idle"]![0]!["y"]!, 6);
    }
}
