using Engine.Ui;

namespace App.Tests.Player;

/// <summary>The count-in dots and the marks on the bar, in sing-along mode.</summary>
[Collection(nameof(Startup.LoaderHandOff))]
public class SingAlongExtrasTests
{
    // Lines at 5 s (after 5 quiet seconds), at 7 s (right after the first), at 14 s (after 4 s
    // without words), and at 20.5 s (after 3.5 s: no count-in).
    private const string Words = """
        1
        00:00:05,000 --> 00:00:07,000
        Um

        2
        00:00:07,000 --> 00:00:10,000
        Dois

        3
        00:00:14,000 --> 00:00:17,000
        Três

        4
        00:00:20,500 --> 00:00:22,000
        Quatro

        """;

    private static int DotsShown(PlayerStage stage) =>
        stage.Host.Find("Canvas/Contagem")!.GetComponentsInChildren<Image>().Count(i => i.Enabled);

    [Theory]
    [InlineData(1.9, 0)]
    [InlineData(2.0, 3)]      // three seconds before the line
    [InlineData(2.9, 3)]
    [InlineData(3.0, 2)]      // one goes out each second
    [InlineData(4.5, 1)]
    [InlineData(5.0, 0)]      // the last as the line appears
    [InlineData(9.0, 0)]      // the second line follows at once: none
    [InlineData(11.0, 3)]     // four seconds without words before the third
    [InlineData(13.5, 1)]
    [InlineData(18.0, 0)]     // three and a half seconds: none
    public void Three_dots_count_in_to_a_line_after_four_quiet_seconds(double seconds, int dots)
    {
        using var stage = new PlayerStage(Words);
        stage.UntilPlaying();

        stage.PausedAt(seconds);

        Assert.Equal(dots, DotsShown(stage));
    }

    [Fact]
    public void The_bar_has_a_mark_where_each_line_starts_that_lets_presses_through_and_marks_and_dots_hide_with_the_words()
    {
        using var stage = new PlayerStage(Words);
        stage.UntilPlaying();
        stage.PausedAt(2.5);
        var marks = stage.Host.Find("Canvas/Barra/Progresso")!.Children.Select(c => c.GetComponent<Image>()!).ToList();

        Assert.Equal([5 / 30f, 7 / 30f, 14 / 30f, 20.5f / 30], marks.Select(m => m.SceneObject.Rect!.AnchorMin.X));
        Assert.All(marks, m => Assert.False(m.RaycastTarget));
        Assert.Equal(3, DotsShown(stage));

        stage.Button("Palavras").Press();
        stage.Host.Step(2);
        Assert.All(marks, m => Assert.False(m.Enabled));
        Assert.Equal(0, DotsShown(stage));
    }

    [Fact]
    public void In_karaoke_there_are_neither_marks_nor_dots()
    {
        using var stage = new PlayerStage(Words, karaoke: true);
        stage.UntilPlaying();
        stage.PausedAt(2.5);

        Assert.Empty(stage.Host.Find("Canvas/Barra/Progresso")!.Children);
        Assert.Equal(0, DotsShown(stage));
    }
}
