using Raylib_cs;

namespace Tunelark.Platform;

/// <summary>
/// Opening raylib's window, the one part of the windowed backend's start that needs nothing else: the boot does it
/// first on the main thread while the backend object and everything else is made ready on a worker, and the
/// backend's Init takes the window over.
/// </summary>
internal static class RaylibWindow
{
    /// <summary>Whether this process has asked raylib for its window already (a failed attempt counts).</summary>
    internal static bool opened;
    /// <summary>Why the screenshot folder could not be made the working folder, or null; the backend logs it.</summary>
    internal static string? folderProblem;

    public static void Open(EngineOptions o)
    {
        opened = true;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (o.vsync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        // raylib saves its own F12 screenshots into the working folder it sees when the window opens: make that
        // the data folder's "Screenshots" rather than wherever the game was launched from.
        folderProblem = null;
        try
        {
            string shots = Path.Combine(o.dataFolder, "Screenshots");
            Directory.CreateDirectory(shots);
            Directory.SetCurrentDirectory(shots);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { folderProblem = e.Message; }
        Raylib.InitWindow(o.windowWidth, o.windowHeight, o.windowTitle);
    }
}
