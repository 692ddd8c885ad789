/*
 * Feeds damaged or unusual JSON to the readers of song, bundle, character, chart tempo and Trash
 * records, and checks that a refusal comes back as a result with a reason. One table of inputs is
 * run through both SongMetaV2Reader and LibraryRecords, whose results are compared through
 * Describe. Other tests put a damaged record beside good ones and run the scan, the migration or
 * the Trash list, so that only the damaged item may drop out. No test catches exceptions, so a
 * reader that throws fails its test.
 */
using System.Text;
using Tunelark.Content;
using Tunelark.Platform;
using Tunelark.Tests.Harness;

namespace Tunelark.Tests.Content;

/// <summary>Every library record goes through one JSON gate: the same texts are taken by every reader, and none can throw.</summary>
public sealed class RecordGateTests
{
    /// <summary>
    /// Flattens a record into one line for comparing. A missing record is "none" and a missing map
    /// "-", while an empty map leaves nothing between the bars, so the two differ. A record with
    /// only the name A gives "A||-|-". Map entries keep their order, so a different order counts as
    /// a disagreement.
    /// </summary>
    private static string Describe(SongMetaV2? m) => m == null ? "none" :
        $"{m.songName}|{m.songDescription}|{(m.songCredits == null ? "-" : string.Join(",", m.songCredits.Select(kv => kv.Key + "=" + kv.Value)))}|"
        + (m.songDifficulties == null ? "-" : string.Join(",", m.songDifficulties.Select(kv => $"{kv.Key}={kv.Value.r},{kv.Value.g},{kv.Value.b},{kv.Value.a}")));

    /// <summary>Texts on which the scan's reader and the general reader once disagreed, one per kind.</summary>
    public static TheoryData<string, byte[]> Disagreements => new()
    {
        { "text after the record", Encoding.UTF8.GetBytes("{\"Song Name\":\"A\"} {}") },
        { "single quotes", Encoding.UTF8.GetBytes("{'Song Name':'A'}") },
        { "a bare key", Encoding.UTF8.GetBytes("{Song:1}") },
        { "NaN", Encoding.UTF8.GetBytes("{\"Song Difficulties\":{\"Hard\":{\"r\":NaN}}}") },
        { "invalid UTF-8", [.. "{\"Song Name\":\""u8, 0xC3, 0x28, .. "\"}"u8] },
        { "a lone surrogate", Encoding.UTF8.GetBytes("{\"Song Name\":\"\\udc00x\"}") },
        { "a $ref key", Encoding.UTF8.GetBytes("{\"$ref\":\"1\",\"Song Name\":\"A\"}") },
        { "an $id key", Encoding.UTF8.GetBytes("{\"Song Credits\":{\"$id\":\"1\",\"Composer\":\"Z\"}}") },
        { "a $type holding null", Encoding.UTF8.GetBytes("{\"$type\":null,\"Song Name\":\"A\"}") },
        { "a $type holding an object", Encoding.UTF8.GetBytes("{\"Song Name\":\"A\",\"$type\":{}}") },
        { "a $type holding an array", Encoding.UTF8.GetBytes("{\"$type\":[],\"Song Name\":\"A\"}") },
        { "a colour past 2^63", Encoding.UTF8.GetBytes("{\"Song Difficulties\":{\"Hard\":{\"r\":123456789012345678901234,\"g\":-99999999999999999999}}}") },
        { "deep nesting", Encoding.UTF8.GetBytes("{\"x\":" + new string('[', 70) + new string(']', 70) + ",\"Song Name\":\"A\"}") },
        { "a date-like text", Encoding.UTF8.GetBytes("{\"Song Name\":\"2020-01-01T00:00:00Z\"}") },
        { "numbers as text", Encoding.UTF8.GetBytes("{\"Song Name\":1.50,\"Song Description\":true,\"Song Credits\":{\"a\":-0}}") },
        { "negative zero", Encoding.UTF8.GetBytes("{\"Song Difficulties\":{\"Hard\":{\"r\":-0,\"g\":-0.0,\"b\":-0e5}}}") },
        { "a byte-order mark", [0xEF, 0xBB, 0xBF, .. "{\"Song Name\":\"A\"}"u8] },
    };

    /// <summary>
    /// The table does not say whether a text should be taken or refused. The readers only have to
    /// agree, on the outcome and on the values.
    /// </summary>
    [Theory]
    [MemberData(nameof(Disagreements))]
    public void The_scan_reader_and_the_general_reader_agree(string kind, byte[] input)
    {
        var fast = SongMetaV2Reader.Read(input, out var fastError);
        var general = LibraryRecords.FromBytes<SongMetaV2>(input, out var generalError);
        Assert.True(Describe(fast) == Describe(general), $"{kind}: scan {Describe(fast)} ({fastError}) vs general {Describe(general)} ({generalError})");
        // A null record and an error must go together: no refusal without a reason and no error
        // beside a usable record.
        Assert.Equal(fast == null, fastError != null);
    }

    /// <summary>
    /// Each row holds a complete name and author, so the refusal can come only from the extra: a
    /// $type that is not text, a $ref, or a character after the record.
    /// </summary>
    [Theory]
    [InlineData("{\"$type\":null,\"bundleName\":\"Pack\",\"authorName\":\"A\"}")]
    [InlineData("{\"$type\":{},\"bundleName\":\"Pack\",\"authorName\":\"A\"}")]
    [InlineData("{\"bundleName\":\"Pack\",\"authorName\":\"A\",\"$type\":[1]}")]
    [InlineData("{\"bundleName\":\"Pack\",\"authorName\":\"A\",\"$ref\":null}")]
    [InlineData("{\"bundleName\":\"Pack\",\"authorName\":\"A\"}x")]
    public void A_damaged_bundle_record_is_logged_and_the_other_bundles_still_list_and_play(string bundleMeta)
    {
        using var h = new GameHarness();
        string root = LibraryScan.BundlesFolder;
        var good = LibraryFixture.Bundle(root, "Good");
        LibraryFixture.Song(good, "Fine");
        var bad = LibraryFixture.Bundle(root, "Bad");
        LibraryFixture.Song(bad, "Lost");
        // Overwrites a valid record after the bundle and its song are in place, so the bundle's
        // record is the only thing wrong with it.
        File.WriteAllText(bad + "/" + BundleMeta.FileName, bundleMeta);
        Log.ClearCaptured();

        var bundles = LibraryScan.ScanBundles(root);
        Assert.Equal("Good", Assert.Single(bundles).meta.bundleName);
        // Compared as a whole line, so both the wording and the exact path count.
        Assert.Contains(Log.Lines, l => l == LibraryRecords.ReadErrorLine + bad + "/" + BundleMeta.FileName);
        Assert.NotNull(LibrarySongs.Find("Good", "Fine", out _));
        // The song "Lost" is sound, but it cannot be found because its bundle was not listed.
        Assert.Null(LibrarySongs.Find("Bad", "Lost", out var error));
        Assert.Contains("No library song", error);
    }

    [Fact]
    public void A_song_record_with_a_type_name_that_is_not_text_is_left_alone_and_the_migration_moves_every_bundle()
    {
        using var h = new GameHarness();
        string songs = h.DataPath("Songs");
        var pack = ClassicLibrary.Bundle(songs, "Pack");
        ClassicLibrary.Song(pack, "Good");
        // Chart and instrumental are written as usual, so only the $type that is null can stop
        // this song from being converted.
        ClassicLibrary.Song(pack, "Damaged", "{\"$type\":null,\"songName\":\"Damaged\",\"difficultyName\":\"Hard\"}");
        var other = ClassicLibrary.Bundle(songs, "Other");
        ClassicLibrary.Song(other, "Also Good");

        h.LoadScene(BundleMigration.SceneName);
        var m = h.Find<BundleMigration>()!;
        m.ConvertBundles();
        // ConvertBundles does not finish the work by itself; the harness has to be stepped until
        // the complete screen shows. The counts below are valid only after that.
        Assert.True(h.StepUntil(() => m.completeScreen!.activeSelf, 20), "the migration did not finish");
        // "Good" and "Also Good" are converted and "Damaged" is left alone, yet both bundles move:
        // one bad song does not hold back its bundle.
        Assert.Equal(2, m.songsConverted);
        Assert.Equal(1, m.songsLeftAlone);
        Assert.Equal(2, m.bundlesMoved);
        Assert.Empty(Directory.GetFileSystemEntries(h.DataPath("NewBundles")));
        Assert.True(File.Exists(h.DataPath("Bundles/Pack/Damaged/Chart.json")), "the damaged song is kept as it was");
    }

    /// <summary>
    /// The bad $type is tried inside the character and at the top level, and the last row has a
    /// second object after the record.
    /// </summary>
    [Theory]
    [InlineData("{\"Character\":{\"$type\":null}}")]
    [InlineData("{\"Character\":{\"$type\":{}}}")]
    [InlineData("{\"$type\":[],\"Character\":{}}")]
    [InlineData("{\"Character\":{}} {}")]
    public void A_made_character_with_a_damaged_record_is_refused_with_its_reason(string meta)
    {
        using var h = new GameHarness();
        string dir = Tunelark.Tests.Editors.CharacterEditorTests.MakeCharacter(h.dataFolder, "Hero", ("Idle", 1));
        File.WriteAllText(Path.Combine(dir, "char-meta.json"), meta);
        // Cleared after the file is changed, so that Load has to read the damaged record and
        // cannot answer from an earlier result.
        Tunelark.Gameplay.MadeCharacters.ClearCache();
        Assert.Null(Tunelark.Gameplay.MadeCharacters.Load("Hero", asProtagonist: true, out string? error));
        Assert.Contains("char-meta.json' cannot be read", error);
    }

    /// <summary>
    /// The first row shows that a section's tempo may be null. 1e400 is well-formed JSON but far
    /// beyond what a decimal can hold, so it must be refused, not rounded or thrown.
    /// </summary>
    [Theory]
    [InlineData("{\"bpm\":128.5,\"firstBeatMs\":12.25,\"sectionBpm\":[null,140.0]}", true)]
    [InlineData("{\"$type\":{},\"bpm\":128.5}", false)]
    [InlineData("{\"$type\":null,\"bpm\":128.5}", false)]
    [InlineData("{\"bpm\":1e400}", false)]
    [InlineData("{\"bpm\":128.5} trailing", false)]
    [InlineData("null", false)]
    public void A_chart_tempo_file_is_read_or_refused_with_its_reason_and_never_throws(string text, bool read)
    {
        var record = Tunelark.Editors.ChartTempoFile.FromText(text, out string? error);
        // Together with the next line this demands exactly one of the two: a record without an
        // error, or an error without a record.
        Assert.Equal(read, record != null);
        Assert.Equal(read, error == null);
        if (read) Assert.Equal(128.5m, record!.bpm);
    }

    /// <summary>
    /// Each row spoils one field: a path that is an object, a name that is an array, and a number
    /// too large for 64 bits.
    /// </summary>
    [Theory]
    [InlineData("{\"originalPath\":{},\"name\":\"x\",\"deleted\":1}")]
    [InlineData("{\"originalPath\":\"/a/Pack\",\"name\":[1],\"deleted\":1}")]
    [InlineData("{\"originalPath\":\"/a/Pack\",\"name\":\"x\",\"deleted\":99999999999999999999}")]
    public void A_trash_entry_with_a_damaged_record_is_left_as_it_is_and_the_others_list(string info)
    {
        using var h = new GameHarness();
        // Both entries have the same layout, a holder folder with the trashed "Pack" and an info
        // file, and differ only in the info text. The bad one is numbered first.
        foreach (var (holder, text) in new[] { ("1 Bad", info), ("2 Good", "{\"originalPath\":\"" + h.DataPath("Bundles/Pack") + "\",\"name\":\"Pack\",\"deleted\":5}") })
        {
            Directory.CreateDirectory(LibraryTrash.Folder + "/" + holder + "/Pack");
            File.WriteAllText(LibraryTrash.Folder + "/" + holder + "/" + LibraryTrash.InfoFile, text);
        }
        Log.ClearCaptured();
        var listed = LibraryTrash.List();
        // The damaged entry also held a folder called "Pack", but only the entry with a readable
        // record is listed.
        Assert.Equal("Pack", Assert.Single(listed).name);
        Assert.Contains(Log.Lines, l => l.Contains("in the Trash cannot be read", StringComparison.Ordinal));
    }
}
