namespace Tunelark.Editors;

/// <summary>
/// Undo and redo for an editor that keeps its whole state as one value per step (a snapshot). The editor records
/// the state before each change; undo hands back the state before the last change and keeps the present one for
/// redo. A new change after an undo drops what could have been redone. The oldest steps go beyond <see cref="capacity"/>.
/// </summary>
public sealed class EditHistory<T>
{
    public const int DefaultCapacity = 500;

    public readonly int capacity;
    private readonly LinkedList<T> _undo = new();
    private readonly Stack<T> _redo = new();

    public EditHistory(int capacity = DefaultCapacity) => this.capacity = Math.Max(1, capacity);

    public int undoCount => _undo.Count;
    public int redoCount => _redo.Count;
    public bool canUndo => _undo.Count > 0;
    public bool canRedo => _redo.Count > 0;

    /// <summary>Keeps <paramref name="before"/>, the state a change has just left.</summary>
    public void Record(T before)
    {
        _undo.AddLast(before);
        if (_undo.Count > capacity) _undo.RemoveFirst();
        _redo.Clear();
    }

    /// <summary>The state before the last change, keeping <paramref name="present"/> for redo; false when there is none.</summary>
    public bool Undo(T present, out T before)
    {
        if (_undo.Last is not { } last) { before = default!; return false; }
        _undo.RemoveLast();
        _redo.Push(present);
        before = last.Value;
        return true;
    }

    /// <summary>The state last undone, keeping <paramref name="present"/> for undo; false when there is none.</summary>
    public bool Redo(T present, out T after)
    {
        if (!_redo.TryPop(out after!)) return false;
        _undo.AddLast(present);
        if (_undo.Count > capacity) _undo.RemoveFirst();
        return true;
    }

    public void Clear()
    {
        _undo.Clear();
        _redo.Clear();
    }
}
