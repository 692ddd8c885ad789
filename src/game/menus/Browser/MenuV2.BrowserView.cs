using Tunelark.Platform;

namespace Tunelark.Menus;

public sealed partial class MenuV2
{
    /// <summary>The browser as the player left it for a play: the search, the open bundles and the scroll.</summary>
    public static string lastSearch = "";
    public static float lastScroll;
    public static readonly HashSet<string> lastExpanded = new(StringComparer.Ordinal);

    [ResetAtBoot]
    internal static void ResetBrowserView()
    {
        lastSearch = "";
        lastScroll = 0;
        lastExpanded.Clear();
    }

    /// <summary>Remembers the search, the open bundles (by folder) and the scroll before a play.</summary>
    private void SaveBrowserView()
    {
        if (browser == null) return;
        lastSearch = browser.filter;
        lastScroll = browser.scrollOffset;
        lastExpanded.Clear();
        foreach (var row in browser.bundleRows)
            if (row.expanded) lastExpanded.Add(row.directory);
    }

    /// <summary>Back from a play: the browser shows the search, the open bundles and the scroll it had.</summary>
    private void RestoreBrowserView()
    {
        if (browser == null) return;
        if (searchField != null) searchField.SetTextWithoutNotify(lastSearch);
        browser.SetFilter(lastSearch);
        bool changed = false;
        foreach (var row in browser.bundleRows)
        {
            if (row.expanded || !lastExpanded.Contains(row.directory)) continue;
            row.expanded = true;
            changed = true;
        }
        if (changed) browser.Relayout();
        browser.scrollOffset = lastScroll;
    }
}
