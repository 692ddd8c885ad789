namespace Tunelark.Online;

/// <summary>
/// When a new status may go out: at most <see cref="MaxStatuses"/> in any <see cref="WindowSeconds"/> (the chat
/// service's limit for game statuses). A new screen goes out once it has held for <see cref="SettleSeconds"/>, so a
/// screen passed through on the way elsewhere is never sent; a changed score on the same screen waits until
/// <see cref="RefreshSeconds"/> have passed since the last status. Times are seconds of the engine's real-time clock.
/// </summary>
public sealed class PresenceRateLimit
{
    public const int MaxStatuses = 5;
    public const double WindowSeconds = 20, RefreshSeconds = 4, SettleSeconds = 0.5;

    private readonly double[] _sentAt = new double[MaxStatuses];
    private int _count, _oldest;
    private double _last = double.NegativeInfinity;

    /// <summary>Whether the window has room: fewer than the maximum sent in the last <see cref="WindowSeconds"/>.</summary>
    public bool WindowAllows(double now) => _count < MaxStatuses || now - _sentAt[_oldest] > WindowSeconds;

    /// <summary>
    /// Whether a status may go out now: one for a screen shown since <paramref name="screenSince"/>
    /// (<paramref name="newScreen"/>), or a refresh of the screen last sent.
    /// </summary>
    public bool MaySend(double now, bool newScreen, double screenSince)
    {
        if (!WindowAllows(now)) return false;
        return newScreen ? now - screenSince >= SettleSeconds : now - _last >= RefreshSeconds;
    }

    /// <summary>Counts a status sent at <paramref name="now"/>.</summary>
    public void Sent(double now)
    {
        if (_count < MaxStatuses)
        {
            _sentAt[(_oldest + _count) % MaxStatuses] = now;
            _count++;
        }
        else
        {
            _sentAt[_oldest] = now;
            _oldest = (_oldest + 1) % MaxStatuses;
        }
        _last = now;
    }
}
