using Engine.Objects;

namespace Engine.Motion;

/// <summary>
/// Every running tween of a world, in one list, in the order they were started. The frame driver
/// advances them in phase 6, after the routines and before the animators. Steady frames allocate nothing.
/// </summary>
public sealed class TweenRunner
{
    private readonly World _world;
    private readonly List<Tween> _tweens = new();
    private bool _hasEnded;

    internal TweenRunner(World world) => _world = world;

    /// <summary>
    /// Tweens started and not yet ended. One whose target or owner has been destroyed counts until
    /// the next advance notices it; a killed one leaves the count then too.
    /// </summary>
    public int Count => _tweens.Count;

    internal Tween Start(Transform target, TweenProperty property, float to, float duration, Behaviour? owner)
    {
        var tween = new Tween(target, property, to, duration, owner);
        if (!tween.IsEnded) _tweens.Add(tween);
        return tween;
    }

    /// <summary>
    /// Phase 6: advances every tween by the frame's game time, in start order, so a later tween of
    /// the same value writes last. Tweens started meanwhile (in completion callbacks) wait for the
    /// next frame, except those of duration 0: they land in this walk, so a jump made when a move
    /// completes is drawn in the same frame as the move's end.
    /// </summary>
    internal void Advance()
    {
        var frameTime = _world.Time.FrameTime;
        var count = _tweens.Count;
        try
        {
            for (var i = 0; i < _tweens.Count; i++)
            {
                var tween = _tweens[i];
                if (i >= count && !tween.IsInstant) continue;
                if (tween.Advance(frameTime)) tween.Complete(_world);
                if (tween.IsEnded) _hasEnded = true;
            }
        }
        finally
        {
            Compact();
        }
    }

    // Ended tweens leave in one sweep a frame, not one removal (and shift of the list) each.
    private void Compact()
    {
        if (!_hasEnded) return;
        _hasEnded = false;
        _tweens.RemoveAll(static t => t.IsEnded);
    }
}
