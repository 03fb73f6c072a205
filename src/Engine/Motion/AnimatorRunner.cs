namespace Engine.Motion;

/// <summary>
/// The world's animators, advanced once a frame in phase 6, right after the tweens. An animator
/// joins when it is first enabled and leaves once destroyed; steady frames allocate nothing.
/// </summary>
internal sealed class AnimatorRunner(World world)
{
    private readonly List<Animator> _animators = new();

    public void Add(Animator animator) => _animators.Add(animator);

    /// <summary>
    /// Phase 6: advances every enabled animator on an active object. One that joins meanwhile (from
    /// a state behaviour) waits for the next frame: the walk stops at the count it began with.
    /// </summary>
    public void Advance()
    {
        var frameTime = world.Time.FrameTime;
        var count = _animators.Count;
        var hasDestroyed = false;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var animator = _animators[i];
                if (animator.IsActiveAndEnabled) animator.Advance(frameTime);
                if (!animator.Exists) hasDestroyed = true;
            }
        }
        finally
        {
            // Destroyed animators leave in one sweep, not one removal (and shift of the list) each.
            if (hasDestroyed) _animators.RemoveAll(static a => !a.Exists);
        }
    }
}
