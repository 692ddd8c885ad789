using Tunelark.Platform;

namespace Tunelark.Content;

/// <summary>The first-generation "meta.json" of a song folder: one difficulty, its chart in "Chart.json".</summary>
public sealed class SongMeta
{
    /// <summary>Format version of the records this program writes.</summary>
    public const int CurrentFormatVersion = 2;

    public string? songName;
    /// <summary>Composer.</summary>
    public string? authorName;
    public string? charterName;
    /// <summary>Name of the folder's single difficulty.</summary>
    public string? difficultyName;
    public Color difficultyColor;
    public string? songDescription;
    public int formatVersion = CurrentFormatVersion;
}
