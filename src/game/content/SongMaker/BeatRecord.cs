using Newtonsoft.Json;
using Tunelark.Platform.Audio;

namespace Tunelark.Content;

/// <summary>
/// "beat.json" of a song the song maker made: the tempo and first beat it found (exact, where the chart's
/// "bpm" is a whole number), its tempo sections, and whether the beat was uncertain. Read by the song browser's
/// info panel and by the chart editor to correct and regenerate.
/// </summary>
public sealed class BeatRecord
{
    [JsonProperty("bpm")] public double bpm;
    [JsonProperty("firstBeatMs")] public double firstBeatMs;
    [JsonProperty("uncertain")] public bool uncertain;
    [JsonProperty("sections")] public List<Section> sections = new();
    [JsonProperty("audio")] public string? audio;

    public sealed class Section
    {
        [JsonProperty("startMs")] public double startMs;
        [JsonProperty("firstBeatMs")] public double firstBeatMs;
        [JsonProperty("bpm")] public double bpm;
    }

    public static BeatRecord Of(BeatAnalysis beats, string audio)
    {
        var r = new BeatRecord { bpm = Math.Round(beats.bpm, 2), firstBeatMs = Math.Round(beats.firstBeat * 1000, 1), uncertain = beats.uncertain, audio = audio };
        foreach (var s in beats.sections)
            r.sections.Add(new Section { startMs = Math.Round(s.start * 1000, 1), firstBeatMs = Math.Round(s.firstBeat * 1000, 1), bpm = Math.Round(s.bpm, 2) });
        return r;
    }

    public static void Write(string path, BeatRecord record) => LibraryRecords.Write(path, record);

    /// <summary>The record of a song folder, or null when it has none or it cannot be read.</summary>
    public static BeatRecord? ReadFrom(string songFolder)
    {
        string path = songFolder + "/" + SongMaker.BeatFile;
        return File.Exists(path) ? LibraryRecords.Read<BeatRecord>(path, out _) : null;
    }
}
