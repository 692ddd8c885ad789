/*
 * Fetches a picture over HTTP and shows it in a UI image without blocking a frame. The public call
 * starts a routine that polls an HttpFetch task once per frame, decodes the body, then gives the
 * image a new sprite and size. On failure it logs a warning and leaves the image as it was.
 */
using System.Collections;
using System.Numerics;
using Tunelark.Platform;
using Tunelark.Platform.UI;

namespace Tunelark.Online;

/// <summary>Downloads a picture from a link into an on-screen image, across frames.</summary>
public sealed class ImageDownloader : Component
{
    public static ImageDownloader? instance;
    public const long MaxImageBytes = 8 * 1024 * 1024;
    public const int MaxImageSide = 4096;

    public float timeoutSeconds = 15f;

    /// <summary>Requests started and not yet released, across every downloader (tests read it).</summary>
    public static int openRequests { get; private set; }

    [ResetAtBoot]
    internal static void ResetStatics()
    {
        instance = null;
        openRequests = 0;
    }

    protected override void Awake() => instance = this;

    /// <summary>
    /// A newer downloader may have taken over the static reference in its Awake, so only the
    /// current holder clears it.
    /// </summary>
    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public Routine DownloadImgFromUrl(string url, Image image) => StartRoutine(DownloadImage(url, image));

    private IEnumerator DownloadImage(string url, Image image)
    {
        var cancel = new CancellationTokenSource();
        openRequests++;
        try
        {
            var request = HttpFetch.SendAsync(HttpMethod.Get, url, TimeSpan.FromSeconds(timeoutSeconds), MaxImageBytes, cancel: cancel.Token, followRedirects: true);
            yield return new WaitUntil(() => request.IsCompleted);
            // A faulted or cancelled task would throw from GetResult; it becomes an answer with an
            // error text instead, which takes the same warning path as a failed download.
            var answer = request.IsCompletedSuccessfully ? request.GetAwaiter().GetResult() : new HttpAnswer { error = "the request failed" };
            Texture2D? texture = null;
            string error = answer.error;
            if (answer.ok) texture = Texture2D.LoadFromMemory(answer.body, out var decodeError, MaxImageSide) ?? Fail(decodeError, out error);
            if (answer.status >= 400 || texture == null)
            {
                Log.Warning("There was an error downloading your image from " + url + " \nError: " + error);
                yield break;
            }
            // The wait spans frames, so the target may have been destroyed since the request
            // began.
            if (image == null || image.isDestroyed) yield break;
            image.sprite = new Sprite(texture, new RectF(0, 0, texture.width, texture.height), Vector2.Zero, 100f);
            // Sizes the rect to the picture's pixels: a 640x360 picture sets sizeDelta to (640,
            // 360).
            image.rectTransform.sizeDelta = new Vector2(texture.width, texture.height);
        }
        finally
        {
            // Runs when the routine ends, is stopped or ends with its owner: the request never outlives it.
            cancel.Cancel();
            // Must follow Cancel, which throws on a disposed source.
            cancel.Dispose();
            openRequests--;
        }
    }

    /// <summary>
    /// Returns null so that it can stand after ?? and set the error text within the same
    /// expression.
    /// </summary>
    private static Texture2D? Fail(string? why, out string error)
    {
        error = why ?? "not a picture";
        return null;
    }
}
