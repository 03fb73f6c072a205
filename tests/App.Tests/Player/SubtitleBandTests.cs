using System.Numerics;
using Engine.Headless;

namespace App.Tests.Player;

/// <summary>The band behind the words, in the shipped player scene, as it is drawn.</summary>
[Collection(nameof(Startup.LoaderHandOff))]
public class SubtitleBandTests
{
    private const string Words = """
        1
        00:00:01,000 --> 00:00:02,000
        Bom dia

        2
        00:00:03,000 --> 00:00:04,000
        Bom dia sol
        vem brincar

        3
        00:00:05,000 --> 00:00:06,000
        Bom dia sol
        vem brincar
        comigo

        4
        00:00:07,000 --> 00:00:08,000
        um
        dois
        tres
        quatro

        """;

    // The band is 1180 canvas units wide: how many surface pixels a canvas unit is, read off the drawn band.
    private const float BandWidth = 1180;

    [Theory]
    [InlineData(1.5, 1, 1334, 750)]
    [InlineData(3.5, 2, 1334, 750)]
    [InlineData(5.5, 3, 1334, 750)]
    [InlineData(7.5, 4, 1334, 750)]
    [InlineData(7.5, 4, 1000, 750)]
    [InlineData(5.5, 3, 1600, 700)]
    public void The_band_grows_with_the_lines_and_holds_every_word_with_room_above_and_below(double at, int lines, float width, float height)
    {
        using var stage = new PlayerStage(Words);
        stage.Host.Platform.Graphics.SurfaceSize = new Vector2(width, height);
        stage.UntilPlaying();
        stage.PausedAt(at);
        var shown = stage.Words.Text.Split('\n');
        Assert.Equal(lines, shown.Length);

        // The band's patches, all of its one picture, are drawn just before its words; each line is
        // drawn as its shadow, its outline and itself.
        var draws = stage.Host.Platform.Graphics.Draws;
        var first = draws.ToList().FindIndex(d => d.Kind == DrawKind.Text && d.Text == shown[0]);
        Assert.True(first > 0, "the words are not drawn");
        var picture = draws[first - 1].Texture;
        Assert.NotNull(picture);
        var band = Union(draws.Take(first).Reverse().TakeWhile(d => d.Kind == DrawKind.Texture && d.Texture == picture));
        var drawnWords = draws.Where(d => d.Kind == DrawKind.Text && shown.Contains(d.Text)).ToArray();
        Assert.Equal(10 * lines, drawnWords.Length);
        var words = Union(drawnWords);

        var unit = band.Width / BandWidth;
        var above = (band.YMax - words.YMax) / unit;
        var below = (words.Y - band.Y) / unit;
        // Every word, shadow and outline included, inside the band with some room; and no more
        // than a line's worth of margin, so the band is as tall as its lines and not a fixed height.
        Assert.True(above >= 4 && below >= 4, $"{lines} lines: {above:0.0} units of band above the words, {below:0.0} below");
        Assert.True(above <= 30 && below <= 30, $"{lines} lines: {above:0.0} units of band above the words, {below:0.0} below");
        Assert.True(words.X >= band.X && words.XMax <= band.XMax, $"{lines} lines: words {words} wider than the band {band}");
    }

    private static Engine.Rect Union(IEnumerable<DrawCommand> draws)
    {
        var rects = draws.Select(d => d.Rect).ToArray();
        Assert.NotEmpty(rects);
        var min = rects.Aggregate(rects[0].Min, (m, r) => Vector2.Min(m, r.Min));
        var max = rects.Aggregate(rects[0].Max, (m, r) => Vector2.Max(m, r.Max));
        return Engine.Rect.FromMinMax(min, max);
    }
}
