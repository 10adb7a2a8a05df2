namespace Runtime;

/// <summary>The random numbers of one runtime; seedable so that tests repeat.</summary>
public sealed class RandomSource(int seed)
{
    private Random _random = new(seed);

    public void Reseed(int seed) => _random = new Random(seed);

    /// <summary>Uniform in [min, max], both bounds included.</summary>
    public float Range(float min, float max)
    {
        if (max < min) (min, max) = (max, min);
        double u = _random.Next(0, int.MaxValue) / (double)(int.MaxValue - 1);
        return (float)(min + (max - min) * Math.Min(u, 1.0));
    }

    /// <summary>Uniform in [min, max): the upper bound is excluded; min when the range is empty.</summary>
    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : _random.Next(min, maxExclusive);

    public float Value => Range(0f, 1f);
}

public static class RandomRange
{
    public static float Range(float min, float max) => GameRuntime.Current.Random.Range(min, max);
    public static int Range(int min, int maxExclusive) => GameRuntime.Current.Random.Range(min, maxExclusive);
    public static float Value => GameRuntime.Current.Random.Value;
}
