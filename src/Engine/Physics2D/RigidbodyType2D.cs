namespace Engine.Physics2D;

/// <summary>How a <see cref="Rigidbody2D"/> counts for trigger contacts.</summary>
public enum RigidbodyType2D
{
    Dynamic,
    Kinematic,
    Static,
}
