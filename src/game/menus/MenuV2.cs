using Tunelark.Platform;

namespace Tunelark.Menus;

/// <summary>The main menu's state that other screens set before they return to "Title".</summary>
public partial class MenuV2 : Component
{
    public enum StartPhase { Nothing = 0, SongList = 1, Offset = 2 }

    public static MenuV2? Instance;
    public static StartPhase startPhase;
    public static string? lastSelectedBundle;
    public static string? lastSelectedSong;
}
