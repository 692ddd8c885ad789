/*
 * Exercises archive extraction into a new folder, along with the file helpers for deleting trees
 * and finding free names. Each extraction test builds an archive in a temporary folder of its own,
 * extracts it to Out and checks both the result and what is on disk. A refused archive must leave
 * no Out folder behind, unless the folder was there before the call. The constructor creates the
 * working folder and Dispose removes it, and xUnit makes a new instance for each test case, so
 * cases share no files.
 */
using System.IO.Compression;
using System.Text;
using Tunelark.Platform;

namespace Tunelark.Tests.Platform;

public sealed class SafeZipTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tunelark-zip-" + Guid.NewGuid().ToString("N"));

    public SafeZipTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        // An IOException during cleanup is swallowed so that a leftover temporary folder does not
        // fail a test whose checks passed.
        try { SafeFiles.DeleteTree(_folder); } catch (IOException) { }
    }

    /// <summary>
    /// The constructor leaves this folder uncreated, because extraction refuses a target that
    /// already exists. Its absence afterwards also shows that a refused archive left nothing.
    /// </summary>
    private string Out => Path.Combine(_folder, "out");

    /// <summary>Builds an archive from (entry name, text, unix mode) rows; mode 0 leaves the attributes alone.</summary>
    internal static string BuildZip(string path, params (string name, string text, int unixMode)[] entries)
    {
        using var fs = File.Create(path);
        using var zip = new ZipArchive(fs, ZipArchiveMode.Create);
        foreach (var (name, text, mode) in entries)
        {
            var e = zip.CreateEntry(name, CompressionLevel.Optimal);
            // Zip keeps the Unix mode in the upper 16 bits of the external attributes. 0x81ED
            // becomes 0x81ED0000, which is negative as an int but has the right bits.
            if (mode != 0) e.ExternalAttributes = mode << 16;
            // A name ending in a slash is a folder entry and gets no data, so its text is ignored.
            if (name.EndsWith('/')) continue;
            using var s = e.Open();
            s.Write(Encoding.UTF8.GetBytes(text));
        }
        return path;
    }

    /// <summary>
    /// The archive always has the same path, so a second call within one test overwrites the first
    /// archive.
    /// </summary>
    private string Zip(params (string name, string text, int unixMode)[] entries) => BuildZip(Path.Combine(_folder, "a.zip"), entries);

    [Fact]
    public void A_good_archive_unpacks_with_its_folders_and_default_permissions()
    {
        string zip = Zip(("bundle-meta.json", "{}", 0x81ED /* 0100755 */), ("Song A/", "", 0x41ED), ("Song A/meta.json", "a", 0), ("Song B/Inst.ogg", "b", 0x81A4));
        var r = SafeZip.ExtractToNewFolder(zip, Out);
        Assert.True(r.ok, r.error);
        // The folder entry is not counted as a file. The bytes are those of the unpacked texts: 2
        // for "{}" plus 1 each for "a" and "b".
        Assert.Equal(3, r.filesWritten);
        Assert.Equal(4, r.bytesWritten);
        Assert.Equal("{}", File.ReadAllText(Path.Combine(Out, "bundle-meta.json")));
        Assert.Equal("a", File.ReadAllText(Path.Combine(Out, "Song A", "meta.json")));
        Assert.Equal("b", File.ReadAllText(Path.Combine(Out, "Song B", "Inst.ogg")));
        if (!OperatingSystem.IsWindows())
        {
            var mode = File.GetUnixFileMode(Path.Combine(Out, "bundle-meta.json"));
            Assert.False(mode.HasFlag(UnixFileMode.UserExecute), "an archive's mode bits are not copied");
        }
    }

    [Theory]
    [InlineData("../evil.txt")]
    [InlineData("ok/../../evil.txt")]
    [InlineData("/abs.txt")]
    [InlineData("C:/win.txt")]
    [InlineData("..\\evil.txt")]
    [InlineData("a\\b.txt")]
    [InlineData("./here.txt")]
    [InlineData("a//b.txt")]
    [InlineData("con.txt")]
    [InlineData("bad\u0001name")]
    [InlineData("stream:name")]
    public void A_bad_entry_name_refuses_the_whole_archive_before_anything_is_written(string badName)
    {
        // The good entry stands first: the standard extraction would already have written it.
        string zip = Zip(("first.txt", "x", 0), (badName, "evil", 0));
        // Taken after the archive is built, so a.zip is in the list and any difference later comes
        // from the extraction.
        var before = Directory.GetFileSystemEntries(_folder);
        var r = SafeZip.ExtractToNewFolder(zip, Out);
        Assert.False(r.ok);
        Assert.NotEqual("", r.error);
        Assert.False(Directory.Exists(Out));
        Assert.Equal(before, Directory.GetFileSystemEntries(_folder));
        // The climbing names resolve from Out to evil.txt in the working folder, which the
        // comparison above would catch. This looks one level higher.
        Assert.False(File.Exists(Path.Combine(Path.GetTempPath(), "evil.txt")));
    }

    [Theory]
    [InlineData(0xA1FF, "link")]      // symbolic link
    [InlineData(0x2000 | 0x1B6, "special")] // character device
    [InlineData(0x1000 | 0x1B6, "special")] // pipe
    public void Links_and_special_entries_are_refused(int mode, string _)
    {
        // A zip stores a symbolic link as an entry whose data is the link's target, so the text
        // here plays that part for the link mode.
        string zip = Zip(("first.txt", "x", 0), ("link", "/etc/passwd", mode));
        var r = SafeZip.ExtractToNewFolder(zip, Out);
        Assert.False(r.ok);
        Assert.Contains("link or a special file", r.error);
        Assert.False(Directory.Exists(Out));
    }

    [Fact]
    public void A_bomb_is_stopped_by_the_size_cap_and_leaves_nothing()
    {
        string zip = Path.Combine(_folder, "bomb.zip");
        // The archive must be disposed before its length is read or it is extracted, since the
        // central directory is written only then.
        using (var fs = File.Create(zip))
        using (var a = new ZipArchive(fs, ZipArchiveMode.Create))
        {
            for (int i = 0; i < 3; i++)
            {
                using var s = a.CreateEntry("zeros" + i).Open();
                // Three entries of 2,000,000 zeros unpack to 6,000,000 bytes yet pack into under
                // 50,000. The first entry alone already passes the cap of 1,000,000.
                s.Write(new byte[2_000_000]);
            }
        }
        Assert.True(new FileInfo(zip).Length < 50_000);
        var r = SafeZip.ExtractToNewFolder(zip, Out, new ZipLimits { maxTotalBytes = 1_000_000 });
        Assert.False(r.ok);
        Assert.Contains("more than 1000000 bytes", r.error);
        Assert.False(Directory.Exists(Out));
    }

    [Fact]
    public void An_archive_that_understates_its_sizes_never_writes_past_the_cap()
    {
        // One entry's declared size is patched down in both headers; the real data is far bigger.
        string zip = Path.Combine(_folder, "liar.zip");
        using (var fs = File.Create(zip))
        using (var a = new ZipArchive(fs, ZipArchiveMode.Create))
        {
            using var s = a.CreateEntry("zeros", CompressionLevel.Optimal).Open();
            s.Write(new byte[3_000_000]);
        }
        byte[] bytes = File.ReadAllBytes(zip);
        // The entry now claims 10 bytes while its data unpacks to 3,000,000, so a check of
        // declared sizes alone would let it through the cap.
        PatchUncompressedSizes(bytes, 10);
        File.WriteAllBytes(zip, bytes);
        var r = SafeZip.ExtractToNewFolder(zip, Out, new ZipLimits { maxTotalBytes = 1_000_000 });
        // Either refused, or cut at the declared size: never more than the cap on disk.
        long onDisk = Directory.Exists(Out) ? Directory.GetFiles(Out, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length) : 0;
        Assert.True(onDisk <= 1_000_000, $"{onDisk} bytes were written");
        if (!r.ok) Assert.False(Directory.Exists(Out));
    }

    /// <summary>
    /// Overwrites the uncompressed size in every zip header of the buffer, in place, leaving the
    /// compressed size and the data alone. Headers are found by scanning each byte offset for their
    /// signatures. The size sits two bytes further on in the central header, because that one has
    /// an extra version field near its start.
    /// </summary>
    private static void PatchUncompressedSizes(byte[] b, uint size)
    {
        for (int i = 0; i + 4 <= b.Length; i++)
        {
            uint sig = BitConverter.ToUInt32(b, i);
            if (sig == 0x04034b50) BitConverter.GetBytes(size).CopyTo(b, i + 22); // local header
            else if (sig == 0x02014b50) BitConverter.GetBytes(size).CopyTo(b, i + 24); // central header
        }
    }

    [Fact]
    public void Too_many_entries_are_refused()
    {
        // Twelve one-byte files stay far below any size concern, so the entry limit of 10 is what
        // refuses them.
        var rows = Enumerable.Range(0, 12).Select(i => ("f" + i, "x", 0)).ToArray();
        var r = SafeZip.ExtractToNewFolder(Zip(rows), Out, new ZipLimits { maxEntries = 10 });
        Assert.False(r.ok);
        Assert.Contains("12 entries", r.error);
        Assert.False(Directory.Exists(Out));
    }

    [Theory]
    [InlineData("a", "a/b")]
    [InlineData("a/b", "a")]
    [InlineData("same.txt", "same.txt")]
    public void Clashing_names_are_refused(string first, string second)
    {
        // A name cannot be both a file and a folder, whichever entry comes first, and a repeated
        // name would overwrite the earlier file.
        var r = SafeZip.ExtractToNewFolder(Zip((first, "1", 0), (second, "2", 0)), Out);
        Assert.False(r.ok);
        Assert.False(Directory.Exists(Out));
    }

    [Fact]
    public void A_truncated_or_non_zip_file_is_refused()
    {
        string good = Zip(("bundle-meta.json", new string('x', 5000), 0), ("Song/meta.json", "m", 0));
        byte[] bytes = File.ReadAllBytes(good);
        string cut = Path.Combine(_folder, "cut.zip");
        // A zip's central directory stands at its end, so the first half of the file has lost the
        // list of entries.
        File.WriteAllBytes(cut, bytes[..(bytes.Length / 2)]);
        var r = SafeZip.ExtractToNewFolder(cut, Out);
        Assert.False(r.ok);
        Assert.False(Directory.Exists(Out));

        string text = Path.Combine(_folder, "page.html");
        File.WriteAllText(text, "<html>not found</html>");
        r = SafeZip.ExtractToNewFolder(text, Out);
        Assert.False(r.ok);
        Assert.Contains("not a readable zip", r.error);
        Assert.False(Directory.Exists(Out));
    }

    [Fact]
    public void An_existing_target_is_never_written_into()
    {
        Directory.CreateDirectory(Out);
        File.WriteAllText(Path.Combine(Out, "keep.txt"), "mine");
        // The archive holds the same file name as the folder, so an extraction that merged or
        // overwrote would change "mine" to "theirs".
        var r = SafeZip.ExtractToNewFolder(Zip(("keep.txt", "theirs", 0)), Out);
        Assert.False(r.ok);
        Assert.Equal("mine", File.ReadAllText(Path.Combine(Out, "keep.txt")));
    }

    [Fact]
    public void Deleting_a_tree_removes_links_as_links()
    {
        // Creating symbolic links on Windows can need extra rights, so there the test returns
        // without checking anything.
        if (OperatingSystem.IsWindows()) return;
        string outside = Path.Combine(_folder, "outside");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "precious.txt"), "keep");
        string tree = Path.Combine(_folder, "tree");
        Directory.CreateDirectory(Path.Combine(tree, "sub"));
        // Three kinds of link are covered: a folder link deep in the tree, a file link, and
        // further down a link that is itself the path to delete. Following any of them would
        // destroy precious.txt.
        Directory.CreateSymbolicLink(Path.Combine(tree, "sub", "link"), outside);
        File.CreateSymbolicLink(Path.Combine(tree, "file-link"), Path.Combine(outside, "precious.txt"));
        string topLink = Path.Combine(_folder, "top-link");
        Directory.CreateSymbolicLink(topLink, outside);

        SafeFiles.DeleteTree(tree);
        SafeFiles.DeleteTree(topLink);

        Assert.False(Directory.Exists(tree));
        Assert.False(SafeFiles.Exists(topLink));
        Assert.Equal("keep", File.ReadAllText(Path.Combine(outside, "precious.txt")));
    }

    [Fact]
    public void Free_names_count_up_from_two()
    {
        Directory.CreateDirectory(Path.Combine(_folder, "Pack"));
        Directory.CreateDirectory(Path.Combine(_folder, "Pack (2)"));
        Assert.Equal("Pack (3)", SafeFiles.FreeName(_folder, "Pack"));
        Assert.Equal("Other", SafeFiles.FreeName(_folder, "Other"));
        // Names in the optional set count as taken even though nothing on disk has them, so
        // "Other" moves on to "Other (2)".
        Assert.Equal("Other (2)", SafeFiles.FreeName(_folder, "Other", new HashSet<string> { "Other" }));
    }
}
