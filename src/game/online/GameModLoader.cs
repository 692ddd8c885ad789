namespace Tunelark.Online;

/// <summary>
/// Bundles installed by the mod platform outside the data folder. The mod platform sync fills
/// <see cref="bundleModDirectories"/> and refills it whenever a mod is installed or removed; the library scans
/// read it. Without the sync the map exists and is empty.
/// </summary>
public static class GameModLoader
{
    /// <summary>Absolute folder of an installed mod's bundle → the mod's page link, in insertion order.</summary>
    public static readonly OrderedDictionary<string, string> bundleModDirectories = new(StringComparer.Ordinal);
}
