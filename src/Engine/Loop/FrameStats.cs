using System.Diagnostics;

namespace Engine.Loop;

/// <summary>
/// How long the frames took on the main thread: the update (phases 1 to 7) and the drawing
/// (phase 8, presenting included). Sums since the world started, for averages.
/// </summary>
public sealed class FrameStats
{
    public long Frames { get; private set; }
    public double UpdateMilliseconds { get; private set; }
    public double DrawMilliseconds { get; private set; }
    public double LastUpdateMilliseconds { get; private set; }
    public double LastDrawMilliseconds { get; private set; }

    public double MeanUpdateMilliseconds => Frames == 0 ? 0 : UpdateMilliseconds / Frames;
    public double MeanDrawMilliseconds => Frames == 0 ? 0 : DrawMilliseconds / Frames;

    /// <summary>Forgets the frames so far, for example once the scene to be measured is up.</summary>
    public void Reset()
    {
        Frames = 0;
        UpdateMilliseconds = DrawMilliseconds = 0;
    }

    internal void Record(long start, long drawStart, long end)
    {
        LastUpdateMilliseconds = Stopwatch.GetElapsedTime(start, drawStart).TotalMilliseconds;
        LastDrawMilliseconds = Stopwatch.GetElapsedTime(drawStart, end).TotalMilliseconds;
        UpdateMilliseconds += LastUpdateMilliseconds;
        DrawMilliseconds += LastDrawMilliseconds;
        Frames++;
    }
}
