using System.Security.Cryptography;
using System.Text.RegularExpressions;
using EndToEnd.Activities;
using EndToEnd.Harness;
using EndToEnd.Packaging;

namespace EndToEnd.Road;

/// <summary>
/// The app writes no file. One run of the real executable, as the package's command starts it (the
/// environment its launcher sets), on the test's own screen and sound server, goes through the
/// start and the loader, the main menu, the padlock's gate and the privacy page, the gear's gate,
/// the settings panel (the music slider, English, its privacy button) and a song; its home, its
/// XDG folders, its temporary and working folders are scratch folders of the test's, and its
/// content a copy of the app's. Afterwards nothing in them is new, changed or gone. The home holds
/// what a desktop session's has already, the sound system's cookie, which the sound library would
/// otherwise make on its first connection.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed partial class NoFileTests(VirtualScreen screen) : IClassFixture<VirtualScreen>, IDisposable
{
    private static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(300);

    private static readonly (int X, int Y) Padlock = AppPlaces.Padlock;
    private static readonly (int X, int Y) FirstTile = AppPlaces.FirstSong;

    private readonly string _folder = Directory.CreateTempSubdirectory("playwheel-e2e-nofile-").FullName;
    private readonly SoundServer _sound = new();
    private readonly ContentCopy _content = new();

    public void Dispose()
    {
        _content.Dispose();
        _sound.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>The folders an app could write to, each by the variable that names it, and the working folder.</summary>
    private static readonly string[] Folders = ["HOME", "XDG_CACHE_HOME", "XDG_CONFIG_HOME", "XDG_DATA_HOME", "XDG_STATE_HOME", "XDG_RUNTIME_DIR", "TMPDIR", "working"];

    [Fact]
    public void A_road_through_the_menus_the_gates_the_settings_panel_and_a_song_leaves_every_folder_as_it_was()
    {
        var folders = Folders.ToDictionary(name => name, name => Directory.CreateDirectory(Path.Combine(_folder, name)).FullName);
        File.SetUnixFileMode(folders["XDG_RUNTIME_DIR"], UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var cookie = Directory.CreateDirectory(Path.Combine(folders["XDG_CONFIG_HOME"], "pulse")).FullName;
        File.WriteAllBytes(Path.Combine(cookie, "cookie"), RandomNumberGenerator.GetBytes(256));
        // The stub that stands for the browser writes outside the folders looked at.
        var opened = Path.Combine(_folder, "opened.txt");
        var opener = Path.Combine(_folder, "opener");
        File.WriteAllText(opener, $"#!/bin/sh\nprintf '%s\\n' \"$1\" >> '{opened}'\n");
        File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        var environment = new Dictionary<string, string>(LauncherEnvironment());
        foreach (var (name, path) in folders.Where(f => f.Key != "working")) environment[name] = path;
        foreach (var (name, value) in _sound.Environment.Concat(_content.Environment)) environment[name] = value;

        var before = folders.Values.Append(_content.Root).ToDictionary(f => f, Snapshot);
        Exception? failure = null;
        var run = PlaywheelRun.StartDriving(screen.Display, RunTimeout, ["--log", "--opener", opener], running =>
        {
            var app = new RoadDriver(screen.Display, running.Output);
            try
            {
                Road(app, opened);
            }
            catch (Exception e)
            {
                failure = e;
            }
            finally
            {
                app.Close();
            }
        }, environment, folders["working"]);
        if (failure is not null) throw new Xunit.Sdk.XunitException($"{failure.Message}\n{run.Describe()}");
        Assert.True(run.ExitCode == 0, run.Describe());
        Assert.Contains("sound: playing through PulseAudio", run.Stdout);

        var changes = before.SelectMany(f => Differences(f.Key, f.Value, Snapshot(f.Key))).ToList();
        Assert.True(changes.Count == 0, $"the run left {changes.Count} change(s):\n  {string.Join("\n  ", changes)}\n{run.Describe()}");
    }

    private static void Road(RoadDriver app, string opened)
    {
        int Opened() => File.Exists(opened) ? File.ReadAllLines(opened).Length : 0;

        app.WaitFor("scene active: LoadingProgressBar", timeout: TimeSpan.FromSeconds(120));
        app.WaitFor("scene active: Menu Principal", timeout: TimeSpan.FromSeconds(120));
        Still(app, "the main menu");

        // The padlock: the privacy page.
        app.Tap(Padlock);
        app.WaitFor("dialog shown: ");
        app.Sleep(1);
        GateDialog.AnswerOnPad(app, GateDialog.LastSumOf(app));
        app.WaitUntil(() => Opened() == 1, "the privacy page to be opened");

        // The gear: the panel, its slider, its language and its privacy button; then home.
        PanelScreen.OpenThroughGate(app, dialogsBefore: 1);
        app.Tap(PanelScreen.MusicAtHalf);
        app.WaitFor("music volume: 50");
        app.Tap(PanelScreen.English);
        app.WaitFor("language: en ");
        app.Tap(PanelScreen.Privacy);
        app.WaitUntil(() => Opened() == 2, "the privacy page to be opened from the panel");
        app.Tap(PanelScreen.Back);
        app.WaitFor("scene active: Menu Principal", 2);
        Still(app, "the main menu in English");

        // The songs from the keyboard, a song for a few seconds, and back.
        app.Key("Right");
        app.WaitFor("key Right");
        Still(app, "the songs card in front");
        app.Key("Return");
        app.WaitFor("scene active: Menu 3");
        Still(app, "the song menu");
        app.Tap(FirstTile);
        app.WaitFor("player: play at ");
        app.Sleep(3);
        app.Key("Escape");
        app.WaitFor("scene active: Menu 3", 2);
    }

    /// <summary>
    /// The variables the package's command sets before it starts the app, with their values, read
    /// from the launcher tools/package writes (lines such as <c>NAME="${NAME:-value}"</c>).
    /// </summary>
    private static Dictionary<string, string> LauncherEnvironment()
    {
        var script = File.ReadAllText(Path.Combine(PackageBuild.RepositoryRoot, "tools", "package"));
        var start = script.IndexOf("<<'LAUNCHER'\n", StringComparison.Ordinal);
        var end = script.IndexOf("\nLAUNCHER\n", start + 1, StringComparison.Ordinal);
        Assert.True(start >= 0 && end > start, "tools/package writes no launcher between <<'LAUNCHER' and LAUNCHER");
        var found = LauncherDefault().Matches(script[start..end]).ToDictionary(m => m.Groups[1].Value, m => m.Groups[2].Value);
        Assert.True(found.ContainsKey("DOTNET_EnableDiagnostics"), $"the launcher should set DOTNET_EnableDiagnostics; it sets {string.Join(", ", found.Keys)}");
        return found;
    }

    [GeneratedRegex(@"^(\w+)=""\$\{\1:-([^}]*)\}""$", RegexOptions.Multiline)]
    private static partial Regex LauncherDefault();

    /// <summary>
    /// Every entry under the folder, by its path: a folder as such, a file by its size and contents,
    /// a link by its target and the target's size and time of writing (the content copy's links lead
    /// to the build's media, too big to read each time).
    /// </summary>
    private static Dictionary<string, string> Snapshot(string folder)
    {
        var entries = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var path in Directory.EnumerateFileSystemEntries(folder, "*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0 }))
        {
            var info = new FileInfo(path);
            entries[Path.GetRelativePath(folder, path)] = info.LinkTarget is { } target
                ? File.ResolveLinkTarget(path, returnFinalTarget: true) is FileInfo { Exists: true } file
                    ? $"link to {target}, {file.Length} bytes written at {file.LastWriteTimeUtc:O}"
                    : $"link to {target}, which is not there"
                : info.Attributes.HasFlag(FileAttributes.Directory) ? "folder"
                : $"{info.Length} bytes, {Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(path)))}";
        }
        return entries;
    }

    private static IEnumerable<string> Differences(string folder, Dictionary<string, string> before, Dictionary<string, string> after)
    {
        foreach (var (path, was) in before)
        {
            if (!after.TryGetValue(path, out var now)) yield return $"{Path.Combine(folder, path)}: gone (was {was})";
            else if (now != was) yield return $"{Path.Combine(folder, path)}: changed ({was}, now {now})";
        }
        foreach (var (path, now) in after)
            if (!before.ContainsKey(path)) yield return $"{Path.Combine(folder, path)}: new ({now})";
    }

    private static void Still(RoadDriver app, string what) =>
        app.WaitForStill(ActivityRoads.Whole, RoadDriver.StepTimeout, _ => true, what);
}
