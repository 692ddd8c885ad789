using System.Numerics;
using Tunelark.Editors;
using Tunelark.Platform;

namespace Tunelark.Story.Stages;

/// <summary>
/// A stage made in the stage editor, played on: its pictures stand behind the singers where the editor placed them
/// (bottom-left pivot, turn, size, layer order), read from data folder + "/Scenes/NAME" as the editor saved them.
/// The scene "Stage_Made" builds the stage named in <see cref="building"/>; it brings no camera, so the play camera
/// frames the singers as on a built-in stage.
/// </summary>
public sealed class MadeStage : Component
{
    public const string SceneName = "Stage_Made";

    /// <summary>The made stage the next load of <see cref="SceneName"/> builds.</summary>
    public static string? building;

    [ResetAtBoot]
    internal static void ResetStatics() => building = null;

    /// <summary>The stage shown, and the pictures it made (let go of with the scene).</summary>
    public string stageName = "";
    private readonly List<Texture2D> _textures = new();

    public static string Folder => Path.Combine(Application.persistentDataPath, StageStore.ScenesFolder);

    public static void Register() => SceneManager.Register(SceneName, Build);

    /// <summary>Whether a made stage of this name is there to be played.</summary>
    public static bool Exists(string? name) =>
        SafeFiles.IsPlainName(name) && File.Exists(Path.Combine(Folder, name!, StageStore.LayoutFile));

    /// <summary>The made stages, by folder name in ordinal order (the editor's work folders left out).</summary>
    public static List<string> List()
    {
        var names = new List<string>();
        string[] folders;
        try { folders = Directory.Exists(Folder) ? Directory.GetDirectories(Folder) : Array.Empty<string>(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return names; }
        foreach (var f in folders)
        {
            string name = Path.GetFileName(f);
            if (Exists(name)) names.Add(name);
        }
        names.Sort(StringComparer.Ordinal);
        return names;
    }

    private static void Build(Scene scene)
    {
        var root = new GameObject("Made Stage");
        var stage = root.AddComponent<MadeStage>();
        stage.stageName = building ?? "";
        var pictures = new List<LoadedPicture>();
        var skipped = new List<string>();
        var data = StageStore.Load(Application.persistentDataPath, stage.stageName, pictures, skipped, out string? error);
        if (data == null)
        {
            Log.Error($"The made stage '{stage.stageName}' cannot be shown: {error}");
            return;
        }
        if (skipped.Count > 0) Log.Warning($"The made stage '{stage.stageName}' leaves out " + string.Join(", ", skipped) + ".");
        // Objects that share a picture share its texture.
        var textures = new Dictionary<StagePicture, Texture2D?>(ReferenceEqualityComparer.Instance);
        foreach (var (record, picture, _) in pictures)
        {
            if (!textures.TryGetValue(picture, out var tex))
            {
                tex = Texture2D.LoadFromMemory(picture.bytes, out string? why, Path.GetFileNameWithoutExtension(picture.fileName));
                if (tex == null) Log.Warning($"The made stage '{stage.stageName}': '{picture.fileName}' is not a usable picture ({why}); it is left out.");
                else stage._textures.Add(tex);
                textures[picture] = tex;
            }
            if (tex == null) continue;
            var obj = new GameObject(picture.fileName, root.transform);
            var t = obj.transform;
            t.position = new Vector3(Finite(record.position.X), Finite(record.position.Y), 0);
            t.localScale = new Vector3(HandleGeometry.GuardSize(Finite(record.size.X, 1)), HandleGeometry.GuardSize(Finite(record.size.Y, 1)), 1);
            t.rotation = SceneEditor.ValidRotation(record.rotation);
            var sr = obj.AddComponent<SpriteRenderer>();
            sr.sprite = new Sprite(tex, new RectF(0, 0, tex.width, tex.height), Vector2.Zero, 100f);
            // Behind the singers whatever its layer number; the numbers order the pictures among themselves.
            sr.sortingLayerName = StageSceneBuilder.BackgroundLayer;
            sr.sortingOrder = record.layer;
        }
        Log.Info($"Playing on the made stage '{stage.stageName}' ({stage._textures.Count} picture(s)).");
    }

    private static float Finite(float v, float fallback = 0) => float.IsFinite(v) ? v : fallback;

    protected override void OnDestroy()
    {
        foreach (var t in _textures) t.Unload();
        _textures.Clear();
    }
}
