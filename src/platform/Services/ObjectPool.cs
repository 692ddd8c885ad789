namespace Tunelark.Platform;

/// <summary>
/// A pool of reusable items. <see cref="Take"/> hands out a free item (creating one when empty), <see cref="Return"/>
/// gives it back; returning an item that is not out is an error. Items are typically made while loading.
/// </summary>
public sealed class ObjectPool<T> where T : class
{
    private readonly Func<T> _create;
    private readonly Action<T>? _onTake, _onReturn;
    private readonly Stack<T> _free = new();
    private readonly HashSet<T> _out = new(ReferenceEqualityComparer.Instance);
    private readonly List<T> _outList = new();

    public ObjectPool(Func<T> create, Action<T>? onTake = null, Action<T>? onReturn = null, int prefill = 0)
    {
        _create = create;
        _onTake = onTake;
        _onReturn = onReturn;
        Prefill(prefill);
    }

    public int countFree => _free.Count;
    public int countOut => _out.Count;

    /// <summary>Makes <paramref name="count"/> items now, and room to hand them all out without growing.</summary>
    public void Prefill(int count)
    {
        _free.EnsureCapacity(_free.Count + count);
        _out.EnsureCapacity(_free.Count + _out.Count + count);
        _outList.EnsureCapacity(_free.Count + _outList.Count + count);
        for (int i = 0; i < count; i++)
        {
            var item = _create();
            _onReturn?.Invoke(item);
            _free.Push(item);
        }
    }

    public T Take()
    {
        var item = _free.Count > 0 ? _free.Pop() : _create();
        _out.Add(item);
        _outList.Add(item);
        _onTake?.Invoke(item);
        return item;
    }

    public void Return(T item)
    {
        if (!_out.Remove(item)) throw new InvalidOperationException("This item is not taken from the pool.");
        _outList.RemoveSame(item);
        _onReturn?.Invoke(item);
        _free.Push(item);
    }

    public bool IsOut(T item) => _out.Contains(item);

    public void ReturnAll()
    {
        for (int i = _outList.Count - 1; i >= 0; i--)
        {
            var item = _outList[i];
            _onReturn?.Invoke(item);
            _free.Push(item);
        }
        _out.Clear();
        _outList.Clear();
    }
}
