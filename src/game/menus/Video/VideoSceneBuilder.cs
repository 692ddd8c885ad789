using System.Numerics;
using Tunelark.Platform;
using Tunelark.Platform.UI;
using Tunelark.Platform.Video;

namespace Tunelark.Menus;

/// <summary>Builds the scene "Video": a black stage, the video filling the view, the skip hint, the loading overlay.</summary>
public static class VideoSceneBuilder
{
    public const string SceneName = "Video";
    public const string DefaultVideoPath = "video/default.avi";

    private static VideoClip? _defaultClip;

    public static void Build(Scene _)
    {
        LoadingTransition.Build();
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.backgroundColor = Color.black;
        var canvas = UIBuild.Canvas("VideoCanvas");
        var screen = UIBuild.Fill("Screen", canvas.transform).gameObject.AddComponent<RawImage>();
        screen.color = Color.white;
        screen.raycastTarget = false;
        // Top right: the cutscenes carry their dialogue box along the bottom edge.
        var skip = UIBuild.Text("SkipText", canvas.transform, "Press any key to skip", 26, new Vector2(520, 50), TextAnchor.UpperRight, new Color(1, 1, 1, 0.85f));
        skip.rectTransform.Anchor(1, 1).anchoredPosition = new Vector2(-30, -24);
        skip.shadow = true;
        skip.gameObject.SetActive(false);

        // Above the loading overlay, which covers the wait before the first frame.
        var hintCanvas = UIBuild.Canvas("VideoHintCanvas", sortingOrder: 1001);
        var waitHint = UIBuild.Text("WaitHint", hintCanvas.transform, "", 24, new Vector2(900, 40), TextAnchor.LowerLeft, new Color(1, 1, 1, 0.85f));
        waitHint.rectTransform.Anchor(0, 0).anchoredPosition = new Vector2(40, 34);
        waitHint.shadow = true;
        waitHint.gameObject.SetActive(false);

        var controller = new GameObject("VideoPlayerScene");
        var player = controller.AddComponent<VideoPlayer>();
        player.targetImage = screen;
        var vps = controller.AddComponent<VideoPlayerScene>();
        vps.videoPlayer = player;
        vps.skipText = skip;
        vps.waitHint = waitHint;
        vps.defaultVideo = DefaultClip();
    }

    /// <summary>The built-in default cutscene; a short generated clip when the content has none.</summary>
    public static VideoClip DefaultClip()
    {
        if (_defaultClip is { loadState: not VideoClipLoadState.Failed }) return _defaultClip;
        string path = Assets.PathOf(DefaultVideoPath);
        _defaultClip = File.Exists(path) ? VideoClip.LoadAsync(path) : VideoClip.FromBytes(DefaultVideo.Generate(), "default");
        return _defaultClip;
    }
}
