/*
 * Drives the menu's library editing against real folders in the harness's data folder, checking
 * both the interface and what ends up on disk. A test writes its bundles before the title scene
 * loads, opens the play screen, acts through clicks, taps or direct calls, and waits for the
 * library to be ready before looking at rows again. Deletion is followed as a folder that moves
 * out of the library and back. Each test gets its own harness, which disposal closes.
 */
using Tunelark.Content;
using Tunelark.Menus;
using Tunelark.Platform;
using Tunelark.Platform.UI;
using Tunelark.Tests.Content;
using Tunelark.Tests.Harness;

namespace Tunelark.Tests.Menus;

/// <summary>Renaming and deleting the player's bundles and songs, the Trash, and what stays read-only.</summary>
public sealed class LibraryEditTests : IDisposable
{
    private readonly GameHarness _h = new(frameTime: 1f / 60f);
    private string Bundles => _h.dataFolder + "/Bundles";

    public void Dispose() => _h.Dispose();

    private MenuV2 OpenPlayScreen()
    {
        _h.LoadScene("Title");
        var menu = MenuV2.Instance!;
        menu.OpenPlayScreen();
        Assert.True(_h.StepUntilLoaded(() => menu.isPlayScreenOpen && !menu.isSliding && menu.libraryReady, 10));
        return menu;
    }

    /// <summary>
    /// Renaming, trashing and restoring are each followed by this wait, and rows and the current
    /// record are then fetched afresh from the menu instead of being reused from before.
    /// </summary>
    private void Settle(MenuV2 menu) => Assert.True(_h.StepUntilLoaded(() => menu.libraryReady, 10));

    [Fact]
    public void A_song_is_renamed_keeping_its_record_and_scores_and_a_bundle_goes_to_the_trash_and_back()
    {
        var pack = LibraryFixture.Bundle(Bundles, "Pack", "My Pack");
        var dir = LibraryFixture.Song(pack, "Song", name: "Old Name");
        // A key of the record that the game does not know stays through a rename.
        File.WriteAllText(dir + "/meta.json", File.ReadAllText(dir + "/meta.json").TrimEnd('}') + ",\"Extra\":42}");
        var menu = OpenPlayScreen();
        var row = menu.bundles.First(b => b.Name == "My Pack");
        row.ToggleSongsVisibility();
        _h.Click((RectTransform)menu.browser!.SongRowsOf(row)[0].transform);
        // The score goes in under the record as it stands before the rename. Reading 777 back
        // through the renamed record shows that the score is tied to something the rename leaves
        // alone, not to the shown name.
        Prefs.SetInt(SongScores.Key(menu._currentMeta!, "Hard", 1), 777);
        Assert.True(menu.manageSongButton!.gameObject.activeSelf);

        menu.ManageSong();
        var panel = menu.libraryEdit!;
        Assert.True(panel.isOpen);
        Assert.Same(panel.nameField!.gameObject, EventSystem.current!.currentSelectedGameObject);
        panel.nameField.text = "New Name";
        panel.Rename();
        Settle(menu);
        Assert.Contains("\"Song Name\":\"New Name\"", File.ReadAllText(dir + "/meta.json"));
        Assert.Contains("\"Extra\":42", File.ReadAllText(dir + "/meta.json"));
        Assert.Equal("New Name", menu._currentMeta!.songName);
        Assert.Equal(777, SongScores.Read(menu._currentMeta, "Hard", 1));

        // The bundle's ✕: rename or move to the Trash, asked once more.
        _h.Click((RectTransform)menu.bundles.First(b => b.Name == "My Pack").deleteButton!.transform);
        Assert.True(panel.isOpen);
        panel.AskToTrash();
        Assert.True(panel.confirmButton!.gameObject.activeSelf);
        _h.Tap(KeyCode.Escape);
        Assert.True(panel.isOpen);
        Assert.True(Directory.Exists(pack), "Escape on the question keeps the bundle");
        panel.AskToTrash();
        panel.ConfirmTrash();
        Settle(menu);
        Assert.False(Directory.Exists(pack));
        Assert.DoesNotContain(menu.bundles, b => b.Name == "My Pack");
        var entry = Assert.Single(LibraryTrash.List());
        // The entry's content folder is the bundle folder itself: the song lies directly below it,
        // with no further "Pack" level between.
        Assert.True(File.Exists(entry.content + "/Song/meta.json"));

        menu.OpenTrash();
        Assert.Single(panel.trashEntries);
        _h.Click((RectTransform)panel.trashList!.GetChild(0).Find("Restore")!);
        Settle(menu);
        Assert.True(File.Exists(dir + "/meta.json"));
        Assert.Contains(menu.bundles, b => b.Name == "My Pack");
        Assert.Empty(LibraryTrash.List());
    }

    [Fact]
    public void The_built_in_and_mod_bundles_are_read_only()
    {
        var menu = OpenPlayScreen();
        var builtIn = menu.bundles[0];
        Assert.False(builtIn.deleteButton!.gameObject.activeSelf);
        Assert.False(LibraryTrash.IsEditable(builtIn.bundle!));
        builtIn.ToggleSongsVisibility();
        _h.Click((RectTransform)menu.browser!.SongRowsOf(builtIn)[0].transform);
        Assert.False(menu.manageSongButton!.gameObject.activeSelf);
        // The hidden button is bypassed by calling the panel directly, so the refusal has to come
        // from the panel's own check.
        menu.libraryEdit!.EditSong(menu._currentMeta!);
        Assert.False(menu.libraryEdit.isOpen);
        Assert.False(LibraryTrash.IsEditable(new LibraryBundle { directory = "/somewhere", isMod = true }));
    }

    [Fact]
    public void Restoring_over_a_folder_of_the_same_name_is_refused_and_keeps_both()
    {
        var pack = LibraryFixture.Bundle(Bundles, "Pack");
        // A null result means the move succeeded; a refusal comes back as a message, as the
        // restore below shows.
        Assert.Null(LibraryTrash.MoveToTrash(pack, "Pack", new DateTime(2027, 1, 3, 0, 0, 0, DateTimeKind.Utc)));
        // The new bundle takes the folder name "Pack" again but shows another name, so the last
        // assertion can tell that its record was not overwritten by the trashed one.
        LibraryFixture.Bundle(Bundles, "Pack", "Another");
        var entry = Assert.Single(LibraryTrash.List());
        Assert.Contains("is there again", LibraryTrash.Restore(entry));
        Assert.Single(LibraryTrash.List());
        Assert.Contains("Another", File.ReadAllText(pack + "/bundle-meta.json"));
    }
}
