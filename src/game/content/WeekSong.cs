using Tunelark.Platform;
using Tunelark.Platform.Audio;
using Tunelark.Platform.Video;

namespace Tunelark.Content;

/// <summary>
/// A built-in song: title, stage scene, chart text, audio tracks and an optional cutscene. Audio and video load
/// on first use (asynchronously), so listing songs costs nothing.
/// </summary>
public sealed class WeekSong
{
    public string songName = "";
    public string sceneName = "";
    /// <summary>
    /// The chart text of the chosen difficulty. A listed song reads its chart file when the text is first asked
    /// for (when the song is chosen), not when the song list is read; an unreadable file reads as no text, which
    /// the play scene reports as a chart error.
    /// </summary>
    public string chart
    {
        get => _chart ??= chartPath != null ? BuiltInSongs.ReadChart(chartPath) ?? "" : "";
        set => _chart = value;
    }
    private string? _chart;
    /// <summary>The chart file read on first use; null when the text was given directly.</summary>
    public string? chartPath;
    /// <summary>Folder of the song's files (absolute).</summary>
    public string folder = "";
    public string instrumentalsFile = "Inst.ogg";
    public string vocalsFile = "Voices.ogg";
    public string? cutsceneFile;
    public string? subtitlesFile;
    public string? coverFile;
    public string credits = "";
    public int bpm;
    /// <summary>Chart file per difficulty name ("easy", "normal", "hard").</summary>
    public Dictionary<string, string> difficultyCharts = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>False for a song without a vocal track: <see cref="vocals"/> is then a short silence.</summary>
    public bool hasVocals = true;

    private AudioClip? _instrumentals, _vocals;
    private VideoClip? _cutscene;

    public AudioClip instrumentals => _instrumentals ??= AudioClip.LoadAsync(Path.Combine(folder, instrumentalsFile));
    public AudioClip vocals => _vocals ??= hasVocals ? AudioClip.LoadAsync(Path.Combine(folder, vocalsFile)) : AudioClip.Create("No vocals", new float[2], 1, 44100);

    /// <summary>The cutscene, or null when the song has none.</summary>
    public VideoClip? cutscene => cutsceneFile == null ? null : _cutscene ??= VideoClip.LoadAsync(Path.Combine(folder, cutsceneFile));

    public bool hasCutscene => cutsceneFile != null && File.Exists(Path.Combine(folder, cutsceneFile));

    /// <summary>The subtitle text, or null when the song has none or it cannot be read.</summary>
    public string? ReadSubtitles()
    {
        if (subtitlesFile == null) return null;
        try { return File.ReadAllText(Path.Combine(folder, subtitlesFile)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not read the subtitles of {songName}: {e.Message}");
            return null;
        }
    }

    /// <summary>A copy that plays another difficulty's chart; null when that difficulty is missing or unreadable.</summary>
    public WeekSong? WithDifficulty(string difficulty)
    {
        if (!difficultyCharts.TryGetValue(difficulty, out var file)) return null;
        string? text = BuiltInSongs.ReadChart(Path.Combine(folder, file));
        if (text == null) return null;
        var copy = (WeekSong)MemberwiseClone();
        copy.chart = text;
        return copy;
    }

    public override string ToString() => songName;
}
