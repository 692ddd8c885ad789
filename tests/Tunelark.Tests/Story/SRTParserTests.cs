/*
 * Checks how SRTParser.Load turns subtitle text into blocks with a number, start and end times in
 * seconds, and text. Inputs are inline strings or fixture files, and the expectations fix the
 * lenient cases as well as the refused ones. A malformed block is dropped without losing those
 * after it, while null input gives null and a log entry instead of an empty list.
 */
using Tunelark.Story;

namespace Tunelark.Tests.Story;

public class SRTParserTests
{
    /// <summary>
    /// Reads from the test output folder, so a new fixture must be copied there by the build to be
    /// found.
    /// </summary>
    private static string Fixture(string name) =>
        File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Fixtures", "Subtitles", name));

    [Fact]
    public void FourLineFileYieldsOneBlockWithATrailingLineBreak()
    {
        // The line break after Hello leaves an empty last line, which ends the block and gives its
        // text a trailing CR LF. Text that stops without a line break gets none.
        var blocks = SRTParser.Load("1\n00:00:01,000 --> 00:00:02,500\nHello\n")!;

        var block = Assert.Single(blocks);
        Assert.Equal(1, block.Index);
        Assert.Equal(1.0, block.From);
        Assert.Equal(2.5, block.To);
        Assert.Equal(1.5, block.Length);
        Assert.Equal("Hello\r\n", block.Text);
    }

    /// <summary>
    /// Two parts mean hours and minutes, so "00:01" is 60 seconds, and a leading "1." is one day,
    /// 86400 seconds. Fractions are cut after seven digits, not rounded: ,12345678 gives 1.1234567.
    /// Coordinates after the end time are accepted and ignored.
    /// </summary>
    [Theory]
    [InlineData("00:00:01,000 --> 00:00:02,500", 1.0, 2.5)]
    [InlineData("00:00:01.000 --> 00:00:02.500", 1.0, 2.5)]
    [InlineData("00:01:02,500 --> 00:01:03,001", 62.5, 63.001)]
    [InlineData("0:0:7,5 --> 0:0:8,25", 7.5, 8.25)]
    [InlineData("23:59:59,999 --> 24:00:00,000", 86399.999, 86400.0)]
    [InlineData("99:00:00,000 --> 100:00:00,000", 356400.0, 360000.0)]
    [InlineData("  00:00:01,000-->00:00:02,000\t", 1.0, 2.0)]
    [InlineData("00:01 --> 00:02", 60.0, 120.0)]
    [InlineData("1.00:00:00,000 --> 1.00:00:01,000", 86400.0, 86401.0)]
    [InlineData("00:00:01,12345678 --> 00:00:02,5", 1.1234567, 2.5)]
    [InlineData("-00:00:00,500 --> 00:00:01,000", -0.5, 1.0)]
    [InlineData("00:00:01,000 --> 00:00:02,000 X1:40 X2:600 Y1:20 Y2:50", 1.0, 2.0)]
    public void TimeLinesAreReadCultureFreeWithHoursUnbounded(string timeLine, double from, double to)
    {
        var block = Assert.Single(SRTParser.Load("1\n" + timeLine + "\nText")!);

        Assert.Equal(from, block.From);
        Assert.Equal(to, block.To);
        Assert.Equal("Text", block.Text);
    }

    /// <summary>
    /// Refused forms include minutes or seconds of 60, a fraction mark without digits, times
    /// without a colon, a wrong or repeated arrow, trailing words that are not coordinates, and
    /// digits outside ASCII.
    /// </summary>
    [Theory]
    [InlineData("00:00:60,000 --> 00:00:61,000")]
    [InlineData("00:60:00,000 --> 00:61:00,000")]
    [InlineData("00:00:01:000 --> 00:00:02:000")]
    [InlineData("00:00:01, --> 00:00:02,")]
    [InlineData("1,000 --> 2,000")]
    [InlineData("5 --> 6")]
    [InlineData("00:00:01,000 -> 00:00:02,000")]
    [InlineData("00:00:01,000 -->")]
    [InlineData("00:00:01,000 --> 00:00:02,000 --> 00:00:03,000")]
    [InlineData("00:00:01,000 --> 00:00:02,000 left top")]
    [InlineData("00:00:01,000 --> 00:00:02,000 X1:40 X2:wide")]
    [InlineData("aa:bb:cc,ddd --> 00:00:02,000")]
    [InlineData("００:００:０１,０００ --> 00:00:02,000")]
    public void MalformedTimeLinesLoseTheirBlock(string timeLine)
    {
        // The result is an empty list, not null; null is kept for missing input.
        Assert.Empty(SRTParser.Load("1\n" + timeLine + "\nText\n\n")!);
    }

    [Fact]
    public void ByteOrderMarkAndCrLfFileKeepsEveryBlock()
    {
        var blocks = SRTParser.Load(Fixture("subtitles-bom-crlf.srt"))!;

        Assert.Equal(new[] { 1, 2, 3 }, blocks.Select(b => b.Index));
        Assert.Equal("First line\r\n", blocks[0].Text);
        Assert.Equal("<i>Second</i>, two lines\r\nand the rest\r\n", blocks[1].Text);
        Assert.Equal((3.25, 5.0), (blocks[1].From, blocks[1].To));
        // The last block has no empty line after it, so no trailing line break.
        Assert.Equal("Last, no blank after it", blocks[2].Text);
        Assert.Equal((60.0, 62.0), (blocks[2].From, blocks[2].To));
    }

    [Fact]
    public void BlocksWithoutNumberLinesAreNumberedInOrder()
    {
        var blocks = SRTParser.Load(Fixture("subtitles-no-counters-lf.srt"))!;

        Assert.Equal(new[] { (1, 1.0, 2.0, "no counter one\r\n"), (2, 4.0, 6.0, "no counter two\r\n") },
            blocks.Select(b => (b.Index, b.From, b.To, b.Text)));
    }

    [Fact]
    public void PositionDataIsIgnoredAndAMalformedBlockIsSkippedUpToTheNextNumber()
    {
        var blocks = SRTParser.Load(Fixture("subtitles-position-and-malformed.srt"))!;

        // Block 3 keeps its own number after block 2 is dropped, so numbers can have gaps and must
        // not be used as list positions.
        Assert.Equal(new[] { (1, "Placed line\r\n"), (3, "After the broken one\r\n") }, blocks.Select(b => (b.Index, b.Text)));
        Assert.Equal((5.0, 6.0), (blocks[1].From, blocks[1].To));
    }

    [Theory]
    [InlineData("\r\n")]
    [InlineData("\n")]
    [InlineData("\r")]
    public void AnyLineEndSplitsLinesAndTextLinesJoinWithCrLf(string end)
    {
        // The second block's time line is followed directly by an empty line, which closes it with
        // no text and leaves "stray" outside any block.
        string text = string.Join(end, "1", "00:00:01,000 --> 00:00:02,000", "top", "bottom", "", "2", "00:00:03,000 --> 00:00:04,000", "", "stray", "");

        var blocks = SRTParser.Load(text)!;

        Assert.Equal(2, blocks.Count);
        Assert.Equal("top\r\nbottom\r\n", blocks[0].Text);
        // A block whose first text line is empty has empty text; the line after it is not a number and is skipped.
        Assert.Equal("", blocks[1].Text);
    }

    [Fact]
    public void NumbersAreNotValidatedAndBlocksStayInFileOrder()
    {
        var blocks = SRTParser.Load("7\n00:00:05,000 --> 00:00:06,000\nlate\n\n2\n00:00:01,000 --> 00:00:02,000\nearly\n")!;

        // Neither the numbers nor the start times are sorted: the block at 5 seconds stays ahead
        // of the one at 1 second.
        Assert.Equal(new[] { (7, "late\r\n"), (2, "early\r\n") }, blocks.Select(b => (b.Index, b.Text)));
    }

    [Fact]
    public void NoTextLogsAndGivesNoList()
    {
        var logged = new List<string>();
        // The log hook is static and shared, so it is put back in the finally block; otherwise
        // later tests would write into this list.
        var previous = SRTParser.errorLog;
        SRTParser.errorLog = logged.Add;
        try
        {
            Assert.Null(SRTParser.Load(null));
            var parser = new SRTParser(null);
            Assert.Null(parser.GetForTime(0f));
        }
        finally
        {
            SRTParser.errorLog = previous;
        }

        // One entry comes from Load and one from the parser built on null, whose time lookup
        // returns null instead of throwing.
        Assert.Equal(new[] { "Subtitle file is null", "Subtitle file is null" }, logged);
    }
}
