using Tunelark.Platform;
using Tunelark.Platform.UI;

namespace Tunelark.Settings;

/// <summary>
/// The pause screen's volume panel: the same five slider-and-field rows as the options screen (one shared
/// <see cref="VolumeControls"/>), over the same "Volume" record. Showing the panel loads the record; a change is
/// heard at once; its Done button (and hiding it) saves what changed.
/// </summary>
public sealed class InGameVolume : Component
{
    public InputField? instVolField, voicesVolField, missVolField, menuVolField, miscVolField;
    public Slider? instVolSlider, voicesVolSlider, missVolSlider, menuVolSlider, miscVolSlider;

    /// <summary>The working volumes, fractions 0–1: the ones the game plays with.</summary>
    public static float instVolume { get => OptionsV2.instVolume; set => OptionsV2.instVolume = value; }
    public static float voicesVolume { get => OptionsV2.voicesVolume; set => OptionsV2.voicesVolume = value; }
    public static float missVolume { get => OptionsV2.missVolume; set => OptionsV2.missVolume = value; }
    public static float menuVolume { get => OptionsV2.menuVolume; set => OptionsV2.menuVolume = value; }
    public static float miscVolume { get => OptionsV2.miscVolume; set => OptionsV2.miscVolume = value; }

    public readonly VolumeControls volumes = new();

    /// <summary>Raised when the panel has saved and closed (the pause screen shows again).</summary>
    public readonly GameEvent onDone = new();

    protected override void Awake() => HookVolumeCallbacks();

    protected override void OnEnable() => LoadVolumeProperties();

    protected override void OnDisable()
    {
        if (volumes.dirty) SaveVolume();
    }

    private void BindVolumeControls() => volumes.Bind(
        (instVolSlider, instVolField), (voicesVolSlider, voicesVolField), (menuVolSlider, menuVolField),
        (missVolSlider, missVolField), (miscVolSlider, miscVolField));

    public void LoadVolumeProperties() { BindVolumeControls(); volumes.Load(); }
    public void HookVolumeCallbacks() { BindVolumeControls(); volumes.Hook(); }
    public void SaveVolume() => volumes.Save();

    /// <summary>Saves, hides the panel and tells the pause screen.</summary>
    public void Done()
    {
        SaveVolume();
        gameObject.SetActive(false);
        Menus.MenuSounds.Play(Menus.MenuSounds.Cue.Back);
        onDone.Invoke();
    }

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
}
