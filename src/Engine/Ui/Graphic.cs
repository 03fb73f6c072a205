using Engine.Objects;
using Engine.Platform;

namespace Engine.Ui;

/// <summary>A UI element that draws itself into its object's rectangle in phase 8.</summary>
[Requires(typeof(UiRect))]
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the pointer can hit this element.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Draws into the rectangle (surface pixels); <paramref name="scale"/> is canvas units to pixels.</summary>
    internal abstract void Draw(IGraphics graphics, Rect pixels, float scale, float alpha);
}
