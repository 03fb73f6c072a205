/*
 * Runs a copy of the repository's play script in a fresh temporary folder, with empty source files
 * and a fake dotnet found first on PATH. Play starts the script from a separate caller folder, the
 * fake appends a line to play.log for each call, and Entries shortens that log to text such as
 * "build,run" for the tests to compare. The log grows for the length of a test, so an expected
 * text covers each run so far. Make changes files between runs, to show which changes lead to
 * another build.
 */
using EndToEnd.Packaging;

namespace EndToEnd.Build;

/// <summary>
/// When ./play builds: the script run in a small copy of the repository's layout, with a stand-in
/// for <c>dotnet</c> that notes each build and each run of the app instead of doing them.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class PlayScriptTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);
    private const string Built = "src/Playwheel/bin/Release/net10.0/Playwheel.dll";

    // The stand-in writes what the real build would leave behind (the executable, and files in bin/
    // and obj/), or fails as a build with an error does when FAIL_BUILD is set; with SAVE_DURING_BUILD
    // a source file is saved while it runs.
    private const string StandInDotnet = """
        #!/bin/sh
        if [ "$1" = build ]; then
          echo build >> "$PLAY_LOG"
          if [ -n "${FAIL_BUILD:-}" ]; then echo "Program.cs(1,1): error CS1031: Type expected"; exit 1; fi
          if [ -n "${SAVE_DURING_BUILD:-}" ]; then sleep 0.05; touch src/Playwheel/Program.cs; fi
          mkdir -p src/Playwheel/bin/Release/net10.0 src/Playwheel/obj src/App/obj
          : > src/Playwheel/bin/Release/net10.0/Playwheel.dll
          : > src/App/obj/project.assets.json
          exit 0
        fi
        echo "run in $(pwd): $*" >> "$PLAY_LOG"
        """;

    /// <summary>
    /// xUnit makes a new instance for each test case, so each one starts with its own folder, an
    /// empty log and nothing built.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("playwheel-play-").FullName;
    private string Repository => Path.Combine(_folder, "repository");
    private string Caller => Path.Combine(_folder, "caller");
    private string Log => Path.Combine(_folder, "play.log");

    /// <summary>
    /// Lays out the tree without any bin/ or obj/ folder, so the first run of the script finds no
    /// executable and has to build.
    /// </summary>
    public PlayScriptTests()
    {
        // The script's text is read from the repository when the test runs, so it is the present
        // script that is tested, not a saved copy.
        Write("repository/play", File.ReadAllText(Path.Combine(PackageBuild.RepositoryRoot, "play")), executable: true);
        Write("repository/scripts/setup", "#!/bin/sh\n", executable: true);
        Write("bin/dotnet", StandInDotnet, executable: true);
        foreach (var file in new[] { "Directory.Build.props", "Directory.Packages.props", "global.json", "README.md",
                     "src/Playwheel/Program.cs", "src/App/Cenas/Inicio/Inicio.scene.yaml", "tests/EndToEnd/EndToEnd.csproj" })
            Write(Path.Combine("repository", file), "");
        // Outside the repository folder, so the logged working directory tells whether the script
        // kept the caller's folder or moved to its own.
        Directory.CreateDirectory(Caller);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [InlineData("nothing", false)]
    [InlineData("a source file saved", true)]
    [InlineData("a scene file added", true)]
    [InlineData("a scene file removed", true)]
    [InlineData("the package versions changed", true)]
    [InlineData("the SDK's version changed", true)]
    [InlineData("the executable deleted", true)]
    [InlineData("only the build's own output written", false)]
    [InlineData("only files outside src/ saved", false)]
    public void It_builds_again_only_when_something_the_build_reads_changed(string change, bool builds)
    {
        // Two runs before the change set the baseline: the second must not build, which shows that
        // the files left by the first build do not themselves count as a change.
        Ran(Play());
        Ran(Play());
        Assert.True(Entries() == "build,run,run", $"the first ./play should build and run, the second only run\n{File.ReadAllText(Log)}");

        Make(change);
        Ran(Play());

        // The log still holds the baseline's "build,run,run"; the last run adds "build,run" if it
        // built and "run" if it did not.
        Assert.True(Entries() == (builds ? "build,run,run,build,run" : "build,run,run,run"),
            $"after {change}, ./play should {(builds ? "" : "not ")}build\n{File.ReadAllText(Log)}");
    }

    [Fact]
    public void A_failed_build_shows_what_the_build_said_opens_nothing_and_is_built_again_next_time()
    {
        // The variable is set for this one run only, so the next Play builds normally.
        var failed = Play(("FAIL_BUILD", "1"));

        Assert.True(failed.ExitCode == 1, failed.Describe());
        Assert.Contains("error CS1031: Type expected", failed.Stderr);
        Assert.Contains("the build failed", failed.Stderr);
        // No "run" entry: the app was not started after the failure.
        Assert.Equal("build", Entries());

        Ran(Play());
        Assert.Equal("build,build,run", Entries());
    }

    [Fact]
    public void A_file_saved_while_the_build_runs_is_built_next_time()
    {
        Ran(Play(("SAVE_DURING_BUILD", "1")));
        Ran(Play());
        Ran(Play());

        // The third run adds only "run": the rebuild has caught up with the save.
        Assert.Equal("build,run,build,run,run", Entries());
    }

    [Fact]
    public void The_app_runs_in_the_callers_folder_with_the_arguments_given()
    {
        Ran(Play());
        Ran(Play());

        var runs = File.ReadAllLines(Log).Where(l => l.StartsWith("run", StringComparison.Ordinal)).ToList();
        var expected = $"run in {Caller}: {Path.Combine(Repository, Built)} --scene Menu Principal";
        Assert.All(runs, run => Assert.Equal(expected, run));
    }

    /// <summary>
    /// Runs the copied script from the caller's folder. The folder with the fake dotnet comes first
    /// on PATH and so wins over an installed one, while the rest of PATH stays for the ordinary
    /// tools.
    /// </summary>
    private CommandResult Play(params (string Name, string Value)[] extra)
    {
        var environment = new Dictionary<string, string?>
        {
            ["PATH"] = $"{Path.Combine(_folder, "bin")}:{Environment.GetEnvironmentVariable("PATH")}",
            ["PLAY_LOG"] = Log,
        };
        // Applied last, so a test's own variables replace the defaults of the same name.
        foreach (var (name, value) in extra) environment[name] = value;
        return Commands.Run(Path.Combine(Repository, "play"), ["--scene", "Menu Principal"], Timeout, environment, Caller);
    }

    /// <summary>What the stand-in was asked to do, in order: "build" or "run" for each call.</summary>
    private string Entries() =>
        File.Exists(Log) ? string.Join(',', File.ReadAllLines(Log).Select(l => l.Split(' ')[0])) : "";

    /// <summary>
    /// Paths here start at the temporary folder, not at the repository as in Touch, hence the
    /// "repository/" prefix in the constructor.
    /// </summary>
    private void Write(string relative, string text, bool executable = false)
    {
        var path = Path.Combine(_folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        // A newly written file has no execute permission, and without it neither the script nor
        // the fake dotnet could be started by its path.
        if (executable) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    /// <summary>
    /// Turns a row's wording into a change on disk. A text that matches no case throws, so a
    /// misspelt row fails instead of passing as "nothing".
    /// </summary>
    private void Make(string change)
    {
        switch (change)
        {
            case "nothing": break;
            case "a source file saved": Touch("src/Playwheel/Program.cs"); break;
            case "a scene file added": File.WriteAllText(Path.Combine(Repository, "src/App/Cenas/Inicio/Outra.scene.yaml"), ""); break;
            case "a scene file removed": File.Delete(Path.Combine(Repository, "src/App/Cenas/Inicio/Inicio.scene.yaml")); break;
            case "the package versions changed": Touch("Directory.Packages.props"); break;
            case "the SDK's version changed": Touch("global.json"); break;
            case "the executable deleted": File.Delete(Path.Combine(Repository, Built)); break;
            // Both files exist only after a build, so this case relies on the runs made before it.
            case "only the build's own output written": Touch(Built); Touch("src/App/obj/project.assets.json"); break;
            case "only files outside src/ saved": Touch("README.md"); Touch("tests/EndToEnd/EndToEnd.csproj"); break;
            default: throw new ArgumentException($"no such change: {change}", nameof(change));
        }
    }

    /// <summary>
    /// Gives an existing file the present time, which is later than the build of the earlier runs;
    /// its content stays the same.
    /// </summary>
    private void Touch(string relative) => File.SetLastWriteTimeUtc(Path.Combine(Repository, relative), DateTime.UtcNow);

    private static void Ran(CommandResult run) => Assert.True(run.ExitCode == 0, run.Describe());
}
