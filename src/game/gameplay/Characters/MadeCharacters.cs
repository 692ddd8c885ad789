using System.Numerics;
using Newtonsoft.Json;
using Tunelark.Animation;
using Tunelark.Platform;
using Tunelark.Platform.Animation;

namespace Tunelark.Gameplay;

/// <summary>
/// Characters the player made in the character editor, under data folder + "/Characters/NAME", read by
/// <see cref="CharacterFolder"/>: one folder of PNG frames per clip (24 frames per second, played once), offsets
/// and record from "char-meta.json". Such a character
/// plays on either side: its clips get the names each side asks for ("BF " + pose for the protagonist), and a pose it
/// lacks falls back to the nearest one it has (a miss to the sing pose, a sing pose or idle loop to the idle, the
/// idle to its first clip; the death clips to its miss, idle and idle poses).
/// </summary>
public static class MadeCharacters
{
    public const string FolderName = "Characters";
    /// <summary>Health icon size (canvas units) when the record gives none.</summary>
    public static readonly Vector2 DefaultPortraitSize = new(150, 150);

    private static readonly Dictionary<string, (string signature, Character? record)> _cache = new(StringComparer.Ordinal);

    [ResetAtBoot]
    internal static void ResetStatics()
    {
        _cache.Clear();
    }

    public static string Folder => Path.Combine(Application.persistentDataPath, FolderName);

    /// <summary>The player's character folders, in natural order.</summary>
    public static List<string> List()
    {
        var names = new List<string>();
        try
        {
            if (!Directory.Exists(Folder)) return names;
            foreach (var d in Directory.GetDirectories(Folder))
            {
                string n = Path.GetFileName(d);
                if (SafeFiles.IsPlainName(n)) names.Add(n);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("The characters folder cannot be listed: " + e.Message); }
        names.Sort(CharacterFolder.NaturalOrder);
        return names;
    }

    public static bool IsBuiltIn(string name) =>
        SafeFiles.IsPlainName(name) && File.Exists(Path.Combine(CharacterLibrary.CharactersFolder, name, CharacterLibrary.ClipsFile));

    public static bool IsPlayerMade(string name) => SafeFiles.IsPlainName(name) && Directory.Exists(Path.Combine(Folder, name));

    /// <summary>A built-in character, or else the player's character of that name; null (logged) when neither loads.</summary>
    public static Character? Find(string name, bool asProtagonist)
    {
        if (IsBuiltIn(name))
            return asProtagonist ? CharacterLibrary.LoadProtagonist(name) : CharacterLibrary.LoadCharacter(name);
        var c = Load(name, asProtagonist, out string? error);
        if (c == null) Log.Error($"Character '{name}' could not be loaded: {error}");
        return c;
    }

    /// <summary>Loads a player's character; reloaded when its files changed since the last load.</summary>
    public static Character? Load(string name, bool asProtagonist, out string? error)
    {
        error = null;
        if (!SafeFiles.IsPlainName(name)) { error = "the name is not a plain folder name."; return null; }
        string folder = Path.Combine(Folder, name);
        if (!Directory.Exists(folder)) { error = $"there is no folder '{folder}'."; return null; }
        string key = name + (asProtagonist ? "|P" : "|C");
        string signature = Signature(folder);
        if (_cache.TryGetValue(key, out var hit) && hit.signature == signature) return hit.record;
        Character? record;
        try { record = Read(folder, asProtagonist, out error); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidCastException or FormatException or ArgumentException or OverflowException)
        {
            error = e.Message;
            record = null;
        }
        _cache[key] = (signature, record);
        return record;
    }

    /// <summary>Forgets loaded characters (tests that rewrite a folder within one timestamp tick).</summary>
    public static void ClearCache() => _cache.Clear();

    // Every file's name, size and time: a changed folder reads afresh.
    private static string Signature(string folder)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var f in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
        {
            var info = new FileInfo(f);
            sb.Append(f).Append('|').Append(info.Length).Append('|').Append(info.LastWriteTimeUtc.Ticks).Append('\n');
        }
        return sb.ToString();
    }

    private static Character? Read(string folder, bool asProtagonist, out string? error)
    {
        error = null;
        string metaPath = Path.Combine(folder, CharacterFolder.MetaFile);
        var status = CharacterFolder.ReadRecord(metaPath, asProtagonist, out var read, out var offsets, out error);
        if (status == CharacterRecordStatus.Error || (status == CharacterRecordStatus.Readable && read == null))
        {
            error = $"'{CharacterFolder.MetaFile}' cannot be read: {error}";
            return null;
        }
        Character record = read ?? (asProtagonist ? new Protagonist() : new Character());
        if (!float.IsFinite(record.scale) || MathF.Abs(record.scale) < 0.001f) record.scale = 1;
        if (record.portraitSize.X <= 0 || record.portraitSize.Y <= 0 || !float.IsFinite(record.portraitSize.X) || !float.IsFinite(record.portraitSize.Y))
            record.portraitSize = DefaultPortraitSize;

        var own = new List<SpriteAnimation>();
        foreach (var dir in CharacterFolder.ClipFolders(folder))
        {
            string clipName = Path.GetFileName(dir);
            var clip = CharacterFolder.ReadClip(dir, clipName, offsets.GetValueOrDefault(clipName), CharacterFolder.ClipFps, SpriteAnimationType.PlayOnce,
                CharacterFolder.PixelsPerUnit, null, blankWhenUnreadable: true, null,
                static (frame, why) => Log.Warning($"The frame '{frame}' cannot be read ({why}); it shows blank."), out _);
            if (clip != null) own.Add(clip);
        }
        if (own.Count == 0)
        {
            error = "it has no clip folder with PNG frames.";
            return null;
        }

        var poses = new Dictionary<string, SpriteAnimation>(StringComparer.Ordinal);
        foreach (var c in own)
        {
            // A clip already named for the protagonist's side ("BF Idle") counts as its plain pose.
            string pose = c.animationName.StartsWith(Song.BoyfriendPrefix, StringComparison.Ordinal) ? c.animationName[Song.BoyfriendPrefix.Length..] : c.animationName;
            poses.TryAdd(pose, c);
        }
        var idle = poses.GetValueOrDefault(Song.IdleClip) ?? own[0];
        SpriteAnimation Pose(string pose) => poses.GetValueOrDefault(pose) ?? idle;

        string prefix = asProtagonist ? Song.BoyfriendPrefix : "";
        var added = new HashSet<string>(StringComparer.Ordinal);
        void Add(string name, SpriteAnimation source, SpriteAnimationType type)
        {
            if (!added.Add(name)) return;
            record.animations.Add(new SpriteAnimation { animationName = name, fps = source.fps, frames = source.frames, spriteAnimationType = type });
        }
        Add(prefix + Song.IdleClip, idle, SpriteAnimationType.PlayOnce);
        Add(prefix + Song.IdleLoopClip, poses.GetValueOrDefault(Song.IdleLoopClip) ?? idle, SpriteAnimationType.Looping);
        foreach (var sing in Song.SingPoses)
        {
            var singClip = Pose(sing);
            Add(prefix + sing, singClip, SpriteAnimationType.PlayOnce);
            Add(prefix + sing + Song.MissSuffix, poses.GetValueOrDefault(sing + Song.MissSuffix) ?? singClip, SpriteAnimationType.PlayOnce);
        }
        foreach (var (pose, clip) in poses) Add(prefix + pose, clip, clip.spriteAnimationType);

        record.portrait = Portrait(folder, CharacterLibrary.PortraitFile) ?? IconOf(idle);
        record.portraitDead = Portrait(folder, CharacterLibrary.PortraitDeadFile) ?? record.portrait;

        if (record is Protagonist protagonist)
        {
            protagonist.noMissAnimations = false;
            var set = new AnimatorOverrideController(CharacterLibrary.DeathStates, Path.GetFileName(folder) + " death");
            var downMiss = poses.GetValueOrDefault(Song.SingPoses[1] + Song.MissSuffix) ?? Pose(Song.SingPoses[1]);
            set.SetOverride(CharacterLibrary.DeadStart, Death(CharacterLibrary.DeadStart, poses.GetValueOrDefault(CharacterLibrary.DeadStart) ?? downMiss, false));
            set.SetOverride(CharacterLibrary.DeadLoop, Death(CharacterLibrary.DeadLoop, poses.GetValueOrDefault(CharacterLibrary.DeadLoop) ?? idle, true));
            set.SetOverride(CharacterLibrary.DeadConfirm, Death(CharacterLibrary.DeadConfirm, poses.GetValueOrDefault(CharacterLibrary.DeadConfirm) ?? idle, false));
            protagonist.deathAnimator = set;
        }
        return record;
    }

    private static FrameClip Death(string name, SpriteAnimation source, bool loop)
    {
        var clip = new FrameClip(name, source.fps > 0 ? source.fps : CharacterFolder.ClipFps, loop);
        foreach (var f in source.frames) clip.AddFrame(f?.sprite, f?.offset ?? Vector2.Zero);
        return clip;
    }

    private static Sprite? Portrait(string folder, string file)
    {
        string path = Path.Combine(folder, file);
        if (!File.Exists(path)) return null;
        var tex = Texture2D.LoadFromFile(path, out string? error);
        if (tex == null) { Log.Warning($"Portrait '{path}' cannot be read: {error}"); return null; }
        return CharacterFolder.PortraitSprite(tex);
    }

    /// <summary>The first idle frame as a health icon, for a character without a portrait.</summary>
    private static Sprite? IconOf(SpriteAnimation idle) =>
        idle.frames.Count > 0 && idle.frames[0]?.sprite is { } s ? new Sprite(s.texture, s.rect, CharacterFolder.PortraitPivot, s.pixelsPerUnit) : null;
}
