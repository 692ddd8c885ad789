using Tunelark.Gameplay;
using Tunelark.Menus;
using Tunelark.Platform;
using Tunelark.Platform.UI;

namespace Tunelark.Settings;

/// <summary>
/// The keybinding panel. At creation it loads the saved bindings (writing the first-run ones when there are none),
/// publishes them to <see cref="Player"/> and shows every key's name. A rebinding button starts a pending binding;
/// the next key or controller button pressed is bound and the bindings are saved at once. Mouse buttons, F11 and F12 are refused,
/// Escape gives the binding up, and a key another binding uses is swapped with this binding's old key.
/// </summary>
public sealed class KeybindOptions : Component
{
    public const string KeybindsKey = "Saved Keybinds";

    /// <summary>Which binding a rebinding button sets.</summary>
    public enum KeybindSet
    {
        PrimaryLeft = 1, PrimaryDown = 2, PrimaryUp = 3, PrimaryRight = 4,
        SecondaryLeft = 5, SecondaryDown = 6, SecondaryUp = 7, SecondaryRight = 8,
        Pause = 9, Reset = 10, StartSong = 11,
    }

    public List<Text> fourKeyPrimaryText = new();
    public List<Text> fourKeySecondaryText = new();
    public Text? resetKeybindText, startSongKeybindText, pauseKeybindText;
    /// <summary>The panel asking for a key.</summary>
    public GameObject? settingKeybindMessage;
    public List<GameObject> keybindWindows = new();
    public List<Button> keybindTabs = new();
    public Color selectedTabColor = new(1.35f, 1.25f, 0.9f, 1);
    public Color unselectedTabColor = Color.white;

    private KeybindSet _currentKeybindSet;
    private readonly Player.KeyMode _currentKeyMode = Player.KeyMode.FourKey;
    private bool _settingKeybind;
    private int _pendingSinceFrame = -1;
    private bool _navigationWasOn;

    private static KeyCode[]? _allCodes;

    /// <summary>
    /// The key pressed this frame that a binding may take, or None. Mouse buttons, and the keys the window keeps for
    /// itself (F11 full screen, F12 screenshot), are never bound; of keys pressed in the same frame, the one with the
    /// higher code is taken.
    /// </summary>
    public static KeyCode PressedBindableKey()
    {
        var codes = _allCodes ??= KeyCodeNames.AllCodes.ToArray();
        KeyCode chosen = KeyCode.None;
        for (int i = 0; i < codes.Length; i++)
        {
            var code = codes[i];
            if (!Input.GetKeyDown(code)) continue;
            if (code is KeyCode.Mouse0 or KeyCode.Mouse1 or KeyCode.Mouse2 or KeyCode.F11 or KeyCode.F12) return KeyCode.None;
            chosen = code;
        }
        return chosen;
    }

    /// <summary>True while a binding waits for its key.</summary>
    public bool isSettingKeybind => _settingKeybind;
    public KeybindSet currentKeybindSet => _currentKeybindSet;

    protected override void Awake() => LoadKeybinds();

    protected override void OnDisable()
    {
        // A pending binding does not survive the panel going away, and keyboard focus must work again.
        if (_settingKeybind) StopPending();
    }

    public void LoadKeybinds()
    {
        string text = Prefs.GetString(KeybindsKey, "");
        SavedKeybinds? record = null;
        if (!string.IsNullOrWhiteSpace(text))
        {
            // One key name this build does not know falls back alone; only a record that is not one at all is replaced.
            if (!Json.TryDeserialize(text, out record, out var error))
            {
                if (StoredKeyNames.TryRead(text, out record, out var unknown))
                    Log.Warning($"The stored \"{KeybindsKey}\" value names unknown keys ({unknown}); those bindings use their default keys.");
                else
                    Log.Error($"The stored \"{KeybindsKey}\" value could not be read ({error}); the default keys are stored instead.");
            }
        }
        if (record == null)
        {
            record = SavedKeybinds.CreateDefault();
            Prefs.SetString(KeybindsKey, Json.Serialize(record));
            Prefs.Save();
        }
        else if (record.FillMissingLanes())
            Log.Warning($"The stored \"{KeybindsKey}\" value lacks keys for some lanes; their default keys are used.");
        Player.keybinds = record;
        Player.pauseKey = record.pauseKeyCode;
        Player.resetKey = record.resetKeyCode;
        SetKeybindText(record);
        Log.Info("Primary keybinds: " + record.primary4K.Count);
        foreach (var k in record.primary4K) Log.Info(KeyCodeNames.NameOf(k));
        Log.Info("Secondary keybinds: " + record.secondary4K.Count);
        foreach (var k in record.secondary4K) Log.Info(KeyCodeNames.NameOf(k));
    }

    public void SetKeybindText(SavedKeybinds keys)
    {
        for (int i = 0; i < fourKeyPrimaryText.Count && i < keys.primary4K.Count; i++) fourKeyPrimaryText[i].text = KeyCodeNames.NameOf(keys.primary4K[i]);
        for (int i = 0; i < fourKeySecondaryText.Count && i < keys.secondary4K.Count; i++) fourKeySecondaryText[i].text = KeyCodeNames.NameOf(keys.secondary4K[i]);
        if (resetKeybindText != null) resetKeybindText.text = KeyCodeNames.NameOf(keys.resetKeyCode);
        if (pauseKeybindText != null) pauseKeybindText.text = KeyCodeNames.NameOf(keys.pauseKeyCode);
        if (startSongKeybindText != null) startSongKeybindText.text = KeyCodeNames.NameOf(keys.startSongKeyCode);
    }

    public void ChangeKeybindWindow(GameObject windowOpening)
    {
        for (int i = 0; i < keybindWindows.Count; i++) keybindWindows[i].SetActive(false);
        windowOpening.SetActive(true);
    }

    public void ChangeTab(Button tab)
    {
        for (int i = 0; i < keybindTabs.Count; i++) SetNormalColor(keybindTabs[i], unselectedTabColor);
        SetNormalColor(tab, selectedTabColor);
    }

    private static void SetNormalColor(Button b, Color c)
    {
        var block = b.colors;
        block.normalColor = c;
        b.colors = block;
        // Re-applies the state tint with the new colours.
        b.interactable = b.interactable;
    }

    public void ChangeKeybind(int key)
    {
        if (!Enum.IsDefined(typeof(KeybindSet), key)) return;
        _currentKeybindSet = (KeybindSet)key;
        if (!_settingKeybind)
        {
            // Keys are for the binding now: Tab, arrows, Enter and Space must not move focus or press buttons.
            var es = EventSystem.current;
            _navigationWasOn = es?.keyboardNavigation ?? true;
            if (es != null) es.keyboardNavigation = false;
        }
        _settingKeybind = true;
        // The key or click that started the binding is not the key to bind.
        _pendingSinceFrame = Time.frameCount;
        settingKeybindMessage?.SetActive(true);
    }

    public void SaveKeySet()
    {
        Prefs.SetString(KeybindsKey, Json.Serialize(Player.keybinds));
        Prefs.Save();
    }

    protected override void Update()
    {
        if (!_settingKeybind) return;
        settingKeybindMessage?.SetActive(true);
        if (!Input.anyKeyDown || _pendingSinceFrame == Time.frameCount) return;
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            // Escape gives up the waiting binding: the old key stays, and the options screen stays open.
            Input.UseKeyDown(KeyCode.Escape);
            MenuSounds.Play(MenuSounds.Cue.Back);
            StopPending();
            return;
        }
        var chosen = PressedBindableKey();
        if (chosen == KeyCode.None) return;
        Assign(Player.keybinds, chosen);
        SaveKeySet();
        StopPending();
    }

    /// <summary>The key of one binding (KeyCode.None for a lane the record does not have).</summary>
    private KeyCode Get(SavedKeybinds keys, KeybindSet set)
    {
        int n = (int)set;
        return set switch
        {
            KeybindSet.Pause => keys.pauseKeyCode,
            KeybindSet.Reset => keys.resetKeyCode,
            KeybindSet.StartSong => keys.startSongKeyCode,
            _ when n is >= 1 and <= 4 => n - 1 < keys.primary4K.Count ? keys.primary4K[n - 1] : KeyCode.None,
            _ => n - 5 < keys.secondary4K.Count ? keys.secondary4K[n - 5] : KeyCode.None,
        };
    }

    /// <summary>Sets one binding and shows its key's name.</summary>
    private void Set(SavedKeybinds keys, KeybindSet set, KeyCode code)
    {
        string name = KeyCodeNames.NameOf(code);
        int n = (int)set;
        switch (set)
        {
            case KeybindSet.Pause:
                keys.pauseKeyCode = code;
                if (pauseKeybindText != null) pauseKeybindText.text = name;
                return;
            case KeybindSet.Reset:
                keys.resetKeyCode = code;
                if (resetKeybindText != null) resetKeybindText.text = name;
                return;
            case KeybindSet.StartSong:
                keys.startSongKeyCode = code;
                if (startSongKeybindText != null) startSongKeybindText.text = name;
                return;
        }
        if (n is >= 1 and <= 4)
        {
            if (n - 1 < keys.primary4K.Count) keys.primary4K[n - 1] = code;
            if (n - 1 < fourKeyPrimaryText.Count) fourKeyPrimaryText[n - 1].text = name;
        }
        else
        {
            if (n - 5 < keys.secondary4K.Count) keys.secondary4K[n - 5] = code;
            if (n - 5 < fourKeySecondaryText.Count) fourKeySecondaryText[n - 5].text = name;
        }
    }

    /// <summary>What the player calls a binding, for the swap note.</summary>
    public static string Describe(KeybindSet set) => set switch
    {
        KeybindSet.PrimaryLeft => "Left", KeybindSet.PrimaryDown => "Down", KeybindSet.PrimaryUp => "Up", KeybindSet.PrimaryRight => "Right",
        KeybindSet.SecondaryLeft => "Left (second key)", KeybindSet.SecondaryDown => "Down (second key)",
        KeybindSet.SecondaryUp => "Up (second key)", KeybindSet.SecondaryRight => "Right (second key)",
        KeybindSet.Pause => "Pause", KeybindSet.Reset => "Reset", _ => "Start song",
    };

    /// <summary>
    /// Binds <paramref name="code"/> to the waiting binding. A key another binding already uses is swapped: that
    /// binding takes the old key of this one, and a short note says so, so no key ever does two things.
    /// </summary>
    private void Assign(SavedKeybinds keys, KeyCode code)
    {
        var target = _currentKeybindSet;
        bool lane = (int)target is >= 1 and <= 8;
        if (lane && _currentKeyMode != Player.KeyMode.FourKey) return;
        var old = Get(keys, target);
        if (old == code) return;
        foreach (KeybindSet other in Enum.GetValues<KeybindSet>())
        {
            if (other == target || Get(keys, other) != code) continue;
            Set(keys, other, old);
            Notice.Show($"{KeyCodeNames.NameOf(code)} was on {Describe(other)}; {Describe(other)} now uses {KeyCodeNames.NameOf(old)}.");
            break;
        }
        Set(keys, target, code);
    }

    private void StopPending()
    {
        _settingKeybind = false;
        settingKeybindMessage?.SetActive(false);
        if (EventSystem.current != null) EventSystem.current.keyboardNavigation = _navigationWasOn;
    }
}
