using System.Numerics;
using Newtonsoft.Json.Linq;
using Tunelark.Content;
using Tunelark.Platform;
using Tunelark.Platform.Animation;

namespace Tunelark.Story.Stages;

/// <summary>
/// Registers one stage scene per built-in song under the song's scene name. A stage builds itself from
/// assets/stages/FOLDER/stage.json: layers of pictures behind (negative order) and in front of the figures, each
/// moved against the stage camera by its parallax. Stage scenes are loaded on top of the play scene and bring no
/// camera of their own, except the story stages' overlay camera.
/// </summary>
public static class StageSceneBuilder
{
    public const string ScenePrefix = "Stage_";
    public const string StageFile = "stage.json";
    /// <summary>Sorting layers of the stage pictures: behind the figures and in front of them.</summary>
    public const string BackgroundLayer = "Background";
    public const string ForegroundLayer = "Foreground";

    public const string KindlingScene = "Stage_Kindling";
    public const string OverthinkScene = "Stage_Overthink";
    public const string LastCallScene = "Stage_LastCall";

    /// <summary>One picture layer of a stage.</summary>
    public sealed class Layer
    {
        public string file = "";
        public float x, y;
        public float scale = 1f;
        public int order;
        public float parallax = 1f;
    }

    /// <summary>Registers the stage scene of every built-in song (each scene name once).</summary>
    public static void RegisterAll()
    {
        var done = new HashSet<string>(StringComparer.Ordinal);
        foreach (var song in BuiltInSongs.all)
        {
            string sceneName = song.sceneName;
            if (string.IsNullOrEmpty(sceneName) || !done.Add(sceneName)) continue;
            string? folder = FolderFor(sceneName, Path.GetFileName(song.folder));
            if (folder == null)
            {
                Log.Error($"The stage scene '{sceneName}' of {song.songName} has no stage folder; it is not registered.");
                continue;
            }
            SceneManager.Register(sceneName, scene => Build(scene, folder));
        }
    }

    /// <summary>The stage folder of a scene: the scene name without "Stage_", else the song's folder name.</summary>
    public static string? FolderFor(string sceneName, string? songFolder)
    {
        string byScene = sceneName.StartsWith(ScenePrefix, StringComparison.Ordinal) ? sceneName[ScenePrefix.Length..] : sceneName;
        if (SafeFiles.IsPlainName(byScene) && Directory.Exists(StagePath(byScene))) return byScene;
        if (SafeFiles.IsPlainName(songFolder) && Directory.Exists(StagePath(songFolder!))) return songFolder;
        return null;
    }

    public static string StagePath(string folder) => Path.Combine(Application.assetsPath, "stages", folder);

    /// <summary>Builds a stage scene: its layers, and the scripted staging of the story stages.</summary>
    public static void Build(Scene scene, string folder)
    {
        var root = new GameObject("Stage");
        foreach (var layer in ReadLayers(folder)) AddLayer(root.transform, folder, layer);
        switch (scene.name)
        {
            case KindlingScene: AddVandrelSong(root.transform); break;
            case OverthinkScene: AddThinkScene(root.transform, folder); break;
            case LastCallScene: AddVideoCallScene(root.transform, folder); break;
        }
    }

    /// <summary>The layers of a stage's "stage.json"; unusable entries are logged and left out.</summary>
    public static List<Layer> ReadLayers(string folder)
    {
        var layers = new List<Layer>();
        string path = Path.Combine(StagePath(folder), StageFile);
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Error whilst trying to read JSON file! {path}: {e.Message}");
            return layers;
        }
        if (!Json.TryParseObject(text, out var parsed, out string? why) || parsed is not { } doc)
        {
            Log.Error($"Error whilst trying to read JSON file! {path}: {why}");
            return layers;
        }
        if (doc["layers"] is not JArray list) return layers;
        foreach (var entry in list)
        {
            if (entry is not JObject l) continue;
            try
            {
                var layer = new Layer
                {
                    file = (string?)l["file"] ?? "",
                    x = (float?)l["x"] ?? 0f,
                    y = (float?)l["y"] ?? 0f,
                    scale = (float?)l["scale"] ?? 1f,
                    order = (int?)l["order"] ?? 0,
                    parallax = (float?)l["parallax"] ?? 1f,
                };
                if (!SafeFiles.IsPlainName(layer.file))
                {
                    Log.Error($"Stage '{folder}': the layer picture '{layer.file}' is not a plain file name; it is left out.");
                    continue;
                }
                if (!float.IsFinite(layer.x) || !float.IsFinite(layer.y) || !float.IsFinite(layer.parallax) || !float.IsFinite(layer.scale) || layer.scale <= 0)
                {
                    Log.Error($"Stage '{folder}': the layer '{layer.file}' has an unusable place, size or parallax; it is left out.");
                    continue;
                }
                layers.Add(layer);
            }
            catch (Exception e) when (e is ArgumentException or FormatException or InvalidCastException or OverflowException)
            {
                Log.Error($"Stage '{folder}': a layer cannot be read ({e.Message}); it is left out.");
            }
        }
        return layers;
    }

    private static void AddLayer(Transform root, string folder, Layer layer)
    {
        var sprite = Assets.LoadSprite("stages/" + folder + "/" + layer.file);
        if (sprite == null) return;
        var obj = new GameObject(Path.GetFileNameWithoutExtension(layer.file), root);
        obj.transform.localPosition = new Vector3(layer.x, layer.y, 0);
        obj.transform.localScale = new Vector3(layer.scale, layer.scale, 1);
        var r = obj.AddComponent<SpriteRenderer>();
        r.sprite = sprite;
        r.sortingLayerName = layer.order < 0 ? BackgroundLayer : ForegroundLayer;
        r.sortingOrder = layer.order;
        obj.AddComponent<StageParallax>().parallax = layer.parallax;
    }

    // ----- story stages -----

    /// <summary>Where the singers stand on the Kindling stage (wider apart, for its wider fixed view).</summary>
    public static readonly Vector3 KindlingPlayerOne = new(5.2f, -3.2f, 0f), KindlingPlayerTwo = new(-5.2f, -3.2f, 0f);
    public const float KindlingSingerScale = 1.1f;

    private static void AddVandrelSong(Transform root)
    {
        var one = new GameObject("Player One Mark", root);
        one.transform.localPosition = KindlingPlayerOne;
        one.transform.localScale = new Vector3(KindlingSingerScale, KindlingSingerScale, 1);
        var two = new GameObject("Player Two Mark", root);
        two.transform.localPosition = KindlingPlayerTwo;
        two.transform.localScale = new Vector3(KindlingSingerScale, KindlingSingerScale, 1);
        var script = new GameObject("VandrelSong", root).AddComponent<VandrelSong>();
        script.playerOneTransform = one.transform;
        script.playerTwoTransform = two.transform;
    }

    /// <summary>
    /// The overlay's camera draws after the stage camera (depth 0) and before the note camera (depth 1): the
    /// overlay covers the stage, and the strum lines and notes stay readable over it.
    /// </summary>
    public const float OverlayDepth = 0.5f;

    /// <summary>The overlay is drawn far from the stage, where only its own camera looks.</summary>
    public static readonly Vector3 OverlayPlace = new(0f, 1000f, 0f);

    private static void AddThinkScene(Transform root, string folder)
    {
        var overlay = new GameObject("Error Overlay", root);
        overlay.transform.localPosition = OverlayPlace;
        var sprite = overlay.AddComponent<SpriteRenderer>();
        sprite.sprite = Assets.LoadSprite("stages/" + folder + "/error-overlay.png");
        sprite.sortingLayerName = ForegroundLayer;
        sprite.sortingOrder = 100;
        sprite.enabled = false;

        var camObj = new GameObject("Error Camera", root);
        camObj.transform.localPosition = new Vector3(OverlayPlace.X, OverlayPlace.Y, -10f);
        var cam = camObj.AddComponent<Camera>();
        // The picture is 1280 by 720 pixels at 100 per unit: a half-height of 3.6 fills the view with it.
        cam.orthographicSize = 3.6f;
        cam.depth = OverlayDepth;
        cam.clearFlags = CameraClearFlags.Nothing;
        cam.enabled = false;

        var script = new GameObject("ThinkScene", root).AddComponent<ThinkScene>();
        script.errorCamera = cam;
        script.errorSprite = sprite;
    }

    /// <summary>Seconds of the call pictures' timeline; the protagonist leaves at 83/60 s.</summary>
    public const double CallIncomingEnd = 0.5, CallWindowEnd = 1.0, CallGlitchEnd = 1.3833333253860474, CallEndedEnd = 3.0;

    private static void AddVideoCallScene(Transform root, string folder)
    {
        // The call pictures travel with the stage camera, in front of everything on the stage.
        var call = new GameObject("Video Call", root);
        call.transform.localPosition = new Vector3(0f, 0.4f, 0f);
        call.AddComponent<StageParallax>().parallax = 0f;
        var incoming = CallPicture(call.transform, folder, "call-incoming.png");
        var window = CallPicture(call.transform, folder, "call-window.png");
        var glitch = CallPicture(call.transform, folder, "call-window-glitch.png");
        var ended = CallPicture(call.transform, folder, "call-ended.png");

        var timeline = new Timeline("Last Call");
        timeline.AddActivationTrack(incoming).AddClip(0, CallIncomingEnd);
        timeline.AddActivationTrack(window).AddClip(CallIncomingEnd, CallWindowEnd);
        timeline.AddActivationTrack(glitch).AddClip(CallWindowEnd, CallGlitchEnd);
        var endedTrack = timeline.AddActivationTrack(ended).AddClip(CallGlitchEnd, CallEndedEnd);
        endedTrack.postPlayback = PostPlaybackState.Active;

        var scriptObj = new GameObject("VideoCallScene", root);
        var director = scriptObj.AddComponent<PlayableDirector>();
        director.timeline = timeline;
        director.extrapolationMode = DirectorWrapMode.None;
        scriptObj.AddComponent<VideoCallScene>().director = director;
    }

    private static GameObject CallPicture(Transform parent, string folder, string file)
    {
        var obj = new GameObject(Path.GetFileNameWithoutExtension(file), parent);
        var r = obj.AddComponent<SpriteRenderer>();
        r.sprite = Assets.LoadSprite("stages/" + folder + "/" + file);
        r.sortingLayerName = ForegroundLayer;
        r.sortingOrder = 60;
        obj.SetActive(false);
        return obj;
    }
}
