namespace Sipwheel.Game.Content;

/// <summary>Where the game's random draws come from.</summary>
public interface IRandomSource
{
    /// <summary>An integer from <paramref name="minInclusive"/> up to but excluding <paramref name="maxExclusive"/>.</summary>
    int Range(int minInclusive, int maxExclusive);

    /// <summary>A float from <paramref name="minInclusive"/> to <paramref name="maxInclusive"/>, both included.</summary>
    float Range(float minInclusive, float maxInclusive);
}

/// <summary>The default source, over <see cref="System.Random"/>.</summary>
public sealed class SystemRandomSource : IRandomSource
{
    private const int FloatSteps = 1 << 24;
    private readonly Random _random;

    public SystemRandomSource() => _random = new Random();
    public SystemRandomSource(int seed) => _random = new Random(seed);

    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);

    public float Range(float minInclusive, float maxInclusive)
    {
        if (maxInclusive <= minInclusive) return minInclusive;
        // Drawing among FloatSteps + 1 evenly spaced points makes both ends reachable.
        var t = _random.Next(0, FloatSteps + 1) / (double)FloatSteps;
        return (float)(minInclusive + (maxInclusive - minInclusive) * t);
    }
}
