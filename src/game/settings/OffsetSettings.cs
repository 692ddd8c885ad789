using System.Globalization;
using Tunelark.Platform;

namespace Tunelark.Settings;

/// <summary>
/// The two timing offsets in the preference store, and the one rule for reading an offset typed by the player:
/// a finite decimal in the invariant format ("12.5", "-3"), no exponent, no thousands separator, within ±1000 ms.
/// </summary>
public static class OffsetSettings
{
    public const string InputKey = "Input Offset";
    public const string VisualKey = "Visual Offset";
    /// <summary>Largest offset accepted either way, milliseconds.</summary>
    public const float LimitMs = 1000f;
    /// <summary>Shown beside a field whose text was refused.</summary>
    public const string RejectedHint = "Type milliseconds from -1000 to 1000, such as 12.5";

    private const NumberStyles OffsetStyle = NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint;

    /// <summary>Reads an offset typed by the player; false (and 0) for anything but a finite decimal within ±1000 ms.</summary>
    public static bool TryParse(string? text, out float offsetMs)
    {
        offsetMs = 0;
        if (string.IsNullOrWhiteSpace(text)) return false;
        if (!double.TryParse(text, OffsetStyle, CultureInfo.InvariantCulture, out double v) || !double.IsFinite(v)) return false;
        if (v < -LimitMs || v > LimitMs) return false;
        offsetMs = (float)v;
        return true;
    }

    /// <summary>An offset as the fields show it and read it back: invariant, rounded to 0.1 ms ("12.3", "-4", "0").</summary>
    public static string Format(float offsetMs)
    {
        double rounded = Math.Round(offsetMs, 1, MidpointRounding.AwayFromZero);
        if (rounded == 0) rounded = 0; // no "-0"
        return rounded.ToString("0.#", CultureInfo.InvariantCulture);
    }

    /// <summary>An offset as a field holds it: invariant, without exponent, exact to a millionth of a millisecond.</summary>
    public static string FieldText(float offsetMs) => (offsetMs == 0 ? 0f : offsetMs).ToString("0.######", CultureInfo.InvariantCulture);

    /// <summary>A stored offset; one that is not a usable number (left by an older build) reads as 0.</summary>
    public static float Read(string key)
    {
        float v = Prefs.GetFloat(key, 0f);
        return float.IsFinite(v) && MathF.Abs(v) <= LimitMs ? v : 0f;
    }

    public static float ReadInput() => Read(InputKey);
    public static float ReadVisual() => Read(VisualKey);

    /// <summary>Stores an offset and flushes the store.</summary>
    public static void Store(string key, float offsetMs)
    {
        Prefs.SetFloat(key, offsetMs);
        Prefs.Save();
    }
}
