using Engine.Objects;

namespace Engine.Motion;

/// <summary>
/// Starts tweens on a transform. The start value is read inside the call; the tween first moves in
/// phase 6 of this frame if started before it (in an update, say), otherwise in the next frame.
/// It is played once; a duration of 0 or less ends it at the next advance, at the end value (one
/// started in another tween's completion callback lands in that same frame).
/// </summary>
public static class TweenExtensions
{
    /// <summary>Moves <see cref="Transform.LocalPosition"/>.X to <paramref name="to"/> over <paramref name="duration"/> seconds of game time.</summary>
    /// <param name="owner">When given, the tween ends (without completing) once the owner is destroyed.</param>
    public static Tween MoveLocalX(this Transform target, float to, float duration, Behaviour? owner = null) =>
        target.World.Tweens.Start(target, TweenProperty.LocalX, to, duration, owner);

    /// <summary>Moves the world position's y (<see cref="Transform.Position"/>.Y) to <paramref name="to"/> over <paramref name="duration"/> seconds of game time.</summary>
    /// <param name="owner">When given, the tween ends (without completing) once the owner is destroyed.</param>
    public static Tween MoveY(this Transform target, float to, float duration, Behaviour? owner = null) =>
        target.World.Tweens.Start(target, TweenProperty.Y, to, duration, owner);
}
