using System.Diagnostics;
using EndToEnd.Harness;
using Xunit.Abstractions;

namespace EndToEnd.Songs;

/// <summary>
/// The songs as a child reaches them, with real X input on the test's own screen and sound server:
/// from "Menu 3" a tile opens "Player", which plays the song (with its words in sing-along mode,
/// without them in karaoke), pauses and plays again, follows a finger along the bar and seeks at the
/// release, and at its end goes back to "Menu 3" once. Without a song the player leaves at once.
/// </summary>
public sealed class SongRoadTests(VirtualScreen screen, ITestOutputHelper report) : IClassFixture<VirtualScreen>, IDisposable
{
    private const int Width = 1334, Height = 750;
    private static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(180);
    private static readonly TimeSpan LineTimeout = TimeSpan.FromSeconds(60);

    // "Menu 3": the first song's tile, and the karaoke way.
    private static readonly (int X, int Y) FirstTile = AppPlaces.FirstSong;
    private static readonly (int X, int Y) KaraokePicture = AppPlaces.KaraokePicture;
    // "Player", at the default 1334 × 750: the pause button (play in its place when paused), the words button, the bar.
    private static readonly (int X, int Y) PauseOrPlay = AppPlaces.Player("Canvas/Pausar").Center;
    private static readonly Region WordsButton = Placed.Area("Player", "Canvas/Palavras", via: AppPlaces.ViaFirstSong);
    private static readonly Region Bar = Placed.Area("Player", "Canvas/Barra", via: AppPlaces.ViaFirstSong);
    private static readonly int BarLeft = Bar.Left, BarRight = Bar.Right, BarY = (Bar.Top + Bar.Bottom) / 2;
    // The words' band, its bottom where the scene puts it; a line (60 units and margins) makes it ~97 high,
    // so 110 above that bottom holds it (it grows upward with the lines).
    private static readonly Region Band = BandOf(Placed.Area("Player", "Canvas/Faixa", via: AppPlaces.ViaFirstSong));
    private static Region BandOf(Region faixa) => new(faixa.Left, faixa.Bottom - 110, faixa.Right, faixa.Bottom);
    // The video between the buttons and the band: nothing of the player's own is drawn there (window pixels).
    private static readonly Region Video = new(0, 150, Width, 530);

    // The first line of bom-dia-sol.srt: 00:00:04,236 --> 00:00:08,521. The count-in dots show before it.
    private const double BeforeFirstLine = 1.5, InFirstLine = 6.2;

    private readonly SoundServer _sound = new();

    public void Dispose() => _sound.Dispose();

    [Fact]
    public void Sing_along_plays_with_its_words_pauses_plays_seeks_at_the_release_and_goes_back_once_at_the_end()
    {
        WindowCapture.Shot? quiet = null, sung = null, paused1 = null, paused2 = null, playing1 = null, playing2 = null, beforeDrag = null, held = null;
        string logWhileHeld = "", logAfterRelease = "";
        double playedFrom = 0, playedTo = 0;
        PlaywheelRun? run = null;
        var recording = _sound.Record("sing-along", () =>
        {
            var clock = Stopwatch.StartNew();
            run = PlaywheelRun.StartWatching(screen.Display, RunTimeout, ["--scene", "Menu 3", "--log"], output => Drive(output, app =>
            {
                app.WaitFor("scene active: Menu 3");
                app.Tap(FirstTile);
                app.WaitFor("scene active: Player");
                app.WaitFor("player: play at ");
                // The recorder listened 0.3 s before the run began.
                playedFrom = clock.Elapsed.TotalSeconds + 0.3;
                var started = Stopwatch.StartNew();
                app.Sleep(BeforeFirstLine - started.Elapsed.TotalSeconds);
                quiet = app.Capture();
                app.Sleep(InFirstLine - started.Elapsed.TotalSeconds);
                sung = app.Capture();

                playedTo = clock.Elapsed.TotalSeconds + 0.3;
                app.Tap(PauseOrPlay);
                app.WaitFor("player: pause at ");
                app.Sleep(0.3);
                paused1 = app.Capture();
                app.Sleep(1);
                paused2 = app.Capture();
                app.Tap(PauseOrPlay);
                app.WaitFor("player: play at ", occurrence: 2);
                app.Sleep(0.5);
                playing1 = app.Capture();
                app.Sleep(1);
                playing2 = app.Capture();

                // A finger along the bar: down at 300, moved to 900, held there.
                beforeDrag = app.Capture();
                // The app reads the pointer once a frame: the pause lets the press be seen where it was made.
                app.Pointer((300, BarY), "mousedown 1 sleep 0.1");
                foreach (var x in new[] { 400, 500, 600, 700, 800, 900 }) app.Pointer((x, BarY), "sleep 0.05");
                app.Sleep(1);
                held = app.Capture();
                logWhileHeld = output();
                app.Pointer((900, BarY), "mouseup 1");
                app.WaitFor("player: seek to frame ");
                app.Sleep(1);
                logAfterRelease = output();

                app.ReleaseAtTheBarsEnd();
                app.WaitFor("player: video end at ");
                app.WaitFor("scene active: Menu 3", occurrence: 2);
                app.Sleep(1.5); // room for a second return, which must not come
            }), _sound.Environment);
        });

        var log = run!.StdoutLines;
        Assert.True(run.ExitCode == 0 && !run.TimedOut, run.Describe());

        var quietWords = Words(quiet!);
        var sungWords = Words(sung!);
        // The words are white letters drawn in an opaque plum outline (#2a1245) on the see-through
        // band. The video has white of its own (clouds, fences, the karaoke clip's own words in a dark
        // rim) and the count-in dots are white-rimmed, but the decoded video never lands within 3 steps
        // of the outline's exact colour: a white pixel with that plum within 3 pixels across is the words'.
        Assert.True(sungWords.Outlined > 400 && quietWords.Outlined < 40,
            $"the band should hold the words only while a line is sung: at {InFirstLine} s {sungWords}; at {BeforeFirstLine} s {quietWords}");
        var button = ButtonFace(sung!);
        Assert.True(button > 2000, $"the words button should show at {WordsButton}: {button} pixels of its purple face");

        var still = Differing(paused1!, paused2!, Video);
        var moving = Differing(playing1!, playing2!, Video);
        var bar = new Region(BarLeft, BarY - 4, BarRight, BarY + 4);
        var moved = Differing(beforeDrag!, held!, bar);
        var (rms, peak, seconds) = SoundServer.Measure(recording, playedFrom + 0.5, playedTo - playedFrom - 1);
        report.WriteLine($"sung: {sungWords}; quiet: {quietWords}; words button: {button}; paused: {still} differ; playing: {moving} of {Video.Area} differ; " +
                         $"bar held: {moved} of {bar.Area} changed; sound while playing: RMS {rms}, peak {peak} over {seconds} s");
        Assert.True(still == 0, $"paused, two captures a second apart should be the same in {Video}: {still} pixels differ");
        Assert.True(moving > Video.Area / 50, $"playing again, two captures a second apart should differ in {Video} (of {Video.Area} pixels): {moving} differ");

        // From its place at ~9 s (about x 170) to the finger at x 900: some 700 columns of 9 rows.
        Assert.True(moved > 3000, $"held at x 900, the fill should follow the finger: {moved} of {bar.Area} pixels of {bar} changed");
        Assert.False(logWhileHeld.Contains("player: seek to frame", StringComparison.Ordinal),
            $"no seek should come before the release:\n{Excerpt(logWhileHeld.Split('\n'), "player: ")}");

        var seeks = logAfterRelease.Split('\n').Count(l => l.StartsWith("player: seek to frame ", StringComparison.Ordinal));
        Assert.True(seeks == 1, $"the release should seek once, not {seeks} times:\n{Excerpt(logAfterRelease.Split('\n'), "player: ")}");
        var end = IndexOf(log, "player: video end at ", from: 0);
        Assert.True(end >= 0 && IndexOf(log, "player: video end at ", end + 1) < 0 && log[end].EndsWith(", closing", StringComparison.Ordinal),
            $"the end should be told once, closing:\n{Excerpt(log, "player: ", "scene ")}");
        var returns = log.Skip(end).Count(l => l == "scene active: Menu 3");
        Assert.True(returns == 1, $"\"Menu 3\" should come back once after the end, not {returns} times:\n{Excerpt(log, "player: ", "scene ")}");

        Assert.True(rms > 0.02 && peak < 1, $"the song should be heard while it played ({playedFrom:0.0} s to {playedTo:0.0} s of the recording): RMS {rms}, peak {peak} over {seconds} s");
    }

    [Fact]
    public void Karaoke_plays_without_words_or_their_button_and_goes_back_once_at_the_end()
    {
        WindowCapture.Shot? shot = null;
        var run = PlaywheelRun.StartWatching(screen.Display, RunTimeout, ["--scene", "Menu 3", "--log"], output => Drive(output, app =>
        {
            app.WaitFor("scene active: Menu 3");
            app.Tap(KaraokePicture);
            app.Sleep(0.5);
            app.Tap(FirstTile);
            app.WaitFor("scene active: Player");
            app.WaitFor("player: play at ");
            // The karaoke clip shows its own words in the first line's time.
            app.Sleep(InFirstLine);
            shot = app.Capture();
            app.ReleaseAtTheBarsEnd();
            app.WaitFor("player: video end at ");
            app.WaitFor("scene active: Menu 3", occurrence: 2);
            app.Sleep(1.5);
        }), _sound.Environment);

        var log = run.StdoutLines;
        Assert.True(run.ExitCode == 0 && !run.TimedOut, run.Describe());
        var words = Words(shot!);
        var button = ButtonFace(shot!);
        report.WriteLine($"karaoke: {words}; words button: {button}");
        Assert.True(words.Outlined < 40, $"karaoke should draw no words of its own over the clip: {words}");
        Assert.True(button < 500, $"karaoke should show no words button at {WordsButton}: {button} pixels of its purple face");
        var end = IndexOf(log, "player: video end at ", from: 0);
        var returns = end < 0 ? 0 : log.Skip(end).Count(l => l == "scene active: Menu 3");
        Assert.True(returns == 1, $"\"Menu 3\" should come back once after the end, not {returns} times:\n{Excerpt(log, "player: ", "scene ")}");
    }

    [Fact]
    public void Words_of_random_bytes_are_told_on_one_escaped_error_line_and_the_song_plays_without_them()
    {
        using var content = new ContentCopy();
        var noise = new byte[65536];
        new Random(1).NextBytes(noise);
        content.Replace("Cenas/Menu 3/Songs/bom-dia-sol/bom-dia-sol.srt", noise);
        var environment = content.Environment.Concat(_sound.Environment).ToDictionary();

        var run = PlaywheelRun.StartWatching(screen.Display, RunTimeout, ["--scene", "Menu 3", "--log"], output => Drive(output, app =>
        {
            app.WaitFor("scene active: Menu 3");
            app.Tap(FirstTile);
            app.WaitFor("player: play at ");
            app.Sleep(1);
        }), environment);

        Assert.True(run.ExitCode == 0 && !run.TimedOut, run.Describe());
        var error = Assert.Single(run.StderrLines);
        Assert.StartsWith("Playwheel: Cenas/Menu 3/Songs/bom-dia-sol/bom-dia-sol.srt: the song's words cannot be read (Invalid SRT file. line ", error);
        Assert.EndsWith("); it plays without them", error);
        var raw = (run.Stderr + run.Stdout).Where(c => c != '\n' && (char.IsControl(c) || c is >= '\u202a' and <= '\u202e')).ToArray();
        Assert.True(raw.Length == 0, $"no control character should reach the terminal raw, found {string.Join(" ", raw.Select(c => $"U+{(int)c:X4}"))}:\n{run.Stderr}");
        Assert.True(error.Length < 400, $"the error should quote a short piece of the file, not {error.Length} characters");
    }

    [Fact]
    public void The_player_without_a_song_goes_back_to_the_song_menu_at_once()
    {
        var run = PlaywheelRun.StartWatching(screen.Display, RunTimeout, ["--scene", "Player", "--log"], output => Drive(output, app =>
        {
            app.WaitFor("scene active: Menu 3", TimeSpan.FromSeconds(60));
            app.Sleep(1);
        }), _sound.Environment);

        var log = run.StdoutLines;
        Assert.True(run.ExitCode == 0 && !run.TimedOut, run.Describe());
        Assert.True(run.StderrLines.Count == 0, $"nothing should be said on stderr:\n{run.Stderr}");
        var end = IndexOf(log, "player: video end at ", from: 0);
        Assert.True(end >= 0 && log[end].EndsWith(" of 0.00 s, closing", StringComparison.Ordinal),
            $"the bar should see no length and close:\n{Excerpt(log, "player: ", "scene ")}");
        Assert.True(log.Count(l => l == "scene active: Menu 3") == 1 && log.Count(l => l == "scene active: Player") == 1,
            $"\"Player\" should be active once and hand over to \"Menu 3\" once:\n{Excerpt(log, "player: ", "scene ")}");
    }

    /// <summary>Runs the road against the app's window and asks the window to close after it, however it ended.</summary>
    private void Drive(Func<string> output, Action<App> road)
    {
        var app = new App(screen.Display, output);
        try
        {
            road(app);
        }
        finally
        {
            app.Close();
        }
    }

    /// <summary>The road's view of the running app: its log, its window, the pointer on it.</summary>
    private sealed class App(string display, Func<string> output)
    {
        private readonly WindowCapture _capture = WindowCapture.Open(display);
        private string? _window;

        /// <summary>Waits until the log holds the line (its start) for the <paramref name="occurrence"/>th time.</summary>
        public void WaitFor(string line, int occurrence = 1) => WaitFor(line, LineTimeout, occurrence);

        public void WaitFor(string line, TimeSpan timeout, int occurrence = 1)
        {
            var clock = Stopwatch.StartNew();
            while (Lines().Count(l => l.StartsWith(line, StringComparison.Ordinal)) < occurrence)
            {
                if (clock.Elapsed > timeout)
                    throw new TimeoutException($"the log did not tell \"{line}\" (time {occurrence}) within {timeout.TotalSeconds} s:\n{Excerpt(Lines(), "")}");
                Thread.Sleep(20);
            }
        }

        public void Sleep(double seconds)
        {
            if (seconds > 0) Thread.Sleep(TimeSpan.FromSeconds(seconds));
        }

        /// <summary>A press and release at the point.</summary>
        public void Tap((int X, int Y) at) => Pointer(at, "click 1");

        /// <summary>Moves the X server's own pointer to the window point, then does the gesture (xdotool's words).</summary>
        public void Pointer((int X, int Y) at, string gesture)
        {
            _window ??= Xdotool.WaitForWindow(display, "Playwheel", LineTimeout);
            Xdotool.Run(display, LineTimeout, ["mousemove", "--window", _window, $"{at.X}", $"{at.Y}", .. gesture.Split(' ')]);
        }

        /// <summary>Down near the bar's right end and released past it: the very end, whatever the bar's rounding.</summary>
        public void ReleaseAtTheBarsEnd()
        {
            Pointer((BarRight - 15, BarY), "mousedown 1 sleep 0.1");
            Pointer((BarRight + 15, BarY), "sleep 0.1 mouseup 1");
        }

        public WindowCapture.Shot Capture()
        {
            var window = _capture.FindViewable("Playwheel");
            return (window == 0 ? null : _capture.Take(window, Width, Height))
                ?? throw new InvalidOperationException($"the window could not be read:\n{Excerpt(Lines(), "")}");
        }

        public void Close()
        {
            var window = _capture.FindViewable("Playwheel");
            if (window != 0) _capture.RequestClose(window);
            _capture.Dispose();
        }

        private string[] Lines() => output().Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
    }

    private sealed record WordPixels(int White, int Plum, int Outlined)
    {
        public override string ToString() => $"{White} white, {Plum} plum, {Outlined} white beside plum in {Band}";
    }

    /// <summary>In the band: the white pixels, the outline's plum ones, and the white ones with plum within 3 pixels across.</summary>
    private static WordPixels Words(WindowCapture.Shot shot)
    {
        static bool White(int p) => (p >> 16 & 255) >= 245 && (p >> 8 & 255) >= 245 && (p & 255) >= 245;
        static bool Plum(int p) => Math.Abs((p >> 16 & 255) - 0x2a) <= 3 && Math.Abs((p >> 8 & 255) - 0x12) <= 3 && Math.Abs((p & 255) - 0x45) <= 3;
        int white = 0, plum = 0, outlined = 0;
        for (var y = Band.Top; y < Band.Bottom; y++)
        for (var x = Band.Left; x < Band.Right; x++)
        {
            var p = shot.Pixels[y * shot.Width + x];
            if (Plum(p)) plum++;
            if (!White(p)) continue;
            white++;
            for (var dx = -3; dx <= 3; dx++)
                if (Plum(shot.Pixels[y * shot.Width + x + dx]))
                {
                    outlined++;
                    break;
                }
        }
        return new WordPixels(white, plum, outlined);
    }

    /// <summary>The pixels of the words button's purple face (#d9a2ff to #9b4ff0) in its square: blue high, green well under red.</summary>
    private static int ButtonFace(WindowCapture.Shot shot)
    {
        var count = 0;
        for (var y = WordsButton.Top; y < WordsButton.Bottom; y++)
        for (var x = WordsButton.Left; x < WordsButton.Right; x++)
        {
            var p = shot.Pixels[y * shot.Width + x];
            int r = p >> 16 & 255, g = p >> 8 & 255, b = p & 255;
            if (b >= 220 && r >= 140 && g <= r - 40) count++;
        }
        return count;
    }

    private static int Differing(WindowCapture.Shot a, WindowCapture.Shot b, Region region)
    {
        var count = 0;
        for (var y = region.Top; y < region.Bottom; y++)
        for (var x = region.Left; x < region.Right; x++)
            if (a.Pixels[y * a.Width + x] != b.Pixels[y * b.Width + x]) count++;
        return count;
    }

    private static int IndexOf(IReadOnlyList<string> lines, string start, int from)
    {
        for (var i = Math.Max(from, 0); i < lines.Count; i++)
            if (lines[i].StartsWith(start, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>The log's lines that start with any of the prefixes (all for ""), the last 40.</summary>
    private static string Excerpt(IEnumerable<string> lines, params string[] starts) =>
        string.Join('\n', lines.Where(l => starts.Any(s => l.StartsWith(s, StringComparison.Ordinal))).TakeLast(40));
}
