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
        string id = Guid.NewGuid().ToString("N");
        string temp = Path.Combine(scenes, SavingPrefix + id);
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
            Swap(temp, final, scenes, id, name);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            TryDelete(temp);
            return "The stage could not be saved: " + e.Message;
        }
    }

    private const string SavingPrefix = ".saving-", ReplacedPrefix = ".replaced-", JournalPrefix = ".swap-";

    private static void Swap(string temp, string final, string scenes, string id, string name)
    {
        if (!Directory.Exists(final))
        {
            Directory.Move(temp, final);
            return;
        }
        string old = Path.Combine(scenes, ReplacedPrefix + id);
        string journal = Path.Combine(scenes, JournalPrefix + id);
        // The journal names the stage, so a start after a crash mid-swap can finish it.
        AtomicFile.WriteAllText(journal, name);
        Directory.Move(final, old);
        try
        {
            Directory.Move(temp, final);
        }
        catch
        {
            Directory.Move(old, final);
            File.Delete(journal);
            throw;
        }
        TryDelete(old);
        File.Delete(journal);
    }

    /// <summary>
    /// At start-up, what a save cut off by a crash left in data folder + "/Scenes": a swap named by its journal is
    /// finished (the complete new copy moves in) or rolled back (the old copy moves back); copies still being written
    /// are removed.
    /// </summary>
    public static void RecoverLeftovers(string dataFolder)
    {
        string scenes = Path.Combine(dataFolder, ScenesFolder);
        if (!Directory.Exists(scenes)) return;
        try
        {
            foreach (var journal in Directory.GetFiles(scenes, JournalPrefix + "*"))
            {
                string id = Path.GetFileName(journal)[JournalPrefix.Length..];
                string name = File.ReadAllText(journal).Trim();
                string temp = Path.Combine(scenes, SavingPrefix + id), old = Path.Combine(scenes, ReplacedPrefix + id);
                if (SafeFiles.IsPlainName(name))
                {
                    string final = Path.Combine(scenes, name);
                    if (!SafeFiles.Exists(final) && Directory.Exists(temp)) Directory.Move(temp, final);
                    else if (!SafeFiles.Exists(final) && Directory.Exists(old)) Directory.Move(old, final);
                    if (SafeFiles.Exists(final) && Directory.Exists(old)) SafeFiles.DeleteTree(old);
                    Log.Info($"Finished saving the stage '{name}' after an interrupted run.");
                }
                File.Delete(journal);
            }
            foreach (var dir in Directory.GetDirectories(scenes, SavingPrefix + "*"))
            {
                SafeFiles.DeleteTree(dir);
                Log.Info($"Removed '{dir}', a stage save that was cut off.");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("What an interrupted stage save left behind could not be tidied: " + e.Message);
        }
    }

    private static void TryDelete(string folder)
    {
        try { if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"Could not remove '{folder}': {e.Message}"); }
    }

    private static bool Finite(System.Numerics.Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);

    /// <summary>The first number of a stage record that is infinite or not a number, or null when all are finite.</summary>
    private static string? NonFiniteField(SceneData data)
    {
        if (!Finite(data.protagonistPos)) return nameof(data.protagonistPos);
        if (!Finite(data.opponentPos)) return nameof(data.opponentPos);
        if (!Finite(data.metronomePos)) return nameof(data.metronomePos);
        for (int i = 0; i < data.objects.Count; i++)
        {
            if (data.objects[i] is not { } o) continue;
            if (!Finite(o.position)) return $"objects[{i}].position";
            if (!Finite(o.size)) return $"objects[{i}].size";
            var q = o.rotation;
            if (!float.IsFinite(q.X) || !float.IsFinite(q.Y) || !float.IsFinite(q.Z) || !float.IsFinite(q.W)) return $"objects[{i}].rotation";
        }
        return null;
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
            // The parser's own words go to the log; the player reads plain ones.
            Log.Warning($"'{layout}' cannot be read: {jsonError}");
            error = $"The stage '{name}' cannot be read: its {LayoutFile} is damaged. Its folder is left as it is.";
            return null;
        }
        data.objects ??= new List<SceneObject>();
        if (NonFiniteField(data) is { } field)
        {
            error = $"'{LayoutFile}' of '{name}' holds a number out of range in \"{field}\".";
            return null;
        }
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
