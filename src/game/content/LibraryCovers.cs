using System.Numerics;
using Tunelark.Platform;

namespace Tunelark.Content;

/// <summary>Song covers: a folder's "Cover.png" as a picture with its pivot at the lower left, or the default cover.</summary>
public static class LibraryCovers
{
    public const string CoverFile = "Cover.png";
    /// <summary>Largest side a cover may declare; bigger pictures would take hundreds of megabytes to decode.</summary>
    public const int MaxCoverSide = 4096;

    private static Sprite? _defaultCover;
    private static string? _defaultFrom;

    /// <summary>The cover of songs without one: the screen's, or the built-in "ui/default-cover.png".</summary>
    public static Sprite? defaultCover
    {
        get
        {
            if (_defaultCover == null || _defaultFrom != Application.assetsPath)
            {
                _defaultFrom = Application.assetsPath;
                _defaultCover = Assets.LoadSprite("ui/default-cover.png", Vector2.Zero);
            }
            return _defaultCover;
        }
        set { _defaultCover = value; _defaultFrom = Application.assetsPath; }
    }

    /// <summary>
    /// The decoded "Cover.png" of a song folder (its own width and height, pivot (0, 0), 100 pixels per unit);
    /// null when there is none or it cannot be used, which callers show as <see cref="defaultCover"/>.
    /// </summary>
    public static Sprite? LoadCover(string songFolder)
    {
        if (string.IsNullOrEmpty(songFolder)) return null;
        string path = songFolder + "/" + CoverFile;
        return File.Exists(path) ? LoadCoverFile(path) : null;
    }

    /// <summary>A cover picture file, or null (logged) when it cannot be used.</summary>
    public static Sprite? LoadCoverFile(string path)
    {
        var texture = Texture2D.LoadFromFile(path, out var error);
        if (texture == null)
        {
            Log.Warning($"The cover {path} cannot be read ({error}); the default cover is shown.");
            return null;
        }
        if (texture.width > MaxCoverSide || texture.height > MaxCoverSide)
        {
            Log.Warning($"The cover {path} is {texture.width}×{texture.height} pixels, more than {MaxCoverSide} a side; the default cover is shown.");
            return null;
        }
        return new Sprite(texture, new RectF(0, 0, texture.width, texture.height), Vector2.Zero, 100f);
    }

    /// <summary>The cover of a song folder, or the default cover.</summary>
    public static Sprite? CoverOrDefault(string songFolder) => LoadCover(songFolder) ?? defaultCover;
}
