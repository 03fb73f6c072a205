namespace Engine.Processes;

/// <summary>A program the engine runs could not be started: it is most likely not installed.</summary>
internal sealed class ToolMissingException(string program, string reason)
    : Exception($"'{program}' could not be run ({reason}); scripts/setup installs ffmpeg and ffprobe.");
