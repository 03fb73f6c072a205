namespace Engine.Motion;

/// <summary>A named state of a controller: its clip, its speed, its state behaviour types and where it goes next.</summary>
internal sealed class AnimatorState(string name, AnimationClip clip, float speed, Type[] behaviours, AnimatorTransition[] transitions)
{
    public string Name { get; } = name;
    public AnimationClip Clip { get; } = clip;
    public float Speed { get; } = speed;
    public Type[] Behaviours { get; } = behaviours;
    public AnimatorTransition[] Transitions { get; } = transitions;
}

/// <summary>A switch to another state (by its index among the controller's states) once the normalised time reaches the exit time.</summary>
internal readonly record struct AnimatorTransition(int To, float ExitTime);
