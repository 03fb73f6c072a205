using System.Collections;
using Engine.Objects;
using Engine.Routines;

namespace App;

/// <summary>
/// Runs a parameterless action later, on a routine of the behaviour passed as owner: when the owner
/// is destroyed or its object deactivated, the pending action never runs. The underscore forms give
/// the routine unstarted, for example to put it in a <see cref="SequenceStart"/>.
/// </summary>
public static class Utilities
{
    /// <summary>Calls the action after that many seconds of game time; never inside this call, even for 0.</summary>
    public static void DelayedAction(Behaviour owner, float delayInSeconds, Action action) =>
        owner.StartRoutine(_DelayedAction(delayInSeconds, action));

    /// <summary>Calls the action at the end of this frame, after it has been drawn.</summary>
    public static void NextFrameAction(Behaviour owner, Action action) =>
        owner.StartRoutine(_NextFrameAction(action));

    /// <summary>
    /// Calls the action once the frame times, this frame's included, add up to the delay; at once,
    /// inside this call, when the delay is zero or less (or not a number).
    /// </summary>
    public static void FrameBasedDelayedAction(Behaviour owner, double delayInSeconds, Action action) =>
        owner.StartRoutine(_FrameBasedDelayedAction(delayInSeconds, action));

    /// <summary>Calls the action once the condition holds; the engine tests it once a frame.</summary>
    public static void ConditionedAction(Behaviour owner, Func<bool> condition, Action action) =>
        owner.StartRoutine(_ConditionedAction(condition, action));

    /// <summary>Runs the routines one after another on the owner; the first starts inside this call.</summary>
    public static void SequenceStart(Behaviour owner, IEnumerator[] routines) =>
        owner.StartRoutine(_SequenceStart(owner, routines));

    public static IEnumerator _DelayedAction(float delayInSeconds, Action action)
    {
        yield return new WaitForSeconds(delayInSeconds);
        action();
    }

    public static IEnumerator _NextFrameAction(Action action)
    {
        yield return Wait.EndOfFrame;
        action();
    }

    public static IEnumerator _FrameBasedDelayedAction(double delayInSeconds, Action action) =>
        new FrameBasedDelay(delayInSeconds, action);

    public static IEnumerator _ConditionedAction(Func<bool> condition, Action action)
    {
        yield return new WaitUntil(condition);
        action();
    }

    public static IEnumerator _SequenceStart(Behaviour owner, IEnumerator[] routines)
    {
        for (var index = 0; index < routines.Length; index++)
            yield return owner.StartRoutine(routines[index]);
    }

    /// <summary>
    /// Counts the delay down by frame time, one frame at a time. A class of its own rather than an
    /// iterator because it reads its owner's clock, and so that it allocates nothing per frame.
    /// </summary>
    private sealed class FrameBasedDelay(double delayInSeconds, Action action) : RoutineSteps
    {
        private double _delayInSeconds = delayInSeconds;
        private bool _done;

        public override bool MoveNext()
        {
            if (_done) return false;
            if (!(_delayInSeconds > 0))
            {
                _done = true;
                action();
                return false;
            }
            _delayInSeconds -= World.Time.FrameTime;
            Current = null;
            return true;
        }
    }
}
