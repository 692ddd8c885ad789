namespace Tunelark.Story;

/// <summary>One subtitle: its number, its time span in seconds and its text.</summary>
public sealed class SubtitleBlock
{
    private static SubtitleBlock? _blank;

    public SubtitleBlock(int index, double from, double to, string text)
    {
        Index = index;
        From = from;
        To = to;
        Length = to - from;
        Text = text ?? string.Empty;
    }

    /// <summary>The shared block that stands for the gap between two subtitles; always the same object.</summary>
    public static SubtitleBlock Blank => _blank ??= new SubtitleBlock(0, 0, 0, string.Empty);

    /// <summary>The block's number line.</summary>
    public int Index { get; }

    /// <summary>Start time in seconds.</summary>
    public double From { get; }

    /// <summary>End time in seconds.</summary>
    public double To { get; }

    /// <summary><see cref="To"/> minus <see cref="From"/>, in seconds.</summary>
    public double Length { get; }

    /// <summary>The block's lines joined with CR LF.</summary>
    public string Text { get; }

    public override string ToString() => FormattableString.Invariant($"{Index} [{From} s - {To} s] {Text}");
}
