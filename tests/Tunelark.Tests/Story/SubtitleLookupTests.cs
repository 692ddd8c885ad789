/*
 * Checks which block SRTParser.GetForTime returns for a given time. The lookup changes the parser:
 * a call that finds the first block over removes it from Subtitles, so the order of calls matters
 * and tests use a parser of their own. Null means that no blocks are left, while a gap gives the
 * shared SubtitleBlock.Blank.
 */
using Tunelark.Story;

namespace Tunelark.Tests.Story;

public class SubtitleLookupTests
{
    private const string ThreeBlocks = "1\n00:00:01,000 --> 00:00:02,500\none\n\n2\n00:00:04,000 --> 00:00:05,000\ntwo\n\n3\n00:00:05,000 --> 00:00:06,000\nthree\n";

    [Fact]
    public void GapsGiveTheSharedBlankAndAPassedBlockIsDropped()
    {
        var parser = new SRTParser(ThreeBlocks);

        Assert.Same(SubtitleBlock.Blank, parser.GetForTime(0.5f));
        // The text comes back with "\r\n" after its row, although the source uses "\n".
        Assert.Equal("one\r\n", parser.GetForTime(1.0f)!.Text);
        Assert.Equal("one\r\n", parser.GetForTime(2.49f)!.Text);
        // The end time is exclusive: at 2.5 the first block is dropped and the gap before the second begins.
        Assert.Same(SubtitleBlock.Blank, parser.GetForTime(2.5f));
        Assert.Equal(2, parser.Subtitles.Count);
        Assert.Equal("two\r\n", parser.GetForTime(4.0f)!.Text);
        // Back-to-back blocks: the next one shows at the instant the previous one ends.
        Assert.Equal("three\r\n", parser.GetForTime(5.0f)!.Text);
        Assert.Null(parser.GetForTime(6.0f));
        Assert.Null(parser.GetForTime(7.0f));
    }

    [Fact]
    public void AJumpInTimeDropsOneBlockPerCall()
    {
        var parser = new SRTParser(ThreeBlocks);

        // At 100 s all three blocks are over, yet the first call removes only block 1 and returns
        // block 2 without checking its end. The second call returns block 3 and the third finds
        // nothing left.
        Assert.Equal(2, parser.GetForTime(100f)!.Index);
        Assert.Equal(3, parser.GetForTime(100f)!.Index);
        Assert.Null(parser.GetForTime(100f));
    }

    [Fact]
    public void EarlierTimeNeverBringsADroppedBlockBack()
    {
        var parser = new SRTParser(ThreeBlocks);
        // Block 1 ended at 2.5, so this call removes it for good. The time 1.5 below lies inside
        // that block but now counts as a gap before block 2.
        parser.GetForTime(3f);

        Assert.Same(SubtitleBlock.Blank, parser.GetForTime(1.5f));
    }

    [Fact]
    public void EmptyTextGivesNoBlocks()
    {
        Assert.Null(new SRTParser("").GetForTime(0f));
        Assert.Null(new SRTParser("\n\n\n").GetForTime(0f));
    }

    [Fact]
    public void BlankIsOneEmptyBlock()
    {
        var blank = SubtitleBlock.Blank;

        Assert.Same(blank, SubtitleBlock.Blank);
        Assert.Equal((0, 0.0, 0.0, 0.0, ""), (blank.Index, blank.From, blank.To, blank.Length, blank.Text));
    }
}
