using Engine.Scenes;

namespace Playwheel;

/// <summary>
/// What can be known to be wrong before the window opens, beyond the form of the command line: a
/// content folder that is not there, a scene that no file has, a screenshot that cannot be written.
/// </summary>
internal static class StartChecks
{
    /// <summary>The first problem found, in words for standard error, or null when the app can start.</summary>
    public static string? Problem(CommandLine options)
    {
        if (!Directory.Exists(options.ContentRoot))
            return $"{CommandLine.ContentVariable}: there is no folder at {options.ContentRoot}";
        SceneRegistry registry;
        try
        {
            registry = SceneRegistry.Scan(options.ContentRoot);
        }
        catch (InvalidOperationException e)
        {
            return e.Message;
        }
        if (options.Scene is { } scene && !registry.TryGetFile(scene, out _))
            return $"--scene: there is no scene named '{scene}' (known scenes: {string.Join(", ", registry.Names.Order(StringComparer.Ordinal))})";
        // Last, because it may make the screenshot's folder: nothing is made for a run refused for another reason.
        return options.ScreenshotPath is { } path ? ScreenshotProblem(path) : null;
    }

    /// <summary>Why a PNG could not be written at this full path, or null when it can.</summary>
    private static string? ScreenshotProblem(string path)
    {
        if (Directory.Exists(path))
            return $"--screenshot {path}: that is a folder; name a file in it, such as {Path.Combine(path, "screenshot.png")}";
        var folder = Path.GetDirectoryName(path)!;
        try
        {
            // The window would make it when it saves; made now, a folder that cannot be is known before.
            Directory.CreateDirectory(folder);
        }
        catch (UnauthorizedAccessException)
        {
            return $"--screenshot {path}: the folder {folder} does not exist and there is no permission to make it";
        }
        catch (IOException)
        {
            return $"--screenshot {path}: the folder {folder} does not exist and cannot be made";
        }
        try
        {
            // Opened for writing and closed at once: a file that is there keeps what it holds, a new one goes again.
            using var probe = File.Exists(path)
                ? new FileStream(path, FileMode.Open, FileAccess.Write)
                : new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return $"--screenshot {path}: there is no permission to write it";
        }
        catch (IOException e)
        {
            return $"--screenshot {path}: it cannot be written ({e.Message})";
        }
    }
}
