namespace Engine.Routines;

/// <summary>
/// What a routine can yield. Yielding null waits for the next frame; yielding a started
/// <see cref="Routine"/> waits until it has finished.
/// </summary>
public abstract class Wait
{
    /// <summary>One shared object: waits for the end of the current frame, after it has been drawn.</summary>
    public static readonly WaitForEndOfFrame EndOfFrame = new();

    private protected Wait() { }
}

/// <summary>Waits seconds of game time, counted from the yield; even 0 seconds waits for a later frame.</summary>
public sealed class WaitForSeconds(float seconds) : Wait
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits until the end of the frame, after drawing (phase 8), before the next frame's update.</summary>
public sealed class WaitForEndOfFrame : Wait
{
    internal WaitForEndOfFrame() { }
}

/// <summary>Waits until the condition returns true; the engine tests it once a frame, from the next frame on.</summary>
public sealed class WaitUntil(Func<bool> condition) : Wait
{
    public Func<bool> Condition { get; } = condition;
}
