namespace Salvo.Engine;

/// <summary>The random generator of one engine. The game never seeds it; a host may, so runs repeat.</summary>
public sealed class GameRandom(int? seed)
{
    private readonly Random random = seed is int s ? new Random(s) : new Random();

    /// <summary>An integer from <paramref name="minInclusive"/> up to, not including, <paramref name="maxExclusive"/>.</summary>
    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : random.Next(minInclusive, maxExclusive);

    /// <summary>A float from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>A float from 0 to 1, both included.</summary>
    public float Value => random.Next(0, (1 << 24) + 1) / (float)(1 << 24);
}
