using System.Numerics;
using Engine.Platform;

namespace Engine.Input;

/// <summary>
/// The pointer as behaviours read it (<see cref="World.Pointer"/>): the mouse, or on a touch screen
/// the first finger down (the one that went down while no other was). Pressed and released hold
/// for exactly the frame in which the button or finger changed, even when it went down and up
/// again inside that frame. <see cref="Position"/> is where the frame's events left it, except
/// during pointer dispatch (phase 4), where it is the point of the event being handled: a
/// pointer-up handler reads the release point, for a finger that has just lifted too.
/// </summary>
public sealed class PointerState
{
    private readonly List<(int Index, Vector2 Position)> _moves = new();
    private Vector2 _frameStart;
    private Vector2 _frameEnd;
    private int _touch = NoTouch;
    private int _next;

    private const int NoTouch = int.MinValue;

    /// <summary>Position in engine coordinates (surface pixels, origin lower left, y upward).</summary>
    public Vector2 Position { get; private set; }

    /// <summary>Movement over the frame's events, from the last frame's end to this one's.</summary>
    public Vector2 Delta { get; private set; }

    public bool IsDown { get; private set; }
    public bool WasPressed { get; private set; }
    public bool WasReleased { get; private set; }

    /// <summary>Phase 1: reads the frame's events; those of the mouse and of the first finger count.</summary>
    internal void Capture(List<InputEvent> events)
    {
        _frameStart = Position;
        _moves.Clear();
        WasPressed = WasReleased = false;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Kind is not (InputEventKind.PointerMove or InputEventKind.PointerDown or InputEventKind.PointerUp)) continue;
            if (e.PointerId != InputEvent.MousePointer)
            {
                if (_touch == NoTouch && e.Kind == InputEventKind.PointerDown) _touch = e.PointerId;
                if (e.PointerId != _touch) continue;
                if (e.Kind == InputEventKind.PointerUp) _touch = NoTouch;
            }
            Position = e.Position;
            _moves.Add((i, e.Position));
            switch (e.Kind)
            {
                case InputEventKind.PointerDown: IsDown = true; WasPressed = true; break;
                case InputEventKind.PointerUp: IsDown = false; WasReleased = true; break;
            }
        }
        _frameEnd = Position;
        Delta = _frameEnd - _frameStart;
    }

    /// <summary>Phase 4 begins: the position goes back to where the frame's events start from.</summary>
    internal void BeginDispatch()
    {
        Position = _frameStart;
        _next = 0;
    }

    /// <summary>Phase 4: the event at this index of the frame's list is about to be handled.</summary>
    internal void Dispatching(int eventIndex)
    {
        while (_next < _moves.Count && _moves[_next].Index <= eventIndex)
            Position = _moves[_next++].Position;
    }

    /// <summary>Phase 4 is over, or was never reached: the position is where the frame's events left it.</summary>
    internal void EndDispatch() => Position = _frameEnd;
}
