namespace Tunelark.Platform;

/// <summary>
/// File-system helpers for writers that take names from outside (archives, records, typed text) and that
/// replace folders: plain-name checks, deleting without following links, and listings in a stable order.
/// </summary>
public static class SafeFiles
{
    private static readonly string[] ReservedDeviceNames =
    {
        "CON", "PRN", "AUX", "NUL",
        "COM1", "COM2", "COM3", "COM4", "COM5", "COM6", "COM7", "COM8", "COM9",
        "LPT1", "LPT2", "LPT3", "LPT4", "LPT5", "LPT6", "LPT7", "LPT8", "LPT9",
    };

    // Refused in file names by at least one common file system (besides the separators and control characters).
    private const string ForbiddenCharacters = "<>:\"|?*";

    /// <summary>
    /// The one rule for outside text (archives, records, typed names, folder listings) that becomes a file or folder
    /// name. Why <paramref name="name"/> cannot be one path component on every system, or null when it can: it must
    /// not be empty, ".", "..", longer than 255 characters, hold a path separator, a drive colon, a control
    /// character or one of &lt; &gt; : " | ? *, start with a dot or a space, end in a dot or a space, or be a
    /// reserved device name (CON, PRN, AUX, NUL, COM1–9, LPT1–9, any case, with or without an extension).
    /// </summary>
    public static string? PlainNameProblem(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "the name is empty";
        if (name == "." || name == "..") return $"\"{name}\" is not a name";
        if (name.Length > 255) return "the name is longer than 255 characters";
        foreach (char c in name)
        {
            if (c == '/' || c == '\\') return $"\"{Printable(name)}\" holds a path separator";
            if (c == ':') return $"\"{Printable(name)}\" holds a colon";
            if (char.IsControl(c)) return $"\"{Printable(name)}\" holds a control character";
            if (ForbiddenCharacters.Contains(c)) return $"\"{name}\" holds the character {c}, which file names cannot hold";
        }
        if (name.Trim().Length == 0) return "the name is blank";
        if (name[0] == '.') return $"\"{name}\" starts with a dot";
        if (name[0] == ' ') return $"\"{name}\" starts with a space";
        if (name[^1] == '.' || name[^1] == ' ') return $"\"{name}\" ends in a dot or a space";
        int dot = name.IndexOf('.');
        string stem = (dot < 0 ? name : name[..dot]).TrimEnd();
        foreach (var reserved in ReservedDeviceNames)
            if (string.Equals(stem, reserved, StringComparison.OrdinalIgnoreCase)) return $"\"{name}\" is a reserved device name";
        return null;
    }

    public static bool IsPlainName(string? name) => PlainNameProblem(name) == null;

    private static string Printable(string s)
    {
        var chars = s.ToCharArray();
        for (int i = 0; i < chars.Length; i++) if (char.IsControl(chars[i])) chars[i] = '?';
        return new string(chars);
    }

    /// <summary>True when the path itself is a symbolic link (or another reparse point), whatever it points at.</summary>
    public static bool IsLink(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists && !Directory.Exists(path) && info.LinkTarget == null) return false;
            return info.LinkTarget != null || (info.Attributes & FileAttributes.ReparsePoint) != 0;
        }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>True when something (a file, a folder or a link, even a broken one) stands at the path.</summary>
    public static bool Exists(string path) => File.Exists(path) || Directory.Exists(path) || IsLink(path);

    /// <summary>
    /// Removes a folder and everything in it. A link, at the top or anywhere inside, is removed as a link:
    /// nothing is ever deleted by listing through it. Missing paths are fine.
    /// </summary>
    public static void DeleteTree(string path)
    {
        if (IsLink(path))
        {
            DeleteLink(path);
            return;
        }
        if (File.Exists(path)) { File.Delete(path); return; }
        if (!Directory.Exists(path)) return;
        foreach (var entry in new DirectoryInfo(path).EnumerateFileSystemInfos())
        {
            if (entry.LinkTarget != null || (entry.Attributes & FileAttributes.ReparsePoint) != 0) DeleteLink(entry.FullName);
            else if (entry is DirectoryInfo) DeleteTree(entry.FullName);
            else
            {
                if ((entry.Attributes & FileAttributes.ReadOnly) != 0) entry.Attributes &= ~FileAttributes.ReadOnly;
                entry.Delete();
            }
        }
        Directory.Delete(path, recursive: false);
    }

    private static void DeleteLink(string path)
    {
        // A link to a folder is removed with Directory.Delete (non-recursive) on Windows, with File.Delete elsewhere.
        if (OperatingSystem.IsWindows() && Directory.Exists(path)) Directory.Delete(path, recursive: false);
        else File.Delete(path);
    }

    /// <summary>Immediate subfolders in ordinal, case-insensitive order (directory listings come in hash order).</summary>
    public static string[] SortedDirectories(string folder)
    {
        var list = Directory.GetDirectories(folder);
        Array.Sort(list, StringComparer.OrdinalIgnoreCase);
        return list;
    }

    /// <summary>Immediate files in ordinal, case-insensitive order.</summary>
    public static string[] SortedFiles(string folder)
    {
        var list = Directory.GetFiles(folder);
        Array.Sort(list, StringComparer.OrdinalIgnoreCase);
        return list;
    }

    /// <summary>
    /// <paramref name="name"/> itself when nothing stands at folder/name, else the first free of
    /// name + " (2)", name + " (3)", … (also avoiding the names in <paramref name="taken"/>).
    /// </summary>
    public static string FreeName(string folder, string name, ICollection<string>? taken = null)
    {
        bool Free(string n) => !Exists(Path.Combine(folder, n)) && (taken == null || !taken.Contains(n));
        if (Free(name)) return name;
        for (int i = 2; ; i++)
        {
            string candidate = name + " (" + i + ")";
            if (Free(candidate)) return candidate;
        }
    }
}
