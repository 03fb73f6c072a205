namespace Media.Tests;

/// <summary>The checkout's top folder, found from the test binaries by walking up to Playwheel.slnx.</summary>
internal static class RepositoryRoot
{
    /// <summary>Resolved once per test run; throws with the starting folder when no Playwheel.slnx is above it.</summary>
    public static string Path { get; } = Find();

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(System.IO.Path.Combine(dir.FullName, "Playwheel.slnx")))
                return dir.FullName;
        }
        throw new InvalidOperationException($"No folder holding Playwheel.slnx above {AppContext.BaseDirectory}.");
    }
}
