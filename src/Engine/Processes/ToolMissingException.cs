namespace Engine.Processes;

/// <summary>A program the engine runs could not be started: it is most likely not installed, or the app is closing.</summary>
internal sealed class ToolMissingException : Exception
{
    public ToolMissingException(string program, string reason)
        : base($"'{program}' could not be run ({reason}); scripts/setup installs ffmpeg and ffprobe.")
    {
    }

    private ToolMissingException(string message)
        : base(message)
    {
    }

    /// <summary>Refused because the app is ending its children on its way out.</summary>
    public static ToolMissingException Closing(string program) => new($"'{program}' was not started: the app is closing.");
}
