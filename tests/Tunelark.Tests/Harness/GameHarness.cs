using System.Numerics;
using Tunelark.Platform;
using Tunelark.Platform.Rendering;

namespace Tunelark.Tests.Harness;

/// <summary>
/// Boots the engine headless on a fresh temporary data folder with the game's built-in content, and drives it:
/// frames stepped at a chosen frame time, keys pressed and released, controls clicked, files read.
/// </summary>
public sealed class GameHarness : IDisposable
{
    public string dataFolder { get; }
    private readonly bool _ownsDataFolder;
    public float frameTime { get; set; }
    public HeadlessBackend backend => (HeadlessBackend)Engine.backend;

    public static string AssetsFolder => Path.Combine(AppContext.BaseDirectory, "assets");

    public GameHarness(float frameTime = 1f / 120f, bool registerGameScenes = true, string? dataFolder = null, string? assetsFolder = null)
    {
        this.frameTime = frameTime;
        // A folder given by the caller is the caller's: it outlives the harness, so a test can boot on it again.
        _ownsDataFolder = dataFolder == null;
        this.dataFolder = dataFolder ?? Path.Combine(Path.GetTempPath(), "tunelark-test-" + Guid.NewGuid().ToString("N"));
        Log.echoToConsole = false;
        Log.ClearCaptured();
        GameHost.ResetGameState();
        Engine.Boot(new EngineOptions
        {
            headless = true,
            fixedDeltaTime = frameTime,
            dataFolder = this.dataFolder,
            assetsFolder = assetsFolder ?? AssetsFolder,
            version = "test",
        });
        global::Tunelark.Menus.Notice.shown.Clear();
        if (registerGameScenes)
        {
            FontAsset.defaultFont = new FontAsset(Assets.PathOf("fonts/DejaVuSans-Bold.ttf"));
            GameHost.RegisterScenes();
        }
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Engine.Step(frameTime);
    }

    /// <summary>Steps whole frames until at least <paramref name="seconds"/> of unscaled time have passed.</summary>
    public void StepSeconds(double seconds)
    {
        double until = Time.unscaledTimeAsDouble + seconds - 1e-9;
        while (Time.unscaledTimeAsDouble < until) Engine.Step(frameTime);
    }

    /// <summary>Steps until the condition holds; false when it did not within the limit.</summary>
    public bool StepUntil(Func<bool> condition, double maxSeconds = 30)
    {
        double until = Time.unscaledTimeAsDouble + maxSeconds;
        while (!condition())
        {
            if (Time.unscaledTimeAsDouble >= until) return false;
            Engine.Step(frameTime);
        }
        return true;
    }

    /// <summary>
    /// Steps frames, pausing a little between them, until the condition holds or <paramref name="realSeconds"/> of
    /// wall time pass: for work that runs on worker threads in real time (decoding), which headless frames outrun.
    /// </summary>
    public bool StepUntilLoaded(Func<bool> condition, double realSeconds = 30)
    {
        long until = Environment.TickCount64 + (long)(realSeconds * 1000);
        while (!condition())
        {
            if (Environment.TickCount64 >= until) return false;
            Engine.Step(frameTime);
            Thread.Sleep(2);
        }
        return true;
    }

    public void LoadScene(string name)
    {
        SceneManager.LoadScene(name);
        Step();
    }

    public void Press(KeyCode key) => backend.PressKey(key);
    public void Release(KeyCode key) => backend.ReleaseKey(key);

    /// <summary>Presses a key for one frame and releases it the next.</summary>
    public void Tap(KeyCode key)
    {
        backend.PressKey(key);
        Step();
        backend.ReleaseKey(key);
        Step();
    }

    /// <summary>Moves the mouse over the centre of a rectangle and clicks it.</summary>
    public void Click(RectTransform rect)
    {
        Step();
        var screen = RenderPipeline.CanvasToScreen(rect.canvasRect.center);
        backend.MoveMouse(screen);
        Step();
        backend.PressKey(KeyCode.Mouse0);
        Step();
        backend.ReleaseKey(KeyCode.Mouse0);
        Step();
    }

    public void MoveMouseTo(Vector2 canvasPoint) => backend.MoveMouse(RenderPipeline.CanvasToScreen(canvasPoint));

    public T? Find<T>() where T : class => SceneManager.FindFirst<T>(includeInactive: true);

    public string DataPath(string relative) => Path.Combine(dataFolder, relative);

    public void Dispose()
    {
        Engine.Shutdown();
        GameHost.startPlayFromCommandLine = null;
        if (_ownsDataFolder)
            try { Directory.Delete(dataFolder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
