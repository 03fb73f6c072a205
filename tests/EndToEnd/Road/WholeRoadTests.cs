using System.Diagnostics;
using EndToEnd.Activities;
using EndToEnd.Harness;
using Xunit.Abstractions;

namespace EndToEnd.Road;

/// <summary>
/// The road a child takes through the whole app, in one run of the real executable on the test's
/// own screen and sound server, with real X input: start, loader, main menu; a swipe to the songs,
/// the karaoke choice, a song played to its end; home, on the songs card; the activities, each
/// played through to its end; the colouring page coloured; the background wheel turned; the
/// parental gate answered wrongly, then rightly (its opener a recording stub). Each step is checked
/// by the log's `scene active:` lines, by pixels that must change or hold a colour, and the song
/// by the sound recorded.
/// </summary>
[RunsLong]
public sealed class WholeRoadTests(VirtualScreen screen, ITestOutputHelper report) : IClassFixture<VirtualScreen>, IDisposable
{
    private const int Width = 1334, Height = 750;
    private static readonly TimeSpan RunTimeout = TimeSpan.FromMinutes(15);
    private static readonly TimeSpan SongTimeout = TimeSpan.FromSeconds(240);

    // At 1334 × 750, found in the scenes; the areas read are around what is tapped. The swipes are
    // gestures across the wheel, not taps on a button: rows of window x at a y through the cards.
    private static readonly (int X, int Y) FrontCard = AppPlaces.FrontCard;
    private static readonly Region FrontCardArea = new(FrontCard.X - 180, FrontCard.Y - 200, FrontCard.X + 180, FrontCard.Y + 160);
    private static readonly (int X, int Y) PrivacyButton = AppPlaces.Padlock;
    private static readonly (int X, int Y) Home = AppPlaces.Home();
    private static readonly (int X, int Y) KaraokePicture = AppPlaces.KaraokePicture;
    private static readonly Region KaraokeArea = new(KaraokePicture.X - 90, KaraokePicture.Y - 90, KaraokePicture.X + 90, KaraokePicture.Y + 90);
    private static readonly (int X, int Y) FirstTile = AppPlaces.FirstSong;
    private static readonly int[] SwipeLeft = [1000, 920, 820, 700, 560, 420];
    private static readonly int[] SwipeRight = [420, 500, 600, 720, 860, 1000];
    // "Atividade 5": the first swatch (red), the house's wall, the back button.
    private static readonly (int X, int Y) RedSwatch = AppPlaces.Swatch(0);
    private const int Red = 0xe53935;
    private static (int X, int Y) OnPicture(int x, int y) => AppPlaces.OnPicture(x, y);
    private static readonly (int X, int Y) ColouringBack = AppPlaces.ColouringBack;

    private readonly string _folder = Directory.CreateTempSubdirectory("playwheel-e2e-road-").FullName;
    private readonly SoundServer _sound = new();

    public void Dispose()
    {
        _sound.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void A_child_s_road_through_every_scene_ends_where_it_should_with_every_step_seen_and_the_song_heard()
    {
        var opened = Path.Combine(_folder, "opened.txt");
        var opener = Path.Combine(_folder, "opener");
        File.WriteAllText(opener, $"#!/bin/sh\nprintf '%s\\n' \"$1\" >> '{opened}'\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        var steps = new List<string>();
        Exception? failure = null;
        PlaywheelRun? run = null;
        double songFrom = 0, songTo = 0;
        string? openedBeforeRightAnswer = null;
        var clock = new Stopwatch();

        var recording = _sound.Record("whole-road", () =>
        {
            clock.Start();
            run = PlaywheelRun.StartWatching(screen.Display, RunTimeout, ["--log", "--opener", opener], output =>
            {
                var app = new RoadDriver(screen.Display, output);
                void Step(string what) => steps.Add($"{clock.Elapsed.TotalSeconds:0.0} s {what}");
                try
                {
                    // Start, loader, main menu on its first entry (the activities).
                    app.WaitFor("scene active: LoadingProgressBar", timeout: TimeSpan.FromSeconds(120));
                    app.WaitFor("scene active: Menu Principal", timeout: TimeSpan.FromSeconds(120));
                    var activitiesCard = Still(app, "the main menu");
                    Step("main menu");

                    // A swipe brings the songs card to the front; a tap opens it.
                    app.Swipe(420, SwipeLeft);
                    var songsCard = Still(app, "the songs card in front");
                    Changed(activitiesCard, songsCard, FrontCardArea, "the front card after a swipe");
                    app.Tap(FrontCard);
                    app.WaitFor("scene active: Menu 3");
                    var songMenu = Still(app, "the song menu");

                    // The karaoke choice lights its picture; a tile plays that song to its end, and the song menu comes back.
                    app.Tap(KaraokePicture);
                    Changed(songMenu, Still(app, "the karaoke choice"), KaraokeArea, "the karaoke picture after its tap");
                    app.Tap(FirstTile);
                    app.WaitFor("scene active: Player");
                    app.WaitFor("player: play at ");
                    songFrom = clock.Elapsed.TotalSeconds + 0.3;   // the recorder listened 0.3 s before the run began
                    Step("song playing");
                    app.WaitFor("player: video end at ", timeout: SongTimeout);
                    songTo = clock.Elapsed.TotalSeconds + 0.3;
                    app.WaitFor("scene active: Menu 3", 2);
                    Step("song ended, song menu again");

                    // Home, on the songs card; a swipe back to the activities.
                    app.Tap(Home);
                    app.WaitFor("scene active: Menu Principal", 2);
                    var back = Still(app, "the main menu again");
                    var nearSongs = Shots.Differing(back, songsCard, FrontCardArea);
                    var nearActivities = Shots.Differing(back, activitiesCard, FrontCardArea);
                    if (nearSongs >= nearActivities)
                        throw new InvalidOperationException($"the main menu should come back on the songs card: {nearSongs} pixels differ from it, {nearActivities} from the activities card; {Shots.Save(back, "whole-road")}");
                    app.Swipe(420, SwipeRight);
                    Still(app, "the activities card in front");
                    app.Tap(FrontCard);
                    app.WaitFor("scene active: Menu 2");
                    Still(app, "the activities menu");

                    // Each activity to its end and back.
                    ActivityRoads.Atividade1(app);
                    Step("Atividade 1");
                    ActivityRoads.Atividade2(app);
                    Step("Atividade 2");
                    ActivityRoads.Atividade3(app);
                    Step("Atividade 3");
                    ActivityRoads.Atividade4(app, wrongDropsFirst: false);
                    Step("Atividade 4");

                    // The colouring page: red, then the house's wall; back.
                    app.Tap(ActivityRoads.Tile(5));
                    app.WaitFor("scene active: Atividade 5");
                    app.Sleep(2.5);
                    var wall = ColouringPictures.InsidePoints("Casa").First(p => p.Region == "Parede");
                    app.Tap(RedSwatch);
                    app.Sleep(0.3);
                    app.Tap(OnPicture(wall.X, wall.Y));
                    if (app.Poll(TimeSpan.FromSeconds(30), shot => Near(shot, OnPicture(wall.X, wall.Y), Red)) is null)
                        throw new InvalidOperationException($"the wall did not turn red; {Shots.Save(app.Capture(), "whole-road")}");
                    var menus = app.Count("scene active: Menu 2");
                    app.Tap(ColouringBack);
                    app.WaitFor("scene active: Menu 2", menus + 1);
                    Step("Atividade 5");

                    // Home, on the activities card; two swipes to the backgrounds; the wheel turned.
                    app.Tap(Home);
                    app.WaitFor("scene active: Menu Principal", 3);
                    Still(app, "the main menu a third time");
                    app.Swipe(420, SwipeLeft);
                    Still(app, "the songs card in front again");
                    app.Swipe(420, SwipeLeft);
                    Still(app, "the backgrounds card in front");
                    app.Tap(FrontCard);
                    app.WaitFor("scene active: Menu 4");
                    var wheel = Still(app, "the background wheel");
                    app.Swipe(420, SwipeLeft);
                    Changed(wheel, Still(app, "the wheel turned"), ActivityRoads.Whole, "the background after the wheel turned");
                    Step("background wheel");

                    // Home, then the gate: a wrong answer asks again; the right one opens the page.
                    app.Tap(Home);
                    app.WaitFor("scene active: Menu Principal", 4);
                    Still(app, "the main menu a fourth time");
                    app.Tap(PrivacyButton);
                    app.WaitFor("dialog shown: ");
                    app.Sleep(0.5);
                    app.Type("0", "Return");   // never a sum of two numbers from 1 to 99
                    app.WaitFor("dialog shown: ", 2);
                    app.Sleep(0.5);
                    var (a, b) = GateDialog.LastSum(string.Join('\n', app.Lines()));
                    openedBeforeRightAnswer = File.Exists(opened) ? File.ReadAllText(opened) : "";
                    app.Type($"{a + b}", "Return");
                    var waited = Stopwatch.StartNew();
                    while (!File.Exists(opened) && waited.Elapsed < RoadDriver.LineTimeout) Thread.Sleep(50);
                    Step("gate");
                    app.Sleep(1);
                }
                catch (Exception e)
                {
                    failure = e;
                }
                finally
                {
                    app.Close();
                }
            }, _sound.Environment);
        });

        report.WriteLine(string.Join("\n", steps));
        if (failure is not null)
            throw new Xunit.Sdk.XunitException($"{failure.Message}\n--- steps ---\n{string.Join('\n', steps)}\n--- stderr ---\n{string.Join('\n', run!.StderrLines.TakeLast(30))}");
        Assert.True(run!.ExitCode == 0 && !run.TimedOut, run.Describe());
        Assert.True(run.StderrLines.Count == 0, $"nothing should be said on stderr:\n{run.Stderr}");

        var scenes = run.StdoutLines.Where(l => l.StartsWith("scene active: ", StringComparison.Ordinal)).Select(l => l["scene active: ".Length..]).ToList();
        string[] expected =
        [
            "Inicio", "LoadingProgressBar", "Menu Principal", "Menu 3", "Player", "Menu 3", "Menu Principal", "Menu 2",
            "Atividade 1", "Menu 2", "Atividade 2", "Menu 2", "Atividade 3", "Menu 2", "Atividade 4", "Menu 2", "Atividade 5", "Menu 2",
            "Menu Principal", "Menu 4", "Menu Principal",
        ];
        Assert.True(scenes.SequenceEqual(expected), $"the scenes should come in the road's order, each once:\n{string.Join(", ", scenes)}");

        Assert.Equal("", openedBeforeRightAnswer);
        var url = Assert.Single(File.ReadAllLines(opened));
        Assert.EndsWith("/Cenas/Abertura/Privacidade.html", url);

        var (rms, peak, seconds) = SoundServer.Measure(recording, songFrom + 1, songTo - songFrom - 2);
        report.WriteLine($"the song: RMS {rms:0.000}, peak {peak:0.000} over {seconds:0.0} s");
        Assert.True(rms > 0.02 && peak < 1, $"the song should be heard while it played ({songFrom:0.0} to {songTo:0.0} s of the recording): RMS {rms}, peak {peak}");
    }

    /// <summary>Waits for the window to stand still (two captures 0.3 s apart the same).</summary>
    private static WindowCapture.Shot Still(RoadDriver app, string what) =>
        app.WaitForStill(ActivityRoads.Whole, RoadDriver.StepTimeout, _ => true, what);

    private static void Changed(WindowCapture.Shot before, WindowCapture.Shot after, Region region, string what)
    {
        var changed = Shots.Differing(before, after, region);
        if (changed < region.Area / 20)
            throw new InvalidOperationException($"{what} should look different at {region}, but only {changed} of {region.Area} pixels changed; {Shots.Save(after, "whole-road")}");
    }

    private static bool Near(WindowCapture.Shot shot, (int X, int Y) at, int rgb)
    {
        var p = shot.Pixels[at.Y * shot.Width + at.X];
        return Math.Abs((p >> 16 & 255) - (rgb >> 16 & 255)) <= 2 && Math.Abs((p >> 8 & 255) - (rgb >> 8 & 255)) <= 2 && Math.Abs((p & 255) - (rgb & 255)) <= 2;
    }
}
