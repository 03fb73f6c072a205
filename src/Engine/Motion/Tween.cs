using Engine.Objects;

namespace Engine.Motion;

/// <summary>
/// One value of a transform moving from where it was when the tween was made to an end value, once,
/// along an ease. Made by the <see cref="TweenExtensions"/> methods; the world's
/// <see cref="TweenRunner"/> advances it in phase 6 of every frame.
/// </summary>
public sealed class Tween
{
    private readonly Transform _target;
    private readonly Behaviour? _owner;
    private readonly TweenProperty _property;
    private readonly float _from;
    private readonly float _to;
    private readonly float _duration;
    private double _elapsed;
    private Ease _ease;
    private Action? _onComplete;

    internal Tween(Transform target, TweenProperty property, float to, float duration, Behaviour? owner)
    {
        _target = target;
        _property = property;
        _to = to;
        _duration = duration;
        _owner = owner;
        _from = Read();
        IsEnded = !target.Exists || (owner is not null && !owner.Exists);
    }

    /// <summary>
    /// True until it completes, is killed, or its target's object or its owner is destroyed. A
    /// disabled owner, or an inactive object, does not stop it.
    /// </summary>
    public bool IsPlaying => !IsEnded && IsAlive;

    /// <summary>Sets the ease (<see cref="Ease.Unset"/>: the default); it applies from the next advance.</summary>
    public Tween SetEase(Ease ease)
    {
        _ease = ease;
        return this;
    }

    /// <summary>
    /// Sets what to call once, in phase 6 of the frame the tween reaches its end value, after
    /// writing it; replaces an earlier callback. A failure is reported and the other tweens go on.
    /// </summary>
    public Tween OnComplete(Action callback)
    {
        _onComplete = callback;
        return this;
    }

    /// <summary>Ends the tween where it is: no further writes, and its completion callback is not called.</summary>
    public void Kill() => IsEnded = true;

    internal bool IsEnded { get; private set; }

    /// <summary>A duration of 0 or less: the end value is written at the first advance.</summary>
    internal bool IsInstant => !(_duration > 0);

    private bool IsAlive => _target.Exists && (_owner is null || _owner.Exists);

    /// <summary>Phase 6: moves on by the frame's game time; returns true when it has just completed.</summary>
    internal bool Advance(float frameTime)
    {
        if (IsEnded) return false;
        if (!IsAlive)
        {
            IsEnded = true;
            return false;
        }
        _elapsed += frameTime;
        // The same tolerance as timed waits: game time is a sum of single-precision frame times.
        if (_elapsed + 1e-6 >= _duration || !(_duration > 0))
        {
            Write(_to);
            IsEnded = true;
            return true;
        }
        Write(_from + (_to - _from) * Eases.Evaluate(_ease, (float)(_elapsed / _duration)));
        return false;
    }

    /// <summary>Calls the completion callback through the world's guarded call.</summary>
    internal void Complete(World world)
    {
        if (_onComplete is not { } callback) return;
        try
        {
            callback();
        }
        catch (Exception e)
        {
            world.ReportError($"tween on '{_target.SceneObject.Name}' failed in its completion callback", e);
        }
    }

    private float Read() => _property switch
    {
        TweenProperty.LocalX => _target.LocalPosition.X,
        _ => _target.Position.Y,
    };

    private void Write(float value)
    {
        switch (_property)
        {
            case TweenProperty.LocalX:
                _target.LocalPosition = _target.LocalPosition with { X = value };
                break;
            case TweenProperty.Y:
                _target.Position = _target.Position with { Y = value };
                break;
        }
    }
}

/// <summary>Which value of a transform a tween moves.</summary>
internal enum TweenProperty
{
    /// <summary><see cref="Transform.LocalPosition"/>.X</summary>
    LocalX,

    /// <summary><see cref="Transform.Position"/>.Y, the world position.</summary>
    Y,
}
