namespace Tunelark.Platform;

/// <summary>How the engine starts: backend, folders and display settings.</summary>
public sealed class EngineOptions
{
    public bool headless;
    /// <summary>Fixed frame time in seconds; 0 means the real frame time (window only).</summary>
    public float fixedDeltaTime;
    public string dataFolder = "";
    /// <summary>Folder of the built-in content.</summary>
    public string assetsFolder = "";
    public string windowTitle = "Tunelark";
    public int windowWidth = 1280, windowHeight = 720;
    public int targetFps = 60;
    public bool vsync;
    public bool fullscreen;
    /// <summary>Open the audio device (window only; headless never has one).</summary>
    public bool audio = true;
    public string version = "0.0.0";
    /// <summary>Seed of the engine's random numbers (<see cref="GameRandom"/>), set again at every boot.</summary>
    public int randomSeed = GameRandom.DefaultSeed;
    /// <summary>Every online service off, whatever data folder + "/online.json" says.</summary>
    public bool noOnline;
    /// <summary>
    /// The game's own start-up work, run once the statics are reset and the folders known: with a window on a
    /// worker, while the window opens and the stored settings load, and the first frame waits for it; headless in
    /// turn during the boot. It may touch neither the backend, nor the preferences and online settings, nor what
    /// the game touches between the boot and its first frame.
    /// </summary>
    public Action? whileWindowOpens;
    /// <summary>
    /// With a window, no garbage collection runs until the first frame is drawn (up to a budget of allocations):
    /// for a first scene that allocates little, such as a menu. A first frame that loads a song should collect as
    /// it goes.
    /// </summary>
    public bool holdCollectionsUntilFirstFrame;
}

/// <summary>A part of the engine that runs every frame around the components (audio, video, UI events).</summary>
public interface IEngineSystem
{
    /// <summary>Before the components' Update.</summary>
    void EarlyUpdate();
    /// <summary>After every LateUpdate, before drawing.</summary>
    void LateTick();
    void Shutdown();
}
