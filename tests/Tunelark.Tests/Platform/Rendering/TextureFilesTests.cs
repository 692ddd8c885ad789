/*
 * Checks that TextureFiles.Load hands back the same texture object for files with equal bytes, a
 * separate one for differing bytes, and null with an error for a file it cannot read or find.
 */
using Tunelark.Platform;

namespace Tunelark.Tests.Platform.Rendering;

public class TextureFilesTests
{
    /// <summary>
    /// All sixteen pixels get one colour, so two values of red give pictures that differ in nothing
    /// else.
    /// </summary>
    private static byte[] Png(byte red)
    {
        var t = new Texture2D(4, 4);
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++) t.SetPixel(x, y, new Color(red / 255f, 0.5f, 0.25f, 1f));
        return t.EncodeToPNG();
    }

    [Fact]
    public void Files_with_the_same_bytes_share_one_texture_and_other_files_do_not()
    {
        string dir = Directory.CreateTempSubdirectory("tunelark-frames-").FullName;
        try
        {
            File.WriteAllBytes(Path.Combine(dir, "a.png"), Png(10));
            File.Copy(Path.Combine(dir, "a.png"), Path.Combine(dir, "b.png"));
            // Same length, one byte of colour apart.
            var other = Png(11);
            // Guards the premise: with equal lengths, file size cannot tell a.png from c.png, so
            // only their content keeps them apart.
            Assert.Equal(new FileInfo(Path.Combine(dir, "a.png")).Length, other.Length);
            File.WriteAllBytes(Path.Combine(dir, "c.png"), other);
            File.WriteAllBytes(Path.Combine(dir, "d.png"), [1, 2, 3]);
            var files = new TextureFiles();
            var a = files.Load(Path.Combine(dir, "a.png"), out var e1)!;
            var b = files.Load(Path.Combine(dir, "b.png"), out var e2);
            var c = files.Load(Path.Combine(dir, "c.png"), out _);
            Assert.Null(e1);
            Assert.Null(e2);
            Assert.Same(a, b);
            Assert.NotNull(c);
            Assert.NotSame(a, c);
            Assert.NotEqual(a.GetPixel(0, 0), c!.GetPixel(0, 0));
            // Only b.png counts: it was the one load answered with a texture already held.
            Assert.Equal(1, files.copiesShared);
            // An unreadable file is refused as before, copies or not.
            Assert.Null(files.Load(Path.Combine(dir, "d.png"), out var bad));
            Assert.NotNull(bad);
            Assert.Null(files.Load(Path.Combine(dir, "missing.png"), out var missing));
            Assert.NotNull(missing);
        }
        finally { Directory.Delete(dir, true); }
    }
}
