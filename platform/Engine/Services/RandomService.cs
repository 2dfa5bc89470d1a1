namespace Casus.Platform;

/// <summary>A pseudo-random generator object.</summary>
public interface IRandomGenerator
{
    /// <summary>A uniform integer in [min, max).</summary>
    int Range(int minInclusive, int maxExclusive);
}

/// <summary>Random integers from the shared generator, and fresh generator objects.</summary>
public sealed class RandomService
{
    private readonly Random _shared;
    private readonly Func<IRandomGenerator> _fresh;

    /// <summary>With a seed, the shared generator and every fresh one are repeatable.</summary>
    public RandomService(int? seed = null)
    {
        _shared = seed is { } s ? new Random(s) : new Random();
        if (seed is { } s2)
        {
            var seeds = new Random(s2 ^ 0x5EED);
            _fresh = () => new SystemGenerator(new Random(seeds.Next()));
        }
        else
        {
            _fresh = () => new SystemGenerator(new Random());
        }
    }

    /// <summary>A uniform integer in [min, max) from the shared generator; min when the range is empty.</summary>
    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _shared.Next(minInclusive, maxExclusive);

    /// <summary>A new generator with the platform's default (unfixed) seed.</summary>
    public IRandomGenerator CreateGenerator() => _fresh();

    private sealed class SystemGenerator(Random random) : IRandomGenerator
    {
        public int Range(int minInclusive, int maxExclusive) =>
            maxExclusive <= minInclusive ? minInclusive : random.Next(minInclusive, maxExclusive);
    }
}
