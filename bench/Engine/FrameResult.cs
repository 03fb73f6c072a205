namespace EngineBench;

/// <summary>The steady-state figures of one scene: frame times, allocation and the work done per frame.</summary>
public sealed record FrameResult(
    string Routine,
    int Behaviours,
    int Pictures,
    int Labels,
    int Frames,
    double MedianMs,
    double P99Ms,
    double MeanMs,
    double MedianUpdateMs,
    double MedianDrawMs,
    double BytesPerFrame,
    int Gen0Collections,
    double UpdatesPerFrame,
    double ResumesPerFrame,
    int DrawsPerFrame)
{
    /// <summary>Median frame time per behaviour, in microseconds.</summary>
    public double MicrosecondsPerBehaviour => MedianMs * 1000 / Behaviours;
}
