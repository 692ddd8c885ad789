namespace Tunelark.Platform;

/// <summary>
/// Loads pictures from files, handing out one texture for files with the same bytes: a flip-book often repeats a
/// frame as a copy of its file, and each copy would otherwise be decoded and held on the device again. Files are
/// compared only when their lengths match, so a set without copies costs one size lookup per file.
/// </summary>
public sealed class TextureFiles
{
    private readonly Dictionary<long, List<(string path, Texture2D texture)>> _byLength = new();

    /// <summary>Files looked up that turned out to be copies of an earlier one.</summary>
    public int copiesShared { get; private set; }

    /// <summary>The texture of <paramref name="path"/> (see <see cref="Texture2D.LoadFromFile"/>), shared with an earlier file of the same bytes.</summary>
    public Texture2D? Load(string path, out string? error)
    {
        long length;
        try { length = new FileInfo(path).Length; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return null;
        }
        if (_byLength.TryGetValue(length, out var same))
            foreach (var (other, texture) in same)
                if (SameBytes(path, other))
                {
                    copiesShared++;
                    error = null;
                    return texture;
                }
        var loaded = Texture2D.LoadFromFile(path, out error);
        if (loaded == null) return null;
        if (same == null) _byLength[length] = same = new List<(string, Texture2D)>(1);
        same.Add((path, loaded));
        return loaded;
    }

    private static bool SameBytes(string a, string b)
    {
        try { return File.ReadAllBytes(a).AsSpan().SequenceEqual(File.ReadAllBytes(b)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }
}
