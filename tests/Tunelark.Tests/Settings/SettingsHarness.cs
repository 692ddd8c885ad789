using System.Numerics;
using Newtonsoft.Json.Linq;
using Tunelark.Platform;
using Tunelark.Platform.Rendering;
using Tunelark.Platform.UI;
using Tunelark.Settings;

namespace Tunelark.Tests.Settings;

/// <summary>
/// Boots the engine headless on a temporary data folder, builds a canvas with the options screen, and drives it:
/// frames, keys, typing, clicks on controls, reading the store in memory and on disk. <see cref="Restart"/> boots
/// again on the same folder, as a new run of the game would.
/// </summary>
public sealed class SettingsHarness : IDisposable
{
    public const float FrameTime = 1f / 60f;
    public string dataFolder { get; }
    public OptionsV2? options { get; private set; }
    public Canvas? canvas { get; private set; }
    public HeadlessBackend backend => (HeadlessBackend)Engine.backend;

    public SettingsHarness()
    {
        dataFolder = Path.Combine(Path.GetTempPath(), "tunelark-settings-" + Guid.NewGuid().ToString("N"));
        Boot();
    }

    private void Boot()
    {
        Log.echoToConsole = false;
        Log.ClearCaptured();
        GameHost.ResetGameState();
        Engine.Boot(new EngineOptions
        {
            headless = true,
            fixedDeltaTime = FrameTime,
            dataFolder = dataFolder,
            assetsFolder = Path.Combine(AppContext.BaseDirectory, "assets"),
            version = "test",
        });
        Tunelark.Menus.Notice.shown.Clear();
        FontAsset.defaultFont = new FontAsset(Assets.PathOf("fonts/DejaVuSans-Bold.ttf"));
        options = null;
        canvas = null;
    }

    /// <summary>Ends this run (saving the store as the game does on quit) and starts a new one on the same folder.</summary>
    public void Restart()
    {
        Engine.Shutdown();
        Boot();
    }

    /// <summary>A stored value written before the screen is built, as an earlier run would have left it.</summary>
    public void Seed(string key, string value)
    {
        Prefs.SetString(key, value);
        Prefs.Save();
    }

    public Canvas Canvas() => canvas ??= UIBuild.Canvas("TestCanvas");

    public OptionsV2 BuildOptions()
    {
        options = OptionsScreenBuilder.Build(Canvas().transform);
        Step();
        return options;
    }

    public OptionsV2 OpenOptions()
    {
        var o = options ?? BuildOptions();
        o.Open();
        Step(2);
        return o;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Engine.Step(FrameTime);
    }

    public void Tap(KeyCode key)
    {
        backend.PressKey(key);
        Step();
        backend.ReleaseKey(key);
        Step();
    }

    /// <summary>Holds <paramref name="modifier"/> while tapping <paramref name="key"/>.</summary>
    public void Chord(KeyCode modifier, KeyCode key)
    {
        backend.PressKey(modifier);
        Step();
        Tap(key);
        backend.ReleaseKey(modifier);
        Step();
    }

    public void Type(string text)
    {
        backend.TypeText(text);
        Step();
    }

    public void MoveMouseTo(Vector2 canvasPoint)
    {
        backend.MoveMouse(RenderPipeline.CanvasToScreen(canvasPoint));
        Step();
    }

    public void PressMouse() { backend.PressKey(KeyCode.Mouse0); Step(); }
    public void ReleaseMouse() { backend.ReleaseKey(KeyCode.Mouse0); Step(); }

    /// <summary>Moves the mouse to a canvas point and clicks there.</summary>
    public void ClickAt(Vector2 canvasPoint)
    {
        MoveMouseTo(canvasPoint);
        PressMouse();
        ReleaseMouse();
    }

    public void Click(Component control) => ClickAt(((RectTransform)control.transform).canvasRect.center);

    /// <summary>Presses at one canvas point, drags through <paramref name="steps"/> moves to another and lets go.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 6)
    {
        MoveMouseTo(from);
        PressMouse();
        for (int i = 1; i <= steps; i++) MoveMouseTo(Vector2.Lerp(from, to, i / (float)steps));
        ReleaseMouse();
    }

    /// <summary>Clicks a field, replaces its whole text by typing, and presses Enter.</summary>
    public void EnterText(InputField field, string text)
    {
        Click(field);
        Chord(KeyCode.LeftControl, KeyCode.A);
        Type(text);
        Tap(KeyCode.Return);
    }

    /// <summary>Shows a tab of the options screen by clicking it.</summary>
    public void ShowTab(string name)
    {
        var tab = options!.allTabs.First(t => t.name == name + "Tab");
        Click(tab);
    }

    public string Pref(string key) => Prefs.GetString(key, "");

    /// <summary>A string value as written in prefs.json on disk, or null when the file or the key is absent.</summary>
    public string? StoredOnDisk(string key)
    {
        string path = Path.Combine(dataFolder, "prefs.json");
        if (!File.Exists(path)) return null;
        var root = JObject.Parse(File.ReadAllText(path));
        return (string?)root[key]?["value"];
    }

    public JObject StoredRecord(string key) => JObject.Parse(StoredOnDisk(key) ?? throw new Xunit.Sdk.XunitException($"'{key}' is not stored on disk."));

    public T Find<T>(string name) where T : Component
    {
        var all = SceneManager.FindAll<T>(includeInactive: true);
        return all.First(c => c.name == name);
    }

    public void Dispose()
    {
        Engine.Shutdown();
        try { Directory.Delete(dataFolder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
