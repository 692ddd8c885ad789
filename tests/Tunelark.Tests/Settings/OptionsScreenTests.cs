/*
 * Drives the options screen through simulated clicks, typing and key taps, then compares three
 * views of each setting: the controls, the static values on OptionsV2 and LaneColorPicker, and the
 * stored records. Each test owns a SettingsHarness. Stored values are seeded before BuildOptions,
 * because the screen takes them up while it is being built; OpenOptions builds the screen if
 * needed and then opens it. Restart boots again on the same data folder, so a screen built after
 * it shows what really reached the disk. The second class covers keyboard navigation and text that
 * depends on the finished layout.
 */
using Newtonsoft.Json.Linq;
using Tunelark.Platform;
using Tunelark.Platform.UI;
using Tunelark.Settings;

namespace Tunelark.Tests.Settings;

public class OptionsScreenTests
{
    /// <summary>
    /// Rebuilds each stored colour from its four float channels and formats it as hex, a slash and
    /// the alpha, for example "00FFFF/1". ToHtmlRGB leaves alpha out, so it is appended to keep a
    /// wrong stored alpha from passing.
    /// </summary>
    private static string[] ColorHexes(JObject record) =>
        ((JArray)record["savedColors"]!).Select(c => new Color((float)c["r"]!, (float)c["g"]!, (float)c["b"]!, (float)c["a"]!).ToHtmlRGB() + "/" + (float)c["a"]!).ToArray();

    [Fact]
    public void First_run_publishes_the_defaults_and_stores_only_the_colours_and_keys()
    {
        using var h = new SettingsHarness();
        var o = h.BuildOptions();

        Assert.Same(o, OptionsV2.instance);
        // The static volumes are fractions from 0 to 1, while the fields and sliders checked next
        // use 0 to 100, so the miss volume is 0.3 here and 30 there.
        Assert.Equal(new[] { 0.75f, 0.75f, 0.75f, 0.3f, 0.75f }, new[] { OptionsV2.instVolume, OptionsV2.voicesVolume, OptionsV2.menuVolume, OptionsV2.missVolume, OptionsV2.miscVolume });
        Assert.Equal(new[] { "75", "75", "75", "30", "75" }, new[] { o.instVolField!.text, o.voicesVolField!.text, o.menuVolField!.text, o.missVolField!.text, o.miscVolField!.text });
        Assert.Equal(new[] { 75f, 75f, 75f, 30f, 75f }, new[] { o.instVolSlider!.value, o.voicesVolSlider!.value, o.menuVolSlider!.value, o.missVolSlider!.value, o.miscVolSlider!.value });
        Assert.False(OptionsV2.LiteMode || OptionsV2.Downscroll || OptionsV2.Middlescroll || OptionsV2.DebugMode || OptionsV2.DesperateMode || OptionsV2.SongDuration);
        Assert.True(OptionsV2.GhostTapping);
        Assert.True(o.ghostTappingToggle!.isOn);
        Assert.False(o.liteModeToggle!.isOn || o.desperateModeToggle!.isOn || o.downscrollToggle!.isOn);

        // Colours and keys reach the file at once; volumes and toggles wait until saved.
        Assert.Equal(new[] { "00FFFF/1", "12FA05/1", "F9393F/1", "C24B99/1" }, ColorHexes(h.StoredRecord("Note Customization")));
        Assert.Equal(new[] { "00FFFF", "12FA05", "F9393F", "C24B99" }, o.colorFields.Select(f => f.text));
        Assert.Equal(new[] { "00FFFF", "12FA05", "F9393F", "C24B99" }, o.colorPickers.Select(p => p.color.ToHtmlRGB()));
        Assert.Null(h.StoredOnDisk("Volume"));
        Assert.Null(h.StoredOnDisk("MiscOptions"));
        // The comparison is on the raw string, so the property order and the storing of keys by
        // name rather than by number are both part of what is checked. Renaming either would break
        // records already on players' disks.
        Assert.Equal("{\"primary4K\":[\"A\",\"S\",\"W\",\"D\"],\"secondary4K\":[\"LeftArrow\",\"DownArrow\",\"UpArrow\",\"RightArrow\"],\"pauseKeyCode\":\"Return\",\"resetKeyCode\":\"R\",\"startSongKeyCode\":\"Space\"}",
            h.StoredOnDisk("Saved Keybinds"));

        // Closing without edits writes nothing more.
        h.OpenOptions();
        // The first-run checks above only built the screen. This opens and closes it as well, so a
        // close that saved without any edit would show up as a Volume or MiscOptions record.
        h.Tap(KeyCode.Escape);
        Assert.False(o.isOpen);
        Assert.Null(h.StoredOnDisk("Volume"));
        Assert.Null(h.StoredOnDisk("MiscOptions"));
    }

    [Fact]
    public void Shared_lane_colours_follow_the_pickers_by_touch_key()
    {
        using var h = new SettingsHarness();
        var o = h.BuildOptions();
        Assert.Equal("00FFFF", LaneColorPicker.left.ToHtmlRGB());
        Assert.Equal("12FA05", LaneColorPicker.down.ToHtmlRGB());
        Assert.Equal("F9393F", LaneColorPicker.up.ToHtmlRGB());
        Assert.Equal("C24B99", LaneColorPicker.right.ToHtmlRGB());
        // Pickers are ordered left, down, up, right, so index 3 is the right lane. The shared
        // colour has to follow a picker set through its no-notify path, and it comes back opaque:
        // an alpha of 0.5 goes in and 1 comes out.
        o.colorPickers[3].SetColorWithoutNotify(new Color(0.2f, 0.4f, 0.6f, 0.5f));
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1f), LaneColorPicker.right);
    }

    [Fact]
    public void Desperate_mode_from_the_toggle_turns_lite_mode_on_and_off_leaves_it_on()
    {
        using var h = new SettingsHarness();
        var o = h.OpenOptions();
        h.Click(o.desperateModeToggle!);
        Assert.True(OptionsV2.DesperateMode);
        Assert.True(OptionsV2.LiteMode);
        Assert.True(o.liteModeToggle!.isOn);
        // The record is read from disk while the screen is still open, so a toggle click has to
        // save at once, unlike a dragged volume, which waits for the close.
        var stored = h.StoredRecord("MiscOptions");
        Assert.True((bool)stored["enableDesperateMode"]!);
        Assert.True((bool)stored["enableLiteMode"]!);

        // The link works one way only: desperate mode needs lite mode, but switching desperate
        // mode off must not undo lite mode, which the player may want by itself.
        h.Click(o.desperateModeToggle!);
        Assert.False(OptionsV2.DesperateMode);
        Assert.True(OptionsV2.LiteMode);
        Assert.True(o.liteModeToggle.isOn);
        Assert.False((bool)h.StoredRecord("MiscOptions")["enableDesperateMode"]!);
    }

    /// <summary>
    /// Each row gives the stored record, then the expected desperate, lite and ghost-tapping
    /// values. In the first row lite mode is stored as false yet read as true, because desperate
    /// mode is on.
    /// </summary>
    [Theory]
    [InlineData("{\"enableDesperateMode\":true,\"enableLiteMode\":false}", true, true, true)]
    // A record without "enableGhostTapping" reads ghost tapping as on.
    [InlineData("{\"enableDownscroll\":true}", false, false, true)]
    [InlineData("{\"enableGhostTapping\":false,\"unknown\":1}", false, false, false)]
    public void Stored_toggles_are_read_with_desperate_forcing_lite(string record, bool desperate, bool lite, bool ghost)
    {
        using var h = new SettingsHarness();
        h.Seed("MiscOptions", record);
        var o = h.BuildOptions();
        Assert.Equal(desperate, OptionsV2.DesperateMode);
        Assert.Equal(lite, OptionsV2.LiteMode);
        Assert.Equal(ghost, OptionsV2.GhostTapping);
        Assert.Equal(lite, o.liteModeToggle!.isOn);
        Assert.Equal(ghost, o.ghostTappingToggle!.isOn);
        // Loading must not write back. The forced lite mode, the missing keys and the unknown key
        // leave the text on disk exactly as it was seeded.
        Assert.Equal(record, h.StoredOnDisk("MiscOptions"));
    }

    /// <summary>
    /// Hash signs are dropped wherever they stand, so "#12#FA05" becomes "12FA05" before its length
    /// matters. The field is then rewritten without them.
    /// </summary>
    [Theory]
    [InlineData("12FA05")]
    [InlineData("#12FA05")]
    [InlineData("##12FA05")]
    [InlineData("#12#FA05")]
    public void Hex_texts_with_any_hashes_set_the_colour_and_save(string typed)
    {
        using var h = new SettingsHarness();
        var o = h.OpenOptions();
        h.ShowTab("Notes");
        h.EnterText(o.colorFields[0], typed);
        Assert.Equal("12FA05", o.colorPickers[0].color.ToHtmlRGB());
        Assert.Equal(1f, o.colorPickers[0].color.a);
        Assert.Equal("12FA05", o.colorFields[0].text);
        Assert.Equal("12FA05", LaneColorPicker.left.ToHtmlRGB());
        h.Tap(KeyCode.Escape);
        // Entry 0 is the left lane, and splitting at the slash drops the alpha that ColorHexes
        // appends.
        Assert.Equal("12FA05", ColorHexes(h.StoredRecord("Note Customization"))[0].Split('/')[0]);
    }

    /// <summary>
    /// Five characters are too few and eight, a colour with alpha, are too many; only six are
    /// accepted once hashes are gone.
    /// </summary>
    [Theory]
    [InlineData("12FA0")]
    [InlineData("12FA05FF")]
    public void Hex_texts_of_the_wrong_length_are_ignored_without_saving(string typed)
    {
        using var h = new SettingsHarness();
        var o = h.OpenOptions();
        h.ShowTab("Notes");
        string before = h.Pref("Note Customization");
        // Flushes whatever building and opening the screen left pending. After this, a dirty store
        // at the end of the test can only come from the rejected text.
        Prefs.Save();
        h.EnterText(o.colorFields[0], typed);
        Assert.Equal("00FFFF", o.colorPickers[0].color.ToHtmlRGB());
        Assert.Equal("00FFFF", o.colorFields[0].text);
        Assert.Equal(before, h.Pref("Note Customization"));
        Assert.False(Prefs.isDirty);
    }

    [Fact]
    public void Six_characters_that_are_not_hex_keep_the_colour_and_save_it_again()
    {
        using var h = new SettingsHarness();
        var o = h.OpenOptions();
        h.ShowTab("Notes");
        // The colour does not change in this test, so comparing the record before and after would
        // prove nothing. With the key deleted, Pref gives an empty string until something writes
        // the record again.
        Prefs.DeleteKey("Note Customization");
        // "GGHHII" has the right length, so it passes the check that stops "12FA0" and goes on to
        // the save, but it cannot be parsed and the up lane keeps F9393F.
        h.EnterText(o.colorFields[2], "GGHHII");
        Assert.Equal("F9393F", o.colorPickers[2].color.ToHtmlRGB());
        Assert.NotEqual("", h.Pref("Note Customization"));
    }

    [Fact]
    public void An_instrumental_volume_typed_and_saved_is_read_by_the_next_screen_and_the_in_game_panel()
    {
        using var h = new SettingsHarness();
        var o = h.OpenOptions();
        h.ShowTab("Audio");
        h.EnterText(o.instVolField!, "40");
        Assert.Equal(0.4f, OptionsV2.instVolume);
        Assert.Equal(40f, o.instVolSlider!.value);
        h.Click(h.Find<Button>("BackButton"));
        Assert.False(o.isOpen);
        // The record keeps the 0 to 100 scale of the fields, not the 0.4 held in the static value.
        // The untouched menu volume is there too, since one edit saves the record with the other
        // volumes in it.
        Assert.Equal(40f, (float)h.StoredRecord("Volume")["instVol"]!);
        Assert.Equal(75f, (float)h.StoredRecord("Volume")["menuVol"]!);

        // Restart makes the harness forget its screen, so the following build is a new one that
        // can know 40 only from the stored record.
        h.Restart();
        var next = h.BuildOptions();
        Assert.Equal("40", next.instVolField!.text);
        Assert.Equal(40f, next.instVolSlider!.value);
        Assert.Equal(0.4f, OptionsV2.instVolume);

        var panel = InGameVolumeBuilder.Build(h.Canvas().transform);
        // The panel is made active and given a frame before its field is read, so that it has
        // taken over the stored volumes.
        panel.gameObject.SetActive(true);
        h.Step();
        Assert.Equal("40", panel.instVolField!.text);
        Assert.Equal(0.4f, InGameVolume.instVolume);
    }

    [Fact]
    public void A_volume_changed_in_the_in_game_panel_is_seen_by_the_next_options_screen()
    {
        using var h = new SettingsHarness();
        var panel = InGameVolumeBuilder.Build(h.Canvas().transform);
        panel.gameObject.SetActive(true);
        h.Step(2);
        h.EnterText(panel.miscVolField!, "12");
        Assert.Equal(0.12f, InGameVolume.miscVolume);
        Assert.Equal(12f, panel.miscVolSlider!.value);
        h.Click(h.Find<Button>("DoneButton"));
        Assert.False(panel.gameObject.activeSelf);
        // The panel writes the same "Volume" record, on the same 0 to 100 scale, as the options
        // screen. Changing a key or the scale on one side alone would break the other.
        Assert.Equal(12f, (float)h.StoredRecord("Volume")["miscVol"]!);

        h.Restart();
        var o = h.BuildOptions();
        Assert.Equal("12", o.miscVolField!.text);
        Assert.Equal(0.12f, OptionsV2.miscVolume);
    }

    /// <summary>
    /// Each row gives the typed text, the text shown afterwards and the slider value. A word
    /// restores the earlier 75, 150 is held to 100, -5 to 0, and 33.5 becomes the whole number 34.
    /// </summary>
    [Theory]
    [InlineData("abc", "75", 75f)]
    [InlineData("150", "100", 100f)]
    [InlineData("-5", "0", 0f)]
    [InlineData("33.5", "34", 34f)]
    public void Volume_fields_hold_numbers_to_the_slider_range_and_restore_non_numbers(string typed, string shown, float slider)
    {
        using var h = new SettingsHarness();
        var o = h.OpenOptions();
        h.ShowTab("Audio");
        // The field takes only number characters, so a word is set directly as a pasted or scripted text would be.
        if (typed == "abc") o.OnInstFieldChange(typed);
        else h.EnterText(o.instVolField!, typed);
        h.Step();
        Assert.Equal(slider, o.instVolSlider!.value);
        Assert.Equal(shown, o.instVolField!.text);
        Assert.Equal(slider / 100f, OptionsV2.instVolume);
    }

    [Fact]
    public void Clicking_into_a_volume_field_selects_its_text_so_typing_replaces_it()
    {
        using var h = new SettingsHarness();
        var o = h.OpenOptions();
        h.ShowTab("Audio");
        // Uses a plain click rather than EnterText, which presses Ctrl+A and would select the text
        // even if the click had not. If the click only placed the caret, typing 40 would add to
        // the 75 instead of replacing it.
        h.Click(o.instVolField!);
        h.Type("40");
        h.Tap(KeyCode.Return);
        Assert.Equal("40", o.instVolField!.text);
        Assert.Equal(0.4f, OptionsV2.instVolume);
        h.Click(o.voicesVolField!);
        // The field holds "75", so a selection from 0 to 2 covers the whole text.
        Assert.Equal((0, 2), (o.voicesVolField!.selectionStart, o.voicesVolField.selectionEnd));
        // A further click in the field being edited places the caret instead.
        h.Step(30);
        // The 30 frames before this make half a second at the harness's 60 frames a second, which
        // keeps the two clicks apart. An equal selection start and end afterwards means a bare
        // caret.
        h.Click(o.voicesVolField);
        Assert.Equal(o.voicesVolField.selectionStart, o.voicesVolField.selectionEnd);
    }

    [Fact]
    public void Dragging_a_volume_slider_updates_its_field_and_is_saved_on_close()
    {
        using var h = new SettingsHarness();
        var o = h.OpenOptions();
        h.ShowTab("Audio");
        var track = ((RectTransform)o.menuVolSlider!.transform).canvasRect;
        // Ends a fifth of the way along the track, which is about 20 on the 0 to 100 scale. The
        // check allows two either side, because the pointer position need not map to exactly 20.
        h.Drag(track.center, new System.Numerics.Vector2(track.x + track.width * 0.2f, track.center.Y));
        Assert.InRange(o.menuVolSlider.value, 18, 22);
        Assert.Equal(o.menuVolSlider.value.ToString(System.Globalization.CultureInfo.InvariantCulture), o.menuVolField!.text);
        // The drag has changed the slider and field by now, but nothing is on disk until Escape
        // closes the screen.
        Assert.Null(h.StoredOnDisk("Volume"));
        h.Tap(KeyCode.Escape);
        Assert.Equal(o.menuVolSlider.value, (float)h.StoredRecord("Volume")["menuVol"]!);
    }

    [Theory]
    [InlineData("Volume")]
    [InlineData("MiscOptions")]
    [InlineData("Note Customization")]
    public void A_stored_record_that_is_not_json_is_logged_and_kept_until_the_player_saves(string key)
    {
        using var h = new SettingsHarness();
        h.Seed(key, "{not json");
        var o = h.OpenOptions();
        Assert.True(Log.Contains($"The stored \"{key}\" value could not be read"));
        Assert.Equal(0.75f, OptionsV2.instVolume);
        Assert.True(OptionsV2.GhostTapping);
        Assert.Equal("00FFFF", o.colorPickers[0].color.ToHtmlRGB());
        // Closing without an edit must leave the unreadable text in place; writing the defaults
        // over it would destroy data that might still be recovered by hand.
        h.Tap(KeyCode.Escape);
        Assert.Equal("{not json", h.StoredOnDisk(key));

        h.Restart();
        // Seeding another key saves the store again after the reboot, which shows that the
        // unreadable value is carried through a later write and not only left untouched.
        h.Seed("unrelated", "x");
        Assert.Equal("{not json", h.StoredOnDisk(key));
    }

    [Fact]
    public void A_colour_record_with_too_few_colours_uses_defaults_for_the_missing_lanes()
    {
        using var h = new SettingsHarness();
        // Only the left lane is stored, as red, so it reads FF0000 while lanes 1 to 3 fall back to
        // their own defaults one by one.
        h.Seed("Note Customization", "{\"savedColors\":[{\"r\":1.0,\"g\":0.0,\"b\":0.0,\"a\":1.0}]}");
        var o = h.BuildOptions();
        Assert.Equal(new[] { "FF0000", "12FA05", "F9393F", "C24B99" }, o.colorPickers.Select(p => p.color.ToHtmlRGB()));
    }

    [Fact]
    public void Escape_closes_the_screen_but_not_while_a_field_is_being_edited()
    {
        using var h = new SettingsHarness();
        var o = h.OpenOptions();
        int closed = 0;
        o.onClosed.AddListener(() => closed++);
        h.ShowTab("Audio");
        h.Click(o.voicesVolField!);
        Assert.True(o.voicesVolField!.isEditing);
        // The first Escape only ends the edit; the second finds no field being edited and closes
        // the screen. The closed event must therefore have fired once, not twice.
        h.Tap(KeyCode.Escape);
        Assert.True(o.isOpen);
        Assert.False(o.voicesVolField.isEditing);
        h.Tap(KeyCode.Escape);
        Assert.False(o.isOpen);
        Assert.Equal(1, closed);
    }

    [Theory]
    [InlineData("StageEditorButton", "SceneEditor")]
    [InlineData("CharacterEditorButton", "CharacterCreator")]
    public void The_editor_buttons_open_the_editors(string button, string scene)
    {
        using var h = new SettingsHarness();
        // The harness boots without the game's scenes, so both editors have to be registered here
        // before a button can load one.
        Tunelark.Editors.SceneEditorBuilder.Register();
        Tunelark.Editors.CharacterEditorBuilder.Register();
        h.OpenOptions();
        h.Click(h.Find<Button>(button));
        // Loading may take several frames, so this waits for up to 600, ten seconds of game time,
        // and stops as soon as the scene is there. The assertion after it reports a timeout.
        for (int i = 0; i < 600 && !SceneManager.IsLoaded(scene); i++) h.Step();
        Assert.True(SceneManager.IsLoaded(scene));
    }

    [Fact]
    public void The_offset_button_loads_the_calibration_scene_when_it_exists()
    {
        using var h = new SettingsHarness();
        bool built = false;
        SceneManager.Register("Calibration", _ => built = true);
        try
        {
            h.OpenOptions();
            h.ShowTab("Audio");
            h.EnterText(h.options!.missVolField!, "10");
            // Clicks go to a control's position on the canvas, so the page holding the button must
            // be shown first. Switching tabs also leaves the volume edited but the screen still
            // open.
            h.ShowTab("Gameplay");
            h.Click(h.Find<Button>("OffsetButton"));
            h.Step(2);
        }
        finally { SceneManager.Unregister("Calibration"); } // registrations outlive a boot; later tests expect no calibration scene
        Assert.True(built);
        // The unsaved volume went to the store before the screen was left.
        Assert.Equal(10f, (float)h.StoredRecord("Volume")["missVol"]!);
    }

    [Fact]
    public void Tabs_show_one_page_and_the_current_tab_cannot_be_clicked()
    {
        using var h = new SettingsHarness();
        var o = h.OpenOptions();
        h.ShowTab("Controls");
        // Windows and tabs share one order, with Controls last, so the only active window and the
        // only disabled tab are both at index 3.
        Assert.Equal(new[] { false, false, false, true }, o.allWindows.Select(w => w.activeSelf));
        Assert.Equal(new[] { true, true, true, false }, o.allTabs.Select(t => t.interactable));
    }

    [Fact]
    public void Bootstrap_keeps_one_hidden_screen_and_prefers_a_live_one()
    {
        using var h = new SettingsHarness();
        var first = SettingsBootstrap.EnsureCreated();
        h.Step();
        Assert.Same(first, SettingsBootstrap.EnsureCreated());
        Assert.Same(first, OptionsV2.instance);
        Assert.False(first.isOpen);
        Assert.NotNull(Tunelark.Gameplay.Player.keybinds);
        Assert.Equal(KeyCode.A, Tunelark.Gameplay.Player.keybinds.primary4K[0]);

        // A second screen takes over as the instance while the hidden first one stays alive, and
        // EnsureCreated must return the newer one rather than the one it made.
        var title = h.BuildOptions();
        Assert.Same(title, SettingsBootstrap.EnsureCreated());
        DestroyScreen(title);
        h.Step();
        // The destroyed screen clears the shared instance, and the hidden screen does not step in
        // by itself; the next EnsureCreated call puts it back instead of building another.
        Assert.Null(OptionsV2.instance);
        Assert.Same(first, SettingsBootstrap.EnsureCreated());
        Assert.Same(first, OptionsV2.instance);
    }

    private static void DestroyScreen(Component c) => GameObject.Destroy(c.gameObject);
}

public class OptionsLayoutTests
{
    [Fact]
    public void Down_from_any_tab_reaches_the_first_control_of_its_page_and_not_the_scroll_bar()
    {
        using var h = new SettingsHarness();
        var o = h.OpenOptions();
        var events = EventSystem.current!;
        Assert.Same(o.allTabs[1].gameObject, events.currentSelectedGameObject);
        h.Tap(KeyCode.DownArrow);
        Assert.Same(o.downscrollToggle!.gameObject, events.currentSelectedGameObject);

        // On another page the first control is the top-left one there.
        o.allTabs[2].onClick.Invoke();
        h.Step();
        // Select moves the keyboard focus without showing that tab's page, so page 2 stays visible
        // while tab 1 has the focus. Down must follow the visible page, not the focused tab.
        o.allTabs[1].Select();
        h.Tap(KeyCode.DownArrow);
        var selected = events.currentSelectedGameObject!;
        Assert.Null(selected.GetComponent<Scrollbar>());
        Assert.True(selected.transform.IsChildOf(o.allWindows[2].transform), selected.name + " is not on the audio page");
    }

    [Fact]
    public void Every_help_line_of_the_gameplay_switches_fits_on_one_line()
    {
        using var h = new SettingsHarness();
        var o = h.OpenOptions();
        // Passing true includes inactive objects, so help lines are found even if part of the page
        // is hidden.
        var helps = o.allWindows[0].GetComponentsInChildren<Text>(true).FindAll(t => t.gameObject.name == "Help");
        // Assert.All passes on an empty list, so without this count a renamed "Help" object would
        // make the test succeed while checking nothing.
        Assert.True(helps.Count >= 8, "the switches' help lines were not found");
        Assert.All(helps, t => Assert.True(t.lineCount == 1, "\"" + t.text + "\" wraps over its switch's name"));
    }
}
