using System.Numerics;
using Engine.Objects;

namespace App;

/// <summary>
/// Turns its object around another object's position, about the screen's axis, on every repaint:
/// by <see cref="speed"/> degrees a second plus <see cref="angleOffset"/> degrees each time.
/// Repaints come once a frame, so the speed does not depend on how busy the input is.
/// </summary>
public class Rotator : Behaviour
{
    public SceneObject? Axis;

    /// <summary>Degrees a second.</summary>
    public float speed;

    /// <summary>Degrees added on every repaint.</summary>
    public float angleOffset;

    protected override void OnRepaint() =>
        Transform.RotateAround(Axis!.Transform.Position, Vector3.UnitZ, speed * World.Time.FrameTime + angleOffset);
}
