using Tunelark.Content;
using Tunelark.Platform;

namespace Tunelark.Gameplay;

/// <summary>
/// The play controller of the scene "Game_Backup3": reads the play selection, sets the song up, runs its clock and
/// per-frame loop, and ends it. Character handling lives in Song.Characters.cs.
/// </summary>
[ExecutionOrder(-10)]
public partial class Song : Component
{
    public const string SceneName = "Game_Backup3";

    public static Song? instance;
    public static int modeOfPlay = 1;
    public static bool weekMode;
    public static Week? currentWeek;
    public static int currentWeekIndex;
    public static WeekSong? currentSong;
    public static object? currentSongMeta;
    public static string difficulty = "normal";

    public bool songSetupDone;
    public bool songStarted;
    public int currentBeat;

    /// <summary>The song being played: the week's current song in week mode, else the single song.</summary>
    public static WeekSong? CurrentSongData =>
        weekMode ? (currentWeek != null && currentWeekIndex >= 0 && currentWeekIndex < currentWeek.songs.Count ? currentWeek.songs[currentWeekIndex] : null) : currentSong;
}
