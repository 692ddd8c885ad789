using System.Text;

namespace Tunelark.Platform;

/// <summary>Writes files so that a crash never leaves half a file: temporary file, flush, rename.</summary>
public static class AtomicFile
{
    private static readonly UTF8Encoding Utf8NoBom = new(false);

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, Utf8NoBom.GetBytes(text));

    /// <summary>
    /// As <see cref="WriteAllBytes"/>, for secrets: on Unix the file is created readable and writable by its
    /// owner only, from the first byte on.
    /// </summary>
    public static void WriteAllBytesPrivate(string path, ReadOnlySpan<byte> data) => WriteAllBytes(path, data, ownerOnly: true);

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> data) => WriteAllBytes(path, data, ownerOnly: false);

    private static void WriteAllBytes(string path, ReadOnlySpan<byte> data, bool ownerOnly)
    {
        string dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        string tmp = Path.Combine(dir, "." + Path.GetFileName(path) + "." + Environment.ProcessId + ".tmp");
        try
        {
            File.Delete(tmp);
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (ownerOnly && !OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var fs = new FileStream(tmp, options))
            {
                fs.Write(data);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(tmp); } catch (IOException) { }
            throw;
        }
    }
}
