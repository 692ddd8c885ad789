using Tunelark.Platform;
using Tunelark.Settings;

namespace Tunelark.Gameplay;

/// <summary>The input settings that the keybinding screen publishes for play.</summary>
public partial class Player
{
    /// <summary>Lane count of the layout in use.</summary>
    public enum KeyMode { FourKey = 0, FiveKey = 1, SixKey = 2, SevenKey = 3, EightKey = 4, NineKey = 5 }

    /// <summary>
    /// The saved bindings; every rebinding changes this object. The keybinding screen replaces it with the stored
    /// record when it is created; until then it holds the first-run bindings so nothing reads a missing record.
    /// </summary>
    public static SavedKeybinds keybinds = SavedKeybinds.CreateDefault();
    /// <summary>Copied from the record's pause key at each load of the bindings.</summary>
    public static KeyCode pauseKey = KeyCode.Return;
    /// <summary>Copied from the record's reset key at each load of the bindings.</summary>
    public static KeyCode resetKey = KeyCode.R;
    /// <summary>Primary lane keys; a song in four-key mode uses <see cref="keybinds"/>' own list.</summary>
    public static List<KeyCode> primaryKeyCodes = DefaultPrimaryKeyCodes();
    /// <summary>Secondary lane keys; a song in four-key mode uses <see cref="keybinds"/>' own list.</summary>
    public static List<KeyCode> secondaryKeyCodes = DefaultSecondaryKeyCodes();
    public static KeyMode currentKeyMode = KeyMode.FourKey;

    /// <summary>The keys a new run starts with, before the stored bindings are read.</summary>
    [ResetAtBoot]
    internal static void ResetSettings()
    {
        keybinds = SavedKeybinds.CreateDefault();
        pauseKey = KeyCode.Return;
        resetKey = KeyCode.R;
        primaryKeyCodes = DefaultPrimaryKeyCodes();
        secondaryKeyCodes = DefaultSecondaryKeyCodes();
        currentKeyMode = KeyMode.FourKey;
    }

    /// <summary>The lane keys before any bindings are loaded.</summary>
    public static List<KeyCode> DefaultPrimaryKeyCodes() => new() { KeyCode.LeftArrow, KeyCode.DownArrow, KeyCode.UpArrow, KeyCode.RightArrow };
    public static List<KeyCode> DefaultSecondaryKeyCodes() => new() { KeyCode.A, KeyCode.S, KeyCode.W, KeyCode.D };
}
