using System.Globalization;
using Tunelark.Content;

namespace Tunelark.Menus;

/// <summary>How song facts read on a song row and on the info panel.</summary>
public static class SongFactsText
{
    public const string Reading = "Reading the charts…";

    /// <summary>"2:31 · 150 BPM" (the parts that are known).</summary>
    public static string Row(SongFacts f)
    {
        string length = f.lengthSeconds > 0 ? LibraryCommands.FormatLength(f.lengthSeconds) : "";
        string bpm = f.bpm > 0 ? Number(f.bpm) + " BPM" : "";
        return length.Length > 0 && bpm.Length > 0 ? length + " · " + bpm : length + bpm;
    }

    /// <summary>"150 BPM · 2:31 · 512 notes · 3.4/s (busiest 10 s: 6.1/s) · rating 5.2" for one difficulty.</summary>
    public static string Panel(SongFacts? f, string difficulty)
    {
        if (f == null) return Reading;
        string head = Row(f);
        var c = f.Chart(difficulty);
        if (c == null) return head;
        if (c.error != null) return (head.Length > 0 ? head + " · " : "") + "the chart cannot be read";
        string notes = c.notes == 1 ? "1 note" : c.notes.ToString(CultureInfo.InvariantCulture) + " notes";
        return (head.Length > 0 ? head + " · " : "") + notes + " · " + Number(c.meanNps) + "/s (busiest 10 s: " + Number(c.peakNps) + "/s) · rating " + Number(c.rating);
    }

    private static string Number(float v) => v.ToString("0.#", CultureInfo.InvariantCulture);
}
