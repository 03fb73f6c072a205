using System.Reflection;
using System.Text.Json;
using EndToEnd.Packaging;

namespace EndToEnd.Build;

/// <summary>
/// What the executable's project file works out, read by evaluating it (no build runs): where the
/// ahead-of-time compiler of Release builds is, and that its output holds this machine's native
/// libraries alone.
/// </summary>
public sealed class BuildOutputTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);
    private static readonly string Project = Path.Combine(PackageBuild.RepositoryRoot, "src", "Playwheel", "Playwheel.csproj");
    private static readonly string[] NativeLibraries = ["libraylib.so", "libSkiaSharp.so", "libHarfBuzzSharp.so"];

    /// <summary>The configuration these tests, and so the executable beside them, were built in.</summary>
    private static string Configuration =>
        typeof(BuildOutputTests).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration ?? "Release";

    [Theory]
    [InlineData("with its trailing slash", "/")]
    [InlineData("without a trailing slash", "")]
    public void The_ahead_of_time_compiler_is_found_whatever_the_package_folder_ends_with(string form, string ending)
    {
        // The package folder as the restore wrote it (NUGET_PACKAGES, or NuGet's own default).
        var restored = Evaluate([], "NuGetPackageRoot", "_Crossgen2");
        var given = restored["NuGetPackageRoot"].TrimEnd('/') + ending;

        var compiler = Evaluate([$"-p:NuGetPackageRoot={given}"], "_Crossgen2")["_Crossgen2"];

        Assert.True(compiler == restored["_Crossgen2"], $"package folder {form} ({given}): the compiler is at {compiler}, not {restored["_Crossgen2"]}");
        if (Configuration == "Release")
            Assert.True(File.Exists(compiler), $"package folder {form} ({given}): no compiler at {compiler}");
    }

    [Fact]
    public void The_executable_and_its_copy_beside_the_tests_hold_this_machines_native_libraries_and_no_other_systems()
    {
        // MSBuild writes the default output folder with a backslash; every other path separator here is a slash.
        var built = Evaluate([], "OutDir")["OutDir"].Replace('\\', '/');
        foreach (var folder in new[] { Path.GetFullPath(built, Path.GetDirectoryName(Project)!), AppContext.BaseDirectory })
        {
            foreach (var library in NativeLibraries)
                Assert.True(File.Exists(Path.Combine(folder, library)), $"{library} is not beside the binaries in {folder}");
            var others = Path.Combine(folder, "runtimes");
            Assert.False(Directory.Exists(others),
                $"{folder} holds libraries for other systems:\n{(Directory.Exists(others) ? string.Join('\n', Directory.GetDirectories(others)) : "")}");
        }
    }

    /// <summary>
    /// The values of PROPERTIES in the executable's project, evaluated with the tests' configuration
    /// and these extra command-line options, by a build of its own (nothing of the test host's).
    /// </summary>
    private static Dictionary<string, string> Evaluate(string[] options, params string[] properties)
    {
        string[] args = ["msbuild", Project, $"-p:Configuration={Configuration}", .. options, .. properties.Select(p => $"-getProperty:{p}")];
        var run = Commands.Succeed("dotnet", args, Timeout, SeparateBuild());
        // One property comes back as its bare value, several as a JSON object.
        if (properties.Length == 1) return new() { [properties[0]] = run.Stdout.Trim() };
        using var json = JsonDocument.Parse(run.Stdout);
        return properties.ToDictionary(p => p, p => json.RootElement.GetProperty("Properties").GetProperty(p).GetString() ?? "");
    }

    /// <summary>The test host's environment without what `dotnet test` tells its own build.</summary>
    private static Dictionary<string, string?> SeparateBuild() =>
        Environment.GetEnvironmentVariables().Keys.Cast<string>()
            .Where(name => name.StartsWith("MSBUILD", StringComparison.OrdinalIgnoreCase) || name.StartsWith("VSTEST", StringComparison.OrdinalIgnoreCase))
            .ToDictionary(name => name, _ => (string?)null);
}
