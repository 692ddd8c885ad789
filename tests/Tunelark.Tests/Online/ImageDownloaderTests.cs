/*
 * Checks ImageDownloader against a loopback server: a finished download fills the image, a failed
 * one leaves it alone, and openRequests falls back when a download is cut short. Each test starts
 * a GameHarness, builds the downloader and its target with Make, and then steps the game so that
 * downloads can advance.
 */
using System.Numerics;
using Tunelark.Online;
using Tunelark.Platform;
using Tunelark.Platform.UI;
using Tunelark.Tests.Harness;

namespace Tunelark.Tests.Online;

public sealed class ImageDownloaderTests
{
    /// <summary>
    /// Call it while a GameHarness is running; the tests then step once before they use the
    /// downloader.
    /// </summary>
    private static (ImageDownloader d, Image image) Make()
    {
        var canvas = UIBuild.Canvas("C");
        var image = UIBuild.Image("Target", canvas.transform, new Vector2(10, 10), Color.white);
        var d = new GameObject("Downloader").AddComponent<ImageDownloader>();
        return (d, image);
    }

    [Fact]
    public void A_picture_lands_in_the_image_at_its_own_size_and_a_failure_only_warns()
    {
        using var server = new LoopbackHttpServer();
        server.OnBytes("/pic.png", OnlineTestData.Png(7, 9));
        server.OnStatus("/missing.png", 404);
        using var h = new GameHarness();
        var (d, image) = Make();
        h.Step();
        Assert.Same(d, ImageDownloader.instance);
        d.DownloadImgFromUrl(server.Url("/pic.png"), image);
        // The image starts without a sprite, so the first non-null sprite marks the end of the
        // download.
        Assert.True(h.StepUntilLoaded(() => image.sprite != null, 10));
        Assert.Equal(Vector2.Zero, image.sprite!.pivot);
        Assert.Equal(new Vector2(7, 9), image.rectTransform.sizeDelta);

        // Keeping the first sprite lets the test show that the 404 neither clears nor replaces it.
        var before = image.sprite;
        d.DownloadImgFromUrl(server.Url("/missing.png"), image);
        Assert.True(h.StepUntilLoaded(() => Log.Contains("There was an error downloading your image from " + server.Url("/missing.png") + " \nError: "), 10));
        Assert.Same(before, image.sprite);
        Assert.Equal(0, ImageDownloader.openRequests);
    }

    [Fact]
    public void A_request_is_released_when_its_owner_goes_away_mid_download()
    {
        using var server = new LoopbackHttpServer();
        server.OnStall("/slow.png");
        using var h = new GameHarness();
        var (d, image) = Make();
        h.Step();
        // Counts are compared with this starting value, because openRequests is static and
        // outlives a single downloader.
        int before = ImageDownloader.openRequests;
        d.DownloadImgFromUrl(server.Url("/slow.png"), image);
        h.Step(3);
        Assert.Equal(before + 1, ImageDownloader.openRequests);
        // The server stalls on this path, so the request is still open and only the owner's
        // destruction can release it.
        Component.Destroy(d.gameObject);
        h.Step(3);
        Assert.Equal(before, ImageDownloader.openRequests);

        var r = new GameObject("Second").AddComponent<ImageDownloader>();
        h.Step();
        var routine = r.DownloadImgFromUrl(server.Url("/slow.png"), image);
        h.Step(2);
        // Second way to end early: the owner lives on, but the routine returned by the download is
        // stopped.
        routine.Stop();
        h.Step(2);
        Assert.Equal(before, ImageDownloader.openRequests);
    }
}
