using System.Numerics;
using Engine.Objects;

namespace App;

/// <summary>
/// A wheel's axis. <see cref="index"/> is the position it stands on or turns to; each fixed step
/// eases the axis's rotation toward <see cref="snapAngle"/> × <see cref="index"/> degrees about the
/// screen's z axis and, while it is within half a position of it, tells <see cref="onIndexChanged"/>.
/// </summary>
public class DragAxis : Behaviour
{
    private const float DegreesToRadians = MathF.PI / 180f;
    private const float RadiansToDegrees = 57.29578f;

    /// <summary>Degrees of rotation per position; expected positive.</summary>
    public float snapAngle;

    /// <summary>Number of positions; expected at least 1.</summary>
    public int stepsCount;

    /// <summary>The position, 0 to <see cref="stepsCount"/> − 1; the scene may give a starting one.</summary>
    public int index;

    /// <summary>True: stepping past either end wraps around; false: the index stays at the ends.</summary>
    public bool allowInfinityRotation;

    /// <summary>
    /// Hears the index in every fixed step in which the axis is within half a position of it: again
    /// and again while it rests, and not at all while it turns toward a new position.
    /// </summary>
    public IndexChangedEvent onIndexChanged = new();

    /// <summary>Moves the index one position; the rotation follows in the fixed steps.</summary>
    public void Rotate(bool clockwise)
    {
        index += clockwise ? 1 : -1;
        if (allowInfinityRotation)
        {
            if (index >= stepsCount) index -= stepsCount;
            if (index < 0) index += stepsCount;
        }
        else
        {
            index = Math.Min(index, stepsCount - 1);
            if (index < 0) index = 0;
        }
    }

    /// <summary>The rotation of a position: <see cref="snapAngle"/> × <paramref name="position"/> degrees about z.</summary>
    internal Quaternion RotationOf(int position) =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitZ, snapAngle * position * DegreesToRadians);

    protected override void OnFixedUpdate()
    {
        var target = RotationOf(index);
        // Inside a fixed step the frame time is the step's length: each step covers that fraction
        // of what is left, fast at first and slower as the wheel arrives.
        var rotation = Nlerp(Transform.Rotation, target, Math.Clamp(World.Time.FrameTime, 0f, 1f));
        Transform.Rotation = rotation;

        var d = MathF.Min(MathF.Abs(Quaternion.Dot(target, rotation)), 1f);
        var angleLeft = d > 0.999999f ? 0f : 2f * MathF.Acos(d) * RadiansToDegrees;
        if (angleLeft < snapAngle * 0.5f) onIndexChanged.Invoke(index);
    }

    /// <summary>Normalised interpolation that takes the shorter way round.</summary>
    private static Quaternion Nlerp(Quaternion from, Quaternion to, float t)
    {
        if (Quaternion.Dot(from, to) < 0) to = Quaternion.Negate(to);
        return Quaternion.Normalize(from * (1 - t) + to * t);
    }
}
