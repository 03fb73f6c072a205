using Engine.Motion;

namespace App;

/// <summary>
/// On a slide's animation states; acts on the state named "Playing" only. Entering it plays the
/// activity's "Success" sound, except on the last slide (the ending); leaving it moves the activity
/// on and removes the animator that ran it, so the slide's animation never plays on into a second advance.
/// With no enabled controller there is no sound and no advance, and the animator still goes.
/// </summary>
public sealed class DefaultBehaviour : StateBehaviour
{
    private const string Playing = "Playing";

    public override void OnStateEnter(Animator animator, AnimatorStateInfo state)
    {
        if (!state.IsName(Playing) || ActivityController.Instance is not { } activity) return;
        if (activity.index == activity.slideTemplates.Length - 1) return;
        if (activity.successSound is { } clip && activity.audioSource is { Exists: true } source) source.PlayOneShot(clip);
    }

    public override void OnStateExit(Animator animator, AnimatorStateInfo state)
    {
        if (!state.IsName(Playing)) return;
        try
        {
            ActivityController.Instance?.NextSlide();
        }
        finally
        {
            animator.Destroy();
        }
    }
}
