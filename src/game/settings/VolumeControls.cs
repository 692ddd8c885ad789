using System.Globalization;
using Tunelark.Platform;
using Tunelark.Platform.UI;

namespace Tunelark.Settings;

/// <summary>The five volumes, in the order of the volume rows and of the "Volume" record.</summary>
public enum VolumeChannel { Instrumental, Voices, Menu, Miss, Misc }

/// <summary>
/// The five slider-and-field volume rows over the "Volume" record, shared by the options screen and the pause
/// screen's volume panel. Sliders and fields run in percent, the published volumes (<see cref="OptionsV2"/>'s
/// statics, which gameplay reads) in fractions. Every accepted edit is published at once and raises
/// <see cref="changed"/>, so a playing song follows it; the record is written by <see cref="Save"/>.
/// </summary>
public sealed class VolumeControls
{
    public const int Count = 5;

    public readonly Slider?[] sliders = new Slider?[Count];
    public readonly InputField?[] fields = new InputField?[Count];

    /// <summary>True when an edit has not been stored yet.</summary>
    public bool dirty { get; private set; }

    /// <summary>Raised after any of the published volumes changed (loaded, dragged, typed).</summary>
    public static event Action? changed;

    private bool _hooked;

    private static string Format(float v) => v.ToString(CultureInfo.InvariantCulture);

    private static void Set(VolumeChannel channel, float fraction)
    {
        switch (channel)
        {
            case VolumeChannel.Instrumental: OptionsV2.instVolume = fraction; break;
            case VolumeChannel.Voices: OptionsV2.voicesVolume = fraction; break;
            case VolumeChannel.Menu: OptionsV2.menuVolume = fraction; break;
            case VolumeChannel.Miss: OptionsV2.missVolume = fraction; break;
            default: OptionsV2.miscVolume = fraction; break;
        }
    }

    /// <summary>Reads the "Volume" record; an unreadable one is logged and the defaults are used (the stored text is kept).</summary>
    public static VolumeProperties ReadRecord()
    {
        string text = Prefs.GetString(OptionsV2.VolumeKey, Json.Serialize(new VolumeProperties()));
        if (Json.TryDeserialize<VolumeProperties>(text, out var record, out var error) && record != null) return record;
        Log.Error($"The stored \"{OptionsV2.VolumeKey}\" value could not be read ({error}); the default volumes are used.");
        return new VolumeProperties();
    }

    public static float ClampPercent(float v) => float.IsFinite(v) ? Math.Clamp(v, 0, 100) : 0;

    /// <summary>A fraction back in percent, without float noise such as 40.000004.</summary>
    public static float ToPercent(float fraction) => MathF.Round(fraction * 100f, 3);

    public static bool TryParsePercent(string? text, out float percent)
    {
        percent = 0;
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float x) || !float.IsFinite(x)) return false;
        percent = ClampPercent(x);
        return true;
    }

    /// <summary>Loads the record into the rows and publishes it; the menu music follows the menu volume.</summary>
    public void Load()
    {
        var r = ReadRecord();
        Span<float> percents = stackalloc float[Count] { ClampPercent(r.instVol), ClampPercent(r.voicesVol), ClampPercent(r.menuVol), ClampPercent(r.missVol), ClampPercent(r.miscVol) };
        for (int i = 0; i < Count; i++)
        {
            sliders[i]?.SetValueWithoutNotify(percents[i]);
            fields[i]?.SetTextWithoutNotify(Format(percents[i]));
            Set((VolumeChannel)i, percents[i] / 100f);
        }
        dirty = false;
        ApplyMenuMusic();
        RaiseChanged();
    }

    /// <summary>Takes the rows' controls, in channel order (a screen may have built them after creating this).</summary>
    public void Bind((Slider?, InputField?) inst, (Slider?, InputField?) voices, (Slider?, InputField?) menu, (Slider?, InputField?) miss, (Slider?, InputField?) misc)
    {
        (sliders[0], fields[0]) = inst;
        (sliders[1], fields[1]) = voices;
        (sliders[2], fields[2]) = menu;
        (sliders[3], fields[3]) = miss;
        (sliders[4], fields[4]) = misc;
    }

    /// <summary>Connects every slider and field to its channel (once).</summary>
    public void Hook()
    {
        if (_hooked) return;
        _hooked = true;
        for (int i = 0; i < Count; i++)
        {
            var channel = (VolumeChannel)i;
            sliders[i]?.onValueChanged.AddListener(v => OnSliderChange(channel, v));
            fields[i]?.onEndEdit.AddListener(t => OnFieldChange(channel, t));
        }
    }

    /// <summary>Stores the published volumes under "Volume" and flushes the store.</summary>
    public void Save()
    {
        var record = new VolumeProperties
        {
            instVol = ToPercent(OptionsV2.instVolume),
            voicesVol = ToPercent(OptionsV2.voicesVolume),
            menuVol = ToPercent(OptionsV2.menuVolume),
            missVol = ToPercent(OptionsV2.missVolume),
            miscVol = ToPercent(OptionsV2.miscVolume),
        };
        Prefs.SetString(OptionsV2.VolumeKey, Json.Serialize(record));
        Prefs.Save();
        ApplyMenuMusic();
        dirty = false;
    }

    /// <summary>A slider moved: its field shows the value and the volume follows.</summary>
    public void OnSliderChange(VolumeChannel channel, float value)
    {
        fields[(int)channel]?.SetTextWithoutNotify(Format(value));
        Set(channel, value / 100f);
        dirty = true;
        if (channel == VolumeChannel.Menu) ApplyMenuMusic();
        RaiseChanged();
    }

    /// <summary>
    /// A field was edited: a number is held to 0–100 and moves the slider, and the field and volume follow; anything else
    /// leaves the volume and slider alone and puts the slider's value back into the field.
    /// </summary>
    public void OnFieldChange(VolumeChannel channel, string text)
    {
        var field = fields[(int)channel];
        var slider = sliders[(int)channel];
        if (!TryParsePercent(text, out float percent))
        {
            if (slider != null) field?.SetTextWithoutNotify(Format(slider.value));
            return;
        }
        if (slider != null)
        {
            // The slider may round (whole numbers); the field and the volume show what the slider holds.
            slider.SetValueWithoutNotify(percent);
            percent = slider.value;
        }
        OnSliderChange(channel, percent);
    }

    private static void ApplyMenuMusic()
    {
        var music = OptionsV2.menuMusicSource;
        if (music != null && !music.isDestroyed) music.volume = OptionsV2.menuVolume;
    }

    private static void RaiseChanged()
    {
        try { changed?.Invoke(); } catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>Forgets every listener (engine boot: no scene of an earlier run may be called).</summary>
    [ResetAtBoot]
    internal static void ResetListeners() => changed = null;
}
