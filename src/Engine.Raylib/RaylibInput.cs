using System.Numerics;
using Engine.Platform;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// The mouse (or the first finger on a touch screen) and the keyboard, as engine input events.
/// Read once a frame, after the window has polled its events. Main thread only.
/// </summary>
public sealed class RaylibInput : IInput
{
    private readonly RaylibWindow _window;
    private Vector2 _position = new(float.NaN, float.NaN);
    private bool _down;
    private CursorShape _cursor;

    public RaylibInput(RaylibWindow window) => _window = window;

    public CursorShape Cursor
    {
        set
        {
            if (value == _cursor) return;
            _cursor = value;
            SetMouseCursor(value switch
            {
                CursorShape.Hand => MouseCursor.PointingHand,
                CursorShape.IBeam => MouseCursor.IBeam,
                _ => MouseCursor.Default,
            });
        }
    }

    public void ReadEvents(List<InputEvent> into)
    {
        var screen = GetTouchPointCount() > 0 ? GetTouchPosition(0) : GetMousePosition();
        var position = new Vector2(screen.X, GetScreenHeight() - screen.Y);
        var down = IsMouseButtonDown(MouseButton.Left) || GetTouchPointCount() > 0;
        if (position != _position)
        {
            _position = position;
            into.Add(InputEvent.Move(position));
        }
        if (down != _down)
        {
            _down = down;
            into.Add(down ? InputEvent.Down(position) : InputEvent.Up(position));
        }
        // The queues of presses and characters, not the keys' state: a quick tap between two frames
        // leaves the state unchanged but still queues the press.
        for (var key = GetKeyPressed(); key != 0; key = GetKeyPressed())
        {
            var mapped = Map((KeyboardKey)key);
            if (mapped == Key.F11) _window.ToggleFullScreen();
            into.Add(InputEvent.KeyPress(mapped));
        }
        foreach (var repeat in Repeating)
            if (IsKeyPressedRepeat(repeat)) into.Add(InputEvent.KeyPress(Map(repeat)));
        for (var c = GetCharPressed(); c != 0; c = GetCharPressed())
            into.Add(InputEvent.Typed(c));
    }

    private static readonly KeyboardKey[] Repeating = [KeyboardKey.Backspace, KeyboardKey.Delete, KeyboardKey.Left, KeyboardKey.Right];

    private static Key Map(KeyboardKey key) => key switch
    {
        KeyboardKey.Backspace => Key.Backspace,
        KeyboardKey.Delete => Key.Delete,
        KeyboardKey.Enter or KeyboardKey.KpEnter => Key.Enter,
        KeyboardKey.Escape => Key.Escape,
        KeyboardKey.Tab => Key.Tab,
        KeyboardKey.Left => Key.Left,
        KeyboardKey.Right => Key.Right,
        KeyboardKey.Home => Key.Home,
        KeyboardKey.End => Key.End,
        KeyboardKey.F11 => Key.F11,
        _ => Key.Other,
    };
}
