/*
 * Lets callers ask for an arrow's state by direction without holding a reference to it. Awake
 * claims the static Instance and tints the four arrows; the static queries then go through Button,
 * which picks that instance's arrow, and read the flags the arrow keeps for itself. With no live
 * instance, or with an arrow left unset, a query answers false.
 */
using Tunelark.Platform;
using Tunelark.Settings;

namespace Tunelark.Gameplay;

/// <summary>The four on-screen arrows, tinted with the lane colours, answering key-style queries per direction.</summary>
[ExecutionOrder(-1000)]
public sealed class ControllManager : Component
{
    /// <summary>
    /// The numbers do not follow lane order: lane 1 is down, but (Key)1 is right. Convert with
    /// KeyOfLane, not with a cast.
    /// </summary>
    public enum Key { left = 0, right = 1, up = 2, down = 3 }

    private static readonly Key[] _laneKeys = { Key.left, Key.down, Key.up, Key.right };

    /// <summary>The on-screen arrow of a lane: 0 left, 1 down, 2 up, 3 right (lanes past 3 use the right arrow).</summary>
    public static Key KeyOfLane(int lane) => lane >= 0 && lane < _laneKeys.Length ? _laneKeys[lane] : Key.right;

    public ButtonArrow? leftArrow, rightArrow, upArrow, downArrow;
    public static ControllManager? Instance { get; set; }

    [ResetAtBoot]
    internal static void ResetStatics() => Instance = null;

    /// <summary>Opacity of the arrows' lane tint.</summary>
    public const float TintAlpha = 0.2f;

    protected override void Awake()
    {
        // An earlier instance wins only while it is alive and its scene is loaded; otherwise this
        // one takes over.
        if (Instance != null && !Instance.isDestroyed && Instance.gameObject.scene is { isLoaded: true })
        {
            GameObject.DestroyImmediate(gameObject);
            return;
        }
        Instance = this;
        Tint(leftArrow, LaneColorPicker.left);
        Tint(rightArrow, LaneColorPicker.right);
        Tint(upArrow, LaneColorPicker.up);
        Tint(downArrow, LaneColorPicker.down);
    }

    protected override void OnDestroy()
    {
        // A duplicate destroyed in Awake also ends here, and must not clear the instance that
        // stays.
        if (Instance == this) Instance = null;
    }

    private static void Tint(ButtonArrow? arrow, Color c)
    {
        var img = arrow?.GetComponent<Platform.UI.Image>();
        // Only red, green and blue come from the lane colour; its own alpha is ignored.
        if (img != null) img.color = new Color(c.r, c.g, c.b, TintAlpha);
    }

    private static ButtonArrow? Button(Key key)
    {
        var m = Instance;
        if (m == null || m.isDestroyed) return null;
        return key switch
        {
            Key.left => m.leftArrow,
            Key.right => m.rightArrow,
            Key.up => m.upArrow,
            Key.down => m.downArrow,
            _ => null,
        };
    }

    public static bool GetKey(Key key) => Button(key)?.isPressed ?? false;
    public static bool GetKeyDown(Key key) => Button(key)?.thisFrame ?? false;
    public static bool GetKeyUp(Key key) => Button(key)?.isUp ?? false;
}
