/*
 * Presses keys in the headless player scene and checks that they do what the pause, play and close
 * buttons and the bar do. Each test waits until the song plays, since the stage only loads the
 * scene, then sends keys by PressKey, or by queueing two before a frame runs to imitate quick
 * presses. Results are read from the video, the buttons showing, the log and the scripted
 * decoder's last decoding.
 */
using Engine.Platform;

namespace App.Tests.Player;

/// <summary>The song player from the keyboard: Space as the pause and play buttons, the arrows as the bar, Escape as close.</summary>
[Collection(nameof(Startup.LoaderHandOff))]
public class PlayerKeysTests
{
    /// <summary>
    /// A seek starts a new decoding, so the last one's first frame is where the song was sent. It
    /// needs at least one decoding, which UntilPlaying provides.
    /// </summary>
    private static long SoughtFrame(PlayerStage stage) => stage.Decoder.Decodings[^1].FirstFrame;

    [Fact]
    public void Space_pauses_and_plays_as_the_button_showing_does()
    {
        using var stage = new PlayerStage();
        stage.UntilPlaying();

        stage.Host.PressKey(Key.Space);
        Assert.False(stage.Video.IsPlaying);
        Assert.Equal((true, false, false), (stage.PlayShows, stage.PauseShows, stage.Bar!.isPlaying));
        Assert.Contains(stage.LogLines, l => l.StartsWith("player: pause at"));

        stage.Host.PressKey(Key.Space);
        Assert.Equal((false, true), (stage.PlayShows, stage.PauseShows));
        // The buttons swap at once, but the video may need more frames before it plays again.
        stage.UntilPlaying();
        Assert.True(stage.Bar.isPlaying);
    }

    /// <summary>The song is 30 s at 10 frames a second; the arrows jump 5 s, held at the ends.</summary>
    [Theory]
    [InlineData("on from 10 s", 10, Key.Right, 150)]
    [InlineData("back from 10 s", 10, Key.Left, 50)]
    [InlineData("back from 3 s, to the start", 3, Key.Left, 0)]
    [InlineData("on from 20 s", 20, Key.Right, 250)]
    public void The_arrows_jump_the_song_5_s_through_the_bar_and_a_paused_song_stays_paused(string story, double at, Key key, long frame)
    {
        using var stage = new PlayerStage();
        stage.UntilPlaying();
        stage.PausedAt(at);

        stage.Host.PressKey(key);
        stage.Host.Step(3);

        // Frames are seconds times 10: from 10 s, frame 100, Right adds 50 and gives 150; from 3
        // s, Left would give -20 and is held at 0.
        Assert.True(frame == SoughtFrame(stage), $"{story}: frame {SoughtFrame(stage)}");
        Assert.Contains($"player: seek to frame {frame} of 300", stage.LogLines);
        Assert.Equal(frame / 300f, stage.Fill.FillAmount, 2);
        Assert.False(stage.Video.IsPlaying, story);
        Assert.True(stage.PlayShows, story);
    }

    [Fact]
    public void Two_quick_jumps_add_up_and_a_playing_song_plays_on()
    {
        using var stage = new PlayerStage();
        stage.UntilPlaying();
        stage.Video.Time = 10;
        stage.Host.Platform.Input.Queue(InputEvent.KeyPress(Key.Right));
        stage.Host.Platform.Input.Queue(InputEvent.KeyPress(Key.Right));
        stage.Host.Step(3);

        // Two jumps from frame 100 give 200, with one frame more allowed because the song plays
        // on. Had the second jump started from the old position, this would be 150.
        Assert.InRange(SoughtFrame(stage), 200, 201);
        Assert.True(stage.Video.IsPlaying);
    }

    [Fact]
    public void Right_in_the_last_seconds_ends_the_song_and_the_song_menu_comes_back()
    {
        using var stage = new PlayerStage();
        stage.UntilPlaying();
        // 27 s plus 5 s passes the end, so the jump is held at 30 s, frame 300, one past the last
        // frame, 299. The song leaves from there though it was paused.
        stage.PausedAt(27);

        stage.Host.PressKey(Key.Right);
        stage.Host.StepUntil(() => stage.MenuIsBack, 30, "Menu 3 to come back");
        Assert.Contains("player: seek to frame 300 of 300", stage.LogLines);
        Assert.Equal(1, stage.MenuLoads);
    }

    [Fact]
    public void Escape_closes_as_the_close_button_does_once_however_often_it_comes()
    {
        using var stage = new PlayerStage();
        stage.UntilPlaying();
        // Moves off the start, so that the time of 0 checked below can only come from winding
        // back.
        stage.Video.Time = 12;
        stage.Host.Platform.Input.Queue(InputEvent.KeyPress(Key.Escape));
        stage.Host.Platform.Input.Queue(InputEvent.KeyPress(Key.Escape));
        stage.Host.RunFrame();

        // The close button's stop: paused and wound back, before the menu replaces the player.
        Assert.Equal((false, 0.0), (stage.Video.IsPlaying, stage.Video.Time));
        stage.Host.StepUntil(() => stage.MenuIsBack, 20, "Menu 3 to come back");
        Assert.Equal(1, stage.MenuLoads);
    }
}
