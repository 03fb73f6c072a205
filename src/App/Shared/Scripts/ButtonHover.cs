using System.Collections;
using System.Numerics;
using Engine.Assets;
using Engine.Input;
using Engine.Media;
using Engine.Objects;
using Engine.Scenes;
using Engine.Ui;

namespace App;

/// <summary>
/// A scene-changing menu button: while the pointer is over it a shadow frame is drawn around it,
/// 32 units beyond each edge and behind its other children; a click switches off the scene's
/// pointer input and changes to the scene its <see cref="ScenePicker"/> names. When that scene
/// cannot be opened the button says no, gently: the scene's input comes back, a soft "uh-oh" plays
/// and the button shakes its head, a few units along its own width, settling where it was.
/// </summary>
[Requires(typeof(UiRect), typeof(PointerEventTrigger))]
public sealed class ButtonHover : Behaviour
{
    /// <summary>How far the frame reaches beyond each edge of the button, in the button's units.</summary>
    public const float ShadowMargin = 32;

    /// <summary>The built-in sound of a button whose scene cannot be opened.</summary>
    public const string CannotOpenSound = "UhOh";

    /// <summary>How long the shake of a button whose scene cannot be opened lasts, in seconds of game time.</summary>
    public const float ShakeSeconds = 0.4f;

    /// <summary>How far the shake swings at most, along the button's own width, in its parent's units.</summary>
    public const float ShakeReach = 10;

    // Three swings each way, fading out as the square of the time left: a quick "no" that settles.
    private const int ShakeSwings = 3;

    /// <summary>The frame's picture, drawn sliced with its middle left empty; set in the scene.</summary>
    [Stored] private Sprite? _shadowImage = null;

    /// <summary>The frame made on the last pointer enter, until the pointer leaves.</summary>
    private SceneObject? _shadow;

    /// <summary>Where the button rests while it shakes (a shake that starts during another keeps it); null otherwise.</summary>
    private Vector2? _restingPlace;

    /// <summary>Counts the shakes started: a routine whose number is no longer the last one has been taken over.</summary>
    private int _shakes;

    /// <summary>The sound output of the "uh-oh", added to the button the first time it is needed.</summary>
    private AudioSource? _voice;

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
        // A scene that cannot be loaded leaves this one on screen (its error is in the log): its
        // input comes back, or the child would be left with a menu that no longer listens, and
        // the button tells the child that this one does not open.
        if (load is null) SayNo(own);
        else StartRoutine(SayNoIfFailed(load, own));
    }

    private IEnumerator SayNoIfFailed(LoadHandle load, PointerDispatcher? dispatcher)
    {
        while (!load.IsDone) yield return null;
        if (load.Error is not null) SayNo(dispatcher);
    }

    private void SayNo(PointerDispatcher? dispatcher)
    {
        if (dispatcher is { Exists: true }) dispatcher.Enabled = true;
        World.Log.Info($"button says no: {SceneObject.Name} cannot open '{GetComponent<ScenePicker>()!.scene}'");
        StartRoutine(Shake(++_shakes));
        try
        {
            var sound = World.Assets.LoadBuiltIn<AudioClip>(CannotOpenSound);
            _voice ??= SceneObject.AddComponent<AudioSource>();
            _voice.PlayOneShot(sound);
        }
        catch (FileNotFoundException e)
        {
            // The shake says it still.
            World.Log.Error($"{SceneObject.Name}: {e.Message}");
        }
    }

    /// <summary>
    /// Swings the button along its own width (for a card turned on a wheel, its tilted width) and
    /// puts it back exactly where it rested: at the end, or when the routine ends early because its
    /// object is switched off. A second "no" during a shake starts the swings again from the same place.
    /// </summary>
    private IEnumerator Shake(int shake)
    {
        var rect = SceneObject.Rect!;
        var resting = _restingPlace ??= rect.AnchoredPosition;
        var along = Vector3.Transform(Vector3.UnitX, rect.LocalRotation);
        var width = new Vector2(along.X, along.Y);
        try
        {
            for (var time = 0f; time < ShakeSeconds; time += World.Time.FrameTime)
            {
                if (shake != _shakes) yield break;
                var t = time / ShakeSeconds;
                var swing = ShakeReach * (1 - t) * (1 - t) * MathF.Sin(2 * MathF.PI * ShakeSwings * t);
                rect.AnchoredPosition = resting + width * swing;
                yield return null;
            }
        }
        finally
        {
            if (shake == _shakes)
            {
                rect.AnchoredPosition = resting;
                _restingPlace = null;
                World.Log.Info($"button at rest: {SceneObject.Name}");
            }
        }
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
        // Square to the button, whatever its turn: a card lit on its way to the front of a wheel
        // (under a still mouse, or by the keys) would otherwise keep the frame at the turn it had then.
        rect.LocalRotation = Quaternion.Identity;
    }

    private void OnPointerExit(PointerEventData e) => RemoveShadow();

    private void RemoveShadow()
    {
        if (_shadow is null) return;
        _shadow.Destroy();
        _shadow = null;
    }
}
