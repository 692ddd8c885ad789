namespace Tunelark.Content;

/// <summary>The record of a bundle folder, stored as "bundle-meta.json".</summary>
public sealed class BundleMeta
{
    public const string FileName = "bundle-meta.json";

    /// <summary>Name shown on the bundle's row; the downloader also uses it as the bundle's folder name.</summary>
    public string? bundleName;
    /// <summary>Creator shown on the bundle's row.</summary>
    public string? authorName;
}
