using System.Numerics;
using Engine.Objects;
using Engine.Platform;

namespace Engine.Input;

/// <summary>
/// Phase 4: takes the frame's input events in the order they came and sends pointer events to the
/// objects under the pointer, as the last frame drew them. The topmost hit takes the event; it goes
/// up the parent chain to the first object that handles it and no further. Keys go to the selected
/// object or the key handlers (<see cref="KeyRouter"/>), in turn with the pointer events. Nothing
/// moves here: handlers do that.
/// </summary>
internal sealed class PointerRouter(World world)
{
    private readonly Dictionary<int, PointerEventData> _pointers = new();
    private readonly KeyRouter _keys = new(world);
    private readonly PointerEventData _keyboard = new(InputEvent.KeyboardPointer) { Position = new Vector2(float.NaN) };
    private PointerEventData? _mouse;
    private SceneObject? _selected;
    private PointerDispatcher? _dispatcher;

    /// <summary>The object that takes the keyboard (a text input that was tapped), if any.</summary>
    public SceneObject? Selected => _selected is { Exists: true, ActiveInHierarchy: true } ? _selected : null;

    /// <summary>True from a key press until the next press of a pointer: the keyboard is what is in use.</summary>
    public bool KeyboardInUse { get; private set; }

    /// <summary>The object the keyboard's highlight stands on, if it still exists.</summary>
    public SceneObject? Highlighted => _keyboard.HoveredObject is { Exists: true } on ? on : null;

    public void Dispatch()
    {
        world.Pointer.BeginDispatch();
        try
        {
            DispatchEvents();
        }
        finally
        {
            world.Pointer.EndDispatch();
        }
    }

    private void DispatchEvents()
    {
        _dispatcher = FindDispatcher();
        var events = world.InputEvents;
        if (_dispatcher is null)
        {
            FollowMouse(events, 0);
            Release();
            return;
        }
        for (var i = 0; i < events.Count; i++)
        {
            // A handler that switches the dispatcher off drops the rest of the frame's events.
            if (!_dispatcher.IsActiveAndEnabled)
            {
                FollowMouse(events, i);
                Release();
                return;
            }
            var e = events[i];
            world.Pointer.Dispatching(i);
            switch (e.Kind)
            {
                case InputEventKind.PointerDown: Down(Pointer(e.PointerId), e.Position); break;
                case InputEventKind.PointerMove: Move(Pointer(e.PointerId), e.Position); break;
                case InputEventKind.PointerUp: Up(Pointer(e.PointerId), e.Position); break;
                case InputEventKind.KeyDown:
                    KeyboardInUse = true;
                    _keys.Press(e.Key, Selected);
                    break;
                case InputEventKind.Character: _keys.Type(e.Character, Selected); break;
            }
        }
        if (!_dispatcher.IsActiveAndEnabled)
        {
            Release();
            return;
        }
        // What lies under a still mouse changes as things move: hover follows every frame.
        if (_mouse is not null) Hover(_mouse, HitAt(_mouse.Position));
        world.Platform.Input.Cursor = CursorFor(_mouse?.HoveredObject);
    }

    /// <summary>Selects an object (a text input taking the keyboard), telling the old and new selection.</summary>
    public void Select(SceneObject? obj, PointerEventData? data = null)
    {
        if (obj == _selected) return;
        var old = _selected;
        _selected = obj;
        if (old is { Exists: true }) Execute(old, PointerEventType.Deselect, data);
        if (obj is not null) Execute(obj, PointerEventType.Select, data);
    }

    /// <summary>
    /// Moves the keyboard's highlight: the object it left hears a pointer exit and the new one an
    /// enter, as a hover would deliver them, so it shows what a hover shows. Null, or an inactive
    /// object, takes the highlight away.
    /// </summary>
    public void Highlight(SceneObject? obj)
    {
        if (obj is { ActiveInHierarchy: false }) obj = null;
        if (_keyboard.HoveredObject is { Exists: false }) _keyboard.HoveredObject = null;
        if (obj is not null) _keyboard.Position = _keyboard.PressPosition = Where(obj);
        Hover(_keyboard, obj);
    }

    /// <summary>
    /// A tap on the object, at once, as a press and release there would deliver it: down to the
    /// handler a press on it finds, up, and a click when that handler also takes the click.
    /// </summary>
    public void Tap(SceneObject obj)
    {
        if (!obj.Exists) return;
        var data = _keyboard;
        data.Position = data.PressPosition = Where(obj);
        data.Delta = Vector2.Zero;
        data.IsDragging = false;
        var press = FindHandler(obj, PointerEventType.PointerDown) ?? FindHandler(obj, PointerEventType.PointerClick);
        if (press is null) return;
        data.PressedObject = press;
        data.IsDown = true;
        try
        {
            Execute(press, PointerEventType.PointerDown, data);
            Execute(press, PointerEventType.PointerUp, data);
            if (FindHandler(obj, PointerEventType.PointerClick) == press) Execute(press, PointerEventType.PointerClick, data);
        }
        finally
        {
            data.IsDown = false;
            data.PressedObject = null;
        }
    }

    private static Vector2 Where(SceneObject obj)
    {
        var at = obj.Transform.Position;
        return new Vector2(at.X, at.Y);
    }

    private PointerEventData Pointer(int id)
    {
        if (!_pointers.TryGetValue(id, out var data))
        {
            data = new PointerEventData(id);
            _pointers[id] = data;
            if (id == InputEvent.MousePointer)
            {
                _mouse = data;
                data.Position = new Vector2(float.NaN);
            }
        }
        return data;
    }

    private void Down(PointerEventData data, Vector2 at)
    {
        // A press whose release never came (lost by the window system) ends here, without a click,
        // so whatever it held is let go before the new press begins.
        if (data.IsDown)
        {
            data.ClickEligible = false;
            Up(data, data.Position);
        }
        data.Delta = float.IsNaN(data.Position.X) ? Vector2.Zero : at - data.Position;
        data.Position = at;
        data.PressPosition = at;
        data.IsDown = true;
        data.IsDragging = false;
        data.ClickEligible = true;
        // The pointer is in use again: the keyboard's highlight goes, as the pointer shows where it is.
        KeyboardInUse = false;
        Highlight(null);
        var hit = HitAt(at);
        Hover(data, hit);

        Select(FindSelectable(hit), data);
        var press = FindHandler(hit, PointerEventType.PointerDown) ?? FindHandler(hit, PointerEventType.PointerClick);
        data.PressedObject = press;
        data.DraggedObject = FindHandler(hit, PointerEventType.Drag);
        if (press is not null) Execute(press, PointerEventType.PointerDown, data);
    }

    private void Move(PointerEventData data, Vector2 to)
    {
        data.Delta = float.IsNaN(data.Position.X) ? Vector2.Zero : to - data.Position;
        data.Position = to;
        if (data.PointerId == InputEvent.MousePointer || data.IsDown) Hover(data, HitAt(to));
        if (!data.IsDown || data.DraggedObject is not { } drag) return;

        if (!data.IsDragging)
        {
            var threshold = _dispatcher!.DragThreshold;
            if (Vector2.DistanceSquared(to, data.PressPosition) < threshold * threshold) return;
            data.IsDragging = true;
            Execute(drag, PointerEventType.BeginDrag, data);
            // A press that turned into another object's drag is no longer a press of its own.
            if (data.PressedObject is { } press && press != drag)
            {
                Execute(press, PointerEventType.PointerUp, data);
                data.PressedObject = null;
                data.ClickEligible = false;
            }
        }
        Execute(drag, PointerEventType.Drag, data);
    }

    private void Up(PointerEventData data, Vector2 at)
    {
        data.Delta = float.IsNaN(data.Position.X) ? Vector2.Zero : at - data.Position;
        data.Position = at;
        if (!data.IsDown) return;
        var hit = HitAt(at);
        if (data.PressedObject is { } press)
        {
            Execute(press, PointerEventType.PointerUp, data);
            if (data.ClickEligible && FindHandler(hit, PointerEventType.PointerClick) == press)
                Execute(press, PointerEventType.PointerClick, data);
        }
        if (data.IsDragging && data.DraggedObject is { } drag) Execute(drag, PointerEventType.EndDrag, data);
        data.IsDown = false;
        data.IsDragging = false;
        data.PressedObject = null;
        data.DraggedObject = null;
        // A finger that lifts has left; the mouse is still over what it is over.
        Hover(data, data.PointerId == InputEvent.MousePointer ? hit : null);
    }

    /// <summary>Sends exit to what the pointer left and enter to what it came over, below their common parent.</summary>
    private void Hover(PointerEventData data, SceneObject? now)
    {
        var old = data.HoveredObject;
        if (old == now) return;
        data.HoveredObject = now;
        var common = CommonAncestor(old, now);
        for (var o = old; o is not null && o != common; o = o.Parent) Execute(o, PointerEventType.PointerExit, data);
        for (var o = now; o is not null && o != common; o = o.Parent) Execute(o, PointerEventType.PointerEnter, data);
    }

    private static SceneObject? CommonAncestor(SceneObject? a, SceneObject? b)
    {
        for (var x = a; x is not null; x = x.Parent)
            for (var y = b; y is not null; y = y.Parent)
                if (x == y) return x;
        return null;
    }

    private SceneObject? HitAt(Vector2 at) => float.IsNaN(at.X) ? null : world.Ui.HitTest(at)?.SceneObject;

    /// <summary>
    /// The nearest object that a press selects: one with a select handler of its own (a text input).
    /// A pointer-event trigger's select entries are not a reason to select: its owner raises them.
    /// </summary>
    private static SceneObject? FindSelectable(SceneObject? from)
    {
        for (var o = from; o is not null; o = o.Parent)
        {
            if (!o.ActiveInHierarchy) continue;
            var components = o.Components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is ISelectHandler and not EnableableComponent { Enabled: false } && components[i].Exists) return o;
        }
        return null;
    }

    /// <summary>The object itself or its nearest ancestor that handles the event.</summary>
    private static SceneObject? FindHandler(SceneObject? from, PointerEventType type)
    {
        for (var o = from; o is not null; o = o.Parent)
            if (o.ActiveInHierarchy && Handles(o, type)) return o;
        return null;
    }

    internal static bool Handles(SceneObject obj, PointerEventType type)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is EnableableComponent { Enabled: false } || !c.Exists) continue;
            if (c is PointerEventTrigger trigger ? trigger.Handles(type) : Implements(c, type)) return true;
        }
        return false;
    }

    private static bool Implements(Component c, PointerEventType type) => type switch
    {
        PointerEventType.PointerEnter => c is IPointerEnterHandler,
        PointerEventType.PointerExit => c is IPointerExitHandler,
        PointerEventType.PointerDown => c is IPointerDownHandler,
        PointerEventType.PointerUp => c is IPointerUpHandler,
        PointerEventType.PointerClick => c is IPointerClickHandler,
        PointerEventType.BeginDrag => c is IBeginDragHandler,
        PointerEventType.Drag => c is IDragHandler,
        PointerEventType.EndDrag => c is IEndDragHandler,
        PointerEventType.Select => c is ISelectHandler,
        PointerEventType.Deselect => c is IDeselectHandler,
        _ => false,
    };

    /// <summary>Sends the event to every enabled receiver on the object, each through the guarded call.</summary>
    private void Execute(SceneObject obj, PointerEventType type, PointerEventData? data)
    {
        if (!obj.Exists) return;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is EnableableComponent { Enabled: false } || !c.Exists) continue;
            try
            {
                switch (type)
                {
                    case PointerEventType.PointerEnter when c is IPointerEnterHandler h: h.OnPointerEnter(data!); break;
                    case PointerEventType.PointerExit when c is IPointerExitHandler h: h.OnPointerExit(data!); break;
                    case PointerEventType.PointerDown when c is IPointerDownHandler h: h.OnPointerDown(data!); break;
                    case PointerEventType.PointerUp when c is IPointerUpHandler h: h.OnPointerUp(data!); break;
                    case PointerEventType.PointerClick when c is IPointerClickHandler h: h.OnPointerClick(data!); break;
                    case PointerEventType.BeginDrag when c is IBeginDragHandler h: h.OnBeginDrag(data!); break;
                    case PointerEventType.Drag when c is IDragHandler h: h.OnDrag(data!); break;
                    case PointerEventType.EndDrag when c is IEndDragHandler h: h.OnEndDrag(data!); break;
                    case PointerEventType.Select when c is ISelectHandler h: h.OnSelect(data); break;
                    case PointerEventType.Deselect when c is IDeselectHandler h: h.OnDeselect(data); break;
                    case var _ when c is PointerEventTrigger trigger && data is not null: trigger.Raise(type, data); break;
                }
            }
            catch (Exception e)
            {
                world.ReportError($"{c.GetType().Name} on '{obj.Name}' failed on {type}", e);
            }
        }
    }

    private static CursorShape CursorFor(SceneObject? hovered)
    {
        for (var o = hovered; o is not null; o = o.Parent)
        {
            if (!o.ActiveInHierarchy) continue;
            if (FindSelectable(o) == o) return CursorShape.IBeam;
            if (Handles(o, PointerEventType.PointerClick) || Handles(o, PointerEventType.PointerDown))
                return CursorShape.Hand;
        }
        return CursorShape.Arrow;
    }

    /// <summary>
    /// Without a dispatcher no press goes on: each one still held is told its pointer is up (no
    /// click, and a drag ends), so nothing stays stuck to a pointer; then every pointer forgets what it held.
    /// </summary>
    /// <summary>
    /// Keeps the mouse's position through events that are dropped, so that when input comes back
    /// hover starts from where the mouse is, not from where it was when input went off (a card the
    /// mouse has long left would glow on).
    /// </summary>
    private void FollowMouse(IReadOnlyList<InputEvent> events, int from)
    {
        for (var i = from; i < events.Count; i++)
            if (events[i].PointerId == InputEvent.MousePointer && events[i].Kind is InputEventKind.PointerDown or InputEventKind.PointerMove or InputEventKind.PointerUp)
                Pointer(InputEvent.MousePointer).Position = events[i].Position;
    }

    private void Release()
    {
        foreach (var data in _pointers.Values)
        {
            if (data.IsDown)
            {
                if (data.PressedObject is { } press) Execute(press, PointerEventType.PointerUp, data);
                if (data.IsDragging && data.DraggedObject is { } drag) Execute(drag, PointerEventType.EndDrag, data);
            }
            data.IsDown = false;
            data.IsDragging = false;
            data.PressedObject = null;
            data.DraggedObject = null;
        }
        world.Platform.Input.Cursor = CursorShape.Arrow;
    }

    private PointerDispatcher? FindDispatcher()
    {
        var scenes = world.Scenes.Loaded;
        for (var s = 0; s < scenes.Count; s++)
        {
            var roots = scenes[s].RootObjects;
            for (var r = 0; r < roots.Count; r++)
                if (roots[r].ActiveInHierarchy && roots[r].GetComponent<PointerDispatcher>() is { Enabled: true } found) return found;
        }
        return null;
    }
}
