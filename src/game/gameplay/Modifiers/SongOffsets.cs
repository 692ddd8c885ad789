using Tunelark.Platform;
using Tunelark.Settings;

namespace Tunelark.Gameplay;

/// <summary>
/// A song's own offset, ms, on top of the global visual offset: it moves the song's notes against its music (seen and
/// judged alike), for a song whose chart runs early or late. Kept in the preference store under "Song Offset " + the
/// song's score key; 0 when unset.
/// </summary>
public static class SongOffsets
{
    public const string KeyPrefix = "Song Offset ";
    public const float StepMs = 5f;

    public static float Of(string songKey)
    {
        float v = Prefs.GetFloat(KeyPrefix + songKey, 0f);
        return float.IsFinite(v) ? Math.Clamp(v, -OffsetSettings.LimitMs, OffsetSettings.LimitMs) : 0f;
    }

    /// <summary>Stores a song's offset (clamped to ±1000 ms); 0 removes the key.</summary>
    public static void Set(string songKey, float ms)
    {
        string key = KeyPrefix + songKey;
        float v = float.IsFinite(ms) ? Math.Clamp(MathF.Round(ms, 1), -OffsetSettings.LimitMs, OffsetSettings.LimitMs) : 0f;
        if (v == 0f) Prefs.DeleteKey(key); else Prefs.SetFloat(key, v);
        Prefs.Save();
    }

    /// <summary>The offset of the song being played (a week's songs each have their own).</summary>
    public static float ForCurrentSong() => Song.CurrentSongData is { } data ? Of(Song.ScoreSongKey(data)) : 0f;
}
