namespace Platform.Engine.Services;

/// <summary>Random integers.</summary>
public interface IRandomSource
{
    /// <summary>A random integer from <paramref name="minInclusive"/> up to but not including <paramref name="maxExclusive"/>.</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="maxExclusive"/> is not above <paramref name="minInclusive"/>.</exception>
    int Range(int minInclusive, int maxExclusive);
}
