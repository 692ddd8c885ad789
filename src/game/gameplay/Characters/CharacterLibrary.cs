using System.Numerics;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Tunelark.Animation;
using Tunelark.Platform;
using Tunelark.Platform.Animation;

namespace Tunelark.Gameplay;

/// <summary>
/// Loads the built-in characters from assets/characters/NAME/ with <see cref="CharacterFolder"/>: one sub-folder per
/// clip with its PNG frames (in natural file-name order), "char-meta.json" (the record and per-frame offsets), "clips.json" (rate and
/// looping or play-once per clip), "portrait.png" and "portrait-dead.png". Frames are pivoted at the bottom centre
/// so figures stand on the floor. Loaded characters are cached for the run; a folder that cannot be read is
/// logged once and yields no record.
/// </summary>
public static class CharacterLibrary
{
    public const string MetaFile = CharacterFolder.MetaFile;
    public const string ClipsFile = "clips.json";
    /// <summary>The highest frame rate a clip may ask for; more is a damaged file, not an animation.</summary>
    public const int MaxFps = 1000;
    public const string PortraitFile = "portrait.png";
    public const string PortraitDeadFile = "portrait-dead.png";
    public const string DeadStart = "Dead Start";
    public const string DeadLoop = "Dead Loop";
    public const string DeadConfirm = "Dead Confirm";

    /// <summary>
    /// Holds failures as null values, so a key that is present with null means "tried and refused".
    /// A hit returns the same object to every caller, so a change made to a record is seen by all
    /// its users until ClearCache.
    /// </summary>
    private static readonly Dictionary<string, Character?> _cache = new(StringComparer.Ordinal);
    /// <summary>
    /// Built on first use of DeathStates and kept when ClearCache runs, since it holds no
    /// character's frames.
    /// </summary>
    private static AnimatorController? _deathStates;

    /// <summary>A new run reads the built-in characters again (a test may boot on other assets).</summary>
    [ResetAtBoot]
    internal static void ResetStatics()
    {
        _cache.Clear();
        _deathStates = null;
    }

    /// <summary>The built-in characters folder.</summary>
    public static string CharactersFolder => Path.Combine(Application.assetsPath, "characters");

    /// <summary>
    /// The death figure's states, shared by every protagonist: "Dead Start" and "Dead Confirm" play once and hold
    /// their last frame, "Dead Loop" loops. Each protagonist's <see cref="Protagonist.deathAnimator"/> puts its own clips on them.
    /// </summary>
    public static AnimatorController DeathStates
    {
        get
        {
            if (_deathStates != null) return _deathStates;
            var c = new AnimatorController("Death");
            // The clips put on the states here have no frames; they only give each state a name
            // and its looping, for a protagonist's own clips to replace.
            c.AddState(DeadStart, new FrameClip(DeadStart));
            c.AddState(DeadLoop, new FrameClip(DeadLoop, loop: true));
            c.AddState(DeadConfirm, new FrameClip(DeadConfirm));
            return _deathStates = c;
        }
    }

    /// <summary>An opponent or dancer from the built-in content, or null (logged) when it cannot be read.</summary>
    public static Character? LoadCharacter(string name) => Load(CharactersFolder, name, asProtagonist: false);

    /// <summary>A protagonist from the built-in content, with its death clips as its death animation set.</summary>
    public static Protagonist? LoadProtagonist(string name) => Load(CharactersFolder, name, asProtagonist: true) as Protagonist;

    /// <summary>Forgets every loaded character (content changed on disk, or tests that alter records).</summary>
    public static void ClearCache() => _cache.Clear();

    /// <summary>Loads <paramref name="name"/> from <paramref name="charactersFolder"/>; cached per folder, name and kind.</summary>
    public static Character? Load(string charactersFolder, string name, bool asProtagonist)
    {
        // The kind is part of the key because the same folder gives a different record type for
        // each: "P" yields a Protagonist with its death set, "C" a plain Character that keeps all
        // clips in its list.
        string key = charactersFolder + "|" + name + "|" + (asProtagonist ? "P" : "C");
        if (_cache.TryGetValue(key, out var cached)) return cached;
        Character? result;
        try
        {
            result = Read(charactersFolder, name, asProtagonist, out string? error);
            if (result == null) Log.Error($"Character '{name}' could not be loaded: {error}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidCastException or FormatException or OverflowException or ArgumentException)
        {
            Log.Error($"Character '{name}' could not be loaded: {e.Message}");
            result = null;
        }
        // Stored after a failure as well, so a broken folder is neither read nor logged again
        // until ClearCache. An exception outside the list above skips this line and reaches the
        // caller.
        _cache[key] = result;
        return result;
    }

    private static Character? Read(string charactersFolder, string name, bool asProtagonist, out string? error)
    {
        error = null;
        if (!SafeFiles.IsPlainName(name))
        {
            error = "the name is not a plain folder name.";
            return null;
        }
        string folder = Path.Combine(charactersFolder, name);
        if (!Directory.Exists(folder))
        {
            error = $"the folder '{folder}' does not exist.";
            return null;
        }
        string metaPath = Path.Combine(folder, MetaFile);
        if (!File.Exists(metaPath))
        {
            error = $"'{MetaFile}' is missing in '{folder}'.";
            return null;
        }
        string clipsPath = Path.Combine(folder, ClipsFile);
        if (!File.Exists(clipsPath))
        {
            error = $"'{ClipsFile}' is missing in '{folder}'.";
            return null;
        }

        var status = CharacterFolder.ReadRecord(metaPath, asProtagonist, out var record, out var offsets, out string? recordError);
        if (status != CharacterRecordStatus.Readable || record == null)
        {
            error = $"'{MetaFile}' cannot be read: {recordError}.";
            return null;
        }

        if (!Json.TryParseObject(File.ReadAllText(clipsPath), out var clipsDoc, out _) || clipsDoc!["clips"] is not JArray clipList)
        {
            error = $"'{ClipsFile}' has no \"clips\" list.";
            return null;
        }
        float ppu = clipsDoc["pixelsPerUnit"] is JValue { Type: JTokenType.Float or JTokenType.Integer } p && (float)p > 0 && float.IsFinite((float)p) ? (float)p : CharacterFolder.PixelsPerUnit;

        var deathClips = new List<FrameClip>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        var frameFiles = new TextureFiles();
        foreach (var entry in clipList)
        {
            if (entry is not JObject clipJson)
            {
                error = $"'{ClipsFile}' holds an entry that is not an object.";
                return null;
            }
            string clipName = (string?)clipJson["animationName"] ?? "";
            if (!SafeFiles.IsPlainName(clipName))
            {
                error = $"the clip name '{clipName}' is not a plain folder name.";
                return null;
            }
            if (!names.Add(clipName))
            {
                error = $"the clip '{clipName}' is listed twice.";
                return null;
            }
            var clip = ReadClip(folder, clipName, clipJson, offsets.GetValueOrDefault(clipName), ppu, frameFiles, out error);
            if (clip == null) return null;
            if (asProtagonist && clipName is DeadStart or DeadLoop or DeadConfirm)
                deathClips.Add(ToFrameClip(clip));
            else
                record.animations.Add(clip);
        }

        record.portrait = LoadPortrait(folder, PortraitFile, ppu);
        record.portraitDead = LoadPortrait(folder, PortraitDeadFile, ppu);

        if (record is Protagonist protagonist)
        {
            var set = new AnimatorOverrideController(DeathStates, name + " death");
            foreach (var c in deathClips) set.SetOverride(c.name, c);
            if (deathClips.Count < 3) Log.Warning($"Character '{name}' lacks some death clips ({DeadStart}, {DeadLoop}, {DeadConfirm}); the death figure shows nothing for them.");
            protagonist.deathAnimator = set;
        }
        return record;
    }

    private static SpriteAnimation? ReadClip(string folder, string clipName, JObject clipJson, List<Vector2>? offsets, float ppu, TextureFiles frameFiles, out string? error)
    {
        error = null;
        string clipFolder = Path.Combine(folder, clipName);
        if (!Directory.Exists(clipFolder))
        {
            error = $"the clip folder '{clipName}' is missing.";
            return null;
        }
        int fps = clipJson["fps"] is JValue { Type: JTokenType.Integer or JTokenType.Float } fpsValue && double.IsFinite((double)fpsValue)
            ? (int)Math.Clamp(Math.Round((double)fpsValue), int.MinValue, int.MaxValue) : CharacterFolder.ClipFps;
        if (fps > MaxFps)
        {
            error = $"the clip '{clipName}' has the rate {fps}; at most {MaxFps} frames per second are allowed.";
            return null;
        }
        if (fps <= 0)
        {
            Log.Warning($"Clip '{clipName}' of '{Path.GetFileName(folder)}' has the rate {fps}; {CharacterFolder.ClipFps} frames per second are used.");
            fps = CharacterFolder.ClipFps;
        }
        var type = SpriteAnimationType.Looping;
        var typeToken = clipJson["spriteAnimationType"];
        if (typeToken != null && typeToken.Type != JTokenType.Null)
        {
            string typeText = typeToken.ToString();
            if (!Enum.TryParse(typeText, ignoreCase: false, out type) || !Enum.IsDefined(type))
            {
                error = $"the clip '{clipName}' has the unknown type '{typeText}'.";
                return null;
            }
        }
        var clip = CharacterFolder.ReadClip(clipFolder, clipName, offsets, fps, type, ppu, frameFiles, blankWhenUnreadable: false, null, null, out error);
        if (clip == null) return null;
        int? expected = clipJson["frameCount"] is JValue { Type: JTokenType.Integer } count && count.Value is long n && n is >= 0 and <= int.MaxValue ? (int)n : null;
        if (expected != null && expected != clip.frames.Count)
            Log.Warning($"Clip '{clipName}' of '{Path.GetFileName(folder)}' lists {expected} frames but its folder holds {clip.frames.Count}; the folder's frames are used.");
        return clip;
    }

    private static Sprite? LoadPortrait(string folder, string file, float ppu)
    {
        string path = Path.Combine(folder, file);
        if (!File.Exists(path)) return null;
        var tex = Texture2D.LoadFromFile(path, out string? error);
        if (tex == null)
        {
            Log.Warning($"Portrait '{path}' cannot be read: {error}");
            return null;
        }
        return CharacterFolder.PortraitSprite(tex, ppu, Path.GetFileNameWithoutExtension(file));
    }

    /// <summary>The same frames as an engine clip, for the death figure's animator.</summary>
    public static FrameClip ToFrameClip(SpriteAnimation clip)
    {
        var frameClip = new FrameClip(clip.animationName, clip.fps > 0 ? clip.fps : CharacterFolder.ClipFps, clip.spriteAnimationType == SpriteAnimationType.Looping);
        foreach (var f in clip.frames) frameClip.AddFrame(f?.sprite, f?.offset ?? Vector2.Zero);
        return frameClip;
    }
}
