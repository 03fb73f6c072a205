using System.Numerics;
using Engine.Objects;

namespace Engine.Ui;

/// <summary>
/// Places its object's active UI children in one row, one width of its own rectangle apart: the
/// first at local x 0, the next at one width, and so on; their y is left alone. A slide container
/// holds its slides this way, and a move of the whole row is a tween of the container itself, which
/// the layout never touches. It lays the row out at once when a child joins, leaves or changes
/// places, and again in every layout pass of phase 8 (so a new width or a child switched on or off
/// counts before the frame is drawn). The children's x belongs to the layout: move the container.
/// </summary>
[Requires(typeof(UiRect))]
public sealed class RowLayout : EnableableComponent
{
    internal override void ChildrenChanged()
    {
        if (Enabled && Transform is UiRect rect) Arrange(rect.Size, rect.Pivot);
    }

    internal override void Awakened() => ChildrenChanged();

    internal override void OnEnabledChanged() => ChildrenChanged();

    /// <summary>Lays the row out inside a rectangle of the given size and pivot (the layout pass's, or the rectangle's own).</summary>
    internal void Arrange(Vector2 size, Vector2 pivot)
    {
        var children = SceneObject.Children;
        var slot = 0;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.Exists || !child.ActiveSelf || child.Transform is not UiRect childRect) continue;
            var x = slot++ * size.X - childRect.AnchorReference(size, pivot).X;
            if (childRect.AnchoredPosition.X != x) childRect.AnchoredPosition = childRect.AnchoredPosition with { X = x };
        }
    }
}
