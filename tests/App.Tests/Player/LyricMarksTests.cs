using System.Globalization;
using System.Numerics;
using System.Text;
using CsCheck;
using Engine.Headless;

// The first parameter of each row names the case in the test list.
#pragma warning disable xUnit1026

namespace App.Tests.Player;

/// <summary>
/// The marks on the bar where lines start, over the scripted 30 s song: marks that would share or
/// touch a pixel column of the bar as it is drawn are one, at every window size.
/// </summary>
[Collection(nameof(Startup.LoaderHandOff))]
public class LyricMarksTests
{
    private static readonly Engine.Color MarkColor = new(255, 255, 255, 220);

    /// <summary>An SRT text with a line starting at each of the moments (seconds), each up for half a second.</summary>
    private static string Words(IEnumerable<double> starts)
    {
        var text = new StringBuilder();
        var number = 1;
        foreach (var start in starts)
        {
            var ms = (int)Math.Round(start * 1000);
            text.Append(CultureInfo.InvariantCulture, $"{number++}\n{Stamp(ms)} --> {Stamp(ms + 500)}\nla\n\n");
        }
        return text.ToString();
    }

    private static string Stamp(int ms) => string.Create(CultureInfo.InvariantCulture,
        $"{ms / 3600000:D2}:{ms / 60000 % 60:D2}:{ms / 1000 % 60:D2},{ms % 1000:D3}");

    private static PlayerStage Showing(string words, Vector2? window = null)
    {
        var stage = new PlayerStage(words);
        if (window is { } size) stage.Host.Platform.Graphics.SurfaceSize = size;
        stage.UntilPlaying();
        stage.PausedAt(1);
        return stage;
    }

    private static LyricMarks Marks(PlayerStage stage) => stage.Host.Find("Canvas/Barra/Progresso")!.GetComponent<LyricMarks>()!;

    /// <summary>The marks in use as (first start, last start) in seconds of the song, left to right.</summary>
    private static (double First, double Last)[] Spans(PlayerStage stage) =>
        stage.Host.Find("Canvas/Barra/Progresso")!.Children.Where(c => c.ActiveSelf)
            .Select(c => (Math.Round(c.Rect!.AnchorMin.X * 30.0, 3), Math.Round(c.Rect.AnchorMax.X * 30.0, 3)))
            .OrderBy(s => s.Item1).ToArray();

    /// <summary>The marks as drawn in the last frame: the pixel columns each touches, left to right.</summary>
    private static (int Left, int Right)[] DrawnColumns(PlayerStage stage) =>
        stage.Host.Platform.Graphics.Draws.Where(d => d.Kind == DrawKind.FillRect && d.Color == MarkColor)
            // A thousandth of a pixel is float rounding, not a column the mark covers.
            .Select(d => ((int)Math.Floor(d.Rect.X + 1e-3), (int)Math.Ceiling(d.Rect.X + d.Rect.Width - 1e-3) - 1))
            .OrderBy(c => c.Item1).ToArray();

    // At 1334 × 750 a canvas unit is a pixel: the bar is 1286 pixels for 30 s (42.9 a second) and a
    // mark 6 wide. A line at 10 s covers columns 425 to 431 of the bar.
    public static TheoryData<string, float, double[], string> Rows => new()
    {
        { "lines seconds apart: a mark each", 1334, [5, 7, 14, 20.5], "5-5 7-7 14-14 20.5-20.5" },
        { "0.1 s apart, the marks would overlap: one from the first to the second", 1334, [10, 10.1], "10-10.1" },
        { "marks that would touch, columns 431 and 432: one", 1334, [10, 10.16], "10-10.16" },
        { "a free column between them (432): two", 1334, [10, 10.18], "10-10 10.18-10.18" },
        { "the same two at half the window's size, where a mark is 3 pixels: one", 667, [10, 10.18], "10-10.18" },
        { "a chain of close lines is one mark, however long", 1334, [3, 3.1, 3.2, 3.3, 3.4, 3.5, 8], "3-3.5 8-8" },
        { "a line at the very start, and lines after the song's end at its end", 1334, [0, 31, 40], "0-0 30-30" },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Lines_whose_marks_would_share_or_touch_a_pixel_column_share_one_mark(string name, float windowWidth, double[] starts, string marks)
    {
        using var stage = Showing(Words(starts), new Vector2(windowWidth, windowWidth * 750 / 1334));

        Assert.Equal(marks, string.Join(" ", Spans(stage).Select(s => FormattableString.Invariant($"{s.First}-{s.Last}"))));
    }

    [Fact]
    public void At_any_window_size_no_two_drawn_marks_share_a_pixel_column_and_every_line_start_is_under_one()
    {
        // Lines in clusters, so that marks meet, touch and stand apart; windows from tiny to wide.
        var starts = Gen.Select(Gen.Int[0, 29_000], Gen.Int[1, 12], Gen.Int[1, 400], (at, count, step) =>
            Enumerable.Range(0, count).Select(i => (at + i * step) / 1000.0)).Array[1, 8].Select(runs => runs.SelectMany(r => r).Order().ToArray());
        var windows = Gen.Select(Gen.Int[200, 2600], Gen.Int[150, 1500], (w, h) => new Vector2(w, h)).Array[1, 3];

        Gen.Select(starts, windows).Sample((lines, sizes) =>
        {
            using var stage = Showing(Words(lines));
            foreach (var size in sizes)
            {
                stage.Host.Platform.Graphics.SurfaceSize = size;
                stage.Host.Step(2);

                var columns = DrawnColumns(stage);
                Assert.Equal(Marks(stage).MarkCount, columns.Length);
                for (var i = 1; i < columns.Length; i++)
                    Assert.True(columns[i].Left > columns[i - 1].Right,
                        $"at {size} marks {i - 1} and {i} share a column: {columns[i - 1]} and {columns[i]}");

                var bar = stage.Host.Find("Canvas/Barra/Progresso")!.Rect!;
                var scale = bar.WorldScale.X;
                var (left, width) = (bar.ComputedRect.X * scale, bar.ComputedRect.Width * scale);
                var drawn = stage.Host.Platform.Graphics.Draws.Where(d => d.Kind == DrawKind.FillRect && d.Color == MarkColor).ToArray();
                foreach (var start in lines.Where(s => s <= 30))
                {
                    var x = left + width * start / 30;
                    Assert.True(drawn.Any(d => d.Rect.X - 0.01 <= x && x <= d.Rect.X + d.Rect.Width + 0.01),
                        $"at {size} the line at {start} s (x {x}) is under no mark");
                }
            }
        }, iter: 60, threads: 1);  // one at a time: the player reads static slots
    }

    [Fact]
    public void A_line_starting_under_every_column_makes_one_band_across_the_bar_not_a_mark_each()
    {
        var lines = Enumerable.Range(0, 100_000).Select(i => i * 0.0003).ToArray();

        using var stage = Showing(Words(lines));

        Assert.Equal((0, 30), Assert.Single(Spans(stage)));
        Assert.Single(stage.Host.Find("Canvas/Barra/Progresso")!.Children);
    }

    [Fact]
    public void Marks_made_for_a_new_window_size_while_the_words_are_hidden_stay_hidden_and_show_with_the_words()
    {
        using var stage = Showing(Words([10, 10.18, 20]), new Vector2(667, 375));
        Assert.Equal(2, Marks(stage).MarkCount);
        stage.Button("Palavras").Press();
        stage.Host.Step(2);

        stage.Host.Platform.Graphics.SurfaceSize = new Vector2(1334, 750);
        stage.Host.Step(2);
        Assert.Equal(3, Marks(stage).MarkCount);
        Assert.Empty(DrawnColumns(stage));

        stage.Button("Palavras").Press();
        stage.Host.Step(2);
        Assert.Equal(3, DrawnColumns(stage).Length);
    }
}
