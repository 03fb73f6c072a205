using System.Collections;
using Engine.Routines;

namespace EngineBench;

/// <summary>
/// A routine that waits for the next frame and then for the end of a frame, by turns: it moves
/// between the scheduler's frame waits and its end-of-frame waits at every step.
/// </summary>
public sealed class AlternatingTicker : TickingBehaviour
{
    protected override IEnumerator Steps()
    {
        while (true)
        {
            Resumed();
            yield return null;
            Resumed();
            yield return Wait.EndOfFrame;
        }
    }
}
