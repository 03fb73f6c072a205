using System.Collections;
using System.Numerics;
using Engine.Assets;
using Engine.Input;
using Engine.Objects;
using Engine.Scenes;
using Engine.Ui;

namespace App;

/// <summary>
/// A scene-changing menu button: while the pointer is over it a shadow frame is drawn around it,
/// 32 units beyond each edge and behind its other children; a click switches off the scene's
/// pointer input and changes to the scene its <see cref="ScenePicker"/> names.
/// </summary>
[Requires(typeof(UiRect), typeof(PointerEventTrigger))]
public sealed class ButtonHover : Behaviour
{
    /// <summary>How far the frame reaches beyond each edge of the button, in the button's units.</summary>
    public const float ShadowMargin = 32;

    /// <summary>The frame's picture, drawn sliced with its middle left empty; set in the scene.</summary>
    [Stored] private Sprite? _shadowImage = null;

    /// <summary>The frame made on the last pointer enter, until the pointer leaves.</summary>
    private SceneObject? _shadow;

    protected override void OnCreate()
    {
        var trigger = GetComponent<PointerEventTrigger>()!;
        trigger.AddListener(PointerEventType.PointerClick, OnPointerClick);
        trigger.AddListener(PointerEventType.PointerEnter, OnPointerEnter);
        trigger.AddListener(PointerEventType.PointerExit, OnPointerExit);
    }

    /// <summary>
    /// Every entry of the trigger goes, the scene's own included, and the listeners are not added
    /// again: a button that was switched off stays deaf to the pointer.
    /// </summary>
    protected override void OnDisable()
    {
        GetComponent<PointerEventTrigger>()?.Triggers.Clear();
        RemoveShadow();
    }

    private void OnPointerClick(PointerEventData e)
    {
        // Off before the load starts, so that a second tap queued in this frame starts no second load.
        // The dispatcher is this scene's own; with another scene loaded beside it, not that one's.
        var dispatchers = World.FindObjectsOfType<PointerDispatcher>();
        var own = dispatchers.Find(d => d.Enabled && d.SceneObject.Scene == SceneObject.Scene) ?? dispatchers.Find(d => d.Enabled);
        if (own is not null) own.Enabled = false;
        var load = GetComponent<ScenePicker>()!.ChangeScene(LoadSceneMode.Single);
        // A scene that cannot be loaded leaves this one on screen: its input comes back, or the
        // child would be left with a menu that no longer listens.
        if (load is null) Restore(own);
        else StartRoutine(RestoreIfFailed(load, own));
    }

    private IEnumerator RestoreIfFailed(LoadHandle load, PointerDispatcher? dispatcher)
    {
        while (!load.IsDone) yield return null;
        if (load.Error is not null) Restore(dispatcher);
    }

    private static void Restore(PointerDispatcher? dispatcher)
    {
        if (dispatcher is { Exists: true }) dispatcher.Enabled = true;
    }

    private void OnPointerEnter(PointerEventData e)
    {
        // A second finger enters again before the first has left; one frame is enough.
        RemoveShadow();
        _shadow = World.CreateObject("Shadow", ui: true, scene: SceneObject.Scene);
        var image = _shadow.AddComponent<Image>();
        image.Sprite = _shadowImage;
        image.Type = ImageType.Sliced;
        image.FillCenter = false;
        image.PixelsPerUnitMultiplier = 1;
        _shadow.SetParent(SceneObject, keepWorldPosition: true);
        _shadow.SetAsFirstSibling();
        var rect = _shadow.Rect!;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SetLeft(-ShadowMargin);
        rect.SetRight(-ShadowMargin);
        rect.SetTop(-ShadowMargin);
        rect.SetBottom(-ShadowMargin);
        rect.LocalScale = Vector3.One;
    }

    private void OnPointerExit(PointerEventData e) => RemoveShadow();

    private void RemoveShadow()
    {
        if (_shadow is null) return;
        _shadow.Destroy();
        _shadow = null;
    }
}
