using Tunelark.Platform;
using Tunelark.Platform.UI;

namespace Tunelark.Settings;

/// <summary>
/// A note-colour picker: the engine's colour picker plus the lane it colours. Whenever the picker applies its
/// colour (at creation, when set, when the player presses or drags in it) the colour, opaque, is written into the
/// shared colour of <see cref="key"/> before listeners hear of it; the on-screen touch arrows read those.
/// </summary>
public sealed class LaneColorPicker : Component
{
    /// <summary>Lane key values, as the touch controls number their arrows.</summary>
    public const int KeyLeft = 0, KeyRight = 1, KeyUp = 2, KeyDown = 3;

    /// <summary>Shared lane colours (all components 0 until a picker writes them).</summary>
    public static Color left, right, up, down;

    public ColorPicker? picker;
    /// <summary>Which shared colour this picker writes: <see cref="KeyLeft"/>, <see cref="KeyRight"/>, <see cref="KeyUp"/> or <see cref="KeyDown"/>.</summary>
    public int key;

    /// <summary>The key of a lane (0 left, 1 down, 2 up, 3 right).</summary>
    public static int KeyOfLane(int lane) => lane switch { 0 => KeyLeft, 1 => KeyDown, 2 => KeyUp, _ => KeyRight };

    public static Color SharedColor(int key) => key switch { KeyLeft => left, KeyRight => right, KeyUp => up, KeyDown => down, _ => default };

    private static void WriteShared(int key, Color c)
    {
        c.a = 1;
        switch (key)
        {
            case KeyLeft: left = c; break;
            case KeyRight: right = c; break;
            case KeyUp: up = c; break;
            case KeyDown: down = c; break;
        }
    }

    public Color color
    {
        get => picker?.color ?? SharedColor(key);
        set
        {
            WriteShared(key, value);
            if (picker != null) picker.color = value;
        }
    }

    /// <summary>Sets the colour and the shared lane colour without raising the picker's event.</summary>
    public void SetColorWithoutNotify(Color value)
    {
        WriteShared(key, value);
        picker?.SetColorWithoutNotify(value);
    }

    public GameEvent<Color>? onColorChanged => picker?.onColorChanged;

    protected override void Awake()
    {
        picker ??= GetComponent<ColorPicker>();
        if (picker == null) return;
        picker.colorApplied += OnApplied;
        WriteShared(key, picker.color);
    }

    protected override void OnDestroy()
    {
        if (picker != null) picker.colorApplied -= OnApplied;
    }

    private void OnApplied(Color c) => WriteShared(key, c);
}
