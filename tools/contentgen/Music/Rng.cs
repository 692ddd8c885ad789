namespace Tunelark.ContentGen.Music;

/// <summary>
/// A small seeded generator (SplitMix64) whose sequence is fixed by this code alone, unlike
/// System.Random, whose algorithm may change between runtime versions.
/// </summary>
public sealed class Rng
{
    ulong _state;

    public Rng(ulong seed)
    {
        _state = seed;
    }

    /// <summary>A seed derived from a text, so each song or part gets its own stream.</summary>
    public static ulong SeedOf(string text, ulong salt = 0)
    {
        // FNV-1a over the UTF-16 code units.
        ulong hash = 14695981039346656037UL ^ salt;
        foreach (char c in text)
        {
            hash ^= c;
            hash *= 1099511628211UL;
        }
        return hash;
    }

    public ulong NextULong()
    {
        ulong z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double NextDouble() => (NextULong() >> 11) * (1.0 / 9007199254740992.0);

    /// <summary>Uniform in [-1, 1): white noise.</summary>
    public double Noise() => NextDouble() * 2.0 - 1.0;

    /// <summary>Uniform integer in [0, count).</summary>
    public int Next(int count) => (int)(NextULong() % (ulong)count);

    public bool Chance(double probability) => NextDouble() < probability;
}
