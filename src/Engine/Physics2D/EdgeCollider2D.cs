using System.Numerics;

namespace Engine.Physics2D;

/// <summary>
/// A chain of segments through <see cref="Points"/>, in the object's own space; a shape that
/// touches any segment touches the chain, a shape wholly inside a closed chain does not.
/// </summary>
public sealed class EdgeCollider2D : Collider2D
{
    private List<Vector2> _points = new();

    /// <summary>
    /// The chain's points in the object's own units, moved by <see cref="Collider2D.Offset"/>; fewer
    /// than two make no shape. Read at every fixed step, so changes to the list count from the next one.
    /// </summary>
    public List<Vector2> Points
    {
        get => _points;
        set => _points = value ?? new List<Vector2>();
    }

    internal override int PointCount => _points.Count < 2 ? 0 : _points.Count;

    internal override bool IsChain => true;

    internal override void WriteWorldPoints(Span<Vector2> into, in Matrix3x2 toWorld)
    {
        for (var i = 0; i < into.Length; i++)
            into[i] = Vector2.Transform(_points[i] + Offset, toWorld);
    }
}
