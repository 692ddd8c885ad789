/*
 * Stores settings records whose "$type" is an object or an array, opens the options, and checks
 * that the damage is logged, the stored text kept and its content not applied.
 */
using Tunelark.Platform;
using Tunelark.Settings;

namespace Tunelark.Tests.Settings;

public class DamagedRecordTests
{
    [Theory]
    [InlineData(OptionsV2.VolumeKey, "{\"$type\":{},\"instVol\":10.0}")]
    [InlineData(OptionsV2.VolumeKey, "{\"$type\":[1],\"instVol\":10.0}")]
    [InlineData(OptionsV2.MiscKey, "{\"$type\":{},\"enableDownscroll\":true}")]
    [InlineData(OptionsV2.NoteKey, "{\"$type\":[1],\"savedColors\":[]}")]
    public void A_record_with_a_type_name_that_is_not_text_is_unreadable_and_its_stored_text_is_kept(string key, string text)
    {
        using var h = new SettingsHarness();
        h.Seed(key, text);
        // Clearing after the seeding ensures that a matching line comes from opening the options.
        Log.ClearCaptured();
        h.OpenOptions();
        Assert.Contains(Log.Lines, l => l.StartsWith($"The stored \"{key}\" value could not be read", StringComparison.Ordinal));
        Assert.Equal(text, h.Pref(key));
        // The misc record asks for downscroll, so false shows it was not applied.
        Assert.False(OptionsV2.Downscroll);
    }
}
