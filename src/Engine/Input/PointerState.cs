using System.Numerics;
using Engine.Platform;

namespace Engine.Input;

/// <summary>
/// The mouse as this frame's events left it (phase 1). Pressed and released hold for exactly the
/// frame in which the button changed, even when it went down and up again inside that frame.
/// </summary>
public sealed class PointerState
{
    /// <summary>Position in engine coordinates (surface pixels, origin lower left, y upward).</summary>
    public Vector2 Position { get; private set; }

    /// <summary>Movement since the previous frame.</summary>
    public Vector2 Delta { get; private set; }

    public bool IsDown { get; private set; }
    public bool WasPressed { get; private set; }
    public bool WasReleased { get; private set; }

    internal void Capture(List<InputEvent> events)
    {
        var before = Position;
        WasPressed = WasReleased = false;
        foreach (var e in events)
        {
            if (e.PointerId != InputEvent.MousePointer) continue;
            switch (e.Kind)
            {
                case InputEventKind.PointerMove: Position = e.Position; break;
                case InputEventKind.PointerDown: Position = e.Position; IsDown = true; WasPressed = true; break;
                case InputEventKind.PointerUp: Position = e.Position; IsDown = false; WasReleased = true; break;
            }
        }
        Delta = Position - before;
    }
}
