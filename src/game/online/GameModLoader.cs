using Tunelark.Platform;

namespace Tunelark.Online;

/// <summary>
/// Bundles installed from the mod platform. <see cref="bundleModDirectories"/> maps each installed mod's bundle
/// folder to the link of the mod's page; the library scans read it next to their own bundle folders. The map is
/// rebuilt whenever a mod is installed or removed: a new map is built aside and swapped in once every profile
/// has answered, so a scan never sees a half-built map, and answers of an older refresh are dropped.
/// Offline, installed mods stay listed from the registry.
/// </summary>
public sealed class GameModLoader : Component
{
    /// <summary>Absolute folder of an installed mod's bundle → the mod's page link, in install order.</summary>
    public static OrderedDictionary<string, string> bundleModDirectories { get; private set; } = new(StringComparer.Ordinal);

    /// <summary>Raised on the main thread after a refresh swapped in a map that differs from the one before.</summary>
    public static event Action? mapChanged;

    private static int _generation;
    /// <summary>The last refresh whose answers were all in (its map swapped in, or found unchanged).</summary>
    private static int _answered;
    private static GameModLoader? _live;
    private ModIoSync? _platform;

    /// <summary>Called after a refresh changed the map, while this loader's scene is open (the song browser rescans).</summary>
    public Action? mapRefreshed;

    /// <summary>Refreshes started so far (each drops the answers of the ones before it).</summary>
    public static int generation => _generation;

    /// <summary>Whether the newest refresh is still waiting for answers.</summary>
    public static bool isRefreshing => _answered != _generation;

    protected override void Awake()
    {
        _live = this;
        _platform = ModIoSync.shared;
        _platform.modInstalled += ModInstalled;
        _platform.modsUninstalled += ModUninstalled;
        RefreshResources();
        if (_platform.signedIn && !_platform.syncedThisRun) _ = _platform.Sync();
    }

    protected override void OnDestroy()
    {
        if (_live == this) _live = null;
        if (_platform == null) return;
        _platform.modInstalled -= ModInstalled;
        _platform.modsUninstalled -= ModUninstalled;
    }

    public void ModInstalled(ModIdPair pair) => RefreshResources();

    public void ModUninstalled(List<ModIdPair> pairs) => RefreshResources();

    /// <summary>Puts the map back to empty (a new run of the engine).</summary>
    [ResetAtBoot]
    public static void Reset()
    {
        _answered = ++_generation;
        bundleModDirectories = new OrderedDictionary<string, string>(StringComparer.Ordinal);
        mapChanged = null;
        _live = null;
    }

    public static void RefreshResources()
    {
        int refresh = ++_generation;
        var platform = ModIoSync.shared;
        platform.QueryInstalledMods(installed =>
        {
            if (refresh != _generation) return;
            var folders = new string?[installed.Count];
            var links = new string?[installed.Count];
            int waiting = installed.Count;
            if (waiting == 0) { Swap(refresh, folders, links); return; }
            for (int i = 0; i < installed.Count; i++)
            {
                int index = i;
                var pair = installed[i];
                folders[i] = platform.GetInstallFolder(pair);
                if (folders[i] == null)
                {
                    Log.Warning($"Mod {pair.modId} has no bundle folder inside the mods folder; it is not listed.");
                    if (--waiting == 0) Swap(refresh, folders, links);
                    continue;
                }
                platform.RequestModProfile(pair.modId, (profile, error) =>
                {
                    if (refresh != _generation) return;
                    if (profile != null) links[index] = profile.profileUrl;
                    else
                    {
                        Log.Warning(error?.displayMessage ?? "The profile of mod " + pair.modId + " could not be read.");
                        links[index] = platform.registry.Find(pair.modId)?.profileUrl ?? "";
                    }
                    if (--waiting == 0) Swap(refresh, folders, links);
                });
            }
        });
    }

    private static void Swap(int refresh, string?[] folders, string?[] links)
    {
        _answered = refresh;
        var next = new OrderedDictionary<string, string>(StringComparer.Ordinal);
        for (int i = 0; i < folders.Length; i++)
            if (folders[i] is { } f && links[i] is { } link) next[f] = link;
        if (SameEntries(bundleModDirectories, next)) return;
        bundleModDirectories = next;
        try
        {
            mapChanged?.Invoke();
            if (_live is { isDestroyed: false } live) live.mapRefreshed?.Invoke();
        }
        catch (Exception e) { Log.Exception(e); }
    }

    private static bool SameEntries(OrderedDictionary<string, string> a, OrderedDictionary<string, string> b)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++)
        {
            var x = a.GetAt(i);
            var y = b.GetAt(i);
            if (x.Key != y.Key || x.Value != y.Value) return false;
        }
        return true;
    }
}
