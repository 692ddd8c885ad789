/*
 * Checks the import of songs from another game's folders, from the search through ticking rows to
 * the copied bundle, along with the ways it can fail. The menu tests lay out source folders,
 * search them through the import panel, tick rows and start the import, then wait for its result
 * before they look at the disk. The skip and failed-copy case calls SongImport directly, because
 * it has to alter a found pair before importing. Source, destination and temporary folder all lie
 * in the harness's data folder.
 */
using Newtonsoft.Json.Linq;
using Tunelark.Content;
using Tunelark.Menus;
using Tunelark.Platform;
using Tunelark.Tests.Content;
using Tunelark.Tests.Harness;

namespace Tunelark.Tests.Menus;

public sealed class SongImportTests : IDisposable
{
    private readonly GameHarness _h = new();
    private string Game => _h.DataPath("OtherGame");
    private string Imported => _h.DataPath("Songs/Imported");

    public void Dispose() => _h.Dispose();

    /// <summary>The other game's folders with "Sunrise": audio, the Normal and Hard charts.</summary>
    private void WriteSunrise(bool voices = true)
    {
        Directory.CreateDirectory(Game + "/songs/Sunrise");
        // The bytes come from a silent WAV despite the .ogg name; the tests check which files
        // arrive, not how they sound.
        File.WriteAllBytes(Game + "/songs/Sunrise/Inst.ogg", ClassicLibrary.SilentWav(1));
        if (voices) File.WriteAllBytes(Game + "/songs/Sunrise/Voices.ogg", ClassicLibrary.SilentWav(1));
        Directory.CreateDirectory(Game + "/data/Sunrise");
        // The name without a suffix is the Normal chart and "-hard" the Hard one. No easy chart is
        // written, so the search must pass over it.
        File.WriteAllText(Game + "/data/Sunrise/Sunrise.json", ClassicLibrary.Chart);
        File.WriteAllText(Game + "/data/Sunrise/Sunrise-hard.json", ClassicLibrary.Chart);
    }

    /// <summary>
    /// Uses the menu that is already open if there is one, so a second search in a test meets the
    /// rows and state of the first. The rows are filled when the call returns: callers read them
    /// without stepping a frame.
    /// </summary>
    private Menu Search(string folder)
    {
        var m = Menu.instance ?? ClassicMenuHarness.Open(_h);
        m.ConfirmCanaryWarning();
        m.OpenImportPanel();
        m.importPathField!.text = folder;
        m.GetSongsFromIxo(m.importPathField);
        return m;
    }

    /// <summary>
    /// Both conditions are needed, since the converting message is also hidden before an import
    /// begins. A failed import sets lastImport as well, so this ends on errors too.
    /// </summary>
    private void WaitForImport(Menu m) => Assert.True(_h.StepUntilLoaded(() => m.convertingMsg is { activeSelf: false } && m.lastImport != null), "the import did not finish");

    [Fact]
    public void Sunrise_lists_normal_then_hard_and_imports_the_ticked_hard_row()
    {
        WriteSunrise();
        var m = Search(Game);
        Assert.Equal(new[] { "Sunrise (Norm)", "Sunrise (Hard)" }, m._grabbedSongs.Select(r => r.songText!.text));
        Assert.True(m.resultScreen!.activeSelf);
        Assert.False(m.searchingMsg!.activeSelf);
        Assert.True(Log.Contains("Checking if " + Game + "/data/Sunrise/Sunrise-easy.json exist."));
        Assert.False(Log.Contains("Easy chart detected."));
        // Rows start unticked, and doNotImport is the opposite of the tick.
        Assert.All(m._grabbedSongs, r => Assert.True(r.doNotImport));

        m._grabbedSongs[1].toggle!.isOn = true;
        Assert.False(m._grabbedSongs[1].doNotImport);
        m.ImportSelectedSongs();
        // The rows are gone as soon as the import starts, before its files are written.
        Assert.Empty(m._grabbedSongs);
        WaitForImport(m);

        string song = Imported + "/Sunrise (Hard)";
        // The chart is renamed to Chart.json, so the difficulty survives only in the folder name
        // and the metadata. The row's short "Norm" label is not used for folders: a Normal import
        // goes to "Sunrise (Normal)".
        Assert.Equal(new[] { "Chart.json", "Inst.ogg", "Voices.ogg", "meta.json" }, ClassicLibrary.Tree(song));
        Assert.False(Directory.Exists(Imported + "/Sunrise (Normal)"));
        var meta = JObject.Parse(File.ReadAllText(song + "/meta.json"));
        Assert.Equal("Sunrise (Hard)", (string?)meta["songName"]);
        Assert.Equal("Hard", (string?)meta["difficultyName"]);
        Assert.Equal("???", (string?)meta["authorName"]);
        Assert.Equal(2, (int)meta["formatVersion"]!);
        Assert.Equal("{\"r\":1.0,\"g\":0.0,\"b\":0.0,\"a\":1.0}", meta["difficultyColor"]!.ToString(Newtonsoft.Json.Formatting.None));
        var bundleMeta = JObject.Parse(File.ReadAllText(Imported + "/bundle-meta.json"));
        Assert.Equal("Imported Songs", (string?)bundleMeta["bundleName"]);
        Assert.Equal(Environment.UserName, (string?)bundleMeta["authorName"]);
        Assert.False(m.importPanelBackground!.activeSelf);
        Assert.Equal("Sunrise (Hard)", Assert.Single(Assert.Single(m.bundleRows).songs).songName);
        // Nothing may stay behind in the temporary folder once the song is in place.
        Assert.Empty(Directory.GetFileSystemEntries(_h.DataPath("tmp")));
    }

    [Fact]
    public void Importing_with_nothing_ticked_only_creates_the_bundle_and_a_later_import_keeps_its_record()
    {
        WriteSunrise(voices: false);
        var m = Search(Game);
        m.ImportSelectedSongs();
        WaitForImport(m);
        Assert.Equal(new[] { "bundle-meta.json" }, ClassicLibrary.Tree(Imported));
        // Stands for a player's renaming of the bundle: if the next import rewrote the record,
        // this name would be lost.
        File.WriteAllText(Imported + "/bundle-meta.json", ClassicLibrary.BundleMetaText("My name for it"));

        // Cleared because WaitForImport would otherwise be satisfied by the first import's result.
        m.lastImport = null;
        Search(Game);
        m.ToggleAllFoundSongs();
        m.ImportSelectedSongs();
        WaitForImport(m);
        Assert.Contains("My name for it", File.ReadAllText(Imported + "/bundle-meta.json"));
        Assert.Equal(new[] { "Chart.json", "Inst.ogg", "meta.json" }, ClassicLibrary.Tree(Imported + "/Sunrise (Normal)"));
    }

    [Fact]
    public void Toggling_all_twice_restores_every_tick_and_a_second_search_lists_nothing_twice()
    {
        WriteSunrise();
        var m = Search(Game);
        m._grabbedSongs[0].toggle!.isOn = true;
        // Toggling inverts each row by itself instead of setting them all alike: true, false
        // becomes false, true, and a second toggle restores the start.
        m.ToggleAllFoundSongs();
        Assert.Equal(new[] { false, true }, m._grabbedSongs.Select(r => r.toggle!.isOn));
        Assert.Equal(new[] { true, false }, m._grabbedSongs.Select(r => r.doNotImport));
        m.ToggleAllFoundSongs();
        Assert.Equal(new[] { true, false }, m._grabbedSongs.Select(r => r.toggle!.isOn));
        m.GetSongsFromIxo(m.importPathField);
        Assert.Equal(2, m._grabbedSongs.Count);
    }

    [Fact]
    public void A_chart_that_does_not_parse_gets_no_row()
    {
        WriteSunrise();
        // The JSON breaks off inside an array, so only this chart is dropped; the intact Normal
        // chart keeps its row.
        File.WriteAllText(Game + "/data/Sunrise/Sunrise-hard.json", "{\"song\": [");
        var m = Search(Game);
        Assert.Equal("Sunrise (Norm)", Assert.Single(m._grabbedSongs).songText!.text);
        Assert.True(Log.Contains("cannot be read and is not listed"));
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("no-data")]
    [InlineData("")]
    public void A_folder_without_songs_and_data_shows_the_error_panel(string kind)
    {
        string folder = kind == "" ? "" : Game;
        // Only this case creates the game folder, with songs but without data, so it alone logs
        // that the folder exists. For "missing" nothing is created at all.
        if (kind == "no-data") Directory.CreateDirectory(Game + "/songs/Sunrise");
        var m = Search(folder);
        Assert.True(m.importErrorPanel!.activeSelf);
        Assert.False(m.searchingMsg!.activeSelf);
        Assert.Empty(m._grabbedSongs);
        Assert.Equal(kind == "no-data", Log.Contains(Game + " exists!"));
    }

    [Fact]
    public void An_unwritable_destination_shows_the_error_and_writes_nothing()
    {
        WriteSunrise();
        Directory.CreateDirectory(_h.DataPath("Songs"));
        // A plain file takes the path of the bundle folder, so the folder cannot be created. Its
        // text is compared afterwards to show that it was not overwritten.
        File.WriteAllText(Imported, "a file where the bundle would go");
        var m = Search(Game);
        m.ToggleAllFoundSongs();
        m.ImportSelectedSongs();
        WaitForImport(m);
        Assert.NotNull(m.lastImport!.error);
        Assert.True(m.importErrorPanel!.activeSelf);
        Assert.Contains("could not be imported", m.importErrorText!.text);
        Assert.Equal("a file where the bundle would go", File.ReadAllText(Imported));
        Assert.Equal(new[] { "Imported" }, ClassicLibrary.Tree(_h.DataPath("Songs")));
    }

    [Fact]
    public void A_pair_whose_folder_exists_is_skipped_and_a_failed_copy_leaves_no_song()
    {
        WriteSunrise();
        Directory.CreateDirectory(Imported + "/Sunrise (Normal)");
        File.WriteAllText(Imported + "/Sunrise (Normal)/keep.txt", "first copy");
        var pairs = SongImport.Find(Game)!;
        // Pairs come in the order Normal, Hard. The Normal one meets an existing folder and is
        // skipped, while the Hard one now points to audio that does not exist and fails, giving
        // the counts 0, 1, 1.
        pairs[1].instPath = Game + "/songs/Sunrise/Missing.ogg";
        var result = SongImport.Import(_h.DataPath("Songs"), pairs);
        Assert.Equal((0, 1, 1), (result.imported, result.skipped, result.failed));
        Assert.Equal("first copy", File.ReadAllText(Imported + "/Sunrise (Normal)/keep.txt"));
        Assert.False(Directory.Exists(Imported + "/Sunrise (Hard)"));
        // The failed song must leave no partial copy here either.
        Assert.Empty(Directory.GetFileSystemEntries(_h.DataPath("tmp")));
    }
}
