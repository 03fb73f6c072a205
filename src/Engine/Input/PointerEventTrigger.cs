using Engine.Events;
using Engine.Objects;

namespace Engine.Input;

/// <summary>
/// A list of entries, each a pointer event type with callbacks that receive the event's data when
/// that event reaches this object. The list is plain data: clearing it clears everything, the
/// scene file's entries included.
/// </summary>
public sealed class PointerEventTrigger : EnableableComponent
{
    /// <summary>The entries, called in list order for their event type.</summary>
    public List<Entry> Triggers { get; set; } = new();

    /// <summary>One event type and its callbacks.</summary>
    public sealed class Entry
    {
        public PointerEventType EventType { get; set; }
        public EngineEvent<PointerEventData> Callback { get; set; } = new();
    }

    internal bool Handles(PointerEventType type)
    {
        foreach (var entry in Triggers)
            if (entry.EventType == type) return true;
        return false;
    }

    /// <summary>
    /// Calls the entries of that event type with no event data, as if the event had reached this
    /// object: how code that owns the object (a drop that lands) raises its select entries.
    /// </summary>
    public void Raise(PointerEventType type) => Raise(type, null);

    internal void Raise(PointerEventType type, PointerEventData? data)
    {
        // By index: a callback may add entries (they take part from the next event) or clear the list.
        var count = Triggers.Count;
        for (var i = 0; i < count && i < Triggers.Count; i++)
        {
            var entry = Triggers[i];
            if (entry.EventType != type) continue;
            entry.Callback.World ??= World;
            entry.Callback.Invoke(data!);
        }
    }
}
