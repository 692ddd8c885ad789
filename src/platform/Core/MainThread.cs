using System.Collections.Concurrent;

namespace Tunelark.Platform;

/// <summary>
/// The engine's main thread as a place to run work from other threads. It is installed as the main thread's
/// synchronisation context, so an <c>await</c> started in a frame callback resumes on the main thread at the
/// start of a later frame, before the components' Update.
/// </summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<(SendOrPostCallback callback, object? state)> _queue = new();
    private static readonly Context _context = new();
    private static int _mainThreadId = -1;
    private static SynchronizationContext? _previous;

    /// <summary>True on the thread that runs the frames.</summary>
    public static bool isCurrent => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>Queues an action for the start of the next frame (safe from any thread).</summary>
    public static void Post(Action action) => _queue.Enqueue((static s => ((Action)s!)(), action));

    /// <summary>Work queued but not yet run (tests read it).</summary>
    public static int pendingCount => _queue.Count;

    internal static void Install()
    {
        _mainThreadId = Environment.CurrentManagedThreadId;
        var current = SynchronizationContext.Current;
        if (current == _context) return;
        _previous = current;
        SynchronizationContext.SetSynchronizationContext(_context);
    }

    /// <summary>Gives the thread back the context it had before the engine started (the engine has stopped).</summary>
    internal static void Uninstall()
    {
        if (SynchronizationContext.Current == _context) SynchronizationContext.SetSynchronizationContext(_previous);
        _previous = null;
        Clear();
    }

    /// <summary>Runs what other threads queued; an action queued while draining waits for the next frame.</summary>
    internal static void Drain()
    {
        Install();
        int count = _queue.Count;
        for (int i = 0; i < count && _queue.TryDequeue(out var item); i++)
        {
            try { item.callback(item.state); }
            catch (Exception e) { Log.Error("A main-thread callback failed: " + e); }
        }
    }

    internal static void Clear()
    {
        while (_queue.TryDequeue(out _)) { }
    }

    private sealed class Context : SynchronizationContext
    {
        public override void Post(SendOrPostCallback d, object? state) => _queue.Enqueue((d, state));

        public override void Send(SendOrPostCallback d, object? state)
        {
            if (isCurrent) d(state);
            else throw new InvalidOperationException("Work for the main thread must be posted, not sent.");
        }

        public override SynchronizationContext CreateCopy() => this;
    }
}
