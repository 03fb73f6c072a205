using System.Numerics;

namespace Engine.Objects;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. World values are
/// worked out from the parent chain when read, so they are never stale.
/// </summary>
public class Transform : Component
{
    private Vector3 _localPosition;
    private Vector3 _localScale = Vector3.One;

    /// <summary>Position relative to the parent (for a UI object: of its pivot, from the parent's pivot).</summary>
    public virtual Vector3 LocalPosition
    {
        get => _localPosition;
        set => _localPosition = value;
    }

    public Quaternion LocalRotation { get; set; } = Quaternion.Identity;

    public virtual Vector3 LocalScale
    {
        get => _localScale;
        set => _localScale = value;
    }

    public Transform? Parent => SceneObject.Parent?.Transform;

    /// <summary>Local to world, as a matrix (row vectors, as System.Numerics uses them).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            var local = Matrix4x4.CreateScale(LocalScale)
                        * Matrix4x4.CreateFromQuaternion(LocalRotation)
                        * Matrix4x4.CreateTranslation(LocalPosition);
            return Parent is { } parent ? local * parent.LocalToWorld : local;
        }
    }

    /// <summary>Position in world coordinates (screen pixels, origin lower left, y upward).</summary>
    public Vector3 Position
    {
        get => Parent is { } parent ? Vector3.Transform(LocalPosition, parent.LocalToWorld) : LocalPosition;
        set
        {
            if (Parent is { } parent && Matrix4x4.Invert(parent.LocalToWorld, out var toLocal))
                LocalPosition = Vector3.Transform(value, toLocal);
            else
                LocalPosition = value;
        }
    }

    public Quaternion Rotation
    {
        get => Parent is { } parent ? Quaternion.Normalize(parent.Rotation * LocalRotation) : LocalRotation;
        set => LocalRotation = Parent is { } parent
            ? Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * value)
            : value;
    }

    /// <summary>The scale in world space: the local scales of the object and its ancestors multiplied.</summary>
    public Vector3 WorldScale => Parent is { } parent ? parent.WorldScale * LocalScale : LocalScale;

    /// <summary>Turns about the object's own axes by the given angles in degrees (z, then x, then y).</summary>
    public void Rotate(Vector3 eulerDegrees) =>
        LocalRotation = Quaternion.Normalize(LocalRotation * FromEuler(eulerDegrees));

    /// <summary>Turns the object about a world point and world axis, moving and rotating it.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathF.PI / 180f);
        Position = point + Vector3.Transform(Position - point, turn);
        Rotation = Quaternion.Normalize(turn * Rotation);
    }

    /// <summary>Builds a rotation from angles in degrees, applied z first, then x, then y.</summary>
    public static Quaternion FromEuler(Vector3 degrees)
    {
        const float toRadians = MathF.PI / 180f;
        var z = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees.Z * toRadians);
        var x = Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees.X * toRadians);
        var y = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees.Y * toRadians);
        return Quaternion.Normalize(y * x * z);
    }

    /// <summary>The angle about z, in degrees from 0 to 360, of a rotation that turns only about z.</summary>
    public static float AngleAboutZ(Quaternion rotation)
    {
        var angle = 2f * MathF.Atan2(rotation.Z, rotation.W) * 180f / MathF.PI;
        angle %= 360f;
        return angle < 0 ? angle + 360f : angle;
    }

    internal virtual void CopyFrom(Transform other)
    {
        LocalPosition = other.LocalPosition;
        LocalRotation = other.LocalRotation;
        LocalScale = other.LocalScale;
    }
}
