using Tunelark.Platform;

namespace Tunelark.Editors;

/// <summary>A picture of a stage held in memory: the file's bytes and the name it is stored under.</summary>
public sealed class StagePicture
{
    public readonly byte[] bytes;
    public readonly string fileName;

    public StagePicture(byte[] bytes, string fileName)
    {
        this.bytes = bytes;
        this.fileName = fileName;
    }

    public bool SameBytes(StagePicture other) => ReferenceEquals(bytes, other.bytes) || bytes.AsSpan().SequenceEqual(other.bytes);
}

/// <summary>One picture of a loaded stage with its record.</summary>
public readonly record struct LoadedPicture(SceneObject record, StagePicture picture, string sourcePath);

/// <summary>
/// Reads and writes stages under data folder + "/Scenes/NAME": "scene.json" and the pictures in "images". A save is
/// built in a temporary folder beside the stage and swapped in; the old stage is removed only after that worked.
/// Every name that reaches a path is a plain name.
/// </summary>
public static class StageStore
{
    public const string ScenesFolder = "Scenes";
    public const string LayoutFile = "scene.json";
    public const string ImagesFolder = "images";

    /// <summary>Called after each file a save writes (tests use it to make a save fail part-way).</summary>
    internal static Action<string>? afterFileWritten;

    [ResetAtBoot]
    internal static void ResetStatics() => afterFileWritten = null;

    public static string StageFolder(string dataFolder, string name) => Path.Combine(dataFolder, ScenesFolder, name);

    /// <summary>
    /// Gives each picture a file name: pictures with the same name and the same bytes share one file, different
    /// pictures with one name get distinct names ("tree.png", "tree-2.png", …). Returns one name per picture.
    /// </summary>
    public static string[] AssignFileNames(IReadOnlyList<StagePicture> pictures)
    {
        var names = new string[pictures.Count];
        var used = new Dictionary<string, StagePicture>(StringComparer.OrdinalIgnoreCase);
        for (int i = 0; i < pictures.Count; i++)
        {
            var p = pictures[i];
            string name = p.fileName;
            int n = 1;
            while (used.TryGetValue(name, out var holder) && !holder.SameBytes(p))
            {
                n++;
                name = Path.GetFileNameWithoutExtension(p.fileName) + "-" + n + Path.GetExtension(p.fileName);
            }
            used.TryAdd(name, p);
            names[i] = name;
        }
        return names;
    }

    /// <summary>Saves a stage; null on success, else the reason (and the old stage, if any, is left as it was).</summary>
    public static string? Save(string dataFolder, SceneData data, IReadOnlyList<StagePicture> pictures)
    {
        string name = data.sceneName;
        if (!SafeFiles.IsPlainName(name)) return "The stage name must be a plain folder name (no slashes, not empty, not starting with a dot).";
        string scenes = Path.Combine(dataFolder, ScenesFolder);
        string final = Path.Combine(scenes, name);
        string temp = Path.Combine(scenes, ".saving-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(scenes);
            string images = Path.Combine(temp, ImagesFolder);
            Directory.CreateDirectory(images);
            var names = AssignFileNames(pictures);
            var written = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            for (int i = 0; i < pictures.Count; i++)
            {
                data.objects[i].fileName = names[i];
                if (!written.Add(names[i])) continue;
                string path = Path.Combine(images, names[i]);
                File.WriteAllBytes(path, pictures[i].bytes);
                afterFileWritten?.Invoke(path);
            }
            string layout = Path.Combine(temp, LayoutFile);
            AtomicFile.WriteAllText(layout, Json.Serialize(data));
            afterFileWritten?.Invoke(layout);
            Swap(temp, final, scenes);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            TryDelete(temp);
            return "The stage could not be saved: " + e.Message;
        }
    }

    private static void Swap(string temp, string final, string scenes)
    {
        if (!Directory.Exists(final))
        {
            Directory.Move(temp, final);
            return;
        }
        string old = Path.Combine(scenes, ".replaced-" + Guid.NewGuid().ToString("N"));
        Directory.Move(final, old);
        try
        {
            Directory.Move(temp, final);
        }
        catch
        {
            Directory.Move(old, final);
            throw;
        }
        TryDelete(old);
    }

    private static void TryDelete(string folder)
    {
        try { if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"Could not remove '{folder}': {e.Message}"); }
    }

    /// <summary>
    /// Reads a stage: its record and the pictures that could be read. Null with <paramref name="error"/> when there
    /// is no such stage or its layout cannot be read; <paramref name="skipped"/> lists objects left out and why.
    /// </summary>
    public static SceneData? Load(string dataFolder, string name, List<LoadedPicture> pictures, List<string> skipped, out string? error)
    {
        pictures.Clear();
        skipped.Clear();
        if (!SafeFiles.IsPlainName(name))
        {
            error = "The stage name must be a plain folder name.";
            return null;
        }
        string folder = StageFolder(dataFolder, name);
        string layout = Path.Combine(folder, LayoutFile);
        if (!File.Exists(layout))
        {
            error = $"There is no stage called '{name}'.";
            return null;
        }
        string text;
        try { text = File.ReadAllText(layout); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"'{LayoutFile}' of '{name}' cannot be read: {e.Message}";
            return null;
        }
        if (!Json.TryDeserialize<SceneData>(text, out var data, out string? jsonError) || data == null)
        {
            error = $"'{LayoutFile}' of '{name}' cannot be read: {jsonError}";
            return null;
        }
        data.objects ??= new List<SceneObject>();
        string images = Path.Combine(folder, ImagesFolder);
        var read = new Dictionary<string, StagePicture>(StringComparer.Ordinal);
        foreach (var o in data.objects)
        {
            if (o == null) { skipped.Add("an empty entry"); continue; }
            string file = o.fileName ?? "";
            if (!EditorNames.IsPictureName(file))
            {
                skipped.Add($"'{file}' (not a plain .png file name)");
                continue;
            }
            string path = Path.Combine(images, file);
            if (!read.TryGetValue(file, out var picture))
            {
                if (!File.Exists(path))
                {
                    skipped.Add($"'{file}' (missing from the stage's images)");
                    continue;
                }
                try { picture = new StagePicture(File.ReadAllBytes(path), file); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    skipped.Add($"'{file}' ({e.Message})");
                    continue;
                }
                read[file] = picture;
            }
            pictures.Add(new LoadedPicture(o, picture, path));
        }
        error = null;
        return data;
    }
}
