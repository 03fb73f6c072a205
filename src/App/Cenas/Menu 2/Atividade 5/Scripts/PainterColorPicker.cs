using Engine.Objects;
using Engine.Ui;

namespace App;

/// <summary>
/// A colour swatch: its image's own colour, as the scene sets it, becomes the painter's paint at a
/// click. The swatch's button tints only how it is drawn, never that colour.
/// </summary>
[Requires(typeof(Image), typeof(Button))]
public sealed class PainterColorPicker : Behaviour
{
    /// <summary>The swatch's image, found when first started.</summary>
    public Image? image;

    /// <summary>The scene object named "Painter", found when first started.</summary>
    public SceneObject? painter;

    protected override void OnStart()
    {
        image = GetComponent<Image>();
        painter = World.FindObjectByName("Painter");
        GetComponent<Button>()!.OnClick.AddListener(SetColor);
    }

    /// <summary>Makes the swatch's colour the painter's; without a painter nothing changes.</summary>
    public void SetColor()
    {
        if (painter is not { Exists: true } || painter.GetComponent<Painter>() is not { } target || image is null) return;
        target.color = image.Color;
    }
}
