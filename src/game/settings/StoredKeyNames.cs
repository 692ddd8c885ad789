using Tunelark.Platform;

namespace Tunelark.Settings;

/// <summary>
/// Reads stored bindings key by key, for a record that names a key this build does not know (a newer build's key,
/// a hand edit): each unknown key falls back to that binding's default, and every other binding is kept.
/// </summary>
internal static class StoredKeyNames
{
    private sealed class Raw
    {
        public List<string?>? primary4K { get; set; }
        public List<string?>? secondary4K { get; set; }
        public string? pauseKeyCode { get; set; }
        public string? resetKeyCode { get; set; }
        public string? startSongKeyCode { get; set; }
    }

    /// <summary>False when the text is not a bindings record at all; <paramref name="unknown"/> lists the names that fell back.</summary>
    public static bool TryRead(string text, out SavedKeybinds? record, out string unknown)
    {
        record = null;
        unknown = "";
        if (!Json.TryDeserialize<Raw>(text, out var raw, out _) || raw == null) return false;
        var defaults = new SavedKeybinds();
        var names = new List<string>();
        record = new SavedKeybinds
        {
            primary4K = Lanes(raw.primary4K, SavedKeybinds.DefaultPrimary, names),
            secondary4K = Lanes(raw.secondary4K, SavedKeybinds.DefaultSecondary, names),
            pauseKeyCode = One(raw.pauseKeyCode, defaults.pauseKeyCode, names),
            resetKeyCode = One(raw.resetKeyCode, defaults.resetKeyCode, names),
            startSongKeyCode = One(raw.startSongKeyCode, defaults.startSongKeyCode, names),
        };
        unknown = string.Join(", ", names);
        return true;
    }

    private static List<KeyCode> Lanes(List<string?>? stored, KeyCode[] defaults, List<string> unknown)
    {
        var lanes = new List<KeyCode>();
        if (stored == null) return lanes;
        for (int i = 0; i < stored.Count; i++)
        {
            KeyCode fallback = i < defaults.Length ? defaults[i] : KeyCode.None;
            var key = One(stored[i], fallback, unknown);
            if (key != KeyCode.None) lanes.Add(key);
        }
        return lanes;
    }

    private static KeyCode One(string? name, KeyCode fallback, List<string> unknown)
    {
        if (name == null) return fallback;
        if (KeyCodeNames.TryParse(name, out var key)) return key;
        unknown.Add("\"" + name + "\"");
        return fallback;
    }
}
