using Engine.Media;
using Engine.Ui;

namespace App;

/// <summary>
/// Atividade 2: the slide the scene's <see cref="ActivityController.index"/> names is on view from
/// the start, and the container's own sound plays once. Each advance slides the next slide in from
/// the right, then the ending covers the activity and one more advance returns to the menu the
/// <see cref="ScenePicker"/> names. Input is unlocked when a slide has moved in.
/// </summary>
public sealed class Activity2Controller : ActivityController
{
    private const float SlideWidth = 1334;

    /// <summary>The ending's rectangle, set when the ending is made.</summary>
    public UiRect? rectTransform;

    protected override void OnCreate()
    {
        World.Instantiate(slideTemplates[index], SceneObject);
        GetComponent<AudioSource>()?.Play();
    }

    public override void NextSlide()
    {
        index++;
        if (AdvanceTo(index, SlideWidth, () => ActivityUtilities.UnlockInput(World)) is { } ending)
        {
            rectTransform = ending;
            ending.FillParent();
        }
    }
}
