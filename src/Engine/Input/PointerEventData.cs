using System.Numerics;
using Engine.Objects;

namespace Engine.Input;

/// <summary>
/// What a pointer event tells its receiver. One per pointer, reused from event to event: read it
/// inside the handler, do not keep it.
/// </summary>
public sealed class PointerEventData
{
    internal PointerEventData(int pointerId) => PointerId = pointerId;

    /// <summary>The mouse is <see cref="Platform.InputEvent.MousePointer"/>; touch points have their ids.</summary>
    public int PointerId { get; }

    /// <summary>Where the pointer is now, in surface pixels (origin lower left, y upward).</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Where it went down, for the press this event belongs to.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>Movement since the pointer's previous event.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>True once the press has moved past the drag threshold.</summary>
    public bool IsDragging { get; internal set; }

    /// <summary>The object that took the press (its down or click handler), if any.</summary>
    public SceneObject? PressedObject { get; internal set; }

    /// <summary>The object that receives the drag, if any.</summary>
    public SceneObject? DraggedObject { get; internal set; }

    /// <summary>The object the pointer is over (the topmost hit), if any.</summary>
    public SceneObject? HoveredObject { get; internal set; }

    internal bool IsDown;
    internal bool ClickEligible;
}
