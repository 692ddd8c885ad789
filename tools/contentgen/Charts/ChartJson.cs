/*
 * Turns a composition's bars and chart notes into the JSON text of a chart. FromComposition makes
 * one section per bar, sorts the notes into them and returns a ChartSheet; Write then turns that
 * sheet into text, passing strings through Quote and note times through Number. Notes keep the
 * order of the incoming list within a section, so the caller must hand them over in time order.
 * Numbers are formatted with the invariant culture, because a decimal comma would break the note
 * arrays.
 */
using System.Globalization;
using System.Text;
using Tunelark.ContentGen.Music;

namespace Tunelark.ContentGen.Charts;

/// <summary>A chart section: whose turn it is and its raw notes [time ms, lane code, sustain ms].</summary>
public sealed record ChartSection(bool mustHitSection, List<(double timeMs, int laneCode, double sustainMs)> notes);

/// <summary>The values of a chart file.</summary>
public sealed record ChartSheet(string songName, string player1, string player2, int bpm, int speed, bool needsVoices, List<ChartSection> sections);

/// <summary>Writes charts in the game's chart format, compact, members in the format's order.</summary>
public static class ChartJson
{
    /// <summary>One section per bar, each note in the section of the bar it starts in.</summary>
    public static ChartSheet FromComposition(Composition c, List<ChartNote> notes)
    {
        var plan = c.plan;
        var sections = c.bars.Select(b => new ChartSection(b.protagonistTurn, new List<(double, int, double)>())).ToList();
        foreach (var n in notes)
        {
            // Integer division picks the bar: with 16 steps to a bar, step 37 falls in section 2.
            // The sections are looked up by position, so the bars must be in order from zero, and
            // a step past the last bar throws. In a protagonist's section, an opponent's note on
            // lane 2 becomes code 6.
            int bar = n.step / Composition.StepsPerBar;
            var section = sections[bar];
            // Lanes 0-3 belong to the section's singer; a note of the other singer takes 4-7.
            int code = n.protagonist == section.mustHitSection ? n.lane : n.lane + 4;
            double time = c.TimeMs(n.step);
            // The hold is the difference between two absolute times, rounded to three decimals to
            // drop floating-point residue. Zero marks a plain tap.
            double sustain = n.sustainSteps > 0 ? Math.Round(c.TimeMs(n.step + n.sustainSteps) - time, 3) : 0;
            section.notes.Add((time, code, sustain));
        }
        return new ChartSheet(plan.songName, Songs.Protagonist, plan.opponent, plan.bpm, plan.speed, true, sections);
    }

    public static string Write(ChartSheet sheet)
    {
        // Member order in the text is simply the order of these calls. The tempo and the section
        // count are written more than once, from the same sheet values, so the copies agree.
        var sb = new StringBuilder();
        sb.Append("{\"song\":{");
        sb.Append("\"player2\":").Append(Quote(sheet.player2));
        sb.Append(",\"player1\":").Append(Quote(sheet.player1));
        sb.Append(",\"speed\":").Append(sheet.speed.ToString(CultureInfo.InvariantCulture));
        sb.Append(",\"needsVoices\":").Append(sheet.needsVoices ? "true" : "false");
        sb.Append(",\"sectionLengths\":[]");
        sb.Append(",\"song\":").Append(Quote(sheet.songName));
        sb.Append(",\"notes\":[");
        for (int i = 0; i < sheet.sections.Count; i++)
        {
            var section = sheet.sections[i];
            if (i > 0)
            {
                sb.Append(',');
            }
            sb.Append("{\"mustHitSection\":").Append(section.mustHitSection ? "true" : "false");
            // The length is a literal 16 and must stay equal to the steps per bar used to split
            // the notes into sections.
            sb.Append(",\"typeOfSection\":0,\"lengthInSteps\":16,\"sectionNotes\":[");
            for (int k = 0; k < section.notes.Count; k++)
            {
                var (time, lane, sustain) = section.notes[k];
                if (k > 0)
                {
                    sb.Append(',');
                }
                sb.Append('[').Append(Number(time)).Append(',').Append(lane.ToString(CultureInfo.InvariantCulture)).Append(',').Append(Number(sustain)).Append(']');
            }
            sb.Append("],\"bpm\":").Append(sheet.bpm.ToString(CultureInfo.InvariantCulture)).Append(",\"changeBPM\":false}");
        }
        sb.Append("],\"bpm\":").Append(sheet.bpm.ToString(CultureInfo.InvariantCulture));
        sb.Append(",\"sections\":").Append(sheet.sections.Count.ToString(CultureInfo.InvariantCulture));
        sb.Append("},\"bpm\":").Append(sheet.bpm.ToString(CultureInfo.InvariantCulture));
        sb.Append(",\"sections\":").Append(sheet.sections.Count.ToString(CultureInfo.InvariantCulture));
        sb.Append(",\"notes\":[]}");
        return sb.ToString();
    }

    /// <summary>Milliseconds with at most three decimals and no needless zeros.</summary>
    public static string Number(double value)
    {
        // Rounding comes before the zero test so that a tiny negative such as -0.0002 gives "0"
        // and not "-0". Other values lose trailing zeros: 1234.500 becomes "1234.5" and 500 stays
        // "500".
        double rounded = Math.Round(value, 3);
        if (rounded == 0)
        {
            return "0";
        }
        return rounded.ToString("0.###", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Null gives the bare JSON literal null, while an empty string gives a pair of quotes.
    /// </summary>
    public static string Quote(string? text)
    {
        if (text == null)
        {
            return "null";
        }
        var sb = new StringBuilder("\"");
        foreach (char ch in text)
        {
            switch (ch)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (ch < 0x20)
                    {
                        sb.Append("\\u").Append(((int)ch).ToString("x4", CultureInfo.InvariantCulture));
                    }
                    else
                    {
                        sb.Append(ch);
                    }
                    break;
            }
        }
        return sb.Append('"').ToString();
    }
}
