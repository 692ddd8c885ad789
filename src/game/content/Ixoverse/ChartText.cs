namespace Ixoverse;

/// <summary>File access shared by the chart readers and writer, with failures turned into chart errors.</summary>
internal static class ChartText
{
    public static string ReadFile(string? path)
    {
        if (string.IsNullOrEmpty(path))
            throw new ChartException("No chart file path was given.");
        try
        {
            // ReadAllText honours a byte-order mark (UTF-8, UTF-16, UTF-32) and defaults to UTF-8.
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new ChartException("Could not read the chart file " + path + ": " + e.Message, e);
        }
    }

    /// <summary>Replaces the file at <paramref name="path"/> with <paramref name="bytes"/> atomically: a temporary file in the same folder is written, flushed to disk and renamed over the target.</summary>
    public static void WriteFileAtomically(string path, byte[] bytes)
    {
        string? temp = null;
        try
        {
            string full = Path.GetFullPath(path);
            string folder = Path.GetDirectoryName(full) ?? throw new ChartException("Cannot save a chart to " + path + ": it names no file.");
            string name = Path.GetFileName(full);
            if (name.Length == 0)
                throw new ChartException("Cannot save a chart to " + path + ": it names no file.");
            temp = Path.Combine(folder, "." + name + "." + Guid.NewGuid().ToString("N") + ".tmp");
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes, 0, bytes.Length);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
            temp = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new ChartException("Could not save the chart to " + path + ": " + e.Message, e);
        }
        finally
        {
            if (temp != null)
            {
                try { File.Delete(temp); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
    }
}
