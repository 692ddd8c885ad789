namespace Tunelark.Platform;

/// <summary>The engine's random numbers; seedable so tests and replays repeat.</summary>
public static class GameRandom
{
    public const int DefaultSeed = 12345;
    private static Random _random = new(DefaultSeed);

    public static void Seed(int seed) => _random = new Random(seed);

    /// <summary>An integer in [min, max).</summary>
    public static int Range(int min, int max) => max <= min ? min : _random.Next(min, max);

    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);

    public static float value => (float)_random.NextDouble();
}
