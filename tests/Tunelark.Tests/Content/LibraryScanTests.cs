/*
 * Checks how bundle and song folders become the library's lists, and how the records in them are
 * read and written. The scan tests lay out folders with LibraryFixture under a harness's data
 * folder, call LibraryScan, and compare both the returned bundles and the captured log, because a
 * skipped folder shows up nowhere else. The record tests work on plain text and a temporary
 * folder, and hold SongMetaV2Reader to the same results as LibraryRecords. The log and the table
 * of mod folders are static, so tests clear them where leftovers would matter.
 */
using Tunelark.Content;
using Tunelark.Online;
using Tunelark.Platform;
using Tunelark.Tests.Harness;

namespace Tunelark.Tests.Content;

public sealed class LibraryScanTests : IDisposable
{
    private readonly GameHarness _h = new(registerGameScenes: false);
    private string Root => _h.dataFolder + "/Bundles";

    public void Dispose()
    {
        // The table is static and outlives this instance. An entry left behind would add its
        // bundle to the ScanBundles results of later tests.
        GameModLoader.bundleModDirectories.Clear();
        _h.Dispose();
    }

    private static string[] Names(List<LibraryBundle> bundles) => bundles.Select(b => b.meta.bundleName!).ToArray();

    /// <summary>
    /// Both scans create a missing root and return an empty list, so a first start needs no folders
    /// prepared.
    /// </summary>
    [Fact]
    public void MissingRootIsCreatedAndListsNothing()
    {
        Assert.False(Directory.Exists(Root));
        Assert.Empty(LibraryScan.ScanBundles(Root));
        Assert.True(Directory.Exists(Root));
        Assert.Empty(LibraryScan.ScanV1(_h.dataFolder + "/Songs"));
        Assert.True(Directory.Exists(_h.dataFolder + "/Songs"));
    }

    [Fact]
    public void BundlesAndSongsComeInNameOrderIgnoringCaseAndFoldersWithoutARecordAreSilent()
    {
        // This folder has a subfolder but no bundle-meta.json. It must be passed over without a
        // log line, unlike a bundle whose record exists but cannot be read.
        Directory.CreateDirectory(Root + "/A-no-record/Song");
        var b = LibraryFixture.Bundle(Root, "beta");
        LibraryFixture.Bundle(Root, "Alpha");
        LibraryFixture.Song(b, "zed");
        LibraryFixture.Song(b, "Mid");
        LibraryFixture.Song(b, "apple");
        // Drops whatever was logged during setup, so the log checks below see the scan's own
        // lines.
        Log.ClearCaptured();

        var bundles = LibraryScan.ScanBundles(Root);

        Assert.Equal(new[] { "Alpha", "beta" }, Names(bundles));
        // The songs were created in another order, and an ordinal sort would put "Mid" first
        // because capitals come before small letters. Only a sort that ignores case gives this
        // result.
        Assert.Equal(new[] { "apple", "Mid", "zed" }, bundles[1].songs.Select(s => s.songName).ToArray());
        // A bundle without songs is still listed, with an empty list.
        Assert.Empty(bundles[0].songs);
        Assert.DoesNotContain(Log.Lines, l => l.Contains("A-no-record"));
        Assert.Contains(Log.Lines, l => l.Contains("Searching in " + b));
        Assert.Contains(Log.Lines, l => l.Contains("We got " + b + "/apple"));
        var apple = bundles[1].songs[0];
        Assert.Equal(b + "/apple", apple.songPath);
        Assert.Equal("beta", apple.bundleMeta!.bundleName);
        Assert.False(apple.isFromModPlatform);
    }

    /// <summary>
    /// Three ways to yield no record: valid JSON that holds no object, an empty file, and broken
    /// JSON. "A-bad" sorts ahead of the others, so finding B and C shows that the scan goes on
    /// after the failure.
    /// </summary>
    [Theory]
    [InlineData("null")]
    [InlineData("")]
    [InlineData("{not json")]
    public void AnUnreadableBundleRecordSkipsOnlyThatBundle(string text)
    {
        var bad = Root + "/A-bad";
        Directory.CreateDirectory(bad);
        File.WriteAllText(bad + "/bundle-meta.json", text);
        LibraryFixture.Song(LibraryFixture.Bundle(Root, "B"), "S");
        LibraryFixture.Bundle(Root, "C");

        var bundles = LibraryScan.ScanBundles(Root);

        Assert.Equal(new[] { "B", "C" }, Names(bundles));
        Assert.Contains(Log.Lines, l => l.Contains("Error whilst trying to read JSON file! " + bad + "/bundle-meta.json"));
    }

    [Fact]
    public void BadAndIncompleteSongsAreSkippedAndTheRestOfTheBundleIsListed()
    {
        var b = LibraryFixture.Bundle(Root, "B");
        LibraryFixture.Song(b, "S1");
        var s2 = LibraryFixture.Song(b, "S2");
        // S2 fails on its record and S4 on its missing instrumental. Each cause has its own log
        // line, and S3, which sorts between them, must still be listed.
        File.WriteAllText(s2 + "/meta.json", "null");
        LibraryFixture.Song(b, "S3");
        var s4 = LibraryFixture.Song(b, "S4", inst: false);

        var bundle = Assert.Single(LibraryScan.ScanBundles(Root));

        Assert.Equal(new[] { "S1", "S3" }, bundle.songs.Select(s => s.songName).ToArray());
        Assert.Contains(Log.Lines, l => l.Contains("Error whilst trying to read JSON file! " + s2 + "/meta.json"));
        Assert.Contains(Log.Lines, l => l.Contains("Failed to find required files in " + s4));
    }

    [Fact]
    public void SongsWithAnMp3OrWavInstrumentalAreListedAndPlayTheOggFirstWhenSeveralExist()
    {
        var b = LibraryFixture.Bundle(Root, "B");
        string mp3 = LibraryFixture.Song(b, "Mp3", inst: false);
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Fixtures", "Audio", "clicks-id3.mp3"), mp3 + "/Inst.mp3");
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Fixtures", "Audio", "clicks-id3.mp3"), mp3 + "/Voices.mp3");
        string wav = LibraryFixture.Song(b, "Wav", inst: false);
        // Forty-four zero bytes are no playable WAV, yet the song is listed below: the scan goes
        // by the file's name and does not decode it.
        File.WriteAllBytes(wav + "/Inst.wav", new byte[44]);
        string both = LibraryFixture.Song(b, "Both");
        File.WriteAllBytes(both + "/Inst.wav", new byte[44]);
        LibraryFixture.Song(b, "Flac", inst: false);
        // A FLAC file does not count as an instrumental, so this song is missing from the expected
        // list.
        File.WriteAllBytes(b + "/Flac/Inst.flac", new byte[44]);

        var bundle = Assert.Single(LibraryScan.ScanBundles(Root));

        Assert.Equal(new[] { "Both", "Mp3", "Wav" }, bundle.songs.Select(s => s.songName).ToArray());
        // "Both" has an OGG and a WAV, and the OGG wins.
        Assert.EndsWith("/Both/Inst.ogg", bundle.songs[0].instPath);
        // Songs come in name order, so index 1 is "Mp3" and index 2 is "Wav".
        var song = LibrarySongs.ToWeekSong(bundle.songs[1], "Hard", out var error);
        Assert.Null(error);
        // The week song takes over the file names that were found, extension included. Voices.mp3
        // is enough to set hasVocals.
        Assert.Equal(("Inst.mp3", "Voices.mp3", true), (song!.instrumentalsFile, song.vocalsFile, song.hasVocals));
        Assert.Equal("Inst.wav", LibrarySongs.ToWeekSong(bundle.songs[2], "Hard", out _)!.instrumentalsFile);
    }

    [Fact]
    public void ModBundlesFollowTheRootFlaggedWithTheirLink()
    {
        LibraryFixture.Bundle(Root, "Local");
        var modRoot = _h.dataFolder + "/Mods";
        var mod = LibraryFixture.Bundle(modRoot, "123", "Modded");
        LibraryFixture.Song(mod, "M");
        // The mod's folder lies outside Root and reaches the scan only through this table, which
        // maps the folder to its link. The link then comes back as each song's modURL.
        GameModLoader.bundleModDirectories[mod] = "https://mod.io/g/x/m/123";

        var bundles = LibraryScan.ScanBundles(Root);

        Assert.Equal(new[] { "Local", "Modded" }, Names(bundles));
        Assert.True(bundles[1].isMod);
        var song = Assert.Single(bundles[1].songs);
        Assert.True(song.isFromModPlatform);
        Assert.Equal("https://mod.io/g/x/m/123", song.modURL);
        Assert.False(bundles[0].isMod);
    }

    [Fact]
    public void DifficultiesKeepFileOrderAndNamesThatAreNotPlainAreLeftOut()
    {
        var s = LibraryFixture.Song(LibraryFixture.Bundle(Root, "B"), "S");
        // Written by hand, because the fixture would also write a chart file for each name, "../x"
        // included. Only "Hard" has a chart here, yet "Easy" is listed too: the scan does not ask
        // for a chart per difficulty.
        File.WriteAllText(s + "/meta.json", """{"Song Name":"S","Song Difficulties":{"Hard":{"r":1.0,"g":0.0,"b":0.0,"a":1.0},"Easy":{"r":0.0,"g":1.0,"b":1.0,"a":1.0},"../x":{"r":1.0,"g":1.0,"b":1.0,"a":1.0},"":{"r":1.0,"g":1.0,"b":1.0,"a":1.0}}}""");

        var song = Assert.Single(Assert.Single(LibraryScan.ScanBundles(Root)).songs);

        // "Hard" before "Easy" is the order in the file, so the names are not sorted. The empty
        // name and "../x" are dropped without losing the song.
        Assert.Equal(new[] { "Hard", "Easy" }, song.difficultyNames);
        Assert.Contains(Log.Lines, l => l.Contains("'../x'") && l.Contains("not a plain name"));
    }

    [Fact]
    public void FirstGenerationScanNeedsTheChartAndLogsPerSong()
    {
        var songs = _h.dataFolder + "/Songs";
        var b = LibraryFixture.Bundle(songs, "Imported");
        var good = LibraryFixture.ClassicSong(b, "Good");
        // Has a record and an instrumental but no Chart.json, which is enough for ScanV1 to skip
        // it.
        var noChart = LibraryFixture.ClassicSong(b, "NoChart", chart: false);
        Log.ClearCaptured();

        var bundle = Assert.Single(LibraryScan.ScanV1(songs));

        var song = Assert.Single(bundle.songs);
        Assert.Equal(good + "/Inst.ogg", song.instPath);
        Assert.Equal(good, song.folder);
        Assert.Equal("Easy", song.meta.difficultyName);
        Assert.Contains(Log.Lines, l => l.Contains("Failed to find required files in " + noChart));
        // The line is written once per song folder, so two songs give two lines, the skipped one
        // included.
        Assert.Equal(2, Log.Lines.Count(l => l.Contains("Searching in " + b)));
    }

    [Fact]
    public void CoversKeepTheirSizeAndFallBackToTheDefault()
    {
        var b = LibraryFixture.Bundle(Root, "B");
        LibraryFixture.Cover(LibraryFixture.Song(b, "Wide"), 64, 32);
        LibraryFixture.Song(b, "Plain");
        // The header claims 5000×5000 while the picture data is for a single pixel, so a size
        // limit can be tested without a large file.
        LibraryFixture.HugeCoverHeader(LibraryFixture.Song(b, "Huge"), 5000, 5000);
        File.WriteAllText(LibraryFixture.Song(b, "Junk") + "/Cover.png", "not a picture");

        var songs = Assert.Single(LibraryScan.ScanBundles(Root)).songs.ToDictionary(s => s.songName!);

        var wide = songs["Wide"].songCover!;
        Assert.Equal((64f, 32f), (wide.rect.width, wide.rect.height));
        Assert.Equal(System.Numerics.Vector2.Zero, wide.pivot);
        Assert.Equal(100f, wide.pixelsPerUnit);
        // Assert.Same requires the one shared default object, not an equal copy.
        Assert.Same(LibraryCovers.defaultCover, songs["Plain"].songCover);
        Assert.Same(LibraryCovers.defaultCover, songs["Huge"].songCover);
        Assert.Same(LibraryCovers.defaultCover, songs["Junk"].songCover);
        // The patched picture might also fail to decode, so falling back to the default proves
        // little by itself. This line shows that the limit of 4096 refused it.
        Assert.Contains(Log.Lines, l => l.Contains("Huge/Cover.png is 5000×5000 pixels, more than 4096"));
    }
}

/// <summary>
/// Needs no harness: records are checked as text, and the one test that writes files uses a folder
/// with a random name and deletes it at the end.
/// </summary>
public sealed class LibraryRecordTests
{
    [Fact]
    public void AFailedWriteLeavesNoTemporaryFileAndASuccessfulOneReplacesTheRecord()
    {
        string dir = Path.Combine(Path.GetTempPath(), "tl-records-" + Guid.NewGuid().ToString("N"));
        try
        {
            // A folder where the record should go makes the final rename fail after the temporary file is written.
            Directory.CreateDirectory(dir + "/" + LibraryScan.MetaFile);
            Assert.ThrowsAny<IOException>(() => LibraryRecords.Write(dir + "/" + LibraryScan.MetaFile, new BundleMeta { bundleName = "B" }));
            // GetFiles leaves out folders, so the folder blocking the path does not count, while a
            // leftover temporary file would.
            Assert.Empty(Directory.GetFiles(dir));

            string path = dir + "/" + BundleMeta.FileName;
            LibraryRecords.Write(path, new BundleMeta { bundleName = "One" });
            LibraryRecords.Write(path, new BundleMeta { bundleName = "Two" });
            Assert.Equal("Two", LibraryRecords.Read<BundleMeta>(path, out _)!.bundleName);
            // The record is the only file after two writes, so a successful write leaves nothing
            // extra either. Separators are normalised because GetFiles may join with a backslash.
            Assert.Equal(new[] { path }, Directory.GetFiles(dir).Select(p => p.Replace('\\', '/')).ToArray());
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void RecordsAreWrittenCompactlyInFieldOrderWithExactColours()
    {
        var meta = new SongMeta { songName = "S", authorName = "A", charterName = "C", difficultyName = "Easy", difficultyColor = new Color(0, 1, 1, 1), songDescription = "D" };
        string text = LibraryRecords.ToText(meta);
        // The version 2 was never set above; it is the default of a new SongMeta. Whole colour
        // values keep their ".0".
        Assert.Equal("""{"songName":"S","authorName":"A","charterName":"C","difficultyName":"Easy","difficultyColor":{"r":0.0,"g":1.0,"b":1.0,"a":1.0},"songDescription":"D","formatVersion":2}""", text);
        var back = LibraryRecords.FromText<SongMeta>(text, out _)!;
        Assert.Equal(2, back.formatVersion);
        Assert.Equal(new Color(0, 1, 1, 1), back.difficultyColor);

        var v2 = new SongMetaV2 { songName = "N", songCredits = new() { ["Composer"] = "X" }, songDifficulties = new() { ["Hard"] = new Color(0.1f, 0.2f, 0.3f, 0.4f) }, songDescription = "" };
        string v2Text = LibraryRecords.ToText(v2);
        // 0.1f is written as 0.1, not as its longer double expansion, and reads back as the same
        // float.
        Assert.Equal("""{"Song Name":"N","Song Credits":{"Composer":"X"},"Song Difficulties":{"Hard":{"r":0.1,"g":0.2,"b":0.3,"a":0.4}},"Song Description":""}""", v2Text);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.4f), LibraryRecords.FromText<SongMetaV2>(v2Text, out _)!.songDifficulties!["Hard"]);
        Assert.Equal("""{"bundleName":"B","authorName":"A"}""", LibraryRecords.ToText(new BundleMeta { bundleName = "B", authorName = "A" }));
    }

    /// <summary>
    /// Colour members are case-sensitive: "R" is ignored, so red falls back to 0. Absent r, g and b
    /// become 0, but an absent alpha becomes 1, so a short colour stays opaque. Unknown members are
    /// skipped.
    /// </summary>
    [Theory]
    [InlineData("""{"r":0.5,"g":0.25,"b":1,"a":0.75,"extra":9}""", 0.5f, 0.25f, 1f, 0.75f)]
    [InlineData("""{"R":0.5,"g":0.25,"b":1,"a":0.75}""", 0f, 0.25f, 1f, 0.75f)]
    [InlineData("""{"r":0.5}""", 0.5f, 0f, 0f, 1f)]
    public void ColourMembersAreMatchedExactly(string colour, float r, float g, float b, float a)
    {
        var meta = LibraryRecords.FromText<SongMeta>("""{"difficultyColor":""" + colour + "}", out _)!;
        Assert.Equal(new Color(r, g, b, a), meta.difficultyColor);
    }

    [Fact]
    public void UnknownKeysAreIgnoredAndAbsentKeysLeaveMembersEmpty()
    {
        var meta = LibraryRecords.FromText<SongMetaV2>("""{"Song Name":"X","Other":1}""", out var error)!;
        Assert.Null(error);
        Assert.Equal("X", meta.songName);
        Assert.Null(meta.songCredits);
        // With no difficulties in the record the name list is empty, not null, so callers can loop
        // over it without a check.
        Assert.Empty(meta.difficultyNames);
        // "null" is valid JSON but holds no record, so it must come back with an error, unlike the
        // unknown key above.
        Assert.Null(LibraryRecords.FromText<BundleMeta>("null", out error));
        Assert.NotNull(error);
    }

    /// <summary>
    /// No expected values are given: each text must be accepted by both readers, and the general
    /// reader's result is the measure for the other.
    /// </summary>
    [Theory]
    [InlineData("""{"Song Name":"A","Song Credits":{"Composer":"X","Charter":"Y"},"Song Difficulties":{"Hard":{"r":1.0,"g":0.5,"b":0.25,"a":1.0}},"Song Description":"D"}""")]
    [InlineData("""{"song name":"Lower","SONG DIFFICULTIES":{"Easy":{"r":0,"g":1,"b":1}},"Other":[1,2,{"x":3}]}""")]
    [InlineData("""{"Song Name":null,"Song Credits":null,"Song Difficulties":{"N":{"R":1.0,"g":0.5,"extra":{"r":9}}}}""")]
    [InlineData("""\uFEFF{"Song Name":"With a byte-order mark"}""")]
    [InlineData("""{"Song Name":"Dup","Song Name":"Second"}""")]
    public void TheScanReadsSongRecordsAsTheRecordReaderDoes(string text)
    {
        // Raw string literals do not process escapes, so the mark arrives as six plain characters
        // and is swapped for the real one here.
        text = text.Replace("\\uFEFF", "\uFEFF");
        var general = LibraryRecords.FromText<SongMetaV2>(text, out var generalError);
        var fast = SongMetaV2Reader.Read(System.Text.Encoding.UTF8.GetBytes(text), out var fastError);
        Assert.Null(generalError);
        Assert.Null(fastError);
        // Compared as text, which covers every written member and the order of credits and
        // difficulties in one check.
        Assert.Equal(LibraryRecords.ToText(general!), LibraryRecords.ToText(fast!));
    }

    /// <summary>
    /// The last row is well-formed JSON, but a colour given as text instead of an object makes the
    /// whole record fail, not just that difficulty.
    /// </summary>
    [Theory]
    [InlineData("null")]
    [InlineData("")]
    [InlineData("[1,2]")]
    [InlineData("{\"Song Name\":")]
    [InlineData("{\"Song Difficulties\":{\"Hard\":\"red\"}}")]
    public void SongRecordsThatYieldNoRecordAreRefusedByBothReaders(string text)
    {
        Assert.Null(LibraryRecords.FromText<SongMetaV2>(text, out var a));
        Assert.Null(SongMetaV2Reader.Read(System.Text.Encoding.UTF8.GetBytes(text), out var b));
        // Each reader must give a reason, but the two messages need not match.
        Assert.NotNull(a);
        Assert.NotNull(b);
    }
}
