using System.Buffers.Binary;
using EndToEnd.Harness;
using Xunit.Abstractions;

namespace EndToEnd.Packaging;

/// <summary>
/// The Debian package tools/package writes: what it installs, its desktop entry, its control file,
/// and the app started from it, unpacked into a scratch directory root (dpkg-deb -x). Installed for
/// real on this machine, run from its command and removed again only when asked: with
/// PLAYWHEEL_TEST_INSTALL=1, as root (the suite otherwise touches nothing outside its own folders).
/// </summary>
[RunsLong]
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class PackageTests(VirtualScreen screen, PackageBuild package, ITestOutputHelper output) : IClassFixture<VirtualScreen>, IClassFixture<PackageBuild>
{
    private const string Executable = "/opt/playwheel/Playwheel";
    private const string Command = "/usr/bin/playwheel";
    private const string DesktopEntry = "/usr/share/applications/playwheel.desktop";
    private const string Copyright = "/usr/share/doc/playwheel/copyright";
    private const string Changelog = "/usr/share/doc/playwheel/changelog.gz";
    private const string ManualPage = "/usr/share/man/man1/playwheel.1.gz";
    private static readonly int[] IconSizes = [16, 32, 48, 64, 128, 256];
    private const string ScalableIcon = "/usr/share/icons/hicolor/scalable/apps/playwheel.svg";
    private static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(120);
    private static readonly TimeSpan DpkgTimeout = TimeSpan.FromMinutes(3);

    private static string Icon(int size) => $"/usr/share/icons/hicolor/{size}x{size}/apps/playwheel.png";

    private static IEnumerable<string> EveryInstalledFile() =>
        new[] { Executable, Command, DesktopEntry, Copyright, Changelog, ManualPage, ScalableIcon }.Concat(IconSizes.Select(Icon));

    [Fact]
    public void The_package_holds_the_executable_beside_its_content_and_libraries_the_command_the_desktop_entry_and_the_icon_in_every_size()
    {
        var app = package.Installed("/opt/playwheel");
        Assert.True(File.Exists(package.Installed(Executable)), $"no {Executable}\n{string.Join('\n', package.Listing)}");
        Assert.True(File.GetUnixFileMode(package.Installed(Executable)).HasFlag(UnixFileMode.OtherExecute), $"{Executable} is not executable by everyone");
        foreach (var library in new[] { "libraylib.so", "libSkiaSharp.so", "libHarfBuzzSharp.so", "libcoreclr.so", "Playwheel.dll" })
            Assert.True(File.Exists(Path.Combine(app, library)), $"{library} is not beside the executable");
        foreach (var content in new[] { "Cenas/Inicio", "Cenas/Menu Principal", "Shared", "Resources" })
            Assert.True(Directory.Exists(Path.Combine(app, content)), $"the content folder {content} is not beside the executable");

        var command = new FileInfo(package.Installed(Command));
        Assert.Equal(Executable, command.LinkTarget);

        Assert.True(File.Exists(package.Installed(DesktopEntry)), $"no {DesktopEntry}");
        foreach (var size in IconSizes)
        {
            var path = package.Installed(Icon(size));
            Assert.True(File.Exists(path), $"no {Icon(size)}");
            Assert.Equal((size, size), PngSize(path));
        }
        Assert.StartsWith("<svg", File.ReadAllText(package.Installed(ScalableIcon)).TrimStart());

        // Everything belongs to root, and nothing lies outside the app's folder and its known files.
        var allowed = EveryInstalledFile().Select(p => "." + p).ToHashSet();
        foreach (var line in package.Listing)
        {
            var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            Assert.True(fields.Length == 6, $"cannot read \"{line}\"");
            Assert.True(fields[1] == "root/root", $"not owned by root: {line}");
            var path = fields[5].Split(" -> ")[0];
            if (fields[0].StartsWith('d') || path.StartsWith("./opt/playwheel/", StringComparison.Ordinal)) continue;
            Assert.True(allowed.Contains(path), $"the package installs {path}, outside /opt/playwheel and the files it is known to add");
        }
    }

    [Fact]
    public void The_desktop_entry_is_valid_and_opens_the_playwheel_command_with_its_icon_in_Education_and_Game()
    {
        var entry = package.Installed(DesktopEntry);
        var validation = Commands.Run("desktop-file-validate", [entry], RunTimeout);
        Assert.True(validation.ExitCode == 0, validation.Describe());
        // Hints are allowed (two main categories, as meant); errors and warnings are not.
        Assert.DoesNotContain(": error:", validation.Stdout + validation.Stderr);
        Assert.DoesNotContain(": warning:", validation.Stdout + validation.Stderr);

        var keys = DesktopKeys(entry);
        Assert.Equal("Application", keys["Type"]);
        Assert.Equal("Playwheel", keys["Name"]);
        Assert.Equal("playwheel", keys["Exec"]);
        Assert.Equal("playwheel", keys["Icon"]);
        Assert.False(string.IsNullOrWhiteSpace(keys["Comment"]));
        // The menu's words in the app's other language too.
        foreach (var key in new[] { "GenericName", "Comment", "Keywords" })
            Assert.True(keys.TryGetValue($"{key}[pt_BR]", out var portuguese) && portuguese.Length > 0 && portuguese != keys[key],
                $"the desktop entry has no {key}[pt_BR] of its own");
        var categories = keys["Categories"].Split(';', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains("Education", categories);
        Assert.Contains("Game", categories);
    }

    [Fact]
    public void The_control_file_gives_the_apps_version_for_amd64_and_depends_on_ffmpeg_and_the_libraries_the_app_loads()
    {
        Assert.Equal("playwheel", package.Field("Package"));
        Assert.Equal("amd64", package.Field("Architecture"));
        Assert.False(string.IsNullOrWhiteSpace(package.Field("Maintainer")));
        Assert.False(string.IsNullOrWhiteSpace(package.Field("Description")));

        var version = Commands.Succeed(package.Installed(Executable), ["--version"], RunTimeout).Stdout.Trim();
        Assert.Equal($"Playwheel {package.Field("Version")}", version);

        var depends = package.Field("Depends").Split(',', StringSplitOptions.TrimEntries)
            .SelectMany(d => d.Split('|', StringSplitOptions.TrimEntries)).ToHashSet();
        foreach (var needed in new[] { "ffmpeg", "libgl1", "libx11-6", "libxrandr2", "libxinerama1", "libxcursor1", "libxi6",
                     "libasound2", "libpulse0", "fontconfig", "fonts-sil-andika", "libfontconfig1", "libfreetype6" })
            Assert.True(depends.Contains(needed), $"the package does not depend on {needed}: {package.Field("Depends")}");
    }

    [Fact]
    public void Every_library_its_native_code_links_to_is_beside_it_or_comes_from_a_package_it_depends_on()
    {
        var app = package.Installed("/opt/playwheel");
        var depends = package.Field("Depends").Split(',', StringSplitOptions.TrimEntries)
            .SelectMany(d => d.Split('|', StringSplitOptions.TrimEntries)).ToHashSet();
        // The tracing provider is loaded only where lttng is installed, and quietly skipped elsewhere.
        var natives = Directory.GetFiles(app, "*.so").Where(f => Path.GetFileName(f) != "libcoreclrtraceptprovider.so")
            .Append(Path.Combine(app, "Playwheel")).Append(Path.Combine(app, "createdump"));

        var fromSystem = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var native in natives)
        {
            var ldd = Commands.Succeed("ldd", [native], RunTimeout);
            foreach (var line in ldd.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                Assert.False(line.Contains("not found", StringComparison.Ordinal), $"{Path.GetFileName(native)}: {line}");
                var arrow = line.IndexOf("=> /", StringComparison.Ordinal);
                if (arrow < 0) continue; // the vDSO and the loader itself
                var path = line[(arrow + 3)..].Split(" (")[0];
                if (!path.StartsWith(app, StringComparison.Ordinal)) fromSystem.Add(path);
            }
        }

        Assert.NotEmpty(fromSystem);
        foreach (var library in fromSystem)
        {
            var owner = OwningPackage(library);
            Assert.True(owner != null, $"no package owns {library}");
            Assert.True(depends.Contains(owner), $"{library} comes from {owner}, which the package does not depend on: {package.Field("Depends")}");
        }
    }

    [Fact]
    public void Unpacked_into_a_clean_root_the_app_opens_the_main_menu_from_its_own_folder_and_exits_0()
    {
        var run = RunApp(package.Installed(Executable));

        Assert.True(run.ExitCode == 0, run.Describe());
        Assert.Contains("scene active: Menu Principal", run.Stdout);
    }

    [InstallFact]
    public void Installed_on_this_machine_its_command_and_its_desktop_entry_open_the_app_and_removal_leaves_nothing_behind()
    {
        Assert.True(Commands.Run("id", ["-u"], RunTimeout).Stdout.Trim() == "0",
            $"{InstallFactAttribute.Variable}=1 asks to install the package on this machine, which takes root: run ./test as root, or without it");
        if (IsInstalled())
        {
            output.WriteLine("playwheel is already installed on this machine: it is left as it is");
            return;
        }

        var optBefore = Directory.Exists("/opt");
        try
        {
            Commands.Succeed("dpkg", ["-i", package.Deb], DpkgTimeout, new Dictionary<string, string?> { ["DEBIAN_FRONTEND"] = "noninteractive" });
            foreach (var path in EveryInstalledFile())
                Assert.True(File.Exists(path), $"{path} is not there after dpkg -i");

            var version = Commands.Succeed("playwheel", ["--version"], RunTimeout);
            Assert.Equal($"Playwheel {package.Field("Version")}", version.Stdout.Trim());

            // What the desktop's menu runs: the entry's Exec line, found on the PATH.
            var exec = DesktopKeys(DesktopEntry)["Exec"];
            var run = RunApp(exec);
            Assert.True(run.ExitCode == 0, run.Describe());
            Assert.Contains("scene active: Menu Principal", run.Stdout);
        }
        finally
        {
            if (IsInstalled() || Commands.Run("dpkg-query", ["-W", "playwheel"], RunTimeout).ExitCode == 0)
                Commands.Succeed("dpkg", ["--purge", "playwheel"], DpkgTimeout);
        }

        Assert.False(IsInstalled(), "playwheel is still installed after dpkg --purge");
        var record = Commands.Run("dpkg-query", ["-W", "playwheel"], RunTimeout);
        Assert.True(record.ExitCode != 0, $"dpkg still keeps a record of playwheel after --purge\n{record.Describe()}");
        // dpkg removes /opt along with the package when nothing else is in it; the package puts it back.
        if (optBefore) Assert.True(Directory.Exists("/opt"), "/opt itself went with the package");
        Assert.False(Directory.Exists("/opt/playwheel"), "/opt/playwheel is left after removal");
        foreach (var path in EveryInstalledFile())
            Assert.False(File.Exists(path) || new FileInfo(path).LinkTarget != null, $"{path} is left after removal");
        Assert.False(Directory.Exists("/usr/share/doc/playwheel"), "/usr/share/doc/playwheel is left after removal");
    }

    private CommandResult RunApp(string program) =>
        Commands.Run(program, ["--scene", "Menu Principal", "--quit-at", "3", "--log"], RunTimeout,
            new Dictionary<string, string?>
            {
                ["DISPLAY"] = screen.Display,
                ["WAYLAND_DISPLAY"] = null,
                ["PULSE_SERVER"] = null,
                ["PLAYWHEEL_CONTENT"] = null,
            },
            workingDirectory: package.Folder);

    /// <summary>The package dpkg says the file came from, without its architecture; null when none.</summary>
    private static string? OwningPackage(string path)
    {
        // With /lib a link to /usr/lib, dpkg knows each library under one of the two names only.
        var names = new List<string> { path };
        if (path.StartsWith("/usr/lib/", StringComparison.Ordinal)) names.Add(path["/usr".Length..]);
        else if (path.StartsWith("/lib/", StringComparison.Ordinal)) names.Add("/usr" + path);
        foreach (var name in names)
        {
            var search = Commands.Run("dpkg-query", ["--search", name], RunTimeout);
            if (search.ExitCode != 0) continue;
            var first = search.Stdout.Split('\n')[0];
            return first[..first.IndexOf(':')];
        }
        return null;
    }

    private static bool IsInstalled() =>
        Commands.Run("dpkg-query", ["-W", "-f=${Status}", "playwheel"], RunTimeout).Stdout.Contains("ok installed", StringComparison.Ordinal);

    private static Dictionary<string, string> DesktopKeys(string path) =>
        File.ReadAllLines(path)
            .SkipWhile(l => l.Trim() != "[Desktop Entry]").Skip(1)
            .TakeWhile(l => !l.StartsWith('['))
            .Where(l => l.Contains('=') && !l.TrimStart().StartsWith('#'))
            .Select(l => l.Split('=', 2))
            .ToDictionary(kv => kv[0].Trim(), kv => kv[1].Trim());

    /// <summary>Width and height from a PNG's header chunk.</summary>
    private static (int Width, int Height) PngSize(string path)
    {
        var bytes = File.ReadAllBytes(path);
        Assert.True(bytes.Length > 24 && bytes[1] == 'P' && bytes[2] == 'N' && bytes[3] == 'G', $"{path} is not a PNG");
        return (BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20)));
    }
}

/// <summary>
/// A test that installs on the machine itself: skipped unless PLAYWHEEL_TEST_INSTALL is 1, so that a
/// plain run of the suite changes nothing outside its own folders.
/// </summary>
public sealed class InstallFactAttribute : FactAttribute
{
    public const string Variable = "PLAYWHEEL_TEST_INSTALL";

    public InstallFactAttribute()
    {
        if (Environment.GetEnvironmentVariable(Variable) != "1")
            Skip = $"installs the package on this machine and purges it after: set {Variable}=1 (as root) to run it";
    }
}
