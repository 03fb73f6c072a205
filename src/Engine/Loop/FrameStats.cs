using System.Diagnostics;

namespace Engine.Loop;

/// <summary>
/// How long the frames took on the main thread: the update (phases 1 to 7), the drawing (phase 8 up
/// to presenting) and presenting (which includes any wait for the display). Sums, for averages; and
/// the time from each frame's start to the next's, for the pace the loop kept.
/// </summary>
public sealed class FrameStats
{
    // Intervals are counted in bins of 0.01 ms up to 100 ms, so percentiles cost no allocation and
    // no sorting; a longer interval counts in the last bin (and as the longest).
    private const double BinMilliseconds = 0.01;
    private readonly int[] _intervals = new int[10_000];
    private long _intervalCount;
    private long _lastStart;

    public long Frames { get; private set; }

    /// <summary>Frames whose picture was presented; the others drew what the screen already showed.</summary>
    public long PresentedFrames { get; private set; }

    public double UpdateMilliseconds { get; private set; }
    public double DrawMilliseconds { get; private set; }
    public double PresentMilliseconds { get; private set; }
    public double LastUpdateMilliseconds { get; private set; }
    public double LastDrawMilliseconds { get; private set; }

    /// <summary>Whether the last frame run was presented.</summary>
    public bool LastPresented { get; private set; }

    /// <summary>The longest time from one frame's start to the next's since the last reset.</summary>
    public double MaxIntervalMilliseconds { get; private set; }

    public double MeanUpdateMilliseconds => Frames == 0 ? 0 : UpdateMilliseconds / Frames;
    public double MeanDrawMilliseconds => Frames == 0 ? 0 : DrawMilliseconds / Frames;
    public double MeanPresentMilliseconds => Frames == 0 ? 0 : PresentMilliseconds / Frames;

    /// <summary>
    /// The time from one frame's start to the next's that the given share of the intervals since the
    /// last reset do not exceed (0.5: the median; 0.99: all but the slowest hundredth), to 0.01 ms.
    /// </summary>
    public double IntervalPercentile(double share)
    {
        if (_intervalCount == 0) return 0;
        var wanted = (long)Math.Ceiling(Math.Clamp(share, 0, 1) * _intervalCount);
        long seen = 0;
        for (var bin = 0; bin < _intervals.Length; bin++)
        {
            seen += _intervals[bin];
            if (seen >= Math.Max(wanted, 1)) return Math.Min((bin + 1) * BinMilliseconds, MaxIntervalMilliseconds);
        }
        return MaxIntervalMilliseconds;
    }

    /// <summary>Forgets the frames so far, for example once the scene to be measured is up.</summary>
    public void Reset()
    {
        Frames = PresentedFrames = 0;
        UpdateMilliseconds = DrawMilliseconds = PresentMilliseconds = 0;
        Array.Clear(_intervals);
        _intervalCount = 0;
        MaxIntervalMilliseconds = 0;
    }

    internal void Record(long start, long drawStart, long presentStart, long end, bool presented)
    {
        LastUpdateMilliseconds = Stopwatch.GetElapsedTime(start, drawStart).TotalMilliseconds;
        LastDrawMilliseconds = Stopwatch.GetElapsedTime(drawStart, presentStart).TotalMilliseconds;
        UpdateMilliseconds += LastUpdateMilliseconds;
        DrawMilliseconds += LastDrawMilliseconds;
        PresentMilliseconds += Stopwatch.GetElapsedTime(presentStart, end).TotalMilliseconds;
        Frames++;
        if (presented) PresentedFrames++;
        LastPresented = presented;
        if (_lastStart != 0) CountInterval(Stopwatch.GetElapsedTime(_lastStart, start).TotalMilliseconds);
        _lastStart = start;
    }

    private void CountInterval(double milliseconds)
    {
        var bin = (int)Math.Min(milliseconds / BinMilliseconds, _intervals.Length - 1);
        _intervals[Math.Max(bin, 0)]++;
        _intervalCount++;
        MaxIntervalMilliseconds = Math.Max(MaxIntervalMilliseconds, milliseconds);
    }
}
