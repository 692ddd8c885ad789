using System.Globalization;
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Ixoverse;

namespace Tunelark.Bench;

/// <summary>
/// Building the chart model from chart text, against a bare token scan of the same text's UTF-8 bytes.
/// The budget is a ratio of at most 3.
/// </summary>
[MemoryDiagnoser]
public class ChartModelBenchmarks
{
    public enum ChartShape
    {
        /// <summary>150 sections, about 3,000 notes at 165 bpm.</summary>
        Standard,

        /// <summary>A 4-minute song at 180 bpm with both sides busy: 180 sections, about 6,000 notes.</summary>
        Dense4Minutes,
    }

    private string _text = "";
    private byte[] _utf8 = [];

    [Params(ChartShape.Standard, ChartShape.Dense4Minutes)]
    public ChartShape Shape { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _text = Shape switch
        {
            ChartShape.Standard => SyntheticChart(sections: 150, notesPerSection: 20, bpm: 165, seed: 1),
            _ => SyntheticChart(sections: 180, notesPerSection: 33, bpm: 180, seed: 2),
        };
        _utf8 = Encoding.UTF8.GetBytes(_text);
    }

    [Benchmark(Baseline = true)]
    public int TokenScan()
    {
        var reader = new Utf8JsonReader(_utf8);
        int tokens = 0;
        while (reader.Read())
            tokens++;
        return tokens;
    }

    [Benchmark]
    public int BuildModel() => new IxoSong(_text, IxoSong.DataReadType.AsRawJson).Sections.Count;

    /// <summary>
    /// A chart as an editor writes it: indented, note times on a 16th-note grid with the long fractions a
    /// non-round step length gives, a share of held notes, both singers, some sections with their own tempo.
    /// </summary>
    internal static string SyntheticChart(int sections, int notesPerSection, int bpm, int seed)
    {
        var random = new Random(seed);
        double stepMs = 60000.0 / bpm / 4;
        var text = new StringBuilder();
        text.Append("{\n  \"song\": {\n    \"player1\": \"hero\",\n    \"player2\": \"vandrel\",\n    \"song\": \"Synthetic\",\n");
        text.Append("    \"speed\": 2.6,\n    \"needsVoices\": true,\n    \"sectionLengths\": [],\n    \"notes\": [\n");
        for (int s = 0; s < sections; s++)
        {
            bool mustHit = s % 2 == 0;
            text.Append("      {\n        \"lengthInSteps\": 16,\n        \"typeOfSection\": 0,\n        \"mustHitSection\": ")
                .Append(mustHit ? "true" : "false").Append(",\n");
            if (s % 25 == 0)
                text.Append("        \"changeBPM\": false,\n        \"bpm\": ").Append(bpm).Append(",\n");
            text.Append("        \"sectionNotes\": [\n");
            for (int n = 0; n < notesPerSection; n++)
            {
                int step = s * 16 + n * 16 / notesPerSection;
                double time = step * stepMs;
                int lane = random.Next(8);
                double length = random.Next(6) == 0 ? stepMs * random.Next(1, 8) : 0;
                text.Append("          [").Append(time.ToString("R", CultureInfo.InvariantCulture)).Append(", ")
                    .Append(lane).Append(", ").Append(length.ToString("R", CultureInfo.InvariantCulture)).Append(']')
                    .Append(n + 1 < notesPerSection ? ",\n" : "\n");
            }
            text.Append("        ]\n      }").Append(s + 1 < sections ? ",\n" : "\n");
        }
        text.Append("    ],\n    \"bpm\": ").Append(bpm).Append(",\n    \"sections\": ").Append(sections).Append("\n  },\n");
        text.Append("  \"bpm\": ").Append(bpm).Append(",\n  \"sections\": ").Append(sections).Append(",\n  \"notes\": []\n}\n");
        return text.ToString();
    }
}
