using Tunelark.Platform;
using Tunelark.Platform.UI;

namespace Tunelark.Settings;

/// <summary>
/// Makes sure the options and keybinding components exist, with their creation steps run, before a song is set up:
/// play reads the option flags, volumes and keys they publish, and copies the note colours from the live options
/// screen's pickers. When no options screen is alive, a hidden one is kept on a canvas that survives scene loads.
/// </summary>
public static class SettingsBootstrap
{
    private static OptionsV2? _host;

    [ResetAtBoot]
    internal static void ResetStatics() => _host = null;

    /// <summary>The live options screen: the one "Title" built if it is still there, else the hidden one kept for play.</summary>
    public static OptionsV2 EnsureCreated()
    {
        var live = OptionsV2.instance;
        if (live != null && !live.isDestroyed) return live;
        if (_host != null && !_host.isDestroyed)
        {
            // The kept screen was created earlier; read the store again in case another screen saved since.
            _host.Reload();
            _host.keybindOptions?.LoadKeybinds();
            return _host;
        }
        var canvas = UIBuild.Canvas("SettingsHost", sortingOrder: 500);
        GameObject.DontDestroyOnLoad(canvas.gameObject);
        _host = OptionsScreenBuilder.Build(canvas.transform);
        return _host;
    }
}
