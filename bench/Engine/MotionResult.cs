namespace EngineBench;

/// <summary>The steady-state figures of one motion case: frame times and what the main thread allocated.</summary>
public sealed record MotionResult(
    string What,
    int Count,
    int Frames,
    double MedianMs,
    double P99Ms,
    double MeanMs,
    double BytesPerFrame,
    int Gen0Collections)
{
    /// <summary>Median frame time per tween or animator, in microseconds.</summary>
    public double MicrosecondsEach => MedianMs * 1000 / Count;
}
