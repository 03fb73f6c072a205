using EndToEnd.Harness;

namespace EndToEnd.Startup;

/// <summary>
/// A second start shows the main menu from the pictures the first one drew: they are read back
/// from the user's cache folder, and the SVG renderer (Skia, the SVG model) is never loaded.
/// </summary>
public sealed class PictureCacheStartTests(VirtualScreen screen) : IClassFixture<VirtualScreen>, IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);
    private static readonly string[] Renderer = ["libSkiaSharp.so", "SkiaSharp.dll", "Svg.Skia.dll", "Svg.Custom.dll"];
    private readonly string _cache = Directory.CreateTempSubdirectory("playwheel-start-cache-").FullName;

    public void Dispose() => Directory.Delete(_cache, recursive: true);

    /// <summary>Starts the app at the main menu; once it is on screen, the renderer's files the process maps.</summary>
    private (PlaywheelRun Run, string[] Mapped) Start()
    {
        var mapped = Array.Empty<string>();
        var run = PlaywheelRun.StartDriving(screen.Display, Timeout, ["--scene", "Menu Principal", "--log", "--quit-at", "2"], app =>
        {
            var deadline = DateTime.UtcNow + Timeout;
            while (!app.Output().Contains("start-up: Menu Principal on screen", StringComparison.Ordinal) && DateTime.UtcNow < deadline)
                Thread.Sleep(20);
            try
            {
                var maps = File.ReadAllText($"/proc/{app.ProcessId}/maps");
                mapped = Renderer.Where(file => maps.Contains("/" + file, StringComparison.Ordinal)).ToArray();
            }
            catch (IOException)
            {
                mapped = ["(the process had ended)"];
            }
        }, new Dictionary<string, string> { ["XDG_CACHE_HOME"] = _cache });
        return (run, mapped);
    }

    [Fact]
    public void The_second_start_reads_the_pictures_the_first_drew_and_never_loads_the_SVG_renderer()
    {
        var (first, drawing) = Start();
        var kept = Directory.EnumerateFiles(_cache, "*", SearchOption.AllDirectories).Count();
        var (second, reading) = Start();

        Assert.True(first.ExitCode == 0 && second.ExitCode == 0, first.Describe() + "\n" + second.Describe());
        Assert.True(drawing.Length > 0, "the first start, with nothing kept, drew no picture with the SVG renderer");
        Assert.True(kept > 0, "the first start kept no picture");
        Assert.True(reading.Length == 0, $"the second start loaded {string.Join(", ", reading)}");
    }
}
