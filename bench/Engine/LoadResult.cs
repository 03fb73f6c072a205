namespace EngineBench;

/// <summary>The load figures of one scene file, each the best of several loads into fresh worlds.</summary>
public sealed record LoadResult(
    int Behaviours,
    long FileBytes,
    int Repeats,
    double ReadTextMs,
    double YamlEventsMs,
    double YamlEventsHeldMs,
    double YamlNodesMs,
    double ReadParseMs,
    double BuildActivateMs,
    double FirstFrameMs,
    double UnloadMs,
    double BackgroundMs,
    double AllocatedMegabytes)
{
    /// <summary>From the load call until the scene is active and has run its first frame, read inline.</summary>
    public double TotalMs => ReadParseMs + BuildActivateMs + FirstFrameMs;

    public double MicrosecondsPerBehaviour => TotalMs * 1000 / Behaviours;

    public double AllocatedPerFileMegabyte => AllocatedMegabytes / (FileBytes / 1e6);
}
