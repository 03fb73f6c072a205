using System.Numerics;
using Engine;
using Engine.Media;
using Engine.Objects;
using Engine.Ui;

namespace App;

/// <summary>
/// The colouring page, on the UI rectangle named "Painter" that the picture fills. Builds a
/// picture's layers as its children, bottom to top: each region a button that takes the current
/// <see cref="color"/> when touched, the outline "0" black on top and deaf to touches, so a touch
/// reaches the topmost layer that is at least half opaque under it and fills exactly one region.
/// </summary>
public sealed class Painter : Behaviour
{
    /// <summary>The tag every layer carries.</summary>
    public const string LayerTag = "PainterLayer";

    /// <summary>The name of the outline layer's picture.</summary>
    public const string OutlineName = "0";

    /// <summary>A layer takes touches only where its picture is at least this opaque.</summary>
    public const float HitThreshold = 0.5f;

    /// <summary>
    /// The paint the next touched region takes; the swatches set it and the scene gives its start.
    /// Opaque white unless the scene says otherwise: a clear default would make a touched region vanish.
    /// </summary>
    public Color color = Color.White;

    /// <summary>The picture built at creation.</summary>
    public PainterLayersPreset? startPreset;

    /// <summary>The picture on view, set by <see cref="SetUpLayers"/>.</summary>
    public PainterLayersPreset? currentPreset;

    /// <summary>Plays the picture's sound (and the fill sound, over it).</summary>
    public AudioSource? audioButton;

    /// <summary>A short sound played once per fill over whatever plays; none when empty.</summary>
    public AudioClip? fillSound;

    protected override void OnCreate() => SetUpLayers(startPreset);

    /// <summary>
    /// Builds the preset's picture in place of the one on view: its sound starts, the old layers go
    /// at the end of this frame and the new ones, uncoloured, are children from now on.
    /// </summary>
    public void SetUpLayers(PainterLayersPreset? preset)
    {
        currentPreset = preset;
        if (audioButton is { Exists: true } audio)
        {
            audio.Clip = preset?.clip;
            audio.Play();
        }
        foreach (var child in SceneObject.Children.ToList()) child.Destroy();
        if (preset is null) return;

        foreach (var sprite in preset.layers)
        {
            var layer = World.CreateObject(sprite.Name, ui: true, scene: SceneObject.Scene);
            layer.Transform.Position = Transform.Position;
            layer.Transform.Rotation = Transform.Rotation;
            layer.Tag = LayerTag;
            layer.SetParent(SceneObject, keepWorldPosition: true);
            layer.Rect!.FillParent();

            var image = layer.AddComponent<Image>();
            image.Sprite = sprite;
            image.UseSpriteMesh = true;
            image.AlphaHitTestMinimumThreshold = HitThreshold;
            if (layer.Name == OutlineName)
            {
                image.Color = Color.Black;
                break;
            }
            var button = layer.AddComponent<Button>();
            button.Transition = ButtonTransition.None;
            button.OnClick.AddListener(() => Paint(image));
        }
    }

    /// <summary>Fills one layer with the colour as it is at the touch.</summary>
    private void Paint(Image layer)
    {
        layer.Color = color;
        if (fillSound is not null && audioButton is { Exists: true } audio) audio.PlayOneShot(fillSound);
    }
}
