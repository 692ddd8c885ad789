/*
 * Builds a small song library on disk, clicks through the title scene's menus and checks which
 * difficulty and chart path reach ChartEditorSession.current once ChartEditor.instance exists.
 * Library songs are read in the background, so a test steps frames until libraryReady is set
 * before it relies on them. Gated wraps the chooser's reader so that a test can hold the read open
 * or make it fail while the built-in songs are already listed.
 */
using Tunelark.Editors;
using Tunelark.Menus;
using Tunelark.Platform;
using Tunelark.Platform.UI;
using Tunelark.Tests.Content;
using Tunelark.Tests.Harness;

namespace Tunelark.Tests.Editors;

/// <summary>The ways into the chart editor: the browser's info panel and the title's Editors dialog.</summary>
public class ChartEditorEntryTests
{
    /// <summary>
    /// First throws when no button has the name, so a missing button fails the test at the lookup.
    /// </summary>
    private static Button ButtonNamed(string name) => Component.FindObjectsByType<Button>().First(b => b.gameObject.name == name);

    [Fact]
    public void Edit_chart_on_the_browser_s_info_panel_opens_the_chosen_difficulty_and_leaving_comes_back_to_the_browser()
    {
        using var h = new GameHarness(frameTime: 1f / 60f);
        var pack = LibraryFixture.Bundle(h.dataFolder + "/Bundles", "Pack");
        LibraryFixture.Song(pack, "Tap", difficulties: new[] { "Easy", "Hard" });
        h.LoadScene("Title");
        var menu = MenuV2.Instance!;
        menu.OpenPlayScreen();
        // All three conditions matter: the screen has to be open, its slide finished so that
        // clicks land where the rows are, and the library read so that the bundle can be found.
        Assert.True(h.StepUntilLoaded(() => menu.isPlayScreenOpen && !menu.isSliding && menu.libraryReady, 10));
        var bundle = menu.bundles.First(b => b.Name == "Pack");
        bundle.ToggleSongsVisibility();
        h.Step();
        h.Click((RectTransform)menu.browser!.SongRowsOf(bundle)[0].transform);
        Assert.True(h.StepUntilLoaded(() => menu.songInfoScreen!.activeSelf, 30));
        h.Step();
        // The dropdown follows the order given to the fixture, so index 1 is "Hard".
        menu.songDifficultiesDropdown!.value = 1;
        var edit = (RectTransform)ButtonNamed("EditChartButton").transform;
        var a = edit.canvasRect;
        var b = ((RectTransform)menu.playButton!.transform).canvasRect;
        // It is enough that one rectangle ends vertically before the other begins, whichever is on
        // top.
        Assert.True(a.yMin >= b.yMax || a.yMax <= b.yMin, "the edit button overlaps the play button");
        h.Click(edit);
        Assert.True(h.StepUntil(() => ChartEditor.instance != null, 10));
        Assert.Equal("Hard", ChartEditorSession.current!.difficulty);
        // The file name takes the difficulty in lower case: "Hard" becomes Chart-hard.json.
        Assert.EndsWith("Tap/Chart-hard.json", ChartEditorSession.current.chartPath);
        h.Tap(KeyCode.Escape);
        // The pattern is also false while there is no menu instance, so it can be polled during
        // the scene change.
        Assert.True(h.StepUntil(() => MenuV2.Instance is { isPlayScreenOpen: true }, 10), "leaving did not come back to the song list");
    }

    [Fact]
    public void The_title_s_editors_dialog_chooses_a_song_and_a_difficulty_or_names_a_new_one()
    {
        using var h = new GameHarness();
        var pack = LibraryFixture.Bundle(h.dataFolder + "/Bundles", "Pack");
        string song = LibraryFixture.Song(pack, "Tap", difficulties: new[] { "Hard" });
        h.LoadScene("Title");
        EditorChooser.Show();
        h.Step();
        h.Click((RectTransform)ButtonNamed("Chart Editor").transform);
        var chooser = ChartSongChooser.open!;
        Assert.NotNull(chooser);
        Assert.True(h.StepUntilLoaded(() => chooser.libraryReady), "the library was not listed");
        Assert.Contains(chooser.songs, s => s.builtInSong != null);
        int index = chooser.songs.FindIndex(s => s.folderName == "Tap");
        // An index above 0 rules out both a missing song, for which FindIndex gives -1, and one
        // placed before the built-in songs.
        Assert.True(index > 0, "the library song is listed after the built-in ones");
        chooser.Choose(chooser.songs[index]);
        h.Step();
        Assert.NotNull(ButtonNamed("Difficulty Hard"));
        // The song has only "Hard", so this name starts a new difficulty: the session is marked as
        // new and its path ends in Chart-challenge.json.
        chooser.newDifficultyField!.text = "Challenge";
        h.Click((RectTransform)ButtonNamed("Create").transform);
        Assert.True(h.StepUntil(() => ChartEditor.instance != null, 10));
        var s = ChartEditorSession.current!;
        Assert.Equal("Challenge", s.difficulty);
        Assert.True(s.newDifficulty);
        Assert.Equal(song + "/Chart-challenge.json", s.chartPath);
        Assert.Null(ChartSongChooser.open);
    }

    /// <summary>Waits on a gate the test opens, then reads the library as the chooser does.</summary>
    private static Func<CancellationToken, Task<List<global::Tunelark.Content.SongMetaV2>>> Gated(ManualResetEventSlim gate, bool fail = false) => async cancel =>
    {
        // The blocking wait runs on a pool thread so that frames can go on meanwhile, and the
        // token ends it if the read is cancelled before the gate opens.
        await Task.Run(() => gate.Wait(cancel), cancel);
        // Thrown after the await, so the error reaches the chooser through the task and not from
        // the call itself.
        if (fail) throw new IOException("the disk went away");
        return await ChartEditorEntry.ReadLibrarySongs(cancel);
    };

    [Fact]
    public void The_title_s_song_chooser_reads_the_library_on_a_worker_and_keeps_the_focus_when_its_songs_arrive()
    {
        using var h = new GameHarness();
        var pack = LibraryFixture.Bundle(h.dataFolder + "/Bundles", "Pack");
        LibraryFixture.Song(pack, "Tap", difficulties: new[] { "Hard" });
        h.LoadScene("Title");
        using var gate = new ManualResetEventSlim(false);
        ChartSongChooser.Show(null, Gated(gate));
        var chooser = ChartSongChooser.open!;
        // Frames run while the library is still being read: the built-in songs are there, the library's are not yet.
        h.Step(10);
        // The gate is still shut after ten frames, so everything up to gate.Set() sees the
        // half-filled list.
        Assert.False(chooser.libraryReady);
        Assert.Equal(ChartSongChooser.ReadingLine, chooser.readingText!.text);
        Assert.True(chooser.readingText.gameObject.activeInHierarchy);
        Assert.All(chooser.songs, s => Assert.NotNull(s.builtInSong));
        int builtIn = chooser.songs.Count;
        Assert.True(builtIn > 0);
        // The keys move through the songs listed so far, and the focus stays put when the library's songs arrive.
        h.Tap(KeyCode.Tab);
        h.Tap(KeyCode.DownArrow);
        // Remembered by name so that it can be compared once the library's song has been added.
        string? focused = EventSystem.current!.currentSelectedGameObject?.name;
        Assert.StartsWith("Song ", focused);
        gate.Set();
        Assert.True(h.StepUntilLoaded(() => chooser.libraryReady), "the library was not listed");
        Assert.Equal(focused, EventSystem.current!.currentSelectedGameObject?.name);
        Assert.Null(chooser.readingText);
        // The fixture made one library song, which must be appended: inserting it earlier would
        // shift the rows under the focus.
        Assert.Equal(builtIn + 1, chooser.songs.Count);
        Assert.Equal("Tap", chooser.songs[^1].folderName);
        // Row names count from 1, so the last row carries the number of songs.
        Assert.NotNull(ButtonNamed("Song " + chooser.songs.Count));
    }

    [Fact]
    public void A_library_that_cannot_be_read_leaves_the_built_in_songs_and_says_so()
    {
        using var h = new GameHarness();
        h.LoadScene("Title");
        // The gate starts open, so the read goes straight on to its failure.
        using var gate = new ManualResetEventSlim(true);
        ChartSongChooser.Show(null, Gated(gate, fail: true));
        var chooser = ChartSongChooser.open!;
        Assert.True(h.StepUntilLoaded(() => chooser.libraryReady));
        // After a good read the line is removed; after a failed one it stays and gives the reason,
        // while libraryReady is set in both cases.
        Assert.Equal("The library could not be read; only the built-in songs are listed.", chooser.readingText!.text);
        Assert.NotEmpty(chooser.songs);
        Assert.All(chooser.songs, s => Assert.NotNull(s.builtInSong));
        chooser.Close();
    }
}
