namespace Tunelark.Platform;

/// <summary>
/// Turns what a window system reports about a row of buttons (keys, mouse buttons) into key events (for
/// <see cref="Input"/>) without losing a press that began and ended between two polls. The window system records
/// each press and release it sees, in order (<see cref="Record"/>); <see cref="Flush"/> queues them and then any
/// change of held state that the record missed. A button changes at most once per flush: a release that follows
/// its press in the same flush waits for the next one, so every reader sees a quick click or tap as a press held
/// for one frame and then a release, as if it had been slower. A press recorded while the button is already down
/// means its release went unrecorded (a key queue holds presses only), so the release is queued first.
/// </summary>
internal sealed class ButtonEdges
{
    private readonly bool[] _held, _changed;
    private List<(int button, bool down)> _edges = new(32), _later = new(32);
    private readonly Action<KeyCode, bool> _queue;

    /// <summary>A row of <paramref name="count"/> buttons whose events go to <paramref name="queue"/> (by default <see cref="Input.QueueKey"/>).</summary>
    public ButtonEdges(int count, Action<KeyCode, bool>? queue = null)
    {
        _held = new bool[count];
        _changed = new bool[count];
        _queue = queue ?? Input.QueueKey;
    }

    /// <summary>Notes a press or release of button <paramref name="button"/> (0-based) seen since the last flush.</summary>
    public void Record(int button, bool down)
    {
        if ((uint)button < (uint)_held.Length) _edges.Add((button, down));
    }

    /// <summary>
    /// Queues this flush's share of the recorded presses and releases, then brings each button that did not change
    /// to <paramref name="heldNow"/>. <paramref name="code"/> maps a button index to its key code.
    /// </summary>
    public void Flush(ReadOnlySpan<bool> heldNow, Func<int, KeyCode> code)
    {
        Array.Clear(_changed);
        // Edges held back from the last flush come first, then those recorded since.
        (_edges, _later) = (_later, _edges);
        _edges.AddRange(_later);
        _later.Clear();
        for (int i = 0; i < _edges.Count; i++)
        {
            var (b, down) = _edges[i];
            if (_changed[b]) { _later.Add(_edges[i]); continue; }
            if (down == _held[b])
            {
                if (!down) continue; // a release of a button that is not down
                // Pressed again while down: the release in between was not recorded.
                Set(b, false, code);
                _later.Add(_edges[i]);
                continue;
            }
            Set(b, down, code);
        }
        _edges.Clear();
        int n = Math.Min(heldNow.Length, _held.Length);
        for (int b = 0; b < n; b++)
            if (!_changed[b] && !HasLater(b) && heldNow[b] != _held[b]) Set(b, heldNow[b], code);
    }

    private void Set(int b, bool down, Func<int, KeyCode> code)
    {
        _queue(code(b), down);
        _held[b] = down;
        _changed[b] = true;
    }

    private bool HasLater(int b)
    {
        for (int i = 0; i < _later.Count; i++) if (_later[i].button == b) return true;
        return false;
    }
}
