using System.Numerics;
using Engine.Platform;

namespace Engine.Headless;

/// <summary>
/// Input that tests script: events queue up and the frame driver takes them in phase 1, as it takes
/// a real backend's. Setting <see cref="PointerPosition"/> or <see cref="PointerDown"/> queues the
/// matching mouse event.
/// </summary>
public sealed class ScriptedInput : IInput
{
    private readonly List<InputEvent> _queue = new();
    private Vector2 _position;
    private bool _down;

    /// <summary>The cursor shape the engine asked for last.</summary>
    public CursorShape CursorShown { get; private set; }

    CursorShape IInput.Cursor { set => CursorShown = value; }

    /// <summary>Where the mouse is; setting it queues a move.</summary>
    public Vector2 PointerPosition
    {
        get => _position;
        set
        {
            if (value == _position) return;
            _position = value;
            _queue.Add(InputEvent.Move(value));
        }
    }

    /// <summary>Whether the mouse button is held; changing it queues a press or a release.</summary>
    public bool PointerDown
    {
        get => _down;
        set
        {
            if (value == _down) return;
            _down = value;
            _queue.Add(value ? InputEvent.Down(_position) : InputEvent.Up(_position));
        }
    }

    /// <summary>Queues any event (touch points, keys, characters).</summary>
    public void Queue(InputEvent e) => _queue.Add(e);

    /// <summary>Queues each character of the text as typed.</summary>
    public void Type(string text)
    {
        foreach (var rune in text.EnumerateRunes()) _queue.Add(InputEvent.Typed(rune.Value));
    }

    public void ReadEvents(List<InputEvent> into)
    {
        into.AddRange(_queue);
        _queue.Clear();
    }
}
