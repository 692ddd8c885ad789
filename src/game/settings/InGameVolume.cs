using System.Globalization;
using Tunelark.Platform;
using Tunelark.Platform.UI;

namespace Tunelark.Settings;

/// <summary>
/// The pause screen's volume panel: the same five slider-and-field pairs as the options screen, over the same
/// "Volume" record. Showing the panel loads the record; its Done button (and hiding it) saves what changed.
/// </summary>
public sealed class InGameVolume : Component
{
    public InputField? instVolField, voicesVolField, missVolField, menuVolField, miscVolField;
    public Slider? instVolSlider, voicesVolSlider, missVolSlider, menuVolSlider, miscVolSlider;

    public static float instVolume, voicesVolume, missVolume, menuVolume, miscVolume;

    /// <summary>Raised after the panel has stored the volumes (a playing song can apply them at once).</summary>
    public static event Action? volumesSaved;

    private bool _hooked, _dirty;

    protected override void Awake()
    {
        HookVolumeCallbacks();
    }

    protected override void OnEnable() => LoadVolumeProperties();

    protected override void OnDisable()
    {
        if (_dirty) SaveVolume();
    }

    private static string Format(float v) => v.ToString(CultureInfo.InvariantCulture);

    public void LoadVolumeProperties()
    {
        var r = OptionsV2.ReadVolumeRecord();
        float inst = OptionsV2.ClampPercent(r.instVol), voices = OptionsV2.ClampPercent(r.voicesVol), menu = OptionsV2.ClampPercent(r.menuVol), miss = OptionsV2.ClampPercent(r.missVol), misc = OptionsV2.ClampPercent(r.miscVol);
        instVolSlider?.SetValueWithoutNotify(inst);
        voicesVolSlider?.SetValueWithoutNotify(voices);
        menuVolSlider?.SetValueWithoutNotify(menu);
        missVolSlider?.SetValueWithoutNotify(miss);
        miscVolSlider?.SetValueWithoutNotify(misc);
        instVolField?.SetTextWithoutNotify(Format(inst));
        voicesVolField?.SetTextWithoutNotify(Format(voices));
        menuVolField?.SetTextWithoutNotify(Format(menu));
        missVolField?.SetTextWithoutNotify(Format(miss));
        miscVolField?.SetTextWithoutNotify(Format(misc));
        instVolume = inst / 100f;
        voicesVolume = voices / 100f;
        menuVolume = menu / 100f;
        missVolume = miss / 100f;
        miscVolume = misc / 100f;
        var music = OptionsV2.menuMusicSource;
        if (music != null && !music.isDestroyed) music.volume = menu / 100f;
        _dirty = false;
    }

    public void HookVolumeCallbacks()
    {
        if (_hooked) return;
        _hooked = true;
        instVolSlider?.onValueChanged.AddListener(OnInstSliderChange);
        voicesVolSlider?.onValueChanged.AddListener(OnVoicesSliderChange);
        missVolSlider?.onValueChanged.AddListener(OnMissSliderChange);
        menuVolSlider?.onValueChanged.AddListener(OnMenuSliderChange);
        miscVolSlider?.onValueChanged.AddListener(OnMiscSliderChange);
        instVolField?.onEndEdit.AddListener(OnInstFieldChange);
        voicesVolField?.onEndEdit.AddListener(OnVoicesFieldChange);
        missVolField?.onEndEdit.AddListener(OnMissFieldChange);
        menuVolField?.onEndEdit.AddListener(OnMenuFieldChange);
        miscVolField?.onEndEdit.AddListener(OnMiscFieldChange);
    }

    /// <summary>Stores the volumes and flushes the store; the running game's volumes follow.</summary>
    public void SaveVolume()
    {
        var record = new VolumeProperties
        {
            instVol = OptionsV2.ToPercent(instVolume),
            voicesVol = OptionsV2.ToPercent(voicesVolume),
            menuVol = OptionsV2.ToPercent(menuVolume),
            missVol = OptionsV2.ToPercent(missVolume),
            miscVol = OptionsV2.ToPercent(miscVolume),
        };
        Prefs.SetString(OptionsV2.VolumeKey, Json.Serialize(record));
        Prefs.Save();
        _dirty = false;
        // Gameplay reads the options' volumes; without this a saved change would wait for the next options screen.
        OptionsV2.instVolume = instVolume;
        OptionsV2.voicesVolume = voicesVolume;
        OptionsV2.missVolume = missVolume;
        OptionsV2.menuVolume = menuVolume;
        OptionsV2.miscVolume = miscVolume;
        try { volumesSaved?.Invoke(); } catch (Exception e) { Log.Exception(e); }
    }

    public void OnInstSliderChange(float value) { instVolField?.SetTextWithoutNotify(Format(value)); instVolume = value / 100f; _dirty = true; }
    public void OnVoicesSliderChange(float value) { voicesVolField?.SetTextWithoutNotify(Format(value)); voicesVolume = value / 100f; _dirty = true; }
    public void OnMissSliderChange(float value) { missVolField?.SetTextWithoutNotify(Format(value)); missVolume = value / 100f; _dirty = true; }
    public void OnMenuSliderChange(float value) { menuVolField?.SetTextWithoutNotify(Format(value)); menuVolume = value / 100f; _dirty = true; }
    public void OnMiscSliderChange(float value) { miscVolField?.SetTextWithoutNotify(Format(value)); miscVolume = value / 100f; _dirty = true; }

    public void OnInstFieldChange(string text) { if (Parse(text, instVolField, instVolSlider, out float x)) { instVolume = x / 100f; Move(instVolField, instVolSlider, x); } }
    public void OnVoicesFieldChange(string text) { if (Parse(text, voicesVolField, voicesVolSlider, out float x)) { voicesVolume = x / 100f; Move(voicesVolField, voicesVolSlider, x); } }
    public void OnMissFieldChange(string text) { if (Parse(text, missVolField, missVolSlider, out float x)) { missVolume = x / 100f; Move(missVolField, missVolSlider, x); } }
    public void OnMenuFieldChange(string text) { if (Parse(text, menuVolField, menuVolSlider, out float x)) { menuVolume = x / 100f; Move(menuVolField, menuVolSlider, x); } }
    public void OnMiscFieldChange(string text) { if (Parse(text, miscVolField, miscVolSlider, out float x)) { miscVolume = x / 100f; Move(miscVolField, miscVolSlider, x); } }

    private static bool Parse(string text, InputField? field, Slider? slider, out float percent)
    {
        if (OptionsV2.TryParsePercent(text, out percent)) return true;
        if (slider != null) field?.SetTextWithoutNotify(Format(slider.value));
        return false;
    }

    private void Move(InputField? field, Slider? slider, float percent)
    {
        _dirty = true;
        field?.SetTextWithoutNotify(Format(percent));
        if (slider != null) slider.value = percent;
    }
}
