/*
 * Drives the in-game file dialog through simulated clicks, keys and typed text, and checks its
 * listing, selection, callbacks and layout. A test makes a folder under the harness's data path,
 * opens the dialog on it, and steps a frame before it reads FileBrowser.instance or sends input.
 * Picked paths and cancels come back through the callbacks that Open records. The filters and
 * quick links are set through static calls rather than on one dialog, so tests that use quick
 * links clear them before and after.
 */
using Tunelark.Platform;
using Tunelark.Platform.UI;
using Tunelark.Tests.Harness;

namespace Tunelark.Tests.Platform.UI;

public class FileBrowserTests
{
    /// <summary>
    /// Builds the folder most tests browse. With the .png filter its rows are A-folder, b-folder,
    /// Sky.PNG, b.png and tree.png, at indices 0 to 4. Tests click rows by these numbers, so adding
    /// or renaming an entry here shifts them.
    /// </summary>
    private static string MakeFolder(GameHarness h)
    {
        string root = h.DataPath("pick");
        Directory.CreateDirectory(Path.Combine(root, "b-folder"));
        Directory.CreateDirectory(Path.Combine(root, "A-folder"));
        Directory.CreateDirectory(Path.Combine(root, ".hidden"));
        foreach (var f in new[] { "tree.png", "Sky.PNG", "notes.txt", "b.png", ".secret.png" })
            File.WriteAllBytes(Path.Combine(root, f), new byte[] { 1 });
        return root;
    }

    private static (List<string[]> picked, int[] cancels) Open(string folder, bool multi = false)
    {
        var picked = new List<string[]>();
        // A one-element array, since the cancel callback runs after this method has returned and
        // the caller must see the new count; a plain int in the tuple would be a copy.
        var cancels = new int[1];
        FileBrowser.SetFilters(false, new FileBrowser.Filter("Images", ".png"));
        // Asserting the return value makes a test fail here if an earlier dialog is still open,
        // rather than go on with the wrong one.
        Assert.True(FileBrowser.ShowLoadDialog(p => picked.Add(p), () => cancels[0]++, FileBrowser.PickMode.Files, multi, folder, null, "Load Image", "Select"));
        return (picked, cancels);
    }

    [Fact]
    public void The_listing_shows_folders_then_matching_files_in_ordinal_order_and_Up_opens_the_parent()
    {
        using var h = new GameHarness(registerGameScenes: false);
        string root = MakeFolder(h);
        Open(root);
        h.Step();
        var fb = FileBrowser.instance!;
        Assert.True(FileBrowser.IsOpen);
        Assert.Equal("Load Image", fb.titleText!.text);
        Assert.Equal("Select", fb.confirmButton!.GetComponentInChildren<Text>()!.text);
        // Ordinal order puts capitals before small letters, so Sky.PNG precedes b.png. The filter
        // ignores case in the extension, and the names starting with a dot are left out along with
        // notes.txt.
        Assert.Equal(new[] { "A-folder", "b-folder", "Sky.PNG", "b.png", "tree.png" }, fb.entries.Select(e => e.name));
        Assert.Equal(root, fb.pathField!.text);

        h.Click(fb.rowButtons[1].GetComponent<Image>()!.rectTransform); // a folder opens with one click
        Assert.Equal(Path.Combine(root, "b-folder"), fb.currentFolder);
        Assert.Equal("Nothing here to pick.", fb.message);
        h.Click(fb.upButton!.GetComponent<Image>()!.rectTransform);
        Assert.Equal(root, fb.currentFolder);

        // A failed move only sets the message; the dialog stays on the folder it was showing.
        fb.Navigate(Path.Combine(root, "missing"));
        Assert.Contains("does not exist", fb.message);
        Assert.Equal(root, fb.currentFolder);
    }

    [Fact]
    public void Picking_a_file_and_confirming_hands_its_path_over_and_closes()
    {
        using var h = new GameHarness(registerGameScenes: false);
        string root = MakeFolder(h);
        var (picked, cancels) = Open(root);
        h.Step();
        var fb = FileBrowser.instance!;
        // Confirming without a selection leaves the dialog open with a message, which is why the
        // same button can be used again below.
        h.Click(fb.confirmButton!.GetComponent<Image>()!.rectTransform);
        Assert.Empty(picked); // nothing picked yet
        Assert.Equal("Pick a file first.", fb.message);
        h.Click(fb.rowButtons[4].GetComponent<Image>()!.rectTransform);
        Assert.Equal(new[] { Path.Combine(root, "tree.png") }, fb.selection);
        h.Click(fb.confirmButton.GetComponent<Image>()!.rectTransform);
        Assert.Single(picked);
        Assert.Equal(Path.Combine(root, "tree.png"), picked[0][0]);
        Assert.False(FileBrowser.IsOpen);
        Assert.Equal(0, cancels[0]);
        // IsOpen is already false after the click, while the component is looked for only once
        // another frame has run.
        h.Step();
        Assert.Null(h.Find<FileBrowser>());
    }

    [Fact]
    public void Escape_and_the_cancel_button_cancel()
    {
        using var h = new GameHarness(registerGameScenes: false);
        string root = MakeFolder(h);
        var (picked, cancels) = Open(root);
        h.Step();
        h.Tap(KeyCode.Escape);
        Assert.Equal(1, cancels[0]);
        Assert.False(FileBrowser.IsOpen);
        (picked, cancels) = Open(root);
        // Open returned new records, so the count of 1 below belongs to the cancel button alone
        // and not to the earlier Escape.
        h.Step();
        h.Click(FileBrowser.instance!.cancelButton!.GetComponent<Image>()!.rectTransform);
        Assert.Equal(1, cancels[0]);
        Assert.Empty(picked);
    }

    [Fact]
    public void Control_click_adds_to_a_multi_selection_only_where_it_is_asked_for()
    {
        using var h = new GameHarness(registerGameScenes: false);
        string root = MakeFolder(h);
        var (picked, _) = Open(root, multi: true);
        h.Step();
        var fb = FileBrowser.instance!;
        h.Click(fb.rowButtons[2].GetComponent<Image>()!.rectTransform);
        // The key is held down across the click, as the dialog has to see Control at the moment
        // the row is clicked.
        h.Press(KeyCode.LeftControl);
        h.Click(fb.rowButtons[4].GetComponent<Image>()!.rectTransform);
        h.Release(KeyCode.LeftControl);
        h.Step();
        fb.Confirm();
        Assert.Equal(new[] { Path.Combine(root, "Sky.PNG"), Path.Combine(root, "tree.png") }, picked[0]);

        // Confirm closed the first dialog, so a second can open, this time without
        // multi-selection.
        Open(root, multi: false);
        h.Step();
        fb = FileBrowser.instance!;
        h.Click(fb.rowButtons[2].GetComponent<Image>()!.rectTransform);
        h.Press(KeyCode.LeftControl);
        h.Click(fb.rowButtons[4].GetComponent<Image>()!.rectTransform);
        // Control is held here as well, yet the second click replaces Sky.PNG instead of adding to
        // it.
        Assert.Equal(new[] { Path.Combine(root, "tree.png") }, fb.selection);
    }

    [Fact]
    public void A_long_folder_keeps_a_fixed_set_of_rows_and_scrolls_to_its_end()
    {
        using var h = new GameHarness(registerGameScenes: false);
        string root = h.DataPath("many");
        Directory.CreateDirectory(root);
        // Zero-padded numbers make ordinal order the same as numeric order, so the last entry is
        // f02999.png. The files are empty because only their names matter.
        for (int i = 0; i < 3000; i++) File.WriteAllBytes(Path.Combine(root, $"f{i:D5}.png"), Array.Empty<byte>());
        Open(root);
        h.Step();
        var fb = FileBrowser.instance!;
        Assert.Equal(3000, fb.entries.Count);
        // The listing holds 3000 entries, but the row buttons are a fixed set that shows different
        // entries as it scrolls.
        Assert.Equal(FileBrowser.VisibleRows, fb.rowButtons.Count);
        // Any offset past the end is held to the last full page, so the bottom row shows the last
        // entry.
        fb.ScrollTo(int.MaxValue);
        Assert.Equal("f02999.png", fb.RowEntry(FileBrowser.VisibleRows - 1)!.Value.name);
        h.Tap(KeyCode.PageUp);
        // Page Up moves the listing by 11 entries: 2999 - 11 = 2988.
        Assert.Equal("f02988.png", fb.RowEntry(FileBrowser.VisibleRows - 1)!.Value.name);
    }

    [Fact]
    public void Only_one_dialog_opens_and_quick_links_skip_missing_folders()
    {
        using var h = new GameHarness(registerGameScenes: false);
        string root = MakeFolder(h);
        FileBrowser.ClearQuickLinks();
        FileBrowser.AddQuickLink("Here", root);
        FileBrowser.AddQuickLink("Gone", Path.Combine(root, "gone"));
        Open(root);
        Assert.False(FileBrowser.ShowLoadDialog(_ => { }, null, FileBrowser.PickMode.Files, false, root, null, "Again", "OK"));
        h.Step();
        var fb = FileBrowser.instance!;
        // The folder behind "Gone" was never created, so only "Here" gets a button.
        Assert.Single(fb.quickLinkButtons);
        fb.Navigate(Path.Combine(root, "A-folder"));
        h.Click(fb.quickLinkButtons[0].GetComponent<Image>()!.rectTransform);
        Assert.Equal(root, fb.currentFolder);
        FileBrowser.ClearQuickLinks();
    }

    [Fact]
    public void Enter_in_the_path_field_opens_the_typed_folder_and_picks_nothing_and_Escape_there_keeps_the_dialog()
    {
        using var h = new GameHarness(registerGameScenes: false);
        string root = MakeFolder(h);
        var (picked, cancels) = Open(root);
        h.Step();
        var fb = FileBrowser.instance!;
        var field = fb.pathField!.GetComponent<Image>()!.rectTransform;

        h.Click(field);
        Assert.True(fb.pathField.isEditing);
        // Control+A selects the whole path in the field, so the typed path replaces it instead of
        // being added to it.
        h.Press(KeyCode.LeftControl);
        h.Tap(KeyCode.A);
        h.Release(KeyCode.LeftControl);
        h.backend.TypeText(Path.Combine(root, "A-folder"));
        // The typed text needs a frame to reach the field before Return is tapped.
        h.Step();
        h.Tap(KeyCode.Return);
        // The extra frames would let an Enter that also reached the dialog show itself as a
        // confirm.
        h.Step(2);
        Assert.True(FileBrowser.IsOpen);
        Assert.Equal(Path.Combine(root, "A-folder"), fb.currentFolder);
        Assert.Equal("Nothing here to pick.", fb.message); // the empty folder's own note, not a refused confirm
        Assert.Empty(picked);

        h.Click(field);
        h.backend.TypeText("zz");
        h.Step();
        h.Tap(KeyCode.Escape);
        h.Step(2);
        Assert.True(FileBrowser.IsOpen); // Escape left the field only
        Assert.Equal(0, cancels[0]);
        // Escape drops the typed "zz" and puts the current folder's path back.
        Assert.Equal(Path.Combine(root, "A-folder"), fb.pathField.text);
        // The field is no longer being edited, so this Escape reaches the dialog and cancels it.
        h.Tap(KeyCode.Escape);
        Assert.Equal(1, cancels[0]);
    }

    [Fact]
    public void The_controls_stay_inside_the_panel_and_a_message_never_covers_a_row()
    {
        using var h = new GameHarness(registerGameScenes: false);
        string root = MakeFolder(h);
        FileBrowser.ClearQuickLinks();
        FileBrowser.AddQuickLink("Here", root);
        Open(root);
        h.Step();
        var fb = FileBrowser.instance!;
        // All rectangles compared here are canvasRects, so they share one coordinate space even
        // though the controls have different parents.
        var panel = ((RectTransform)fb.transform.Find("Panel")!).canvasRect;
        var controls = new List<Selectable> { fb.upButton!, fb.pathField!, fb.confirmButton!, fb.cancelButton!, fb.filterButton! };
        controls.AddRange(fb.quickLinkButtons);
        foreach (var c in controls)
        {
            var r = ((RectTransform)c.transform).canvasRect;
            // Each control must keep at least 4 canvas units from every side of the panel.
            Assert.True(r.xMin >= panel.xMin + 4 && r.xMax <= panel.xMax - 4 && r.yMin >= panel.yMin + 4 && r.yMax <= panel.yMax - 4, $"{c.gameObject.name} {r} leaves the panel {panel}");
        }

        fb.Confirm(); // nothing picked: a message while rows are shown
        Assert.Equal("Pick a file first.", fb.message);
        var m = fb.messageText!.rectTransform.canvasRect;
        foreach (var row in fb.rowButtons)
        {
            if (!row.gameObject.activeInHierarchy) continue;
            var r = ((RectTransform)row.transform).canvasRect;
            // Two rectangles overlap only if their intersection has both width and height, so one
            // of them at zero or below is enough to keep the message clear of the row.
            Assert.True(r.Intersect(m).width <= 0 || r.Intersect(m).height <= 0, $"the message {m} covers the row {r}");
        }
        FileBrowser.ClearQuickLinks();
    }

    [Fact]
    public void In_a_very_long_folder_the_scrollbar_handle_stays_grabbable_and_dragging_it_reaches_the_end()
    {
        using var h = new GameHarness(registerGameScenes: false);
        string root = h.DataPath("long");
        Directory.CreateDirectory(root);
        // Four digits for every number let the test read an entry's index back from characters 1
        // to 4 of its label further down.
        for (int i = 0; i < 3000; i++) File.WriteAllBytes(Path.Combine(root, $"f{i:0000}.png"), Array.Empty<byte>());
        Open(root);
        h.Step();
        var fb = FileBrowser.instance!;
        var bar = fb.GetComponentInChildren<Scrollbar>()!;
        var handle = bar.handleRect!.canvasRect;
        var track = ((RectTransform)bar.transform).canvasRect;
        // A handle sized purely by the share of 3000 entries in view would be a sliver, so a
        // minimum height keeps it large enough to grab.
        Assert.True(handle.height >= 32, $"the handle is {handle.height} canvas units tall");
        // Canvas y grows upwards, so equal yMax values mean the handle touches the top of the
        // track.
        Assert.Equal(track.yMax, handle.yMax, 2); // at the top while the listing starts at its first entry

        // The drag ends 40 units below the track, so this also checks that an overshoot stops at
        // the last entry.
        h.Drag(handle.center, new System.Numerics.Vector2(handle.center.X, track.y - 40));
        Assert.Equal("f2999.png", fb.rowButtons[FileBrowser.VisibleRows - 1].GetComponentInChildren<Text>()!.text);
        // The handle has moved, so its rectangle is read again; the next drag must start from
        // where it is now.
        handle = bar.handleRect.canvasRect;
        Assert.Equal(track.y, handle.y, 2);
        // Half-way up the track is half-way down the listing.
        h.Drag(handle.center, new System.Numerics.Vector2(handle.center.X, track.center.Y));
        // The label "f1490.png" gives 1490. The middle of the listing is near 1500, and the range
        // allows 100 either way for the handle's size and the rows in view.
        int top = int.Parse(fb.rowButtons[0].GetComponentInChildren<Text>()!.text[1..5]);
        Assert.InRange(top, 1400, 1600);
    }

    [Fact]
    public void Long_names_are_cut_with_an_ellipsis_in_their_row_and_the_scroll_bar_shows_only_when_the_listing_scrolls()
    {
        using var h = new GameHarness(registerGameScenes: false);
        string root = h.DataPath("long");
        Directory.CreateDirectory(root);
        string longName = string.Concat(Enumerable.Repeat("a very long picture name ", 8)) + "end.png"; // 207 bytes: within a file-name limit
        File.WriteAllBytes(Path.Combine(root, longName), new byte[] { 1 });
        File.WriteAllBytes(Path.Combine(root, "short.png"), new byte[] { 1 });
        Open(root);
        h.Step();
        var fb = FileBrowser.instance!;
        // The long name starts with "a" and sorts before "short.png", so it is in row 0.
        var label = fb.rowButtons[0].GetComponentInChildren<Text>()!;
        Assert.EndsWith("…", label.text);
        Assert.StartsWith("a very long", label.text);
        // The shortened text is measured against its own label, with half a unit allowed for
        // rounding.
        Assert.True(label.preferredWidth <= label.rectTransform.size.X + 0.5f, "the name runs out of its row");
        Assert.Equal("short.png", fb.rowButtons[1].GetComponentInChildren<Text>()!.text);
        // The bar is inactive while nothing scrolls, so the search has to include inactive
        // objects.
        var bar = fb.gameObject.GetComponentsInChildren<Scrollbar>(includeInactive: true).Single();
        Assert.False(bar.gameObject.activeSelf); // two entries: nothing scrolls, no bar

        for (int i = 0; i < 60; i++) File.WriteAllBytes(Path.Combine(root, $"p{i:D2}.png"), new byte[] { 1 });
        // Navigating to the same folder reads it again, so the listing grows from 2 to 62 entries
        // without reopening the dialog.
        fb.Navigate(root);
        h.Step();
        Assert.True(bar.gameObject.activeSelf);
        var track = ((RectTransform)bar.transform).canvasRect.height;
        var handle = bar.handleRect!.canvasRect.height;
        Assert.True(handle < track / 2, $"a handle of {handle} on a track of {track} for a listing many times the view");
        fb.Cancel();
    }
}
