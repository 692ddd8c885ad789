using Tunelark.Platform;
using Tunelark.Tests.Harness;

namespace Tunelark.Tests.Platform.Rendering;

/// <summary>Which font draws a character the game's font lacks.</summary>
public class FontFallbackTests : IDisposable
{
    private static string Font(string file) => Path.Combine(GameHarness.AssetsFolder, "fonts", file);
    private static readonly string Main = Font("DejaVuSans-Bold.ttf"), Bundled = Font(Tunelark.GameHost.BundledFallbackFont);

    public void Dispose() => FontFallback.Reset();

    [Theory]
    [InlineData("DejaVuSans-Bold.ttf", 'A', true)]
    [InlineData("DejaVuSans-Bold.ttf", 'é', true)]
    [InlineData("DejaVuSans-Bold.ttf", '✓', true)]
    [InlineData("DejaVuSans-Bold.ttf", '…', true)]
    [InlineData("DejaVuSans-Bold.ttf", '图', false)]
    [InlineData("DejaVuSans-Bold.ttf", '片', false)]
    [InlineData("DroidSansFallbackFull.ttf", '图', true)]
    [InlineData("DroidSansFallbackFull.ttf", '片', true)]
    [InlineData("DroidSansFallbackFull.ttf", 'あ', true)]
    [InlineData("DroidSansFallbackFull.ttf", '\uE000', false)] // private use: no glyph
    public void The_character_map_tells_which_characters_a_font_has(string file, char c, bool has)
    {
        var coverage = FontCoverage.Read(Font(file));
        Assert.NotNull(coverage);
        Assert.Equal(has, coverage.Has(c));
    }

    [Fact]
    public void Files_that_are_not_fonts_have_no_coverage()
    {
        using var h = new GameHarness(registerGameScenes: false);
        string junk = h.DataPath("junk.ttf");
        File.WriteAllText(junk, "not a font at all");
        Assert.Null(FontCoverage.Read(junk));
        Assert.Null(FontCoverage.Read(h.DataPath("missing.ttf")));
        File.WriteAllBytes(junk, new byte[] { 0, 1, 0, 0, 0, 9, 0, 0, 0, 0, 0, 0 }); // a header that claims nine tables it lacks
        Assert.Null(FontCoverage.Read(junk));
        Assert.False(FontFallback.Covers(junk, 'A'));
    }

    [Fact]
    public void An_installed_font_that_has_the_character_comes_first_and_the_bundled_font_covers_the_rest()
    {
        FontFallback.bundledFont = Bundled;
        // The system's order: the first font that has the character is used, whatever comes after.
        FontFallback.Reset(preferred: new[] { Main, Bundled }, others: Array.Empty<string>());
        Assert.Equal(Main, FontFallback.FontFor('✓'));
        Assert.Equal(Bundled, FontFallback.FontFor('图'));
        // Nothing installed (no fontconfig, no font folders): the bundled font.
        FontFallback.Reset(preferred: Array.Empty<string>(), others: Array.Empty<string>());
        Assert.Equal(Bundled, FontFallback.FontFor('片'));
        // A font outside the preferred order still counts before the bundled one.
        FontFallback.Reset(preferred: Array.Empty<string>(), others: new[] { Main });
        Assert.Equal(Main, FontFallback.FontFor('✓'));
        // No font has it: null, and the atlas keeps its "?".
        Assert.Null(FontFallback.FontFor('\uE000'));
    }

    /// <summary>A collection file holding one font: the collection header, then the font with its offsets moved.</summary>
    private static byte[] Collection(byte[] font)
    {
        const int header = 16;
        var ttc = new byte[header + font.Length];
        "ttcf"u8.CopyTo(ttc);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(4), 0x00010000);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(8), 1);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(12), header);
        font.CopyTo(ttc, header);
        int tables = System.Buffers.Binary.BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (int t = 0; t < tables; t++)
        {
            var at = ttc.AsSpan(header + 12 + t * 16 + 8);
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(at, System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(at) + header);
        }
        return ttc;
    }

    [Fact]
    public void A_font_collection_is_read_by_its_first_face_and_rebuilt_as_a_font_the_rasteriser_can_load()
    {
        using var h = new GameHarness(registerGameScenes: false);
        string ttc = h.DataPath("faces.ttc");
        var font = File.ReadAllBytes(Main);
        File.WriteAllBytes(ttc, Collection(font));
        var coverage = FontCoverage.Read(ttc)!;
        Assert.True(coverage.Has('✓'));
        Assert.False(coverage.Has('图'));
        var face = FontCoverage.LoadFaceBytes(ttc)!;
        Assert.Equal(0x00010000u, System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(face));
        string rebuilt = h.DataPath("face.ttf");
        File.WriteAllBytes(rebuilt, face);
        Assert.True(FontCoverage.Read(rebuilt)!.Has('✓'));
        // Every table of the rebuilt face holds the bytes of the original's.
        int tables = System.Buffers.Binary.BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (int t = 0; t < tables; t++)
        {
            int rec = 12 + t * 16;
            int offset = (int)System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(rec + 8));
            int length = (int)System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(rec + 12));
            int moved = (int)System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(face.AsSpan(rec + 8));
            Assert.True(font.AsSpan(offset, length).SequenceEqual(face.AsSpan(moved, length)));
        }
        Assert.Null(FontCoverage.LoadFaceBytes(h.DataPath("missing.ttc")));
        Assert.Equal(font, FontCoverage.LoadFaceBytes(Main)); // a single font as it is
    }
}
