using System.Collections;

namespace Tunelark.Platform;

/// <summary>Something a routine can wait on. <see cref="Begin"/> runs when the wait starts.</summary>
public interface IYieldInstruction
{
    void Begin();
    bool KeepWaiting { get; }
}

/// <summary>Waits a number of seconds of scaled time.</summary>
public sealed class WaitForSeconds(float seconds) : IYieldInstruction
{
    private double _until;
    public void Begin() => _until = Time.timeAsDouble + seconds;
    public bool KeepWaiting => Time.timeAsDouble < _until - 1e-9;
}

/// <summary>Waits a number of seconds of unscaled time (unaffected by pausing or slowing the game).</summary>
public sealed class WaitForSecondsRealtime(float seconds) : IYieldInstruction
{
    private double _until;
    public void Begin() => _until = Time.unscaledTimeAsDouble + seconds;
    public bool KeepWaiting => Time.unscaledTimeAsDouble < _until - 1e-9;
}

/// <summary>Waits until the predicate holds; it is tested once per frame.</summary>
public sealed class WaitUntil(Func<bool> predicate) : IYieldInstruction
{
    public void Begin() { }
    public bool KeepWaiting => !predicate();
}

public sealed class WaitWhile(Func<bool> predicate) : IYieldInstruction
{
    public void Begin() { }
    public bool KeepWaiting => predicate();
}

/// <summary>
/// A running routine. It ends when its iterator ends, when stopped, or when its owner is destroyed or deactivated;
/// a routine that ends early has its iterators disposed, so their <c>finally</c> blocks release what they hold.
/// </summary>
public sealed class Routine : IYieldInstruction
{
    internal readonly Stack<IEnumerator> _stack = new();
    internal IYieldInstruction? _waiting;
    internal bool _waitFrame;
    /// <summary>Frame in which the routine last began waiting for the next frame.</summary>
    internal int _waitFrameSince;
    public Component? owner { get; }
    public bool isRunning { get; internal set; } = true;

    internal Routine(Component? owner, IEnumerator body)
    {
        this.owner = owner;
        _stack.Push(body);
    }

    public void Stop() => isRunning = false;

    void IYieldInstruction.Begin() { }
    bool IYieldInstruction.KeepWaiting => isRunning;
}

/// <summary>Steps every routine once per frame after the components' Update.</summary>
public sealed class RoutineRunner
{
    private readonly List<Routine> _routines = new();
    private readonly List<Routine> _added = new();

    public int Count => _routines.Count + _added.Count;

    public Routine Start(Component? owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        Advance(r);
        if (r.isRunning) _added.Add(r);
        else if (r._stack.Count > 0) Finish(r);
        return r;
    }

    public void StopOwnedBy(Component owner)
    {
        for (int i = 0; i < _routines.Count; i++) if (_routines[i].owner == owner) _routines[i].isRunning = false;
        for (int i = 0; i < _added.Count; i++) if (_added[i].owner == owner) _added[i].isRunning = false;
    }

    internal void StopOwnedBy(GameObject obj)
    {
        for (int i = 0; i < _routines.Count; i++) if (_routines[i].owner?.gameObject == obj) _routines[i].isRunning = false;
        for (int i = 0; i < _added.Count; i++) if (_added[i].owner?.gameObject == obj) _added[i].isRunning = false;
    }

    public void StopAll()
    {
        for (int i = 0; i < _routines.Count; i++) Finish(_routines[i]);
        for (int i = 0; i < _added.Count; i++) Finish(_added[i]);
        _routines.Clear();
        _added.Clear();
    }

    /// <summary>Disposes the iterators of a routine that ended before its body did (stopped, owner gone, failed).</summary>
    private static void Finish(Routine r)
    {
        r.isRunning = false;
        while (r._stack.Count > 0)
        {
            var top = r._stack.Pop();
            if (top is not IDisposable d) continue;
            try { d.Dispose(); }
            catch (Exception e) { Log.Error("A routine failed while cleaning up: " + e); }
        }
    }

    /// <summary>One step of every routine that is not waiting; routines started this frame wait for the next.</summary>
    internal void Tick()
    {
        if (_added.Count > 0)
        {
            _routines.AddRange(_added);
            _added.Clear();
        }
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (!r.isRunning) continue;
            if (r.owner != null && (r.owner._destroyed || !r.owner.gameObject.activeInHierarchy)) { r.isRunning = false; continue; }
            if (r._waitFrame)
            {
                // A routine that began waiting during this frame resumes in the next one.
                if (r._waitFrameSince == Time.frameCount) continue;
                r._waitFrame = false;
                Advance(r);
                continue;
            }
            if (r._waiting != null)
            {
                bool keep;
                try { keep = r._waiting.KeepWaiting; }
                catch (Exception e) { Log.Exception(e); r.isRunning = false; continue; }
                if (keep) continue;
                r._waiting = null;
                Advance(r);
            }
        }
        bool anyEnded = false;
        for (int i = 0; i < _routines.Count; i++)
        {
            if (_routines[i].isRunning) continue;
            anyEnded = true;
            if (_routines[i]._stack.Count > 0) Finish(_routines[i]);
        }
        if (anyEnded) _routines.RemoveAll(static r => !r.isRunning);
    }

    private static void Advance(Routine r)
    {
        while (r.isRunning)
        {
            if (r._stack.Count == 0) { r.isRunning = false; return; }
            var top = r._stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Error("A routine failed: " + e);
                r.isRunning = false;
                return;
            }
            if (!moved) { r._stack.Pop(); continue; }
            switch (top.Current)
            {
                case null:
                    r._waitFrame = true;
                    r._waitFrameSince = Time.frameCount;
                    return;
                case IEnumerator nested:
                    r._stack.Push(nested);
                    continue;
                case IYieldInstruction wait:
                    wait.Begin();
                    if (!wait.KeepWaiting) continue;
                    r._waiting = wait;
                    return;
                default:
                    r._waitFrame = true;
                    r._waitFrameSince = Time.frameCount;
                    return;
            }
        }
    }
}
