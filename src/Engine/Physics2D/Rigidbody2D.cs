using Engine.Objects;

namespace Engine.Physics2D;

/// <summary>
/// Marks the colliders of its object and of its descendants as moving with the object. Nothing here
/// moves them (no gravity, no forces): they go where their transforms are put, by a drag or a tween.
/// A trigger contact needs at least one collider of the pair on a simulated body that is not static.
/// </summary>
public sealed class Rigidbody2D : Component
{
    /// <summary>Dynamic and kinematic bodies move; a static one counts as no body at all.</summary>
    public RigidbodyType2D BodyType { get; set; } = RigidbodyType2D.Dynamic;

    /// <summary>Off, the body's colliders take no part in contacts; contacts they had end at the next fixed step.</summary>
    public bool Simulated { get; set; } = true;
}
