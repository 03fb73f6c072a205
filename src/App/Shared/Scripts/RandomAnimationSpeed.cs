using Engine.Motion;
using Engine.Objects;

namespace App;

/// <summary>Gives the animator on its object a playback speed from 0.5 to 1, so things that bob together drift apart.</summary>
public class RandomAnimationSpeed : Behaviour
{
    protected override void OnStart() => GetComponent<Animator>()!.Speed = World.Random.Range(0.5f, 1.0f);
}
