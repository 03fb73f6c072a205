using System.Collections;
using Engine.Routines;

namespace EngineBench;

/// <summary>
/// The control: like <see cref="TimedTicker"/> but it makes a new wait object at every step, which
/// allocates in app code by design. Its row shows that the allocation meter sees what it should.
/// </summary>
public sealed class FreshWaitTicker : TickingBehaviour
{
    protected override IEnumerator Steps()
    {
        while (true)
        {
            Resumed();
            yield return new WaitForSeconds(0.1f);
        }
    }
}
