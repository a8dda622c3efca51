namespace Platform.Engine.Services;

/// <summary>Random integers from the runtime's generator; a seed gives a repeatable sequence.</summary>
public sealed class SystemRandomSource : IRandomSource
{
    private readonly Random random;

    public SystemRandomSource() => random = new Random();

    public SystemRandomSource(int seed) => random = new Random(seed);

    public int Range(int minInclusive, int maxExclusive)
    {
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(maxExclusive, minInclusive);
        return random.Next(minInclusive, maxExclusive);
    }
}
