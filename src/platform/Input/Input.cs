using System.Numerics;
using System.Text;

namespace Tunelark.Platform;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on a touch screen; positions are window pixels from the top-left corner.</summary>
public struct Touch
{
    public int fingerId;
    public Vector2 position;
    public TouchPhase phase;
}

/// <summary>
/// Keyboard, mouse, wheel, touch and gamepad state for the current frame. Backends queue events while polling;
/// a key pressed and released within one frame still reports both. Mouse buttons are also keys (Mouse0..Mouse6),
/// gamepad buttons are JoystickButton0..19. Positions are window pixels, origin top-left, y down.
/// </summary>
public static class Input
{
    private const int KeySlots = 512;
    private static readonly bool[] _held = new bool[KeySlots];
    private static readonly bool[] _down = new bool[KeySlots];
    private static readonly bool[] _up = new bool[KeySlots];
    private static readonly List<(KeyCode key, bool down)> _events = new(64);
    private static readonly List<Touch> _touches = new(10);
    private static readonly StringBuilder _typed = new();
    private static string _inputString = "";
    private static int _heldCount;
    private static bool _anyDown;

    public static Vector2 mousePosition { get; private set; }
    public static Vector2 mouseScrollDelta { get; private set; }
    private static Vector2 _pendingScroll;
    private static Vector2 _pendingMouse;

    /// <summary>True when the device has a touch screen (set by the backend; tests may set it).</summary>
    public static bool touchSupported { get; set; }
    /// <summary>Whether the mouse acts as a pointer (true on desktops).</summary>
    public static bool mousePresent { get; set; } = true;

    public static bool GetKey(KeyCode key) => Slot(key) is int s && _held[s];
    public static bool GetKeyDown(KeyCode key) => Slot(key) is int s && _down[s];
    public static bool GetKeyUp(KeyCode key) => Slot(key) is int s && _up[s];
    public static bool GetMouseButton(int button) => GetKey(KeyCode.Mouse0 + button);
    public static bool GetMouseButtonDown(int button) => GetKeyDown(KeyCode.Mouse0 + button);
    public static bool GetMouseButtonUp(int button) => GetKeyUp(KeyCode.Mouse0 + button);

    /// <summary>
    /// Marks this frame's press of <paramref name="key"/> as handled: <see cref="GetKeyDown"/> reports false for it
    /// until the next frame, so a second reader in the same frame (a screen behind the panel that just closed on
    /// that key) does not act on it again. The key stays held.
    /// </summary>
    public static void UseKeyDown(KeyCode key)
    {
        if (Slot(key) is int s) _down[s] = false;
    }

    /// <summary>Any key or button held.</summary>
    public static bool anyKey => _heldCount > 0;
    /// <summary>Any key or button pressed this frame.</summary>
    public static bool anyKeyDown => _anyDown;
    /// <summary>Characters typed this frame.</summary>
    public static string inputString => _inputString;

    public static int touchCount => _touches.Count;
    public static Touch GetTouch(int index) => _touches[index];

    private static int? Slot(KeyCode key)
    {
        int k = (int)key;
        return k > 0 && k < KeySlots ? k : null;
    }

    // ----- backend side -----

    /// <summary>Queues a key or button change seen while polling.</summary>
    public static void QueueKey(KeyCode key, bool down) => _events.Add((key, down));
    public static void QueueChar(char c) => _typed.Append(c);
    public static void QueueScroll(Vector2 delta) => _pendingScroll += delta;
    public static void QueueMouse(Vector2 position) => _pendingMouse = position;
    /// <summary>Queues a path that was dropped onto the window (a file or a folder).</summary>
    public static void QueueDroppedPath(string path) => _pendingDrops.Add(path);

    private static readonly List<string> _pendingDrops = new();
    private static string[] _droppedPaths = Array.Empty<string>();

    /// <summary>Paths dropped onto the window this frame (usually none).</summary>
    public static IReadOnlyList<string> droppedPaths => _droppedPaths;

    /// <summary>Sets the touches for the frame (the backend reports every finger each frame).</summary>
    public static void SetTouches(ReadOnlySpan<Touch> touches)
    {
        _touches.Clear();
        for (int i = 0; i < touches.Length; i++) _touches.Add(touches[i]);
    }

    [ResetAtBoot]
    internal static void Reset()
    {
        Array.Clear(_held);
        Array.Clear(_down);
        Array.Clear(_up);
        _events.Clear();
        _touches.Clear();
        _typed.Clear();
        _inputString = "";
        _heldCount = 0;
        _anyDown = false;
        mousePosition = _pendingMouse = Vector2.Zero;
        mouseScrollDelta = _pendingScroll = Vector2.Zero;
        _pendingDrops.Clear();
        _droppedPaths = Array.Empty<string>();
    }

    /// <summary>Applies the queued events as this frame's state.</summary>
    internal static void EndOfPoll()
    {
        Array.Clear(_down);
        Array.Clear(_up);
        _anyDown = false;
        for (int i = 0; i < _events.Count; i++)
        {
            var (key, isDown) = _events[i];
            if (Slot(key) is not int s) continue;
            if (isDown)
            {
                if (!_held[s]) { _held[s] = true; _heldCount++; }
                _down[s] = true;
                _anyDown = true;
            }
            else
            {
                if (_held[s]) { _held[s] = false; _heldCount--; }
                _up[s] = true;
            }
        }
        _events.Clear();
        _inputString = _typed.Length == 0 ? "" : _typed.ToString();
        _typed.Clear();
        mouseScrollDelta = _pendingScroll;
        _pendingScroll = Vector2.Zero;
        mousePosition = _pendingMouse;
        // Allocates only in a frame that received a drop.
        _droppedPaths = _pendingDrops.Count == 0 ? Array.Empty<string>() : _pendingDrops.ToArray();
        _pendingDrops.Clear();
    }
}

/// <summary>Window size in pixels.</summary>
public static class Screen
{
    public static int width { get; private set; } = 1280;
    public static int height { get; private set; } = 720;
    public static bool fullScreen { get; internal set; }

    internal static void Update(int w, int h)
    {
        width = Math.Max(1, w);
        height = Math.Max(1, h);
    }
}
