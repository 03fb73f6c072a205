/*
 * Drives the app's real window through the settings panel and the close lock, and checks what it
 * prints, draws and leaves on disk. Log lines do two jobs: a road waits for them before its next
 * step, and the assertions read them again once the run has ended. Drive runs a road and then
 * closes the window, so it serves the tests without the lock. The two lock tests start the app
 * with StartDriving instead, because there the road itself has to end the app, by the right sum or
 * by a signal.
 */
using EndToEnd.Activities;
using EndToEnd.Harness;

namespace EndToEnd.Menu;

/// <summary>
/// The grown-ups' roads, driven with the X server's own mouse alone: the gear, the gate answered on
/// its number pad (a wrong sum first) and the settings panel, its sound and its language; and the
/// close lock, whose gate the window's close request brings up while the app runs on.
/// </summary>
public sealed class SettingsRoadTests(VirtualScreen screen) : IClassFixture<VirtualScreen>
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(180);

    // The main menu, in window pixels from the top left: a point away from the cards and buttons, and the front card's caption.
    private static readonly (int X, int Y) Aside = (40, 720);
    private static readonly Region FrontCaption = new(450, 604, 884, 656);

    [Fact]
    public void The_gear_the_pad_s_wrong_then_right_sum_and_the_panel_s_slider_and_switch_set_the_sound()
    {
        var run = Drive(["--scene", "Menu Principal", "--log", "--volume", "80"], app =>
        {
            app.WaitFor("scene active: Menu Principal");
            Still(app, "the main menu");
            app.Tap(PanelScreen.Gear);
            app.WaitFor("dialog shown: ");
            app.Sleep(1);
            // One more than the sum asked is wrong whatever the numbers: asked 12 + 30, the pad
            // gets 43.
            GateDialog.AnswerOnPad(app, GateDialog.LastSumOf(app) + 1);
            // The count takes in the whole output so far. Without the 2, the first question's line
            // would satisfy the wait at once and the next sum could be read from the old question.
            app.WaitFor("dialog shown: ", 2);
            app.Sleep(1);
            GateDialog.AnswerOnPad(app, GateDialog.LastSumOf(app));
            app.WaitFor("scene active: Ajustes");
            Still(app, "the settings panel");
            app.Tap(PanelScreen.MusicAtHalf);
            app.WaitFor("music volume: ");
            app.Tap(PanelScreen.MuteSwitch);
            app.WaitFor("mute: on");
        });

        // Single also fails on a second volume line, so neither the start at 80 nor the mute
        // switch may print one.
        Assert.Equal("music volume: 50", run.StdoutLines.Single(l => l.StartsWith("music volume: ", StringComparison.Ordinal)));
        var shown = run.StdoutLines.Where(l => l.StartsWith("dialog shown: ", StringComparison.Ordinal)).ToList();
        Assert.True(shown.Count == 2, run.Describe());
        Assert.Contains("Oh no, try again!", shown[1]);
        // The wrong sum led nowhere: the panel opened after the second sum was asked.
        var lines = run.StdoutLines.ToList();
        // IndexOf gives -1 for a missing line, so a panel that never opened fails here too.
        Assert.True(lines.IndexOf("scene active: Ajustes") > lines.IndexOf(shown[1]), run.Describe());
    }

    [Fact]
    public void The_panel_s_English_puts_the_main_menu_in_English_as_the_command_line_s_lang_does()
    {
        // Filled in by the roads. Drive throws when a road breaks off, so past both calls the
        // three are set.
        WindowCapture.Shot? asWritten = null, afterThePanel = null, withTheOption = null;
        var run = Drive(["--scene", "Menu Principal", "--log"], app =>
        {
            app.WaitFor("scene active: Menu Principal");
            asWritten = StillMenu(app);
            PanelScreen.OpenThroughGate(app);
            app.Tap(PanelScreen.English);
            app.WaitFor("language: en ");
            app.Tap(PanelScreen.Back);
            // The second showing: the first was printed at the start, and waiting for that one
            // would let the capture be taken before the panel has gone.
            app.WaitFor("scene active: Menu Principal", 2);
            afterThePanel = StillMenu(app);
        });
        var reference = Drive(["--scene", "Menu Principal", "--log", "--lang", "en"], app =>
        {
            app.WaitFor("scene active: Menu Principal");
            withTheOption = StillMenu(app);
        });

        Assert.Contains(run.StdoutLines, l => l.StartsWith("language: en (Resources/Locale/en.po, ", StringComparison.Ordinal));
        // The captures are saved for a failure only.
        var changed = Shots.Differing(asWritten!, afterThePanel!, FrontCaption);
        // The caption's region is 434 by 52 pixels, 22568 in all, so some 450 must differ: a few
        // stray pixels don't pass for new words.
        if (changed <= FrontCaption.Area / 50)
            Assert.Fail($"the front card's caption should have changed: {changed} pixels at {FrontCaption} ({Shots.Save(asWritten!, "as-written")}, {Shots.Save(afterThePanel!, "after-the-panel")})");
        var differing = Shots.Differing(withTheOption!, afterThePanel!, FrontCaption);
        // No tolerance here: both captures are of the same still menu with the pointer at the same
        // place, so only the words could differ.
        if (differing != 0)
            Assert.Fail($"the caption should be the one --lang en shows: {differing} pixels at {FrontCaption} differ ({Shots.Save(withTheOption!, "lang-en")}, {Shots.Save(afterThePanel!, "after-the-panel")})\n{reference.Describe()}");
    }

    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void The_panel_s_songs_button_makes_the_folder_and_gives_it_to_the_xdg_open_found_first_on_PATH()
    {
        var scratch = Path.Combine(Path.GetTempPath(), "playwheel-tests", Guid.NewGuid().ToString("N"));
        var bin = Path.Combine(scratch, "bin");
        // The space, the apostrophe and the double quotes show whether the path reaches the opener
        // whole. Only bin is made beforehand; this folder is left for the app to make.
        var folder = Path.Combine(scratch, "the family's \"data\"", "playwheel", "songs");
        Directory.CreateDirectory(bin);
        try
        {
            // A stand-in opener that writes down its arguments, a NUL after each.
            var opener = Path.Combine(bin, "xdg-open");
            // The shell repeats printf's format for each argument. The path of bin stands between
            // single quotes, so it must hold no apostrophe itself, which is why it lies outside
            // the oddly named folder.
            File.WriteAllText(opener, $"#!/bin/sh\nprintf '%s\\0' \"$@\" > '{bin}/args'\n");
            File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            // The data home is the folder without its last two parts, playwheel/songs, which the
            // app has to add. The old PATH stays behind bin, so other programs are still found.
            var environment = new Dictionary<string, string>
            {
                ["PATH"] = $"{bin}:{Environment.GetEnvironmentVariable("PATH")}",
                ["XDG_DATA_HOME"] = Path.GetDirectoryName(Path.GetDirectoryName(folder))!,
            };
            var run = Drive(["--scene", "Menu Principal", "--log"], app =>
            {
                app.WaitFor("scene active: Menu Principal");
                Still(app, "the main menu");
                PanelScreen.OpenThroughGate(app);
                app.Tap(PanelScreen.SongsFolder);
                app.WaitFor("songs folder: opening ");
                // The opener is a process of its own and may write after the log line. Running out
                // of time doesn't throw here; the assertion after the run reports the missing
                // file.
                var until = DateTime.UtcNow.AddSeconds(60);
                while (!File.Exists(Path.Combine(bin, "args")) && DateTime.UtcNow < until) Thread.Sleep(50);
            }, environment);

            Assert.Contains($"songs folder: made {folder}", run.StdoutLines);
            // Exactly 0700: a single bit for the group or others fails.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
            Assert.True(File.Exists(Path.Combine(bin, "args")), run.Describe());
            // One argument and its NUL, nothing more. A path split at its space would show a NUL
            // after "the".
            Assert.Equal(folder + "\0", File.ReadAllText(Path.Combine(bin, "args")));
        }
        finally
        {
            Directory.Delete(scratch, recursive: true);
        }
    }

    /// <summary>The main menu on screen, still, with the pointer away from its cards so that none glows.</summary>
    private static WindowCapture.Shot StillMenu(RoadDriver app)
    {
        app.Pointer(Aside, "");
        return app.WaitForStill(ActivityRoads.Whole, RoadDriver.StepTimeout, _ => true, "the main menu");
    }

    [Fact]
    public void With_the_lock_the_window_s_close_asks_the_gate_a_wrong_sum_or_close_keeps_the_app_and_the_right_sum_ends_it()
    {
        using var capture = WindowCapture.Open(screen.Display);
        Exception? failure = null;
        // Drive would not do here: its closing request would only bring up the gate again.
        // StartDriving also gives the process id that the signal needs.
        var run = PlaywheelRun.StartDriving(screen.Display, Timeout, ["--scene", "Menu 2", "--log", "--lock"], running =>
        {
            try
            {
                LockRoad(new RoadDriver(screen.Display, running.Output), capture);
            }
            catch (Exception e)
            {
                // The window would only ask again: a road that broke off ends the app by a signal.
                failure = e;
                // 15 is SIGTERM, which ends the app even with the lock, as the next test checks.
                LocalServers.Signal(running.ProcessId, 15);
            }
        });
        if (failure is not null)
            throw new Xunit.Sdk.XunitException($"{failure.Message}\n{run.Describe()}");

        Assert.True(run.ExitCode == 0, run.Describe());
        // Two requests but three dialogs: the wrong sum brings the third question without a new
        // request.
        Assert.Equal(2, run.StdoutLines.Count(l => l.StartsWith("close requested: asked first", StringComparison.Ordinal)));
        var shown = run.StdoutLines.Where(l => l.StartsWith("dialog shown: ", StringComparison.Ordinal)).ToList();
        Assert.True(shown.Count == 3, run.Describe());
        Assert.Contains("Oh no, try again!", shown[2]);
    }

    private static void LockRoad(RoadDriver app, WindowCapture capture)
    {
        app.WaitFor("scene active: Menu 2");
        Still(app, "the activities menu");
        RequestClose(capture);
        app.WaitFor("dialog shown: ");
        // Waits for two more frame time lines, as the first may cover time from before the dialog.
        StillRuns(app);
        app.Sleep(1);
        app.Tap(GateDialog.CloseButton);
        StillRuns(app);

        RequestClose(capture);
        app.WaitFor("dialog shown: ", 2);
        app.Sleep(1);
        GateDialog.AnswerOnPad(app, GateDialog.LastSumOf(app) + 1);
        app.WaitFor("dialog shown: ", 3);
        StillRuns(app);
        app.Sleep(1);
        GateDialog.AnswerOnPad(app, GateDialog.LastSumOf(app));
        // The right sum alone ends the app; no further close request follows.
        app.WaitFor("quitting");
    }

    [Fact]
    public void With_the_lock_a_signal_still_ends_the_app_at_once_without_asking()
    {
        var run = PlaywheelRun.StartDriving(screen.Display, Timeout, ["--scene", "Menu 2", "--log", "--lock"], running =>
        {
            var app = new RoadDriver(screen.Display, running.Output);
            app.WaitFor("scene active: Menu 2");
            Assert.Equal(0, LocalServers.Signal(running.ProcessId, 15));
        });

        // SIGTERM's default action would not give 0, so the app must have taken the signal and
        // quit by itself.
        Assert.True(run.ExitCode == 0, run.Describe());
        Assert.DoesNotContain(run.StdoutLines, l => l.StartsWith("dialog shown: ", StringComparison.Ordinal));
    }

    private static void RequestClose(WindowCapture capture)
    {
        // Looked up anew for each request; 0 means that no such window is on screen.
        var window = capture.FindViewable("Playwheel");
        if (window == 0) throw new InvalidOperationException("the window is not there to be closed");
        capture.RequestClose(window);
    }

    /// <summary>The frame loop goes on: another once-a-second frame time line comes.</summary>
    private static void StillRuns(RoadDriver app) => app.WaitFor("frame time: ", app.Count("frame time: ") + 2);

    private PlaywheelRun Drive(string[] args, Action<RoadDriver> road, IReadOnlyDictionary<string, string>? environment = null)
    {
        // Kept rather than thrown inside the callback, so that the message can carry the run's
        // whole output.
        Exception? failure = null;
        var run = PlaywheelRun.StartWatching(screen.Display, Timeout, args, output =>
        {
            var app = new RoadDriver(screen.Display, output);
            try
            {
                road(app);
            }
            catch (Exception e)
            {
                failure = e;
            }
            finally
            {
                app.Close();
            }
        }, environment);
        // Comes before the exit code, so that a broken road is reported by its own cause.
        if (failure is not null)
            throw new Xunit.Sdk.XunitException($"{failure.Message}\n{run.Describe()}");
        Assert.True(run.ExitCode == 0, run.Describe());
        return run;
    }

    /// <summary>
    /// Any picture will do once it stands still; which scene it shows is settled by the log line
    /// awaited before.
    /// </summary>
    private static void Still(RoadDriver app, string what) =>
        app.WaitForStill(ActivityRoads.Whole, RoadDriver.StepTimeout, _ => true, what);
}
