using System.Runtime;

namespace Tunelark.Platform;

/// <summary>
/// Hands memory back to the system while a scene loads. Decoding its pictures and checking its tracks leave file
/// bytes, pixel copies and decoder buffers behind as garbage (the device holds the pictures now); without a
/// collection the runtime keeps that room committed for the whole scene. Called while a loading overlay covers
/// the screen or before the song clock starts, never during play.
/// </summary>
public static class LoadedMemory
{
    /// <summary>A full blocking collection that compacts the large-object heap too and decommits the free room.</summary>
    public static void GiveBack()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    /// <summary>
    /// A full collection that sweeps without compacting: quicker than <see cref="GiveBack"/>, it frees the large
    /// buffers a batch of decoding left behind, so the next batch reuses their room instead of growing the heap.
    /// </summary>
    public static void Sweep() => GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: false);
}
