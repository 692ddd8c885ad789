using System.Diagnostics;
using Tunelark.Content;
using Tunelark.Gameplay;
using Tunelark.Platform;

namespace Tunelark.Bench;

/// <summary>
/// The one way every benchmark starts and stops the engine: quiet log, fixed frame time (headless) or the window
/// uncapped without vsync, the game's font, scenes and settings when it plays game scenes, and the folder given
/// back at the end.
/// </summary>
internal static class BenchBoot
{
    /// <summary>Frame time of the headless benchmarks, and of a play scene's setup frames.</summary>
    public const float Step = 1f / 120f;

    /// <summary>
    /// Boots the engine on <paramref name="dataFolder"/>. With <paramref name="game"/> the game's assets, default
    /// font, scenes and settings are made ready; without, the engine alone on <paramref name="assetsFolder"/>
    /// (the data folder when not given). <paramref name="backend"/> replaces the headless one.
    /// </summary>
    public static void Start(string dataFolder, bool game = true, bool window = false, string? assetsFolder = null, IBackend? backend = null)
    {
        Log.echoToConsole = false;
        var options = new EngineOptions
        {
            headless = !window,
            fixedDeltaTime = window ? 0f : Step,
            dataFolder = dataFolder,
            assetsFolder = assetsFolder ?? (game ? Path.Combine(AppContext.BaseDirectory, "assets") : dataFolder),
        };
        if (window)
        {
            options.windowWidth = 1280;
            options.windowHeight = 720;
            options.targetFps = 0;
            options.vsync = false;
        }
        Engine.Boot(options, backend);
        if (!game) return;
        FontAsset.defaultFont = new FontAsset(Assets.PathOf("fonts/DejaVuSans-Bold.ttf"));
        GameHost.RegisterScenes();
        Settings.SettingsBootstrap.EnsureCreated();
    }

    /// <summary>
    /// Opens the play scene on <paramref name="song"/> in <paramref name="mode"/> once its tracks are loaded (two
    /// minutes at most) and steps until its music has started; <paramref name="dt"/> is the frame time of the steps.
    /// </summary>
    public static Song PlayUntilStarted(WeekSong song, int mode, float dt = Step)
    {
        Song.weekMode = false;
        Song.currentSong = song;
        Song.modeOfPlay = mode;
        var wait = Stopwatch.StartNew();
        while ((!song.instrumentals.isDone || !song.vocals.isDone) && wait.Elapsed.TotalSeconds < 120)
        {
            Engine.Step(0f);
            Thread.Sleep(2);
        }
        SceneManager.LoadScene(Song.SceneName);
        for (int i = 0; i < 100_000 && Song.instance is not { songStarted: true }; i++) Engine.Step(dt);
        return Song.instance ?? throw new InvalidOperationException("the play scene did not start");
    }

    /// <summary>A new empty folder under the temporary folder for one benchmark's files.</summary>
    public static string NewFolder(string name)
    {
        string folder = Path.Combine(Path.GetTempPath(), $"tunelark-{name}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>Shuts the engine down and removes <paramref name="folder"/> when given.</summary>
    public static void Stop(string? folder = null)
    {
        Engine.Shutdown();
        if (folder == null) return;
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}
