using Tunelark.Content;
using Tunelark.Menus;
using Tunelark.Platform;

namespace Tunelark.Editors;

/// <summary>The ways into the chart editor from the menus: the browser's "Edit chart" and the title's song chooser.</summary>
public static class ChartEditorEntry
{
    /// <summary>"Edit chart" on the browser's info panel: the song shown, on the difficulty chosen there.</summary>
    public static void FromBrowser(MenuV2 menu)
    {
        var meta = menu._currentMeta;
        if (meta == null) return;
        var names = meta.difficultyNames;
        int index = menu.songDifficultiesDropdown?.value ?? 0;
        string difficulty = names.Count == 0 ? "Normal" : names[Math.Clamp(index, 0, names.Count - 1)];
        MenuV2.lastSelectedBundle = meta.builtInSong != null ? "" : meta.bundlePath;
        MenuV2.lastSelectedSong = meta.songPath;
        string? error = Open(meta, difficulty, backToBrowser: true);
        if (error != null) menu.DisplayNotification(new Color(1, 0, 0, 1), error);
    }

    /// <summary>Opens the editor; leaving it goes back to the browser when <paramref name="backToBrowser"/>.</summary>
    public static string? Open(SongMetaV2 meta, string difficulty, bool backToBrowser)
    {
        var session = ChartEditorSession.Open(meta, difficulty, out var error);
        if (session == null) return error;
        session.backToBrowser = backToBrowser;
        ChartEditorSession.current = session;
        LoadingTransition.LoadScene(ChartEditor.SceneName);
        return null;
    }

    /// <summary>The built-in songs the editor can open, for the title's chooser (no disk is read).</summary>
    public static List<SongMetaV2> BuiltInSongs() => new(BaseGameBundle.Build().songs);

    /// <summary>
    /// Starts reading the library's songs, in bundle order, on a worker: the title's chooser lists them when the
    /// task is done. The mod bundle map is copied now, on the caller's thread.
    /// </summary>
    public static Task<List<SongMetaV2>> ReadLibrarySongs(CancellationToken cancel)
    {
        string root = LibraryScan.BundlesFolder;
        var mods = new OrderedDictionary<string, string>(Online.GameModLoader.bundleModDirectories, StringComparer.Ordinal);
        return Task.Run(() =>
        {
            var list = new List<SongMetaV2>();
            foreach (var bundle in LibraryScan.ScanBundles(root, mods, null, cancel)) list.AddRange(bundle.songs);
            return list;
        }, cancel);
    }
}
