namespace Tunelark.Platform.Audio;

/// <summary>The kind of a sound file, told from its first bytes (not its name), as the extension it should carry.</summary>
public static class AudioFileKind
{
    /// <summary>".ogg", ".mp3" or ".wav" for a file the decoder reads by its first bytes; null otherwise or when unreadable.</summary>
    public static string? ExtensionOf(string path)
    {
        try
        {
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            Span<byte> h = stackalloc byte[12];
            int got = f.Read(h);
            if (got >= 4 && h[0] == 'O' && h[1] == 'g' && h[2] == 'g' && h[3] == 'S') return ".ogg";
            if (got >= 12 && (h[0] == 'R' && h[1] == 'I' && h[2] == 'F' && (h[3] == 'F' || h[3] == 'X')) && h[8] == 'W' && h[9] == 'A' && h[10] == 'V' && h[11] == 'E') return ".wav";
            return Mp3Decoder.Looks(h[..got]) ? ".mp3" : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
