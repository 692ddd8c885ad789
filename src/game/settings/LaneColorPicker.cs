using Tunelark.Gameplay;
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
    /// <summary>Shared lane colours (all components 0 until a picker writes them).</summary>
    public static Color left, right, up, down;

    [ResetAtBoot]
    internal static void ResetStatics() => left = right = up = down = default;

    public ColorPicker? picker;
    /// <summary>Which shared colour this picker writes (the touch arrows' numbering, not the lane order).</summary>
    public ControllManager.Key key;

    /// <summary>The key of a lane (0 left, 1 down, 2 up, 3 right).</summary>
    public static ControllManager.Key KeyOfLane(int lane) => ControllManager.KeyOfLane(lane);

    public static Color SharedColor(ControllManager.Key key) => key switch { ControllManager.Key.left => left, ControllManager.Key.right => right, ControllManager.Key.up => up, ControllManager.Key.down => down, _ => default };

    private static void WriteShared(ControllManager.Key key, Color c)
    {
        c.a = 1;
        switch (key)
        {
            case ControllManager.Key.left: left = c; break;
            case ControllManager.Key.right: right = c; break;
            case ControllManager.Key.up: up = c; break;
            case ControllManager.Key.down: down = c; break;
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
