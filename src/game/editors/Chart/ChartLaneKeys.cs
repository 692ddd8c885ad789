using Tunelark.Platform;

namespace Tunelark.Editors;

/// <summary>
/// The eight keys that put a note at the cursor, one per column (1–8 at first), kept in the preference store
/// under "Chart Editor Lane Keys" as key names; "Lane keys" asks for each in turn and Escape gives up.
/// </summary>
public sealed class ChartLaneKeys : Component
{
    public const string Pref = "Chart Editor Lane Keys";
    public static readonly KeyCode[] Defaults =
    {
        KeyCode.Alpha1, KeyCode.Alpha2, KeyCode.Alpha3, KeyCode.Alpha4, KeyCode.Alpha5, KeyCode.Alpha6, KeyCode.Alpha7, KeyCode.Alpha8,
    };
    private static readonly string[] ColumnNames =
        { "P2 left", "P2 down", "P2 up", "P2 right", "P1 left", "P1 down", "P1 up", "P1 right" };

    public KeyCode[] keys = (KeyCode[])Defaults.Clone();

    private KeyCode[]? _pending;
    private int _asking = -1;
    private int _askedAtFrame;

    /// <summary>True while the keys are being asked for: the editor's other keys wait.</summary>
    public bool isAsking => _asking >= 0;

    protected override void Awake() => keys = Read();

    public static KeyCode[] Read()
    {
        var keys = (KeyCode[])Defaults.Clone();
        string text = Prefs.GetString(Pref, "");
        if (string.IsNullOrWhiteSpace(text)) return keys;
        var parts = text.Split(',');
        for (int i = 0; i < parts.Length && i < keys.Length; i++)
            if (KeyCodeNames.TryParse(parts[i].Trim(), out var k)) keys[i] = k;
            else Log.Warning($"The chart editor key '{parts[i]}' in {Pref} is not a key; {KeyCodeNames.NameOf(keys[i])} stays.");
        return keys;
    }

    /// <summary>Starts asking for the eight keys, the first column first.</summary>
    public void Ask()
    {
        _pending = (KeyCode[])keys.Clone();
        _asking = 0;
        _askedAtFrame = Time.frameCount;
        Prompt();
    }

    private void Prompt() => ChartEditor.instance?.Say($"Press the key for {ColumnNames[_asking]} ({_asking + 1} of 8); Escape keeps the keys as they were.");

    protected override void Update()
    {
        if (_asking < 0 || !Input.anyKeyDown || _askedAtFrame == Time.frameCount) return;
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            Input.UseKeyDown(KeyCode.Escape);
            _asking = -1;
            ChartEditor.instance?.Say("The lane keys are as they were.");
            return;
        }
        var chosen = Settings.KeybindOptions.PressedBindableKey();
        if (chosen == KeyCode.None) return;
        _pending![_asking] = chosen;
        _asking++;
        if (_asking < _pending.Length) { Prompt(); return; }
        _asking = -1;
        keys = _pending;
        var names = new string[keys.Length];
        for (int i = 0; i < keys.Length; i++) names[i] = KeyCodeNames.NameOf(keys[i]);
        Prefs.SetString(Pref, string.Join(",", names));
        Prefs.Save();
        ChartEditor.instance?.Say("Lane keys: " + string.Join(" ", names) + ".");
    }
}
