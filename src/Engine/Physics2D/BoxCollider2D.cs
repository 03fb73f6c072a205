using System.Numerics;
using Engine.Ui;

namespace Engine.Physics2D;

/// <summary>
/// A box in the object's own space, turned and scaled with the object: in world space an oriented
/// box (a parallelogram under a parent scaled unevenly and turned).
/// </summary>
public sealed class BoxCollider2D : Collider2D
{
    /// <summary>
    /// Width and height in the object's own units, centred on <see cref="Collider2D.Offset"/> from the
    /// origin. Left at zero on a UI object, the box is the object's rectangle as laid out now (it
    /// follows the rectangle's size and covers it whatever the pivot), moved by the offset.
    /// </summary>
    public Vector2 Size { get; set; }

    /// <summary>The box in the object's own space, as the contact step uses it (see <see cref="Size"/>).</summary>
    public Rect LocalBox
    {
        get
        {
            if (Size == Vector2.Zero && Transform is UiRect rect)
            {
                var local = rect.LocalRect;
                return new Rect(local.X + Offset.X, local.Y + Offset.Y, local.Width, local.Height);
            }
            return new Rect(Offset.X - Size.X * 0.5f, Offset.Y - Size.Y * 0.5f, Size.X, Size.Y);
        }
    }

    internal override int PointCount => 4;

    internal override bool IsChain => false;

    internal override void WriteWorldPoints(Span<Vector2> into, in Matrix3x2 toWorld)
    {
        var box = LocalBox;
        into[0] = Vector2.Transform(new Vector2(box.X, box.Y), toWorld);
        into[1] = Vector2.Transform(new Vector2(box.XMax, box.Y), toWorld);
        into[2] = Vector2.Transform(new Vector2(box.XMax, box.YMax), toWorld);
        into[3] = Vector2.Transform(new Vector2(box.X, box.YMax), toWorld);
    }
}
