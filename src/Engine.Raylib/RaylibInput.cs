using System.Numerics;
using Engine.Platform;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// The mouse, the first finger on a touch screen and the keyboard, as engine input events.
/// Read once a frame, after the window has polled its events. On X11 the left button comes from
/// <see cref="X11PointerButtons"/> and the fingers from <see cref="X11Touches"/>, so a click or tap
/// shorter than a frame still counts and each press and release is placed where it happened, not
/// where the pointer is when the frame reads it; elsewhere from Raylib's state at each frame
/// (<see cref="PointerTranslator"/> makes the events). Main thread only.
/// </summary>
public sealed class RaylibInput : IInput, IDisposable
{
    private readonly RaylibWindow _window;
    private readonly X11PointerButtons? _buttons;
    private readonly X11Touches? _touches;
    private readonly List<PointerRecord> _pointerRecords = new(8);
    private readonly PointerTranslator _pointer = new();
    private readonly Func<Vector2?>? _pointerNow;
    private CursorShape _cursor;

    /// <summary>Call once the window is open: the X11 button and touch streams look for it.</summary>
    public RaylibInput(RaylibWindow window)
    {
        _window = window;
        _buttons = X11PointerButtons.TryOpen();
        _touches = X11Touches.TryOpen();
        if (_buttons is { } buttons) _pointerNow = () => buttons.QueryPointer(out var now) ? now : null;
    }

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
        var height = GetScreenHeight();
        var screen = GetTouchPointCount() > 0 ? GetTouchPosition(0) : GetMousePosition();
        ReadPointer(into, new Vector2(screen.X, height - screen.Y), height);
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

    /// <summary>Closes the connections the button and touch streams read from.</summary>
    public void Dispose()
    {
        _buttons?.Dispose();
        _touches?.Dispose();
    }

    /// <summary>
    /// The pointer's moves and the left button's and first finger's presses and releases since the
    /// last frame, each where it happened; engine coordinates (y up from the window's bottom edge).
    /// </summary>
    private void ReadPointer(List<InputEvent> into, Vector2 polled, int height)
    {
        _pointerRecords.Clear();
        _buttons?.ReadLeftButton(_pointerRecords);
        _touches?.Read(_pointerRecords);
        var down = IsMouseButtonDown(MouseButton.Left) || GetTouchPointCount() > 0;
        _pointer.Read(into, new PolledPointer(polled, down, IsWindowFocused()), _pointerRecords, height, _pointerNow);
    }

    private static readonly KeyboardKey[] Repeating = [KeyboardKey.Backspace, KeyboardKey.Delete, KeyboardKey.Left, KeyboardKey.Right];

    private static Key Map(KeyboardKey key) => key switch
    {
        KeyboardKey.Backspace => Key.Backspace,
        KeyboardKey.Delete => Key.Delete,
        KeyboardKey.Enter or KeyboardKey.KpEnter => Key.Enter,
        KeyboardKey.Space => Key.Space,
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
