namespace UiBench;

/// <summary>The steady-state figures of one screen size with one graphics stand-in.</summary>
public sealed record UiFrameResult(
    GraphicsMode Mode,
    int Elements,
    string Mix,
    int Frames,
    double MedianMs,
    double P99Ms,
    double MeanMs,
    double MedianDrawMs,
    double MedianRestMs,
    double BytesPerFrame,
    int Gen0Collections,
    int DrawsPerFrame,
    int HitTargets,
    double HitTestMicroseconds,
    double MissMicroseconds,
    double PanelEntersPerFrame,
    int Taps,
    long Clicks)
{
    /// <summary>Median frame time per UI element, in microseconds.</summary>
    public double MicrosecondsPerElement => MedianMs * 1000 / Elements;

    /// <summary>What one entry of the hit list costs a hit test that finds nothing, in nanoseconds.</summary>
    public double NanosecondsPerHitEntry => MissMicroseconds * 1000 / HitTargets;
}
