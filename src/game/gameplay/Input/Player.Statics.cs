using Tunelark.Platform;
using Tunelark.Settings;

namespace Tunelark.Gameplay;

public partial class Player
{
    /// <summary>The keys, modes and offsets a new run starts with, before the stored settings are read.</summary>
    [ResetAtBoot]
    internal static void ResetStatics()
    {
        instance = null;
        keybinds = SavedKeybinds.CreateDefault();
        pauseKey = KeyCode.Return;
        resetKey = KeyCode.R;
        primaryKeyCodes = DefaultPrimaryKeyCodes();
        secondaryKeyCodes = DefaultSecondaryKeyCodes();
        currentKeyMode = KeyMode.FourKey;
        demoMode = demoModeAtStart = twoPlayers = playAsEnemy = false;
        inputOffset = visualOffset = 0;
        playback = null;
        recorder = null;
        replayOffsets = null;
    }
}
