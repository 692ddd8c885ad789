using System.Numerics;
using Newtonsoft.Json.Linq;
using Tunelark.Animation;
using Tunelark.Platform;

namespace Tunelark.Gameplay;

/// <summary>How a character folder's "char-meta.json" reads.</summary>
public enum CharacterRecordStatus { Missing, Error, Readable }

/// <summary>
/// The one reader of a character folder, shared by the character editor, by play (the player's characters) and by
/// the built-in characters: one sub-folder per clip, the PNG files directly in it as frames, both in natural
/// order ("idle_2.png" before "idle_10.png"); "char-meta.json" with the "Character" record and each clip's
/// per-frame "Offsets". Frames are pivoted at the bottom centre so figures stand on the floor, at 100 picture
/// pixels per world unit, and play at 24 frames per second unless the folder says otherwise.
/// </summary>
public static class CharacterFolder
{
    public const string MetaFile = "char-meta.json";
    public const int ClipFps = 24;
    public const float PixelsPerUnit = 100f;
    /// <summary>Frames stand on their bottom centre; portraits are centred.</summary>
    public static readonly Vector2 FramePivot = new(0.5f, 0f);
    public static readonly Vector2 PortraitPivot = new(0.5f, 0.5f);

    /// <summary>Names compared with runs of digits taken as numbers: "idle_2" before "idle_10", "a" before "B".</summary>
    public static readonly IComparer<string> NaturalOrder = Comparer<string>.Create(CompareNatural);

    public static int CompareNatural(string? a, string? b)
    {
        if (ReferenceEquals(a, b)) return 0;
        if (a == null) return -1;
        if (b == null) return 1;
        int i = 0, j = 0;
        while (i < a.Length && j < b.Length)
        {
            if (char.IsAsciiDigit(a[i]) && char.IsAsciiDigit(b[j]))
            {
                int si = i, sj = j;
                while (si < a.Length && a[si] == '0') si++;
                while (sj < b.Length && b[sj] == '0') sj++;
                int ei = si, ej = sj;
                while (ei < a.Length && char.IsAsciiDigit(a[ei])) ei++;
                while (ej < b.Length && char.IsAsciiDigit(b[ej])) ej++;
                // More significant digits is the larger number; equal lengths compare digit by digit.
                if (ei - si != ej - sj) return (ei - si).CompareTo(ej - sj);
                int digits = string.CompareOrdinal(a, si, b, sj, ei - si);
                if (digits != 0) return digits;
                // The same number: fewer leading zeros first, so "1" and "01" still have an order.
                if (si - i != sj - j) return (si - i).CompareTo(sj - j);
                i = ei;
                j = ej;
                continue;
            }
            int c = char.ToUpperInvariant(a[i]).CompareTo(char.ToUpperInvariant(b[j]));
            if (c != 0) return c;
            i++;
            j++;
        }
        if (i < a.Length || j < b.Length) return (a.Length - i).CompareTo(b.Length - j);
        return string.CompareOrdinal(a, b);
    }

    /// <summary>The clip folders (immediate sub-folders with plain names) in natural order; none when the folder cannot be listed.</summary>
    public static List<string> ClipFolders(string characterFolder)
    {
        var list = new List<string>();
        try
        {
            foreach (var d in Directory.GetDirectories(characterFolder))
                if (SafeFiles.IsPlainName(Path.GetFileName(d))) list.Add(d);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"The folder '{characterFolder}' cannot be listed: {e.Message}"); }
        list.Sort((x, y) => CompareNatural(Path.GetFileName(x), Path.GetFileName(y)));
        return list;
    }

    /// <summary>The PNG files directly in a clip folder, in natural order of their names; none when it cannot be listed.</summary>
    public static List<string> FrameFiles(string clipFolder)
    {
        var list = new List<string>();
        try
        {
            foreach (var f in Directory.GetFiles(clipFolder, "*.png", SearchOption.TopDirectoryOnly))
                if (f.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) list.Add(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"The folder '{clipFolder}' cannot be listed: {e.Message}"); }
        list.Sort((x, y) => CompareNatural(Path.GetFileName(x), Path.GetFileName(y)));
        return list;
    }

    /// <summary>A whole picture as one frame of a clip, named clip name + " " + index.</summary>
    public static Sprite FrameSprite(Texture2D texture, string clipName, int index, float pixelsPerUnit = PixelsPerUnit) =>
        new(texture, new RectF(0, 0, texture.width, texture.height), FramePivot, pixelsPerUnit) { name = clipName + " " + index };

    public static Sprite PortraitSprite(Texture2D texture, float pixelsPerUnit = PixelsPerUnit, string name = "") =>
        new(texture, new RectF(0, 0, texture.width, texture.height), PortraitPivot, pixelsPerUnit) { name = name };

    /// <summary>
    /// One clip from a clip folder: its frames in natural order with <paramref name="offsets"/> by index (missing
    /// ones are zero). A frame that cannot be decoded is a blank stand-in when <paramref name="blankWhenUnreadable"/>
    /// (so later frames keep their offsets; <paramref name="onUnreadable"/> hears the frame and why), else the clip is refused.
    /// Null with <paramref name="error"/> when the folder holds no PNG frame or a frame is refused.
    /// </summary>
    public static SpriteAnimation? ReadClip(string clipFolder, string clipName, IReadOnlyList<Vector2>? offsets, int fps, SpriteAnimationType type,
        float pixelsPerUnit, TextureFiles? textures, bool blankWhenUnreadable, List<Texture2D>? loaded, Action<string, string?>? onUnreadable, out string? error)
    {
        error = null;
        var files = FrameFiles(clipFolder);
        if (files.Count == 0)
        {
            error = $"the clip folder '{clipName}' holds no PNG frames.";
            return null;
        }
        var clip = new SpriteAnimation { animationName = clipName, fps = fps, spriteAnimationType = type };
        for (int i = 0; i < files.Count; i++)
        {
            string? texError;
            var tex = textures != null ? textures.Load(files[i], out texError) : Texture2D.LoadFromFile(files[i], out texError);
            if (tex == null)
            {
                string frame = clipName + "/" + Path.GetFileName(files[i]);
                if (!blankWhenUnreadable)
                {
                    error = $"the frame '{frame}' cannot be read ({texError}).";
                    return null;
                }
                onUnreadable?.Invoke(frame, texError);
                tex = new Texture2D(2, 2, name: "blank");
            }
            loaded?.Add(tex);
            var offset = offsets != null && i < offsets.Count ? offsets[i] : Vector2.Zero;
            clip.frames.Add(new SpriteAnimationFrame(FrameSprite(tex, clipName, i, pixelsPerUnit), offset));
        }
        return clip;
    }

    /// <summary>Reads a character folder's "char-meta.json" (see <see cref="ParseRecord"/>); <see cref="CharacterRecordStatus.Missing"/> when there is none.</summary>
    public static CharacterRecordStatus ReadRecord(string metaPath, bool asProtagonist, out Character? record, out Dictionary<string, List<Vector2>> offsets, out string? error)
    {
        record = null;
        offsets = new Dictionary<string, List<Vector2>>(StringComparer.Ordinal);
        error = null;
        if (!File.Exists(metaPath)) return CharacterRecordStatus.Missing;
        string text;
        try { text = File.ReadAllText(metaPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return CharacterRecordStatus.Error;
        }
        return ParseRecord(text, asProtagonist, out record, out offsets, out error);
    }

    /// <summary>
    /// The record and offsets of a "char-meta.json" text. <see cref="CharacterRecordStatus.Error"/> with the reason
    /// for an empty text, anything but a JSON object with a "Character" object, a record that does not read, a
    /// number field of it that is not finite, or an offset that is not a finite number. A missing "Offsets" is an
    /// empty map; an offset list that is not a list counts as empty; a missing coordinate is zero.
    /// </summary>
    public static CharacterRecordStatus ParseRecord(string text, bool asProtagonist, out Character? record, out Dictionary<string, List<Vector2>> offsets, out string? error)
    {
        record = null;
        offsets = new Dictionary<string, List<Vector2>>(StringComparer.Ordinal);
        if (!Json.TryParseObject(text, out var root, out error)) return CharacterRecordStatus.Error;
        if (root!["Character"] is not JObject recordJson)
        {
            error = "the record has no \"Character\" object";
            return CharacterRecordStatus.Error;
        }
        Character? read;
        string? recordError;
        if (asProtagonist)
        {
            Json.TryToObject(recordJson, out Protagonist? protagonist, out recordError);
            read = protagonist;
        }
        else Json.TryToObject(recordJson, out read, out recordError);
        if (read == null)
        {
            error = $"its \"Character\" record cannot be read ({recordError})";
            return CharacterRecordStatus.Error;
        }
        if (NonFiniteField(read) is { } field)
        {
            error = $"'{MetaFile}' holds a number out of range in \"{field}\"";
            return CharacterRecordStatus.Error;
        }
        if (root["Offsets"] is JObject all)
            foreach (var (clip, value) in all)
            {
                var list = new List<Vector2>();
                if (value is JArray frames)
                    for (int i = 0; i < frames.Count; i++)
                    {
                        if (!TryOffset(frames[i], out var v))
                        {
                            error = $"the offset of frame {i} of the clip '{clip}' is not a finite number";
                            return CharacterRecordStatus.Error;
                        }
                        list.Add(v);
                    }
                offsets[clip] = list;
            }
        record = read;
        return CharacterRecordStatus.Readable;
    }

    private static bool TryOffset(JToken? frame, out Vector2 offset)
    {
        offset = Vector2.Zero;
        if (frame is not JObject o) return frame == null || frame.Type == JTokenType.Null;
        if (!TryCoordinate(o["x"], out float x) || !TryCoordinate(o["y"], out float y)) return false;
        offset = new Vector2(x, y);
        return true;
    }

    private static bool TryCoordinate(JToken? t, out float value)
    {
        value = 0;
        if (t == null || t.Type == JTokenType.Null) return true;
        if (t is not JValue { Type: JTokenType.Float or JTokenType.Integer } v) return false;
        double d = v.Value switch { System.Numerics.BigInteger big => (double)big, var other => Convert.ToDouble(other, System.Globalization.CultureInfo.InvariantCulture) };
        value = (float)d;
        return float.IsFinite(value);
    }

    /// <summary>The first number field of a record that is infinite or not a number, or null when all are finite.</summary>
    public static string? NonFiniteField(Character c)
    {
        if (!float.IsFinite(c.floatToOffset)) return nameof(c.floatToOffset);
        if (!float.IsFinite(c.floatSpeed)) return nameof(c.floatSpeed);
        if (!float.IsFinite(c.scale)) return nameof(c.scale);
        if (!float.IsFinite(c.cameraOffset.X + c.cameraOffset.Y + c.cameraOffset.Z)) return nameof(c.cameraOffset);
        if (!float.IsFinite(c.portraitSize.X + c.portraitSize.Y)) return nameof(c.portraitSize);
        if (!float.IsFinite(c.healthColor.r + c.healthColor.g + c.healthColor.b + c.healthColor.a)) return nameof(c.healthColor);
        return null;
    }
}
