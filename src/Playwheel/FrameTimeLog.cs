using System.Diagnostics;
using System.Globalization;

namespace Playwheel;

/// <summary>
/// With --log, once a second of real time, the longest frame of that second, so that whoever drives
/// the app from outside can tell a stall:
/// <c>frame time: longest 17.41 ms at frame 734 in Menu 2 (update 0.21 ms, draw 0.30 ms) of 60 frames; 2 load frames, longest 95.03 ms; 31 presented</c>.
/// A frame's time runs from the end of the frame before it to its own end (its wait for the display
/// included), so a second's frame times add up to the second. The frame in which a scene becomes
/// active (the scene built, the scenes it replaces unloaded, its first drawing) and the frame after
/// it (the start hooks' work, the new pictures' first use) are load frames, and so is every frame
/// before the first scene is active: counted apart, with
/// their own longest, and never the longest of the line. Last, how many of the second's frames,
/// load frames included, were presented (the others showed what the screen already held). Only the
/// one line a second allocates.
/// </summary>
internal sealed class FrameTimeLog(TextWriter output)
{
    private static readonly long OneSecond = Stopwatch.Frequency;

    private long _lastEnd;
    private long _secondStart;
    private bool _activatedThisFrame;
    private bool _activatedLastFrame;
    private bool _anyActivated;

    private int _frames;
    private double _longest;
    private long _longestFrame;
    private string? _longestScene;
    private double _longestUpdate, _longestDraw;
    private int _loadFrames;
    private double _longestLoad;
    private int _presented;

    /// <summary>Call when a scene becomes active (on the main thread, inside the frame that activates it).</summary>
    public void SceneActivated() => _activatedThisFrame = _anyActivated = true;

    /// <summary>
    /// Call after each frame with its end (a stopwatch timestamp), its number, the active scene's name,
    /// the frame's update and draw times and whether it was presented; writes the line once a second
    /// has passed since the last.
    /// </summary>
    public void AfterFrame(long end, long frame, string? scene, double updateMilliseconds, double drawMilliseconds, bool presented)
    {
        // Until the first scene is active, every frame is part of loading it.
        var loadFrame = !_anyActivated || _activatedThisFrame || _activatedLastFrame;
        _activatedLastFrame = _activatedThisFrame;
        _activatedThisFrame = false;
        if (_lastEnd == 0)
        {
            // The first frame has no frame before it to be timed from.
            _lastEnd = _secondStart = end;
            return;
        }
        var milliseconds = (end - _lastEnd) * 1000.0 / Stopwatch.Frequency;
        _lastEnd = end;
        if (presented) _presented++;
        if (loadFrame)
        {
            _loadFrames++;
            _longestLoad = Math.Max(_longestLoad, milliseconds);
        }
        else
        {
            _frames++;
            if (milliseconds > _longest)
            {
                _longest = milliseconds;
                _longestFrame = frame;
                _longestScene = scene;
                _longestUpdate = updateMilliseconds;
                _longestDraw = drawMilliseconds;
            }
        }
        if (end - _secondStart < OneSecond) return;
        Write();
        _secondStart = end;
        _frames = _loadFrames = _presented = 0;
        _longest = _longestLoad = 0;
        _longestScene = null;
    }

    private void Write()
    {
        var line = _frames == 0
            ? string.Create(CultureInfo.InvariantCulture, $"frame time: no frame outside a scene load; {_loadFrames} load frames, longest {_longestLoad:0.00} ms; {_presented} presented")
            : string.Create(CultureInfo.InvariantCulture,
                $"frame time: longest {_longest:0.00} ms at frame {_longestFrame} in {_longestScene ?? "no scene"} (update {_longestUpdate:0.00} ms, draw {_longestDraw:0.00} ms) of {_frames} frames; {_loadFrames} load frames, longest {_longestLoad:0.00} ms; {_presented} presented");
        lock (output) output.WriteLine(line);
    }
}
