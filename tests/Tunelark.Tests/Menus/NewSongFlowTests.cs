/*
 * Drives the making of a song from a music file through the play screen, one simulated frame at a
 * time, and checks both what the player sees and what lands on disk. The tests that use the menu
 * write a folder of input files, open the play screen, click a new-song entry and pick a file by
 * name in the dialog. From then on they step frames until the flow stops being busy, either by
 * finishing or after Escape. Input music and produced bundles both sit under the harness's data
 * folder. The tempo line is checked without a scene, by calling its formatter directly.
 */
using Tunelark.Content;
using Tunelark.Menus;
using Tunelark.Platform;
using Tunelark.Platform.UI;
using Tunelark.Tests.Harness;
using Tunelark.Tests.Platform.Audio;

namespace Tunelark.Tests.Menus;

/// <summary>"New song from a music file…" in the song browser: the dialog, the progress panel, cancelling, selection.</summary>
public sealed class NewSongFlowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no case sees another's
    /// harness; Dispose ends it.
    /// </summary>
    private readonly GameHarness _h = new(frameTime: 1f / 60f);
    private string Bundles => _h.dataFolder + "/Bundles";

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Enters through the title's selected button, then waits for the slide to end and the library
    /// to be read, because input is blocked while the screens slide.
    /// </summary>
    private MenuV2 OpenPlayScreen()
    {
        _h.LoadScene("Title");
        var menu = MenuV2.Instance!;
        _h.Find<TitleScreen>()!.PressSelected();
        Assert.True(_h.StepUntilLoaded(() => menu.isPlayScreenOpen && !menu.isSliding && menu.libraryReady, 10));
        Assert.True(_h.StepUntilLoaded(() => menu.libraryReady), "the library was not read");
        return menu;
    }

    /// <summary>
    /// Writes two music files and one text file, so the dialog has something to filter out. The
    /// length decides how long the work lasts: 20 for a run that should finish, 120 for one that
    /// must still be busy while frames are measured and Escape is pressed.
    /// </summary>
    private string MusicFolder(double seconds)
    {
        string dir = _h.DataPath("music");
        Directory.CreateDirectory(dir);
        SyntheticTracks.WriteWav(Path.Combine(dir, "Night Drive.wav"), SyntheticTracks.DrumLoop(124, 0.4, seconds, 22050));
        File.WriteAllText(Path.Combine(dir, "notes.txt"), "not music");
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Fixtures", "Audio", "clicks-id3.mp3"), Path.Combine(dir, "clicks.mp3"));
        return dir;
    }

    private void PickInDialog(string folder, string name)
    {
        Assert.True(FileBrowser.IsOpen);
        var fb = FileBrowser.instance!;
        Assert.Equal(NewSongFlow.DialogTitle, fb.titleText!.text);
        fb.Navigate(folder);
        _h.Step();
        // Only music files are offered.
        Assert.Equal(new[] { "Night Drive.wav", "clicks.mp3" }, fb.entries.Select(e => e.name).ToArray());
        // A row is found by its entry's index, so this relies on rowButtons being in the same
        // order as entries. A name that is not listed gives -1 and the indexing throws.
        _h.Click(fb.rowButtons[fb.entries.Select(e => e.name).ToList().IndexOf(name)].GetComponent<Image>()!.rectTransform);
        _h.Click(fb.confirmButton!.GetComponent<Image>()!.rectTransform);
    }

    [Fact]
    public void A_picked_file_becomes_a_song_that_is_selected_with_its_info_panel_and_tempo()
    {
        string folder = MusicFolder(20);
        var menu = OpenPlayScreen();
        var flow = menu.newSongFlow!;
        Assert.True(flow.emptyLibraryEntry!.gameObject.activeInHierarchy, "an empty library offers the entry on the prompt");

        _h.Click((RectTransform)flow.emptyLibraryEntry.transform);
        PickInDialog(folder, "Night Drive.wav");
        Assert.True(flow.busy);
        Assert.True(flow.panel!.activeSelf);
        Assert.True(_h.StepUntilLoaded(() => !flow.busy, 60), "the song was not made");

        Assert.False(flow.panel.activeSelf);
        string made = Bundles + "/My Songs/Night Drive";
        Assert.True(File.Exists(made + "/Chart-hard.json"));
        // The library is read again (on a worker) and the new song selected once it is listed.
        Assert.True(_h.StepUntilLoaded(() => menu._currentMeta?.songPath == made, 30), "the new song was not selected");
        Assert.Equal(made, EventSystem.current!.currentSelectedGameObject!.GetComponent<SongButtonV2>()!.Meta!.songPath);
        Assert.True(_h.StepUntilLoaded(() => menu.songInfoScreen!.activeSelf, 30), "the info panel did not open");
        Assert.EndsWith(" BPM", menu.beatText!.text);
        // Cuts the four characters of " BPM" and parses the rest, so "124.00 BPM" gives 124. The
        // loop was written with 124, and the measured tempo may be off by 0.05 at most.
        Assert.InRange(double.Parse(menu.beatText.text[..^4], System.Globalization.CultureInfo.InvariantCulture), 123.95, 124.05);
        // Now the library has a bundle of the player's: the prompt's entry gives way, the header's stays.
        Assert.False(flow.emptyLibraryEntry.gameObject.activeSelf);
        Assert.Equal(NewSongFlow.EntryText, _h.Find<Button>("NewSong").GetComponentInChildren<Text>()!.text);
    }

    [Fact]
    public void Cancel_closes_the_panel_and_leaves_nothing_and_the_keys_wait_while_it_works()
    {
        string folder = MusicFolder(120);
        var menu = OpenPlayScreen();
        var flow = menu.newSongFlow!;
        // What an idle frame of the play screen allocates, for comparison.
        _h.Step(5);
        // The smallest of five idle frames is the limit, so a single costly frame cannot loosen
        // it. The counter covers the calling thread alone, which leaves the worker's own
        // allocations out of both measurements.
        long idle = long.MaxValue;
        for (int i = 0; i < 5; i++)
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            _h.Step();
            idle = Math.Min(idle, GC.GetAllocatedBytesForCurrentThread() - b0);
        }
        _h.Click((RectTransform)_h.Find<Button>("NewSong").transform);
        PickInDialog(folder, "Night Drive.wav");
        Assert.True(flow.busy);
        // The work is on a worker: the frames meanwhile allocate nothing more than idle ones (a frame in which
        // the stage changes sets its text and is not counted).
        _h.Step(3);
        int counted = 0;
        var perFrame = new List<long>();
        for (int i = 0; i < 20 && flow.busy; i++)
        {
            var stage = flow.stageText!.text;
            long before = GC.GetAllocatedBytesForCurrentThread();
            _h.Step();
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            // Compares the string instance, not its wording: a frame that replaced the stage text,
            // or in which the work ended, is dropped from the sample.
            if (!flow.busy || !ReferenceEquals(stage, flow.stageText.text)) continue;
            perFrame.Add(used);
            counted++;
        }
        // Without this minimum, a run that finished early would leave few or no samples, and the
        // check below would pass on an empty list.
        Assert.True(counted >= 10, $"only {counted} frames while the song was made");
        Assert.True(perFrame.All(b => b <= idle), $"idle {idle} B; while making: " + string.Join(",", perFrame));
        // Esc cancels the run, not the play screen.
        _h.Tap(KeyCode.Escape);
        Assert.True(menu.isPlayScreenOpen);
        // The panel says it is cancelling at once, while busy drops only later; that is why the
        // folders are checked after the wait.
        Assert.Equal(NewSongFlow.CancellingText, flow.stageText!.text);
        Assert.True(_h.StepUntilLoaded(() => !flow.busy, 60));
        Assert.False(flow.panel!.activeSelf);
        Assert.False(Directory.Exists(Bundles + "/My Songs"));
        Assert.True(!Directory.Exists(_h.dataFolder + "/tmp") || Directory.GetFileSystemEntries(_h.dataFolder + "/tmp").Length == 0);
    }

    [Theory]
    [InlineData(0, false, 1, "")]
    [InlineData(128, false, 1, "128.00 BPM")]
    [InlineData(87.5, true, 1, "87.50 BPM\nbeat uncertain")]
    [InlineData(120, false, 2, "120.00 BPM (2 tempos)")]
    public void The_info_panel_line_names_the_tempo_and_an_uncertain_beat(double bpm, bool uncertain, int sections, string line)
    {
        // A bpm of 0 stands for a song without a beat record, whose line is empty. The tempo count
        // comes from the number of sections, not from differing values: 120 added twice still
        // reads "(2 tempos)".
        var record = bpm == 0 ? null : new BeatRecord { bpm = bpm, uncertain = uncertain };
        for (int i = 0; i < sections && record != null; i++) record.sections.Add(new BeatRecord.Section { bpm = bpm });
        Assert.Equal(line, MenuV2.BeatLine(record));
    }
}
