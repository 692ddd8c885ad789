using System.Collections.Concurrent;
using Tunelark.Platform;

namespace Tunelark.Content;

/// <summary>
/// Reads the second-generation library on a worker thread, so the frame thread never waits on the disk: each
/// bundle, with its songs in title order, is handed over as soon as it is read. The frame thread takes them with
/// <see cref="TryTake"/> and knows the walk is over when <see cref="isDone"/>. Then the worker reads every song's
/// facts (BPM, length, notes, rating; <see cref="SongFactsCache"/> keeps them between runs) and sets
/// <see cref="factsDone"/>; each song's <see cref="SongMetaV2.facts"/> is set as soon as it is known.
/// </summary>
public sealed class LibraryIndex
{
    private readonly ConcurrentQueue<LibraryBundle> _ready = new();
    private readonly CancellationTokenSource _cancel = new();
    private volatile bool _finished, _factsDone;

    /// <summary>True once every listed song has its facts (the browser sorts and filters by them again then).</summary>
    public bool factsDone => _factsDone;

    /// <summary>Bundles read so far (taken or not) and their songs.</summary>
    public int bundlesRead => Volatile.Read(ref _bundles);
    public int songsRead => Volatile.Read(ref _songs);
    private int _bundles, _songs;

    public Task work { get; private set; } = Task.CompletedTask;

    /// <summary>True when the walk has ended and every bundle it read has been taken.</summary>
    public bool isDone => _finished && _ready.IsEmpty;

    /// <summary>
    /// Starts reading a root and the mod bundle folders (a copy of the map is taken now, on the caller's thread);
    /// <paramref name="extra"/> are songs listed without a walk (the built-in ones) whose facts are read too.
    /// </summary>
    public static LibraryIndex Start(string root, IReadOnlyDictionary<string, string> modDirectories, IReadOnlyList<SongMetaV2>? extra = null)
    {
        var index = new LibraryIndex();
        var mods = new Dictionary<string, string>(modDirectories);
        var more = extra == null ? new List<SongMetaV2>() : new List<SongMetaV2>(extra);
        var now = WallClock.UtcNow;
        index.work = Task.Run(() => index.Run(root, mods, more, now));
        return index;
    }

    private void Run(string root, Dictionary<string, string> mods, List<SongMetaV2> extra, DateTime now)
    {
        var listed = new List<SongMetaV2>(extra);
        try
        {
            LibraryScan.ScanBundles(root, mods, bundle =>
            {
                bundle.songs.Sort(LibraryOrder.CompareTitles);
                listed.AddRange(bundle.songs);
                Interlocked.Increment(ref _bundles);
                Interlocked.Add(ref _songs, bundle.songs.Count);
                _ready.Enqueue(bundle);
                PaceCollections();
            }, _cancel.Token);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("The library could not be read: " + e.Message);
        }
        finally { _finished = true; }
        try { ReadFacts(listed, now); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("The songs' facts could not be read: " + e.Message);
        }
        finally { _factsDone = true; }
    }

    private void ReadFacts(List<SongMetaV2> songs, DateTime now)
    {
        var cache = SongFactsCache.Shared();
        foreach (var song in songs)
        {
            if (_cancel.IsCancellationRequested) return;
            var facts = cache.Facts(song, now, out long added);
            song.dateAddedTicks = added;
            song.facts = facts;
            PaceCollections();
        }
        cache.Save();
    }

    /// <summary>What the worker allocates between two of its own collections of the young generations.</summary>
    public const long CollectEveryBytes = 4L * 1024 * 1024;
    private long _allocatedAtCollection = -1;

    /// <summary>
    /// A collection stops every thread, the frame thread too, for a time that grows with what the walk built since
    /// the last one (the library, all of it kept). Left to the runtime, one comes after tens of megabytes and holds
    /// a frame for 6–14 ms; collecting generations 0 and 1 after every few megabytes the worker allocated moves the
    /// new songs on in small steps and keeps each stop to a few milliseconds.
    /// </summary>
    private void PaceCollections()
    {
        long now = GC.GetAllocatedBytesForCurrentThread();
        if (_allocatedAtCollection < 0) _allocatedAtCollection = now;
        if (now - _allocatedAtCollection < CollectEveryBytes) return;
        _allocatedAtCollection = now;
        GC.Collect(1, GCCollectionMode.Forced, blocking: true);
    }

    public bool TryTake(out LibraryBundle bundle) => _ready.TryDequeue(out bundle!);

    /// <summary>Stops the walk after the bundle being read; bundles already read are dropped.</summary>
    public void Cancel()
    {
        _cancel.Cancel();
        _ready.Clear();
    }
}
