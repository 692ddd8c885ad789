namespace Tunelark.Platform;

/// <summary>
/// Finds a font file for a character the game's font lacks: the fonts the system's font configuration (fontconfig)
/// offers as fallbacks for a sans-serif face, in its order of preference, then every other installed font it knows,
/// then the game's bundled fallback font. Without fontconfig the usual font folders are searched instead. Each
/// font's coverage is read once, when it is first needed.
/// </summary>
public static class FontFallback
{
    /// <summary>The font shipped with the game for what no installed font covers (set at start-up).</summary>
    public static string? bundledFont;

    /// <summary>Seconds a fontconfig query may take before it is given up.</summary>
    public const double QuerySeconds = 3;

    private static readonly object _lock = new();
    private static List<string>? _preferred, _others;
    private static readonly Dictionary<string, FontCoverage?> _coverage = new(StringComparer.Ordinal);
    private static Task<List<string>>? _preferredQuery;

    /// <summary>Asks fontconfig for its fallback order ahead, on a worker, so the first missing glyph waits less.</summary>
    public static void Warm()
    {
        lock (_lock) _preferredQuery ??= Task.Run(() => Query("fc-match", new[] { "-s", "-f", "%{file}\\n", "sans-serif:bold" }) ?? CommonFolders());
    }

    /// <summary>Forgets what was found (tests point it at other fonts).</summary>
    public static void Reset(IReadOnlyList<string>? preferred = null, IReadOnlyList<string>? others = null)
    {
        lock (_lock)
        {
            _preferredQuery = null;
            _preferred = preferred == null ? null : new List<string>(preferred);
            _others = others == null ? null : new List<string>(others);
            _coverage.Clear();
        }
    }

    /// <summary>Whether a font file has a glyph for the code point (false when the file cannot be read as a font).</summary>
    public static bool Covers(string path, int codepoint)
    {
        FontCoverage? c;
        lock (_lock)
        {
            if (!_coverage.TryGetValue(path, out c)) _coverage[path] = c = FontCoverage.Read(path);
        }
        return c != null && c.Has(codepoint);
    }

    /// <summary>The font file to draw <paramref name="codepoint"/> with when the main font lacks it, or null when no font has it.</summary>
    public static string? FontFor(int codepoint)
    {
        foreach (var path in Preferred()) if (Covers(path, codepoint)) return path;
        foreach (var path in Others()) if (Covers(path, codepoint)) return path;
        if (bundledFont != null && Covers(bundledFont, codepoint)) return bundledFont;
        return null;
    }

    private static List<string> Preferred()
    {
        lock (_lock)
        {
            if (_preferred != null) return _preferred;
            _preferredQuery ??= Task.Run(() => Query("fc-match", new[] { "-s", "-f", "%{file}\\n", "sans-serif:bold" }) ?? CommonFolders());
        }
        var list = _preferredQuery.Wait(TimeSpan.FromSeconds(QuerySeconds + 1)) ? _preferredQuery.Result : new List<string>();
        lock (_lock) return _preferred ??= list;
    }

    private static List<string> Others()
    {
        lock (_lock) if (_others != null) return _others;
        var list = Query("fc-list", new[] { ":", "file" }) ?? new List<string>();
        for (int i = 0; i < list.Count; i++) list[i] = list[i].TrimEnd().TrimEnd(':');
        list.Sort(StringComparer.Ordinal);
        lock (_lock) return _others ??= list;
    }

    /// <summary>The font files a fontconfig tool prints one a line, or null when the tool is not there or fails.</summary>
    private static List<string>? Query(string tool, string[] arguments)
    {
        using var p = ChildProcess.Start(tool, arguments, out _);
        if (p == null) return null;
        var deadline = DateTime.UtcNow.AddSeconds(QuerySeconds);
        while (!p.hasExited && DateTime.UtcNow < deadline) Thread.Sleep(5);
        if (!p.hasExited) { p.Kill(); return null; }
        if (p.exitCode != 0) return null;
        var files = new List<string>();
        foreach (var line in p.standardOutput.Split('\n'))
        {
            string file = line.Trim();
            if (IsLoadable(file) && File.Exists(file) && !files.Contains(file)) files.Add(file);
        }
        return files;
    }

    private static bool IsLoadable(string file) =>
        file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)
        || file.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otc", StringComparison.OrdinalIgnoreCase);

    /// <summary>Font files in the usual folders of the desktop systems, for a machine without fontconfig.</summary>
    private static List<string> CommonFolders()
    {
        var folders = new List<string>();
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsWindows()) folders.Add(Environment.GetFolderPath(Environment.SpecialFolder.Fonts));
        else if (OperatingSystem.IsMacOS()) folders.AddRange(new[] { "/System/Library/Fonts", "/Library/Fonts", Path.Combine(home, "Library/Fonts") });
        else folders.AddRange(new[] { "/usr/share/fonts", "/usr/local/share/fonts", Path.Combine(home, ".local/share/fonts"), Path.Combine(home, ".fonts") });
        var files = new List<string>();
        foreach (var folder in folders)
        {
            if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder)) continue;
            try
            {
                foreach (var f in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
                    if (IsLoadable(f)) files.Add(f);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        files.Sort(StringComparer.Ordinal);
        return files;
    }
}
