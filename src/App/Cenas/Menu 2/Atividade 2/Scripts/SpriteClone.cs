using Engine.Objects;
using Engine.Ui;

namespace App;

/// <summary>A picture that shows, every frame, the sprite another picture shows (a reflection that follows its character).</summary>
[Requires(typeof(Image))]
public sealed class SpriteClone : Behaviour
{
    /// <summary>The picture to follow; set in the scene file.</summary>
    public Image? target;

    /// <summary>The picture on the same object, taken when first started.</summary>
    public Image? image;

    protected override void OnStart() => image = GetComponent<Image>();

    protected override void OnUpdate()
    {
        if (image is not null && target is { Exists: true }) image.Sprite = target.Sprite;
    }
}
