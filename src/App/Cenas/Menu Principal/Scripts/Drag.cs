using System.Numerics;
using Engine.Events;
using Engine.Input;
using Engine.Objects;

namespace App;

/// <summary>Tells a wheel's listeners the index it stands on.</summary>
public sealed class IndexChangedEvent : EngineEvent<int>;

/// <summary>
/// A wheel's drag surface: when a drag on it ends, a horizontal swipe turns <see cref="axis"/> by
/// one position, whatever its length; a vertical one does nothing.
/// </summary>
public class Drag : Behaviour, IDragHandler, IEndDragHandler
{
    /// <summary>The four directions a swipe is classified into.</summary>
    public enum DraggedDirection { Up = 0, Down = 1, Right = 2, Left = 3 }

    /// <summary>The axis a swipe turns; required.</summary>
    public DragAxis? axis;

    /// <summary>Swaps which horizontal swipe turns which way.</summary>
    public bool invertDirection;

    /// <summary>Carried for the scenes that set it; a swipe turns one position however fast it is.</summary>
    public float draggingSpeed = 0.01f;

    // Handling the drag's movements is what makes this object the drag's receiver; only its end counts.
    void IDragHandler.OnDrag(PointerEventData e) { }

    void IEndDragHandler.OnEndDrag(PointerEventData e)
    {
        var moved = e.Position - e.PressPosition;
        var length = moved.Length();
        var direction = length > 0.00001f ? new Vector3(moved / length, 0) : Vector3.Zero;
        Swipe(GetDragDirection(direction));
    }

    /// <summary>
    /// Turns the axis as a finished swipe in that direction does: one position for a horizontal one,
    /// nothing for a vertical one. A key that stands for a swipe comes here too.
    /// </summary>
    public void Swipe(DraggedDirection direction)
    {
        switch (direction)
        {
            case DraggedDirection.Right:
                axis!.Rotate(invertDirection);
                break;
            case DraggedDirection.Left:
                axis!.Rotate(!invertDirection);
                break;
        }
    }

    /// <summary>Horizontal only when |x| is strictly the larger: a tie, the zero vector included, is vertical.</summary>
    private DraggedDirection GetDragDirection(Vector3 dragVector)
    {
        if (MathF.Abs(dragVector.X) > MathF.Abs(dragVector.Y))
            return dragVector.X > 0 ? DraggedDirection.Right : DraggedDirection.Left;
        return dragVector.Y > 0 ? DraggedDirection.Up : DraggedDirection.Down;
    }
}
