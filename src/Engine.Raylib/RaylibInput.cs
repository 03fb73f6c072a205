using System.Numerics;
using Engine.Platform;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>The mouse, or the first finger on a touch screen, in engine coordinates. Main thread only.</summary>
public sealed class RaylibInput : IInput
{
    public Vector2 PointerPosition
    {
        get
        {
            var screen = GetTouchPointCount() > 0 ? GetTouchPosition(0) : GetMousePosition();
            return new Vector2(screen.X, GetScreenHeight() - screen.Y);
        }
    }

    public bool PointerDown => IsMouseButtonDown(MouseButton.Left) || GetTouchPointCount() > 0;
}
