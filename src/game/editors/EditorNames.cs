using Tunelark.Platform;

namespace Tunelark.Editors;

/// <summary>What the editors accept as a name that becomes part of a path.</summary>
public static class EditorNames
{
    /// <summary>A plain name of a PNG picture.</summary>
    public static bool IsPictureName(string? name) =>
        SafeFiles.IsPlainName(name) && name!.EndsWith(".png", StringComparison.OrdinalIgnoreCase) && name.Length > 4;
}
