using System.Numerics;
using Engine.Objects;

namespace Engine.Ui;

/// <summary>
/// A UI element that draws itself into its object's rectangle in phase 8, turned and scaled with
/// its object. The layout pass also records it, in draw order, for the next frame's hit tests.
/// </summary>
[Requires(typeof(UiRect))]
public abstract class Graphic : EnableableComponent
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the pointer can hit this element (and so stops at it).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>A button's state colour, multiplied with <see cref="Color"/> when drawn.</summary>
    internal Color StateTint { get; set; } = Color.White;

    /// <summary>The colour drawn: own colour, state tint and the opacity of the UI groups above.</summary>
    private protected Color DrawColor(float alpha)
    {
        var color = StateTint == Color.White ? Color : Color * StateTint;
        return alpha >= 1f ? color : color.WithAlpha(alpha);
    }

    /// <summary>Records its draw calls for the rectangle, given in the object's own units (the list's transform places it).</summary>
    internal abstract void Draw(DrawList list, Rect local, float alpha);

    /// <summary>Whether a point inside the rectangle (own units) counts as a hit; pictures may refuse clear pixels.</summary>
    internal virtual bool Hits(Vector2 local, Rect rect) => true;
}
