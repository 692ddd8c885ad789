/*
 * Drives the BundleMigration screen, which turns the old library in Songs into the newer layout in
 * Bundles, and checks both the files and the summary shown to the player. A test first builds its
 * library with ClassicLibrary; Run then loads the scene, starts the conversion and steps frames
 * until the completion panel is up. NewBundles is the stage in between: a bundle found there is
 * left from an interrupted run and is finished by the next one, and it is empty after a complete
 * run. Counters on the migration object tell songs converted now from those already converted and
 * those left alone.
 */
using Newtonsoft.Json.Linq;
using Tunelark.Content;
using Tunelark.Platform;
using Tunelark.Tests.Harness;

namespace Tunelark.Tests.Content;

public sealed class BundleMigrationTests : IDisposable
{
    private readonly GameHarness _h = new();
    private string Songs => _h.DataPath("Songs");
    private string Bundles => _h.DataPath("Bundles");
    private string NewBundles => _h.DataPath("NewBundles");

    public void Dispose() => _h.Dispose();

    /// <summary>Opens the screen, presses Convert and steps to the completion panel; returns the fills seen.</summary>
    private (BundleMigration m, List<float> fills) Run()
    {
        _h.LoadScene(BundleMigration.SceneName);
        var m = _h.Find<BundleMigration>()!;
        // Loading the scene stops at the confirmation panel; the conversion begins only with
        // ConvertBundles.
        Assert.True(m.confirmScreen!.activeSelf);
        m.ConvertBundles();
        var fills = new List<float>();
        // The condition also serves as a probe: each check records the bar's fill while the
        // process panel is up, so fills holds the readings in the order they were shown.
        Assert.True(_h.StepUntil(() =>
        {
            if (m.processScreen!.activeSelf) fills.Add(m.progressImage!.fillAmount);
            return m.completeScreen!.activeSelf;
        }, 20), "the migration did not finish");
        Assert.False(m.processScreen!.activeSelf);
        return (m, fills);
    }

    private static JObject Read(string path) => JObject.Parse(File.ReadAllText(path));

    [Fact]
    public void A_song_becomes_a_second_generation_song_with_its_chart_renamed()
    {
        var b = ClassicLibrary.Bundle(Songs, "Pack");
        // "Hard?" loses its question mark to become the key "Hard", and in small letters it names
        // the chart, Chart-hard.json. The numbers 1, 0, 0 come back as r, g and b with an alpha of
        // 1.
        ClassicLibrary.Song(b, "One", ClassicLibrary.SongMetaText("One", "Hard?", 1, 0, 0, "Foo", "Bar", "Desc"), voices: true);
        // A file that the migration has no rule for must travel with the song under its own name.
        File.WriteAllBytes(Path.Combine(b, "One", "Cover.png"), new byte[] { 1 });
        var (m, fills) = Run();

        string song = Bundles + "/Pack/One";
        Assert.Equal(new[] { "Chart-hard.json", "Cover.png", "Inst.ogg", "Voices.ogg", "meta.json" }, ClassicLibrary.Tree(song));
        // Compared as raw text, so the order of the keys and the form of the numbers, 1.0 and not
        // 1, are fixed too.
        Assert.Equal("{\"Song Name\":\"One\",\"Song Credits\":{\"Composer\":\"Foo\",\"Charter\":\"Bar\"},\"Song Difficulties\":{\"Hard\":{\"r\":1.0,\"g\":0.0,\"b\":0.0,\"a\":1.0}},\"Song Description\":\"Desc\"}",
            File.ReadAllText(song + "/meta.json"));
        Assert.True(File.Exists(Bundles + "/Pack/bundle-meta.json"));
        Assert.False(Directory.Exists(Songs));
        // The call throws if the folder is missing, so NewBundles must still exist and be empty.
        Assert.Empty(Directory.GetFileSystemEntries(NewBundles));
        Assert.Equal(1, m.songsConverted);
        Assert.True(fills.Count >= 3, "the bar is shown over several frames");
        Assert.Contains(1f, fills);
        Assert.Single(Assert.Single(LibraryScan.ScanBundles(Bundles)).songs);
    }

    /// <summary>
    /// The nine characters &lt; &gt; : " / \ | * ? are dropped without a substitute, so the first
    /// input keeps just its letters a to i.
    /// </summary>
    [Theory]
    [InlineData("a<b>:c\"d/e\\f|g*h?i", "abcdefghi")]
    [InlineData("Hard?", "Hard")]
    [InlineData("", "")]
    public void Strip_illegal_characters(string input, string expected) => Assert.Equal(expected, BundleMigration.StripIllegalCharacters(input));

    /// <summary>
    /// Normal replaces a name that strips to nothing, is blank or is "..", as it could not serve in
    /// a chart's file name. The test for blank does not trim the result: " Hard" keeps its space.
    /// </summary>
    [Theory]
    [InlineData("???", "Normal")]
    [InlineData("", "Normal")]
    [InlineData("..", "Normal")]
    [InlineData("Expert+", "Expert+")]
    [InlineData(" Hard", " Hard")]
    [InlineData("   ", "Normal")]
    public void A_difficulty_with_nothing_usable_left_becomes_normal(string name, string expected) => Assert.Equal(expected, BundleMigration.CleanDifficulty(name));

    [Fact]
    public void An_empty_songs_folder_ends_on_the_completion_panel_and_loose_files_go_with_it()
    {
        Directory.CreateDirectory(Songs);
        // A loose file belongs to no bundle, so it is not carried over, and it must not stop Songs
        // from being removed.
        File.WriteAllText(Songs + "/loose.txt", "x");
        var (m, _) = Run();
        Assert.False(Directory.Exists(Songs));
        Assert.True(Directory.Exists(Bundles));
        Assert.True(m.songsFolderRemoved);
    }

    [Fact]
    public void A_missing_songs_folder_completes_without_error()
    {
        var (m, _) = Run();
        // Bundles is created even when there is nothing to convert.
        Assert.True(Directory.Exists(Bundles));
        Assert.Contains("Converted 0 songs in 0 bundles.", m.completeText!.text);
    }

    [Fact]
    public void A_name_taken_in_the_destination_gets_a_number_and_the_existing_bundle_stays()
    {
        ClassicLibrary.Bundle(Bundles, "Pack");
        // The marker tells the existing bundle from the arriving one; the newcomer takes the
        // number and becomes Pack (2).
        File.WriteAllText(Bundles + "/Pack/mine.txt", "keep");
        var b = ClassicLibrary.Bundle(Songs, "Pack");
        ClassicLibrary.Song(b, "One");
        Run();
        Assert.Equal("keep", File.ReadAllText(Bundles + "/Pack/mine.txt"));
        Assert.True(File.Exists(Bundles + "/Pack (2)/One/Chart-hard.json"));
        Assert.False(Directory.Exists(Songs));
    }

    [Fact]
    public void A_bad_meta_is_left_as_it_was_counted_and_the_others_convert()
    {
        var b = ClassicLibrary.Bundle(Songs, "Pack");
        ClassicLibrary.Song(b, "A Good");
        ClassicLibrary.Song(b, "B Bad", meta: "{ not json");
        // The text null is valid JSON that holds no record, so it is a second way for a meta to be
        // bad. A and D make the two converted songs, B and C the two left alone.
        ClassicLibrary.Song(b, "C Null", meta: "null");
        ClassicLibrary.Song(b, "D Good");
        ClassicLibrary.Song(b, "E No Chart", meta: "{ not json", chart: false);  // not a song: untouched, not counted
        var (m, _) = Run();
        Assert.Equal(2, m.songsConverted);
        Assert.Equal(2, m.songsLeftAlone);
        Assert.Contains("2 songs could not be converted", m.completeText!.text);
        Assert.Equal("{ not json", File.ReadAllText(Bundles + "/Pack/B Bad/meta.json"));
        // A song left alone still moves with its bundle, and its chart keeps the old name.
        Assert.True(File.Exists(Bundles + "/Pack/B Bad/Chart.json"));
        Assert.True(File.Exists(Bundles + "/Pack/D Good/Chart-hard.json"));
        Assert.True(Log.Contains("The song in"));
    }

    [Fact]
    public void Imported_songs_split_by_difficulty_become_one_song_with_all_difficulties()
    {
        var b = ClassicLibrary.Bundle(Songs, "Imported", "Imported Songs");
        // Builds what an imported song looks like: the difficulty in brackets at the end of the
        // name, and the importer's own description.
        string Meta(string name, string diff) => ClassicLibrary.SongMetaText(name + " (" + diff + ")", diff, 1, 0, 0, "???", "???", SongImport.Description);
        ClassicLibrary.Song(b, "Sunrise (Hard)", Meta("Sunrise", "Hard"));
        ClassicLibrary.Song(b, "Sunrise (Easy)", Meta("Sunrise", "Easy"));
        ClassicLibrary.Song(b, "Alone (Normal)", Meta("Alone", "Normal"));
        // These two have the same name pattern but not the importer's description, so the pattern
        // alone must not join them.
        ClassicLibrary.Song(b, "Mine (Hard)", ClassicLibrary.SongMetaText("Mine (Hard)", "Hard"));
        ClassicLibrary.Song(b, "Mine (Easy)", ClassicLibrary.SongMetaText("Mine (Easy)", "Easy"));
        var (m, _) = Run();

        string song = Bundles + "/Imported/Sunrise";
        // Sunrise keeps one Inst.ogg and one meta.json for its two charts, and the folders with a
        // difficulty in their names are gone.
        Assert.Equal(new[] { "Chart-easy.json", "Chart-hard.json", "Inst.ogg", "meta.json" }, ClassicLibrary.Tree(song));
        Assert.False(Directory.Exists(Bundles + "/Imported/Sunrise (Hard)"));
        Assert.False(Directory.Exists(Bundles + "/Imported/Sunrise (Easy)"));
        var listed = Assert.Single(LibraryScan.ScanBundles(Bundles)).songs;
        var sunrise = listed.Single(s => s.songName == "Sunrise");
        Assert.Equal(new[] { "Easy", "Hard" }, sunrise.difficultyNames);
        // A lone difficulty and songs the player wrote (not the importer's description) stay as they are.
        Assert.Contains(listed, s => s.songName == "Alone (Normal)");
        Assert.Contains(listed, s => s.songName == "Mine (Hard)");
        Assert.Contains(listed, s => s.songName == "Mine (Easy)");
        Assert.Contains("Imported songs joined with all their difficulties: Sunrise.", m.completeText!.text);
    }

    [Fact]
    public void A_song_folder_without_a_chart_is_named_in_the_summary_and_not_listed_in_the_browser()
    {
        var b = ClassicLibrary.Bundle(Songs, "Pack");
        ClassicLibrary.Song(b, "Good");
        ClassicLibrary.Song(b, "No Chart", chart: false);
        var (m, _) = Run();
        Assert.Contains("No chart, so not in the song browser: Pack/No Chart.", m.completeText!.text);
        // The folder is still carried over with its meta; it is just not listed as a song.
        Assert.True(File.Exists(Bundles + "/Pack/No Chart/meta.json"));
        Assert.Equal(new[] { "Good" }, Assert.Single(LibraryScan.ScanBundles(Bundles)).songs.Select(s => s.displayName));
        Assert.True(Log.Contains(LibraryScan.NotASongLine + Bundles + "/Pack/No Chart"));
    }

    [Fact]
    public void A_rerun_after_a_crash_finishes_the_work_without_emptying_converted_records()
    {
        // Crash 1: the chart was renamed, the record not yet written.
        var left = ClassicLibrary.Bundle(NewBundles, "Left");
        // The bundle is built straight into NewBundles, as an interrupted run would leave it, and
        // not into Songs.
        var half = ClassicLibrary.Song(left, "Half", ClassicLibrary.SongMetaText("Half", "Hard"));
        File.Move(half + "/Chart.json", half + "/Chart-hard.json");
        // Crash 2: a song converted completely, its bundle still in the temporary folder.
        var done = ClassicLibrary.Song(left, "Done", chart: false);
        // This record already has the new layout. Converting it again as an old one would lose its
        // fields, which is why the description and composer are checked afterwards.
        File.WriteAllText(done + "/meta.json", "{\"Song Name\":\"Done\",\"Song Credits\":{\"Composer\":\"Foo\",\"Charter\":\"Bar\"},\"Song Difficulties\":{\"Easy\":{\"r\":0.0,\"g\":1.0,\"b\":1.0,\"a\":1.0}},\"Song Description\":\"Kept\"}");
        File.WriteAllText(done + "/Chart-easy.json", ClassicLibrary.Chart);
        // And the songs folder still holds a bundle.
        ClassicLibrary.Song(ClassicLibrary.Bundle(Songs, "Fresh"), "New");

        var (m, _) = Run();
        Assert.Equal("Half", (string?)Read(Bundles + "/Left/Half/meta.json")["Song Name"]);
        Assert.True(File.Exists(Bundles + "/Left/Half/Chart-hard.json"));
        var kept = Read(Bundles + "/Left/Done/meta.json");
        Assert.Equal("Kept", (string?)kept["Song Description"]);
        Assert.Equal("Foo", (string?)kept["Song Credits"]!["Composer"]);
        Assert.True(File.Exists(Bundles + "/Fresh/New/Chart-hard.json"));
        Assert.Equal(1, m.songsAlreadyConverted);
        // Half and New are converted in this run; Done is counted apart as already converted.
        Assert.Equal(2, m.songsConverted);
        Assert.False(Directory.Exists(Songs));
    }

    [Fact]
    public void The_confirmation_counts_old_bundles_and_back_returns_to_the_title()
    {
        ClassicLibrary.Bundle(Songs, "A");
        ClassicLibrary.Bundle(Songs, "B");
        _h.LoadScene(BundleMigration.SceneName);
        var m = _h.Find<BundleMigration>()!;
        _h.Step();
        // The number counts the bundles A and B, which hold no songs here.
        Assert.StartsWith("2 bundles in the old layout", m.confirmText!.text);
        Assert.True(Directory.Exists(Songs + "/A"), "nothing moves before the player confirms");
        m.ReturnToMenu();
        Assert.True(_h.StepUntil(() => SceneManager.IsLoaded("Title"), 10));
    }

    [Fact]
    public void A_linked_bundle_is_neither_rewritten_nor_deleted()
    {
        if (OperatingSystem.IsWindows()) return;
        // The folder lies beside the data folder and takes its name from it, so runs do not
        // collide. Being outside, it is deleted by the test itself in the finally.
        string outside = _h.DataPath("../" + Path.GetFileName(_h.dataFolder) + "-outside");
        try
        {
            var linked = ClassicLibrary.Bundle(outside, "Linked");
            ClassicLibrary.Song(linked, "Song");
            Directory.CreateDirectory(Songs);
            Directory.CreateSymbolicLink(Songs + "/Linked", linked);
            // A plain bundle beside the linked one shows that skipping the link does not stop the
            // rest from converting.
            ClassicLibrary.Song(ClassicLibrary.Bundle(Songs, "Plain"), "Song");
            var (m, _) = Run();
            Assert.True(File.Exists(linked + "/Song/Chart.json"), "the linked song is not converted");
            // The key difficultyName belongs to the old layout, so finding it shows that the meta
            // was not rewritten through the link.
            Assert.Contains("\"difficultyName\"", File.ReadAllText(linked + "/Song/meta.json"));
            Assert.True(SafeFiles.IsLink(Songs + "/Linked"), "Songs keeps the link");
            Assert.True(File.Exists(Bundles + "/Plain/Song/Chart-hard.json"));
            // Songs still holds the link, so the folder cannot go, and the summary has to tell the
            // player that it is kept.
            Assert.False(m.songsFolderRemoved);
            Assert.Contains("is kept", m.completeText!.text);
        }
        finally { SafeFiles.DeleteTree(outside); }
    }
}
