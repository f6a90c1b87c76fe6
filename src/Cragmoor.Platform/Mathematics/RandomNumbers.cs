using System.Diagnostics;
using System.Numerics;

namespace Cragmoor.Platform.Mathematics;

/// <summary>
/// A small seeded generator (xoshiro128**). Our own algorithm rather than System.Random so a seed gives the
/// same sequence on every runtime and platform — replays and seeded terrain depend on that.
/// Not thread-safe; give each system its own.
/// </summary>
public sealed class RandomNumbers
{
    private uint _s0, _s1, _s2, _s3;

    /// <summary>Seeded from the clock.</summary>
    public RandomNumbers() : this(unchecked((int)Stopwatch.GetTimestamp() ^ (int)(Stopwatch.GetTimestamp() >> 32))) { }

    public RandomNumbers(int seed)
    {
        Seed = seed;
        // Spread the seed through splitmix64 so nearby seeds give unrelated streams and the state is never all zero.
        ulong mix = unchecked((ulong)seed);
        ulong first = SplitMix(ref mix);
        ulong second = SplitMix(ref mix);
        _s0 = (uint)first;
        _s1 = (uint)(first >> 32);
        _s2 = (uint)second;
        _s3 = (uint)(second >> 32);
    }

    public int Seed { get; }

    /// <summary>An integer in [min, maxExclusive); <paramref name="minInclusive"/> when the range is empty.</summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive)
            return minInclusive;
        uint range = (uint)((long)maxExclusive - minInclusive);

        // Multiply-and-shift with rejection of the short tail keeps every value equally likely.
        ulong product = (ulong)NextBits() * range;
        if ((uint)product < range)
        {
            uint threshold = unchecked(0u - range) % range;
            while ((uint)product < threshold)
                product = (ulong)NextBits() * range;
        }
        return (int)(minInclusive + (long)(product >> 32));
    }

    /// <summary>A float in [min, max], both ends included; the arguments may come in either order.</summary>
    public float Range(float min, float max)
    {
        float t = Value01();
        float value = min * (1f - t) + max * t;
        return Math.Clamp(value, MathF.Min(min, max), MathF.Max(min, max));
    }

    /// <summary>A float in [0, 1], both ends included, on a grid of 2^24 - 1 equal steps.</summary>
    public float Value01() => (NextBits() >> 8) * (1f / 16777215f);

    private uint NextBits()
    {
        uint result = BitOperations.RotateLeft(_s1 * 5u, 7) * 9u;
        uint shifted = _s1 << 9;
        _s2 ^= _s0;
        _s3 ^= _s1;
        _s1 ^= _s2;
        _s0 ^= _s3;
        _s2 ^= shifted;
        _s3 = BitOperations.RotateLeft(_s3, 11);
        return result;
    }

    private static ulong SplitMix(ref ulong state)
    {
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
