using System.Numerics;
using Engine.Objects;
using Engine.Physics2D;
using Engine.Ui;

namespace App;

/// <summary>
/// One on each picture of the drag-and-drop activity: where it belongs, where dropping it is an
/// error, and where it started. A picture whose pivot leaves its parent's rectangle goes back to
/// its start and ends whatever drag there is; one that touches a trigger (the screen edge) is let
/// go where it is, if it is the one held.
/// </summary>
public sealed class CollisionController : Behaviour, ITriggerEnter2DHandler
{
    /// <summary>The activity's controller; taken from the enabled one at the first start when empty.</summary>
    public Activity4Controller? activityController;

    /// <summary>Where this picture belongs: a rectangle of the same parent, size and pivot.</summary>
    public UiRect? targetArea;

    /// <summary>Where dropping it plays the error sound.</summary>
    public UiRect[]? rejectAreas;

    /// <summary>The anchored position (x, y; z 0) at the end of the first frame: where it goes back to.</summary>
    public Vector3 startPosition;

    /// <summary>True until the start position has been taken.</summary>
    public bool isFirstFrame;

    public CollisionController() => isFirstFrame = true;

    protected override void OnStart()
    {
        activityController ??= ActivityController.Instance as Activity4Controller;
        Utilities.NextFrameAction(this, SetStartPosition);
    }

    protected override void OnUpdate()
    {
        if (isFirstFrame || SceneObject.Rect is not { } item || SceneObject.Parent?.Rect is not { } parent) return;
        var area = parent.LocalRect;
        var at = item.LocalPosition;
        if (area.X <= at.X && at.X < area.X + area.Width && area.Y <= at.Y && at.Y < area.Y + area.Height) return;
        // Held or not, a picture out of its slide ends the drag: in play only the held one moves.
        if (activityController is { Exists: true } activity) activity.draggingTransform = null;
        item.AnchoredPosition = new Vector2(startPosition.X, startPosition.Y);
    }

    /// <summary>
    /// Lets go of this picture when it is the one held. Any other picture's touch must not: the
    /// placed pictures of a slide moving off cross the stage's border while the child may already
    /// be carrying a picture of the slide moving in, which would drop from under the finger.
    /// </summary>
    public void OnTriggerEnter2D(Collider2D other)
    {
        if (activityController is { Exists: true } activity && activity.draggingTransform == SceneObject.Rect)
            activity.draggingTransform = null;
    }

    private void SetStartPosition()
    {
        var anchored = SceneObject.Rect!.AnchoredPosition;
        startPosition = new Vector3(anchored.X, anchored.Y, 0);
        isFirstFrame = false;
    }
}
