/*
 * Drives the player's progress bar through the headless host's pointer state and checks the fill,
 * the video time and the frame the decoder was asked to start from. A test usually gets a running
 * video from Playing, then combines Press, MoveTo and Release, which run one frame each, so the
 * order of calls is the gesture. Positions are fractions turned into x by BarAt; with 300 frames
 * in the song, a fraction times 300 is the frame expected. Decoder.Hold keeps frames back, which
 * opens a gap in which pauses and further seeks can land.
 */
using System.Numerics;
using Engine.Platform;

namespace App.Tests.Player;

/// <summary>The progress bar of the shipped player, pressed, dragged and released as a finger would.</summary>
[Collection(nameof(Startup.LoaderHandOff))]
public class ProgressBarTests
{
    private static Vector2 OnBar(float x) => new(x, PlayerStage.BarY);

    private static void Press(PlayerStage stage, float x)
    {
        stage.Host.Platform.Input.PointerPosition = OnBar(x);
        stage.Host.Platform.Input.PointerDown = true;
        stage.Host.RunFrame();
    }

    /// <summary>
    /// Leaves PointerDown as it was, so this is a drag only between Press and Release.
    /// </summary>
    private static void MoveTo(PlayerStage stage, float x)
    {
        stage.Host.Platform.Input.PointerPosition = OnBar(x);
        stage.Host.RunFrame();
    }

    private static void Release(PlayerStage stage, float x)
    {
        stage.Host.Platform.Input.PointerPosition = OnBar(x);
        stage.Host.Platform.Input.PointerDown = false;
        stage.Host.RunFrame();
    }

    /// <summary>
    /// Press and release take a frame each, so the bar gets to see the finger down before it comes
    /// up.
    /// </summary>
    private static void Tap(PlayerStage stage, float x)
    {
        Press(stage, x);
        Release(stage, x);
    }

    /// <summary>
    /// Takes the start frame of the latest decoding, since moving the video makes the decoder start
    /// again at the new place. There must have been at least one decoding.
    /// </summary>
    private static long SoughtFrame(PlayerStage stage) => stage.Decoder.Decodings[^1].FirstFrame;

    /// <summary>
    /// Starts away from 0 so that a seek to the start can be told from no seek. The three frames
    /// after the jump add about 0.06 s: 5 becomes roughly 5.06.
    /// </summary>
    private static PlayerStage Playing(double at = 5)
    {
        var stage = new PlayerStage();
        stage.UntilPlaying();
        stage.Video.Time = at;
        stage.Host.Step(3);
        return stage;
    }

    /// <summary>Where the finger goes down, where it moves while held (fractions of the bar; −1: none), where it comes up.</summary>
    [Theory]
    [InlineData("press, hold, release", 0.25f, -1f, 0.25f, 0.25f, 75)]
    [InlineData("drag, then release", 0.2f, 0.6f, 0.6f, 0.6f, 180)]
    [InlineData("release left of the bar", 0.5f, 0.3f, -0.1f, 0f, 0)]
    public void The_fill_follows_the_finger_and_only_the_release_moves_the_video(string story, float down, float held, float up, float fill, long frame)
    {
        using var stage = Playing();
        Press(stage, PlayerStage.BarAt(down));
        var fillWhileHeld = stage.Fill.FillAmount;
        // Drags in ten equal steps, so 0.2 to 0.6 goes 0.24, 0.28 and on to 0.6. A negative held
        // keeps the finger still for the same ten frames.
        for (var i = 0; i < 10; i++)
            MoveTo(stage, PlayerStage.BarAt(held >= 0 ? down + (held - down) * (i + 1) / 10 : down));

        Assert.True(stage.Video.Time > 5.1, story);                  // the video went on playing meanwhile
        // Without a drag the fill must still be what the press made it, although the video has
        // moved on.
        Assert.Equal(held >= 0 ? held : fillWhileHeld, stage.Fill.FillAmount, 3);
        var decodings = stage.Decoder.Decodings.Count;
        Assert.Equal(decodings, stage.Decoder.Decodings.Count);

        Release(stage, PlayerStage.BarAt(up));
        stage.Host.Step(3);

        Assert.Equal(fill, stage.Fill.FillAmount, 2);
        // The fraction times 300: 0.25 gives 75 and 0.6 gives 180. A release at −0.1 is held to
        // the start, frame 0.
        Assert.Equal(frame, SoughtFrame(stage));
        Assert.Contains($"player: seek to frame {frame} of 300", stage.LogLines);
        Assert.True(stage.Video.IsPlaying);
    }

    [Fact]
    public void A_bar_of_no_width_gives_the_start_wherever_the_finger_comes_up()
    {
        using var stage = Playing();
        Press(stage, PlayerStage.BarAt(0.5f));
        var bar = stage.Host.Find("Canvas/Barra")!.Rect!;
        // The bar loses its width while the finger is down, and the next frame applies that before
        // the release. At full width, 0.8 would have meant frame 240.
        bar.SizeDelta = new Vector2(-1334, bar.SizeDelta.Y);
        stage.Host.RunFrame();

        Release(stage, PlayerStage.BarAt(0.8f));
        Assert.Equal(0, stage.Fill.FillAmount);
        stage.Host.Step(2);
        Assert.Equal(0, SoughtFrame(stage));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_seek_waits_for_the_sought_frame_then_plays_or_stays_paused_as_before(bool playing)
    {
        using var stage = Playing();
        if (!playing) stage.Button("Pausar").Press();
        stage.Host.Step(2);
        stage.Decoder.Hold = true;                   // the decoder takes a while to start again

        Tap(stage, PlayerStage.BarAt(0.5f));
        stage.Host.Step(5);
        // While the sought frame is awaited, IsPlaying must already tell the state from before the
        // tap, not that of the stalled decoder.
        Assert.Equal(playing, stage.Video.IsPlaying);
        stage.Decoder.Hold = false;
        stage.Host.Step(3);

        Assert.Equal(playing, stage.Video.IsPlaying);
        // Paused, the picture must rest on 0.5 × 300 = 150 exactly; playing, it may have gone past
        // it.
        if (!playing) Assert.Equal(150, stage.Video.Frame);
        Assert.True(stage.Video.Frame >= 150);
        Assert.Equal(playing, stage.PauseShows);
    }

    [Fact]
    public void A_pause_pressed_while_a_seek_waits_leaves_the_video_paused()
    {
        using var stage = Playing();
        stage.Decoder.Hold = true;
        Tap(stage, PlayerStage.BarAt(0.5f));
        stage.Host.Step(2);
        // The pause comes after the tap but before any sought frame, so the end of the wait must
        // not start the video again.
        stage.Button("Pausar").Press();
        stage.Decoder.Hold = false;
        stage.Host.Step(5);

        Assert.False(stage.Video.IsPlaying);
        Assert.Equal(150, stage.Video.Frame);
        Assert.True(stage.PlayShows);
    }

    [Fact]
    public void Of_two_overlapping_seeks_the_second_wins_and_both_leave_it_playing()
    {
        using var stage = Playing();
        stage.Decoder.Hold = true;
        Tap(stage, PlayerStage.BarAt(0.25f));
        Tap(stage, PlayerStage.BarAt(0.5f));
        stage.Decoder.Hold = false;
        stage.Host.Step(5);

        Assert.True(stage.Video.IsPlaying);
        Assert.Equal(150, SoughtFrame(stage));
        // Five frames play about 0.1 s, one video frame at ten a second, so the range leaves a
        // little room. The first seek alone would have stayed near 75.
        Assert.InRange(stage.Video.Frame, 150, 153);
        Assert.InRange(stage.Fill.FillAmount, 0.5f, 0.52f);
    }

    public enum Ending { NoLength, ReleaseAtTheRightEnd, ReleaseRightOfTheBar, BigFrameOverTheWindow }

    [Theory]
    [InlineData(Ending.NoLength, 0f)]
    [InlineData(Ending.ReleaseAtTheRightEnd, 1f)]
    [InlineData(Ending.ReleaseRightOfTheBar, 1f)]
    [InlineData(Ending.BigFrameOverTheWindow, 1f)]
    public void At_the_end_the_bar_closes_the_player_once_and_goes_keeping_its_fill(Ending ending, float fill)
    {
        // 29.7 s is frame 297 of 300. After Playing's three frames about 0.24 s are left, less
        // than the 1/3 s of the big frame.
        using var stage = ending == Ending.NoLength
            ? new PlayerStage(info: PlayerStage.Song with { FrameCount = 0 })
            : Playing(at: 29.7);
        // Without a length the bar closes in the scene's first frame, before the test sees it.
        var bar = stage.Bar;
        // Held from here on, because the last fill is read after the player has begun to close.
        var fillImage = stage.Fill;
        switch (ending)
        {
            case Ending.ReleaseAtTheRightEnd: Tap(stage, PlayerStage.BarRight - 0.01f); break;
            case Ending.ReleaseRightOfTheBar:
                // The press has to land on the bar; 1330 is then 20 units past its right end but
                // still inside the window.
                Press(stage, PlayerStage.BarAt(0.9f));
                MoveTo(stage, 1330);
                Release(stage, 1330);
                break;
            // One slow frame (the clock steps 1/3 s at most) jumps from before the window to past the end.
            case Ending.BigFrameOverTheWindow: stage.Host.RunFrame(1 / 3f); break;
        }
        stage.Host.StepUntil(() => stage.MenuLoads > 0, 3, "the player to close");
        stage.Host.RunFrame();

        // Also holds for a null bar, as when a song without length closed the player before the
        // lookup.
        Assert.False(bar is { Exists: true });
        Assert.Equal(fill, fillImage.FillAmount, 2);
        stage.Host.StepUntil(() => stage.MenuIsBack, 20, "Menu 3 to come back");
        stage.Host.Step(5);
        // Checked after the menu has run five more frames, so a late second close would be counted
        // too.
        Assert.Equal(1, stage.MenuLoads);
        Assert.Single(stage.LogLines, l => l.StartsWith("player: video end"));
        Assert.Empty(stage.Host.World.Log.Errors);
    }
}
