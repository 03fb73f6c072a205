using System.Numerics;
using Engine;
using Engine.Headless;

namespace App.Tests.Player;

/// <summary>
/// What the player puts on screen and when: while the song plays, a frame is presented only with a
/// new frame of the video (the bar's creep and the words wait for it); a tap, a seek and a paused
/// video are presented as they need. The stage's song has 10 frames a second, the loop 50.
/// </summary>
[Collection(nameof(Startup.LoaderHandOff))]
public class PresentingTests
{
    // A line from 1 s to 2.55 s and another from 2.55 s: both change between two frames of the video.
    private const string Words = "1\n00:00:01,000 --> 00:00:02,550\nBom dia, sol\n\n2\n00:00:02,550 --> 00:00:04,000\nBom dia, mar\n";

    private static HeadlessGraphics Graphics(PlayerStage stage) => stage.Host.Platform.Graphics;

    /// <summary>Runs frames until one is presented, at most <paramref name="frames"/>; how many it took (0: none was).</summary>
    private static int FramesUntilPresented(PlayerStage stage, int frames)
    {
        for (var i = 1; i <= frames; i++)
        {
            stage.Host.RunFrame();
            if (Graphics(stage).LastFramePresented) return i;
        }
        return 0;
    }

    private static Color WordsButtonOnScreen(PlayerStage stage) =>
        Graphics(stage).Draws.Last(d => d.Kind == DrawKind.Texture && d.Rect.Contains(PlayerStage.WordsButton)).Color;

    [Fact]
    public void While_the_song_plays_each_present_shows_a_new_frame_of_the_video_with_the_bar_and_words_of_its_moment()
    {
        using var stage = new PlayerStage(Words);
        stage.UntilPlaying();
        var shownWhenPresented = new List<long>();
        var fills = new HashSet<float>();
        var words = new HashSet<string>();
        var frames = 0;
        while (stage.Video.Time < 4.5)
        {
            stage.Host.RunFrame();
            frames++;
            fills.Add(stage.Fill.FillAmount);
            words.Add(stage.Words.Text);
            if (!Graphics(stage).LastFramePresented) continue;
            shownWhenPresented.Add(stage.Video.Frame);
            // What is presented is the words of that moment.
            if (stage.Words.Text.Length > 0) Assert.Contains(Graphics(stage).Draws, d => d.Text == stage.Words.Text);
        }

        // The bar crept on whole pixels (a 1286-pixel bar over 30 s: more often than the video's
        // frames come) and both lines came and went, yet no frame of the video was presented twice.
        Assert.True(fills.Count > shownWhenPresented.Count, $"{fills.Count} fills, {shownWhenPresented.Count} presents");
        Assert.Equal(["", "Bom dia, mar", "Bom dia, sol"], words.Order(StringComparer.Ordinal));
        Assert.Equal(shownWhenPresented.Distinct(), shownWhenPresented);
        Assert.InRange(shownWhenPresented.Count, 40, frames / 4);
    }

    /// <summary>A press on the words button, the song playing or paused: the pressed tint is on screen within the frames given.</summary>
    [Theory]
    [InlineData("paused: at once", false, 1)]
    [InlineData("playing: with the next frame of the video", true, 5)]
    public void A_press_on_a_button_is_on_screen_as_soon_as_it_needs(string story, bool playing, int withinFrames)
    {
        using var stage = new PlayerStage(Words);
        stage.UntilPlaying();
        if (!playing) stage.Button("Pausar").Press();
        stage.Host.Platform.Input.PointerPosition = PlayerStage.WordsButton;
        stage.Host.Step(10);
        var lit = WordsButtonOnScreen(stage);

        stage.Host.Platform.Input.PointerDown = true;
        var took = FramesUntilPresented(stage, withinFrames);

        Assert.True(took > 0, $"{story}: the press was not presented within {withinFrames} frames");
        Assert.NotEqual(lit, WordsButtonOnScreen(stage));
        Assert.Equal(playing, stage.Video.IsPlaying);
    }

    [Fact]
    public void A_paused_song_presents_nothing_until_something_changes()
    {
        using var stage = new PlayerStage(Words);
        stage.UntilPlaying();
        stage.Button("Pausar").Press();
        stage.Host.Step(3);

        // A second and a half of nothing: only the once-a-second redraw.
        var before = Graphics(stage).FramesPresented;
        stage.Host.Step(75);
        Assert.InRange(Graphics(stage).FramesPresented - before, 1, 2);
    }

    /// <summary>
    /// A tap on the bar: the fill jumps to the finger at once in the bar's data; on screen it comes with
    /// the sought frame, or, when the decoder keeps that back (a new decoding starting), within one and
    /// a half frame intervals of the last present anyway.
    /// </summary>
    [Theory]
    [InlineData("the sought frame comes at once", false, 2)]
    [InlineData("the decoder keeps it back", true, 8)]
    public void A_seek_by_the_bar_is_on_screen_without_waiting_for_a_late_frame(string story, bool held, int withinFrames)
    {
        using var stage = new PlayerStage(Words);
        stage.UntilPlaying();
        stage.Host.Step(20);
        var at = new Vector2(PlayerStage.BarAt(0.5f), PlayerStage.BarY);
        stage.Host.Platform.Input.PointerPosition = at;
        stage.Host.Platform.Input.PointerDown = true;
        stage.Host.RunFrame();
        stage.Decoder.Hold = held;
        stage.Host.Platform.Input.PointerDown = false;

        var took = FramesUntilPresented(stage, withinFrames);

        Assert.True(took > 0, $"{story}: nothing was presented within {withinFrames} frames of the release");
        var fill = Graphics(stage).Draws.Last(d => d.Kind == DrawKind.Texture && d.Rect.Y < PlayerStage.BarY && d.Rect.YMax > PlayerStage.BarY && d.Rect.X < 100);
        Assert.InRange(fill.Rect.XMax, at.X - 2, at.X + 2);
        Assert.Equal(!held, stage.Video.Frame == 150);
    }
}
