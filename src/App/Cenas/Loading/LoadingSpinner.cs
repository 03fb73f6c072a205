using System.Numerics;
using Engine.Objects;

namespace App;

/// <summary>Turns its object clockwise, as the viewer sees it, at 100 degrees a second of game time.</summary>
public sealed class LoadingSpinner : Behaviour
{
    /// <summary>Degrees per second; negative about z is clockwise on a screen whose y grows upward.</summary>
    public const float DegreesPerSecond = -100;

    protected override void OnUpdate() => Transform.Rotate(new Vector3(0, 0, DegreesPerSecond * World.Time.FrameTime));
}
