namespace Tunelark.Content;

/// <summary>
/// Which library a bundle folder belongs in, and how many of its songs can be played. A song folder with
/// "Chart.json" is a first-generation song (data folder + "/Songs", the classic list); one whose "meta.json" lists
/// difficulties with their "Chart-" + difficulty + ".json" files is a second-generation song (data folder +
/// "/Bundles", the song browser). A bundle goes to the classic list only when it holds first-generation songs and
/// no second-generation ones.
/// </summary>
public sealed class BundleLayout
{
    public bool secondGeneration;
    /// <summary>Songs of the bundle's layout that have their record, "Inst.ogg" and at least one chart.</summary>
    public int playableSongs;
    /// <summary>Why the first song that cannot be played cannot (null when all can).</summary>
    public string? firstProblem;

    /// <summary>The root the bundle is installed into.</summary>
    public string root => secondGeneration ? LibraryScan.BundlesFolder : LibraryScan.SongsFolder;

    public static BundleLayout Of(string bundleFolder)
    {
        int classic = 0, modern = 0, classicPlayable = 0, modernPlayable = 0;
        string? problem = null;
        foreach (var song in LibraryScan.SortedSubfolders(bundleFolder))
        {
            string name = Path.GetFileName(song);
            bool hasInst = File.Exists(song + "/" + LibraryScan.InstFile);
            bool hasMeta = File.Exists(song + "/" + LibraryScan.MetaFile);
            if (File.Exists(song + "/" + LibraryScan.ClassicChartFile))
            {
                classic++;
                if (hasInst && hasMeta && LibraryRecords.Read<SongMeta>(song + "/" + LibraryScan.MetaFile, out _) != null) classicPlayable++;
                else problem ??= $"{name} lacks its \"{LibraryScan.MetaFile}\" or \"{LibraryScan.InstFile}\"";
                continue;
            }
            if (!hasMeta) { problem ??= $"{name} has no \"{LibraryScan.MetaFile}\""; continue; }
            modern++;
            SongMetaV2? meta;
            try { meta = SongMetaV2Reader.Read(File.ReadAllBytes(song + "/" + LibraryScan.MetaFile), out _); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { meta = null; }
            if (meta == null) { problem ??= $"the \"{LibraryScan.MetaFile}\" of {name} cannot be read"; continue; }
            if (!hasInst) { problem ??= $"{name} has no \"{LibraryScan.InstFile}\""; continue; }
            string? missing = null;
            bool any = false;
            foreach (var d in meta.difficultyNames)
            {
                if (LibraryScan.IsPlainDifficulty(d) && File.Exists(song + "/" + SongMetaV2.ChartFileName(d))) any = true;
                else missing ??= SongMetaV2.ChartFileName(d);
            }
            if (any) modernPlayable++;
            else problem ??= missing != null ? $"{name} has no \"{missing}\"" : $"{name} lists no difficulty";
        }
        bool second = modern > 0 || classic == 0;
        return new BundleLayout { secondGeneration = second, playableSongs = second ? modernPlayable : classicPlayable, firstProblem = problem };
    }
}
