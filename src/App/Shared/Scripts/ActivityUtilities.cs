using Engine;
using Engine.Media;
using Engine.Objects;
using Engine.Ui;

namespace App;

/// <summary>
/// The activity scene's operations that slide content binds in its files: advance, play a sound,
/// lock or unlock taps on the slide area. None needs a reference to the controller; each acts on
/// <see cref="ActivityController.Instance"/>, and does nothing while there is none.
/// </summary>
public sealed class ActivityUtilities : Behaviour
{
    /// <summary>Set at creation; cleared at the first disable, and not set again by a later enable.</summary>
    public static ActivityUtilities? Instance;

    protected override void OnCreate() => Instance = this;

    protected override void OnDisable()
    {
        if (Instance == this) Instance = null;
    }

    public void NextSlide() => ActivityController.Instance?.NextSlide();

    /// <summary>Plays the clip once on the activity's sound output, over whatever it plays already.</summary>
    public void PlayOneShot(AudioClip? clip) => PlayOnActivity(clip);

    public void PlayErrorSoundOneShot() => PlayOnActivity(ActivityController.Instance?.errorSound);

    public void PlaySuccessSoundOneShot() => PlayOnActivity(ActivityController.Instance?.successSound);

    /// <summary>Taps no longer reach the controls under the scene's first UI group (the slide area).</summary>
    public void DisableInput() => SetInput(World, takesPointer: false);

    /// <summary>Taps reach the slide area's controls again.</summary>
    public void EnableInput() => SetInput(World, takesPointer: true);

    /// <summary>
    /// Lifts the input lock when a slide has arrived. Through <see cref="Instance"/> while there is
    /// one; after its first disable there is none, and the same first UI group is unlocked
    /// directly, or a slide that locked the screen would leave the child facing a dead one.
    /// </summary>
    public static void UnlockInput(World world)
    {
        if (Instance is { Exists: true } utilities) utilities.EnableInput();
        else SetInput(world, takesPointer: true);
    }

    private static void PlayOnActivity(AudioClip? clip)
    {
        // A missing built-in sound leaves its clip empty: nothing to play.
        if (clip is null || ActivityController.Instance?.audioSource is not { Exists: true } source) return;
        source.PlayOneShot(clip);
    }

    private static void SetInput(World world, bool takesPointer)
    {
        if (FirstUiGroup(world) is { } group) group.TakesPointer = takesPointer;
    }

    private static UiGroup? FirstUiGroup(World world)
    {
        foreach (var group in world.FindObjectsOfType<UiGroup>())
            if (group.Enabled) return group;
        return null;
    }
}
