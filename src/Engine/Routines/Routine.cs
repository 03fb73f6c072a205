using System.Collections;
using Engine.Objects;

namespace Engine.Routines;

/// <summary>
/// A resumable routine: a sequence of steps owned by a behaviour, resumed by the frame loop when
/// what it waits for is over. It ends when its steps run out, when it is stopped, when its owner
/// is destroyed or when the owner's object is deactivated. Ended early, its steps are disposed,
/// so an iterator's finally blocks run.
/// </summary>
public sealed class Routine
{
    internal readonly IEnumerator Steps;
    internal WaitKind Kind;
    internal long WaitFrame;
    internal double ResumeAt;
    internal Func<bool>? Condition;
    internal List<Routine>? Waiters;
    internal bool InWaitingList;
    internal bool Stepping;

    internal Routine(Behaviour owner, IEnumerator steps)
    {
        Owner = owner;
        Steps = steps;
    }

    public Behaviour Owner { get; }

    /// <summary>True once the routine has ended, however it ended.</summary>
    public bool IsFinished { get; internal set; }

    internal enum WaitKind { None, NextFrame, Seconds, EndOfFrame, Condition, Routine }
}
