using System.Numerics;
using Engine.Objects;

namespace Engine.Ui;

/// <summary>
/// A screen-space UI root. Its UI is laid out in canvas units at a reference resolution and scaled
/// to the window, matching width and height in the given blend. Its own rectangle covers the
/// window: its position is the window's middle and its scale the canvas scale.
/// </summary>
[Requires(typeof(UiRect))]
public sealed class Canvas : EnableableComponent
{
    public Vector2 ReferenceResolution { get; set; } = new(1334, 750);

    /// <summary>How the reference resolution is brought to the window's size.</summary>
    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.MatchWidthOrHeight;

    /// <summary>With <see cref="CanvasScaleMode.MatchWidthOrHeight"/>: 0 scales with the width, 1 with the height, between them a blend of both.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>Canvases draw in increasing order; later ones cover earlier ones.</summary>
    public int SortOrder { get; set; }

    /// <summary>Canvas units to surface pixels, for a surface of the given size.</summary>
    public float ScaleFor(Vector2 surface)
    {
        if (surface.X <= 0 || surface.Y <= 0 || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0) return 1f;
        if (ScaleMode == CanvasScaleMode.FitInside)
            return MathF.Min(surface.X / ReferenceResolution.X, surface.Y / ReferenceResolution.Y);
        var logWidth = MathF.Log2(surface.X / ReferenceResolution.X);
        var logHeight = MathF.Log2(surface.Y / ReferenceResolution.Y);
        var blend = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, logWidth + (logHeight - logWidth) * blend);
    }

    /// <summary>The drawing surface's size in pixels, as it is now.</summary>
    internal Vector2 Surface => World.Platform.Graphics.SurfaceSize;

    internal float CurrentScale() => ScaleFor(Surface);

    internal Vector2 SurfaceInUnits() => Surface / CurrentScale();

    internal override void Attached()
    {
        if (SceneObject.Transform is UiRect rect) rect.Canvas = this;
    }
}

/// <summary>How a canvas scales its reference resolution to the window.</summary>
public enum CanvasScaleMode
{
    /// <summary>A blend of the width's and the height's scale (<see cref="Canvas.MatchWidthOrHeight"/>): some of the reference area may lie outside a window of another shape.</summary>
    MatchWidthOrHeight,

    /// <summary>The smaller of the two scales: the whole reference area is inside the window, which may show more around it.</summary>
    FitInside,
}
