using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Tunelark.Platform;

/// <summary>Application services: folders, version, quitting, opening links and programs.</summary>
public static class Application
{
    public static string persistentDataPath { get; private set; } = "";
    public static string assetsPath { get; private set; } = "";
    public static string version { get; private set; } = "0.0.0";
    public static bool isMobilePlatform => OperatingSystem.IsAndroid() || OperatingSystem.IsIOS();
    public static bool isConsolePlatform => false;
    /// <summary>Links and programs the game asked to open, newest last (tests read it; headless runs open nothing).</summary>
    public static readonly List<string> openedRequests = new();

    internal static void Configure(EngineOptions o)
    {
        persistentDataPath = o.dataFolder;
        assetsPath = o.assetsFolder;
        version = o.version;
        openedRequests.Clear();
    }

    public static void Quit() => Engine.RequestQuit();

    /// <summary>
    /// Asked when the window's close button is pressed: true lets the game end, false keeps it running (an editor
    /// with unsaved work asks first and quits itself if the player says so). None set: the game ends.
    /// </summary>
    public static Func<bool>? wantsToQuit;

    [ResetAtBoot]
    internal static void ResetQuitHandler() => wantsToQuit = null;

    /// <summary>Whether a close of the window may end the game now.</summary>
    public static bool ConfirmQuit()
    {
        if (wantsToQuit == null) return true;
        try { return wantsToQuit(); }
        catch (Exception e)
        {
            Log.Exception(e);
            return true;
        }
    }

    /// <summary>Whether the game's window has the keyboard focus (another window took it when false).</summary>
    public static bool isFocused => Engine.backend?.isFocused ?? true;

    /// <summary>The data folder for this operating system, or the TUNELARK_DATA variable when set.</summary>
    public static string DefaultDataFolder(string appName = "Tunelark")
    {
        var env = Environment.GetEnvironmentVariable("TUNELARK_DATA");
        if (!string.IsNullOrEmpty(env)) return env;
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), appName);
        if (OperatingSystem.IsMacOS())
            return Path.Combine(home, "Library", "Application Support", appName);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        return Path.Combine(string.IsNullOrEmpty(xdg) ? Path.Combine(home, ".local", "share") : xdg, appName);
    }

    /// <summary>Opens an http(s) address or a local folder with the system's handler.</summary>
    public static bool OpenURL(string url)
    {
        bool isWeb = Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
        bool isFolder = !isWeb && Directory.Exists(url);
        if (!isWeb && !isFolder)
        {
            Log.Warning($"Refusing to open '{url}': only web addresses and existing folders are opened.");
            return false;
        }
        openedRequests.Add(url);
        if (Engine.isHeadless) return true;
        try
        {
            string opener = RuntimeInformation.IsOSPlatform(OSPlatform.Windows) ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
            var psi = new ProcessStartInfo(opener) { UseShellExecute = false };
            psi.ArgumentList.Add(url);
            Process.Start(psi)?.Dispose();
            return true;
        }
        catch (Exception e)
        {
            Log.Warning($"Could not open '{url}': {e.Message}");
            return false;
        }
    }

    /// <summary>True for an absolute http or https address (the only links taken from outside input).</summary>
    public static bool IsWebLink(string? url) =>
        url != null && Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && uri.Host.Length > 0;

    /// <summary>Opens an absolute http or https address with the system's browser; anything else is refused and logged.</summary>
    public static bool OpenWebLink(string? url)
    {
        if (!IsWebLink(url))
        {
            Log.Warning($"Refusing to open '{url}': only http and https addresses are opened.");
            return false;
        }
        return OpenURL(url!);
    }

    /// <summary>Starts a program with arguments passed one by one (never through a shell).</summary>
    public static bool StartProcess(string program, params string[] arguments)
    {
        openedRequests.Add(program);
        if (Engine.isHeadless) return true;
        try
        {
            var psi = new ProcessStartInfo(program) { UseShellExecute = false };
            foreach (var a in arguments) psi.ArgumentList.Add(a);
            Process.Start(psi)?.Dispose();
            return true;
        }
        catch (Exception e)
        {
            Log.Warning($"Could not start '{program}': {e.Message}");
            return false;
        }
    }
}
