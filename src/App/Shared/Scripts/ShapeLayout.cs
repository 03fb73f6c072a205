using System.Numerics;
using Engine.Objects;
using Engine.Ui;

namespace App;

/// <summary>
/// Fits a panel to the window's shape. The panel has two arrangements: a wide one, its parts side
/// by side, and a tall one, stacked. In every update it takes the arrangement that lets it show
/// larger inside its parent (a margin kept all round), sized for it, and is scaled down, never up,
/// until it fits; each listed part moves to its place in that arrangement. So a resized window, or
/// one switched to full screen, is followed before the frame is drawn, and nothing is cut off at
/// any shape.
/// </summary>
[Requires(typeof(UiRect))]
public sealed class ShapeLayout : Behaviour
{
    /// <summary>The panel's size side by side, and stacked, in its parent's units.</summary>
    public Vector2 wideSize;
    public Vector2 tallSize;

    /// <summary>Kept free between the panel and each edge of its parent, in the parent's units.</summary>
    public float margin = 24;

    public List<ShapePlace> places = new();

    /// <summary>Which arrangement the last update chose.</summary>
    public bool IsWide { get; private set; } = true;

    /// <summary>The scale the last update gave the panel: 1 when it fits at its own size.</summary>
    public float Scale { get; private set; } = 1;

    protected override void OnUpdate() => Arrange();

    /// <summary>Chooses the arrangement and the scale for the parent's size now, and places the parts.</summary>
    public void Arrange()
    {
        var rect = SceneObject.Rect!;
        if (rect.Parent is not UiRect parent) return;
        var room = parent.Size - new Vector2(2 * margin);
        var wide = FitScale(room, wideSize);
        var tall = FitScale(room, tallSize);
        IsWide = wide >= tall;
        Scale = IsWide ? wide : tall;
        rect.SizeDelta = IsWide ? wideSize : tallSize;
        rect.LocalScale = new Vector3(Scale, Scale, 1);
        foreach (var place in places)
        {
            if (place.target is not { Exists: true } target) continue;
            target.AnchoredPosition = IsWide ? place.wide : place.tall;
            var size = IsWide ? place.wideSize : place.tallSize;
            if (size != Vector2.Zero) target.SizeDelta = size;
        }
    }

    private static float FitScale(Vector2 room, Vector2 size) =>
        size.X <= 0 || size.Y <= 0 ? 0 : Math.Clamp(MathF.Min(room.X / size.X, room.Y / size.Y), 0.01f, 1f);
}

/// <summary>Where one part of a <see cref="ShapeLayout"/>'s panel goes in each arrangement.</summary>
public sealed class ShapePlace
{
    public UiRect? target;

    /// <summary>Its anchored position side by side, and stacked.</summary>
    public Vector2 wide;
    public Vector2 tall;

    /// <summary>Its size in each arrangement; left at zero, it keeps the size it has.</summary>
    public Vector2 wideSize;
    public Vector2 tallSize;
}
