using System.Diagnostics;
using System.Globalization;
using Engine;

namespace Playwheel;

/// <summary>
/// With --log, one line for each step of start-up, timed from the start of the process (so the
/// runtime's own start counts) and with the memory resident then:
/// <c>start-up: window open at 0.183 s (frame 0, 52 MB resident)</c>. Safe to call from any thread.
/// </summary>
internal sealed class StartupTimeline
{
    private readonly TextWriter _output;
    private readonly long _mainEntered;
    private readonly double _secondsBeforeMain;
    private readonly List<string> _activated = new();
    private World? _world;
    private Func<string, bool>? _endsStartUp;
    private bool _framePresented;
    private bool _ended;

    /// <param name="mainEntered">The stopwatch timestamp taken on entering Main.</param>
    public StartupTimeline(TextWriter output, long mainEntered)
    {
        _output = output;
        _mainEntered = mainEntered;
        _secondsBeforeMain = SecondsBeforeMain(mainEntered);
    }

    /// <summary>Seconds from the start of the process to the timestamp.</summary>
    public double SecondsAt(long timestamp) => _secondsBeforeMain + Stopwatch.GetElapsedTime(_mainEntered, timestamp).TotalSeconds;

    /// <summary>Writes the step's line, timed now, or at the timestamp when the step was noticed later than it happened.</summary>
    public void Mark(string step, long frame = 0, long? at = null)
    {
        var seconds = SecondsAt(at ?? Stopwatch.GetTimestamp());
        var line = string.Create(CultureInfo.InvariantCulture,
            $"start-up: {step} at {seconds:0.000} s (frame {frame}, {ResidentBytes() / 1048576.0:0.0} MB resident)");
        lock (_output) _output.WriteLine(line);
    }

    /// <summary>
    /// From now on marks each scene as it is read (on the loading thread), as its gate opens, as it
    /// becomes active and when the first frame that shows it has been presented. The timeline ends
    /// once a scene for which <paramref name="endsStartUp"/> says true is on screen.
    /// </summary>
    public void Follow(World world, Func<string, bool> endsStartUp)
    {
        _world = world;
        _endsStartUp = endsStartUp;
        var scenes = world.Scenes;
        scenes.SceneRead += name => { if (!_ended) Mark($"{name} read", world.Stats.Frames); };
        scenes.GateOpened += name => { if (!_ended) Mark($"{name} gate open", world.Stats.Frames); };
        scenes.SceneActivated += scene =>
        {
            if (_ended) return;
            Mark($"{scene.Name} active", world.Stats.Frames);
            _activated.Add(scene.Name);
        };
    }

    /// <summary>Call after each frame has been presented, on the main thread.</summary>
    public void AfterFrame()
    {
        if (_ended || _world is null) return;
        var frames = _world.Stats.Frames;
        if (!_framePresented)
        {
            _framePresented = true;
            Mark("first frame presented", frames);
        }
        foreach (var name in _activated)
        {
            Mark($"{name} on screen", frames);
            if (_endsStartUp!(name)) _ended = true;
        }
        _activated.Clear();
    }

    private static double SecondsBeforeMain(long mainEntered)
    {
        // The kernel keeps the start in clock ticks (10 ms); good enough for the part before Main.
        using var self = Process.GetCurrentProcess();
        var now = DateTime.Now;
        var sinceMain = Stopwatch.GetElapsedTime(mainEntered).TotalSeconds;
        return Math.Max(0, (now - self.StartTime).TotalSeconds - sinceMain);
    }

    /// <summary>Resident memory of this process: /proc/self/statm where there is one.</summary>
    private static long ResidentBytes()
    {
        try
        {
            var fields = File.ReadAllText("/proc/self/statm").Split(' ');
            return long.Parse(fields[1], CultureInfo.InvariantCulture) * Environment.SystemPageSize;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
        {
            return Environment.WorkingSet;
        }
    }
}
