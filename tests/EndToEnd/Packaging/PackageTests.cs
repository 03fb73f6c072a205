using System.Buffers.Binary;
using System.Xml.Linq;
using EndToEnd.Harness;
using Engine.Raylib;
using Xunit.Abstractions;

namespace EndToEnd.Packaging;

/// <summary>
/// The Debian package tools/package writes: what it installs, its desktop entry and metainfo, its
/// control file, what lintian says of it, and the app started from it (its window and icon, what it
/// leaves in the temporary and cache folders), unpacked into a scratch directory root (dpkg-deb -x). Installed
/// for real on this machine, run from its command and removed again only when asked: with
/// PLAYWHEEL_TEST_INSTALL=1, as root (the suite otherwise touches nothing outside its own folders).
/// </summary>
[RunsLong]
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class PackageTests(VirtualScreen screen, PackageBuild package, ITestOutputHelper output) : IClassFixture<VirtualScreen>, IClassFixture<PackageBuild>
{
    private const string Executable = "/opt/playwheel/Playwheel";
    private const string Command = "/usr/bin/playwheel";
    private const string DesktopEntry = "/usr/share/applications/playwheel.desktop";
    private const string Metainfo = "/usr/share/metainfo/org.playwheel.playwheel.metainfo.xml";
    private const string Copyright = "/usr/share/doc/playwheel/copyright";
    private const string Changelog = "/usr/share/doc/playwheel/changelog.gz";
    private const string ManualPage = "/usr/share/man/man1/playwheel.1.gz";
    private static readonly int[] IconSizes = [16, 32, 48, 64, 128, 256];
    private const string ScalableIcon = "/usr/share/icons/hicolor/scalable/apps/playwheel.svg";
    private static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(120);
    private static readonly TimeSpan DpkgTimeout = TimeSpan.FromMinutes(3);

    private static string Icon(int size) => $"/usr/share/icons/hicolor/{size}x{size}/apps/playwheel.png";

    private static IEnumerable<string> EveryInstalledFile() =>
        new[] { Executable, Command, DesktopEntry, Metainfo, Copyright, Changelog, ManualPage, ScalableIcon }.Concat(IconSizes.Select(Icon));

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

        var command = package.Installed(Command);
        Assert.True(File.GetUnixFileMode(command).HasFlag(UnixFileMode.OtherExecute), $"{Command} is not executable by everyone");
        Assert.StartsWith("#!/bin/sh\n", File.ReadAllText(command));
        Assert.Contains($"exec {Executable} \"$@\"", File.ReadAllText(command));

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
    public void The_desktop_entry_is_valid_in_English_and_Portuguese_and_opens_the_app_full_screen_in_the_desktops_language()
    {
        var entry = package.Installed(DesktopEntry);
        var validation = Commands.Run("desktop-file-validate", [entry], RunTimeout);
        // Not a word from the validator, a hint included (two main categories are one).
        Assert.True(validation.ExitCode == 0 && validation.Stdout + validation.Stderr == "", validation.Describe());

        var keys = DesktopKeys(entry);
        Assert.Equal("Application", keys["Type"]);
        Assert.Equal("Playwheel", keys["Name"]);
        Assert.Equal("playwheel --fullscreen --lang auto", keys["Exec"]);
        Assert.Equal("playwheel", keys["Icon"]);
        Assert.Equal("Playwheel", keys["StartupWMClass"]);
        foreach (var key in new[] { "Name", "GenericName", "Comment", "Keywords" })
        {
            Assert.False(string.IsNullOrWhiteSpace(keys.GetValueOrDefault(key)), $"the entry has no {key}");
            Assert.False(string.IsNullOrWhiteSpace(keys.GetValueOrDefault($"{key}[pt_BR]")), $"the entry has no {key}[pt_BR]");
        }
        Assert.NotEqual(keys["Comment"], keys["Comment[pt_BR]"]);
        Assert.Equal(["Game", "KidsGame"], keys["Categories"].Split(';', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void The_metainfo_is_valid_names_the_desktop_entry_and_the_packages_version_rates_every_content_none_and_shows_screenshots()
    {
        var path = package.Installed(Metainfo);
        // The YAML report says nothing at all when the validator has nothing to say, pedantic hints included.
        var validation = Commands.Run("appstreamcli", ["validate", "--no-net", "--pedantic", "--format", "yaml", path], RunTimeout);
        Assert.True(validation.ExitCode == 0 && validation.Stdout + validation.Stderr == "", validation.Describe());

        var component = XDocument.Load(path).Root!;
        Assert.Equal("desktop-application", (string?)component.Attribute("type"));
        Assert.Equal(Path.GetFileName(Metainfo), $"{(string?)component.Element("id")}.metainfo.xml");
        Assert.Equal(Path.GetFileName(DesktopEntry), (string?)component.Element("launchable"));
        Assert.Equal("playwheel", (string?)component.Element("provides")?.Element("binary"));
        Assert.Equal(package.Field("Version"), (string?)component.Element("releases")?.Element("release")?.Attribute("version"));
        Assert.Contains(component.Elements("summary"), s => (string?)s.Attribute(XNamespace.Xml + "lang") == "pt_BR");

        // Every attribute the validator knows for OARS 1.1, each given and none.
        var rating = component.Element("content_rating");
        Assert.Equal("oars-1.1", (string?)rating?.Attribute("type"));
        var attributes = rating!.Elements("content_attribute").ToDictionary(a => (string)a.Attribute("id")!, a => a.Value.Trim());
        Assert.Equal(OarsAttributes.Order(), attributes.Keys.Order());
        Assert.All(attributes, a => Assert.True(a.Value == "none", $"{a.Key} is rated {a.Value}"));

        var screenshots = component.Element("screenshots")!.Elements("screenshot").ToList();
        Assert.True(screenshots.Count >= 3, $"{screenshots.Count} screenshots");
        Assert.Single(screenshots, s => (string?)s.Attribute("type") == "default");
        foreach (var image in screenshots.Select(s => s.Element("image")!))
        {
            // Each stands for a README picture, at the size it is drawn.
            var url = new Uri(image.Value.Trim());
            Assert.Equal("https", url.Scheme);
            var drawn = Path.Combine(PackageBuild.RepositoryRoot, "docs", "screenshots", Path.GetFileName(url.AbsolutePath));
            Assert.True(File.Exists(drawn), $"{url} is no picture of docs/screenshots");
            Assert.Equal(PngSize(drawn), ((int)image.Attribute("width")!, (int)image.Attribute("height")!));
        }
    }

    [Fact]
    public void Lintian_finds_no_error_or_warning_but_the_ones_of_an_app_that_carries_its_own_runtime_in_opt()
    {
        var run = Commands.Run("lintian", ["--no-tag-display-limit", package.Deb], DpkgTimeout);
        Assert.True(run.ExitCode is 0 or 1 or 2, run.Describe()); // 2: errors found, read below; anything else is lintian failing

        var unexpected = run.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Where(l => l.StartsWith("E: ", StringComparison.Ordinal) || l.StartsWith("W: ", StringComparison.Ordinal))
            .Where(l => !AcceptedLintianTags.Contains(l.Split(' ')[2]))
            .ToList();
        Assert.True(unexpected.Count == 0, $"lintian:\n{string.Join('\n', unexpected)}\n\n{run.Describe()}");
    }

    [Fact]
    public void Every_native_library_it_ships_is_stripped_of_its_symbol_table()
    {
        var unstripped = Directory.GetFiles(package.Installed("/opt/playwheel"), "*.so")
            .Where(library => Commands.Succeed("readelf", ["--section-headers", "--wide", library], RunTimeout).Stdout.Contains(" .symtab ", StringComparison.Ordinal))
            .Select(Path.GetFileName)
            .ToList();
        Assert.True(unstripped.Count == 0, $"not stripped: {string.Join(", ", unstripped)}");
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
        foreach (var needed in new[] { "ffmpeg", "libgl1", "libx11-6", "libxrandr2", "libxinerama1", "libxcursor1", "libxi6", "libxtst6",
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

    [Fact]
    public void Started_by_its_command_the_app_leaves_no_diagnostic_pipe_of_the_runtime_in_the_temporary_folder_nor_a_shader_cache_in_the_user_s()
    {
        var direct = LeftBehind(package.Installed(Executable));
        var command = LeftBehind(UnpackedCommand());

        // The executable alone makes both, so the looks find them where they are.
        Assert.True(direct.Pipes.Length > 0, $"the executable itself made no diagnostic pipe: the look is wrong\n{direct.Run.Describe()}");
        Assert.True(direct.Cache.Length > 0, $"the executable itself left no shader cache: the look is wrong\n{direct.Run.Describe()}");
        Assert.True(command.Pipes.Length == 0, $"started by {Command}: {string.Join(", ", command.Pipes)}\n{command.Run.Describe()}");
        Assert.True(command.Cache.Length == 0, $"started by {Command}, the cache folder holds {string.Join(", ", command.Cache)}\n{command.Run.Describe()}");
    }

    [Fact]
    public void The_apps_window_shows_the_packages_icon_in_every_size_of_the_theme_up_to_128_px()
    {
        List<(int Size, uint[] Argb)> icons = [];
        var run = RunWhileShown(UnpackedCommand(), new Dictionary<string, string?>(), window =>
        {
            var property = Commands.Succeed("xprop", ["-display", screen.Display, "-id", window.ToString(), "-notype", "-f", "_NET_WM_ICON", "32c", "_NET_WM_ICON"], RunTimeout);
            icons = WindowIcons(property.Stdout);
        });

        Assert.True(run.ExitCode == 0, run.Describe());
        Assert.DoesNotContain("icon", run.Stderr, StringComparison.OrdinalIgnoreCase);
        var differences = new List<string>();
        var within = true;
        foreach (var size in IconSizes.Where(s => s <= 128))
        {
            var shown = icons.Where(i => i.Size == size).Select(i => i.Argb).FirstOrDefault();
            Assert.True(shown != null, $"the window has no {size} px icon: it has {string.Join(", ", icons.Select(i => i.Size))}");
            // Drawn by the app's own SVG renderer, it is the theme's picture (drawn by rsvg-convert) but for its edges.
            var theme = new SkiaImageDecoder().Decode(package.Installed(Icon(size)));
            var difference = 0.0;
            for (var i = 0; i < shown.Length; i++)
            {
                var argb = shown[i];
                difference += Math.Abs((int)(argb >> 16 & 0xff) - theme.Rgba[i * 4]) + Math.Abs((int)(argb >> 8 & 0xff) - theme.Rgba[i * 4 + 1])
                    + Math.Abs((int)(argb & 0xff) - theme.Rgba[i * 4 + 2]) + Math.Abs((int)(argb >> 24) - theme.Rgba[i * 4 + 3]);
            }
            var mean = difference / (shown.Length * 4);
            within &= mean < IconTolerance;
            differences.Add(FormattableString.Invariant($"{size} px: {mean:0.00}"));
        }
        output.WriteLine($"the window's icons against the theme's, the mean difference of a channel (of 255): {string.Join(", ", differences)}");
        Assert.True(within, $"the window's icons are not the theme's pictures (mean difference of a channel, of 255, at most {IconTolerance}): {string.Join(", ", differences)}");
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

            // What the desktop's menu runs: the entry's Exec line (no quoting in it), found on the PATH.
            var exec = DesktopKeys(DesktopEntry)["Exec"].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var run = RunApp(exec[0], exec[1..]);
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

    /// <summary>
    /// The package's command, with the executable's path made the unpacked one's: the command is
    /// written for the installed package, and the suite installs nothing.
    /// </summary>
    private string UnpackedCommand()
    {
        var text = File.ReadAllText(package.Installed(Command));
        Assert.Contains(Executable, text);
        var path = Path.Combine(package.Folder, "playwheel-command");
        File.WriteAllText(path, text.Replace(Executable, package.Installed(Executable), StringComparison.Ordinal));
        File.SetUnixFileMode(path, File.GetUnixFileMode(package.Installed(Command)));
        return path;
    }

    /// <summary>
    /// The runtime's diagnostic pipes in a temporary folder of the run's own while its window is
    /// shown, and what is in a cache folder of its own (XDG_CACHE_HOME) once it has ended: the
    /// graphics driver's shader cache would be there.
    /// </summary>
    private (CommandResult Run, string[] Pipes, string[] Cache) LeftBehind(string program)
    {
        var temporary = Directory.CreateTempSubdirectory("playwheel-tmp-").FullName;
        var cache = Directory.CreateTempSubdirectory("playwheel-cache-").FullName;
        try
        {
            string[] pipes = [];
            var run = RunWhileShown(program, new Dictionary<string, string?>
                {
                    ["TMPDIR"] = temporary, ["XDG_CACHE_HOME"] = cache,
                    ["DOTNET_EnableDiagnostics"] = null, ["MESA_SHADER_CACHE_DISABLE"] = null, ["__GL_SHADER_DISK_CACHE"] = null,
                },
                _ => pipes = Directory.GetFileSystemEntries(temporary, "dotnet-diagnostic-*").Select(Path.GetFileName).ToArray()!);
            Assert.True(run.ExitCode == 0, run.Describe());
            return (run, pipes, Directory.GetFileSystemEntries(cache, "*", SearchOption.AllDirectories).Select(e => Path.GetRelativePath(cache, e)).ToArray());
        }
        finally
        {
            Directory.Delete(temporary, recursive: true);
            Directory.Delete(cache, recursive: true);
        }
    }

    /// <summary>
    /// Starts the program on the main menu, calls <paramref name="whileShown"/> with its window once the
    /// window is seen, then closes it as its close button does, and waits for it to end.
    /// </summary>
    private CommandResult RunWhileShown(string program, Dictionary<string, string?> environment, Action<nuint> whileShown)
    {
        environment["DISPLAY"] = screen.Display;
        environment["WAYLAND_DISPLAY"] = null;
        environment["PULSE_SERVER"] = null;
        environment["PLAYWHEEL_CONTENT"] = null;
        // Long enough for any look; the close request ends it as soon as the look is done.
        var running = Task.Run(() => Commands.Run(program, ["--scene", "Menu Principal", "--quit-at", "600"], RunTimeout, environment, package.Folder));
        using var capture = WindowCapture.Open(screen.Display);
        var deadline = DateTime.UtcNow + RunTimeout;
        nuint window = 0;
        while (window == 0 && !running.IsCompleted && DateTime.UtcNow < deadline)
        {
            window = capture.FindViewable("Playwheel");
            if (window == 0) Thread.Sleep(20);
        }
        try
        {
            Assert.True(window != 0, running.IsCompleted ? $"the window was never seen\n{running.Result.Describe()}" : "the window was never seen");
            whileShown(window);
        }
        finally
        {
            if (window != 0) capture.RequestClose(window);
        }
        return running.Result;
    }

    /// <summary>The icons of an xprop line "_NET_WM_ICON = W, H, ARGB..., W, H, ARGB...", each square.</summary>
    private static List<(int Size, uint[] Argb)> WindowIcons(string xprop)
    {
        var equals = xprop.IndexOf('=');
        Assert.True(equals > 0 && xprop.StartsWith("_NET_WM_ICON", StringComparison.Ordinal), $"the window has no icon: {xprop}");
        var values = xprop[(equals + 1)..].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries).Select(uint.Parse).ToArray();
        var icons = new List<(int, uint[])>();
        for (var at = 0; at + 2 <= values.Length;)
        {
            var (width, height) = ((int)values[at], (int)values[at + 1]);
            Assert.True(width == height && width > 0 && at + 2 + width * height <= values.Length, $"an icon of {width} x {height} at value {at} of {values.Length}");
            icons.Add((width, values[(at + 2)..(at + 2 + width * height)]));
            at += 2 + width * height;
        }
        return icons;
    }

    private CommandResult RunApp(string program, params string[] options) =>
        Commands.Run(program, [.. options, "--scene", "Menu Principal", "--quit-at", "3", "--log"], RunTimeout,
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

    /// <summary>
    /// What lintian may say of this package at error or warning level, each for a reason of its design;
    /// any other tag is a new fault.
    /// </summary>
    private static readonly HashSet<string> AcceptedLintianTags =
    [
        "dir-or-file-in-opt",    // the app lives in /opt/playwheel, with the .NET runtime it carries
        "embedded-library",      // Skia carries its own freetype and libjpeg, the runtime its zlib
        "malformed-deb-archive", // Debian 12's lintian knows no zstd members, which these tests pack with for speed
    ];

    /// <summary>Every content attribute of OARS 1.1, the content rating the metainfo gives.</summary>
    private static readonly string[] OarsAttributes =
    [
        "violence-cartoon", "violence-fantasy", "violence-realistic", "violence-bloodshed", "violence-sexual",
        "violence-desecration", "violence-slavery", "violence-worship", "drugs-alcohol", "drugs-narcotics", "drugs-tobacco",
        "sex-nudity", "sex-themes", "sex-homosexuality", "sex-prostitution", "sex-adultery", "sex-appearance",
        "language-profanity", "language-humor", "language-discrimination", "social-chat", "social-info", "social-audio",
        "social-location", "social-contacts", "money-purchasing", "money-gambling", "money-advertising",
    ];

    /// <summary>
    /// How far, on average over every channel of every pixel, the window's icon may be from the theme's
    /// picture of the same size: the two renderers smooth edges differently (under 4 at 16 px, where
    /// edges are most of the picture), while premultiplied colours are over 10 there, and a mixed-up
    /// channel order or another picture much more.
    /// </summary>
    private const double IconTolerance = 6;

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
