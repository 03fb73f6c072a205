using Engine.Motion;

namespace Engine.Tests.Motion;

/// <summary>
/// A state behaviour that notes each call in a shared journal ("Panel enter Slide 0") and then
/// runs the test's hook, if any, with the note.
/// </summary>
public sealed class Journaled : StateBehaviour
{
    [ThreadStatic] public static List<string>? Journal;
    [ThreadStatic] public static Action<Animator, string>? Then;

    private Animator? _first;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo state) => Note(animator, "enter", state);

    public override void OnStateExit(Animator animator, AnimatorStateInfo state) => Note(animator, "exit", state);

    private void Note(Animator animator, string call, AnimatorStateInfo state)
    {
        // Every animator makes its own state behaviours.
        _first ??= animator;
        if (_first != animator) Journal?.Add("one state behaviour serves two animators");
        var note = $"{animator.SceneObject.Name} {call} {state.Name} {MathF.Round(state.NormalizedTime, 3)}";
        Journal?.Add(note);
        Then?.Invoke(animator, note);
    }
}
