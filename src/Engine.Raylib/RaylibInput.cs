using System.Numerics;
using Engine.Platform;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// The mouse (or the first finger on a touch screen) and the keyboard, as engine input events.
/// Read once a frame, after the window has polled its events. On X11 the left button comes from
/// <see cref="X11PointerButtons"/>, so a click shorter than a frame still counts; elsewhere from
/// Raylib's state at each frame. Main thread only.
/// </summary>
public sealed class RaylibInput : IInput, IDisposable
{
    private readonly RaylibWindow _window;
    private readonly X11PointerButtons? _buttons;
    private readonly List<bool> _buttonChanges = new(8);
    private bool _buttonsProven;
    private Vector2 _position = new(float.NaN, float.NaN);
    private bool _down;
    private bool _focused;
    private CursorShape _cursor;

    /// <summary>Call once the window is open: the X11 button stream looks for it.</summary>
    public RaylibInput(RaylibWindow window)
    {
        _window = window;
        _buttons = X11PointerButtons.TryOpen();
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
        var screen = GetTouchPointCount() > 0 ? GetTouchPosition(0) : GetMousePosition();
        var position = new Vector2(screen.X, GetScreenHeight() - screen.Y);
        if (position != _position)
        {
            _position = position;
            into.Add(InputEvent.Move(position));
        }
        ReadButton(into, position);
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

    /// <summary>Closes the connection the button stream reads from.</summary>
    public void Dispose() => _buttons?.Dispose();

    private void ReadButton(List<InputEvent> into, Vector2 polledPosition)
    {
        // The window losing the focus while a press is held (another window raised over it, a
        // switch of desktops) may take the release with it: the press ends here, where it is.
        var focused = IsWindowFocused();
        if (_focused && !focused && _down)
        {
            _down = false;
            into.Add(InputEvent.Up(polledPosition));
        }
        _focused = focused;
        _buttonChanges.Clear();
        _buttons?.ReadLeftButton(_buttonChanges);
        // Raylib's state stands in until the stream has shown a click of its own, so a server that takes
        // the request and then sends nothing still leaves a working mouse. From then on the stream alone
        // decides: the state lags it by up to a frame and would count its presses twice.
        _buttonsProven |= _buttonChanges.Count > 0;
        if (!_buttonsProven)
        {
            var down = IsMouseButtonDown(MouseButton.Left) || GetTouchPointCount() > 0;
            if (down != _down)
            {
                _down = down;
                into.Add(down ? InputEvent.Down(polledPosition) : InputEvent.Up(polledPosition));
            }
            return;
        }
        if (_buttonChanges.Count == 0) return;

        // The stream says which button and when, not where: the pointer is asked for once, now. Raylib's
        // position may not yet have seen the move that came just before the click.
        var at = polledPosition;
        var over = false;
        if (_buttons!.QueryPointer(out var inWindow, out var overWindow))
        {
            at = new Vector2(inWindow.X, GetScreenHeight() - inWindow.Y);
            over = overWindow;
        }
        foreach (var down in _buttonChanges)
        {
            // A press counts over the window only (the stream sees clicks on the whole screen); a release
            // counts wherever it happens, so a press dragged out of the window still ends. A press while
            // already down is the one Raylib's state reported just before the stream took over.
            if (down == _down || (down && !over)) continue;
            _down = down;
            into.Add(down ? InputEvent.Down(at) : InputEvent.Up(at));
        }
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
