using System.Collections;
using System.Numerics;
using Engine.Assets;
using Engine.Input;
using Engine.Media;
using Engine.Motion;
using Engine.Objects;
using Engine.Routines;
using Engine.Scenes;
using Engine.Ui;

namespace App;

/// <summary>
/// Atividade 4, drag and drop: the slides are already in the container, in a row one slide width
/// apart. A picture is dragged while <see cref="draggingTransform"/> holds it (its pointer-down
/// entry sets it) and judged when it is let go (its pointer-up entry calls <see cref="DetachObject"/>).
/// <see cref="ActivityController.index"/> counts the pictures placed in the whole activity: every
/// third completes a slide, which a second later is cheered and one more second later moves off to
/// the left; on the slide marked final the cheer is followed by the ending, whose button advances
/// once more to leave for the menu the <see cref="ScenePicker"/> names.
/// </summary>
public sealed class Activity4Controller : ActivityController
{
    private const float SlideWidth = 1920;
    private const double CheerDelaySeconds = 1;
    private const double MoveDelaySeconds = 1;
    private const float MoveSeconds = 1;
    // Among a slide's children: the background, three shadows and two decoys come first, then the
    // three pictures; a dragged one is drawn last, a placed one first among the pictures.
    private const int DraggedSiblingIndex = 9;
    private const int PlacedSiblingIndex = 6;

    /// <summary>The ending screen, made under the container's parent when the last slide is done.</summary>
    public Template? endingTemplate;

    /// <summary>The ending once made.</summary>
    public SceneObject? _ending;

    /// <summary>Set when the ending has been made: from then on an advance leaves for the menu.</summary>
    public bool hasEnded;

    // Once the menu's load has started, advances only count: a second tap on the ending's button
    // must not load the menu again, nor a later multiple of three cheer and end once more.
    private bool _leaving;

    /// <summary>The picture being dragged, or none. Set from the scene by a picture's press.</summary>
    public UiRect? draggingTransform { get; set; }

    /// <summary>True while the slide on view is the last one. Set from the scene; the code never sets it.</summary>
    public bool isFinalSlide { get; set; }

    protected override void OnCreate() => audioSource = GetComponent<AudioSource>();

    protected override void OnUpdate()
    {
        if (draggingTransform is not { Exists: true } dragged) return;
        dragged.SceneObject.SiblingIndex = DraggedSiblingIndex;
        var pointer = World.Pointer.Position;
        dragged.Position = new Vector3(pointer, 0);
    }

    /// <summary>Ends a drag: the picture is judged where the pointer let it go, then nothing is held.</summary>
    public void DetachObject()
    {
        Check();
        draggingTransform = null;
    }

    /// <summary>
    /// Judges the held picture by the pointer's position alone: inside its target it takes the
    /// target's place and size, its select entries run, it can no longer be dragged and it counts;
    /// otherwise it goes back to where it started, with the error sound over a reject area.
    /// </summary>
    public void Check()
    {
        if (draggingTransform is not { Exists: true } item || item.SceneObject.GetComponent<CollisionController>() is not { } collision) return;
        if (collision.targetArea is not { Exists: true } target) return;
        var pointer = World.Pointer.Position;
        if (target.ContainsScreenPoint(pointer))
        {
            item.AnchorMin = target.AnchorMin;
            item.AnchorMax = target.AnchorMax;
            item.AnchoredPosition = target.AnchoredPosition;
            item.SizeDelta = target.SizeDelta;
            if (item.SceneObject.GetComponent<PointerEventTrigger>() is { } trigger)
            {
                trigger.Raise(PointerEventType.Select);
                trigger.Destroy();
            }
            item.SceneObject.SiblingIndex = PlacedSiblingIndex;
            NextSlide();
            return;
        }
        if (collision.rejectAreas is { } rejects)
        {
            foreach (var reject in rejects)
            {
                if (reject is not { Exists: true } || !reject.ContainsScreenPoint(pointer)) continue;
                PlayOneShot(errorSound);
                break;
            }
        }
        item.AnchoredPosition = new Vector2(collision.startPosition.X, collision.startPosition.Y);
    }

    /// <summary>Counts a placed picture; every third completes the slide a second later.</summary>
    public override void NextSlide()
    {
        index++;
        if (_leaving) return;
        if (index % 3 == 0)
        {
            var final = isFinalSlide;
            Utilities.FrameBasedDelayedAction(this, CheerDelaySeconds, () =>
            {
                if (final) FinalSlide();
                else PlayCurrentSoundAndRunTween();
            });
        }
        else if (hasEnded && ReturnToMenu() is { } loading)
        {
            _leaving = true;
            loading.Completed += LoadingCompleted;
        }
    }

    /// <summary>Cheers the last slide and shows the ending once the cheer is over.</summary>
    public void FinalSlide() => StartRoutine(FinalCheck());

    /// <summary>Makes the ending over the slides, clear of the top band, and marks the activity as ended.</summary>
    public void _FinalSlide()
    {
        if (endingTemplate is null) return;
        var ending = PlaceEnding(endingTemplate);
        _ending = ending.SceneObject;
        ending.SetLeft(16);
        ending.SetTop(120);
        ending.SetRight(16);
        ending.SetBottom(16);
        hasEnded = true;
    }

    private void PlayCurrentSoundAndRunTween()
    {
        PlayOneShot(successSound);
        Utilities.FrameBasedDelayedAction(this, MoveDelaySeconds, RunTween);
    }

    /// <summary>
    /// Moves the row a slide width to the left; then the finished slide goes and the row jumps back,
    /// in the same drawn frame, with the next slide first in it and on view.
    /// </summary>
    private void RunTween()
    {
        Transform.MoveLocalX(Transform.LocalPosition.X - SlideWidth, MoveSeconds, owner: this).OnComplete(() =>
        {
            if (SceneObject.ChildCount > 0) SceneObject.GetChild(0).Destroy();
            Transform.MoveLocalX(Transform.LocalPosition.X + SlideWidth, 0, owner: this);
        });
    }

    private IEnumerator FinalCheck()
    {
        PlayOneShot(successSound);
        yield return new WaitForSeconds(successSound?.Length ?? 0);
        _FinalSlide();
    }

    /// <summary>The menu has replaced the activity: the ending went with it, so removing it again is nothing.</summary>
    private void LoadingCompleted(LoadHandle loading)
    {
        if (_ending is { Exists: true } ending) ending.Destroy();
        loading.Completed -= LoadingCompleted;
    }

    private void PlayOneShot(AudioClip? clip)
    {
        if (clip is not null && audioSource is { Exists: true } source) source.PlayOneShot(clip);
    }
}
