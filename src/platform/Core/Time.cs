namespace Tunelark.Platform;

/// <summary>The engine clock. Every timer of the game reads it, so headless runs advance time exactly.</summary>
public static class Time
{
    /// <summary>Scaled seconds of the current frame.</summary>
    public static float deltaTime { get; internal set; }
    /// <summary>Seconds of the current frame, ignoring <see cref="timeScale"/>.</summary>
    public static float unscaledDeltaTime { get; internal set; }
    /// <summary>Scaled seconds since start.</summary>
    public static double timeAsDouble { get; internal set; }
    public static float time => (float)timeAsDouble;
    /// <summary>Unscaled seconds since start, on the engine clock.</summary>
    public static double unscaledTimeAsDouble { get; internal set; }
    public static float unscaledTime => (float)unscaledTimeAsDouble;
    /// <summary>Same as <see cref="unscaledTimeAsDouble"/>: real time as the engine sees it.</summary>
    public static float realtimeSinceStartup => (float)unscaledTimeAsDouble;
    public static int frameCount { get; internal set; }

    private static float _timeScale = 1f;
    /// <summary>Multiplier of scaled time; 0 pauses scaled timers and tweens.</summary>
    public static float timeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 ? 0 : value;
    }

    internal static void Reset()
    {
        deltaTime = 0; unscaledDeltaTime = 0; timeAsDouble = 0; unscaledTimeAsDouble = 0; frameCount = 0; _timeScale = 1f;
    }

    internal static void Advance(float unscaledSeconds)
    {
        unscaledDeltaTime = unscaledSeconds;
        deltaTime = unscaledSeconds * _timeScale;
        unscaledTimeAsDouble += unscaledSeconds;
        timeAsDouble += deltaTime;
        frameCount++;
    }
}

/// <summary>A stopwatch on the engine's unscaled clock (never the OS clock).</summary>
public sealed class EngineStopwatch
{
    private double _startedAt;
    private double _accumulated;

    public bool IsRunning { get; private set; }

    public static EngineStopwatch StartNew()
    {
        var s = new EngineStopwatch();
        s.Start();
        return s;
    }

    public void Start()
    {
        if (IsRunning) return;
        _startedAt = Time.unscaledTimeAsDouble;
        IsRunning = true;
    }

    public void Stop()
    {
        if (!IsRunning) return;
        _accumulated += Time.unscaledTimeAsDouble - _startedAt;
        IsRunning = false;
    }

    public void Reset()
    {
        _accumulated = 0;
        IsRunning = false;
    }

    public void Restart()
    {
        Reset();
        Start();
    }

    /// <summary>Sets the elapsed time (a jump of the song clock), keeping whether it runs.</summary>
    public void SetElapsedSeconds(double seconds)
    {
        _accumulated = seconds;
        if (IsRunning) _startedAt = Time.unscaledTimeAsDouble;
    }

    public double ElapsedSeconds => _accumulated + (IsRunning ? Time.unscaledTimeAsDouble - _startedAt : 0);
    public double ElapsedMilliseconds => ElapsedSeconds * 1000.0;
    public TimeSpan Elapsed => TimeSpan.FromSeconds(ElapsedSeconds);
}
