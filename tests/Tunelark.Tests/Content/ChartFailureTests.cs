/*
 * Feeds unusable charts to the IxoSong constructor and checks that each one raises a
 * ChartException whose message gives the reason. Most rows pass JSON text directly, and ChartTexts
 * wraps a small bad fragment in an otherwise complete chart, so the fragment alone can cause the
 * failure. The other tests cover the file route, an unknown read type and a section built from
 * null. The last test is the counter-case: bad entries in a place the model does not build from
 * must not stop the chart.
 */
using Ixoverse;

namespace Tunelark.Tests.Content;

public class ChartFailureTests
{
    /// <summary>
    /// Each row pairs a chart text with the start of its expected message. The numeric rows hit
    /// different limits: lane code 1e10 fits a decimal but not an int, 1e40 and 1e30 exceed the
    /// decimal maximum of about 7.9e28, and speed 1e20 fits a decimal but exceeds the 64-bit
    /// maximum of about 9.2e18.
    /// </summary>
    public static TheoryData<string, string> UnbuildableCharts => new()
    {
        { "", "The chart text is empty." },
        { "{\"song\":{\"notes\":[]}", "The chart is not valid JSON at line 1" },
        { "{\"song\":{\"notes\":[]}} {}", "The chart is not valid JSON" },
        { "[]", "The chart must be a JSON object, not a list at line 1, column 1." },
        { "null", "The chart must be a JSON object, not null" },
        { "{\"bpm\":120}", "The chart has no \"song\"." },
        { "{\"song\":null}", "The chart has no \"song\"." },
        { "{\"song\":{\"bpm\":120}}", "The song has no \"notes\"." },
        { "{\"song\":{\"notes\":null}}", "The song has no \"notes\"." },
        { "{\"song\":{\"notes\":[null]}}", "Song Root is null." },
        { "{\"song\":{\"notes\":[{\"mustHitSection\":true},{}]}}", "Section 0 has no \"sectionNotes\"." },
        { ChartTexts.WithEntries("[0,1,0],null"), "Note 1 of section 0 is null." },
        { ChartTexts.WithEntries("[0,1]"), "Note 0 of section 0 has 2 numbers; a note needs a time, a lane code and a length." },
        { ChartTexts.WithEntries("[]"), "Note 0 of section 0 has 0 numbers" },
        { ChartTexts.WithEntries("[0,null,0]"), "A note entry must hold only numbers, but holds null" },
        { ChartTexts.WithEntries("[0,true,0]"), "A note entry must hold only numbers, but holds a boolean" },
        { ChartTexts.WithEntries("\"0,1,0\""), "A note entry must be a list of numbers, not a text" },
        { ChartTexts.WithEntries("[0,1e10,0]"), "Note 0 of section 0 has the lane code 10000000000, which is out of range." },
        { ChartTexts.WithEntries("[1e40,1,0]"), "The number 1e40 in a note entry is too large for a chart" },
        { ChartTexts.WithSections("", "\"speed\":\"fast\""), "\"speed\" must be a number, not a text" },
        { ChartTexts.WithSections("", "\"speed\":1e20"), "\"speed\" is out of range for a 64-bit integer" },
        { ChartTexts.WithSections("", "\"bpm\":1e30"), "The number 1e30 in \"bpm\" is too large for a chart" },
        { ChartTexts.WithSections("", "\"needsVoices\":1"), "\"needsVoices\" must be true or false, not a number" },
        { ChartTexts.WithSections("", "\"player1\":{\"name\":\"hero\"}"), "\"player1\" must be a text, not an object" },
        { ChartTexts.WithSections("[]"), "An element of \"notes\" must be a section object, not a list" },
        { "{\"song\":{\"notes\":{}}}", "\"notes\" must be a list of sections, not an object" },
    };

    [Theory]
    [MemberData(nameof(UnbuildableCharts))]
    public void ChartsThatCannotBeBuiltFailWithTheirReason(string text, string expected)
    {
        var error = Assert.Throws<ChartException>(() => new IxoSong(text, IxoSong.DataReadType.AsRawJson));

        // Only the start is compared, so a row may stop before the position or the parser's own
        // wording. Rows that end with a full stop pin their whole sentence.
        Assert.StartsWith(expected, error.Message);
    }

    [Fact]
    public void TextLabelInANoteEntryNamesWhereItIs()
    {
        var error = Assert.Throws<ChartException>(
            () => new IxoSong(ChartTexts.FixturePath("chart-text-in-entry.json"), IxoSong.DataReadType.AsLocalFile));

        // The column is counted in the fixture file, so reformatting that file or renaming a key
        // before the text label changes the expected number.
        Assert.Equal("A note entry must hold only numbers, but holds a text at line 1, column 101.", error.Message);
    }

    [Fact]
    public void SyntaxErrorsReportTheirLineAndColumn()
    {
        string text = "{\n  \"song\": {\n    \"notes\": [,]\n  }\n}";

        var error = Assert.Throws<ChartException>(() => new IxoSong(text, IxoSong.DataReadType.AsRawJson));

        Assert.StartsWith("The chart is not valid JSON at line 3, column 15: ", error.Message);
        // IsAssignableFrom also accepts classes derived from JsonException, which the parser may
        // throw; IsType would demand the exact class.
        Assert.IsAssignableFrom<System.Text.Json.JsonException>(error.InnerException);
    }

    [Fact]
    public void MissingFileFailsWithThePath()
    {
        // The random name makes sure no such file exists, while the temp folder itself does. The
        // inner error is thus FileNotFoundException and not the one for a missing directory.
        string path = Path.Combine(Path.GetTempPath(), "tunelark-no-such-chart-" + Guid.NewGuid().ToString("N") + ".json");

        var error = Assert.Throws<ChartException>(() => new IxoSong(path, IxoSong.DataReadType.AsLocalFile));
        Assert.StartsWith("Could not read the chart file " + path + ": ", error.Message);
        Assert.IsType<FileNotFoundException>(error.InnerException);

        // Reading the records alone, without building a model, must report a missing file with the
        // same exception type.
        Assert.Throws<ChartException>(() => Ixoverse.Json.Song.LoadSong(path));
    }

    [Fact]
    public void UnknownReadTypeReadsNothingAndFails()
    {
        // The text would be a valid chart; with an unknown read type it is not looked at.
        var error = Assert.Throws<ChartException>(() => new IxoSong(ChartTexts.WithEntries("[0,1,0]"), (IxoSong.DataReadType)2));

        Assert.Equal("Unknown chart data read type 2.", error.Message);
    }

    [Fact]
    public void SectionBuiltFromNoRecordFails()
    {
        // The null! only silences the compiler; a real null reaches the constructor. The message
        // is the same as for a null element in the song's "notes".
        var error = Assert.Throws<ChartException>(() => new IxoSong.IxoSection(null!));

        Assert.Equal("Song Root is null.", error.Message);
    }

    [Fact]
    public void EntriesOfTheUnusedTopLevelNotesAreNotBuilt()
    {
        // The top-level "notes" are kept, not played: a short entry there does not stop the chart.
        string text = "{\"song\":{\"notes\":[]},\"notes\":[{\"sectionNotes\":[[1],null]},null]}";

        var song = new IxoSong(text, IxoSong.DataReadType.AsRawJson);

        Assert.Empty(song.Sections);
        // Both elements survive in the record, the section object with its bad entries and the
        // null after it, although no section was built from them.
        Assert.Equal(2, song.dataRoot.notes!.Count);
    }
}
