using System.Numerics;
using Engine.Objects;
using Engine.Physics2D;

namespace App;

/// <summary>
/// Turns its object's box collider into an edge chain around the same box (clockwise from the top
/// left, closed), so a trigger on the screen's edge touches what reaches the edge, not what lies
/// inside. The box is removed at once; once converted, nothing more happens.
/// </summary>
public sealed class ScreenBounds : Behaviour
{
    protected override void OnEnable()
    {
        if (GetComponent<BoxCollider2D>() is not { } box) return;
        if (GetComponent<EdgeCollider2D>() is not { } edge)
        {
            World.Log.Error($"{SceneObject.Name}: ScreenBounds needs an EdgeCollider2D beside its BoxCollider2D");
            return;
        }
        var b = box.LocalBox;
        float left = b.X, right = b.X + b.Width, bottom = b.Y, top = b.Y + b.Height;
        edge.Points = [new(left, top), new(right, top), new(right, bottom), new(left, bottom), new(left, top)];
        box.DestroyImmediate();
    }
}
