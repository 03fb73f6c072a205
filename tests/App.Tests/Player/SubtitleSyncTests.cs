namespace App.Tests.Player;

/// <summary>The words of the moment, in the shipped player scene, over a scripted song.</summary>
[Collection(nameof(Startup.LoaderHandOff))]
public class SubtitleSyncTests
{
    private const string Words = """
        1
        00:00:01,062 --> 00:00:02,000
        Um

        2
        00:00:03,000 --> 00:00:05,000
        Dois

        3
        00:00:04,000 --> 00:00:06,000
        Três

        4
        00:00:07,000 --> 00:00:08,000
        linha um
        linha dois

        """;

    [Theory]
    [InlineData(0.5, "")]                          // before the first line
    [InlineData(1.062, "")]                        // its exact start millisecond: not yet
    [InlineData(1.063, "Um")]                      // one millisecond later
    [InlineData(1.0625, "Um")]                     // 1062.5 ms rounds away from zero, to 1063
    [InlineData(1.0624, "")]                       // 1062.4 ms is 1062
    [InlineData(2.0, "")]                          // its exact end
    [InlineData(2.5, "")]                          // between lines
    [InlineData(4.5, "Dois")]                      // two lines at once: the earlier in the file
    [InlineData(5.5, "Três")]
    [InlineData(7.5, "linha um\nlinha dois")]      // two lines of one cue, a line feed between
    public void The_words_shown_are_those_of_the_cue_strictly_inside_whose_times_the_video_is(double seconds, string shown)
    {
        using var stage = new PlayerStage(Words);
        stage.UntilPlaying();

        stage.PausedAt(seconds);

        Assert.Equal(shown, stage.Words.Text);
    }

    [Theory]
    [InlineData(true, Words)]      // the same song in karaoke: its clip carries its own words
    [InlineData(false, null)]      // a song without words
    [InlineData(false, "")]        // words with not one cue in them: no button for them either
    public void After_a_song_with_words_the_next_song_without_them_never_shows_any(bool karaoke, string? words)
    {
        using var stage = new PlayerStage(Words);
        stage.UntilPlaying();
        stage.PausedAt(4.5);
        Assert.Equal("Dois", stage.Words.Text);

        VideoLoader.useKaraokeVersion = karaoke;
        VideoLoader.currentSubtitleAsset = words is null ? null : new Engine.Assets.TextAsset("Cenas/Menu 3/Songs/test.srt", words);
        stage.Reopen();
        stage.UntilPlaying();
        for (var frame = 0; frame < 500; frame++)      // 10 s: every line of the first song's times
        {
            stage.Host.RunFrame();
            Assert.Equal("", stage.Words.Text);
            Assert.False(stage.Host.Find("Canvas/Faixa")!.GetComponent<Engine.Ui.Image>()!.Enabled);
        }
        Assert.Equal(9.99, stage.Video.Time, 1);
        Assert.False(stage.Host.Find("Canvas/Palavras")!.ActiveSelf);
    }

    [Fact]
    public void Words_that_are_not_valid_srt_are_logged_with_their_file_and_the_song_plays_without_them()
    {
        using var stage = new PlayerStage("1\n00:00:01,000 --> banana\nOlá\n");
        stage.UntilPlaying();
        stage.Host.Step(100);

        var error = Assert.Single(stage.Host.World.Log.Errors);
        Assert.Contains("Cenas/Menu 3/Songs/test.srt", error);
        Assert.Equal("", stage.Words.Text);
        Assert.True(stage.PauseShows);
        Assert.False(stage.Host.Find("Canvas/Palavras")!.ActiveSelf);
    }

    [Fact]
    public void The_words_button_hides_the_line_band_and_count_in_and_brings_back_the_line_of_the_moment()
    {
        using var stage = new PlayerStage(Words);
        stage.UntilPlaying();
        stage.PausedAt(4.5);
        var band = stage.Host.Find("Canvas/Faixa")!.GetComponent<Engine.Ui.Image>()!;
        Assert.True(band.Enabled);

        stage.Button("Palavras").Press();
        stage.Video.Time = 7.5;
        stage.Host.Step(2);
        Assert.False(stage.Words.SceneObject.ActiveInHierarchy);
        Assert.False(band.Enabled);

        stage.Button("Palavras").Press();
        stage.Host.Step(1);
        Assert.True(stage.Words.SceneObject.ActiveInHierarchy);
        Assert.Equal("linha um\nlinha dois", stage.Words.Text);
        Assert.True(band.Enabled);
    }

    [Fact]
    public void The_words_button_shows_its_struck_through_picture_while_the_words_are_off_and_its_own_while_they_are_on()
    {
        const string on = "Cenas/Menu 3/Media/Player/Palavras.svg", off = "Cenas/Menu 3/Media/Player/PalavrasDesligadas.svg";
        using var stage = new PlayerStage(Words);
        stage.UntilPlaying();
        var look = stage.Host.Find("Canvas/Palavras")!.GetComponent<Engine.Ui.Image>()!;
        Assert.Equal(on, look.Sprite?.Path);

        foreach (var (wordsOn, picture) in new[] { (false, off), (true, on), (false, off) })
        {
            stage.Button("Palavras").Press();
            stage.Host.Step(1);
            Assert.Equal(wordsOn, stage.Words.SceneObject.ActiveInHierarchy);
            Assert.Equal(picture, look.Sprite?.Path);
        }
    }
}
