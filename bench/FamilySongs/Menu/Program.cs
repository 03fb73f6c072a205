using System.Diagnostics;
using System.Globalization;
using App;
using Engine;
using Engine.Headless;
using Engine.Raylib;

// Opens "Menu 3" headless (the app's picture decoder, the real video decoder, frames of 1/60 s as
// fast as they run) with the family folder FOLDER, and with an empty folder beside it, RUNS times
// each after a warm-up. Times, from the load's start: the menu's first frame on view (scene active
// and drawn), and its family tiles all made; and the longest frame on the way. Prints one line per
// folder: name, median to view, median to tiles, median longest frame (all ms).
// Usage: FamilyMenu.Bench FOLDER EMPTY_FOLDER RUNS
var runs = int.Parse(args[2], CultureInfo.InvariantCulture);
foreach (var folder in new[] { args[1], args[0] })
{
    var onView = new List<double>();
    var tiled = new List<double>();
    var longest = new List<double>();
    var count = 0;
    for (var run = -1; run < runs; run++)
    {
        var (view, tiles, frame, made) = Open(folder);
        count = made;
        if (run < 0) continue;
        onView.Add(view);
        tiled.Add(tiles);
        longest.Add(frame);
    }
    Console.WriteLine(FormattableString.Invariant($"{count} {Median(onView):0.0} {Median(tiled):0.0} {Median(longest):0.0}"));
}

static double Median(List<double> values)
{
    values.Sort();
    return values[values.Count / 2];
}

static (double View, double Made, double LongestFrame, int Tiles) Open(string folder)
{
    var platform = new HeadlessPlatform { Images = new SkiaImageDecoder() };
    platform.Graphics.SurfaceSize = new System.Numerics.Vector2(1334, 750);
    using var world = new World(platform, new WorldSettings
    {
        ContentRoot = AppContext.BaseDirectory,
        ComponentAssemblies = [AppManifest.Assembly],
        Tags = AppManifest.Tags,
        Errors = TextWriter.Null,
        AppSettings = new Dictionary<string, string> { [FamilySongTiles.FolderSetting] = folder },
    });
    var clock = Stopwatch.StartNew();
    world.Scenes.Load("Menu 3");
    double view = -1, longestFrame = 0;
    FamilySongTiles? row = null;
    while (clock.Elapsed < TimeSpan.FromSeconds(30))
    {
        var before = clock.Elapsed.TotalMilliseconds;
        world.RunFrame(1f / 60);
        longestFrame = Math.Max(longestFrame, clock.Elapsed.TotalMilliseconds - before);
        row ??= world.FindObjectOfType<FamilySongTiles>();
        if (row is null) continue;
        if (view < 0) view = clock.Elapsed.TotalMilliseconds;
        if (row.Listed) return (view, clock.Elapsed.TotalMilliseconds, longestFrame, row.Tiles.Count);
    }
    throw new TimeoutException($"the song menu of {folder} did not open within 30 s");
}
