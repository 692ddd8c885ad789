using Tunelark.Content;
using Tunelark.Platform;
using Tunelark.Tests.Harness;

namespace Tunelark.Tests.Content;

/// <summary>Writes small song bundles into a test's data folder: records, a short OGG, charts and covers.</summary>
public static class LibraryFixture
{
    /// <summary>A short built-in sound, copied as a song's "Inst.ogg".</summary>
    public static string ShortOgg => Path.Combine(GameHarness.AssetsFolder, "sounds", "start.ogg");

    public static string Bundle(string root, string folder, string? name = null, string author = "Someone")
    {
        string dir = root + "/" + folder;
        Directory.CreateDirectory(dir);
        LibraryRecords.Write(dir + "/" + BundleMeta.FileName, new BundleMeta { bundleName = name ?? folder, authorName = author });
        return dir;
    }

    /// <summary>A second-generation song folder with its record, "Inst.ogg" and one chart per difficulty.</summary>
    public static string Song(string bundleDir, string folder, string? name = null, string[]? difficulties = null,
        (string role, string who)[]? credits = null, string description = "", bool inst = true, bool voices = false, string? chart = null)
    {
        string dir = bundleDir + "/" + folder;
        Directory.CreateDirectory(dir);
        var meta = new SongMetaV2
        {
            songName = name ?? folder,
            songCredits = new OrderedDictionary<string, string>(),
            songDifficulties = new OrderedDictionary<string, Color>(),
            songDescription = description,
        };
        foreach (var (role, who) in credits ?? Array.Empty<(string, string)>()) meta.songCredits[role] = who;
        foreach (var d in difficulties ?? new[] { "Hard" })
        {
            meta.songDifficulties[d] = new Color(1, 0, 0, 1);
            File.WriteAllText(dir + "/" + SongMetaV2.ChartFileName(d), chart ?? Chart(name ?? folder));
        }
        LibraryRecords.Write(dir + "/" + LibraryScan.MetaFile, meta);
        if (inst) File.Copy(ShortOgg, dir + "/" + LibraryScan.InstFile);
        if (voices) File.Copy(ShortOgg, dir + "/" + LibraryScan.VoicesFile);
        return dir;
    }

    /// <summary>A chart of one section with a few notes for the protagonist, inside the short OGG's length.</summary>
    public static string Chart(string name, int bpm = 150) =>
        "{\"song\":{\"song\":\"" + name + "\",\"notes\":[{\"lengthInSteps\":16,\"mustHitSection\":true,\"sectionNotes\":[[200,0,0],[400,1,0],[600,2,0]]}],\"bpm\":" + bpm
        + ",\"needsVoices\":false,\"player1\":\"lark\",\"player2\":\"vandrel\",\"speed\":1}}";

    /// <summary>A PNG of the given size filled with one colour.</summary>
    public static void Cover(string songDir, int width, int height)
    {
        var tex = new Texture2D(width, height, new byte[width * height * 4]);
        File.WriteAllBytes(songDir + "/" + LibraryCovers.CoverFile, tex.EncodeToPNG());
    }

    /// <summary>A small PNG whose header is patched to declare a picture of the given size.</summary>
    public static void HugeCoverHeader(string songDir, int width, int height)
    {
        var bytes = new Texture2D(1, 1, new byte[4]).EncodeToPNG();
        BigEndian(width).CopyTo(bytes, 16);
        BigEndian(height).CopyTo(bytes, 20);
        File.WriteAllBytes(songDir + "/" + LibraryCovers.CoverFile, bytes);
    }

    private static byte[] BigEndian(int v) => new[] { (byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v };

    /// <summary>A first-generation song folder: `SongMeta`, "Inst.ogg" and "Chart.json".</summary>
    public static string ClassicSong(string bundleDir, string folder, bool chart = true)
    {
        string dir = bundleDir + "/" + folder;
        Directory.CreateDirectory(dir);
        LibraryRecords.Write(dir + "/" + LibraryScan.MetaFile, new SongMeta { songName = folder, authorName = "A", charterName = "C", difficultyName = "Easy", difficultyColor = new Color(0, 1, 1, 1), songDescription = "d" });
        File.Copy(ShortOgg, dir + "/" + LibraryScan.InstFile);
        if (chart) File.WriteAllText(dir + "/" + LibraryScan.ClassicChartFile, Chart(folder));
        return dir;
    }
}
