using System.Diagnostics;

namespace EndToEnd.Harness;

/// <summary>A rectangle of window pixels, right and bottom excluded.</summary>
internal sealed record Region(int Left, int Top, int Right, int Bottom)
{
    public int Area => (Right - Left) * (Bottom - Top);
    public override string ToString() => $"x {Left}..{Right}, y {Top}..{Bottom}";
}

/// <summary>Comparing and keeping window captures.</summary>
internal static class Shots
{
    /// <summary>How many pixels of the region differ between two captures.</summary>
    public static int Differing(WindowCapture.Shot a, WindowCapture.Shot b, Region region)
    {
        var count = 0;
        for (var y = region.Top; y < region.Bottom; y++)
        for (var x = region.Left; x < region.Right; x++)
            if (a.Pixels[y * a.Width + x] != b.Pixels[y * b.Width + x]) count++;
        return count;
    }

    /// <summary>Writes the capture as a PPM picture in the temporary folder, for a failure to point at.</summary>
    public static string Save(WindowCapture.Shot shot, string name)
    {
        var path = Path.Combine(Path.GetTempPath(), $"{name}-{Guid.NewGuid():N}.ppm");
        using var file = File.Create(path);
        file.Write(System.Text.Encoding.ASCII.GetBytes($"P6\n{shot.Width} {shot.Height}\n255\n"));
        foreach (var p in shot.Pixels) file.Write([(byte)(p >> 16), (byte)(p >> 8), (byte)p]);
        return path;
    }

    /// <summary>The lines that start with any of the prefixes (all for ""), the last 40.</summary>
    public static string Excerpt(IEnumerable<string> lines, params string[] starts) =>
        string.Join('\n', lines.Where(l => starts.Any(s => l.StartsWith(s, StringComparison.Ordinal))).TakeLast(40));
}

/// <summary>
/// A road's view of the running app: its log as it grows, its window's pixels, and the X server's
/// own pointer and keyboard on it (xdotool). Window points are pixels from its top left. The app
/// runs with --log: the waits read its lines.
/// </summary>
internal sealed class RoadDriver(string display, Func<string> output, int width = 1334, int height = 750)
{
    // Bounds on waiting for what the app shows, generous for a busy machine; not measures of speed.
    public static readonly TimeSpan LineTimeout = TimeSpan.FromSeconds(60);
    public static readonly TimeSpan StepTimeout = TimeSpan.FromSeconds(60);

    private readonly WindowCapture _capture = WindowCapture.Open(display);
    private string? _window;

    /// <summary>Waits until the log holds the line (its start) for the <paramref name="occurrence"/>th time.</summary>
    public void WaitFor(string line, int occurrence = 1, TimeSpan? timeout = null)
    {
        var within = timeout ?? LineTimeout;
        var clock = Stopwatch.StartNew();
        while (Count(line) < occurrence)
        {
            if (clock.Elapsed > within)
                throw new TimeoutException($"the log did not tell \"{line}\" (time {occurrence}) within {within.TotalSeconds} s:\n{Excerpt("")}");
            Thread.Sleep(20);
        }
    }

    /// <summary>Waits until the condition holds (a file the app writes, say), polling every 50 ms.</summary>
    public void WaitUntil(Func<bool> condition, string what, TimeSpan? timeout = null)
    {
        var within = timeout ?? LineTimeout;
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > within)
                throw new TimeoutException($"gave up waiting for {what} after {within.TotalSeconds} s:\n{Excerpt("")}");
            Thread.Sleep(50);
        }
    }

    /// <summary>How many of the log's lines start so.</summary>
    public int Count(string line) => Lines().Count(l => l.StartsWith(line, StringComparison.Ordinal));

    public void Sleep(double seconds)
    {
        if (seconds > 0) Thread.Sleep(TimeSpan.FromSeconds(seconds));
    }

    /// <summary>A press and release at the point.</summary>
    public void Tap((int X, int Y) at) => Pointer(at, "click 1");

    /// <summary>Two clicks 80 ms apart.</summary>
    public void DoubleTap((int X, int Y) at) => Pointer(at, "click --repeat 2 --delay 80 1");

    /// <summary>Moves the X server's own pointer to the window point, then does the gesture (xdotool's words).</summary>
    public void Pointer((int X, int Y) at, string gesture) =>
        Xdotool.Run(display, LineTimeout, ["mousemove", "--window", Window(), $"{at.X}", $"{at.Y}", .. gesture.Split(' ', StringSplitOptions.RemoveEmptyEntries)]);

    /// <summary>
    /// Presses, holds a moment, moves in steps of 30 ms (eight, or one for a flick) to the end
    /// point (beyond the window is beside it) and lets go there, as a finger drags; then, if given,
    /// goes on at once to <paramref name="thenTo"/>, in the same breath as the release.
    /// </summary>
    public void Drag((int X, int Y) from, (int X, int Y) to, int steps = 8, (int X, int Y)? thenTo = null)
    {
        // On the screen's own coordinates: xdotool takes no negative point relative to a window.
        var origin = WindowOrigin();
        string[] At(int x, int y) => ["mousemove", $"{origin.X + x}", $"{origin.Y + y}"];
        var args = new List<string>(At(from.X, from.Y)) { "sleep", "0.15", "mousedown", "1", "sleep", "0.1" };
        for (var i = 1; i <= steps; i++)
            args.AddRange([.. At(from.X + (to.X - from.X) * i / steps, from.Y + (to.Y - from.Y) * i / steps), "sleep", "0.03"]);
        args.AddRange(["sleep", "0.1", "mouseup", "1"]);
        if (thenTo is { } next) args.AddRange(At(next.X, next.Y));
        Xdotool.Run(display, LineTimeout, [.. args]);
    }

    /// <summary>A swipe at a child's pace along a row of window points.</summary>
    public void Swipe(int y, params int[] xs)
    {
        Pointer((xs[0], y), "mousedown 1 sleep 0.05");
        foreach (var x in xs.Skip(1)) Pointer((x, y), "sleep 0.04");
        Pointer((xs[^1], y), "mouseup 1");
    }

    /// <summary>Types the text on the keyboard, then presses the named key if one is given.</summary>
    public void Type(string text, string? thenKey = null)
    {
        Xdotool.Run(display, LineTimeout, "type", "--delay", "60", text);
        if (thenKey is not null) Xdotool.Run(display, LineTimeout, "key", thenKey);
    }

    /// <summary>
    /// Presses and releases a key (xdotool's names: Right, Return, space, Escape) on the X server's own
    /// keyboard, with the window given the keyboard first.
    /// </summary>
    public void Key(string key)
    {
        Xdotool.Run(display, LineTimeout, "windowfocus", "--sync", Window());
        Xdotool.Run(display, LineTimeout, "key", "--clearmodifiers", key);
    }

    /// <summary>
    /// Taps, and taps again every ~1.5 s until a capture shows the tap was taken (for where a
    /// second tap is harmless); the number of taps.
    /// </summary>
    public int TapUntil((int X, int Y) at, string what, Func<WindowCapture.Shot, bool> taken)
    {
        var clock = Stopwatch.StartNew();
        for (var tries = 1; ; tries++)
        {
            var downs = Count("pointer down at ");
            Tap(at);
            WaitFor("pointer down at ", downs + 1);
            if (Poll(TimeSpan.FromSeconds(1.5), taken) is not null) return tries;
            if (clock.Elapsed > StepTimeout)
                throw new TimeoutException($"{what}: {tries} taps at {at} in {clock.Elapsed.TotalSeconds:0} s were not taken; the window showed {Shots.Save(Capture(), "road")}:\n{Excerpt("scene ", "pointer ")}");
        }
    }

    /// <summary>Captures every ~0.2 s until one passes, or null after the time.</summary>
    public WindowCapture.Shot? Poll(TimeSpan within, Func<WindowCapture.Shot, bool> passes)
    {
        var clock = Stopwatch.StartNew();
        do
        {
            var shot = Capture();
            if (passes(shot)) return shot;
            Thread.Sleep(200);
        } while (clock.Elapsed < within);
        return null;
    }

    /// <summary>
    /// Waits for a capture that passes and is the same in the region as one taken ~0.3 s before, with
    /// the app's loop seen running in between: a "frame time:" line (--log tells one a second) came
    /// after the earlier capture. Two captures alone match while one long frame (a scene being built
    /// on a busy machine) holds the old picture on screen; the line comes at the earliest with the
    /// end of that frame, whose picture the later capture then shows.
    /// </summary>
    /// <param name="describe">What a failure should say of the last capture, beside the pixels that changed.</param>
    public WindowCapture.Shot WaitForStill(Region region, TimeSpan within, Func<WindowCapture.Shot, bool> passes, string what,
                                           Func<WindowCapture.Shot, string>? describe = null)
    {
        var clock = Stopwatch.StartNew();
        var last = Capture();
        var frameLines = Count("frame time: ");
        while (true)
        {
            Thread.Sleep(300);
            var ran = Count("frame time: ") > frameLines;
            var shot = Capture();
            var changed = Shots.Differing(last, shot, region);
            if (passes(shot) && changed == 0 && ran) return shot;
            if (clock.Elapsed > within)
                throw new TimeoutException($"{what} did not show, still, at {region} within {within.TotalSeconds} s; last capture in {Shots.Save(shot, "road")} " +
                                           $"({(describe is null ? "" : describe(shot) + ", ")}{changed} changed in 0.3 s" +
                                           $"{(Count("frame time: ") == 0 ? "; the app told no frame time line: is it run with --log?" : "")}):\n{Excerpt("scene ", "pointer ")}");
            // A capture that changed starts the wait again; one that matched waits on for the app's line.
            if (changed != 0 || !passes(shot))
            {
                last = shot;
                frameLines = Count("frame time: ");
            }
        }
    }

    public WindowCapture.Shot Capture()
    {
        var window = _capture.FindViewable("Playwheel");
        return (window == 0 ? null : _capture.Take(window, width, height))
            ?? throw new InvalidOperationException($"the window could not be read:\n{Excerpt("")}");
    }

    /// <summary>Asks the window to close (as its close button does) and lets go of the X connection.</summary>
    public void Close()
    {
        var window = _capture.FindViewable("Playwheel");
        if (window != 0) _capture.RequestClose(window);
        _capture.Dispose();
    }

    public string Excerpt(params string[] starts) => Shots.Excerpt(Lines(), starts);

    public string[] Lines() => output().Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);

    private string Window() => _window ??= Xdotool.WaitForWindow(display, "Playwheel", LineTimeout);

    private (int X, int Y) WindowOrigin()
    {
        var shell = Xdotool.Run(display, LineTimeout, "getwindowgeometry", "--shell", Window())
            .Split('\n', StringSplitOptions.TrimEntries).Where(l => l.Contains('=')).ToDictionary(l => l[..l.IndexOf('=')], l => l[(l.IndexOf('=') + 1)..]);
        return (int.Parse(shell["X"]), int.Parse(shell["Y"]));
    }
}
