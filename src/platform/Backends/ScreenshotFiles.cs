using System.Globalization;

namespace Tunelark.Platform;

/// <summary>
/// raylib saves its F12 screenshots as "screenshot000.png", "screenshot001.png", … counting from zero in every run,
/// so each run would overwrite the last run's pictures. Right after each capture (and once at start, for pictures
/// an older build left), every file of that form is given a name of its own from the time it was taken:
/// "screenshot-20261224-045112.png", with "-2", "-3", … when another picture already has that name.
/// </summary>
internal static class ScreenshotFiles
{
    /// <summary>Renames raylib's numbered screenshots in <paramref name="folder"/>; returns the new paths.</summary>
    public static List<string> Claim(string folder)
    {
        var claimed = new List<string>();
        string[] files;
        try { files = Directory.GetFiles(folder, "screenshot*.png"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return claimed; }
        Array.Sort(files, StringComparer.Ordinal);
        foreach (string file in files)
        {
            if (!IsRaylibName(Path.GetFileName(file))) continue;
            try
            {
                string stamp = File.GetLastWriteTime(file).ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
                for (int n = 1; ; n++)
                {
                    string name = n == 1 ? $"screenshot-{stamp}.png" : $"screenshot-{stamp}-{n}.png";
                    string target = Path.Combine(folder, name);
                    if (File.Exists(target)) continue;
                    try
                    {
                        File.Move(file, target, overwrite: false);
                        claimed.Add(target);
                        break;
                    }
                    catch (IOException) when (File.Exists(target) && File.Exists(file)) { } // taken meanwhile: try the next
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Could not rename screenshot '{file}': {e.Message}");
            }
        }
        return claimed;
    }

    /// <summary>"screenshot" then three or more digits then ".png", as raylib names them.</summary>
    internal static bool IsRaylibName(string name)
    {
        const string head = "screenshot", tail = ".png";
        if (name.Length < head.Length + 3 + tail.Length || !name.StartsWith(head, StringComparison.Ordinal) || !name.EndsWith(tail, StringComparison.Ordinal)) return false;
        for (int i = head.Length; i < name.Length - tail.Length; i++) if (!char.IsAsciiDigit(name[i])) return false;
        return true;
    }
}
