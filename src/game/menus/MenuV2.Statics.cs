using Tunelark.Platform;

namespace Tunelark.Menus;

public partial class MenuV2
{
    /// <summary>A new run opens the menu from the start, with nothing selected before.</summary>
    [ResetAtBoot]
    internal static void ResetStatics()
    {
        Instance = null;
        startPhase = StartPhase.Nothing;
        lastSelectedBundle = null;
        lastSelectedSong = null;
    }
}
