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
    private Random _shared;
    private Func<IRandomGenerator> _fresh;

    /// <summary>With a seed, the shared generator and every fresh one are repeatable.</summary>
    public RandomService(int? seed = null)
    {
        (_shared, _fresh) = Generators(seed);
    }

    /// <summary>From now on draws as a service made with this seed would (a monkey run replays its game this way).</summary>
    public void Reseed(int seed) => (_shared, _fresh) = Generators(seed);

    private static (Random, Func<IRandomGenerator>) Generators(int? seed)
    {
        if (seed is not { } s) return (new Random(), () => new SystemGenerator(new Random()));
        var seeds = new Random(s ^ 0x5EED);
        return (new Random(s), () => new SystemGenerator(new Random(seeds.Next())));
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
