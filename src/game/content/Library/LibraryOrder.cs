namespace Tunelark.Content;

/// <summary>The order the browser lists the library in: bundles by the name shown, mod bundles after the others; songs by title.</summary>
public static class LibraryOrder
{
    public static void SortBundles(List<LibraryBundle> bundles)
    {
        bundles.Sort(CompareBundles);
        foreach (var b in bundles) b.songs.Sort(CompareTitles);
    }

    public static int CompareBundles(LibraryBundle a, LibraryBundle b)
    {
        if (a.isMod != b.isMod) return a.isMod ? 1 : -1;
        int c = CompareText(a.meta.bundleName ?? a.folderName, b.meta.bundleName ?? b.folderName);
        return c != 0 ? c : string.CompareOrdinal(a.directory, b.directory);
    }

    public static int CompareTitles(SongMetaV2 a, SongMetaV2 b)
    {
        int c = CompareText(a.displayName, b.displayName);
        return c != 0 ? c : string.CompareOrdinal(a.songPath, b.songPath);
    }

    /// <summary>Names compared as a reader expects: ignoring case, then exactly, so every machine lists the same.</summary>
    public static int CompareText(string a, string b)
    {
        int c = string.Compare(a, b, StringComparison.OrdinalIgnoreCase);
        return c != 0 ? c : string.CompareOrdinal(a, b);
    }
}
