using System.Numerics;
using Engine.Media;
using Engine.Motion;
using Engine.Scenes;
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
    private const float MoveSeconds = 1;

    /// <summary>The ending's rectangle, set when the ending is made.</summary>
    public UiRect? rectTransform;

    protected override void OnCreate()
    {
        World.Instantiate(slideTemplates[index], SceneObject);
        GetComponent<AudioSource>()?.Play();
    }

    public override void NextSlide()
    {
        var current = index;
        index = current + 1;
        var last = slideTemplates.Length - 1;
        if (current + 1 < last)
        {
            World.Instantiate(slideTemplates[current + 1], SceneObject);
            Transform.MoveLocalX(Transform.LocalPosition.X - SlideWidth, MoveSeconds, owner: this).OnComplete(TweenCompleted);
        }
        else if (current + 1 == last)
        {
            // Under the container's parent, after the container, so that it is drawn over it.
            rectTransform = World.Instantiate(slideTemplates[last], SceneObject.Parent).Rect!;
            rectTransform.FillParent();
        }
        else if (current + 1 == last + 1 && GetComponent<ScenePicker>()?.ChangeScene(LoadSceneMode.Single) is { } loading)
        {
            loading.Completed += LoadingCompleted;
        }
    }

    /// <summary>The new slide is in place: the old one goes and the row is back at rest.</summary>
    private void TweenCompleted()
    {
        SceneObject.GetChild(0).Destroy();
        SceneObject.Rect!.AnchoredPosition = Vector2.Zero;
        ActivityUtilities.UnlockInput(World);
    }

    /// <summary>By now the menu has replaced the activity.</summary>
    private void LoadingCompleted(LoadHandle loading) => loading.Completed -= LoadingCompleted;
}
