namespace Engine.Motion;

/// <summary>
/// How a tween's progress follows its time. Each family comes in three shapes: In starts slowly,
/// Out ends slowly, InOut does both. Scene files name them by these names (in any case).
/// </summary>
public enum Ease
{
    /// <summary>Not chosen: the default ease, <see cref="OutQuad"/>.</summary>
    Unset = 0,
    Linear = 1,

    // Every family takes three values in the order In, Out, InOut; Eases.Evaluate counts on it.
    InSine = 2, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InBack, OutBack, InOutBack,
    InElastic, OutElastic, InOutElastic,
    InBounce, OutBounce, InOutBounce,
}
