using System.Collections.Concurrent;
using Tunelark.Platform;

namespace Tunelark.Content;

/// <summary>
/// Reads the second-generation library on a worker thread, so the frame thread never waits on the disk: each
/// bundle, with its songs in title order, is handed over as soon as it is read. The frame thread takes them with
/// <see cref="TryTake"/> and knows the walk is over when <see cref="isDone"/>.
/// </summary>
public sealed class LibraryIndex
{
    private readonly ConcurrentQueue<LibraryBundle> _ready = new();
    private readonly CancellationTokenSource _cancel = new();
    private volatile bool _finished;

    /// <summary>Bundles read so far (taken or not) and their songs.</summary>
    public int bundlesRead => Volatile.Read(ref _bundles);
    public int songsRead => Volatile.Read(ref _songs);
    private int _bundles, _songs;

    public Task work { get; private set; } = Task.CompletedTask;

    /// <summary>True when the walk has ended and every bundle it read has been taken.</summary>
    public bool isDone => _finished && _ready.IsEmpty;

    /// <summary>Starts reading a root and the mod bundle folders (a copy of the map is taken now, on the caller's thread).</summary>
    public static LibraryIndex Start(string root, IReadOnlyDictionary<string, string> modDirectories)
    {
        var index = new LibraryIndex();
        var mods = new Dictionary<string, string>(modDirectories);
        index.work = Task.Run(() => index.Run(root, mods));
        return index;
    }

    private void Run(string root, Dictionary<string, string> mods)
    {
        try
        {
            LibraryScan.ScanBundles(root, mods, bundle =>
            {
                bundle.songs.Sort(LibraryOrder.CompareTitles);
                Interlocked.Increment(ref _bundles);
                Interlocked.Add(ref _songs, bundle.songs.Count);
                _ready.Enqueue(bundle);
            }, _cancel.Token);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("The library could not be read: " + e.Message);
        }
        finally { _finished = true; }
    }

    public bool TryTake(out LibraryBundle bundle) => _ready.TryDequeue(out bundle!);

    /// <summary>Stops the walk after the bundle being read; bundles already read are dropped.</summary>
    public void Cancel()
    {
        _cancel.Cancel();
        _ready.Clear();
    }
}
