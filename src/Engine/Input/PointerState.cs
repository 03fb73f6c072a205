using System.Numerics;
using Engine.Platform;

namespace Engine.Input;

/// <summary>
/// The pointer as read at the start of the frame (phase 1). Pressed and released hold for exactly
/// the frame in which the button changed.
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

    internal void Capture(IInput input)
    {
        var position = input.PointerPosition;
        var down = input.PointerDown;
        Delta = position - Position;
        Position = position;
        WasPressed = down && !IsDown;
        WasReleased = !down && IsDown;
        IsDown = down;
    }
}
