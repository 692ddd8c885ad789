using Newtonsoft.Json;
using Tunelark.Platform;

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
        MetadataPropertyHandling = MetadataPropertyHandling.Ignore,
        DateParseHandling = DateParseHandling.None,
        MaxDepth = Json.MaxDepth,
    };

    public string ToText() => JsonConvert.SerializeObject(this, Settings);

    /// <summary>The record in a text; null with the reason when it is not one.</summary>
    public static ChartTempoFile? FromText(string text, out string? error)
    {
        // Through the records' JSON gate: any text is read or refused with its reason, never thrown.
        if (string.IsNullOrWhiteSpace(text)) { error = "it holds no record"; return null; }
        if (Json.TryRead(Json.Utf8Bytes(text), Settings, out ChartTempoFile? record, out error)) return record;
        if (error == "the file holds no record") error = "it holds no record";
        return null;
    }
}
