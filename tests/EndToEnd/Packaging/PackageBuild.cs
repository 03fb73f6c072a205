namespace EndToEnd.Packaging;

/// <summary>
/// A package made afresh by <c>tools/package</c> for these tests, in a temporary folder of its own (never
/// one left in dist/ by an earlier run), and its files unpacked into a clean directory root.
/// </summary>
public sealed class PackageBuild : IDisposable
{
    private static readonly TimeSpan BuildTimeout = TimeSpan.FromMinutes(10);
    private static readonly TimeSpan DpkgTimeout = TimeSpan.FromMinutes(2);

    public PackageBuild()
    {
        Folder = Directory.CreateTempSubdirectory("playwheel-package-").FullName;
        try
        {
            var output = Path.Combine(Folder, "out");
            // zstd packs in about a second where xz takes a quarter of a minute; the files are the same.
            var built = Commands.Succeed(Path.Combine(RepositoryRoot, "tools", "package"),
                ["--out", output, "--compression", "zstd"], BuildTimeout, BuildEnvironment(), RepositoryRoot);
            BuildOutput = built.Stdout;
            Deb = built.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Last();
            Assert.True(File.Exists(Deb), $"tools/package did not end with the package's path\n{built.Describe()}");

            Root = Path.Combine(Folder, "root");
            Directory.CreateDirectory(Root);
            Commands.Succeed("dpkg-deb", ["-x", Deb, Root], DpkgTimeout);
            Listing = Commands.Succeed("dpkg-deb", ["--contents", Deb], DpkgTimeout).Stdout
                .Split('\n', StringSplitOptions.RemoveEmptyEntries).ToList();
        }
        catch
        {
            Directory.Delete(Folder, recursive: true);
            throw;
        }
    }

    /// <summary>The checkout's top folder (the one holding Playwheel.slnx).</summary>
    public static string RepositoryRoot { get; } = FindRepositoryRoot();

    /// <summary>The temporary folder everything here is made in.</summary>
    public string Folder { get; }

    /// <summary>The package tools/package wrote.</summary>
    public string Deb { get; }

    /// <summary>What tools/package printed.</summary>
    public string BuildOutput { get; }

    /// <summary>The directory root the package's files were unpacked into (its /opt is Root/opt).</summary>
    public string Root { get; }

    /// <summary>The package's file list as <c>dpkg-deb --contents</c> gives it, one line per file.</summary>
    public IReadOnlyList<string> Listing { get; }

    /// <summary>A path of the unpacked package, given as the installed one: "/opt/playwheel/Playwheel".</summary>
    public string Installed(string absolutePath) => Path.Combine(Root, absolutePath.TrimStart('/'));

    /// <summary>One field of the package's control file.</summary>
    public string Field(string name) =>
        Commands.Succeed("dpkg-deb", ["--field", Deb, name], DpkgTimeout).Stdout.Trim();

    public void Dispose() => Directory.Delete(Folder, recursive: true);

    /// <summary>
    /// The test host's environment without what `dotnet test` tells its own build: the package script's
    /// build is a separate one.
    /// </summary>
    private static Dictionary<string, string?> BuildEnvironment()
    {
        var environment = new Dictionary<string, string?>();
        foreach (var name in Environment.GetEnvironmentVariables().Keys.Cast<string>())
            if (name.StartsWith("MSBUILD", StringComparison.OrdinalIgnoreCase) || name.StartsWith("VSTEST", StringComparison.OrdinalIgnoreCase))
                environment[name] = null;
        return environment;
    }

    private static string FindRepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Playwheel.slnx")))
                return dir.FullName;
        throw new InvalidOperationException($"No folder holding Playwheel.slnx above {AppContext.BaseDirectory}.");
    }
}
