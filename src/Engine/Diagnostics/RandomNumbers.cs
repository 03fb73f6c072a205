namespace Engine.Diagnostics;

/// <summary>Seedable random numbers whose float draws can land exactly on either end.</summary>
public sealed class RandomNumbers(int? seed = null) : IRandomNumbers
{
    // 2^24 + 1 equally likely steps from 0 to 1 inclusive: single precision holds every one exactly.
    private const int Steps = 1 << 24;
    private readonly Random _random = seed is { } s ? new Random(s) : new Random();

    public float Range(float min, float max)
    {
        var t = _random.Next(Steps + 1) / (float)Steps;
        return t >= 1f ? max : min + (max - min) * t;
    }

    public int Range(int min, int max) => _random.Next(min, max);
}
