using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using Xunit.Abstractions;

namespace Media.Tests.Songs;

/// <summary>
/// The karaoke clips' burnt-in words against the song player's progress bar, which lies over the
/// bottom of the window: in every window from a phone held upright to a 32:9 screen, each line of
/// words must end above the rows of the picture that the bar covers there.
/// </summary>
public sealed class KaraokeWordsTests(ITestOutputHelper report)
{
    private static readonly (string Name, Vector2 Size)[] Windows =
    [
        ("an upright phone, 750 × 1334", new(750, 1334)),
        ("an upright tablet, 768 × 1024", new(768, 1024)),
        ("4:3, 1024 × 768", new(1024, 768)),
        ("the smallest, 320 × 180", new(320, 180)),
        ("the default, 1334 × 750", new(1334, 750)),
        ("16:9, 1920 × 1080", new(1920, 1080)),
        ("21:9, 2560 × 1080", new(2560, 1080)),
        ("32:9, 2668 × 750", new(2668, 750)),
    ];

    // The bar's rows on a picture of a given size at each window, laid out once per run.
    private static readonly ConcurrentDictionary<(Vector2, int, int), (float Top, float Bottom)> BarRows = new();
    private static readonly Lock PlayerSlots = new();

    public static TheoryData<string> Slugs() => SongFolders.Slugs();

    [Theory]
    [MemberData(nameof(Slugs))]
    public void Every_line_of_words_ends_above_the_players_progress_bar_in_windows_from_upright_to_32_9(string slug)
    {
        var clip = SongFolders.File(slug, " Karaoke.mp4");
        var (width, height, rate) = Probe(clip);
        var times = WordRows.CueMiddles(SongFolders.File(slug, ".srt"));
        var frames = WordRows.At(clip, width, height, rate, times);

        var blank = times.Where((_, i) => frames[i].Count == 0).Select(Seconds).ToList();
        Assert.True(blank.Count == 0,
            $"{clip}: no words found at {string.Join(", ", blank)} s, each the middle of a sung line (white or yellow letters edged in #1A1A50)");

        var lowest = frames.SelectMany(f => f).Max(b => b.Bottom);
        var faults = new List<string>();
        foreach (var (name, size) in Windows)
        {
            var bar = Bar(size, width, height);
            report.WriteLine(FormattableString.Invariant($"{name}: the bar covers rows {bar.Top:0.0} to {bar.Bottom:0.0} of the picture; the words end on row {lowest}"));
            if (bar.Top >= height) continue;  // the bar lies under the picture
            var hidden = Enumerable.Range(0, times.Count).Where(i => frames[i].Any(b => b.Bottom >= bar.Top)).ToList();
            if (hidden.Count > 0)
            {
                var first = hidden[0];
                faults.Add(FormattableString.Invariant(
                    $"{name}: the bar covers rows {bar.Top:0} to {bar.Bottom:0} and reaches the words at {hidden.Count} of {times.Count} sung moments (at {Seconds(times[first])} s they are on {string.Join(", ", frames[first])})"));
            }
        }
        Assert.True(faults.Count == 0, $"{clip}: words behind the progress bar in windows of\n{string.Join('\n', faults)}");
    }

    private static (float Top, float Bottom) Bar(Vector2 window, int width, int height) =>
        BarRows.GetOrAdd((window, width, height), key =>
        {
            // The player reads the song from static slots: one layout at a time.
            lock (PlayerSlots) return PlayerBar.RowsOnPicture(key.Item1, key.Item2, key.Item3);
        });

    private static string Seconds(double s) => s.ToString("0.00", CultureInfo.InvariantCulture);

    private static (int Width, int Height, double FrameRate) Probe(string clip)
    {
        var probe = ToolRun.Of("ffprobe", "-v", "error", "-select_streams", "v:0", "-show_entries", "stream=width,height,avg_frame_rate",
            "-of", "csv=p=0", clip);
        Assert.True(probe.ExitCode == 0, $"ffprobe could not read {clip}:\n{probe.Output}");
        var parts = probe.Output.Trim().Split(',');
        var rate = parts[2].Split('/');
        return (int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture),
            double.Parse(rate[0], CultureInfo.InvariantCulture) / double.Parse(rate[1], CultureInfo.InvariantCulture));
    }
}
