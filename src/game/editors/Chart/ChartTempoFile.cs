using Newtonsoft.Json;

namespace Tunelark.Editors;

/// <summary>
/// What the chart file cannot hold of an edited chart's tempo, kept beside it as "Chart-NAME.tempo.json": the
/// exact tempo of the song and of its tempo changes (the chart holds whole beats per minute) and the time of the
/// first beat. Play reads only the chart; the editor reads this to draw the same grid again.
/// </summary>
public sealed class ChartTempoFile
{
    /// <summary>Beats per minute of the song, exactly.</summary>
    public decimal bpm;
    /// <summary>Milliseconds from the start of the music to the first beat.</summary>
    public decimal firstBeatMs;
    /// <summary>Per section, in order: its exact tempo where it changes the tempo, else null.</summary>
    public List<decimal?>? sectionBpm;

    /// <summary>The tempo file that belongs to a chart file.</summary>
    public static string PathFor(string chartPath) =>
        chartPath.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? chartPath[..^5] + ".tempo.json" : chartPath + ".tempo.json";

    private static readonly JsonSerializerSettings Settings = new()
    {
        Formatting = Formatting.None,
        FloatParseHandling = FloatParseHandling.Decimal,
        NullValueHandling = NullValueHandling.Include,
    };

    public string ToText() => JsonConvert.SerializeObject(this, Settings);

    /// <summary>The record in a text; null with the reason when it is not one.</summary>
    public static ChartTempoFile? FromText(string text, out string? error)
    {
        error = null;
        try
        {
            var record = JsonConvert.DeserializeObject<ChartTempoFile>(text, Settings);
            if (record == null) error = "it holds no record";
            return record;
        }
        catch (JsonException e)
        {
            error = e.Message;
            return null;
        }
    }
}
