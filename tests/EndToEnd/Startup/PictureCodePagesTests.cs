using System.Diagnostics;
using System.Text.RegularExpressions;
using EndToEnd.Harness;

namespace EndToEnd.Startup;

/// <summary>A still menu keeps none of the picture reader's code resident once its pictures are read.</summary>
public sealed partial class PictureCodePagesTests(VirtualScreen screen) : IClassFixture<VirtualScreen>
{
    // Two of the files reading an SVG maps: the SVG library's model and Skia's native library.
    private static readonly string[] Files = ["Svg.Custom.dll", "libSkiaSharp.so"];

    [Fact]
    public void The_SVG_library_and_Skia_hold_no_page_a_little_after_the_menu_s_pictures_are_read()
    {
        string? problem = "the main menu never came on screen";
        var run = PlaywheelRun.StartDriving(screen.Display, TimeSpan.FromSeconds(240), ["--log", "--scene", "Menu Principal", "--quit-at", "180"], running =>
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < TimeSpan.FromSeconds(90) && !running.Output().Contains("scene active: Menu Principal", StringComparison.Ordinal))
                Thread.Sleep(50);
            if (!running.Output().Contains("scene active: Menu Principal", StringComparison.Ordinal)) return;
            // Mapped while the pictures were read; let go some seconds after the last one.
            var seen = Resident(running.ProcessId);
            problem = Files.FirstOrDefault(f => !seen.ContainsKey(f)) is { } missing ? $"{missing} was never mapped: {Describe(seen)}" : "";
            if (problem.Length > 0) return;
            var until = clock.Elapsed + TimeSpan.FromSeconds(60);
            while (clock.Elapsed < until)
            {
                seen = Resident(running.ProcessId);
                if (Files.All(f => seen.GetValueOrDefault(f) == 0)) break;
                Thread.Sleep(250);
            }
            problem = Files.All(f => seen.GetValueOrDefault(f) == 0) ? null : $"still resident: {Describe(seen)}";
            Process.GetProcessById(running.ProcessId).Kill();
        });

        Assert.True(problem is null, $"{problem}\n{run.Describe()}");
    }

    /// <summary>The resident kilobytes of each file's mappings that hold what the file holds, in the process.</summary>
    private static Dictionary<string, long> Resident(int processId)
    {
        var resident = new Dictionary<string, long>();
        string? file = null;
        foreach (var line in File.ReadLines($"/proc/{processId}/smaps"))
        {
            if (MappingHeader().Match(line) is { Success: true } header)
            {
                file = Files.FirstOrDefault(f => header.Groups[2].Value.EndsWith("/" + f, StringComparison.Ordinal));
                // Skia's code, and the SVG library's image (its code, or its IL where it is not compiled ahead):
                // what a still menu never runs. (Skia's own first pages are read when a call into it is first bound.)
                var permissions = header.Groups[1].Value;
                if (file is not null && (permissions.Contains('w') || file.EndsWith(".so", StringComparison.Ordinal) && permissions[..3] != "r-x")) file = null;
                if (file is not null) resident.TryAdd(file, 0);
                continue;
            }
            if (file is not null && line.StartsWith("Rss:", StringComparison.Ordinal))
                resident[file] += long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]);
        }
        return resident;
    }

    private static string Describe(Dictionary<string, long> resident) =>
        string.Join(", ", resident.Select(r => $"{r.Key} {r.Value} kB"));

    [GeneratedRegex(@"^[0-9a-f]+-[0-9a-f]+ (\S+) \S+ \S+ \S+\s+(.*)$")]
    private static partial Regex MappingHeader();
}
