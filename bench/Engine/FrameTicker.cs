using System.Collections;

namespace EngineBench;

/// <summary>A routine that waits for the next frame, over and over: resumed in phase 6 of every frame.</summary>
public sealed class FrameTicker : TickingBehaviour
{
    protected override IEnumerator Steps()
    {
        while (true)
        {
            Resumed();
            yield return null;
        }
    }
}
