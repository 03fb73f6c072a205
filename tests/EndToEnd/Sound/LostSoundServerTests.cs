using System.Diagnostics;
using EndToEnd.Harness;
using Xunit.Abstractions;

namespace EndToEnd.Sound;

/// <summary>
/// The sound server goes away under the app, as it does on a desktop that restarts it: the app's
/// own server is killed while a song plays. The song's picture must go on moving without sound; a
/// new server on the same socket must be played to again, the song under way and the next one
/// heard; and the window, asked to close, must end the app. On the main menu, with no song, the
/// close must end the app as well.
/// </summary>
public sealed class LostSoundServerTests(VirtualScreen screen, ITestOutputHelper report) : IClassFixture<VirtualScreen>, IDisposable
{
    private const int Width = 1334, Height = 750;
    private static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(120);
    private static readonly TimeSpan ExitTimeout = TimeSpan.FromSeconds(30);

    // "Menu 3": the first song's tile. "Player": the bar 24 from the window's sides, its middle 52
    // above the bottom; the video between the buttons and the words' band.
    private static readonly (int X, int Y) FirstTile = AppPlaces.FirstSong;
    private const int BarRight = Width - 24, BarY = Height - 24 - 28;
    private static readonly Region Video = new(0, 150, Width, 530);

    private readonly SoundServer _sound = new();

    public void Dispose() => _sound.Dispose();

    [Fact]
    public void A_song_goes_on_moving_when_the_server_dies_is_heard_again_on_a_new_one_with_the_next_song_and_the_window_closes()
    {
        WindowCapture.Shot? killed = null, later = null;
        string? resumed = null, nextSong = null;
        var exited = false;
        var run = PlaywheelRun.StartWatching(screen.Display, RunTimeout, ["--scene", "Menu 3", "--log"], output =>
        {
            var app = new RoadDriver(screen.Display, output, Width, Height);
            var pid = 0;
            try
            {
                app.WaitFor("scene active: Menu 3");
                app.WaitFor("sound: playing through PulseAudio");
                pid = WindowProcess();
                app.Tap(FirstTile);
                app.WaitFor("player: play at ");
                app.Sleep(1);

                _sound.Kill();
                app.WaitFor("sound: PulseAudio went away");
                killed = app.Capture();
                later = app.Poll(TimeSpan.FromSeconds(10), shot => Shots.Differing(killed, shot, Video) > Video.Area / 50);

                _sound.Restart();
                app.WaitFor("sound: playing through PulseAudio", occurrence: 2);
                // A server only just started takes up to two seconds to ask for sound.
                resumed = _sound.Record("song resumed", () => app.Sleep(6));

                app.Pointer((BarRight - 15, BarY), "mousedown 1 sleep 0.1");
                app.Pointer((BarRight + 15, BarY), "sleep 0.1 mouseup 1");
                app.WaitFor("scene active: Menu 3", occurrence: 2);
                nextSong = _sound.Record("next song", () =>
                {
                    app.Tap(FirstTile);
                    app.WaitFor("player: play at ", occurrence: 2);
                    app.Sleep(4);
                });
            }
            finally
            {
                app.Close();
                exited = pid != 0 && Exits(pid);
            }
        }, _sound.Environment);

        Assert.True(!run.TimedOut && run.ExitCode == 0, run.Describe());
        Assert.True(later is not null, $"the song's picture should go on moving once the server is gone; it stood still as in {Shots.Save(killed!, "lost-sound")}:\n{Shots.Excerpt(run.StdoutLines, "sound: ", "player: ")}");
        // Each recording starts 0.3 s before its stretch; the tile's tap sound (0.3 s) comes first in
        // the second, so both are measured from a second in, over the song alone.
        var (resumedRms, resumedPeak, resumedSeconds) = SoundServer.Measure(resumed!, 1, 4);
        var (nextRms, nextPeak, nextSeconds) = SoundServer.Measure(nextSong!, 1.5, 3);
        report.WriteLine($"the song resumed: RMS {resumedRms}, peak {resumedPeak} over {resumedSeconds} s; the next song: RMS {nextRms}, peak {nextPeak} over {nextSeconds} s");
        Assert.True(resumedRms > 0.02, $"the song under way should be heard on the new server: RMS {resumedRms} over {resumedSeconds} s");
        Assert.True(nextRms > 0.02, $"the next song should be heard on the new server: RMS {nextRms} over {nextSeconds} s");
        Assert.True(exited, $"the app should end once its window is asked to close (waited {ExitTimeout.TotalSeconds} s):\n{Shots.Excerpt(run.StdoutLines, "sound: ", "scene ")}");
    }

    [Fact]
    public void On_the_main_menu_the_window_closes_after_the_server_died()
    {
        var exited = false;
        var run = PlaywheelRun.StartWatching(screen.Display, RunTimeout, ["--scene", "Menu Principal", "--log"], output =>
        {
            var app = new RoadDriver(screen.Display, output, Width, Height);
            var pid = 0;
            try
            {
                app.WaitFor("scene active: Menu Principal");
                app.WaitFor("sound: playing through PulseAudio");
                pid = WindowProcess();
                _sound.Kill();
                app.WaitFor("sound: PulseAudio went away");
            }
            finally
            {
                app.Close();
                exited = pid != 0 && Exits(pid);
            }
        }, _sound.Environment);

        Assert.True(!run.TimedOut && run.ExitCode == 0, run.Describe());
        Assert.True(exited, $"the app should end once its window is asked to close (waited {ExitTimeout.TotalSeconds} s):\n{Shots.Excerpt(run.StdoutLines, "sound: ", "scene ")}");
    }

    /// <summary>The app's process, as its window tells the X server.</summary>
    private int WindowProcess()
    {
        var window = Xdotool.WaitForWindow(screen.Display, "Playwheel", RoadDriver.LineTimeout);
        return int.Parse(Xdotool.Run(screen.Display, RoadDriver.LineTimeout, "getwindowpid", window).Trim());
    }

    /// <summary>Waits for the process to be gone, <see cref="ExitTimeout"/> at most.</summary>
    private static bool Exits(int pid)
    {
        var clock = Stopwatch.StartNew();
        while (Directory.Exists($"/proc/{pid}") && !IsZombie(pid))
        {
            if (clock.Elapsed > ExitTimeout) return false;
            Thread.Sleep(50);
        }
        return true;
    }

    // Ended, and waiting for the harness to collect its exit code.
    private static bool IsZombie(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            return stat[(stat.LastIndexOf(')') + 2)..].StartsWith('Z');
        }
        catch (IOException)
        {
            return true;
        }
    }
}
