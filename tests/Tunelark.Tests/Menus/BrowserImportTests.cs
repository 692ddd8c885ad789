/*
 * Lays out another game's songs in a folder under the harness's data path and imports them through
 * the play screen's import panel. WriteSong builds the source, OpenPlayScreen brings up the
 * browser, and the panel then searches a folder, lists what it found and imports the ticked rows.
 * The long test is one sequence: its second import depends on the song that the first one left in
 * the library.
 */
using Tunelark.Content;
using Tunelark.Menus;
using Tunelark.Platform;
using Tunelark.Platform.UI;
using Tunelark.Tests.Content;
using Tunelark.Tests.Harness;

namespace Tunelark.Tests.Menus;

public sealed class BrowserImportTests : IDisposable
{
    private readonly GameHarness _h = new(frameTime: 1f / 60f);
    private string Game => _h.DataPath("OtherGame");

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// The suffix sets the difficulty: none is Normal, "-hard" is Hard and "-easy" is Easy.
    /// WriteSong("Sunrise", "", "-hard") writes Sunrise.json and Sunrise-hard.json under
    /// data/Sunrise. A later call for the same song adds charts beside those already there.
    /// </summary>
    private void WriteSong(string name, params string[] suffixes)
    {
        Directory.CreateDirectory(Game + "/songs/" + name);
        File.WriteAllBytes(Game + "/songs/" + name + "/Inst.ogg", ClassicLibrary.SilentWav(1));
        Directory.CreateDirectory(Game + "/data/" + name);
        foreach (var s in suffixes) File.WriteAllText(Game + "/data/" + name + "/" + name + s + ".json", ClassicLibrary.Chart);
    }

    private MenuV2 OpenPlayScreen()
    {
        _h.LoadScene("Title");
        var menu = MenuV2.Instance!;
        menu.OpenPlayScreen();
        Assert.True(_h.StepUntilLoaded(() => menu.isPlayScreenOpen && !menu.isSliding && menu.libraryReady, 10));
        return menu;
    }

    [Fact]
    public void Imported_songs_land_in_the_browser_as_one_song_with_all_their_difficulties()
    {
        WriteSong("Sunrise", "", "-hard");
        WriteSong("Dawn", "-easy");
        var menu = OpenPlayScreen();
        _h.Click((RectTransform)_h.Find<Button>("Import").transform);
        var panel = menu.songImport!;
        Assert.True(panel.isOpen);
        // The folder field has the focus: typing and Enter search.
        Assert.Same(panel.pathField!.gameObject, EventSystem.current!.currentSelectedGameObject);
        _h.Type(Game);
        _h.Tap(KeyCode.Return);
        // Sunrise was written first but Dawn is listed first, so found[0] below is Dawn.
        Assert.Equal(new[] { "Dawn (Easy)", "Sunrise (Normal, Hard)" }, panel.found.Select(SongImportPanel.RowText).ToArray());

        // Tab stays inside the panel.
        for (int i = 0; i < 8; i++)
        {
            _h.Tap(KeyCode.Tab);
            Assert.True(EventSystem.current.currentSelectedGameObject!.transform.IsChildOf(panel.window!.transform));
        }

        // Leaves Sunrise as the one ticked song.
        panel.found[0].toggle!.isOn = false;
        panel.ImportTicked();
        Assert.True(_h.StepUntilLoaded(() => !panel.isOpen && menu.libraryReady && menu._currentMeta != null, 20));

        string song = _h.DataPath("Bundles") + "/Imported/Sunrise";
        // The chart without a suffix in the source gets an explicit "-normal" in the library.
        Assert.True(File.Exists(song + "/Chart-normal.json"));
        Assert.True(File.Exists(song + "/Chart-hard.json"));
        Assert.False(Directory.Exists(_h.DataPath("Bundles") + "/Imported/Dawn"));
        // The import goes to the Bundles folder and must not create the classic Songs folder.
        Assert.False(Directory.Exists(_h.DataPath("Songs")));
        var row = menu.bundles.First(b => b.Name == SongImport.BundleName);
        Assert.True(row.expanded);
        Assert.Equal("1 song", row.songsAmountText!.text);
        Assert.Equal("Sunrise", menu._currentMeta!.songName);
        Assert.Equal(new[] { "Normal", "Hard" }, menu._currentMeta.difficultyNames);
        // An inactive modal counts as none: the expression gives null for it, so the assertion
        // fails just when a modal is still showing.
        Assert.Null(EventSystem.current.modal is { activeInHierarchy: true } ? EventSystem.current.modal : null);

        // Importing the other difficulty later adds it to the same song.
        WriteSong("Sunrise", "-easy");
        menu.OpenSongImport();
        panel.pathField.text = Game;
        panel.Search();
        Assert.Equal(new[] { "Dawn (Easy)", "Sunrise (Easy, Normal, Hard)" }, panel.found.Select(SongImportPanel.RowText).ToArray());
        panel.found[0].toggle!.isOn = false;
        panel.ImportTicked();
        Assert.True(_h.StepUntilLoaded(() => !panel.isOpen && menu.libraryReady && menu._currentMeta != null, 20));
        // The search lists the source as Easy, Normal, Hard, but the stored song keeps its
        // existing order and gets the new difficulty at the end.
        Assert.Equal(new[] { "Normal", "Hard", "Easy" }, menu._currentMeta!.difficultyNames);
    }

    [Fact]
    public void Escape_closes_the_importer_and_a_bad_folder_is_named()
    {
        var menu = OpenPlayScreen();
        menu.OpenSongImport();
        var panel = menu.songImport!;
        panel.pathField!.text = "/no/such/game";
        panel.Search();
        Assert.Equal(SongImportPanel.BadFolderText + "\n/no/such/game", panel.statusText!.plainText);
        // Escape is pressed with the focus on a button, so closing must not depend on the path
        // field having it.
        EventSystem.current!.SetSelected(panel.importButton!.gameObject);
        _h.Tap(KeyCode.Escape);
        Assert.False(panel.isOpen);
        // One Escape closes the panel and leaves the screen behind it open.
        Assert.True(menu.isPlayScreenOpen);
    }
}
