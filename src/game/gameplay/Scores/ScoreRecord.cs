using Newtonsoft.Json;

namespace Tunelark.Gameplay;

/// <summary>
/// One finished play or death, as kept in the data folder's "Scores/": what was played, how, and how it went.
/// Plays at other rates or with modifiers are kept here only, apart from the high score.
/// </summary>
public sealed class ScoreRecord
{
    public string game = "Tunelark";
    public int format = 1;
    /// <summary>"BUNDLE/SONG" by folder names for a library song, the song's name for a built-in one.</summary>
    public string songKey = "";
    public string songName = "";
    public string difficulty = "normal";
    public int mode = 1;
    public float rate = 1f;
    /// <summary>The modifiers in their command-line form; "" for none.</summary>
    public string mods = "";
    public int score;
    /// <summary>Percent.</summary>
    public double accuracy;
    public int maxCombo;
    public int sicks, goods, bads, shits, misses;
    public bool died;
    /// <summary>When the play ended, UTC, ISO 8601.</summary>
    public DateTime date;
    /// <summary>The replay's file name in "Replays/", or null when none was written.</summary>
    public string? replay;

    [JsonIgnore]
    public string grade => Grades.Of(accuracy, died);

    /// <summary>Whether two records belong to the same list: song, difficulty, mode and rate.</summary>
    public bool SameList(string key, string diff, int playMode, float playRate) =>
        songKey == key && string.Equals(difficulty, diff, StringComparison.OrdinalIgnoreCase) && mode == playMode && Math.Abs(rate - playRate) < 1e-3f;
}
