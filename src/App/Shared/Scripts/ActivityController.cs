using System.Numerics;
using Engine.Assets;
using Engine.Media;
using Engine.Motion;
using Engine.Objects;
using Engine.Scenes;
using Engine.Ui;

namespace App;

/// <summary>
/// Drives an activity scene from its slide container: the slide index, the slide templates, the
/// activity's sound output and the shared "Success" and "Error" sounds. What the next slide means
/// is each activity's own; slide content reaches the enabled controller through <see cref="Instance"/>.
/// </summary>
public abstract class ActivityController : Behaviour
{
    /// <summary>The enabled controller: set when one is enabled, cleared when that one is disabled.</summary>
    public static ActivityController? Instance;

    /// <summary>Where the activity is: the current slide, or the count of right answers. Scenes may start it elsewhere than 0.</summary>
    public int index;

    /// <summary>The slides in order; in the slide activities the last one is the ending.</summary>
    public Template[] slideTemplates = [];

    // The three below are set each time the controller is enabled; scenes leave them alone.

    /// <summary>The built-in "Success" clip; empty when the resource is missing.</summary>
    public AudioClip? successSound;

    /// <summary>The built-in "Error" clip; empty when the resource is missing.</summary>
    public AudioClip? errorSound;

    /// <summary>Where the activity's one-shot sounds play: an audio source on the controller's own object.</summary>
    public AudioSource? audioSource;

    /// <summary>Moves the activity on by one step.</summary>
    public abstract void NextSlide();

    /// <summary>
    /// Takes <see cref="Instance"/>, makes sure there is a sound output on this object, and loads
    /// both clips again, over whatever the fields held. Activities that add their own enable step call this first.
    /// </summary>
    protected override void OnEnable()
    {
        Instance = this;
        // A source set to one on another object (or to nothing usable) is replaced by this object's
        // own; without one here every sound of the activity would fail, so one is added, as for an empty field.
        audioSource = audioSource is { Exists: true } ? GetComponent<AudioSource>() : null;
        audioSource ??= SceneObject.AddComponent<AudioSource>();
        errorSound = BuiltInSound("Error");
        successSound = BuiltInSound("Success");
    }

    protected override void OnDisable()
    {
        if (Instance == this) Instance = null;
    }

    private AudioClip? BuiltInSound(string name)
    {
        try
        {
            return World.Assets.LoadBuiltIn<AudioClip>(name);
        }
        catch (FileNotFoundException e)
        {
            // The activity goes on silent rather than not at all.
            World.Log.Error($"{SceneObject.Name}: {e.Message}");
            return null;
        }
    }

    // The steps the slide activities share. None is virtual: each controller's NextSlide decides
    // which to take.

    /// <summary>
    /// Makes the template the container's last slide and moves the container one slide width to
    /// the left in a second (the move belongs to this controller); then the first slide goes, the
    /// container is back at rest and <paramref name="arrived"/> runs.
    /// </summary>
    protected void SlideIn(Template template, float slideWidth, Action arrived)
    {
        World.Instantiate(template, SceneObject);
        Transform.MoveLocalX(Transform.LocalPosition.X - slideWidth, 1f, owner: this).OnComplete(() =>
        {
            SceneObject.GetChild(0).Destroy();
            SceneObject.Rect!.AnchoredPosition = Vector2.Zero;
            arrived();
        });
    }

    /// <summary>
    /// The slide activities' advance to slide <paramref name="next"/>: one before the last slides in
    /// (then <paramref name="arrived"/> runs), the last is the ending, made over the activity, and
    /// one past it returns to the menu. The ending's rectangle when this advance made it, for the
    /// controller to place; else null.
    /// </summary>
    protected UiRect? AdvanceTo(int next, float slideWidth, Action arrived)
    {
        var last = slideTemplates.Length - 1;
        if (next < last) SlideIn(slideTemplates[next], slideWidth, arrived);
        else if (next == last) return PlaceEnding(slideTemplates[last]);
        else if (next == last + 1) ReturnToMenu();
        return null;
    }

    /// <summary>Makes the ending under the container's parent, after the container, so that it is drawn over it.</summary>
    protected UiRect PlaceEnding(Template ending) => World.Instantiate(ending, SceneObject.Parent).Rect!;

    /// <summary>
    /// Loads the menu this object's <see cref="ScenePicker"/> names, replacing the activity; the
    /// load's handle, or null when there is no picker or it names no scene.
    /// </summary>
    protected LoadHandle? ReturnToMenu()
    {
        if (GetComponent<ScenePicker>()?.ChangeScene(LoadSceneMode.Single) is not { } loading) return null;
        loading.Completed += LoadingCompleted;
        return loading;
    }

    /// <summary>By now the menu has replaced the activity.</summary>
    private void LoadingCompleted(LoadHandle loading) => loading.Completed -= LoadingCompleted;
}
