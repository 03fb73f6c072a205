using System.Numerics;
using Engine.Objects;

namespace App;

/// <summary>
/// An axis that sets out its children when it is created: child k is turned about the axis's
/// pivot by −<see cref="DragAxis.snapAngle"/> × k degrees, so the child whose sibling index is the
/// axis's index rests where the scene placed it. Children keep the distance they were placed at.
/// </summary>
public sealed class ChildrenAligningAxis : DragAxis
{
    protected override void OnCreate()
    {
        base.OnCreate();
        var pivot = Transform.Position;
        for (var k = 0; k < SceneObject.ChildCount; k++)
            SceneObject.GetChild(k).Transform.RotateAround(pivot, Vector3.UnitZ, -snapAngle * k);
    }
}
