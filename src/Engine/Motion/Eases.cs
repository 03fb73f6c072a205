namespace Engine.Motion;

/// <summary>The ease curves: progress (0 to 1, or beyond it for Back and Elastic) at a time from 0 to 1.</summary>
public static class Eases
{
    /// <summary>The ease used where none is chosen.</summary>
    public const Ease Default = Ease.OutQuad;

    private const float BackOvershoot = 1.70158f;
    private const float ElasticPeriod = 2f * MathF.PI / 3f;

    /// <summary>
    /// Progress at time <paramref name="t"/> (clamped to 0..1): exactly 0 at 0 and 1 at 1 for every
    /// ease. Out is In played backwards; InOut plays In over the first half and Out over the second.
    /// </summary>
    public static float Evaluate(Ease ease, float t)
    {
        if (!(t > 0)) return 0;
        if (t >= 1) return 1;
        if (ease == Ease.Unset) ease = Default;
        if (ease == Ease.Linear) return t;
        var index = (int)ease - (int)Ease.InSine;
        if (index < 0 || index >= 30) throw new ArgumentOutOfRangeException(nameof(ease), ease, "not an ease");
        var family = index / 3;
        return (index % 3) switch
        {
            0 => In(family, t),
            1 => 1 - In(family, 1 - t),
            _ => t < 0.5f ? In(family, 2 * t) / 2 : 1 - In(family, 2 - 2 * t) / 2,
        };
    }

    // The In shape of each family, in the order of the enum.
    private static float In(int family, float t) => family switch
    {
        0 => 1 - MathF.Cos(t * MathF.PI / 2),
        1 => t * t,
        2 => t * t * t,
        3 => t * t * t * t,
        4 => t * t * t * t * t,
        5 => MathF.Pow(2, 10 * t - 10),
        6 => 1 - MathF.Sqrt(1 - t * t),
        7 => (BackOvershoot + 1) * t * t * t - BackOvershoot * t * t,
        8 => -MathF.Pow(2, 10 * t - 10) * MathF.Sin((10 * t - 10.75f) * ElasticPeriod),
        _ => 1 - BounceOut(1 - t),
    };

    // Four falling arcs, each lower than the last, landing at 1.
    private static float BounceOut(float t)
    {
        const float k = 7.5625f, w = 2.75f;
        if (t < 1 / w) return k * t * t;
        if (t < 2 / w) { t -= 1.5f / w; return k * t * t + 0.75f; }
        if (t < 2.5f / w) { t -= 2.25f / w; return k * t * t + 0.9375f; }
        t -= 2.625f / w;
        return k * t * t + 0.984375f;
    }
}
