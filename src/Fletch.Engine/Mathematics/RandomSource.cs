namespace Fletch.Engine.Mathematics;

// Interim: replaced by the deterministic generator.
public sealed class RandomSource(int seed)
{
    private readonly Random _random = new(seed);
    public int Seed { get; } = seed;
    public int Range(int minInclusive, int maxExclusive) => maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);
    public float Range(float min, float maxInclusive) => min + (maxInclusive - min) * (float)_random.NextDouble();
    public float Value => (float)_random.NextDouble();
}
