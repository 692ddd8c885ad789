/*
 * Pins down how chart JSON becomes typed values, with rules that differ by member. The song's
 * speed and bpm are 64-bit and round fractions, the top-level bpm and sections are 32-bit and
 * refuse them, and note numbers are decimals kept digit for digit. Other tests cover key case,
 * null and absent members, text encoding and entries with extra numbers. Charts come from inline
 * text or fixture files and are read through IxoSong, except where LoadSong is used to stop at the
 * records.
 */
using Ixoverse;

namespace Tunelark.Tests.Content;

public class ChartReadingTests
{
    /// <summary>
    /// An exact half goes to the even neighbour, so 2.5 gives 2 but 3.5 gives 4, and the same holds
    /// below zero. The value 2.50000000000000000001 lies just above the half and must give 3; a
    /// double would drop the last digit and give 2.
    /// </summary>
    [Theory]
    [InlineData("2.4", 2)]
    [InlineData("2.5", 2)]
    [InlineData("2.6", 3)]
    [InlineData("3.5", 4)]
    [InlineData("1.6", 2)]
    [InlineData("-2.5", -2)]
    [InlineData("-3.5", -4)]
    [InlineData("2.50000000000000000001", 3)]
    [InlineData("25e-1", 2)]
    [InlineData("1.5E1", 15)]
    [InlineData("7", 7)]
    [InlineData("null", 0)]
    public void SixtyFourBitMembersRoundFractionsHalfToEven(string number, long expected)
    {
        // The same number goes into both members, so each row checks speed and bpm together.
        var song = new IxoSong(ChartTexts.WithSections("", "\"speed\":" + number + ",\"bpm\":" + number), IxoSong.DataReadType.AsRawJson);

        Assert.Equal(expected, song.Speed);
        Assert.Equal(expected, song.Bpm);
    }

    [Fact]
    public void FractionSpeedFixtureRoundsToEven()
    {
        var song = new IxoSong(ChartTexts.FixturePath("chart-fraction-speed.json"), IxoSong.DataReadType.AsLocalFile);

        Assert.Equal(2, song.Speed);
        Assert.Equal(152, song.Bpm);
        Assert.Equal(4, song.Sections[0].dataNote.lengthInSteps);
    }

    /// <summary>
    /// The rows fail for different reasons: 120.5 and 1e-1 are not whole, 3000000000 is above the
    /// 32-bit maximum of 2147483647, and the last is a text that merely contains digits.
    /// </summary>
    [Theory]
    [InlineData("120.5")]
    [InlineData("1e-1")]
    [InlineData("3000000000")]
    [InlineData("\"120\"")]
    public void ThirtyTwoBitMembersTakeOnlyWholeNumbersInRange(string value)
    {
        // The brace, the five characters of "bpm" with its quotes and the colon fill columns 1 to
        // 7, so the rejected value starts at column 8 in every row.
        string text = "{\"bpm\":" + value + ",\"song\":{\"notes\":[]}}";

        var error = Assert.Throws<ChartException>(() => new IxoSong(text, IxoSong.DataReadType.AsRawJson));
        Assert.Contains("\"bpm\"", error.Message);
        Assert.Contains("line 1, column 8", error.Message);
    }

    [Fact]
    public void ThirtyTwoBitMembersAcceptAWholeNumberWrittenWithAPoint()
    {
        // What counts is the value, not the spelling: 120.0 has no fractional part and passes.
        // Negative numbers are accepted too.
        var song = new IxoSong("{\"bpm\":120.0,\"sections\":-3,\"song\":{\"notes\":[]}}", IxoSong.DataReadType.AsRawJson);

        Assert.Equal(120, song.dataRoot.bpm);
        Assert.Equal(-3, song.dataRoot.sections);
    }

    /// <summary>
    /// These values show that no double is involved: 9007199254740993 is 2^53 + 1, which a double
    /// cannot hold. Trailing zeros survive as well, while an exponent is expanded, so 1.5e3 prints
    /// as 1500.
    /// </summary>
    [Theory]
    [InlineData("1500.25", "1500.25")]
    [InlineData("0.1", "0.1")]
    [InlineData("1500.000", "1500.000")]
    [InlineData("123456789.0123456789012345678", "123456789.0123456789012345678")]
    [InlineData("9007199254740993", "9007199254740993")]
    [InlineData("-0.0001", "-0.0001")]
    [InlineData("1.5e3", "1500")]
    public void NoteNumbersAreKeptExactlyAsWritten(string written, string expected)
    {
        var song = new IxoSong(ChartTexts.WithEntries("[" + written + ",1," + written + "]"), IxoSong.DataReadType.AsRawJson);

        var note = song.Sections[0].Notes[0];
        Assert.Equal(decimal.Parse(expected, System.Globalization.CultureInfo.InvariantCulture), note.Time);
        // Decimal equality ignores trailing zeros, so 1500.000 would equal 1500. Comparing the
        // printed text also checks the number of decimal places.
        Assert.Equal(expected, note.Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void KeysFallBackToCaseInsensitiveMatchAndUnknownKeysAreIgnored()
    {
        var song = new IxoSong(ChartTexts.FixturePath("chart-mixed-case-keys.json"), IxoSong.DataReadType.AsLocalFile);

        Assert.Equal("Dusk", song.SongName);
        Assert.Equal("hero", song.Player1);
        Assert.Equal("vandrel", song.Player2);
        Assert.Equal(3, song.Speed);
        Assert.Equal(140, song.Bpm);
        Assert.True(song.NeedVoices);
        Assert.Equal(2, song.Sections.Count);
        Assert.True(song.Sections[0].MustHitSection);
        Assert.False(song.Sections[1].MustHitSection);
        Assert.Equal(new decimal[] { 100m, 250.5m }, song.Sections[0].Notes.Select(n => n.Time));
        Assert.Equal(IxoSong.NoteType.RUp, song.Sections[1].Notes[0].Type);
        Assert.Equal(180, song.Sections[1].dataNote.bpm);
        Assert.True(song.Sections[1].dataNote.changeBPM);
    }

    [Fact]
    public void NullAndAbsentMembersStayEmpty()
    {
        // Here player1 is null while player2 and the title are absent; both cases must read alike.
        // Null becomes 0 or false in members that cannot hold null, but a section's bpm and
        // changeBPM stay null.
        string text = """
            {"song":{"player1":null,"speed":null,"needsVoices":null,"sectionLengths":null,
                     "notes":[{"mustHitSection":null,"typeOfSection":null,"bpm":null,"changeBPM":null,"sectionNotes":[]}]},
             "notes":null}
            """;

        var song = new IxoSong(text, IxoSong.DataReadType.AsRawJson);

        Assert.Null(song.Player1);
        Assert.Null(song.Player2);
        Assert.Null(song.SongName);
        Assert.Equal(0, song.Speed);
        Assert.False(song.NeedVoices);
        Assert.Null(song.dataRoot.song!.sectionLengths);
        Assert.Null(song.dataRoot.notes);
        var section = song.Sections[0].dataNote;
        Assert.False(section.mustHitSection);
        Assert.Null(section.bpm);
        Assert.Null(section.changeBPM);
    }

    [Fact]
    public void ByteOrderMarkAndCommentsAreAccepted()
    {
        var song = new IxoSong(ChartTexts.FixturePath("chart-utf8-bom.json"), IxoSong.DataReadType.AsLocalFile);

        // The accented letters come out right only if the file is decoded as UTF-8.
        Assert.Equal("Ébène", song.SongName);
        Assert.Single(song.Sections[0].Notes);
    }

    [Fact]
    public void RawEntriesKeepTheirExtraNumbers()
    {
        var song = new IxoSong(ChartTexts.WithEntries("[1000,2,0,7.5,9]"), IxoSong.DataReadType.AsRawJson);

        // The record keeps all five numbers, but the note takes just the first three, so the
        // extras are gone once the note is converted back.
        Assert.Equal(new[] { 1000m, 2m, 0m, 7.5m, 9m }, song.Sections[0].dataNote.sectionNotes![0]);
        Assert.Equal(new[] { 1000m, 2m, 0m }, song.Sections[0].Notes[0].ConvertToNote());
    }

    [Fact]
    public void LoadSongReadsTheRecordsWithoutBuildingNotes()
    {
        // The song's only entry has two numbers: the records read, the model cannot be built.
        string path = ChartTexts.FixturePath("chart-two-number-entry.json");

        var root = Ixoverse.Json.Song.LoadSong(path);

        Assert.Equal("Short", root.song!.song);
        Assert.Equal(new[] { 500m, 1m }, root.song.notes![0]!.sectionNotes![0]);
        // The same file fails here, which shows that the length of an entry is checked while notes
        // are built and not while the JSON is read.
        var error = Assert.Throws<ChartException>(() => new IxoSong(path, IxoSong.DataReadType.AsLocalFile));
        Assert.Equal("Note 0 of section 0 has 2 numbers; a note needs a time, a lane code and a length.", error.Message);
    }
}
