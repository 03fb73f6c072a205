namespace Engine.Diagnostics;

/// <summary>Seedable random numbers whose float draws can land exactly on either end.</summary>
public sealed class RandomNumbers(int? seed = null) : IRandomNumbers
{
    // 2^24 + 1 equally likely steps from 0 to 1 inclusive: single precision holds every one exactly.
    private const int Steps = 1 << 24;
    private readonly Random _random = seed is { } s ? new Random(s) : new Random();

    public float Range(float min, float max) => FromStep(_random.Next(Steps + 1), min, max);

    /// <summary>Step 0 gives exactly <paramref name="min"/>, the last step exactly <paramref name="max"/>.</summary>
    internal static float FromStep(int step, float min, float max) =>
        step >= Steps ? max : min + (max - min) * (step / (float)Steps);

    internal const int LastStep = Steps;

    public int Range(int min, int max) => _random.Next(min, max);
}
