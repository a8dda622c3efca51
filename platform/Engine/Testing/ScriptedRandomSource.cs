using Platform.Engine.Services;

namespace Platform.Engine.Testing;

/// <summary>
/// Random integers that the test scripts: each call takes the next queued value (which must lie in the asked
/// range); with nothing queued it falls back to a seeded generator.
/// </summary>
public sealed class ScriptedRandomSource(int seed = 1) : IRandomSource
{
    private readonly Queue<int> queued = new();
    private readonly Random fallback = new(seed);

    public void Enqueue(params int[] values)
    {
        foreach (var value in values)
        {
            queued.Enqueue(value);
        }
    }

    public int Range(int minInclusive, int maxExclusive)
    {
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(maxExclusive, minInclusive);
        if (!queued.TryDequeue(out var value))
        {
            return fallback.Next(minInclusive, maxExclusive);
        }

        if (value < minInclusive || value >= maxExclusive)
        {
            throw new InvalidOperationException($"{nameof(ScriptedRandomSource)}.{nameof(Range)}: queued {value} is outside [{minInclusive}, {maxExclusive}).");
        }

        return value;
    }
}
