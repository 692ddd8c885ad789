/*
 * Checks when SubtitleDisplayer shows, fades and clears its lines, using a clock that moves 10 ms
 * per frame. The nested Presenter owns the harness, builds the displayer on a canvas and notes the
 * time at which it was started. Tests step the harness and compare Presenter.Now with the times
 * written in the subtitle text, allowing a few frames of delay. The displayer has two Text
 * objects, and a line may be in either, so tests look it up with Showing.
 */
using Tunelark.Platform;
using Tunelark.Platform.UI;
using Tunelark.Story;
using Tunelark.Tests.Harness;

namespace Tunelark.Tests.Story.Stages;

public class SubtitleDisplayerTests
{
    /// <summary>
    /// The half second between the blocks, from 2.0 to 2.5, leaves room to see the first line fade
    /// out and clear before the second appears.
    /// </summary>
    private const string TwoLines = "1\r\n00:00:01,000 --> 00:00:02,000\r\nHello\r\n\r\n2\r\n00:00:02,500 --> 00:00:03,500\r\nWorld\r\n\r\n";
    private const float Fade = 0.3f;
    // The clock starts with the presentation.
    private const double ClockStart = 0;
    // Frame times add up with rounding; a line may show a hair before the exact sum of the steps.
    private const double Tick = 0.001;

    /// <summary>
    /// Disposing the presenter disposes the harness, so tests hold it in a using declaration. The
    /// subtitle text is set in the constructor, but nothing plays until Start is called.
    /// </summary>
    private sealed class Presenter : IDisposable
    {
        public readonly GameHarness h = new(frameTime: 0.01f, registerGameScenes: false);
        public readonly SubtitleDisplayer d;
        public double started;

        public Presenter(string? srt)
        {
            d = SubtitleDisplayer.Build(UIBuild.Canvas("Battle Canvas").transform);
            d.FadeTime = Fade;
            d.Subtitle = srt;
            h.Step();
        }

        /// <summary>
        /// Measured on the unscaled clock from the last call to Start, so a restart counts from
        /// zero again.
        /// </summary>
        public double Now => Time.unscaledTimeAsDouble - started;

        public void Start()
        {
            started = Time.unscaledTimeAsDouble;
            d.StartSubtitles();
        }

        /// <summary>
        /// Looks in both texts and returns the one holding exactly this line, or null when neither
        /// does. Callers keep the returned Text to follow its alpha after the line has changed.
        /// </summary>
        public Text? Showing(string line) => d.Text!.text == line ? d.Text : d.Text2!.text == line ? d.Text2 : null;

        public void Dispose() => h.Dispose();
    }

    [Fact]
    public void Lines_are_fully_shown_at_their_start_time_and_the_previous_line_fades_out_and_clears()
    {
        using var p = new Presenter(TwoLines);
        p.Start();
        Assert.True(p.d.Text!.gameObject.activeSelf && p.d.Text2!.gameObject.activeSelf);

        // Steps to just before the line is due, so the null check catches a line that shows too
        // early and the wait below measures the moment it appears.
        p.h.StepSeconds(ClockStart + 0.9);
        Assert.Null(p.Showing("Hello"));
        Assert.True(p.h.StepUntil(() => p.Showing("Hello") != null, 0.3));
        Assert.InRange(p.Now, ClockStart + 1.0 - Tick, ClockStart + 1.05);
        var hello = p.Showing("Hello")!;
        // Readable at once, and it stays so.
        Assert.Equal(1f, hello.color.a, 3);
        // Waiting longer than the fade time shows that the alpha stays at 1 and that no fade is
        // still running on this text.
        p.h.StepSeconds(Fade + 0.05);
        Assert.Equal(1f, hello.color.a, 3);

        // At 2.0 the line ends: the gap between blocks fades it out and clears it.
        p.h.StepSeconds(ClockStart + 2.0 - p.Now + Fade + 0.05);
        // The clock stands at about 2.35: the fade that began at 2.0 is over, and the second line
        // is still 0.15 s away.
        Assert.Null(p.Showing("Hello"));
        Assert.Equal(0f, hello.color.a, 3);

        Assert.True(p.h.StepUntil(() => p.Showing("World") != null, 1));
        Assert.InRange(p.Now, ClockStart + 2.5 - Tick, ClockStart + 2.55);
        var world = p.Showing("World")!;
        Assert.Equal(1f, world.color.a, 3);
        p.h.StepSeconds(Fade + 0.05);
        Assert.Equal(1f, world.color.a, 3);
        // Whichever text does not hold the new line must be empty and transparent, or the old line
        // would show through.
        var other = ReferenceEquals(world, p.d.Text) ? p.d.Text2! : p.d.Text!;
        Assert.Equal("", other.text);
        Assert.Equal(0f, other.color.a, 3);
    }

    [Fact]
    public void Pausing_for_ten_seconds_delays_every_later_line_by_ten_seconds()
    {
        using var p = new Presenter(TwoLines);
        p.Start();
        // By then the gap before the first line is on screen and the presenter checks the pause every frame.
        p.h.StepSeconds(ClockStart + 0.6);
        p.d.paused = true;
        p.h.StepSeconds(10);
        p.d.paused = false;

        // The pause lasted from about 0.6 to 10.6, so this steps to 10.9, just before the first
        // line's delayed start at 11.0.
        p.h.StepSeconds(ClockStart + 10.9 - p.Now);
        Assert.Null(p.Showing("Hello"));
        Assert.True(p.h.StepUntil(() => p.Showing("Hello") != null, 0.3));
        Assert.InRange(p.Now, ClockStart + 11.0 - Tick, ClockStart + 11.05);
        Assert.True(p.h.StepUntil(() => p.Showing("World") != null, 2));
        Assert.InRange(p.Now, ClockStart + 12.5 - Tick, ClockStart + 12.55);
    }

    [Fact]
    public void After_the_last_line_the_presenter_logs_the_end_and_switches_both_texts_off()
    {
        using var p = new Presenter(TwoLines);
        Log.ClearCaptured();
        p.Start();
        Assert.True(p.h.StepUntil(() => Log.Contains(SubtitleDisplayer.EndedLine), ClockStart + 4));
        // The end is logged when the last block ends at 3.5, before its fade has run. The texts
        // are checked only after the fade time below.
        Assert.InRange(p.Now, ClockStart + 3.5 - Tick, ClockStart + 3.55);
        p.h.StepSeconds(Fade + 0.05);
        Assert.False(p.d.Text!.gameObject.activeSelf);
        Assert.False(p.d.Text2!.gameObject.activeSelf);
        Assert.Equal("", p.d.Text.text + p.d.Text2.text);
    }

    [Fact]
    public void Without_subtitle_text_the_presenter_logs_it_and_ends_at_its_first_cycle()
    {
        using var p = new Presenter(null);
        Log.ClearCaptured();
        p.Start();
        Assert.True(p.h.StepUntil(() => Log.Contains(SubtitleDisplayer.EndedLine), 2));
        Assert.Contains("Subtitle file is null", Log.Lines);
        // With no text there is nothing to wait for, so the end has to come within the first few
        // frames.
        Assert.InRange(p.Now, ClockStart - Tick, ClockStart + 0.05);
    }

    [Fact]
    public void Stopping_clears_both_texts_and_starting_again_reads_the_whole_text_from_its_beginning()
    {
        using var p = new Presenter(TwoLines);
        p.Start();
        Assert.True(p.h.StepUntil(() => p.Showing("Hello") != null, 3));
        p.h.StepSeconds(0.5);
        Log.ClearCaptured();

        p.d.StopSubtitles();
        // The joined string is empty only if both texts are, so one comparison covers the two.
        Assert.Equal("", p.d.Text!.text + p.d.Text2!.text);
        Assert.Null(p.d.process);
        // Five seconds reach well past the last block's end, so a presenter that was still running
        // would have shown the second line or logged the end.
        p.h.StepSeconds(5);
        Assert.Equal("", p.d.Text.text + p.d.Text2.text);
        Assert.False(Log.Contains(SubtitleDisplayer.EndedLine));

        // The parser drops blocks as time passes them, so the first line can only return if
        // starting again parses the text anew.
        p.Start();
        Assert.True(p.h.StepUntil(() => p.Showing("Hello") != null, 3));
        Assert.InRange(p.Now, ClockStart + 1.0 - Tick, ClockStart + 1.05);
    }

    [Theory]
    [InlineData("\r\n")]
    [InlineData("\n")]
    [InlineData("\r")]
    public void A_block_of_two_lines_is_drawn_as_two_lines_without_carriage_returns_whatever_the_line_ends(string eol)
    {
        // The two empty strings at the end make Join write a line end after the second row and
        // then a blank line, which closes the block.
        string srt = string.Join(eol, "1", "00:00:00,500 --> 00:00:02,000", "Top line", "bottom line", "", "");
        using var p = new Presenter(srt);
        p.Start();
        Assert.True(p.h.StepUntil(() => p.Showing("Top line\nbottom line") != null, 3));
        var shown = p.Showing("Top line\nbottom line")!;
        Assert.DoesNotContain('\r', shown.text);
        Assert.Equal(2, shown.lineCount);
    }

    [Fact]
    public void Changing_lines_allocates_nothing_once_running()
    {
        var srt = new System.Text.StringBuilder();
        // Builds 30 blocks of half a second, back to back from 0 to 15 s. For i = 3 the start is 3
        // / 2 = 1 with ",500" and the end is 4 / 2 = 2 with ",000", so the block runs from 1.5 to
        // 2.0.
        for (int i = 0; i < 30; i++)
            srt.Append(i + 1).Append("\r\n00:00:").Append((i / 2).ToString("00")).Append(i % 2 == 0 ? ",000" : ",500")
               .Append(" --> 00:00:").Append(((i + 1) / 2).ToString("00")).Append(i % 2 == 0 ? ",500" : ",000")
               .Append("\r\nLine number ").Append(i % 10).Append(" of the song\r\nand its second row\r\n\r\n");
        using var p = new Presenter(srt.ToString());
        p.Start();
        // Several lines have changed by 2.2 s, so work done only on first use falls before the
        // measurement.
        p.h.StepSeconds(ClockStart + 2.2);
        Assert.Contains("Line number", p.d.Text!.text + p.d.Text2!.text);
        long before = GC.GetAllocatedBytesForCurrentThread();
        p.h.StepSeconds(5); // ten more lines, each fading the one before it out
        // The difference is taken before the next assertion, because joining the two texts there
        // allocates a string itself.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Contains("Line number", p.d.Text!.text + p.d.Text2!.text);
        Assert.Equal(0, allocated);
    }
}
