/*
 * Turns paths under the assets folder into textures, sprites and text. A sprite request goes
 * through the texture cache, so sprites cut from one picture with different settings share its
 * texture. Both caches also keep failures as null, so a missing picture is neither retried nor
 * logged again until the caches are cleared. Text is read from disk on each call.
 */
using System.Numerics;

namespace Tunelark.Platform;

/// <summary>Built-in content loader with a cache; paths are relative to the assets folder.</summary>
public static class Assets
{
    private static readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Sprite?> _sprites = new(StringComparer.Ordinal);

    /// <summary>
    /// Read anew on each call, but cache keys hold only the relative path, so entries loaded under
    /// an earlier root survive a change of folder until ClearCache.
    /// </summary>
    public static string root => Application.assetsPath;

    public static string PathOf(string relative) => Path.Combine(root, relative);

    public static bool Exists(string relative) => File.Exists(PathOf(relative));

    /// <summary>A texture from the built-in content, or null (logged once) when missing or unreadable.</summary>
    public static Texture2D? LoadTexture(string relative)
    {
        if (_textures.TryGetValue(relative, out var cached)) return cached;
        var tex = Texture2D.LoadFromFile(PathOf(relative), out var error);
        if (tex == null) Log.Warning($"Could not load picture '{relative}': {error}");
        _textures[relative] = tex;
        return tex;
    }

    /// <summary>A sprite of a whole picture with a pivot (default centre).</summary>
    public static Sprite? LoadSprite(string relative, Vector2? pivot = null, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        // Every setting is part of the key: "a.png" with defaults starts "a.png|c|100|". An
        // explicit centre pivot gets a different key from null, hence a second, equal sprite.
        string key = relative + "|" + (pivot?.ToString() ?? "c") + "|" + pixelsPerUnit + "|" + border;
        if (_sprites.TryGetValue(key, out var cached)) return cached;
        var tex = LoadTexture(relative);
        Sprite? sprite = tex == null ? null : new Sprite(tex, new RectF(0, 0, tex.width, tex.height), pivot ?? new Vector2(0.5f, 0.5f), pixelsPerUnit, border) { name = Path.GetFileNameWithoutExtension(relative) };
        _sprites[key] = sprite;
        return sprite;
    }

    public static string? ReadText(string relative)
    {
        try { return File.ReadAllText(PathOf(relative)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not read '{relative}': {e.Message}");
            return null;
        }
    }

    public static void ClearCache()
    {
        // Both go together, since a cached sprite would otherwise keep handing out the old
        // texture.
        _textures.Clear();
        _sprites.Clear();
    }
}
