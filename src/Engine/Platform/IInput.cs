using System.Numerics;

namespace Engine.Platform;

/// <summary>
/// The pointer (mouse or touch) and the keyboard as the backend sees them. The frame driver takes
/// the events that arrived since the last frame once a frame, in phase 1, so a press and release
/// that both land between two frames still count. Main thread only.
/// </summary>
public interface IInput
{
    /// <summary>Appends the events since the last call, oldest first, and forgets them.</summary>
    void ReadEvents(List<InputEvent> into);

    /// <summary>The mouse cursor's look, set after pointer dispatch: a hand over what can be tapped.</summary>
    CursorShape Cursor { set; }
}

public enum InputEventKind
{
    /// <summary>A button or finger went down at <see cref="InputEvent.Position"/>.</summary>
    PointerDown,

    /// <summary>The pointer moved to <see cref="InputEvent.Position"/>, pressed or not.</summary>
    PointerMove,

    /// <summary>The button or finger came up at <see cref="InputEvent.Position"/>.</summary>
    PointerUp,

    /// <summary>A key was pressed (or repeats while held).</summary>
    KeyDown,

    /// <summary>A character was typed (after the keyboard layout: "7", "ã").</summary>
    Character,
}

/// <summary>
/// One input change. Positions are in engine coordinates: surface pixels, origin at the lower
/// left, y upward. The mouse is pointer <see cref="MousePointer"/>; touch points carry their id (0 and up).
/// </summary>
public readonly record struct InputEvent(InputEventKind Kind, Vector2 Position = default, int PointerId = InputEvent.MousePointer,
                                         Key Key = Key.None, int Character = 0)
{
    public const int MousePointer = -1;

    /// <summary>
    /// The keyboard's stand-in pointer: it hovers the highlighted object (<see cref="World.Highlight"/>)
    /// and taps what a key opens (<see cref="World.Tap"/>). The backend never sends events for it.
    /// </summary>
    public const int KeyboardPointer = -2;

    public static InputEvent Down(Vector2 at, int pointer = MousePointer) => new(InputEventKind.PointerDown, at, pointer);
    public static InputEvent Move(Vector2 to, int pointer = MousePointer) => new(InputEventKind.PointerMove, to, pointer);
    public static InputEvent Up(Vector2 at, int pointer = MousePointer) => new(InputEventKind.PointerUp, at, pointer);
    public static InputEvent KeyPress(Key key) => new(InputEventKind.KeyDown, Key: key);
    public static InputEvent Typed(int character) => new(InputEventKind.Character, Character: character);
}

/// <summary>The keys the engine and the app react to; backends map their own codes to these.</summary>
public enum Key
{
    None,
    Backspace,
    Delete,
    Enter,
    Space,
    Escape,
    Tab,
    Left,
    Right,
    Home,
    End,
    F11,
    Other,
}

public enum CursorShape { Arrow, Hand, IBeam }
