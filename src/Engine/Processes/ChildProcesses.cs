namespace Engine.Processes;

/// <summary>The programs the engine runs as children (ffprobe, ffmpeg), as the app's exit sees them.</summary>
public static class ChildProcesses
{
    /// <summary>
    /// Kills every child still running and waits a moment for each to be gone; none is started after.
    /// For an exit that cannot wait for the scenes to unload (a signal's handler); any thread. The
    /// same runs by itself when the process exits.
    /// </summary>
    public static void KillAll() => ChildProcess.KillAll();
}
