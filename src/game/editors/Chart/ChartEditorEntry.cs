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

    /// <summary>Every song the editor can open, for the title's chooser: the built-in ones, then the library's.</summary>
    public static List<SongMetaV2> Songs()
    {
        var list = new List<SongMetaV2>(BaseGameBundle.Build().songs);
        foreach (var bundle in LibraryScan.ScanBundles(LibraryScan.BundlesFolder)) list.AddRange(bundle.songs);
        return list;
    }
}
