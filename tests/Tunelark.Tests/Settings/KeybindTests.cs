/*
 * Exercises the key binding screen through SettingsHarness: defaults, rebinding, swapping,
 * cancelling and the reading of odd stored records. A typical test opens the Controls tab with
 * OpenControls, starts a binding by a button or by ChangeKeybind, and taps a key. It then compares
 * up to three places that have to agree: the static bindings on Player, the labels on the screen
 * and the stored "Saved Keybinds" text. Stored records are read while the options are being built,
 * so a test seeds them before that.
 */
using Tunelark.Gameplay;
using Tunelark.Platform;
using Tunelark.Platform.UI;
using Tunelark.Settings;

namespace Tunelark.Tests.Settings;

public class KeybindTests
{
    /// <summary>
    /// Opening the options loads the bindings, so a call to Seed has to come before this one.
    /// </summary>
    private static KeybindOptions OpenControls(SettingsHarness h)
    {
        var o = h.OpenOptions();
        h.ShowTab("Controls");
        return o.keybindOptions!;
    }

    private static string[] Texts(IEnumerable<Text> texts) => texts.Select(t => t.text).ToArray();

    [Fact]
    public void First_run_shows_and_publishes_the_default_keys()
    {
        using var h = new SettingsHarness();
        var keys = OpenControls(h);
        // The lane order is left, down, up, right in both sets, and the same indexes are used in
        // the stored lists.
        Assert.Equal(new[] { "A", "S", "W", "D" }, Texts(keys.fourKeyPrimaryText));
        Assert.Equal(new[] { "LeftArrow", "DownArrow", "UpArrow", "RightArrow" }, Texts(keys.fourKeySecondaryText));
        Assert.Equal(new[] { "Return", "R", "Space" }, new[] { keys.pauseKeybindText!.text, keys.resetKeybindText!.text, keys.startSongKeybindText!.text });
        Assert.Equal(KeyCode.Return, Player.pauseKey);
        Assert.Equal(KeyCode.R, Player.resetKey);
        Assert.True(Log.Contains("Primary keybinds: 4"));
        Assert.True(Log.Contains("Secondary keybinds: 4"));
    }

    [Fact]
    public void Mouse_buttons_and_the_window_keys_keep_the_binding_pending_and_the_next_key_is_bound()
    {
        using var h = new SettingsHarness();
        var keys = OpenControls(h);
        // Taken before the binding starts, to show later that the refused keys wrote nothing. A
        // record exists even on a first run because the defaults are stored.
        string stored = h.StoredOnDisk("Saved Keybinds")!;
        h.Click(h.Find<Button>("PrimaryLeft"));
        Assert.True(keys.isSettingKeybind);
        Assert.True(keys.settingKeybindMessage!.activeInHierarchy);
        // F11 switches full screen and F12 takes a screenshot, whatever screen is shown: a lane on them would do both.
        foreach (var button in new[] { KeyCode.Mouse0, KeyCode.Mouse1, KeyCode.Mouse2, KeyCode.F11, KeyCode.F12 })
        {
            h.Tap(button);
            Assert.True(keys.isSettingKeybind);
            Assert.True(keys.settingKeybindMessage.activeInHierarchy);
        }
        Assert.Equal(KeyCode.A, Player.keybinds.primary4K[0]);
        Assert.Equal(stored, h.StoredOnDisk("Saved Keybinds"));

        h.Tap(KeyCode.J);
        Assert.False(keys.isSettingKeybind);
        Assert.False(keys.settingKeybindMessage.activeInHierarchy);
        Assert.Equal(KeyCode.J, Player.keybinds.primary4K[0]);
        Assert.Equal("J", keys.fourKeyPrimaryText[0].text);
        // Bindings are stored as key names, and the change is on disk without leaving the screen.
        Assert.Contains("\"primary4K\":[\"J\",\"S\",\"W\",\"D\"]", h.StoredOnDisk("Saved Keybinds"));
    }

    [Fact]
    public void Two_keys_in_one_frame_bind_the_higher_code()
    {
        using var h = new SettingsHarness();
        var keys = OpenControls(h);
        // The set is passed as its number, which starts the same waiting state as a click on the
        // button.
        keys.ChangeKeybind((int)KeybindOptions.KeybindSet.PrimaryLeft);
        h.Step();
        // Both keys go down before a single step, so one frame sees them together. D has code 100
        // and A has 97; D wins although A was pressed last.
        h.backend.PressKey(KeyCode.D);
        h.backend.PressKey(KeyCode.A);
        h.Step();
        Assert.False(keys.isSettingKeybind);
        Assert.Equal(KeyCode.D, Player.keybinds.primary4K[0]);
        Assert.Equal("D", keys.fourKeyPrimaryText[0].text);
    }

    [Fact]
    public void Rebinding_secondary_up_to_Q_keeps_the_other_keys_and_is_stored_at_once()
    {
        using var h = new SettingsHarness();
        var keys = OpenControls(h);
        // The list itself is kept to check that a rebinding edits it in place. Replacing it would
        // leave anyone who holds the old list with outdated keys.
        var lanes = Player.keybinds.secondary4K;
        h.Click(h.Find<Button>("SecondaryUp"));
        h.Tap(KeyCode.Q);
        Assert.Same(lanes, Player.keybinds.secondary4K);
        Assert.Equal(new[] { KeyCode.LeftArrow, KeyCode.DownArrow, KeyCode.Q, KeyCode.RightArrow }, Player.keybinds.secondary4K);
        Assert.Equal(new[] { "LeftArrow", "DownArrow", "Q", "RightArrow" }, Texts(keys.fourKeySecondaryText));
        Assert.Contains("\"secondary4K\":[\"LeftArrow\",\"DownArrow\",\"Q\",\"RightArrow\"]", h.StoredOnDisk("Saved Keybinds"));
    }

    [Fact]
    public void The_pause_key_changes_the_record_at_once_and_the_published_key_at_the_next_load()
    {
        using var h = new SettingsHarness();
        var keys = OpenControls(h);
        keys.ChangeKeybind((int)KeybindOptions.KeybindSet.Pause);
        h.Step();
        h.Tap(KeyCode.P);
        Assert.Equal(KeyCode.P, Player.keybinds.pauseKeyCode);
        Assert.Equal("P", keys.pauseKeybindText!.text);
        // Player.pauseKey is a separate copy that LoadKeybinds refreshes from the record, so it
        // still holds the old key here.
        Assert.Equal(KeyCode.Return, Player.pauseKey);
        keys.LoadKeybinds();
        Assert.Equal(KeyCode.P, Player.pauseKey);
    }

    [Fact]
    public void Escape_cancels_a_waiting_binding_and_keeps_the_old_key_and_the_screen_open()
    {
        using var h = new SettingsHarness();
        var keys = OpenControls(h);
        string stored = h.StoredOnDisk("Saved Keybinds")!;
        h.Click(h.Find<Button>("PrimaryDown"));
        Assert.True(keys.isSettingKeybind);
        h.Tap(KeyCode.Escape);
        Assert.False(keys.isSettingKeybind);
        Assert.False(keys.settingKeybindMessage!.activeInHierarchy);
        // The cancelling Escape has to be used up by the binding, since the same key closes the
        // screen when nothing is waiting.
        Assert.True(h.options!.isOpen, "the Escape that cancelled the binding also closed the screen");
        Assert.Equal(KeyCode.S, Player.keybinds.primary4K[1]);
        Assert.Equal("S", keys.fourKeyPrimaryText[1].text);
        Assert.Equal(stored, h.StoredOnDisk("Saved Keybinds"));
        // Keyboard navigation has to be on again after a cancel, or the screen could no longer be
        // used by keys alone.
        Assert.True(EventSystem.current!.keyboardNavigation);
        // The next Escape, with nothing waiting, closes the screen as usual.
        h.Tap(KeyCode.Escape);
        Assert.False(h.options.isOpen);
    }

    /// <summary>
    /// Each row gives the set to rebind, the key pressed, the set that owns that key by default,
    /// and the key that owner receives in return. In the first row PrimaryLeft holds A and takes D,
    /// so PrimaryRight gets A. The other rows cross between the two lane lists and the single keys.
    /// </summary>
    [Theory]
    [InlineData(KeybindOptions.KeybindSet.PrimaryLeft, KeyCode.D, KeybindOptions.KeybindSet.PrimaryRight, KeyCode.A)]
    [InlineData(KeybindOptions.KeybindSet.PrimaryUp, KeyCode.LeftArrow, KeybindOptions.KeybindSet.SecondaryLeft, KeyCode.W)]
    [InlineData(KeybindOptions.KeybindSet.SecondaryDown, KeyCode.Return, KeybindOptions.KeybindSet.Pause, KeyCode.DownArrow)]
    [InlineData(KeybindOptions.KeybindSet.Reset, KeyCode.S, KeybindOptions.KeybindSet.PrimaryDown, KeyCode.R)]
    public void A_key_already_bound_elsewhere_is_swapped_with_the_old_key_and_a_note_says_so(
        KeybindOptions.KeybindSet set, KeyCode pressed, KeybindOptions.KeybindSet other, KeyCode otherGets)
    {
        using var h = new SettingsHarness();
        var keys = OpenControls(h);
        keys.ChangeKeybind((int)set);
        h.Step();
        h.Tap(pressed);
        Assert.False(keys.isSettingKeybind);
        var b = Player.keybinds;
        // The order follows the KeybindSet values, which start at 1 for PrimaryLeft, hence the - 1
        // in the lookups below. A new or moved set has to be matched here.
        KeyCode[] all = { b.primary4K[0], b.primary4K[1], b.primary4K[2], b.primary4K[3], b.secondary4K[0], b.secondary4K[1], b.secondary4K[2], b.secondary4K[3], b.pauseKeyCode, b.resetKeyCode, b.startSongKeyCode };
        Assert.Equal(pressed, all[(int)set - 1]);
        Assert.Equal(otherGets, all[(int)other - 1]);
        // The point of swapping: all eleven bindings stay different, so one key never triggers two
        // actions.
        Assert.Equal(all.Length, all.Distinct().Count());
        Assert.Contains(global::Tunelark.Menus.Notice.shown, n => n.Contains(KeybindOptions.Describe(other)) && n.Contains(KeyCodeNames.NameOf(otherGets)));
        var saved = h.StoredRecord("Saved Keybinds");
        Assert.Contains(KeyCodeNames.NameOf(otherGets), saved.ToString());
    }

    [Fact]
    public void One_unknown_key_name_in_the_stored_bindings_falls_back_alone()
    {
        using var h = new SettingsHarness();
        // Lane 1 and the reset key carry names that do not exist. They alone take their defaults,
        // S and R; the other keys of the record stay.
        string record = "{\"primary4K\":[\"J\",\"NoSuchKey\",\"K\",\"L\"],\"secondary4K\":[\"Q\",\"W\",\"E\",\"Y\"],\"pauseKeyCode\":\"P\",\"resetKeyCode\":\"Future\",\"startSongKeyCode\":\"Space\"}";
        h.Seed("Saved Keybinds", record);
        var keys = OpenControls(h);
        Assert.Equal(new[] { KeyCode.J, KeyCode.S, KeyCode.K, KeyCode.L }, Player.keybinds.primary4K);
        Assert.Equal(new[] { KeyCode.Q, KeyCode.W, KeyCode.E, KeyCode.Y }, Player.keybinds.secondary4K);
        Assert.Equal((KeyCode.P, KeyCode.R), (Player.pauseKey, Player.resetKey));
        Assert.Equal(new[] { "J", "S", "K", "L" }, Texts(keys.fourKeyPrimaryText));
        // Both unknown names are reported together in one message.
        Assert.True(Log.Contains("\"NoSuchKey\", \"Future\""));
        // Loading does not write the repaired bindings back, so the names that could not be read
        // remain in the store.
        Assert.Equal(record, h.StoredOnDisk("Saved Keybinds"));
    }

    [Fact]
    public void Enter_on_a_rebinding_button_starts_the_binding_without_binding_Enter()
    {
        using var h = new SettingsHarness();
        var keys = OpenControls(h);
        h.Find<Button>("SecondaryLeft").Select();
        h.Step();
        // This Return presses the focused button. The same press must not also count as the
        // awaited key, so the lane still holds LeftArrow and the binding is still waiting.
        h.Tap(KeyCode.Return);
        Assert.True(keys.isSettingKeybind);
        Assert.Equal(KeyCode.LeftArrow, Player.keybinds.secondary4K[0]);
        // Navigation keys are bindable while waiting, not moves of the focus.
        h.Tap(KeyCode.Tab);
        Assert.False(keys.isSettingKeybind);
        Assert.Equal(KeyCode.Tab, Player.keybinds.secondary4K[0]);
    }

    /// <summary>
    /// The rows hold numbers only, names only, and a mix with numbers written as text, such as "97"
    /// for A. The last one also lacks the three single keys, which then take their defaults.
    /// </summary>
    [Theory]
    [InlineData("{\"primary4K\":[97,115,119,100],\"secondary4K\":[276,274,273,275],\"pauseKeyCode\":13,\"resetKeyCode\":114,\"startSongKeyCode\":32}")]
    [InlineData("{\"primary4K\":[\"A\",\"S\",\"W\",\"D\"],\"secondary4K\":[\"LeftArrow\",\"DownArrow\",\"UpArrow\",\"RightArrow\"],\"pauseKeyCode\":\"Return\",\"resetKeyCode\":\"R\",\"startSongKeyCode\":\"Space\"}")]
    [InlineData("{\"primary4K\":[\"97\",115,\"W\",100],\"secondary4K\":[\"276\",274,273,\"RightArrow\"]}")]
    public void Records_with_names_or_numbers_read_the_same(string record)
    {
        using var h = new SettingsHarness();
        h.Seed("Saved Keybinds", record);
        var keys = OpenControls(h);
        Assert.Equal(new[] { KeyCode.A, KeyCode.S, KeyCode.W, KeyCode.D }, Player.keybinds.primary4K);
        Assert.Equal(new[] { KeyCode.LeftArrow, KeyCode.DownArrow, KeyCode.UpArrow, KeyCode.RightArrow }, Player.keybinds.secondary4K);
        Assert.Equal((KeyCode.Return, KeyCode.R, KeyCode.Space), (Player.keybinds.pauseKeyCode, Player.keybinds.resetKeyCode, Player.keybinds.startSongKeyCode));
        Assert.Equal(new[] { "A", "S", "W", "D" }, Texts(keys.fourKeyPrimaryText));
        // A record in the numeric form is understood as it is and not rewritten as names by
        // loading.
        Assert.Equal(record, h.StoredOnDisk("Saved Keybinds"));
    }

    /// <summary>
    /// These records yield no bindings at all, so the defaults are written over them, unlike a
    /// record with single bad names, which is kept.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("{broken")]
    [InlineData("null")]
    public void Empty_or_unreadable_bindings_are_replaced_by_the_defaults_at_once(string record)
    {
        using var h = new SettingsHarness();
        h.Seed("Saved Keybinds", record);
        // Building the options is enough to cause the replacement; the Controls tab is never
        // shown.
        h.BuildOptions();
        Assert.Equal(new[] { KeyCode.A, KeyCode.S, KeyCode.W, KeyCode.D }, Player.keybinds.primary4K);
        Assert.StartsWith("{\"primary4K\":[\"A\",\"S\",\"W\",\"D\"]", h.StoredOnDisk("Saved Keybinds"));
    }

    [Fact]
    public void A_record_with_short_lane_lists_gets_default_keys_for_the_missing_lanes()
    {
        using var h = new SettingsHarness();
        // Missing lanes are filled from the default at the same index: J stays in lane 0 and S, W,
        // D follow. The absent secondary list gets all four arrows.
        h.Seed("Saved Keybinds", "{\"primary4K\":[\"J\"],\"pauseKeyCode\":\"P\"}");
        var keys = OpenControls(h);
        Assert.Equal(new[] { KeyCode.J, KeyCode.S, KeyCode.W, KeyCode.D }, Player.keybinds.primary4K);
        Assert.Equal(new[] { KeyCode.LeftArrow, KeyCode.DownArrow, KeyCode.UpArrow, KeyCode.RightArrow }, Player.keybinds.secondary4K);
        Assert.Equal(KeyCode.P, Player.pauseKey);
        Assert.Equal(new[] { "J", "S", "W", "D" }, Texts(keys.fourKeyPrimaryText));
    }

    [Fact]
    public void Keybind_tabs_switch_windows_and_tint_the_current_tab()
    {
        using var h = new SettingsHarness();
        var keys = OpenControls(h);
        h.Click(keys.keybindTabs[1]);
        // Exactly one window is active at a time, so choosing the second must also hide the first.
        Assert.Equal(new[] { false, true }, keys.keybindWindows.Select(w => w.activeSelf));
        Assert.Equal(keys.selectedTabColor, keys.keybindTabs[1].colors.normalColor);
        Assert.Equal(keys.unselectedTabColor, keys.keybindTabs[0].colors.normalColor);
    }

    [Fact]
    public void Bindings_survive_a_restart()
    {
        using var h = new SettingsHarness();
        OpenControls(h);
        h.Click(h.Find<Button>("PrimaryRight"));
        h.Tap(KeyCode.L);
        // After the restart the options are built again, so L can only be found if it was stored
        // and read back. Index 3 is the right lane.
        h.Restart();
        var keys = OpenControls(h);
        Assert.Equal(KeyCode.L, Player.keybinds.primary4K[3]);
        Assert.Equal("L", keys.fourKeyPrimaryText[3].text);
    }
}
