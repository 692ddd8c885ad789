using System.Diagnostics;
using System.Globalization;

namespace Tunelark.Platform;

/// <summary>
/// A timestamp trace of the start-up phases for maintainers, written to standard error when the process ends as
/// "startup 123.4 ms, 20 MB allocated, 1 collections (0.8 ms paused): phase" (the managed memory allocated, the
/// garbage collections and their pauses so far). TUNELARK_STARTUP_TRACE=1 gives times since the process started
/// (the operating system's start time, to about 10 ms); the launch time in nanoseconds since the Unix epoch
/// (`TUNELARK_STARTUP_TRACE=$(date +%s%N)`) gives exact times from the launch. Marks are kept in memory until
/// then, so that writing them does not move the times. Unset, a mark costs one field read.
/// </summary>
public static class StartupTrace
{
    private static readonly bool _on = Environment.GetEnvironmentVariable("TUNELARK_STARTUP_TRACE") is { Length: > 0 };
    private static readonly object _gate = new();
    private static readonly List<(long ticks, string phase, bool worker, int collections, double pauseMs, long allocated)> _marks = new(64);
    private static bool _flushHooked;

    public static bool enabled => _on;

    public static void Mark(string phase)
    {
        if (!_on) return;
        Write(phase);
    }

    private static void Write(string phase)
    {
        long now = DateTime.UtcNow.Ticks;
        lock (_gate)
        {
            _marks.Add((now, phase, Environment.CurrentManagedThreadId != 1, GC.CollectionCount(0), GC.GetTotalPauseDuration().TotalMilliseconds, GC.GetTotalAllocatedBytes()));
            if (_flushHooked) return;
            _flushHooked = true;
        }
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            Write("process exit");
            Flush();
        };
    }

    private static void Flush()
    {
        lock (_gate)
        {
            if (_marks.Count == 0) return;
            long origin = Origin(_marks[0].ticks);
            foreach (var (ticks, phase, worker, collections, pauseMs, allocated) in _marks)
            {
                double ms = (ticks - origin) / (double)TimeSpan.TicksPerMillisecond;
                string at = ms.ToString("0.0", CultureInfo.InvariantCulture), paused = pauseMs.ToString("0.0", CultureInfo.InvariantCulture);
                Console.Error.WriteLine($"startup {at} ms, {allocated >> 20} MB allocated, {collections} collections ({paused} ms paused): {phase}{(worker ? " (worker)" : "")}");
            }
            _marks.Clear();
        }
    }

    private static long Origin(long now)
    {
        string value = Environment.GetEnvironmentVariable("TUNELARK_STARTUP_TRACE")!;
        if (long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out long epochNs) && epochNs > 1)
            return DateTime.UnixEpoch.Ticks + epochNs / 100;
        try
        {
            using var self = Process.GetCurrentProcess();
            return self.StartTime.ToUniversalTime().Ticks;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return now;
        }
    }
}
