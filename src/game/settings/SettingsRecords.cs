using Tunelark.Platform;

namespace Tunelark.Settings;

/// <summary>The five volumes in percent (0–100), stored under "Volume".</summary>
public sealed class VolumeProperties
{
    public float instVol = 75;
    public float voicesVol = 75;
    public float menuVol = 75;
    public float missVol = 30;
    public float miscVol = 75;
}

/// <summary>The seven play toggles, stored under "MiscOptions".</summary>
public sealed class MiscOptions
{
    public bool enableDownscroll;
    public bool enableMiddlescroll;
    public bool enableSongDuration;
    public bool enableLiteMode;
    public bool enableDesperateMode;
    public bool enableDebugMode;
    public bool enableGhostTapping = true;
}

/// <summary>The four note colours, index = lane (0 left, 1 down, 2 up, 3 right), stored under "Note Customization".</summary>
public sealed class NoteCustomization
{
    public List<Color> savedColors = new();

    private static readonly string[] DefaultHex = { "#00FFFF", "#12FA05", "#F9393F", "#C24B99" };

    /// <summary>A new array of the four default lane colours.</summary>
    public static Color[] defaultIxoColors
    {
        get
        {
            var colors = new Color[DefaultHex.Length];
            for (int i = 0; i < colors.Length; i++)
            {
                Color.TryParseHtml(DefaultHex[i], out var c);
                colors[i] = c.WithAlpha(1);
            }
            return colors;
        }
    }
}

/// <summary>The key bindings, stored under "Saved Keybinds": two keys per lane, then the pause, reset and start-song keys.</summary>
public sealed class SavedKeybinds
{
    public List<KeyCode> primary4K = new();
    public List<KeyCode> secondary4K = new();
    public KeyCode pauseKeyCode = KeyCode.Return;
    public KeyCode resetKeyCode = KeyCode.R;
    public KeyCode startSongKeyCode = KeyCode.Space;

    public static readonly KeyCode[] DefaultPrimary = { KeyCode.A, KeyCode.S, KeyCode.W, KeyCode.D };
    public static readonly KeyCode[] DefaultSecondary = { KeyCode.LeftArrow, KeyCode.DownArrow, KeyCode.UpArrow, KeyCode.RightArrow };

    /// <summary>The bindings written on first run.</summary>
    public static SavedKeybinds CreateDefault() => new()
    {
        primary4K = new List<KeyCode>(DefaultPrimary),
        secondary4K = new List<KeyCode>(DefaultSecondary),
    };

    /// <summary>
    /// Fills lane lists that are missing or shorter than four lanes with the default keys, so every lane has a key.
    /// Returns true when something had to be filled in.
    /// </summary>
    public bool FillMissingLanes()
    {
        bool changed = false;
        if (primary4K == null) { primary4K = new List<KeyCode>(); changed = true; }
        if (secondary4K == null) { secondary4K = new List<KeyCode>(); changed = true; }
        for (int i = primary4K.Count; i < DefaultPrimary.Length; i++) { primary4K.Add(DefaultPrimary[i]); changed = true; }
        for (int i = secondary4K.Count; i < DefaultSecondary.Length; i++) { secondary4K.Add(DefaultSecondary[i]); changed = true; }
        return changed;
    }
}
