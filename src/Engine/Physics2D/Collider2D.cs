using System.Numerics;
using Engine.Objects;

namespace Engine.Physics2D;

/// <summary>
/// A 2D shape on a scene object, placed in world space (surface pixels, y up) by the object's
/// transform, turn and scale included. At the end of every fixed step (phase 3) a collider that is
/// enabled on an active object is tested against the others; a pair in which at least one collider
/// is a trigger and at least one object moves (see <see cref="Rigidbody2D"/>) raises trigger contacts.
/// </summary>
public abstract class Collider2D : EnableableComponent
{
    private bool _listed;

    /// <summary>Whether the shape reports contacts. Two colliders that are not triggers never report.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>Where the shape sits relative to the object's origin (its pivot, on a UI object), in the object's own units.</summary>
    public Vector2 Offset { get; set; }

    /// <summary>
    /// The rigid body the collider moves with: the nearest <see cref="Rigidbody2D"/> on its object or
    /// an ancestor. Without one the collider is static.
    /// </summary>
    public Rigidbody2D? AttachedRigidbody
    {
        get
        {
            for (var o = SceneObject; o is not null; o = o.Parent)
                if (o.GetComponent<Rigidbody2D>() is { } body) return body;
            return null;
        }
    }

    // Joins the world's contacts once its object is first active in its scene, and stays listed
    // until destroyed; the contact step skips it while it is switched off or its object is inactive.
    internal override void Awakened()
    {
        if (_listed) return;
        _listed = true;
        World.TriggerContacts.Add(this);
    }

    /// <summary>How many world points <see cref="WriteWorldPoints"/> writes (0: no shape).</summary>
    internal abstract int PointCount { get; }

    /// <summary>True when the points form a chain of segments rather than one convex outline.</summary>
    internal abstract bool IsChain { get; }

    /// <summary>Writes the shape's points, placed in world space by <paramref name="toWorld"/>.</summary>
    internal abstract void WriteWorldPoints(Span<Vector2> into, in Matrix3x2 toWorld);

    /// <summary>The object's placement flattened to the plane the UI and sprites live in.</summary>
    internal Matrix3x2 WorldPlacement()
    {
        var m = Transform.LocalToWorld;
        return new Matrix3x2(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);
    }
}
