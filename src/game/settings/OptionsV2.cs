using Tunelark.Menus;
using Tunelark.Platform;
using Tunelark.Platform.Audio;
using Tunelark.Platform.UI;

namespace Tunelark.Settings;

/// <summary>
/// The options screen. At creation it loads the note colours, the play toggles and the volumes from the preference
/// store, publishes them in the static flags and volumes that gameplay reads, wires its volume controls and becomes
/// <see cref="instance"/>. Edits are written back to the store; whatever is still unsaved is saved before the
/// screen is closed or left.
/// </summary>
[ExecutionOrder(-100)]
public sealed partial class OptionsV2 : Component
{
    public const string VolumeKey = "Volume";
    public const string MiscKey = "MiscOptions";
    public const string NoteKey = "Note Customization";

    // ----- static state read by gameplay and the menus -----
    private static bool _liteMode, _downscroll, _middlescroll, _debugMode, _ghostTapping, _desperateMode, _songDuration;

    public static bool LiteMode { get => _liteMode; set => _liteMode = value; }
    public static bool Downscroll { get => _downscroll; set => _downscroll = value; }
    public static bool Middlescroll { get => _middlescroll; set => _middlescroll = value; }
    public static bool DebugMode { get => _debugMode; set => _debugMode = value; }
    public static bool GhostTapping { get => _ghostTapping; set => _ghostTapping = value; }
    public static bool SongDuration { get => _songDuration; set => _songDuration = value; }

    /// <summary>Turning desperate mode on also turns lite mode on; turning it off clears only itself.</summary>
    public static bool DesperateMode
    {
        get => _desperateMode;
        set
        {
            _desperateMode = value;
            if (value) _liteMode = true;
        }
    }

    public static float instVolume, voicesVolume, missVolume, menuVolume, miscVolume;

    /// <summary>The live options screen.</summary>
    public static OptionsV2? instance;

    /// <summary>The menu's music source, whose volume follows the menu volume (the main menu sets it).</summary>
    public static AudioSource? menuMusicSource;

    /// <summary>Every option off and every volume at zero until the stored settings are read.</summary>
    [ResetAtBoot]
    internal static void ResetStatics()
    {
        DesperateMode = false;
        LiteMode = false;
        Downscroll = false;
        Middlescroll = false;
        DebugMode = false;
        GhostTapping = false;
        SongDuration = false;
        instVolume = voicesVolume = missVolume = menuVolume = miscVolume = 0;
        instance = null;
        menuMusicSource = null;
    }

    // ----- scene references -----
    public List<GameObject> allWindows = new();
    public List<Button> allTabs = new();
    public List<LaneColorPicker> colorPickers = new();
    public List<InputField> colorFields = new();
    public InputField? instVolField, voicesVolField, missVolField, menuVolField, miscVolField;
    public Slider? instVolSlider, voicesVolSlider, missVolSlider, menuVolSlider, miscVolSlider;
    public Toggle? liteModeToggle, downscrollToggle, middleScrollToggle, debugModeToggle, ghostTappingToggle, desperateModeToggle, songDurationToggle;

    /// <summary>The panel that shows the screen; hidden until <see cref="Open"/>.</summary>
    public GameObject? window;
    /// <summary>The keybinding panel inside the screen (Escape is left to it while it waits for a key).</summary>
    public KeybindOptions? keybindOptions;
    /// <summary>The control that gets keyboard focus when the screen opens.</summary>
    public Selectable? firstSelected;
    public bool startHidden = true;

    /// <summary>Raised when the screen opens, and when it has closed (at the end of that frame, so the key that closed it is not seen again behind it).</summary>
    public readonly GameEvent onOpened = new();
    public readonly GameEvent onClosed = new();

    private bool _notesDirty;
    private bool _closedPending;

    public bool isOpen => window != null && window.activeSelf;

    protected override void Awake()
    {
        LoadNotePrefs();
        LoadMisc();
        LoadVolumeProperties();
        HookVolumeCallbacks();
        instance = this;
        if (startHidden && window != null) window.SetActive(false);
    }

    protected override void OnDestroy()
    {
        CommitEdits();
        if (instance == this) instance = null;
    }

    /// <summary>Loads every record again (a screen kept alive across scenes refreshes itself this way).</summary>
    public void Reload()
    {
        LoadNotePrefs();
        LoadMisc();
        LoadVolumeProperties();
        instance = this;
    }

    // ----- showing the screen -----

    public void Open()
    {
        if (window == null || window.activeSelf) return;
        window.SetActive(true);
        if (allWindows.Count > 0 && allTabs.Count > 0)
        {
            ChangeOptionsWindow(allWindows[0]);
            ChangeOptionsTab(allTabs[0]);
        }
        (firstSelected ?? (allTabs.Count > 0 ? allTabs[0] : null))?.Select();
        onOpened.Invoke();
    }

    /// <summary>Saves what is unsaved and hides the screen.</summary>
    public void Close()
    {
        if (window == null || !window.activeSelf) return;
        CommitEdits();
        EventSystem.current?.SetSelected(null);
        window.SetActive(false);
        MenuSounds.Play(MenuSounds.Cue.Back);
        _closedPending = true;
    }

    protected override void Update()
    {
        if (!isOpen || !Input.GetKeyDown(KeyCode.Escape)) return;
        // Escape belongs to a field being edited, an open list, or a binding waiting for its key.
        if (keybindOptions != null && keybindOptions.isSettingKeybind) return;
        if (Dropdown.openCount > 0) return;
        if (EventSystem.current?.currentSelectedGameObject?.GetComponent<ITextEditing>() is { isEditing: true }) return;
        Input.UseKeyDown(KeyCode.Escape);
        Close();
    }

    protected override void LateUpdate()
    {
        if (!_closedPending) return;
        _closedPending = false;
        onClosed.Invoke();
    }

    /// <summary>Writes every edit not yet in the store, and flushes the store.</summary>
    public void CommitEdits()
    {
        if (volumes.dirty) SaveVolume();
        if (_notesDirty) SaveNotePrefs();
        if (Prefs.isDirty) Prefs.Save();
    }

    public void ChangeOptionsWindow(GameObject window)
    {
        for (int i = 0; i < allWindows.Count; i++) allWindows[i].SetActive(false);
        window.SetActive(true);
    }

    public void ChangeOptionsTab(Button tab)
    {
        for (int i = 0; i < allTabs.Count; i++) allTabs[i].interactable = true;
        tab.interactable = false;
    }

    // ----- note colours -----

    public void LoadNotePrefs()
    {
        var defaults = NoteCustomization.defaultIxoColors;
        string text = Prefs.GetString(NoteKey, "");
        if (string.IsNullOrWhiteSpace(text))
        {
            for (int i = 0; i < colorPickers.Count; i++) ShowColor(i, defaults[i % defaults.Length]);
            Prefs.SetString(NoteKey, Json.Serialize(new NoteCustomization { savedColors = new List<Color>(defaults) }));
            Prefs.Save();
            _notesDirty = false;
            return;
        }
        if (!Json.TryDeserialize<NoteCustomization>(text, out var record, out var error) || record!.savedColors == null)
        {
            // The stored text stays as it is until the player saves colours; the defaults are shown meanwhile.
            Log.Error($"The stored \"{NoteKey}\" value could not be read ({error ?? "no colours"}); the default note colours are used.");
            for (int i = 0; i < colorPickers.Count; i++) ShowColor(i, defaults[i % defaults.Length]);
            _notesDirty = false;
            return;
        }
        if (record.savedColors.Count < colorPickers.Count)
            Log.Warning($"The stored \"{NoteKey}\" value has {record.savedColors.Count} colours; the missing lanes use their default colours.");
        for (int i = 0; i < colorPickers.Count; i++)
            ShowColor(i, i < record.savedColors.Count ? record.savedColors[i] : defaults[i % defaults.Length]);
        _notesDirty = false;
    }

    private void ShowColor(int i, Color c)
    {
        colorPickers[i].color = c;
        if (i < colorFields.Count) colorFields[i].SetTextWithoutNotify(c.ToHtmlRGB());
    }

    public void SaveNotePrefs()
    {
        var colors = new List<Color>(colorPickers.Count);
        for (int i = 0; i < colorPickers.Count; i++) colors.Add(colorPickers[i].color);
        Prefs.SetString(NoteKey, Json.Serialize(new NoteCustomization { savedColors = colors }));
        _notesDirty = false;
    }

    /// <summary>Marks the colours as changed by the player (a drag in a picker), to be saved with the screen.</summary>
    public void MarkNotesChanged() => _notesDirty = true;

    public void OnLeftArrowFieldUpdated(string colorString) => OnArrowFieldUpdated(0, colorString);
    public void OnDownArrowFieldUpdated(string colorString) => OnArrowFieldUpdated(1, colorString);
    public void OnUpArrowFieldUpdated(string colorString) => OnArrowFieldUpdated(2, colorString);
    public void OnRightArrowFieldUpdated(string colorString) => OnArrowFieldUpdated(3, colorString);

    private void OnArrowFieldUpdated(int lane, string colorString)
    {
        if (lane >= colorPickers.Count) return;
        string html = "#" + (colorString ?? "").Replace("#", "");
        if (html.Length == 7)
        {
            if (Color.TryParseHtml(html, out var c)) colorPickers[lane].color = c.WithAlpha(1);
            SaveNotePrefs();
        }
        // The field always ends showing the lane's colour, so a rejected text does not linger.
        if (lane < colorFields.Count) colorFields[lane].SetTextWithoutNotify(colorPickers[lane].color.ToHtmlRGB());
    }

    // ----- volumes -----

    /// <summary>The volume rows, shared with the pause screen's volume panel.</summary>
    public readonly VolumeControls volumes = new();

    private void BindVolumeControls() => volumes.Bind(
        (instVolSlider, instVolField), (voicesVolSlider, voicesVolField), (menuVolSlider, menuVolField),
        (missVolSlider, missVolField), (miscVolSlider, miscVolField));

    public void LoadVolumeProperties() { BindVolumeControls(); volumes.Load(); }
    public void HookVolumeCallbacks() { BindVolumeControls(); volumes.Hook(); }
    public void SaveVolume() => volumes.Save();

    public void OnInstSliderChange(float value) => volumes.OnSliderChange(VolumeChannel.Instrumental, value);
    public void OnVoicesSliderChange(float value) => volumes.OnSliderChange(VolumeChannel.Voices, value);
    public void OnMissSliderChange(float value) => volumes.OnSliderChange(VolumeChannel.Miss, value);
    public void OnMenuSliderChange(float value) => volumes.OnSliderChange(VolumeChannel.Menu, value);
    public void OnMiscSliderChange(float value) => volumes.OnSliderChange(VolumeChannel.Misc, value);

    public void OnInstFieldChange(string text) => volumes.OnFieldChange(VolumeChannel.Instrumental, text);
    public void OnVoicesFieldChange(string text) => volumes.OnFieldChange(VolumeChannel.Voices, text);
    public void OnMissFieldChange(string text) => volumes.OnFieldChange(VolumeChannel.Miss, text);
    public void OnMenuFieldChange(string text) => volumes.OnFieldChange(VolumeChannel.Menu, text);
    public void OnMiscFieldChange(string text) => volumes.OnFieldChange(VolumeChannel.Misc, text);

    // ----- toggles -----

    public void LoadMisc()
    {
        string text = Prefs.GetString(MiscKey, Json.Serialize(new MiscOptions()));
        if (!Json.TryDeserialize<MiscOptions>(text, out var record, out var error))
        {
            Log.Error($"The stored \"{MiscKey}\" value could not be read ({error}); the default toggles are used.");
            record = new MiscOptions();
        }
        Downscroll = record!.enableDownscroll;
        Middlescroll = record.enableMiddlescroll;
        LiteMode = record.enableLiteMode;
        DesperateMode = record.enableDesperateMode;
        SongDuration = record.enableSongDuration;
        DebugMode = record.enableDebugMode;
        GhostTapping = record.enableGhostTapping;
        liteModeToggle?.SetIsOnWithoutNotify(LiteMode);
        downscrollToggle?.SetIsOnWithoutNotify(Downscroll);
        middleScrollToggle?.SetIsOnWithoutNotify(Middlescroll);
        debugModeToggle?.SetIsOnWithoutNotify(DebugMode);
        ghostTappingToggle?.SetIsOnWithoutNotify(GhostTapping);
        desperateModeToggle?.SetIsOnWithoutNotify(DesperateMode);
        songDurationToggle?.SetIsOnWithoutNotify(SongDuration);
    }

    public void SaveMisc()
    {
        var record = new MiscOptions
        {
            enableDownscroll = Downscroll,
            enableMiddlescroll = Middlescroll,
            enableSongDuration = SongDuration,
            enableLiteMode = LiteMode,
            enableDesperateMode = DesperateMode,
            enableDebugMode = DebugMode,
            enableGhostTapping = GhostTapping,
        };
        Prefs.SetString(MiscKey, Json.Serialize(record));
        Prefs.Save();
    }

    public void DesperateModeToggle(bool value)
    {
        if (!value) return;
        if (liteModeToggle != null) liteModeToggle.isOn = true;
        LiteMode = true;
    }

    // ----- other screens -----

    public void OpenOffset() => Leave("Calibration", "Offset calibration");

    public void LoadEditor(int type)
    {
        if (type == 1) Leave("SceneEditor", "The stage editor");
        else if (type == 2) Leave("CharacterCreator", "The character editor");
    }

    private void Leave(string scene, string what)
    {
        if (!SceneManager.IsRegistered(scene))
        {
            Notice.Show(what + " is coming soon.");
            return;
        }
        CommitEdits();
        if (LoadingTransition.instance is { isDestroyed: false } overlay) overlay.Show(() => SceneManager.LoadScene(scene));
        else SceneManager.LoadScene(scene);
    }
}
