using System.Collections;
using Engine.Objects;

namespace Engine.Routines;

/// <summary>
/// Routine steps written as a class rather than an iterator. The scheduler binds the owner before
/// the first step, so the steps can read their world's clock without allocating per frame.
/// </summary>
public abstract class RoutineSteps : IEnumerator
{
    private Behaviour? _owner;

    /// <summary>The behaviour that runs these steps; set before the first step.</summary>
    protected Behaviour Owner => _owner ?? throw new InvalidOperationException("these steps have not been started on a behaviour");

    protected World World => Owner.World;

    /// <summary>What the current step waits for (null: the next frame).</summary>
    public object? Current { get; protected set; }

    /// <summary>Runs the next step; false when there are no more.</summary>
    public abstract bool MoveNext();

    public void Reset() => throw new NotSupportedException("routine steps run once");

    internal void Bind(Behaviour owner) => _owner = owner;
}
