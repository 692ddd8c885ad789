using Tunelark.Platform;

namespace Tunelark.Content;

/// <summary>
/// Joins the songs that the first-generation importer split by difficulty ("Sunrise (Easy)", "Sunrise (Hard)",
/// each with the importer's description and that one difficulty) into one second-generation song "Sunrise" with
/// all its charts, after they were converted. Only folders that are exactly what the importer wrote are joined;
/// anything else in them keeps the folder.
/// </summary>
public static class ImportedSongMerge
{
    /// <summary>Files the importer writes in a song folder; a folder holding others is not emptied.</summary>
    private static readonly string[] ImporterFiles = { LibraryScan.MetaFile, LibraryScan.InstFile, LibraryScan.VoicesFile };

    /// <summary>Joins the split songs of one converted bundle; returns the names of the songs made.</summary>
    public static List<string> Merge(string bundleFolder)
    {
        var groups = new Dictionary<string, List<(string folder, SongMetaV2 meta, int difficulty)>>(StringComparer.Ordinal);
        var order = new List<string>();
        foreach (var folder in SafeFiles.SortedDirectories(bundleFolder))
        {
            if (SafeFiles.IsLink(folder)) continue;
            var meta = LibraryRecords.Read<SongMetaV2>(folder + "/" + LibraryScan.MetaFile, out _);
            if (meta?.songDifficulties is not { Count: 1 } d || meta.songDescription != SongImport.Description) continue;
            string label = d.GetAt(0).Key;
            int k = Array.FindIndex(SongImport.Difficulties, x => x.name == label);
            string suffix = " (" + label + ")";
            string name = Path.GetFileName(folder);
            if (k < 0 || !name.EndsWith(suffix, StringComparison.Ordinal) || meta.songName != name) continue;
            if (!File.Exists(folder + "/" + SongMetaV2.ChartFileName(label))) continue;
            string song = name[..^suffix.Length];
            if (!groups.TryGetValue(song, out var list)) { groups[song] = list = new(); order.Add(song); }
            list.Add((folder, meta, k));
        }
        var made = new List<string>();
        foreach (var song in order)
        {
            var parts = groups[song];
            string target = bundleFolder + "/" + song;
            if (parts.Count < 2 || SafeFiles.Exists(target)) continue;
            parts.Sort((a, b) => a.difficulty.CompareTo(b.difficulty));
            try
            {
                Join(target, song, parts);
                made.Add(song);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"The imported difficulties of {song} could not be joined: {e.Message}");
            }
        }
        return made;
    }

    private static void Join(string target, string song, List<(string folder, SongMetaV2 meta, int difficulty)> parts)
    {
        // The first part becomes the song; the others give it their charts, and the record listing them is written last.
        Directory.Move(parts[0].folder, target);
        var meta = parts[0].meta;
        meta.songName = song;
        for (int i = 1; i < parts.Count; i++)
        {
            string label = SongImport.DifficultyName(parts[i].difficulty);
            if (meta.songDifficulties!.ContainsKey(label)) continue;
            string chart = SongMetaV2.ChartFileName(label);
            File.Move(parts[i].folder + "/" + chart, target + "/" + chart);
            meta.songDifficulties[label] = SongImport.DifficultyColor(parts[i].difficulty);
        }
        LibraryRecords.Write(target + "/" + LibraryScan.MetaFile, meta);
        for (int i = 1; i < parts.Count; i++)
        {
            string folder = parts[i].folder;
            foreach (var f in ImporterFiles) if (File.Exists(folder + "/" + f)) File.Delete(folder + "/" + f);
            if (Directory.GetFileSystemEntries(folder).Length == 0) Directory.Delete(folder);
            else Log.Warning($"{folder} holds files of its own; it is kept beside the joined song {song}.");
        }
    }
}
