using System.Numerics;

namespace Fletch.Engine.Mathematics;

/// <summary>
/// A seeded source of random draws that gives the same sequence for the same seed on every machine, process and
/// .NET version (xoshiro128** seeded through splitmix64; System.Random makes no such promise).
/// </summary>
/// <remarks>Not thread-safe. Each draw takes one 32-bit output, except an integer range that is not a power of two,
/// which rarely takes more to stay unbiased.</remarks>
public sealed class RandomSource
{
    private uint _s0, _s1, _s2, _s3;

    /// <summary>The seed this source was created with.</summary>
    public int Seed { get; }

    /// <summary>Starts the sequence for <paramref name="seed"/>; any value, including 0 and negatives, is a valid seed.</summary>
    public RandomSource(int seed)
    {
        Seed = seed;
        // Sign-extended so that -1 and uint.MaxValue-as-int stay one and the same seed.
        ulong state = (ulong)(long)seed;
        ulong a = SplitMix64(ref state);
        ulong b = SplitMix64(ref state);
        _s0 = (uint)a;
        _s1 = (uint)(a >> 32);
        _s2 = (uint)b;
        _s3 = (uint)(b >> 32);
        // The generator is stuck at an all-zero state; splitmix64 practically never yields it, but be sure.
        if ((_s0 | _s1 | _s2 | _s3) == 0)
            _s0 = 0x9E3779B9u;
    }

    /// <summary>
    /// An integer in [<paramref name="minInclusive"/>, <paramref name="maxExclusive"/>), every value equally likely.
    /// If <paramref name="maxExclusive"/> &lt;= <paramref name="minInclusive"/> it returns
    /// <paramref name="minInclusive"/> without drawing.
    /// </summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive)
            return minInclusive;
        uint span = (uint)((long)maxExclusive - minInclusive);
        return (int)((long)minInclusive + NextBelow(span));
    }

    /// <summary>
    /// A float between <paramref name="min"/> and <paramref name="maxInclusive"/>, both bounds reachable exactly,
    /// from 2^24 evenly spaced steps. If <paramref name="maxInclusive"/> &lt; <paramref name="min"/> the bounds act
    /// swapped (the result lies between the two); if they are equal it returns <paramref name="min"/>. Always draws.
    /// </summary>
    public float Range(float min, float maxInclusive) => Lerp(min, maxInclusive, UnitFromBits(NextUInt()));

    /// <summary>A float in [0, 1], both ends reachable exactly. Each read draws.</summary>
    public float Value => UnitFromBits(NextUInt());

    /// <summary>The next raw 32-bit output of xoshiro128**.</summary>
    internal uint NextUInt()
    {
        uint result = BitOperations.RotateLeft(_s1 * 5, 7) * 9;
        uint t = _s1 << 9;
        _s2 ^= _s0;
        _s3 ^= _s1;
        _s1 ^= _s2;
        _s0 ^= _s3;
        _s2 ^= t;
        _s3 = BitOperations.RotateLeft(_s3, 11);
        return result;
    }

    /// <summary>Maps a raw output onto [0, 1] using its top 24 bits: 0 gives 0, all ones gives exactly 1.</summary>
    internal static float UnitFromBits(uint bits) => (bits >> 8) * (1f / 16777215f);

    /// <summary>
    /// <paramref name="a"/> at t = 0 and <paramref name="b"/> at t = 1, exactly; this form, unlike a + (b - a) * t,
    /// lands on b and cannot overflow for far-apart bounds. Clamped against rounding past either bound.
    /// </summary>
    internal static float Lerp(float a, float b, float t)
    {
        float value = a * (1f - t) + b * t;
        float low = MathF.Min(a, b);
        float high = MathF.Max(a, b);
        return value < low ? low : value > high ? high : value;
    }

    // Lemire's multiply-and-reject: unbiased, and almost always a single draw.
    private uint NextBelow(uint span)
    {
        ulong product = (ulong)NextUInt() * span;
        uint low = (uint)product;
        if (low < span)
        {
            uint threshold = (0u - span) % span;
            while (low < threshold)
            {
                product = (ulong)NextUInt() * span;
                low = (uint)product;
            }
        }
        return (uint)(product >> 32);
    }

    private static ulong SplitMix64(ref ulong state)
    {
        ulong z = state += 0x9E3779B97F4A7C15ul;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9ul;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBul;
        return z ^ (z >> 31);
    }
}
