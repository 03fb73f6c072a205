using Engine.Objects;
using Engine.Ui;

namespace App;

/// <summary>
/// Atividade 1: the tutorial is on view first; the first advance puts slide 0 in its place, each
/// later one slides the next slide in from the right, then the ending covers the activity and one
/// more advance returns to the menu the <see cref="ScenePicker"/> names. The scene starts
/// <see cref="ActivityController.index"/> at -1. Input is unlocked when a slide has moved in.
/// </summary>
public sealed class Activity1Controller : ActivityController
{
    private const float SlideWidth = 1334;

    /// <summary>The ending's rectangle, set when the ending is made.</summary>
    public UiRect? rectTransform;

    public override void NextSlide()
    {
        var current = index;
        index = current + 1;
        if (current == -1)
        {
            World.Instantiate(slideTemplates[0], SceneObject);
            // The tutorial goes; in an empty container this is the slide just made.
            SceneObject.GetChild(0).Destroy();
        }
        else if (AdvanceTo(current + 1, SlideWidth, () => ActivityUtilities.UnlockInput(World)) is { } ending)
        {
            rectTransform = ending;
            ending.FillParent();
        }
    }
}
