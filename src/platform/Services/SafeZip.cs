using System.IO.Compression;

namespace Tunelark.Platform;

/// <summary>Caps of one extraction.</summary>
public sealed class ZipLimits
{
    public int maxEntries = 10_000;
    /// <summary>Cap on the bytes actually written for all entries together.</summary>
    public long maxTotalBytes = 2L * 1024 * 1024 * 1024;
}

/// <summary>The outcome of <see cref="SafeZip.ExtractToNewFolder"/>.</summary>
public sealed class ZipExtractResult
{
    public bool ok { get; init; }
    /// <summary>Why the archive was refused; empty when <see cref="ok"/>.</summary>
    public string error { get; init; } = "";
    public int filesWritten { get; init; }
    public long bytesWritten { get; init; }
}

/// <summary>
/// Unpacks a zip archive only after every entry has passed the checks: each path part a plain name (no "..",
/// no rooted or drive paths, no backslashes), only plain files and folders (no links, devices or pipes), no
/// duplicate or clashing names, and within the entry-count cap. Files are written by this code with the
/// default permissions, system litter (<see cref="IsSystemLitter"/>) is left out, and the bytes actually written are counted against the size cap, so an archive
/// that lies about its sizes is stopped too; each file must match its recorded size and checksum, and encrypted
/// entries are refused. A refused archive leaves nothing behind.
/// </summary>
public static class SafeZip
{
    private const int UnixTypeMask = 0xF000;
    private const int UnixRegularFile = 0x8000;
    private const int UnixDirectory = 0x4000;

    /// <summary>
    /// Unpacks <paramref name="zipPath"/> into <paramref name="targetFolder"/>, which must not exist yet
    /// (its parent is created when missing). On any failure the target folder is removed again.
    /// </summary>
    public static ZipExtractResult ExtractToNewFolder(string zipPath, string targetFolder, ZipLimits? limits = null)
    {
        limits ??= new ZipLimits();
        if (SafeFiles.Exists(targetFolder)) return Fail("The extraction folder already exists: " + targetFolder);
        ZipArchive archive;
        try
        {
            archive = ZipFile.OpenRead(zipPath);
        }
        catch (Exception e) when (e is InvalidDataException || e is IOException || e is UnauthorizedAccessException || e is NotSupportedException)
        {
            return Fail("The file is not a readable zip archive: " + e.Message);
        }

        using (archive)
        {
            List<(ZipArchiveEntry entry, string[] parts, bool isFolder)> plan;
            try
            {
                string? problem = Check(archive, limits, out plan);
                if (problem != null) return Fail(problem);
            }
            catch (InvalidDataException e)
            {
                return Fail("The archive is damaged: " + e.Message);
            }

            int files = 0;
            long written = 0;
            try
            {
                Directory.CreateDirectory(targetFolder);
                var buffer = new byte[81920];
                foreach (var (entry, parts, isFolder) in plan)
                {
                    string path = Path.Combine(targetFolder, Path.Combine(parts));
                    if (isFolder) { Directory.CreateDirectory(path); continue; }
                    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                    using var input = entry.Open();
                    using var output = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
                    long entryBytes = 0;
                    uint crc = Crc32.Start;
                    while (true)
                    {
                        int n = input.Read(buffer, 0, buffer.Length);
                        if (n == 0) break;
                        written += n;
                        entryBytes += n;
                        if (written > limits.maxTotalBytes)
                            throw new ZipRefusedException($"The archive unpacks to more than {limits.maxTotalBytes} bytes.");
                        crc = Crc32.Update(crc, buffer.AsSpan(0, n));
                        output.Write(buffer, 0, n);
                    }
                    // The reader stops at the declared size: data that is longer (or shorter, or changed) shows as a
                    // size or checksum that differs from the entry's record.
                    if (entryBytes != entry.Length || Crc32.Finish(crc) != entry.Crc32)
                        throw new ZipRefusedException($"The archive is damaged: the entry \"{entry.FullName}\" does not match its recorded size and checksum.");
                    files++;
                }
            }
            catch (Exception e) when (e is ZipRefusedException || e is InvalidDataException || e is IOException || e is UnauthorizedAccessException || e is NotSupportedException)
            {
                try { SafeFiles.DeleteTree(targetFolder); }
                catch (Exception cleanup) when (cleanup is IOException || cleanup is UnauthorizedAccessException)
                {
                    Log.Warning("Could not remove the partly unpacked folder " + targetFolder + ": " + cleanup.Message);
                }
                return Fail(e is ZipRefusedException ? e.Message : "The archive could not be unpacked: " + e.Message);
            }
            return new ZipExtractResult { ok = true, filesWritten = files, bytesWritten = written };
        }
    }

    /// <summary>Why an entry name cannot be unpacked, or null when it can.</summary>
    public static string? EntryNameProblem(string fullName)
    {
        if (string.IsNullOrEmpty(fullName)) return "an entry has no name";
        if (fullName.Contains('\\')) return $"the entry \"{fullName}\" holds a backslash";
        if (fullName[0] == '/') return $"the entry \"{fullName}\" is an absolute path";
        if (fullName.Length >= 2 && fullName[1] == ':' && char.IsAsciiLetter(fullName[0])) return $"the entry \"{fullName}\" names a drive";
        string trimmed = fullName.EndsWith('/') ? fullName[..^1] : fullName;
        foreach (var part in trimmed.Split('/'))
        {
            string? problem = SafeFiles.PlainNameProblem(part);
            if (problem != null) return $"the entry \"{fullName}\" is not made of plain names ({problem})";
        }
        return null;
    }

    /// <summary>
    /// True for the files desktop systems add to archives and folders on their own: anything under "__MACOSX/",
    /// hidden names (a part starting with a dot, such as ".DS_Store" or "._cover.png"), "Thumbs.db" and
    /// "desktop.ini". They are left out rather than unpacked; a name with "." or ".." parts is never litter.
    /// </summary>
    public static bool IsSystemLitter(string fullName)
    {
        if (fullName.Length == 0 || fullName.Contains('\\') || fullName[0] == '/') return false;
        string trimmed = fullName.EndsWith('/') ? fullName[..^1] : fullName;
        var parts = trimmed.Split('/');
        bool litter = false;
        for (int i = 0; i < parts.Length; i++)
        {
            string part = parts[i];
            if (part.Length == 0 || part == "." || part == "..") return false;
            if (part[0] == '.' || (i == 0 && part == "__MACOSX")) litter = true;
            if (i == parts.Length - 1 && (part.Equals("Thumbs.db", StringComparison.OrdinalIgnoreCase) || part.Equals("desktop.ini", StringComparison.OrdinalIgnoreCase))) litter = true;
        }
        return litter;
    }

    private static string? Check(ZipArchive archive, ZipLimits limits, out List<(ZipArchiveEntry, string[], bool)> plan)
    {
        plan = new List<(ZipArchiveEntry, string[], bool)>();
        var entries = archive.Entries;
        if (entries.Count > limits.maxEntries) return $"The archive holds {entries.Count} entries; at most {limits.maxEntries} are unpacked.";
        var files = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var folders = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        long declared = 0;
        foreach (var entry in entries)
        {
            string name = entry.FullName;
            if (IsSystemLitter(name)) continue;
            string? problem = EntryNameProblem(name);
            if (problem != null) return "Refused: " + problem + ".";
            if (entry.IsEncrypted) return $"Refused: the entry \"{name}\" is encrypted; encrypted archives are not supported.";
            int unixType = (entry.ExternalAttributes >> 16) & UnixTypeMask;
            bool isFolder = name.EndsWith('/');
            if (unixType != 0 && unixType != UnixRegularFile && !(isFolder && unixType == UnixDirectory))
                return $"Refused: the entry \"{name}\" is a link or a special file.";
            if (!isFolder && unixType == UnixDirectory) return $"Refused: the entry \"{name}\" is a folder without a trailing slash.";
            if (isFolder && entry.Length != 0) return $"Refused: the folder entry \"{name}\" has contents.";

            string[] parts = (isFolder ? name[..^1] : name).Split('/');
            string key = string.Join('/', parts);
            for (int i = 1; i < parts.Length; i++)
            {
                string parent = string.Join('/', parts, 0, i);
                if (files.Contains(parent)) return $"Refused: \"{parent}\" is both a file and a folder.";
                folders.Add(parent);
            }
            if (isFolder)
            {
                if (files.Contains(key)) return $"Refused: \"{key}\" is both a file and a folder.";
                folders.Add(key);
            }
            else
            {
                if (folders.Contains(key)) return $"Refused: \"{key}\" is both a file and a folder.";
                if (!files.Add(key)) return $"Refused: the archive holds \"{key}\" twice.";
                declared += entry.Length;
                if (declared > limits.maxTotalBytes) return $"The archive unpacks to more than {limits.maxTotalBytes} bytes.";
            }
            plan.Add((entry, parts, isFolder));
        }
        return null;
    }

    private static ZipExtractResult Fail(string why) => new() { ok = false, error = why };

    /// <summary>The zip checksum (CRC-32, reflected polynomial 0xEDB88320).</summary>
    private static class Crc32
    {
        public const uint Start = 0xFFFFFFFF;
        private static readonly uint[] Table = Build();

        private static uint[] Build()
        {
            var t = new uint[256];
            for (uint i = 0; i < 256; i++)
            {
                uint c = i;
                for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
                t[i] = c;
            }
            return t;
        }

        public static uint Update(uint crc, ReadOnlySpan<byte> data)
        {
            foreach (byte b in data) crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
            return crc;
        }

        public static uint Finish(uint crc) => ~crc;
    }

    private sealed class ZipRefusedException(string message) : Exception(message);
}
