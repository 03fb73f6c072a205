/*
 * Checks that the play and pause buttons, the video and the progress bar's flag agree, above all
 * while the video is still being prepared. Two set-ups are used: PlayerStage, whose decoder can
 * hold back the first frame, and Rig, which builds the parts in code so that autoPlay can be
 * chosen. A play request waits until the video is prepared, so tests either release the decoder or
 * step the host before they look at the video, while the buttons change at once. The song is
 * handed over in a static, which Rig clears when disposed.
 */
using Engine.Headless;
using Engine.Media.Video;
using Engine.Objects;
using Engine.Ui;

namespace App.Tests.Player;

/// <summary>Playing and pausing: the buttons take turns, and the video does what the button showing says.</summary>
[Collection(nameof(Startup.LoaderHandOff))]
public class PlayPauseTests
{
    [Fact]
    public void With_autoPlay_the_pause_button_shows_at_once_and_the_video_plays_once_prepared()
    {
        using var stage = new PlayerStage(hold: true);
        var poster = stage.Host.Find("Canvas/Capa")!.GetComponent<Image>()!;
        // Read before the test steps the host: the buttons show what was asked for, not whether
        // the video is running yet.
        Assert.True(stage.PauseShows);
        Assert.False(stage.PlayShows);
        stage.Host.Step(3);
        Assert.False(stage.Video.IsPlaying);
        Assert.True(poster.Enabled && poster.Sprite is not null, "the poster shows until the first frame");

        // From here the first frame can come, preparation ends and the waiting play goes through.
        stage.Decoder.Hold = false;
        stage.UntilPlaying();
        stage.Host.RunFrame();
        Assert.True(stage.Bar!.isPlaying);
        Assert.False(poster.Enabled, "the video covers the poster once it has a frame");
        Assert.Contains(stage.LogLines, l => l.StartsWith("player: play at"));
    }

    /// <summary>Presses during preparation, the first frame held back; autoPlay has started one wait already.</summary>
    [Theory]
    [InlineData("pause", false)]                 // the waiting play ends: the play button is not lying
    [InlineData("pause play", true)]
    [InlineData("play", true)]                   // two plays with no pause between: both play
    [InlineData("pause play pause", false)]
    public void A_pause_ends_every_play_still_waiting_for_preparation(string presses, bool plays)
    {
        // autoPlay's own wait is already pending when the presses begin. In "pause play pause" the
        // first pause ends that wait and the second ends the wait of the play between them, so
        // nothing plays.
        using var stage = new PlayerStage(hold: true);
        foreach (var press in presses.Split(' '))
        {
            // The click itself: a second quick tap on play lands before the hidden button stops drawing.
            stage.Button(press == "pause" ? "Pausar" : "Tocar").OnClick.Invoke();
            // Lets each press take effect before the next, so that several waits can be pending at
            // once.
            stage.Host.Step(2);
        }

        stage.Decoder.Hold = false;
        // Long enough for a wait that should have been ended to start the video and be noticed.
        stage.Host.Step(30);

        Assert.Equal(plays, stage.Video.IsPlaying);
        Assert.Equal(plays, stage.Bar!.isPlaying);
        Assert.Equal(plays, stage.PauseShows);
        Assert.Equal(!plays, stage.PlayShows);
        // Pausing ends the waiting plays but not the preparation, which finishes in every case.
        Assert.True(stage.Video.IsPrepared);
        // One line comes from autoPlay's wait and one from the press, which shows that the second
        // play did not replace the first.
        if (presses == "play") Assert.Equal(2, stage.LogLines.Count(l => l.StartsWith("player: play at")));
    }

    [Fact]
    public void Without_autoPlay_it_starts_paused_on_the_first_frame_and_play_prepares_and_plays()
    {
        using var rig = new Rig(autoPlay: false);
        rig.Host.Step(5);
        Assert.True(rig.Play.SceneObject.ActiveSelf);
        Assert.False(rig.Pause.SceneObject.ActiveSelf);
        Assert.False(rig.Video.IsPlaying);
        Assert.Equal(0, rig.Video.Frame);

        rig.Play.Press();
        // No step has run since the press, so the button hides itself in the click, before the
        // video starts.
        Assert.False(rig.Play.SceneObject.ActiveSelf);
        rig.Host.StepUntil(() => rig.Video.IsPlaying, 5);
        Assert.True(rig.Bar.isPlaying);
    }

    [Fact]
    public void Once_the_bar_has_gone_the_buttons_still_play_and_pause()
    {
        using var rig = new Rig(autoPlay: true);
        rig.Host.StepUntil(() => rig.Video.IsPlaying, 5);
        rig.Bar.Destroy();
        // Lets the removal finish, so that the presses below meet a bar that is gone.
        rig.Host.RunFrame();

        rig.Pause.Press();
        rig.Host.Step(2);
        Assert.False(rig.Video.IsPlaying);
        rig.Play.Press();
        rig.Host.Step(3);
        Assert.True(rig.Video.IsPlaying);
        // The host is made with rethrowErrors off, so an error from reaching for the missing bar
        // would not fail the test by itself; the log has to be checked.
        Assert.Empty(rig.Host.World.Log.Errors);
    }

    [Fact]
    public void Disabled_and_enabled_again_its_buttons_and_the_end_no_longer_reach_it()
    {
        using var rig = new Rig(autoPlay: true);
        rig.Host.StepUntil(() => rig.Video.IsPlaying, 5);
        // Disabling takes its listeners off the buttons and enabling does not put them back, so
        // the pause press below changes neither the video nor the buttons.
        rig.Sync.Enabled = false;
        rig.Sync.Enabled = true;

        rig.Pause.Press();
        rig.Host.Step(2);
        Assert.True(rig.Video.IsPlaying);
        Assert.True(rig.Pause.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_stop_button_pauses_and_winds_back_and_leaves_the_play_and_pause_buttons_alone_and_lets_go_when_destroyed()
    {
        using var rig = new Rig(autoPlay: true);
        rig.Host.StepUntil(() => rig.Video.IsPlaying, 5);
        // One second of playing moves the time away from 0, so that winding back can be seen.
        rig.Host.Step(50);
        var stop = rig.Close.SceneObject.AddComponent<StopButton>();

        rig.Close.Press();
        rig.Host.Step(2);
        Assert.False(rig.Video.IsPlaying);
        Assert.Equal(0, rig.Video.Time);
        // The pause button and the bar's flag still say playing although the video has stopped:
        // the stop button acts on the video alone.
        Assert.True(rig.Pause.SceneObject.ActiveSelf);
        Assert.True(rig.Bar.isPlaying);

        stop.Destroy();
        rig.Host.RunFrame();
        // A listener left behind would keep calling a destroyed component at each press.
        Assert.Equal(0, rig.Close.OnClick.RuntimeListenerCount);
    }

    /// <summary>
    /// The player's parts built in code, so that a test can choose <c>autoPlay</c>: the shipped
    /// scene plays at once. Made on an inactive root, so every field is set before creation.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public readonly TestHost Host;
        public readonly VideoPlayer Video;
        public readonly Button Play, Pause, Close;
        public readonly VideoProgressBar Bar;
        public readonly SubtitleSync Sync;

        public Rig(bool autoPlay)
        {
            // Stands in for real decoding: it answers for this file name with the stage's scripted
            // song.
            var decoder = new ScriptedVideoDecoder().With("bom-dia-sol.mp4", PlayerStage.Song);
            Host = AppHost.Create(rethrowErrors: false, videoDecoder: decoder);
            // Set before any component is made, so the chosen song is already there when the root
            // is activated.
            VideoLoader.currentLetsSingVideo = Host.World.Assets.Load<VideoClip>(PlayerStage.SingAlong, Host.World.ComponentTypes);
            Host.CreateScene("Rig");
            var root = Host.World.CreateObject("Rig", ui: true);
            root.SetActive(false);
            root.AddComponent<Canvas>();
            Video = Host.World.CreateObject("Video", root).AddComponent<VideoPlayer>();
            // Keeps the video from starting by itself, so that autoPlay alone decides.
            Video.PlayOnAwake = false;
            Play = Host.World.CreateObject("Tocar", root, ui: true).AddComponent<Button>();
            Pause = Host.World.CreateObject("Pausar", root, ui: true).AddComponent<Button>();
            var close = Host.World.CreateObject("Fechar", root, ui: true);
            Close = close.AddComponent<Button>();
            var picker = close.AddComponent<ScenePicker>();
            var barObject = Host.World.CreateObject("Barra", root, ui: true);
            barObject.AddComponent<Image>();
            Bar = barObject.AddComponent<VideoProgressBar>();
            Bar.videoPlayer = Video;
            Bar.closeButton = picker;
            Sync = Host.World.CreateObject("Leitor", root).AddComponent<SubtitleSync>();
            Sync.videoPlayer = Video;
            Sync.autoPlay = autoPlay;
            Sync.playToggle = Play;
            Sync.pauseToggle = Pause;
            Sync.subtitleText = Host.World.CreateObject("Legenda", root, ui: true).AddComponent<Label>();
            // Wakes all the parts together, now that their references to one another are in place.
            root.SetActive(true);
        }

        public void Dispose()
        {
            // The static would otherwise carry this song into later tests, such as the one that
            // opens the player with none chosen.
            VideoLoader.currentLetsSingVideo = null;
            Host.World.Dispose();
        }
    }
}
