/*
 * Runs the player scene headless through PlayerStage and checks how it gives way to Menu 3: by the
 * close button, by the bar near the song's end, by a picture that stops early, or with no song to
 * play. The tests step frames until the menu is back, then judge by the log, where MenuLoads
 * counts the loads started. The stage fills static VideoLoader slots and clears them on disposal,
 * so every stage is disposed and the class sits in a test collection, whose tests do not run in
 * parallel.
 */
using Engine.Platform;

namespace App.Tests.Player;

/// <summary>Leaving the player: once, however the leaving comes, and at once when no song was chosen.</summary>
[Collection(nameof(Startup.LoaderHandOff))]
public class LeavingTests
{
    public enum Second { None, AnotherQuickTap, ATapWhileTheMenuLoadsAfterTheBarsPress }

    [Theory]
    [InlineData(Second.None)]
    [InlineData(Second.AnotherQuickTap)]
    [InlineData(Second.ATapWhileTheMenuLoadsAfterTheBarsPress)]
    public void The_close_button_leaves_for_the_song_menu_exactly_once(Second second)
    {
        using var stage = new PlayerStage();
        stage.UntilPlaying();
        var video = stage.Video;
        var input = stage.Host.Platform.Input;
        if (second == Second.ATapWhileTheMenuLoadsAfterTheBarsPress)
        {
            // A load that is slow to come holds the song menu's behind it, as a big scene read would.
            var slow = stage.Host.World.Scenes.Load("Menu 4", Engine.Scenes.LoadSceneMode.Additive)!;
            slow.AllowActivation = false;
            // 29.95 s is within a tenth of a second of the 30 s length, so the bar closes the
            // player in the next frame.
            video.Time = 29.95;
            stage.Host.RunFrame();                         // the bar presses close
            // The load is counted when it starts, not when it finishes, so it shows here though it
            // is still held; the tap below therefore comes after the first leaving.
            Assert.Equal(1, stage.MenuLoads);
            input.Queue(InputEvent.Down(PlayerStage.Close));
            input.Queue(InputEvent.Up(PlayerStage.Close));
            stage.Host.Step(3);
            // Until this is allowed, the song menu's load stays behind the slow one and the wait
            // below would run out.
            slow.AllowActivation = true;
        }
        else
        {
            input.Queue(InputEvent.Down(PlayerStage.Close));
            input.Queue(InputEvent.Up(PlayerStage.Close));
            if (second == Second.AnotherQuickTap)
            {
                input.Queue(InputEvent.Down(PlayerStage.Close));
                input.Queue(InputEvent.Up(PlayerStage.Close));
            }
            stage.Host.RunFrame();
        }

        Assert.False(video.IsPlaying);                     // the sound stops at the close
        stage.Host.StepUntil(() => stage.MenuIsBack, 20, "Menu 3 to come back");
        // A second load would start late, so a few more frames run before the count.
        stage.Host.Step(5);
        Assert.Equal(1, stage.MenuLoads);
    }

    [Fact]
    public void Opened_with_no_song_chosen_it_goes_back_to_the_song_menu_at_once_without_an_error()
    {
        using var stage = new PlayerStage(song: false);

        // The limit of 3, against 20 in the other tests, is what checks "at once".
        stage.Host.StepUntil(() => stage.MenuIsBack, 3, "Menu 3 to come back");
        stage.Host.Step(5);
        Assert.Equal(1, stage.MenuLoads);
        Assert.Empty(stage.Host.World.Log.Errors);
    }

    [Fact]
    public void A_song_whose_picture_stops_half_way_leaves_there_with_its_words_and_bar_stopped_and_says_so_once()
    {
        using var stage = new PlayerStage(words: "1\n00:00:10,000 --> 00:00:12,000\nbefore the cut\n\n2\n00:00:20,000 --> 00:00:22,000\nafter the cut\n");
        stage.Decoder.EndAfter = 149;                      // frames 0 to 149: 15 s of the 30 s the file gives
        var shown = new HashSet<string>();
        // Taken while the player scene is up, so the check after closing need not find it again.
        var fill = stage.Fill;

        stage.Host.StepUntil(() =>
        {
            // The wait's condition doubles as a sampler, noting the words each time it is checked.
            shown.Add(stage.Words.Text);
            return stage.MenuLoads > 0;
        }, 1000, "the player to close");

        Assert.Equal(["", "before the cut"], shown.Order());
        // The bar's own rule: within a tenth of a second of the length, which is now where the picture ended.
        var end = Assert.Single(stage.LogLines, l => l.StartsWith("player: video end at "));
        Assert.Matches(@"^player: video end at 14\.9\d s of 15\.00 s, closing$", end);
        // 14.9 of 15 s is 0.993; measured against the file's 30 s it would be about 0.5.
        Assert.InRange(fill.FillAmount, 0.99f, 1f);       // full where the picture ended, not half-way
        var line = Assert.Single(stage.Host.World.Log.Errors);
        Assert.EndsWith($"video '{PlayerStage.SingAlong}': the picture ends at 15.00 s of the 30.00 s the file gives; the video ends there", line);
        stage.Host.StepUntil(() => stage.MenuIsBack, 20, "Menu 3 to come back");
        Assert.Equal(1, stage.MenuLoads);
    }

    [Fact]
    public void The_log_tells_each_play_pause_seek_and_the_end()
    {
        using var stage = new PlayerStage();
        stage.UntilPlaying();
        stage.Button("Pausar").Press();
        stage.Host.Step(2);
        stage.Button("Tocar").Press();
        stage.Host.Step(3);
        // Just inside the right end: 1285.99 of 1286 pixels is 299.998 of 300 frames, hence the
        // seek to frame 299.
        stage.Host.Platform.Input.PointerPosition = new System.Numerics.Vector2(PlayerStage.BarRight - 0.01f, PlayerStage.BarY);
        stage.Host.Platform.Input.PointerDown = true;
        stage.Host.RunFrame();
        stage.Host.Platform.Input.PointerDown = false;
        stage.Host.StepUntil(() => stage.MenuIsBack, 20, "Menu 3 to come back");

        // Keeps the word after "player:", so "player: video end at ..." becomes "video". Comparing
        // the whole list checks order and repeats together.
        var told = stage.LogLines.Where(l => l.StartsWith("player: ")).Select(l => l.Split(' ')[1]).ToList();
        Assert.Equal(["play", "pause", "play", "seek", "video", "stop"], told);
        Assert.Contains("player: seek to frame 299 of 300", stage.LogLines);
    }
}
