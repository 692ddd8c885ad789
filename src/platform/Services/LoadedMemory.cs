using System.Runtime;

namespace Tunelark.Platform;

/// <summary>
/// Hands memory back to the system once a scene has loaded. Decoding its pictures leaves their file bytes and
/// pixel copies behind as garbage (the device holds the pictures now); without a collection the runtime keeps
/// that room committed for the whole scene. Called while a loading overlay covers the screen, never during play.
/// </summary>
public static class LoadedMemory
{
    /// <summary>A full blocking collection that leaves the freed room to the next allocations.</summary>
    public static void Collect() => GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: false);

    /// <summary>A full blocking collection that compacts the large-object heap too and decommits the free room.</summary>
    public static void GiveBack()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }
}
