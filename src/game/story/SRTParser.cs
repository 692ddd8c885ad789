using Tunelark.Platform;
using System.Globalization;

namespace Tunelark.Story;

/// <summary>
/// Reads SubRip (SRT) subtitle text into blocks and hands out the block for the current time.
/// </summary>
/// <remarks>
/// Blocks stay in file order whatever their numbers. Times are read by hand, independent of culture:
/// [-][days.]hours:minutes[:seconds[(,|.)fraction]], hours unbounded, minutes and seconds below 60.
/// Position data after the end time (X1:… X2:… Y1:… Y2:…) is accepted and ignored.
/// </remarks>
public sealed class SRTParser
{
    /// <summary>States of the line reader.</summary>
    public enum eReadState
    {
        Index = 0,
        Time = 1,
        Text = 2,
    }

    /// <summary>Receives the parser's error lines. Defaults to the console; the game points it at the engine log.</summary>
    public static Action<string> errorLog = Console.WriteLine;

    [ResetAtBoot]
    internal static void ResetStatics()
    {
        errorLog = Console.WriteLine;
    }

    private readonly List<SubtitleBlock> _subtitles;

    /// <summary>Parses <paramref name="textAsset"/> (the SRT text; null when the song has none).</summary>
    public SRTParser(string? textAsset)
    {
        _subtitles = Load(textAsset) ?? new List<SubtitleBlock>();
    }

    /// <summary>The blocks not yet passed, in file order.</summary>
    public IReadOnlyList<SubtitleBlock> Subtitles => _subtitles;

    /// <summary>Reads every block of an SRT text. Returns null, and logs "Subtitle file is null", when there is no text.</summary>
    public static List<SubtitleBlock>? Load(string? textAsset)
    {
        if (textAsset == null)
        {
            errorLog("Subtitle file is null");
            return null;
        }

        // A UTF-8 byte-order mark would otherwise hide the first block's number.
        ReadOnlySpan<char> all = textAsset.AsSpan();
        if (all.Length > 0 && all[0] == '\uFEFF')
            all = all[1..];

        List<string> lines = SplitLines(all);
        var blocks = new List<SubtitleBlock>();
        var state = eReadState.Index;
        int index = 0;
        int lastIndex = 0;
        double from = 0, to = 0;
        var text = new System.Text.StringBuilder();

        for (int n = 0; n < lines.Count; n++)
        {
            string line = lines[n];
            switch (state)
            {
                case eReadState.Index:
                    if (TryParseIndex(line, out int number))
                    {
                        index = number;
                        state = eReadState.Time;
                    }
                    else if (TryParseTimeLine(line, out from, out to))
                    {
                        // A block without its number line: number it after the previous block.
                        index = lastIndex + 1;
                        state = eReadState.Text;
                    }
                    break;

                case eReadState.Time:
                    if (TryParseTimeLine(line, out from, out to))
                        state = eReadState.Text;
                    else if (TryParseIndex(line, out int next))
                        // Looking for a time line after a malformed one: a number line starts the next block.
                        index = next;
                    break;

                case eReadState.Text:
                    if (text.Length > 0)
                        text.Append("\r\n");
                    text.Append(line);
                    if (line.Length == 0 || n == lines.Count - 1)
                    {
                        blocks.Add(new SubtitleBlock(index, from, to, text.ToString()));
                        lastIndex = index;
                        text.Clear();
                        state = eReadState.Index;
                    }
                    break;
            }
        }
        return blocks;
    }

    /// <summary>
    /// The block to show at <paramref name="time"/> seconds: the first block not yet passed, <see cref="SubtitleBlock.Blank"/>
    /// before it starts, or null when every block has passed. At most one passed block is dropped per call.
    /// </summary>
    public SubtitleBlock? GetForTime(float time)
    {
        if (_subtitles.Count == 0)
            return null;
        SubtitleBlock first = _subtitles[0];
        if (first.To <= time)
        {
            _subtitles.RemoveAt(0);
            if (_subtitles.Count == 0)
                return null;
            first = _subtitles[0];
        }
        return first.From > time ? SubtitleBlock.Blank : first;
    }

    /// <summary>Splits at CR LF, lone CR or lone LF; empty lines are kept.</summary>
    private static List<string> SplitLines(ReadOnlySpan<char> text)
    {
        var lines = new List<string>();
        int start = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c != '\r' && c != '\n')
                continue;
            lines.Add(text[start..i].ToString());
            if (c == '\r' && i + 1 < text.Length && text[i + 1] == '\n')
                i++;
            start = i + 1;
        }
        lines.Add(text[start..].ToString());
        return lines;
    }

    private static bool TryParseIndex(string line, out int index) =>
        int.TryParse(line, NumberStyles.Integer, CultureInfo.InvariantCulture, out index);

    /// <summary>Reads "start --> end" with optional position data after the end time.</summary>
    internal static bool TryParseTimeLine(string line, out double from, out double to)
    {
        from = to = 0;
        string[] pieces = line.Replace(',', '.').Split("-->", StringSplitOptions.RemoveEmptyEntries);
        if (pieces.Length != 2)
            return false;
        ReadOnlySpan<char> end = pieces[1].AsSpan().Trim();
        int blank = end.IndexOfAny(' ', '\t');
        if (blank >= 0)
        {
            if (!IsPositionData(end[(blank + 1)..]))
                return false;
            end = end[..blank];
        }
        return TryParseTime(pieces[0], out from) && TryParseTime(end, out to);
    }

    /// <summary>SubRip's optional pixel box after the end time: X1:n X2:n Y1:n Y2:n.</summary>
    private static bool IsPositionData(ReadOnlySpan<char> rest)
    {
        bool any = false;
        foreach (Range range in rest.SplitAny(' ', '\t'))
        {
            ReadOnlySpan<char> part = rest[range];
            if (part.IsEmpty)
                continue;
            if (part.Length < 4 || (part[0] is not ('X' or 'x' or 'Y' or 'y')) || (part[1] is not ('1' or '2')) || part[2] != ':'
                || !int.TryParse(part[3..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _))
                return false;
            any = true;
        }
        return any;
    }

    /// <summary>
    /// Reads [-][days.]hours:minutes[:seconds[.fraction]] into seconds, with blanks around it ignored.
    /// The fraction is a decimal fraction of a second (".5" is half a second); digits past the seventh are dropped.
    /// </summary>
    internal static bool TryParseTime(ReadOnlySpan<char> text, out double seconds)
    {
        seconds = 0;
        ReadOnlySpan<char> s = text.Trim();
        bool negative = false;
        if (s.Length > 0 && s[0] == '-')
        {
            negative = true;
            s = s[1..];
        }

        long days = 0;
        int colon = s.IndexOf(':');
        if (colon < 0)
            return false;
        int dayDot = s[..colon].IndexOf('.');
        if (dayDot >= 0)
        {
            if (!TryDigits(s[..dayDot], 6, out days))
                return false;
            s = s[(dayDot + 1)..];
            colon = s.IndexOf(':');
        }

        if (!TryDigits(s[..colon], 8, out long hours))
            return false;
        s = s[(colon + 1)..];

        long minutes, wholeSeconds = 0, fractionTicks = 0;
        colon = s.IndexOf(':');
        if (colon < 0)
        {
            // hours:minutes only.
            if (!TryDigits(s, 2, out minutes))
                return false;
        }
        else
        {
            if (!TryDigits(s[..colon], 2, out minutes))
                return false;
            s = s[(colon + 1)..];
            int dot = s.IndexOf('.');
            ReadOnlySpan<char> secondsPart = dot < 0 ? s : s[..dot];
            if (!TryDigits(secondsPart, 2, out wholeSeconds))
                return false;
            if (dot >= 0 && !TryFraction(s[(dot + 1)..], out fractionTicks))
                return false;
        }
        if (minutes >= 60 || wholeSeconds >= 60)
            return false;

        long ticks = ((((days * 24) + hours) * 60 + minutes) * 60 + wholeSeconds) * TimeSpan.TicksPerSecond + fractionTicks;
        seconds = (negative ? -ticks : ticks) / (double)TimeSpan.TicksPerSecond;
        return true;
    }

    /// <summary>One to <paramref name="maxDigits"/> ASCII digits.</summary>
    private static bool TryDigits(ReadOnlySpan<char> s, int maxDigits, out long value)
    {
        value = 0;
        if (s.IsEmpty || s.Length > maxDigits)
            return false;
        foreach (char c in s)
        {
            if (c is < '0' or > '9')
                return false;
            value = value * 10 + (c - '0');
        }
        return true;
    }

    private static bool TryFraction(ReadOnlySpan<char> s, out long ticks)
    {
        ticks = 0;
        if (s.IsEmpty)
            return false;
        long scale = TimeSpan.TicksPerSecond;
        foreach (char c in s)
        {
            if (c is < '0' or > '9')
                return false;
            scale /= 10;
            ticks += (c - '0') * scale;
        }
        return true;
    }
}
