/*
 * Runs an Animator through the Slide controller's states on an ActivityStage and watches what
 * DefaultBehaviour does on entering and leaving "Playing". Each test first makes the slide
 * controller, then the animated object through Slide, and steps until "Playing" is reached. From
 * there it lets the state end or destroys the object, and checks the sounds, the advances and what
 * is left of the object.
 */
using App;
using Engine.Motion;

namespace App.Tests.Activities;

/// <summary>
/// A slide's animation: 0.1 s of "Idle", then 0.1 s of "Playing", then back to "Idle" and round
/// again, with <see cref="DefaultBehaviour"/> on both states.
/// </summary>
[Collection(nameof(ActivityStatics))]
public sealed class DefaultBehaviourTests : IDisposable
{
    private readonly ActivityStage _stage = new();

    public void Dispose() => _stage.Dispose();

    private Animator Slide()
    {
        var slide = _stage.Host.World.CreateObject("Slide 1", scene: _stage.Scene);
        var animator = slide.AddComponent<Animator>();
        animator.Controller = _stage.Load<AnimatorController>("Anim/Slide.controller.yaml");
        return animator;
    }

    /// <summary>
    /// The chime depends on the index: with 3 slides, index 0 is followed by others and chimes,
    /// while index 2 is the last and stays silent, as is index 0 of 1.
    /// </summary>
    [Theory]
    [InlineData("a slide before the last: the success chime, then one advance", 3, 0, true, new[] { "Success.wav" }, 1)]
    [InlineData("the ending, the last slide: no chime, still one advance", 3, 2, true, new string[0], 1)]
    [InlineData("a single slide that is the ending", 1, 0, true, new string[0], 1)]
    [InlineData("no enabled controller: neither", 3, 0, false, new string[0], 0)]
    public void Playing_chimes_unless_on_the_ending_and_leaving_it_advances_once_and_removes_the_animator(
        string name, int slides, int index, bool enabled, string[] sounds, int advances)
    {
        var controller = _stage.Controller(slides: slides, index: index);
        controller.Enabled = enabled;
        var animator = Slide();

        _stage.Host.StepUntil(() => animator.CurrentState.IsName("Playing"), 20, "the Playing state");
        // The chime is checked on reaching the state, which ties it to entering "Playing" rather
        // than leaving it.
        Assert.Equal(sounds, _stage.Played);
        _stage.Host.Step(40); // long enough for "Idle" to come round to "Playing" twice more

        Assert.Equal(sounds, _stage.Played);
        Assert.Equal(advances, controller.Advances.Count);
        // Only the Animator component goes. With it the cycle stops, so "Playing" cannot come
        // round and advance again, while the slide stays on view.
        Assert.False(animator.Exists);
        Assert.True(animator.SceneObject.Exists);
        _ = name;
    }

    [Fact]
    public void A_slide_removed_while_playing_adds_no_advance()
    {
        var controller = _stage.Controller();
        var animator = Slide();
        // The object has to be destroyed inside the state, before the exit that would advance has
        // happened.
        _stage.Host.StepUntil(() => animator.CurrentState.IsName("Playing"), 20, "the Playing state");

        animator.SceneObject.Destroy();
        _stage.Host.Step(20);

        Assert.Empty(controller.Advances);
    }
}
