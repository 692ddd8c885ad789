namespace Tunelark.Platform;

internal static class BackendFactory
{
    public static IBackend CreateWindowed() => new RaylibBackend();

    /// <summary>The windowed backend's own work done while its window opens (see the boot); touches no window.</summary>
    public static void PrepareWhileWindowOpens(IBackend backend, EngineOptions options)
    {
        if (backend is RaylibBackend raylib) raylib.PrepareWhileWindowOpens(options);
    }

    /// <summary>Opens the window of the windowed backend ahead of <see cref="CreateWindowed"/>, whose Init takes it over.</summary>
    public static void OpenWindow(EngineOptions options) => RaylibWindow.Open(options);
}
