/*
 * Drives the character editor scene through GameHarness with real folders of PNG frames, then
 * checks the manager's state, the UI objects and the char-meta.json left on disk. MakeCharacter
 * lays out a folder, StandardClips names the clips that the arrow and pointer tests play, and Open
 * loads the scene and hands back its manager. Folders are made before Open because the scene lists
 * what it finds while loading. From there a test moves through the states by calls, key taps or
 * clicks: list, pre-edit menu, then either the record screen or animation testing and frame
 * editing. Expected numbers rest on one nudge being 0.01 units, shown as 1 px.
 */
using System.Numerics;
using Newtonsoft.Json.Linq;
using Tunelark.Editors;
using Tunelark.Gameplay;
using Tunelark.Platform;
using Tunelark.Platform.UI;
using Tunelark.Tests.Harness;

namespace Tunelark.Tests.Editors;

public class CharacterEditorTests
{
    /// <summary>Writes a character folder: each clip with its number of tiny PNG frames (each frame a different width).</summary>
    internal static string MakeCharacter(string dataFolder, string name, params (string clip, int frames)[] clips)
    {
        string dir = Path.Combine(dataFolder, "Characters", name);
        foreach (var (clip, frames) in clips)
        {
            Directory.CreateDirectory(Path.Combine(dir, clip));
            // Frame i is 4 + i wide, so 00.png is 4 wide and 02.png is 6 wide. The two-digit name
            // keeps name order equal to frame order up to 99. With zero frames the loop does
            // nothing and the clip folder stays empty.
            for (int i = 0; i < frames; i++)
                File.WriteAllBytes(Path.Combine(dir, clip, $"{i:D2}.png"), StageEditorTests.Png(4 + i, 6));
        }
        // Needed when no clips are passed, since the loop then creates nothing; for an existing
        // folder the call does nothing.
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>
    /// These names must match what the test mode plays: the down arrow is expected to start "Sing
    /// Down" and the beat to bring back "Idle".
    /// </summary>
    internal static (string, int)[] StandardClips(int frames = 2) =>
        new[] { ("Idle", frames), ("Sing Left", frames), ("Sing Down", frames), ("Sing Up", frames), ("Sing Right", frames) };

    /// <summary>
    /// Loads the scene and runs two frames before the manager is read. Calling it again on the same
    /// harness loads the scene anew, so the list picks up folders made since the last call.
    /// </summary>
    internal static CharacterEditorManager Open(GameHarness h)
    {
        h.LoadScene(CharacterEditorManager.SceneName);
        h.Step(2);
        return CharacterEditorManager.instance!;
    }

    [Fact]
    public void The_list_labels_each_folder_by_its_record()
    {
        using var h = new GameHarness();
        var m = Open(h);
        // The test has made no character yet, so the folder must be there by the time the editor
        // is open, with an empty list rather than an error.
        Assert.True(Directory.Exists(h.DataPath("Characters")));
        Assert.Empty(m.listedCharacters);

        MakeCharacter(h.dataFolder, "NoMeta", ("Idle", 1));
        // Makes a folder without clips and gives it the record text as it stands, so the label
        // depends on the text alone.
        void Meta(string folder, string text) { MakeCharacter(h.dataFolder, folder); File.WriteAllText(h.DataPath($"Characters/{folder}/char-meta.json"), text); }
        // An empty file, a JSON null, a record without "Character" and broken syntax must all get
        // the error label. Only a folder with no file at all gets the missing label.
        Meta("Empty", "");
        Meta("Null", "null");
        Meta("OffsetsOnly", "{\"Offsets\": {}}");
        Meta("Broken", "{oops");
        Meta("Named", "{\"Character\":{\"characterName\":\"<b>Zed</b>\"}}");
        m = Open(h);
        // Names come back in alphabetical order, not in the order they were made: NoMeta was
        // created first and is listed fourth.
        Assert.Equal(new[] { "Broken", "Empty", "Named", "NoMeta", "Null", "OffsetsOnly" }, m.listedCharacters);
        // Labels run parallel to listedCharacters by index, so the third label belongs to "Named"
        // and the fourth to "NoMeta".
        Assert.Equal(new[] { CharacterEditorManager.MetaErrorLabel, CharacterEditorManager.MetaErrorLabel, "<b>Zed</b>", CharacterEditorManager.MetaMissingLabel, CharacterEditorManager.MetaErrorLabel, CharacterEditorManager.MetaErrorLabel }, m.listedLabels);
        // A name from a file is shown as plain text, never as markup.
        var named = Component.FindObjectsByType<Text>().First(t => t.text == "(<b>Zed</b>)");
        Assert.False(named.richText);
    }

    [Fact]
    public void Opening_a_new_character_writes_the_default_record_and_a_second_one_lists_only_its_own_clips()
    {
        using var h = new GameHarness();
        MakeCharacter(h.dataFolder, "Hero", ("Idle", 2), ("Sing Left", 3));
        MakeCharacter(h.dataFolder, "Other", ("Wave", 1));
        var m = Open(h);
        // A list row is found by its object name, which is the folder name, and clicked through
        // the rectangle of its Image.
        h.Click(Component.FindObjectsByType<Button>().First(b => b.gameObject.name == "Hero").GetComponent<Image>()!.rectTransform);
        Assert.Equal(CharacterEditorManager.CurrentState.PreEditMenu, m.state);
        string path = h.DataPath("Characters/Hero/char-meta.json");
        string text = File.ReadAllText(path);
        // Pins the layout of the file as well as its values: two-space indents, the platform's
        // line ending and floats written with a decimal point.
        Assert.Contains("  \"Character\": {" + Environment.NewLine + "    \"characterName\": \"\",", text);
        Assert.Contains("\"scale\": 1.0,", text);
        var doc = JObject.Parse(text);
        // Comparing sequences checks the order of the properties too, so reordering or renaming a
        // serialized member fails here.
        Assert.Equal(new[] { "Character", "Offsets", "name", "hideFlags" }, doc.Properties().Select(p => p.Name));
        var c = (JObject)doc["Character"]!;
        Assert.Equal(new[] { "characterName", "idleOnly", "doesFloat", "floatToOffset", "floatSpeed", "scale", "cameraOffset", "portraitSize", "healthColor", "name", "hideFlags" }, c.Properties().Select(p => p.Name));
        Assert.Equal("{\"x\":2.0,\"y\":6.0,\"z\":-10.0}", c["cameraOffset"]!.ToString(Newtonsoft.Json.Formatting.None));
        Assert.Equal("{\"x\":0.0,\"y\":0.0}", c["portraitSize"]!.ToString(Newtonsoft.Json.Formatting.None));
        Assert.Equal("{\"r\":1.0,\"g\":0.0,\"b\":0.0,\"a\":1.0}", c["healthColor"]!.ToString(Newtonsoft.Json.Formatting.None));
        // The default record holds one zero offset per picture found on disk: two entries for Idle
        // and three for Sing Left.
        Assert.Equal("{\"Idle\":[{\"x\":0.0,\"y\":0.0},{\"x\":0.0,\"y\":0.0}],\"Sing Left\":[{\"x\":0.0,\"y\":0.0},{\"x\":0.0,\"y\":0.0},{\"x\":0.0,\"y\":0.0}]}", doc["Offsets"]!.ToString(Newtonsoft.Json.Formatting.None));
        Assert.Equal("Idle", m.characterAnimator!.CurrentAnimation!.animationName);
        // One row per clip; Hero has two.
        Assert.Equal(2, m.editAnimListRect!.childCount);

        h.Tap(KeyCode.Escape);
        Assert.Equal(CharacterEditorManager.CurrentState.CharacterSelecting, m.state);
        Assert.Empty(m.characterAnimator.spriteAnimations);
        h.Step(30); // the figure stays empty: no frame of the closed character (its pictures are unloaded) comes back
        Assert.Null(m.animationSprite!.sprite);
        Assert.Null(m.characterAnimator.CurrentAnimation);
        m.LoadCharacter("Other");
        // Exactly one row proves that Hero's two rows were removed before Other's "Wave" was
        // added.
        Assert.Equal(1, m.editAnimListRect.childCount);
        Assert.Equal("Wave", m.characterAnimator.spriteAnimations.Single().animationName);
        Assert.Contains(CharacterEditorManager.MetaMissingLabel, m.listedLabels); // built before Other was opened
        h.Tap(KeyCode.Escape);
        // Going back to the list builds the labels again. Other now has a readable record with an
        // empty name, so its label changes from the missing text to an empty string.
        Assert.Equal("", m.listedLabels[m.listedCharacters.IndexOf("Other")]);
    }

    [Fact]
    public void Nudges_frames_onion_and_copying_in_the_frame_editor()
    {
        using var h = new GameHarness();
        MakeCharacter(h.dataFolder, "Hero", ("Idle", 5));
        var m = Open(h);
        m.LoadCharacter("Hero");
        m.OpenAnimations();
        m.EditAnimation("Idle");
        Assert.Equal(CharacterEditorManager.CurrentState.AnimationEditing, m.state);
        // The animator is switched off while frames are edited by hand, and the end of this test
        // checks that leaving the screen switches it on again.
        Assert.False(m.characterAnimator!.enabled);
        // Three taps of 0.01 give 0.03, which the info text shows as 3 px.
        for (int i = 0; i < 3; i++) h.Tap(KeyCode.RightArrow);
        var offset = m.currentAnim!.frames[0]!.offset;
        Assert.Equal(0.03f, offset.X); // the float nearest 0.03, no accumulated error
        Assert.Equal(0f, offset.Y);
        Assert.Equal("Frame: 0\nOffset: 3, 0 px\nOnion Layer: Enabled", m.editingAnimInfoText!.text);
        Assert.False(m.onionSprite!.enabled); // frame 0 has no onion picture
        h.Tap(KeyCode.LeftAlt); // nothing before frame 0
        Assert.Equal(0.03f, m.currentAnim.frames[0]!.offset.X);

        // Holding Control makes a nudge ten times as large, so one tap moves Y from 0 to 0.1. The
        // extra step after the release lets the editor see the key up before the next tap.
        h.Press(KeyCode.LeftControl);
        h.Tap(KeyCode.UpArrow);
        h.Release(KeyCode.LeftControl);
        h.Step();
        Assert.Equal(0.1f, m.currentAnim.frames[0]!.offset.Y);

        // A steps back and D steps forward, both wrapping round: with five frames, A on frame 0
        // gives 4 and D on frame 4 gives 0.
        h.Tap(KeyCode.A);
        Assert.Equal(4, m.editingCurrentFrame);
        h.Tap(KeyCode.D);
        Assert.Equal(0, m.editingCurrentFrame);
        h.Tap(KeyCode.D);
        h.Tap(KeyCode.LeftAlt); // frame 1 copies frame 0's offset
        Assert.Equal(new Vector2(0.03f, 0.1f), m.currentAnim.frames[1]!.offset);
        // Two more steps go from frame 1 to frame 3, so the onion picture must be the one of frame
        // 2.
        h.Tap(KeyCode.D);
        h.Tap(KeyCode.D);
        Assert.Equal(3, m.editingCurrentFrame);
        Assert.True(m.onionSprite.enabled);
        Assert.Same(m.currentAnim.frames[2]!.sprite, m.onionSprite.sprite);
        // Frame 2 was never nudged, so the onion picture sits at zero although frames 0 and 1 have
        // offsets by now.
        Assert.Equal(Vector3.Zero, m.onionSprite.transform.localPosition);
        h.Tap(KeyCode.Tab);
        Assert.False(m.onionSprite.enabled);
        Assert.EndsWith("Onion Layer: Disabled", m.editingAnimInfoText.text);

        h.Tap(KeyCode.S);
        var saved = JObject.Parse(File.ReadAllText(h.DataPath("Characters/Hero/char-meta.json")));
        // Index 1 is the frame that got its offset by copying, so this shows that the copy reaches
        // the file and not only the screen.
        Assert.Equal(0.03, (double)saved["Offsets"]!["Idle"]![1]!["x"]!, 6);
        // Leaving the frame editor has to undo its setup: the animator runs again and the onion
        // picture lets go of its sprite.
        h.Tap(KeyCode.Escape);
        Assert.Equal(CharacterEditorManager.CurrentState.AnimationTesting, m.state);
        Assert.True(m.characterAnimator.enabled);
        Assert.Null(m.onionSprite.sprite);
    }

    [Fact]
    public void A_clip_without_frames_shows_No_frames_and_short_offset_lists_are_padded()
    {
        using var h = new GameHarness();
        string dir = MakeCharacter(h.dataFolder, "Hero", ("Idle", 3), ("Hollow", 0));
        // One stored offset for a clip of three pictures; frames 1 and 2 have no entry to read.
        File.WriteAllText(Path.Combine(dir, "char-meta.json"), "{\"Character\":{\"characterName\":\"Hero\"},\"Offsets\":{\"Idle\":[{\"x\":0.5,\"y\":0.0}]}}");
        var m = Open(h);
        m.LoadCharacter("Hero");
        m.EditAnimation("Hollow");
        Assert.Equal(CharacterEditorManager.NoFramesText, m.editingAnimInfoText!.text);
        // Nudging, stepping and copying all need a frame to act on. With none they must do
        // nothing, and the index must stay 0 instead of wrapping round a count of zero.
        h.Tap(KeyCode.RightArrow);
        h.Tap(KeyCode.D);
        h.Tap(KeyCode.LeftAlt);
        Assert.Equal(0, m.editingCurrentFrame);
        h.Tap(KeyCode.Escape);

        m.EditAnimation("Idle");
        Assert.Equal(0.5f, m.currentAnim!.frames[0]!.offset.X);
        h.Tap(KeyCode.D);
        h.Tap(KeyCode.D);
        h.Tap(KeyCode.RightArrow); // frame 2 had no stored entry
        h.Tap(KeyCode.S);
        var saved = JObject.Parse(File.ReadAllText(Path.Combine(dir, "char-meta.json")));
        // Saving writes an entry for each of the three frames: the stored 0.5 for frame 0, a zero
        // pair for the untouched frame 1, and 0.01 for frame 2 after one nudge.
        Assert.Equal(3, ((JArray)saved["Offsets"]!["Idle"]!).Count);
        Assert.Equal(0.01, (double)saved["Offsets"]!["Idle"]![2]!["x"]!, 6);
        Assert.Equal(0.5, (double)saved["Offsets"]!["Idle"]![0]!["x"]!, 6);
        // Saving offsets rewrites the whole file, so the character part that was read earlier must
        // survive it.
        Assert.Equal("Hero", (string)saved["Character"]!["characterName"]!);
    }

    [Fact]
    public void An_unreadable_record_is_kept_as_bad_with_a_notice()
    {
        using var h = new GameHarness();
        string dir = MakeCharacter(h.dataFolder, "Hero", ("Idle", 1));
        // The text stops in the middle of a string, as a half-written file would, so the parser
        // fails.
        File.WriteAllText(Path.Combine(dir, "char-meta.json"), "{\"Character\": {\"characterName\": \"Half");
        var m = Open(h);
        m.LoadCharacter("Hero");
        // The old text must be kept character for character, so that a user can still rescue it by
        // hand.
        Assert.Equal("{\"Character\": {\"characterName\": \"Half", File.ReadAllText(Path.Combine(dir, "char-meta.json.bad")));
        Assert.Equal("This character's record could not be read; a fresh one was made and the old one kept as char-meta.json.bad", m.lastMessage);
        Assert.True(Log.Contains("could not be read: ")); // the parser's own words go to the log only
        // Loading has already written a readable record under the normal name, without waiting for
        // a save.
        Assert.Equal(CharacterMeta.Status.Readable, CharacterMeta.Read(Path.Combine(dir, "char-meta.json"), out _, out _));

        // A second damaged record is kept beside the first, which stays as it was.
        File.WriteAllText(Path.Combine(dir, "char-meta.json"), "{ second");
        m.LoadCharacter("Hero");
        Assert.Equal("{\"Character\": {\"characterName\": \"Half", File.ReadAllText(Path.Combine(dir, "char-meta.json.bad")));
        Assert.Equal("{ second", File.ReadAllText(Path.Combine(dir, "char-meta.json.bad.2")));
        Assert.Contains("char-meta.json.bad.2", m.lastMessage);
    }

    /// <summary>
    /// Leading # signs are dropped, and short codes double each digit: "#F008" becomes FF0000 with
    /// alpha 88, which is 136 / 255 = 0.5333. Eight digits carry their own alpha, so 80 gives 128 /
    /// 255 = 0.502. A wrong length or a digit that is not hexadecimal leaves the colour as it was,
    /// the default red.
    /// </summary>
    [Theory]
    [InlineData("00FF00", 0f, 1f, 0f, 1f)]
    [InlineData("#00ff00", 0f, 1f, 0f, 1f)]
    [InlineData("##00FF00", 0f, 1f, 0f, 1f)]
    [InlineData("00F", 0f, 0f, 1f, 1f)]
    [InlineData("#F008", 1f, 0f, 0f, 0.533333f)]
    [InlineData("0000FF80", 0f, 0f, 1f, 0.501961f)]
    [InlineData("00FF0", 1f, 0f, 0f, 1f)]      // half typed: the colour stays red
    [InlineData("GG0000", 1f, 0f, 0f, 1f)]
    [InlineData("", 1f, 0f, 0f, 1f)]
    public void Health_colour_codes(string typed, float r, float g, float b, float a)
    {
        using var h = new GameHarness();
        MakeCharacter(h.dataFolder, "Hero", ("Idle", 1));
        var m = Open(h);
        m.LoadCharacter("Hero");
        m.OpenMeta();
        Assert.Equal("FF0000", m.healthColorField!.text);
        // Setting the text from code runs the same change handling as typing, so the record can be
        // read straight afterwards.
        m.healthColorField.text = typed;
        var c = m.currentMeta!.Character.healthColor;
        // The colour channels are only 0 or 1 here and compare exactly; alpha can be a fraction
        // such as 136 / 255, so it is compared to four places.
        Assert.Equal((r, g, b), (c.r, c.g, c.b));
        Assert.Equal(a, c.a, 4);
    }

    [Fact]
    public void Scale_and_name_fields_accept_only_finite_numbers_and_saving_on_leave_keeps_them()
    {
        using var h = new GameHarness();
        MakeCharacter(h.dataFolder, "Hero", ("Idle", 1));
        var m = Open(h);
        m.LoadCharacter("Hero");
        Assert.Equal("1", m.charScaleField!.text);
        m.OpenMeta();
        // 1e39 is past the float range of about 3.4e38 and must not get through as infinity. Zero
        // is finite but refused as well, and "1,5" must not pass with its comma taken for a
        // thousands separator, which would make it 15.
        foreach (var bad in new[] { "NaN", "Infinity", "1e39", "-Infinity", "abc", "0", "1,5" })
        {
            m.charScaleField.text = bad;
            Assert.Equal(1f, m.currentMeta!.Character.scale);
        }
        m.charScaleField.text = "1.5";
        Assert.Equal(1.5f, m.currentMeta!.Character.scale);
        // The figure is scaled in X and Y only; Z stays 1.
        Assert.Equal(new Vector3(1.5f, 1.5f, 1), m.animationSprite!.transform.localScale);
        m.charNameField!.text = "Hero Prime";
        // The picker's alpha of 0.2 is not taken over: the field shows six digits, and the saved
        // colour has alpha 1.
        m.healthColorPicker!.color = new Color(0, 0, 1, 0.2f);
        Assert.Equal("0000FF", m.healthColorField!.text);
        // No save key is pressed, so the values read back below can only have been written by
        // leaving the screen.
        h.Tap(KeyCode.Escape);
        Assert.Equal(CharacterEditorManager.CurrentState.PreEditMenu, m.state);
        var saved = CharacterMeta.Read(h.DataPath("Characters/Hero/char-meta.json"), out var meta, out _);
        Assert.Equal(CharacterMeta.Status.Readable, saved);
        Assert.Equal(("Hero Prime", 1.5f), (meta!.Character.characterName, meta.Character.scale));
        Assert.Equal(new Color(0, 0, 1, 1), meta.Character.healthColor);
    }

    [Fact]
    public void The_test_mode_sings_on_the_arrows_and_bops_once_a_second()
    {
        using var h = new GameHarness();
        MakeCharacter(h.dataFolder, "Hero", StandardClips());
        var m = Open(h);
        m.LoadCharacter("Hero");
        m.OpenAnimations();
        // The arrow on the screen is clicked here and the keyboard is used next; both have to
        // start the matching clip.
        h.Click(ControllManager.Instance!.downArrow!.GetComponent<Image>()!.rectTransform);
        Assert.Equal("Sing Down", m.characterAnimator!.CurrentAnimation!.animationName);
        h.Tap(KeyCode.LeftArrow);
        Assert.Equal("Sing Left", m.characterAnimator.CurrentAnimation!.animationName);
        // Half a second after the tap the sung clip still holds. The next 1.3 seconds are longer
        // than the one-second beat, so at least one bop falls inside them and brings Idle back.
        h.StepSeconds(0.5);
        Assert.Equal("Sing Left", m.characterAnimator.CurrentAnimation!.animationName);
        h.StepSeconds(1.3);
        Assert.Equal("Idle", m.characterAnimator.CurrentAnimation!.animationName);
        h.Tap(KeyCode.Escape);
        Assert.Equal(CharacterEditorManager.CurrentState.PreEditMenu, m.state);
    }

    [Fact]
    public void Escape_in_the_list_returns_to_the_title()
    {
        using var h = new GameHarness();
        Open(h);
        h.Tap(KeyCode.Escape);
        Assert.True(h.StepUntil(() => SceneManager.IsLoaded("Title"), 10));
        Assert.False(SceneManager.IsLoaded("Game_Backup3"));
    }
}

public class CharacterEditorKeysTests
{
    [Fact]
    public void Shortcut_keys_wait_while_a_field_is_edited_and_the_folder_button_opens_the_characters_folder()
    {
        using var h = new GameHarness();
        CharacterEditorTests.MakeCharacter(h.dataFolder, "Hero", ("Idle", 1));
        h.LoadScene(CharacterEditorManager.SceneName);
        h.Step(2);
        var m = CharacterEditorManager.instance!;
        h.Click(Component.FindObjectsByType<Button>().First(b => b.gameObject.name == "Open Folder").GetComponent<Image>()!.rectTransform);
        // The harness run records what the game asks the system to open, so the request itself can
        // be checked.
        Assert.Contains(m.charactersDir, Application.openedRequests);
        m.LoadCharacter("Hero");
        m.OpenMeta();
        // The click puts the name field into editing, which is what makes the shortcuts wait.
        h.Click(m.charNameField!.GetComponent<Image>()!.rectTransform);
        h.backend.TypeText("Sam");
        h.Step();
        // This Escape belongs to the field being edited, so the editor stays on the record screen
        // instead of going back to the menu.
        h.Tap(KeyCode.Escape);
        Assert.Equal(CharacterEditorManager.CurrentState.MetaEditing, m.state);
        // Arrow keys nudge frames and play clips in this scene, so they must not also move the UI
        // selection.
        Assert.False(EventSystem.current!.keyboardNavigation);
    }

    /// <summary>
    /// Clicks the one visible button with this name. Names such as "Back" and "Save" are used on
    /// several screens, so hidden ones are filtered out, and the count is asserted to report the
    /// name when none or several are shown.
    /// </summary>
    private static void ClickShown(GameHarness h, string name)
    {
        var button = Component.FindObjectsByType<Button>().Where(b => b.gameObject.activeInHierarchy && b.gameObject.name == name).ToList();
        Assert.True(button.Count == 1, $"one button '{name}' shown, found {button.Count}");
        h.Click(button[0].GetComponent<Image>()!.rectTransform);
    }

    [Fact]
    public void Every_screen_can_be_left_and_saved_with_the_pointer_alone()
    {
        using var h = new GameHarness();
        // Three frames per clip let two presses of "Next Frame" reach index 2 without wrapping.
        CharacterEditorTests.MakeCharacter(h.dataFolder, "Hero", CharacterEditorTests.StandardClips(3));
        var m = CharacterEditorTests.Open(h);
        string path = h.DataPath("Characters/Hero/char-meta.json");
        ClickShown(h, "Hero");
        ClickShown(h, "Animations");
        Assert.Equal(CharacterEditorManager.CurrentState.AnimationTesting, m.state);
        ClickShown(h, "Sing Left");
        Assert.Equal(CharacterEditorManager.CurrentState.AnimationEditing, m.state);
        ClickShown(h, "Next Frame");
        ClickShown(h, "Next Frame");
        Assert.Equal(2, m.editingCurrentFrame);
        ClickShown(h, "Previous Frame");
        Assert.Equal(1, m.editingCurrentFrame);
        // The current setting is read first and only its change is checked, so the test does not
        // depend on the default.
        bool onion = m.enableOnion;
        ClickShown(h, "Onion");
        Assert.NotEqual(onion, m.enableOnion);
        // Frame 1 is the current one, so this offset goes to it; the text search below needs the
        // space after the colon that indented JSON has.
        m.UpdateOffset(new Vector2(0.05f, 0), true);
        ClickShown(h, "Save");
        Assert.Contains("\"x\": 0.05", File.ReadAllText(path));
        Assert.Equal("Saved 'char-meta.json' of 'Hero'.", m.lastMessage); // a save the player asked for says so
        ClickShown(h, "Back");
        Assert.Equal(CharacterEditorManager.CurrentState.AnimationTesting, m.state);
        ClickShown(h, "Back");
        Assert.Equal(CharacterEditorManager.CurrentState.PreEditMenu, m.state);
        ClickShown(h, "Record");
        m.OnCharNameFieldChanged("Pointer Pat");
        ClickShown(h, "Save");
        Assert.Contains("Pointer Pat", File.ReadAllText(path));
        ClickShown(h, "Back");
        Assert.Equal(CharacterEditorManager.CurrentState.PreEditMenu, m.state);
        ClickShown(h, "Back");
        Assert.Equal(CharacterEditorManager.CurrentState.CharacterSelecting, m.state);
    }

    [Fact]
    public void A_nameless_record_shows_no_empty_brackets_and_a_folder_that_cannot_be_opened_is_named()
    {
        using var h = new GameHarness();
        CharacterEditorTests.MakeCharacter(h.dataFolder, "Hero", ("Idle", 1));
        var m = CharacterEditorTests.Open(h);
        m.LoadCharacter("Hero"); // writes a record with an empty name
        m.BackToList();
        Assert.Equal("", m.listedLabels.Single());
        Assert.DoesNotContain(Component.FindObjectsByType<Text>(), t => t.text == "()");

        m.LoadCharacter("Hero");
        Assert.Equal("Hero", m.preEditHeading!.text); // the menu names the character that is open
        ClickShown(h, "Record");
        ClickShown(h, "Save");
        // Makes sure there is a message to clear; without it the empty text checked after going
        // back would prove nothing.
        Assert.NotEqual("", m.lastMessage);
        m.BackFromMeta();
        m.BackToList();
        Assert.Equal("", m.messageText!.text); // a note about the character left behind does not stay over the list

        // A plain file now has the folder's path, so opening the folder must fail, and the message
        // has to name that path.
        Directory.Delete(m.charactersDir, true);
        File.WriteAllText(m.charactersDir, "not a folder");
        ClickShown(h, "Open Folder");
        Assert.Contains(m.charactersDir, m.lastMessage);
    }
}
