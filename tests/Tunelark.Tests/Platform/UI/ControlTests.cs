/*
 * Drives the UI controls as a user would, through simulated mouse, keyboard and clipboard, and
 * checks their state, their events and what they show. A test builds controls on the canvas of a
 * SettingsHarness, steps a frame so that they are laid out and live, then sends input and reads
 * the result. Listeners that append to lists record the events, so the tests can tell a silent
 * change from a notified one and count repeats. Positions come from canvasRect, in canvas units
 * with y growing upwards.
 */
using System.Numerics;
using Tunelark.Platform;
using Tunelark.Platform.UI;
using Tunelark.Tests.Settings;

namespace Tunelark.Tests.Platform.UI;

public class ControlTests
{
    /// <summary>
    /// The component must sit on a RectTransform, or the cast throws.
    /// </summary>
    private static Vector2 Centre(Component c) => ((RectTransform)c.transform).canvasRect.center;

    /// <summary>
    /// Builds a field on a harness of its own and records its two events. The caller owns the
    /// returned harness and has to dispose it. A limit of 0 means no limit on the length.
    /// </summary>
    private static (SettingsHarness h, InputField field, List<string> ended, List<string> changed) Field(InputContentType type = InputContentType.Standard, int limit = 0)
    {
        var h = new SettingsHarness();
        var field = UIControls.InputField("Field", h.Canvas().transform, new Vector2(400, 50), "type here", type, new Vector2(0, 100));
        field.characterLimit = limit;
        var ended = new List<string>();
        var changed = new List<string>();
        field.onEndEdit.AddListener(ended.Add);
        field.onValueChanged.AddListener(changed.Add);
        h.Step();
        return (h, field, ended, changed);
    }

    [Fact]
    public void Input_field_edits_with_caret_keys_and_ends_on_Enter()
    {
        var (h, field, ended, changed) = Field();
        using var _ = h;
        h.Click(field);
        Assert.True(field.isEditing);
        h.Type("abc");
        // The caret moves between b and c, so Backspace removes the b and leaves "ac" with the
        // caret after the a.
        h.Tap(KeyCode.LeftArrow);
        h.Tap(KeyCode.Backspace);
        Assert.Equal("ac", field.text);
        // End and "d" give "acd"; Home and Delete then take the a from the front, leaving "cd"
        // with the caret at 0.
        h.Tap(KeyCode.End);
        h.Type("d");
        h.Tap(KeyCode.Home);
        h.Tap(KeyCode.Delete);
        Assert.Equal("cd", field.text);
        // Shift+Right selects one character; typing replaces it.
        h.backend.PressKey(KeyCode.LeftShift);
        h.Tap(KeyCode.RightArrow);
        h.backend.ReleaseKey(KeyCode.LeftShift);
        // Gives the release of Shift a frame of its own before more text arrives.
        h.Step();
        h.Type("X");
        Assert.Equal("Xd", field.text);
        // Editing has changed the text several times, but the end event waits until the edit is
        // over.
        Assert.Empty(ended);
        h.Tap(KeyCode.Return);
        Assert.False(field.isEditing);
        Assert.Equal(new[] { "Xd" }, ended);
        Assert.Equal("Xd", changed[^1]);
    }

    [Fact]
    public void Input_field_copies_and_pastes_through_the_clipboard()
    {
        var (h, field, ended, _) = Field();
        using var _h = h;
        h.Click(field);
        h.Type("cd");
        h.Chord(KeyCode.LeftControl, KeyCode.A);
        h.Chord(KeyCode.LeftControl, KeyCode.C);
        Assert.Equal("cd", h.backend.GetClipboard());
        // Drops the selection made by Ctrl+A, so the paste adds to the text instead of replacing
        // it.
        h.Tap(KeyCode.End);
        h.Chord(KeyCode.LeftControl, KeyCode.V);
        Assert.Equal("cdcd", field.text);
        // The field holds a single line: the line break is left out and the text on both sides of
        // it is joined.
        h.backend.SetClipboard("line\nbreak");
        h.Chord(KeyCode.LeftControl, KeyCode.V);
        Assert.Equal("cdcdlinebreak", field.text);
        h.Chord(KeyCode.LeftControl, KeyCode.A);
        h.Chord(KeyCode.LeftControl, KeyCode.X);
        Assert.Equal("", field.text);
        Assert.Equal("cdcdlinebreak", h.backend.GetClipboard());
        // Typed characters while Ctrl is held are shortcuts, not text.
        Assert.Empty(ended);
    }

    [Fact]
    public void Input_field_ends_on_focus_loss_and_Escape_restores_the_text()
    {
        var (h, field, ended, _) = Field();
        using var _h = h;
        // Sets the starting text without an event; Escape later returns to this text, the one the
        // field had when editing began.
        field.SetTextWithoutNotify("keep");
        h.Click(field);
        h.Type("x");
        h.Tap(KeyCode.Escape);
        Assert.Equal("keep", field.text);
        // Escape also raises the end event, and it carries the restored text, not the discarded
        // edit.
        Assert.Equal(new[] { "keep" }, ended);
        h.Click(field);
        h.Tap(KeyCode.End);
        h.Type("!");
        // A point away from the field, so the click takes the focus. Unlike Escape, this keeps the
        // edit: "keep" becomes "keep!".
        h.ClickAt(new Vector2(100, 600));
        Assert.False(field.isEditing);
        Assert.Equal(new[] { "keep", "keep!" }, ended);
    }

    /// <summary>
    /// A minus counts only at the start and a decimal point only once. In "-1.2.3a,4" the second
    /// point, the letter and the comma are dropped, giving "-1.234"; in "12,5" the comma is the
    /// first separator and becomes a point. The limit cuts off what is typed beyond it, so "98765"
    /// with limit 3 gives "987".
    /// </summary>
    [Theory]
    [InlineData(InputContentType.IntegerNumber, 0, "-1a2.3-", "-123")]
    [InlineData(InputContentType.DecimalNumber, 0, "-1.2.3a,4", "-1.234")]
    [InlineData(InputContentType.DecimalNumber, 0, "12,5", "12.5")]
    [InlineData(InputContentType.Standard, 4, "hello", "hell")]
    [InlineData(InputContentType.IntegerNumber, 3, "98765", "987")]
    public void Input_field_filters_typed_characters_by_content_type_and_limit(InputContentType type, int limit, string typed, string expected)
    {
        var (h, field, _, _) = Field(type, limit);
        using var _h = h;
        h.Click(field);
        h.Type(typed);
        Assert.Equal(expected, field.text);
    }

    [Fact]
    public void Input_field_pasting_follows_the_content_type()
    {
        var (h, field, _, _) = Field(InputContentType.IntegerNumber);
        using var _h = h;
        h.Click(field);
        // Pasted text goes through the same filter as typing: the x is dropped and the digits on
        // both sides of it remain.
        h.backend.SetClipboard("4x2");
        h.Chord(KeyCode.LeftControl, KeyCode.V);
        Assert.Equal("42", field.text);
    }

    [Fact]
    public void Slider_rounds_whole_numbers_follows_clicks_and_drags_and_steps_with_arrows()
    {
        using var h = new SettingsHarness();
        var slider = UIControls.Slider("Slider", h.Canvas().transform, new Vector2(400, 40), 0, 100, true);
        var values = new List<float>();
        slider.onValueChanged.AddListener(values.Add);
        h.Step();
        // A whole-number slider rounds before it stores and notifies, so the listener sees 41, not
        // 40.6.
        slider.value = 40.6f;
        Assert.Equal(41f, slider.value);
        slider.SetValueWithoutNotify(10);
        Assert.Equal(new[] { 41f }, values);
        // Values beyond the range are clamped to it, here to the maximum of 100.
        slider.value = 250;
        Assert.Equal(100f, slider.value);

        var r = ((RectTransform)slider.transform).canvasRect;
        // A click on the track sets the value by its place along the width: a quarter of the way
        // over 0 to 100 is 25.
        h.ClickAt(new Vector2(r.x + r.width * 0.25f, r.center.Y));
        Assert.Equal(25f, slider.value);
        // The drag ends 30 units above the centre line, outside the 40 unit high slider; the value
        // still follows x alone.
        h.Drag(new Vector2(r.x + r.width * 0.25f, r.center.Y), new Vector2(r.x + r.width * 0.75f, r.center.Y + 30));
        Assert.Equal(75f, slider.value);
        Assert.Equal(0.75f, slider.handleRect!.anchorMin.X);
        // Released past the end, the value stays at the maximum.
        h.Drag(new Vector2(r.center.X, r.center.Y), new Vector2(r.xMax + 200, r.center.Y));
        Assert.Equal(100f, slider.value);

        slider.Select();
        h.Step();
        h.Tap(KeyCode.LeftArrow);
        h.Tap(KeyCode.LeftArrow);
        // Each arrow press takes off 1, from 100 to 98. The arrows change the value and do not
        // move the focus, as the next check shows.
        Assert.Equal(98f, slider.value);
        Assert.Same(slider.gameObject, EventSystem.current!.currentSelectedGameObject);
    }

    [Fact]
    public void Toggle_flips_on_click_and_submit_and_can_be_set_silently()
    {
        using var h = new SettingsHarness();
        var toggle = UIControls.Toggle("Toggle", h.Canvas().transform, "Option", new Vector2(400, 54));
        var seen = new List<bool>();
        toggle.onValueChanged.AddListener(seen.Add);
        h.Step();
        // The graphic is the check mark, and its enabled flag has to match isOn after each kind of
        // change.
        Assert.False(toggle.graphic!.enabled);
        h.Click(toggle);
        Assert.True(toggle.isOn);
        Assert.True(toggle.graphic.enabled);
        // The click has also given the toggle the focus, so Space reaches it without a call to
        // Select.
        h.Tap(KeyCode.Space);
        Assert.False(toggle.isOn);
        toggle.SetIsOnWithoutNotify(true);
        Assert.True(toggle.graphic.enabled);
        // The silent change updated the mark but left no entry; just the click and the key press
        // are recorded.
        Assert.Equal(new[] { true, false }, seen);
    }

    [Fact]
    public void Dropdown_opens_a_list_and_chooses_by_click_or_keys()
    {
        using var h = new SettingsHarness();
        var dd = UIControls.Dropdown("Dropdown", h.Canvas().transform, new Vector2(300, 50), new[] { "Easy", "Normal", "Hard" }, new Vector2(0, 200));
        var chosen = new List<int>();
        dd.onValueChanged.AddListener(chosen.Add);
        h.Step();
        Assert.Equal("Easy", dd.captionText!.text);
        h.Click(dd);
        Assert.True(dd.isOpen);
        // The items of an open list are objects named by index, so "Item 2" is the third option,
        // "Hard".
        var hard = h.Find<DropdownItem>("Item 2");
        // What lies under the open list does not show through it: an opaque backing spans every item.
        var backing = h.Find<Image>("Backing");
        Assert.Equal(1f, backing.color.a);
        // The bounds of the items' parent, used just in the failure message; the check itself goes
        // from the bottom of the last item to the top of the first, with 1 unit of tolerance.
        var items = ((RectTransform)h.Find<DropdownItem>("Item 0").transform.parent!).canvasRect;
        var back = backing.rectTransform.canvasRect;
        Assert.True(back.yMin <= ((RectTransform)hard.transform).canvasRect.yMin + 1 && back.yMax >= ((RectTransform)h.Find<DropdownItem>("Item 0").transform).canvasRect.yMax - 1, $"{back} does not cover {items}");
        h.Click(hard);
        Assert.False(dd.isOpen);
        Assert.Equal(2, dd.value);
        Assert.Equal("Hard", dd.captionText.text);

        // The dropdown has the focus again after a choice, so Enter opens it. The list starts at
        // the current value 2, and Up followed by Enter picks 1.
        h.Tap(KeyCode.Return);
        Assert.True(dd.isOpen);
        h.Tap(KeyCode.UpArrow);
        h.Tap(KeyCode.Return);
        Assert.Equal(1, dd.value);
        Assert.Equal(new[] { 2, 1 }, chosen);

        h.Tap(KeyCode.Space);
        Assert.True(dd.isOpen);
        Assert.Equal(1, Dropdown.openCount);
        // Escape closes the list without choosing, and so does the click elsewhere further down;
        // the recorded choices stay at 2 and 1.
        h.Tap(KeyCode.Escape);
        Assert.False(dd.isOpen);
        Assert.Equal(0, Dropdown.openCount);
        h.Click(dd);
        h.ClickAt(new Vector2(1200, 40));
        Assert.False(dd.isOpen);
        Assert.Equal(new[] { 2, 1 }, chosen);

        // Option 1 is the one chosen at this point, so its new name has to appear in the caption
        // after the refresh, with no change of value.
        dd.options[1] = "Medium";
        dd.RefreshShownValue();
        Assert.Equal("Medium", dd.captionText.text);
    }

    /// <summary>
    /// Builds a scroll view with rows 50 high and a gap of 10, and returns it laid out. The
    /// LayoutElement gives each row its height in the layout, and the two frames let the layout
    /// settle before a test measures it.
    /// </summary>
    private static ScrollRect List(SettingsHarness h, int rows, out List<Button> buttons)
    {
        var scroll = UIControls.ScrollView("List", h.Canvas().transform, new Vector2(500, 300), 10);
        buttons = new List<Button>();
        for (int i = 0; i < rows; i++)
        {
            var b = UIControls.Button("Row" + i, scroll.content!, "Row " + i, new Vector2(400, 50));
            b.gameObject.AddComponent<LayoutElement>().preferredHeight = 50;
            buttons.Add(b);
        }
        h.Step(2);
        return scroll;
    }

    [Fact]
    public void Scroll_view_lays_out_rows_and_scrolls_by_wheel_within_its_range()
    {
        using var h = new SettingsHarness();
        var scroll = List(h, 10, out var rows);
        // 10 rows of 50 with 10 between and 8 of padding above and below.
        Assert.Equal(8 + 10 * 50 + 9 * 10 + 8, scroll.content!.size.Y);
        // The top edge of the first row lies one padding of 8 below the top of the content.
        Assert.Equal(rows[0].transform is RectTransform r0 ? r0.canvasRect.yMax : 0, scroll.content.canvasRect.yMax - 8, 3);
        // The normalized position runs from 1 at the top to 0 at the bottom, opposite to
        // scrollOffset, which starts at 0 and grows downwards.
        Assert.Equal(1f, scroll.verticalNormalizedPosition);
        h.MoveMouseTo(Centre(scroll));
        // Two notches towards the user move the list by 96 units, 48 for each.
        h.backend.Scroll(new Vector2(0, -2));
        h.Step();
        Assert.Equal(96f, scroll.scrollOffset);
        Assert.Equal(1 - 96f / scroll.scrollRange, scroll.verticalScrollbar!.value, 3);
        // Fifty notches ask for 2400 units, more than the content is high, so the offset stops at
        // the end of its range.
        h.backend.Scroll(new Vector2(0, -50));
        h.Step();
        Assert.Equal(scroll.scrollRange, scroll.scrollOffset);
        Assert.Equal(0f, scroll.verticalNormalizedPosition);
        h.backend.Scroll(new Vector2(0, 50));
        h.Step();
        Assert.Equal(0f, scroll.scrollOffset);

        // Dragging the content moves it with the pointer (after the small dead zone that tells a drag from a
        // click); a drag is not a click on the row under it.
        int clicks = 0;
        // The row is a button itself, so this counter shows whether the drag was also taken as a
        // click.
        rows[1].onClick.AddListener(() => clicks++);
        var start = Centre(rows[1]);
        h.Drag(start, start + new Vector2(0, 100));
        // The pointer moves 100 units upwards and the list scrolls down with it; the lower bound
        // leaves up to 20 units for the dead zone.
        Assert.InRange(scroll.scrollOffset, 80f, 100f);
        Assert.Equal(0, clicks);

        // The scroll bar moves the list too.
        scroll.verticalScrollbar.value = 1;
        Assert.Equal(0f, scroll.scrollOffset);
    }

    [Fact]
    public void Hiding_a_row_relayouts_the_list_and_focus_scrolls_rows_into_view()
    {
        using var h = new SettingsHarness();
        var scroll = List(h, 10, out var rows);
        float before = scroll.content!.size.Y;
        rows[0].gameObject.SetActive(false);
        LayoutRebuilder.ForceRebuildLayoutImmediate(scroll.content);
        // A hidden row gives up its height of 50 and one gap of 10.
        Assert.Equal(before - 60, scroll.content.size.Y);
        // The second row is now first. Its position is measured at its centre, so its top edge is
        // 25 higher: -33 + 25 = -8, the top padding.
        Assert.Equal(-8f, ((RectTransform)rows[1].transform).anchoredPosition.Y + 25, 3);
        rows[9].Select();
        h.Step(2);
        var view = scroll.viewport!.canvasRect;
        var last = ((RectTransform)rows[9].transform).canvasRect;
        // The row has to lie wholly within the viewport, with half a unit allowed for rounding.
        Assert.True(last.y >= view.y - 0.5f && last.yMax <= view.yMax + 0.5f);
    }

    [Fact]
    public void Tab_moves_focus_in_reading_order_and_Enter_activates()
    {
        using var h = new SettingsHarness();
        var canvas = h.Canvas().transform;
        var top = UIControls.Toggle("Top", canvas, "Top", new Vector2(300, 50), new Vector2(0, 200));
        var field = UIControls.InputField("Middle", canvas, new Vector2(300, 50), "", InputContentType.Standard, new Vector2(0, 0));
        int pressed = 0;
        var bottom = UIControls.Button("Bottom", canvas, "Bottom", new Vector2(300, 50), () => pressed++, new Vector2(0, -200));
        h.Step();
        // With nothing selected, the first Tab goes to the topmost control. The controls sit at y
        // 200, 0 and -200, which gives the order the test expects.
        h.Tap(KeyCode.Tab);
        Assert.Same(top.gameObject, EventSystem.current!.currentSelectedGameObject);
        h.Tap(KeyCode.Return);
        Assert.True(top.isOn);
        h.Tap(KeyCode.Tab);
        // Reaching a field by Tab starts editing at once, so text can be typed without a click or
        // Enter.
        Assert.True(field.isEditing);
        h.Type("hi");
        // Tab leaves the field and is not inserted: the text stays "hi" and the edit ends.
        h.Tap(KeyCode.Tab);
        Assert.Equal("hi", field.text);
        Assert.False(field.isEditing);
        Assert.Same(bottom.gameObject, EventSystem.current.currentSelectedGameObject);
        h.Tap(KeyCode.Return);
        Assert.Equal(1, pressed);
        // Shift has to be down while Tab is tapped for the focus to go backwards, from the button
        // to the field.
        h.backend.PressKey(KeyCode.LeftShift);
        h.Tap(KeyCode.Tab);
        h.backend.ReleaseKey(KeyCode.LeftShift);
        h.Step();
        Assert.Same(field.gameObject, EventSystem.current.currentSelectedGameObject);
        // Up leaves a field; Left/Right stay in it to move the caret.
        h.Tap(KeyCode.LeftArrow);
        Assert.Same(field.gameObject, EventSystem.current.currentSelectedGameObject);
        h.Tap(KeyCode.UpArrow);
        Assert.Same(top.gameObject, EventSystem.current.currentSelectedGameObject);
    }

    [Fact]
    public void Color_picker_notifies_when_set_or_dragged_and_stays_silent_when_asked()
    {
        using var h = new SettingsHarness();
        var picker = UIControls.ColorPicker("Picker", h.Canvas().transform, 300);
        var swatch = UIBuild.Image("Swatch", h.Canvas().transform, new Vector2(40, 40), Color.black, null, new Vector2(300, 0));
        var preview = swatch.gameObject.AddComponent<ColorPreview>();
        // The preview copies the picker's colour to the image beside it, so the swatch shows
        // changes that the listener list does not.
        preview.colorPicker = picker;
        var seen = new List<Color>();
        picker.onColorChanged.AddListener(seen.Add);
        h.Step();
        picker.color = new Color(1, 0, 0, 1);
        Assert.Single(seen);
        Assert.Equal(new Color(1, 0, 0, 1), swatch.color);
        picker.SetColorWithoutNotify(new Color(0, 0, 1, 0.5f));
        Assert.Single(seen);
        // The swatch follows a silent change too, and it is drawn opaque although the colour has
        // an alpha of 0.5.
        Assert.Equal(new Color(0, 0, 1, 1), swatch.color);

        // The square: bottom-left is black, top-right the full hue.
        var sq = picker.square!.canvasRect;
        var ended = new List<Color>();
        picker.onEndEdit.AddListener(ended.Add);
        // Ends 50 units beyond the top right corner, so saturation and brightness are clamped to
        // 1. The hue stays that of the blue set before, which gives 0000FF.
        h.Drag(sq.center, new Vector2(sq.xMax + 50, sq.yMax + 50));
        Assert.Equal(1f, picker.saturation);
        Assert.Equal(1f, picker.brightness);
        Assert.Equal("0000FF", picker.color.ToHtmlRGB());
        // A whole drag raises the end event once, however many colour changes it makes.
        Assert.Single(ended);

        // The ring: the right-hand side is red (hue 0), the top yellow-green (hue a quarter turn).
        var r = ((RectTransform)picker.transform).canvasRect;
        // The radius half-way between the inner and outer edge of the ring, so that the drag
        // starts and ends on the ring itself. With a width of 300 it is 75 * (1 + RingInner).
        float mid = r.width / 2 * (1 + ColorPicker.RingInner) / 2;
        h.Drag(r.center + new Vector2(mid, 0), r.center + new Vector2(0, mid));
        Assert.Equal(0.25f, picker.hue, 2);
        Assert.Equal(Color.HSVToRGB(0.25f, 1, 1).ToHtmlRGB(), picker.color.ToHtmlRGB());
        // One entry came before the two drags, so they added at least three: colour changes are
        // reported during a drag, not just at its end.
        Assert.True(seen.Count > 3);
        Assert.Equal(picker.color.WithAlpha(1), swatch.color);
    }

    [Fact]
    public void Idle_frames_of_a_screen_of_controls_allocate_nothing()
    {
        using var h = new SettingsHarness();
        var o = h.OpenOptions();
        h.ShowTab("Audio");
        // Clicking into a field makes the measured frames include a control in use.
        h.Click(o.instVolField!);
        // Lets the allocations of opening the screen and settling in happen before the count
        // starts.
        h.Step(10);
        // Counts the bytes allocated by this thread alone, so other threads do not disturb the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        h.Step(30);
        // An average in whole bytes: a total of up to 1919 over the 30 frames still passes, which
        // leaves room for a rare small allocation.
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 30;
        Assert.True(perFrame < 64, $"{perFrame} bytes per frame");
    }

    [Fact]
    public void The_control_with_keyboard_focus_gets_a_frame_drawn_around_it()
    {
        using var h = new SettingsHarness();
        var canvas = h.Canvas().transform;
        var a = UIBuild.Button("A", canvas, "A", new Vector2(200, 60), null, new Vector2(0, 100));
        var b = UIBuild.Button("B", canvas, "B", new Vector2(200, 60), null, new Vector2(0, -100));
        h.Step();
        // There is no frame while no control has the focus.
        Assert.Null(Tunelark.Platform.Rendering.RenderPipeline.focusMarkDrawn);
        h.Tap(KeyCode.Tab);
        var mark = Tunelark.Platform.Rendering.RenderPipeline.focusMarkDrawn;
        Assert.NotNull(mark);
        var r = ((RectTransform)a.transform).canvasRect;
        // The frame has to lie outside the button on all four sides, so that it does not cover the
        // button's edge.
        Assert.True(mark.Value.x < r.x && mark.Value.xMax > r.xMax && mark.Value.y < r.y && mark.Value.yMax > r.yMax);
        h.Tap(KeyCode.Tab);
        // The variable still holds the rectangle drawn around A, and B lies lower, so the new
        // centre must have a smaller y.
        Assert.True(mark.Value.center.Y > Tunelark.Platform.Rendering.RenderPipeline.focusMarkDrawn!.Value.center.Y, "the frame did not follow the focus to B");
        // B keeps the focus; its own switch is enough to take the frame away.
        b.showFocusMark = false;
        h.Step();
        Assert.Null(Tunelark.Platform.Rendering.RenderPipeline.focusMarkDrawn);
    }
}
