namespace Tunelark.Editors;

/// <summary>What the editors accept as a name that becomes part of a path.</summary>
public static class EditorNames
{
    /// <summary>
    /// One plain file or folder name: not empty, not "." or "..", no separators, drive or root, no characters the
    /// file system refuses, no control characters, no leading dot or surrounding spaces.
    /// </summary>
    public static bool IsPlainName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 200) return false;
        if (name != name.Trim() || name[0] == '.') return false;
        if (name.IndexOfAny(new[] { '/', '\\', ':' }) >= 0 || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0) return false;
        for (int i = 0; i < name.Length; i++) if (char.IsControl(name[i])) return false;
        return !Path.IsPathRooted(name);
    }

    /// <summary>A plain name of a PNG picture.</summary>
    public static bool IsPictureName(string? name) =>
        IsPlainName(name) && name!.EndsWith(".png", StringComparison.OrdinalIgnoreCase) && name.Length > 4;
}
