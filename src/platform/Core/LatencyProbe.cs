using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Tunelark.Platform;

/// <summary>
/// Times each key press on its way through the game, for the latency benchmark (bench/latency.py). Off unless the
/// environment variable TUNELARK_LATENCY_LOG names a file; then, per key pressed, the windowed backend notes when
/// its poll read the press, the game when it judged it (a lane press), and the backend when the frame that shows it
/// was drawn (its drawing finished on the device; raylib swaps it to the screen right after) and when that frame
/// ended (raylib waits for the frame's deadline after the swap, then polls the input of the next frame). The times
/// are written to the file at exit, one press per line, in nanoseconds of the system's monotonic clock (the clock
/// of <see cref="Stopwatch"/>), so another process can compare them with the moments it sent the keys.
/// Off, each hook is one read of a static field.
/// </summary>
public static class LatencyProbe
{
    private static string? _file = Environment.GetEnvironmentVariable("TUNELARK_LATENCY_LOG") is { Length: > 0 } f ? f : null;

    /// <summary>Whether presses are being timed.</summary>
    public static bool enabled => _file != null;

    private sealed class Press
    {
        public long polled, judged, drawn, ended;
    }

    private static readonly List<Press> _presses = new();
    private static int _firstUnjudged, _firstUndrawn, _firstUnended;
    private static bool _hooked;

    private static long Now() => Stopwatch.GetTimestamp();

    /// <summary>The backend's poll read a key press.</summary>
    internal static void KeyPolled()
    {
        if (_file == null) return;
        lock (_presses)
        {
            _presses.Add(new Press { polled = Now() });
            if (_hooked) return;
            _hooked = true;
        }
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Write();
    }

    /// <summary>The game judged a press (a lane pressed: a note hit, or the receptor pressed without one).</summary>
    public static void Judged()
    {
        if (_file == null) return;
        lock (_presses)
        {
            // Each press is judged in the frame that polled it; a key that is no lane key is judged by nothing,
            // so a press polled before this frame is passed over.
            while (_firstUnjudged < _presses.Count && _presses[_firstUnjudged].polled < _frameStart) _firstUnjudged++;
            if (_firstUnjudged < _presses.Count) _presses[_firstUnjudged++].judged = Now();
        }
    }

    private static long _frameStart;

    /// <summary>A frame's poll is about to run (its presses are polled after this).</summary>
    internal static void FrameStarts()
    {
        if (_file != null) _frameStart = Now();
    }

    /// <summary>The frame's drawing has finished on the device: every press judged so far shows in it.</summary>
    internal static void FrameDrawn()
    {
        if (_file == null) return;
        long now = Now();
        lock (_presses)
            for (; _firstUndrawn < _firstUnjudged; _firstUndrawn++)
                if (_presses[_firstUndrawn].judged != 0) _presses[_firstUndrawn].drawn = now;
    }

    /// <summary>The frame ended: swapped to the screen and paced (the backend's end of frame returned).</summary>
    internal static void FrameEnded()
    {
        if (_file == null) return;
        long now = Now();
        lock (_presses)
            for (; _firstUnended < _firstUndrawn; _firstUnended++)
                if (_presses[_firstUnended].drawn != 0) _presses[_firstUnended].ended = now;
    }

    /// <summary>Starts timing into <paramref name="file"/> (null: stops) without the environment variable, forgetting earlier presses (tests).</summary>
    internal static void Use(string? file)
    {
        lock (_presses)
        {
            _file = file;
            _presses.Clear();
            _firstUnjudged = _firstUndrawn = _firstUnended = 0;
            _frameStart = 0;
        }
    }

    /// <summary>Writes the presses timed so far to the file (also done at exit).</summary>
    internal static void Flush() => Write();

    private static long Ns(long ticks) => ticks == 0 ? 0 : (long)(ticks * (1e9 / Stopwatch.Frequency));

    private static void Write()
    {
        if (_file == null) return;
        var sb = new StringBuilder("# polled judged drawn ended (ns, monotonic clock; 0: did not happen)\n");
        lock (_presses)
            foreach (var p in _presses)
                sb.Append(string.Create(CultureInfo.InvariantCulture, $"{Ns(p.polled)} {Ns(p.judged)} {Ns(p.drawn)} {Ns(p.ended)}\n"));
        try { File.WriteAllText(_file!, sb.ToString()); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Console.Error.WriteLine($"Could not write the latency log '{_file}': {e.Message}"); }
    }
}
