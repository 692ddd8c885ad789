namespace Tunelark.Platform;

/// <summary>
/// The calendar time of the outside world (UTC), for things that leave the game: status times shown by other
/// programs, expiry dates of downloads. Game timers use <see cref="Time"/>; tests fix this clock.
/// </summary>
public static class WallClock
{
    private static DateTime? _fixedUtc;

    /// <summary>Now in UTC: the system's time, or the time a test fixed.</summary>
    public static DateTime UtcNow => _fixedUtc ?? DateTime.UtcNow;

    /// <summary>Milliseconds since 1970-01-01 00:00:00 UTC, rounded to the nearest whole millisecond.</summary>
    public static long UnixMilliseconds(DateTime utc) =>
        (long)Math.Round((utc.ToUniversalTime() - DateTime.UnixEpoch).TotalMilliseconds, MidpointRounding.ToEven);

    public static long NowUnixMilliseconds => UnixMilliseconds(UtcNow);

    /// <summary>Unix seconds (as remote services send them) to a UTC date.</summary>
    public static DateTime FromUnixSeconds(long seconds) => DateTime.UnixEpoch.AddSeconds(seconds);

    /// <summary>Each boot follows the system's time again.</summary>
    [ResetAtBoot]
    internal static void ResetStatics() => _fixedUtc = null;

    /// <summary>Fixes the clock at <paramref name="utc"/> (tests); null lets it follow the system again.</summary>
    public static void Fix(DateTime? utc) => _fixedUtc = utc?.ToUniversalTime();

    /// <summary>Moves a fixed clock on; no effect when the clock follows the system.</summary>
    public static void Advance(TimeSpan by)
    {
        if (_fixedUtc is DateTime t) _fixedUtc = t + by;
    }
}
