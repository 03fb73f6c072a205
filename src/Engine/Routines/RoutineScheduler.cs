using System.Collections;
using Engine.Objects;

namespace Engine.Routines;

/// <summary>
/// Runs resumable routines. Starting one runs its first step at once; the frame driver resumes
/// the waiting ones in phase 6 and the end-of-frame ones after drawing. Steady frames allocate nothing.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly World _world;
    private readonly List<Routine> _waiting = new();
    private readonly List<Routine> _endOfFrame = new();
    private int _running;
    private Routine[] _snapshot = new Routine[64];
    private bool _hasFinished;
    private bool _hasStale;

    internal RoutineScheduler(World world) => _world = world;

    /// <summary>Routines that are started and not finished.</summary>
    public int Count => _running;

    /// <summary>Starts a routine on the owner and runs its first step inside this call.</summary>
    public Routine Start(Behaviour owner, IEnumerator steps)
    {
        ArgumentNullException.ThrowIfNull(steps);
        var routine = new Routine(owner, steps);
        if (!owner.Exists || !owner.SceneObject.ActiveInHierarchy)
        {
            // A routine needs a live owner on an active object; otherwise it ends before it begins.
            _world.Log.Error($"routine not started: '{owner.SceneObject.Name}' is inactive or destroyed");
            routine.IsFinished = true;
            return routine;
        }
        if (steps is RoutineSteps bound) bound.Bind(owner);
        (owner.RunningRoutines ??= new List<Routine>(1)).Add(routine);
        _running++;
        Step(routine);
        return routine;
    }

    /// <summary>Stops every routine of the owner; each ends without running another step.</summary>
    public void StopAll(Behaviour owner)
    {
        if (owner.RunningRoutines is not { } running) return;
        while (running.Count > 0) Finish(running[^1]);
    }

    /// <summary>Stops one routine.</summary>
    public void Stop(Routine routine) => Finish(routine);

    /// <summary>Phase 6: resumes routines whose next frame, game time or condition has come.</summary>
    internal void ResumeWaiting()
    {
        var count = TakeSnapshot(_waiting);
        var frame = _world.Time.Frame;
        var time = _world.Time.Time;
        for (var i = 0; i < count; i++)
        {
            var r = _snapshot[i];
            _snapshot[i] = null!;
            if (r.IsFinished || r.WaitFrame >= frame) continue;
            switch (r.Kind)
            {
                case Routine.WaitKind.NextFrame:
                    Step(r);
                    break;
                case Routine.WaitKind.Seconds when time + TimeTolerance >= r.ResumeAt:
                    Step(r);
                    break;
                case Routine.WaitKind.Condition when TestCondition(r):
                    Step(r);
                    break;
            }
        }
        Compact();
    }

    /// <summary>After drawing: resumes routines that wait for the end of the frame.</summary>
    internal void ResumeEndOfFrame()
    {
        var count = TakeSnapshot(_endOfFrame);
        _endOfFrame.Clear();
        for (var i = 0; i < count; i++)
        {
            var r = _snapshot[i];
            _snapshot[i] = null!;
            if (!r.IsFinished) Step(r);
        }
        Compact();
    }

    // Game time is a sum of single-precision frame times; a wait of 0.1 s at 0.02 s frames must
    // not miss its fifth frame by a rounding error. A microsecond is far below any frame.
    private const double TimeTolerance = 1e-6;

    private int TakeSnapshot(List<Routine> list)
    {
        if (_snapshot.Length < list.Count) _snapshot = new Routine[Math.Max(list.Count, _snapshot.Length * 2)];
        list.CopyTo(_snapshot);
        return list.Count;
    }

    private bool TestCondition(Routine r)
    {
        try
        {
            return r.Condition!();
        }
        catch (Exception e)
        {
            _world.ReportError($"routine of '{r.Owner.SceneObject.Name}' ({r.Owner.GetType().Name}): its condition failed", e);
            Finish(r);
            return false;
        }
    }

    private void Step(Routine r)
    {
        Routine? awaited = null;
        while (true)
        {
            bool more;
            r.Stepping = true;
            try
            {
                more = r.Steps.MoveNext();
            }
            catch (Exception e)
            {
                _world.ReportError($"routine of '{r.Owner.SceneObject.Name}' ({r.Owner.GetType().Name}) failed", e);
                more = false;
            }
            r.Stepping = false;
            if (r.IsFinished)
            {
                // Stopped from inside its own step: its finally blocks run now that the step is over.
                DisposeSteps(r);
                return;
            }
            if (!more)
            {
                Finish(r);
                return;
            }

            var current = r.Steps.Current;
            if (current is IEnumerator nested) current = Start(r.Owner, nested);
            if (current is Routine other)
            {
                // An already finished routine is nothing to wait for: carry on at once.
                if (other.IsFinished) continue;
                awaited = other;
            }
            r.WaitFrame = _world.Time.Frame;
            switch (current)
            {
                case Routine:
                    r.Kind = Routine.WaitKind.Routine;
                    break;
                case WaitForSeconds seconds:
                    r.Kind = Routine.WaitKind.Seconds;
                    r.ResumeAt = _world.Time.Time + seconds.Seconds;
                    break;
                case WaitForEndOfFrame:
                    r.Kind = Routine.WaitKind.EndOfFrame;
                    break;
                case WaitUntil until:
                    r.Kind = Routine.WaitKind.Condition;
                    r.Condition = until.Condition;
                    break;
                default:
                    // null, and any value the scheduler does not know, wait for the next frame.
                    r.Kind = Routine.WaitKind.NextFrame;
                    break;
            }
            break;
        }

        // A routine that leaves a frame wait stays listed until the next compaction (searching the
        // list for it would cost the whole list every time); the flag keeps it from being listed twice.
        if (IsFrameWait(r.Kind))
        {
            if (!r.InWaitingList)
            {
                r.InWaitingList = true;
                _waiting.Add(r);
            }
        }
        else if (r.InWaitingList)
        {
            _hasStale = true;
        }
        if (r.Kind == Routine.WaitKind.EndOfFrame) _endOfFrame.Add(r);
        if (awaited is not null) (awaited.Waiters ??= new List<Routine>(1)).Add(r);
    }

    private static bool IsFrameWait(Routine.WaitKind kind) =>
        kind is Routine.WaitKind.NextFrame or Routine.WaitKind.Seconds or Routine.WaitKind.Condition;

    private void Finish(Routine r)
    {
        if (r.IsFinished) return;
        r.IsFinished = true;
        r.Condition = null;
        _running--;
        r.Owner.RunningRoutines?.Remove(r);
        _hasFinished = true;
        if (!r.Stepping) DisposeSteps(r);
        if (r.Waiters is not { } waiters) return;
        r.Waiters = null;
        foreach (var waiter in waiters)
            if (!waiter.IsFinished && waiter.Owner.Exists) Step(waiter);
    }

    /// <summary>
    /// A routine that ends before its steps run out (stopped, its owner destroyed or its object
    /// deactivated) disposes them, so the finally blocks of an iterator run: the one way its code
    /// learns that it will not be resumed. Guarded like every other call into app code.
    /// </summary>
    private void DisposeSteps(Routine r)
    {
        if (r.Steps is not IDisposable disposable) return;
        try
        {
            disposable.Dispose();
        }
        catch (Exception e)
        {
            _world.ReportError($"routine of '{r.Owner.SceneObject.Name}' ({r.Owner.GetType().Name}) failed as it was stopped", e);
        }
    }

    private void Compact()
    {
        if (!_hasFinished && !_hasStale) return;
        _hasFinished = _hasStale = false;
        _waiting.RemoveAll(static r =>
        {
            if (!r.IsFinished && IsFrameWait(r.Kind)) return false;
            r.InWaitingList = false;
            return true;
        });
        _endOfFrame.RemoveAll(static r => r.IsFinished);
    }
}
