using System.Numerics;
using Newtonsoft.Json.Linq;
using Tunelark.Platform;
using Tunelark.Platform.UI;
using Tunelark.Settings;
using Tunelark.Tests.Harness;

namespace Tunelark.Tests.Settings;

/// <summary>
/// The game harness at 60 frames a second with the options screen on a canvas: building and opening it, its tabs
/// and fields, and the store in memory and on disk. <see cref="GameHarness.Restart"/> boots again on the same
/// folder, as a new run of the game would.
/// </summary>
public sealed class SettingsHarness : GameHarness
{
    public const float FrameTime = 1f / 60f;
    public OptionsV2? options { get; private set; }
    public Canvas? canvas { get; private set; }

    public SettingsHarness() : base(FrameTime, registerGameScenes: false) { }

    protected override void OnBoot()
    {
        FontAsset.defaultFont = new FontAsset(Assets.PathOf("fonts/DejaVuSans-Bold.ttf"));
        options = null;
        canvas = null;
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

    /// <summary>Moves the mouse to a canvas point and steps a frame, so the screen sees the pointer there.</summary>
    public new void MoveMouseTo(Vector2 canvasPoint)
    {
        base.MoveMouseTo(canvasPoint);
        Step();
    }

    public void Click(Component control) => ClickAt(((RectTransform)control.transform).canvasRect.center);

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
}
