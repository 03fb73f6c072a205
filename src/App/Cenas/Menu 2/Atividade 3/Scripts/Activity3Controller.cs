using System.Numerics;
using Engine.Media;
using Engine.Objects;
using Engine.Ui;

namespace App;

/// <summary>
/// Atividade 3: the slide the scene's <see cref="ActivityController.index"/> names is on view from
/// the start. Each advance slides the next, wider slide in from the right, then the ending sits
/// inside the frame (clear of the title strip and the next button) and one more advance returns to
/// the menu the <see cref="ScenePicker"/> names. A second after each slide is in place its word is
/// heard. The code never unlocks input: no control here locks it.
/// </summary>
public sealed class Activity3Controller : ActivityController
{
    private const float SlideWidth = 1920;
    private const double SoundDelaySeconds = 1;

    /// <summary>One sound per slide, by slide number.</summary>
    public AudioClip?[] audioClips = [];

    /// <summary>What the scene shows where the first slide will be; removed at creation.</summary>
    public SceneObject? placeHolder;

    /// <summary>The ending's rectangle, set when the ending is made.</summary>
    public UiRect? rectTransform;

    protected override void OnCreate()
    {
        audioSource = GetComponent<AudioSource>();
        World.Instantiate(slideTemplates[index], SceneObject);
        placeHolder?.Destroy();
        Utilities.FrameBasedDelayedAction(this, SoundDelaySeconds, PlayCurrentSound);
    }

    public override void NextSlide()
    {
        index++;
        if (AdvanceTo(index, SlideWidth, () => Utilities.FrameBasedDelayedAction(this, SoundDelaySeconds, PlayCurrentSound)) is { } ending)
        {
            rectTransform = ending;
            rectTransform.AnchorMin = Vector2.Zero;
            rectTransform.AnchorMax = Vector2.One;
            rectTransform.SetLeft(48);
            rectTransform.SetTop(136);
            rectTransform.SetRight(388);
            rectTransform.SetBottom(48);
            rectTransform.LocalScale = Vector3.One;
        }
    }


    /// <summary>The sound of the slide on view when it plays, which may be a later one than when it was asked for.</summary>
    private void PlayCurrentSound()
    {
        if (index < 0 || index >= audioClips.Length || audioClips[index] is not { } clip) return;
        if (audioSource is { Exists: true } source) source.PlayOneShot(clip);
    }
}
