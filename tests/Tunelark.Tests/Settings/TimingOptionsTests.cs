/*
 * Checks the timing part of the options screen: the two offsets, kept as float preferences, and
 * the hit error meter switch. Offsets are seeded before the screen opens, then changed by typing
 * or by calling the edit handler directly, and the stored value, the field text and the hint are
 * compared.
 */
using Tunelark.Platform;
using Tunelark.Platform.UI;
using Tunelark.Settings;

namespace Tunelark.Tests.Settings;

public class TimingOptionsTests
{
    [Fact]
    public void The_gameplay_tab_shows_the_stored_offsets_and_stores_edits_by_the_offset_rule()
    {
        using var h = new SettingsHarness();
        Prefs.SetFloat("Input Offset", -12.5f);
        Prefs.SetFloat("Visual Offset", 30f);
        h.OpenOptions();
        var timing = h.options!.GetComponent<TimingOptions>()!;
        Assert.Equal("-12.5", timing.inputOffsetField!.text);
        Assert.Equal("30", timing.visualOffsetField!.text);

        // Typed with a decimal comma, the field reads it as the decimal point: 12.5, never 125.
        h.EnterText(timing.inputOffsetField, "12,5");
        Assert.Equal(12.5f, Prefs.GetFloat("Input Offset"));
        Assert.Equal(12.5f, (float)Newtonsoft.Json.Linq.JObject.Parse(File.ReadAllText(Path.Combine(h.dataFolder, "prefs.json")))["Input Offset"]!["value"]!);
        Assert.False(timing.offsetHintText!.gameObject.activeSelf);

        // 1e39 overflows a float and -1000.5 is out of range. "12,5" fails here because the direct
        // call skips the field's typing step, which turned the comma into a point above. Refused
        // text restores 30.
        foreach (var bad in new[] { "NaN", "1e39", "-1000.5", "12,5", "" })
        {
            timing.OnVisualOffsetEdited(bad);
            Assert.Equal(30f, Prefs.GetFloat("Visual Offset"));
            Assert.Equal("30", timing.visualOffsetField.text);
            Assert.True(timing.offsetHintText.gameObject.activeSelf, bad);
        }
        timing.OnVisualOffsetEdited("-7");
        Assert.Equal(-7f, Prefs.GetFloat("Visual Offset"));
        Assert.False(timing.offsetHintText.gameObject.activeSelf);
    }

    [Fact]
    public void The_hit_error_meter_is_off_by_default_and_its_switch_is_kept()
    {
        using var h = new SettingsHarness();
        h.OpenOptions();
        var toggle = h.Find<Toggle>("HitErrorMeterToggle");
        Assert.False(toggle.isOn);
        Assert.False(TimingOptions.HitErrorMeter);
        // Nothing is saved explicitly before Restart, so the switch itself must store its change.
        toggle.isOn = true;
        Assert.True(TimingOptions.HitErrorMeter);
        h.Restart();
        h.BuildOptions();
        Assert.True(TimingOptions.HitErrorMeter);
        Assert.True(h.Find<Toggle>("HitErrorMeterToggle").isOn);
    }
}
