using System.Diagnostics;

namespace Engine.Loop;

/// <summary>
/// How long the frames took on the main thread: the update (phases 1 to 7), the drawing (phase 8 up
/// to presenting) and presenting (which includes any wait for the display). Sums, for averages.
/// </summary>
public sealed class FrameStats
{
    public long Frames { get; private set; }
    public double UpdateMilliseconds { get; private set; }
    public double DrawMilliseconds { get; private set; }
    public double PresentMilliseconds { get; private set; }
    public double LastUpdateMilliseconds { get; private set; }
    public double LastDrawMilliseconds { get; private set; }

    public double MeanUpdateMilliseconds => Frames == 0 ? 0 : UpdateMilliseconds / Frames;
    public double MeanDrawMilliseconds => Frames == 0 ? 0 : DrawMilliseconds / Frames;
    public double MeanPresentMilliseconds => Frames == 0 ? 0 : PresentMilliseconds / Frames;

    /// <summary>Forgets the frames so far, for example once the scene to be measured is up.</summary>
    public void Reset()
    {
        Frames = 0;
        UpdateMilliseconds = DrawMilliseconds = PresentMilliseconds = 0;
    }

    internal void Record(long start, long drawStart, long presentStart, long end)
    {
        LastUpdateMilliseconds = Stopwatch.GetElapsedTime(start, drawStart).TotalMilliseconds;
        LastDrawMilliseconds = Stopwatch.GetElapsedTime(drawStart, presentStart).TotalMilliseconds;
        UpdateMilliseconds += LastUpdateMilliseconds;
        DrawMilliseconds += LastDrawMilliseconds;
        PresentMilliseconds += Stopwatch.GetElapsedTime(presentStart, end).TotalMilliseconds;
        Frames++;
    }
}
