using System.Collections;
using Engine.Routines;

namespace EngineBench;

/// <summary>
/// A routine that waits a tenth of a second of game time with one wait object made at start and
/// yielded again each time, as app code should: tested every frame, resumed every sixth at 60 Hz.
/// </summary>
public sealed class TimedTicker : TickingBehaviour
{
    private readonly WaitForSeconds _pause = new(0.1f);

    protected override IEnumerator Steps()
    {
        while (true)
        {
            Resumed();
            yield return _pause;
        }
    }
}
