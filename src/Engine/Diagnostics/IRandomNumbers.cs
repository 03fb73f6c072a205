namespace Engine.Diagnostics;

/// <summary>The engine's random numbers. Tests replace it with one that plays back chosen values.</summary>
public interface IRandomNumbers
{
    /// <summary>A uniformly drawn number from <paramref name="min"/> to <paramref name="max"/>, both ends included.</summary>
    float Range(float min, float max);

    /// <summary>A whole number from <paramref name="min"/> (included) to <paramref name="max"/> (excluded).</summary>
    int Range(int min, int max);
}
