/*
 * Checks how pictures are decoded for display and how unreadable ones are refused. The orientation
 * cases run PictureFiles directly on a tiny hand-made pixel block, while the photo and refusal
 * cases go through both Texture2D loaders, from a file and from memory, and expect the same
 * outcome from each. The loaders return null on failure and put the reason in their out parameter,
 * so the tests read that text.
 */
using Tunelark.Platform;

namespace Tunelark.Tests.Platform.Rendering;

/// <summary>Pictures as they are meant to be shown, and refusals that say what a file is.</summary>
public sealed class PictureFileTests
{
    private static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Fixtures", "Pictures", name);

    [Theory]
    [InlineData(1, "TL", "TR")]
    [InlineData(2, "TR", "TL")]
    [InlineData(3, "BR", "BL")]
    [InlineData(4, "BL", "BR")]
    [InlineData(5, "TL", "BL")]
    [InlineData(6, "BL", "TL")]
    [InlineData(7, "BR", "TR")]
    [InlineData(8, "TR", "BR")]
    public void Each_exif_orientation_puts_the_stored_corners_where_the_camera_meant(int orientation, string shownTopLeft, string shownTopRight)
    {
        // The sides differ so that a swapped width and height shows up. Orientations 5 to 8 turn
        // the picture on its side, so 3 x 2 becomes 2 x 3.
        const int w = 3, h = 2;
        var rgba = new byte[w * h * 4];
        for (int i = 0; i < w * h; i++) rgba[i * 4] = (byte)i; // each stored pixel carries its index
        // Corner values are pixel indices in row order: TL 0, TR 2, BL 3, BR 5. Orientation 6 must
        // therefore show 3 at the top left and 0 at the top right.
        var corners = new Dictionary<string, byte> { ["TL"] = 0, ["TR"] = w - 1, ["BL"] = (h - 1) * w, ["BR"] = w * h - 1 };
        var (sw, sh) = PictureFiles.ShownSize(w, h, orientation);
        Assert.Equal(orientation >= 5 ? (h, w) : (w, h), (sw, sh));
        var shown = PictureFiles.Orient(rgba, w, h, orientation);
        Assert.Equal(corners[shownTopLeft], shown[0]);
        Assert.Equal(corners[shownTopRight], shown[(sw - 1) * 4]);
        // Both sides reduce to the sorted first byte of each pixel, so a pixel lost or doubled
        // away from the two checked corners fails here.
        Assert.Equal(rgba.Select((_, i) => i % 4 == 0 ? rgba[i] : (byte)0).Where((_, i) => i % 4 == 0).Order(), shown.Where((_, i) => i % 4 == 0).Order());
    }

    [Fact]
    public void A_photo_stored_on_its_side_shows_upright_from_a_file_and_from_memory()
    {
        // cjpeg of an 8 x 4 picture, red on the left and blue on the right; exiftool -Orientation=6 (turn 90 clockwise).
        string path = Fixture("red-left-blue-right-turned-90-by-exif.jpg");
        var fromFile = Texture2D.LoadFromFile(path, out var error);
        Assert.True(fromFile != null, error);
        var fromMemory = Texture2D.LoadFromMemory(File.ReadAllBytes(path), out error, 2048);
        Assert.True(fromMemory != null, error);
        foreach (var t in new[] { fromFile, fromMemory })
        {
            Assert.Equal((4, 8), (t.width, t.height));
            // Rows 1 and 6 lie well inside the two halves of the 8-pixel height, away from the
            // colour edge where JPEG compression blurs red into blue.
            var top = t.GetPixel(2, 1);
            var bottom = t.GetPixel(2, 6);
            Assert.True(top.r > 0.8f && top.b < 0.2f, $"top is red, was {top}");
            Assert.True(bottom.b > 0.8f && bottom.r < 0.2f, $"bottom is blue, was {bottom}");
        }
    }

    [Theory]
    [InlineData("arithmetic", "an arithmetic-coded JPEG picture, which is not supported")]
    [InlineData("tiff", "a TIFF picture; only PNG and JPEG pictures are supported")]
    [InlineData("webp", "a WebP picture")]
    [InlineData("noise", "not a PNG or JPEG picture")]
    public void A_picture_that_cannot_be_read_is_refused_with_its_kind(string kind, string expected)
    {
        // The TIFF and WebP cases hold little more than a signature, so the kind has to be told
        // from the leading bytes, without a decodable picture behind them.
        byte[] bytes = kind switch
        {
            "arithmetic" => File.ReadAllBytes(Fixture("arithmetic-coded-by-cjpeg.jpg")), // cjpeg -arithmetic
            "tiff" => [.. "II*\0"u8, 8, 0, 0, 0, 0, 0],
            "webp" => [.. "RIFF"u8, 20, 0, 0, 0, .. "WEBPVP8 "u8, 0, 0, 0, 0],
            _ => [1, 2, 3, 4, 5, 6, 7, 8],
        };
        string path = Path.Combine(Path.GetTempPath(), "tunelark-picture-" + Guid.NewGuid().ToString("N"));
        File.WriteAllBytes(path, bytes);
        try
        {
            Assert.Null(Texture2D.LoadFromFile(path, out var fileError));
            Assert.Contains(expected, fileError);
            Assert.Null(Texture2D.LoadFromMemory(bytes, out var memoryError, 2048));
            Assert.Contains(expected, memoryError);
        }
        finally { File.Delete(path); }
    }
}
