/*
 * Builds the older library layout on disk for tests: a bundle folder with bundle-meta.json, and in
 * it one folder per song with meta.json, Chart.json and Inst.ogg. Bundle makes the outer folder
 * and returns its path, which Song takes as its first argument. PackOneZip writes the same layout
 * as an archive, and SetDeclaredSize and AddEntry alter an existing archive in place. Nothing is
 * kept in memory between calls, so the order of calls matters only through what is already on
 * disk.
 */
using System.Globalization;
using System.IO.Compression;
using System.Text;
using Tunelark.Tests.Platform;

namespace Tunelark.Tests.Content;

/// <summary>Writes first-generation bundles, songs and archives for tests.</summary>
public static class ClassicLibrary
{
    public const string Chart = "{\"song\":{\"song\":\"Test\",\"notes\":[{\"lengthInSteps\":16,\"mustHitSection\":true,\"sectionNotes\":[[500,0,0],[1000,1,0]]}],\"bpm\":120,\"needsVoices\":true,\"player1\":\"lark\",\"player2\":\"vandrel\",\"speed\":1}}";

    public static string BundleMetaText(string name, string author = "Mira") =>
        "{\"bundleName\":" + Newtonsoft.Json.JsonConvert.ToString(name) + ",\"authorName\":" + Newtonsoft.Json.JsonConvert.ToString(author) + "}";

    /// <summary>
    /// Name and difficulty are escaped as JSON strings, but author, charter and description are
    /// pasted between quotes as given, so they must hold no quote, backslash or line break.
    /// </summary>
    public static string SongMetaText(string name, string difficulty, float r = 1, float g = 0, float b = 0, string author = "Foo", string charter = "Bar", string description = "A song.") =>
        "{\"songName\":" + Newtonsoft.Json.JsonConvert.ToString(name) + ",\"authorName\":\"" + author + "\",\"charterName\":\"" + charter + "\",\"difficultyName\":" + Newtonsoft.Json.JsonConvert.ToString(difficulty) +
        ",\"difficultyColor\":{\"r\":" + F(r) + ",\"g\":" + F(g) + ",\"b\":" + F(b) + ",\"a\":1.0},\"songDescription\":\"" + description + "\",\"formatVersion\":2}";

    /// <summary>
    /// At least one and at most four decimals, so 1 gives "1.0" and 0.25 gives "0.25". The
    /// invariant culture keeps the decimal point; a comma would break the JSON.
    /// </summary>
    private static string F(float v) => v.ToString("0.0###", CultureInfo.InvariantCulture);

    public static string Bundle(string root, string folder, string? bundleName = null)
    {
        string path = Path.Combine(root, folder);
        Directory.CreateDirectory(path);
        File.WriteAllText(Path.Combine(path, "bundle-meta.json"), BundleMetaText(bundleName ?? folder));
        return path;
    }

    /// <summary>
    /// A null meta gives a valid "Hard" record named after the folder; a test passes its own text
    /// to plant a damaged one. Turning chart or inst off leaves out that file only.
    /// </summary>
    public static string Song(string bundle, string folder, string? meta = null, bool chart = true, bool inst = true, bool voices = false)
    {
        string path = Path.Combine(bundle, folder);
        Directory.CreateDirectory(path);
        File.WriteAllText(Path.Combine(path, "meta.json"), meta ?? SongMetaText(folder, "Hard"));
        if (chart) File.WriteAllText(Path.Combine(path, "Chart.json"), Chart);
        if (inst) File.WriteAllBytes(Path.Combine(path, "Inst.ogg"), SilentWav(1));
        if (voices) File.WriteAllBytes(Path.Combine(path, "Voices.ogg"), SilentWav(1));
        return path;
    }

    /// <summary>A mono 16-bit WAV of silence; the audio reader goes by content, so it may be named Inst.ogg.</summary>
    public static byte[] SilentWav(double seconds)
    {
        const int rate = 8000;
        int frames = (int)(seconds * rate);
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.ASCII, leaveOpen: true))
        {
            // The RIFF size counts what follows its own eight bytes: 36 header bytes plus two per
            // frame. One second is 8000 frames, so 16036 here, 16000 in the data chunk and 16044
            // bytes in all.
            w.Write("RIFF"u8); w.Write(36 + frames * 2); w.Write("WAVE"u8);
            // The casts choose the field width: BinaryWriter writes a short as two bytes and an
            // int as four, and the format chunk must come to exactly 16.
            w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
            w.Write("data"u8); w.Write(frames * 2);
            w.Write(new byte[frames * 2]);
        }
        return ms.ToArray();
    }

    /// <summary>The archive of the bundle "Pack One" with the songs Song A and Song B at its top level.</summary>
    public static string PackOneZip(string path, string prefix = "", string bundleName = "Pack One") =>
        SafeZipTests.BuildZip(path,
            (prefix + "bundle-meta.json", BundleMetaText(bundleName), 0),
            (prefix + "Song A/meta.json", SongMetaText("Song A", "Hard"), 0),
            (prefix + "Song A/Chart.json", Chart, 0),
            (prefix + "Song A/Inst.ogg", "", 0),
            (prefix + "Song B/meta.json", SongMetaText("Song B", "Easy"), 0),
            (prefix + "Song B/Chart.json", Chart, 0),
            (prefix + "Song B/Inst.ogg", "", 0));

    /// <summary>Rewrites the uncompressed size an archive records for one entry (central directory and local header).</summary>
    public static void SetDeclaredSize(string zip, string entryName, uint size)
    {
        var b = File.ReadAllBytes(zip);
        bool found = false;
        // Looks at every offset for the signature of a central directory header. Its fixed part is
        // 46 bytes, so the bound keeps the fixed-field reads below inside the array.
        for (int i = 0; i + 46 <= b.Length; i++)
        {
            if (System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(i)) != 0x02014b50) continue;
            int nameLength = System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(i + 28));
            if (Encoding.UTF8.GetString(b, i + 46, nameLength) != entryName) continue;
            // The central header holds the offset of the entry's local header, which is where the
            // second copy of the size lies.
            int local = (int)System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(i + 42));
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(i + 24), size);
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(local + 22), size);
            found = true;
        }
        // A misspelt entry name must stop the test here; otherwise it would go on with an
        // unchanged archive.
        if (!found) throw new ArgumentException("no entry " + entryName);
        File.WriteAllBytes(zip, b);
    }

    /// <summary>
    /// Files and folders alike, with forward slashes and in ordinal order, so two trees compare
    /// equal on any platform. A missing folder gives an empty array.
    /// </summary>
    public static string[] Tree(string folder) =>
        Directory.Exists(folder)
            ? Directory.GetFileSystemEntries(folder, "*", SearchOption.AllDirectories).Select(p => Path.GetRelativePath(folder, p).Replace('\\', '/')).OrderBy(p => p, StringComparer.Ordinal).ToArray()
            : Array.Empty<string>();

    public static void AddEntry(string zip, string name, byte[] data)
    {
        // The entry stream is disposed before the archive, as usings end in reverse order, and the
        // archive is saved on its own disposal. A name that already exists gets a second entry,
        // not a replacement.
        using var a = ZipFile.Open(zip, ZipArchiveMode.Update);
        using var s = a.CreateEntry(name).Open();
        s.Write(data);
    }
}
