using EndToEnd.Harness;
using Xunit.Abstractions;

namespace EndToEnd.Sound;

/// <summary>
/// The sound levels, heard on a sound server of the test's own: the first song played from "Menu 3"
/// at full volume, with --volume 50, with the settings panel's music slider set to half on the way
/// there, and with --mute, each recorded while it plays and then sought to three seconds before its
/// end, which it must play to (its clock runs on the frames the device played, so a mute that
/// stopped them counting would hold it there).
/// </summary>
public sealed class VolumeTests(VirtualScreen screen, ITestOutputHelper report) : IClassFixture<VirtualScreen>, IDisposable
{
    private const int Width = 1334, Height = 750;
    private static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(180);

    // "Menu 3": the first song's tile. "Player": 50 pixels short of its bar's end is some 3 s of the
    // song's 79.
    private static readonly (int X, int Y) FirstTile = AppPlaces.FirstSong;
    private static readonly (int X, int Y) NearTheEnd = ((int)AppPlaces.Player("Canvas/Barra").Right - 50, AppPlaces.Player("Canvas/Barra").Center.Y);

    // Measured from a second after the song starts, past the tile's tap sound (0.3 s), for 3 s.
    private const double MeasureFrom = 1, MeasureFor = 3;

    private readonly SoundServer _sound = new();

    public void Dispose() => _sound.Dispose();

    /// <summary>Plays the song with the options, records it, and plays it to its end; the recording, the stretch of song in it, and the run.</summary>
    private (string Recording, double SongFrom, PlaywheelRun Run) PlaySong(string name, params string[] options) =>
        PlaySong(name, options, "Menu 3", toTheSongs: null);

    /// <summary>As above, the app started on <paramref name="scene"/> and driven from there to the song menu by <paramref name="toTheSongs"/>.</summary>
    private (string Recording, double SongFrom, PlaywheelRun Run) PlaySong(string name, string[] options, string scene, Action<RoadDriver>? toTheSongs)
    {
        string? recording = null;
        double songFrom = 0;
        var run = PlaywheelRun.StartWatching(screen.Display, RunTimeout, ["--scene", scene, "--log", .. options], output =>
        {
            var app = new RoadDriver(screen.Display, output, Width, Height);
            try
            {
                toTheSongs?.Invoke(app);
                app.WaitFor("scene active: Menu 3");
                app.WaitFor("sound: playing through PulseAudio");
                recording = _sound.Record(name, sound =>
                {
                    app.Tap(FirstTile);
                    app.WaitFor("player: play at ");
                    songFrom = sound.Seconds;
                    app.Sleep(MeasureFrom + MeasureFor + 0.5);
                });
                app.Pointer(NearTheEnd, "mousedown 1 sleep 0.1 mouseup 1");
                app.WaitFor("player: seek to frame ");
                app.WaitFor("player: video end at ");
                app.WaitFor("scene active: Menu 3", occurrence: 2);
            }
            finally
            {
                app.Close();
            }
        }, _sound.Environment);
        return (recording!, songFrom, run);
    }

    /// <summary>The panel opened at once, its music slider tapped at half, back to the main menu, and Right and Enter to the songs.</summary>
    private static void PanelAtHalf(RoadDriver app)
    {
        app.WaitFor("scene active: Ajustes");
        app.WaitForStill(Activities.ActivityRoads.Whole, RoadDriver.StepTimeout, _ => true, "the settings panel");
        app.Tap(PanelScreen.MusicAtHalf);
        app.WaitFor("music volume: 50");
        app.Tap(PanelScreen.Back);
        app.WaitFor("scene active: Menu Principal");
        app.WaitForStill(Activities.ActivityRoads.Whole, RoadDriver.StepTimeout, _ => true, "the main menu");
        app.Key("Right");
        app.WaitFor("key Right");
        app.WaitForStill(Activities.ActivityRoads.Whole, RoadDriver.StepTimeout, _ => true, "the songs card in front");
        app.Key("Return");
    }

    [Fact]
    public void A_song_at_volume_50_or_after_the_panel_s_slider_at_half_is_heard_at_half_the_amplitude_and_muted_it_is_silent_and_still_plays_to_its_end()
    {
        var full = PlaySong("full");
        var half = PlaySong("half", "--volume", "50");
        var panel = PlaySong("panel", [], "Ajustes", PanelAtHalf);
        var muted = PlaySong("muted", "--mute");

        var (fullRms, fullPeak, _) = SoundServer.Measure(full.Recording, full.SongFrom + MeasureFrom, MeasureFor);
        var (halfRms, halfPeak, _) = SoundServer.Measure(half.Recording, half.SongFrom + MeasureFrom, MeasureFor);
        var (panelRms, panelPeak, _) = SoundServer.Measure(panel.Recording, panel.SongFrom + MeasureFrom, MeasureFor);
        var (mutedRms, mutedPeak, mutedSeconds) = SoundServer.Measure(muted.Recording);
        var figures = $"full: RMS {fullRms}, peak {fullPeak}; --volume 50: RMS {halfRms}, peak {halfPeak} (RMS {halfRms / fullRms:0.000} of full); " +
                      $"the panel's slider at half: RMS {panelRms}, peak {panelPeak} (RMS {panelRms / fullRms:0.000} of full); " +
                      $"--mute: RMS {mutedRms}, peak {mutedPeak} over the whole {mutedSeconds:0.00} s";
        report.WriteLine(figures);
        foreach (var (what, run) in new[] { ("full", full.Run), ("--volume 50", half.Run), ("the panel's slider at half", panel.Run), ("--mute", muted.Run) })
        {
            Assert.True(run.ExitCode == 0 && !run.TimedOut, $"{what}\n{run.Describe()}");
            // The song played from near its end to its end: the player's clock ran.
            Assert.True(run.StdoutLines.Count(l => l.StartsWith("player: video end at ", StringComparison.Ordinal)) == 1,
                $"{what}: the song should have reached its end once\n{Shots.Excerpt(run.StdoutLines, "player: ", "scene ", "sound: ")}");
        }
        Assert.True(fullRms > 0.02, $"at full volume the song should be heard\n{figures}");
        Assert.True(halfRms / fullRms is > 0.4 and < 0.6, $"at --volume 50 the song should be heard at about half the amplitude\n{figures}");
        Assert.True(panelRms / fullRms is > 0.4 and < 0.6, $"after the panel's slider at half the song should be heard at about half the amplitude\n{figures}");
        Assert.True(mutedPeak < 0.001, $"with --mute nothing should be heard, the tap's sound included\n{figures}");
    }
}
