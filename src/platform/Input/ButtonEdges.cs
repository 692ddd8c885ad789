namespace Tunelark.Platform;

/// <summary>
/// Turns what a window system reports about a row of buttons (keys, mouse buttons) into key events (for
/// <see cref="Input"/>) without losing a press that began and ended between two polls. The window system records each press
/// and release it sees, in order (<see cref="Record"/>); <see cref="Flush"/> queues them and then any change of
/// held state that the record missed. A press recorded while the button is already down means its release went
/// unrecorded (a key queue that holds presses only), so the release is queued first.
/// </summary>
internal sealed class ButtonEdges
{
    private readonly bool[] _held;
    private readonly List<(int button, bool down)> _edges = new(32);
    private readonly Action<KeyCode, bool> _queue;

    /// <summary>A row of <paramref name="count"/> buttons whose events go to <paramref name="queue"/> (by default <see cref="Input.QueueKey"/>).</summary>
    public ButtonEdges(int count, Action<KeyCode, bool>? queue = null)
    {
        _held = new bool[count];
        _queue = queue ?? Input.QueueKey;
    }

    public int count => _held.Length;

    /// <summary>Notes a press or release of button <paramref name="button"/> (0-based) seen since the last flush.</summary>
    public void Record(int button, bool down)
    {
        if ((uint)button < (uint)_held.Length) _edges.Add((button, down));
    }

    /// <summary>
    /// Queues the recorded presses and releases, then brings each button to <paramref name="heldNow"/>.
    /// <paramref name="code"/> maps a button index to its key code.
    /// </summary>
    public void Flush(ReadOnlySpan<bool> heldNow, Func<int, KeyCode> code)
    {
        for (int i = 0; i < _edges.Count; i++)
        {
            var (b, down) = _edges[i];
            if (down && _held[b]) _queue(code(b), false);
            else if (!down && !_held[b]) continue;
            _queue(code(b), down);
            _held[b] = down;
        }
        _edges.Clear();
        int n = Math.Min(heldNow.Length, _held.Length);
        for (int b = 0; b < n; b++)
        {
            if (heldNow[b] == _held[b]) continue;
            _queue(code(b), heldNow[b]);
            _held[b] = heldNow[b];
        }
    }

    /// <summary>Forgets every record and held button (the window lost its input).</summary>
    public void Clear()
    {
        _edges.Clear();
        Array.Clear(_held);
    }
}
