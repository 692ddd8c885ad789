using Tunelark.Platform;

namespace Tunelark.Settings;

public sealed partial class OptionsV2
{
    /// <summary>Every option off and every volume at zero until the stored settings are read.</summary>
    [ResetAtBoot]
    internal static void ResetStatics()
    {
        DesperateMode = false;
        LiteMode = false;
        Downscroll = false;
        Middlescroll = false;
        DebugMode = false;
        GhostTapping = false;
        SongDuration = false;
        instVolume = voicesVolume = missVolume = menuVolume = miscVolume = 0;
        instance = null;
        menuMusicSource = null;
    }
}
