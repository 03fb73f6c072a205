using System.Numerics;
using Engine.Platform;

namespace Engine.Raylib;

/// <summary>What a pointer record tells of: the mouse's left button, or a finger on a touch screen.</summary>
internal enum PointerSource { Mouse, Touch }

/// <summary>A button or finger going down, a finger moving, a button or finger coming up.</summary>
internal enum PointerPhase { Down, Move, Up }

/// <summary>
/// One change of the pointer as the X server processed it. <see cref="InWindow"/> is where it
/// happened in the window's pixels from its top left (null when the window's place could not be
/// had); <see cref="OverWindow"/>, for a press or a finger's first touch, whether that landed on the
/// window itself, not beside it nor on another window in front of it. <see cref="Time"/> is the
/// server's clock in milliseconds, which puts the mouse's changes and the fingers', read from two
/// streams, back in the order they happened. <see cref="TouchId"/> tells the fingers apart.
/// </summary>
internal readonly record struct PointerRecord(PointerSource Source, PointerPhase Phase, Vector2? InWindow, bool OverWindow, uint Time, uint TouchId = 0);

/// <summary>What Raylib showed of the pointer when the frame read it: its position (engine coordinates), whether the left button was down, whether the window had the focus.</summary>
internal readonly record struct PolledPointer(Vector2 Position, bool ButtonDown, bool Focused);

/// <summary>
/// Turns a frame's pointer records (the left button's presses and releases, the fingers' touches)
/// and what Raylib polled into engine input events, in engine coordinates (y up from the window's
/// bottom edge). The mouse is <see cref="InputEvent.MousePointer"/>. Of the fingers only one drives
/// a pointer, <see cref="FingerPointer"/>: the one that touched the window while no other finger
/// did; the others are ignored for as long as they stay down, so a second hand on the screen never
/// presses, drags or lifts anything. Knows nothing of X, so recorded sequences can be fed to it.
/// Main thread only.
/// </summary>
internal sealed class PointerTranslator
{
    /// <summary>The pointer id of the finger that drives; always the same, since the engine keeps each id it has seen.</summary>
    public const int FingerPointer = 0;

    private Vector2 _position = new(float.NaN, float.NaN);
    private bool _down;
    private bool _focused;
    private bool _buttonsProven;
    private bool _stateIsTouch;
    private uint? _finger;
    private Vector2 _fingerAt;
    private long _frame;
    private long _lastTouchFrame = long.MinValue / 2;

    /// <summary>
    /// Appends the frame's pointer events. <paramref name="records"/> may come from the two streams
    /// one after the other; they are put in the server's order here (the list is reordered).
    /// <paramref name="pointerNow"/> says where the mouse pointer is now in the window's pixels, or
    /// null; it is asked only after the frame had button records (null where there is no X stream).
    /// </summary>
    public void Read(List<InputEvent> into, PolledPointer polled, List<PointerRecord> records, int height, Func<Vector2?>? pointerNow)
    {
        _frame++;
        // The window losing the focus while a press is held (another window raised over it, a
        // switch of desktops) may take the release with it: the press ends here, where it is.
        if (_focused && !polled.Focused && _down)
        {
            MoveTo(into, polled.Position);
            _down = false;
            into.Add(InputEvent.Up(polled.Position));
        }
        _focused = polled.Focused;

        SortByTime(records);
        var buttons = false;
        foreach (var record in records)
        {
            if (record.Source == PointerSource.Mouse) buttons = true;
            else _lastTouchFrame = _frame;
        }
        // Raylib's state stands in until the button stream has shown a click of its own, so a server
        // that takes the request and then sends nothing still leaves a working mouse. From then on the
        // stream alone decides: the state lags it by up to a frame and would count its presses twice.
        _buttonsProven |= buttons;
        if (!_buttonsProven)
        {
            MoveTo(into, polled.Position);
            FromState(into, polled);
        }
        else if (!buttons)
        {
            MoveTo(into, polled.Position);
        }

        foreach (var record in records)
        {
            if (record.Source == PointerSource.Touch) Touch(into, record, polled.Position, height);
            else Button(into, record, polled.Position, height);
        }
        // Then on to where the mouse is now, asked after the stream was read: Raylib's position was
        // taken before, and may be older than the last of those changes.
        if (buttons && pointerNow?.Invoke() is { } now) MoveTo(into, Engine(now, height));
    }

    /// <summary>The left button from Raylib's state at each frame, while the button stream has not shown that it works.</summary>
    private void FromState(List<InputEvent> into, PolledPointer polled)
    {
        if (polled.ButtonDown == (_down || _stateIsTouch)) return;
        if (polled.ButtonDown)
        {
            // The X server stands the first finger in for the mouse for windows that take no touch
            // events, Raylib's among them: a press while a finger is down, or has just been seen (the
            // window may hear it a frame after the touch stream), is that finger's, which the touch
            // records carry already.
            if (_finger is not null || _frame - _lastTouchFrame <= 1)
            {
                _stateIsTouch = true;
                return;
            }
        }
        else if (_stateIsTouch)
        {
            _stateIsTouch = false;
            return;
        }
        _down = polled.ButtonDown;
        into.Add(_down ? InputEvent.Down(polled.Position) : InputEvent.Up(polled.Position));
    }

    private void Button(List<InputEvent> into, PointerRecord record, Vector2 polled, int height)
    {
        var down = record.Phase == PointerPhase.Down;
        // A press counts over the window only (the stream hears clicks on the whole screen); a release
        // counts wherever it happens, so a press dragged out of the window still ends. A press while
        // already down is the one Raylib's state reported just before the stream took over.
        if (down == _down || (down && !record.OverWindow)) return;
        // The pointer goes to where the button changed first, so a press that moved since the
        // last one is a drag by the time it is let go, and the release is judged there.
        var at = record.InWindow is { } inWindow ? Engine(inWindow, height) : polled;
        MoveTo(into, at);
        _down = down;
        into.Add(down ? InputEvent.Down(at) : InputEvent.Up(at));
    }

    private void Touch(List<InputEvent> into, PointerRecord record, Vector2 polled, int height)
    {
        if (record.Phase == PointerPhase.Down)
        {
            // Another finger drives, or this one landed beside the window or on a window in front of it.
            if (_finger is not null || !record.OverWindow) return;
            _finger = record.TouchId;
            _fingerAt = record.InWindow is { } inWindow ? Engine(inWindow, height) : polled;
            into.Add(InputEvent.Down(_fingerAt, FingerPointer));
            return;
        }
        if (record.TouchId != _finger) return;
        var at = record.InWindow is { } place ? Engine(place, height) : _fingerAt;
        if (at != _fingerAt)
        {
            _fingerAt = at;
            into.Add(InputEvent.Move(at, FingerPointer));
        }
        if (record.Phase != PointerPhase.Up) return;
        into.Add(InputEvent.Up(at, FingerPointer));
        _finger = null;
    }

    /// <summary>A move of the mouse, unless it is already there.</summary>
    private void MoveTo(List<InputEvent> into, Vector2 position)
    {
        if (position == _position) return;
        _position = position;
        into.Add(InputEvent.Move(position));
    }

    private static Vector2 Engine(Vector2 inWindow, int height) => new(inWindow.X, height - inWindow.Y);

    /// <summary>
    /// A stable sort by the server's time, which wraps after 49 days: each record is placed by its
    /// distance from the first one's. Each stream is in order already, and a frame holds a few records.
    /// </summary>
    private static void SortByTime(List<PointerRecord> records)
    {
        if (records.Count < 2) return;
        var first = records[0].Time;
        for (var i = 1; i < records.Count; i++)
        {
            var record = records[i];
            var at = (int)(record.Time - first);
            var j = i - 1;
            while (j >= 0 && (int)(records[j].Time - first) > at)
            {
                records[j + 1] = records[j];
                j--;
            }
            records[j + 1] = record;
        }
    }
}
