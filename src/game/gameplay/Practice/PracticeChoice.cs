using System.Globalization;
using Tunelark.Platform;

namespace Tunelark.Gameplay;

/// <summary>
/// A practice run: the song from a chosen time (the chart's own time, before any rate), optionally to an end, with a
/// lead-in; no death, no high score, no score record and no replay. The loop can be set again while playing.
/// </summary>
public sealed class PracticeChoice
{
    /// <summary>Lead-in before the practised part starts, with a count, ms of the play.</summary>
    public const float LeadInMs = 2000f;

    /// <summary>Where the practice starts, ms of the chart.</summary>
    public float startMs;
    /// <summary>Where the loop ends, ms of the chart; 0: the song's end.</summary>
    public float endMs;
    /// <summary>The song it was chosen for (its score key); null: whatever song plays next (the command line).</summary>
    public string? songKey;

    /// <summary>The practice the next play runs; null: a normal play.</summary>
    public static PracticeChoice? chosen;

    [ResetAtBoot]
    internal static void ResetStatics() => chosen = null;

    /// <summary>Reads "m:ss-m:ss" (or "m:ss" alone, to the song's end); seconds may have a fraction, minutes may be left out.</summary>
    public static bool TryParse(string? text, out PracticeChoice? choice, out string? error)
    {
        choice = null;
        error = null;
        string t = (text ?? "").Trim();
        int dash = t.IndexOf('-');
        string a = dash < 0 ? t : t[..dash], b = dash < 0 ? "" : t[(dash + 1)..];
        if (!TryTime(a, out float start) || (b.Length > 0 && !TryTime(b, out _)))
        {
            error = $"--practice needs START-END as m:ss-m:ss (not '{text}').";
            return false;
        }
        float end = 0;
        if (b.Length > 0) TryTime(b, out end);
        if (end > 0 && end <= start)
        {
            error = $"The practice end {b} is not after its start {a}.";
            return false;
        }
        choice = new PracticeChoice { startMs = start, endMs = end };
        return true;
    }

    /// <summary>"m:ss", "m:ss.f" or "ss" as milliseconds.</summary>
    public static bool TryTime(string text, out float ms)
    {
        ms = 0;
        string t = text.Trim();
        if (t.Length == 0) return false;
        int colon = t.IndexOf(':');
        int minutes = 0;
        if (colon >= 0 && !int.TryParse(t[..colon], NumberStyles.None, CultureInfo.InvariantCulture, out minutes)) return false;
        string secText = colon >= 0 ? t[(colon + 1)..] : t;
        int dot = secText.IndexOf('.');
        // After minutes the seconds have two digits ("1:05", "1:05.5").
        if (colon >= 0 && (dot < 0 ? secText.Length : dot) != 2) return false;
        if (!double.TryParse(secText, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double seconds) || seconds < 0 || (colon >= 0 && seconds >= 60)) return false;
        double total = (minutes * 60 + seconds) * 1000;
        if (total > 24 * 3600 * 1000.0) return false;
        ms = (float)total;
        return true;
    }

    /// <summary>"1:05" for 65,000 ms.</summary>
    public static string Format(float ms)
    {
        int s = (int)Math.Max(0, Math.Floor(ms / 1000));
        return (s / 60).ToString(CultureInfo.InvariantCulture) + ":" + (s % 60).ToString("00", CultureInfo.InvariantCulture);
    }
}
