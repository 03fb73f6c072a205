namespace Engine.Motion;

/// <summary>
/// Code that runs when an animator enters or leaves a state. Controller files name subclasses by
/// type name; every <see cref="Animator"/> makes its own instance of each, with the parameterless
/// constructor, when it starts. Both calls are guarded: a failure is reported and play goes on.
/// </summary>
public abstract class StateBehaviour
{
    /// <summary>In phase 6 (or inside <see cref="Animator.Play"/>), right after the animator entered the state, at time 0.</summary>
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo state) { }

    /// <summary>
    /// When a transition or <see cref="Animator.Play"/> leaves the state, before the next state is
    /// entered. It may destroy the animator or its object, at once or at the end of the frame; the
    /// next state is then never entered. A destroyed animator does not tell its current state it has left.
    /// </summary>
    public virtual void OnStateExit(Animator animator, AnimatorStateInfo state) { }
}
