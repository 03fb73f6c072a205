/*
 * Checks that bounds, rectangles, matrices and rotations can be written as stored fields. The
 * single test loads a scene whose Shapes component has one field of each type, then compares them
 * with values built in code.
 */
using System.Numerics;
using Engine.Headless;
using Engine.Objects;

namespace Engine.Tests.Serialization;

public class StructFieldTests
{
    /// <summary>The value types an extended event's slots hold, as stored fields.</summary>
    public sealed class Shapes : Behaviour
    {
        public Bounds box;
        public Rect area;
        public Matrix4x4 matrix;
        public Quaternion turn;
    }

    [Fact]
    public void Boxes_rectangles_matrices_and_turns_read_from_a_file()
    {
        using var content = new ContentFolder().With("S/Main.scene.yaml", """
            objects:
              - name: A
                components:
                  - Shapes:
                      box: { center: [1, 2, 3], extents: [0.5, 0.5, 0.5] }
                      area: { x: 1, y: 2, width: 30, height: 40 }
                      matrix: { M11: 2, M22: 2, M33: 2, M44: 1, translation: [5, 6, 7] }
                      turn: [0, 0, 90]
            """);
        var host = new TestHost(content.Root, [typeof(StructFieldTests).Assembly]);

        var shapes = host.LoadScene("Main").Find("A")!.GetComponent<Shapes>()!;

        Assert.Equal(new Bounds(new Vector3(1, 2, 3), new Vector3(0.5f)), shapes.box);
        Assert.Equal(new Rect(1, 2, 30, 40), shapes.area);
        // Scaling comes first in the product, so the translation is not doubled: the diagonal is
        // 2, 2, 2, 1 and the last row holds 5, 6, 7. Cells the file does not name must be zero to
        // match.
        Assert.Equal(Matrix4x4.CreateScale(2) * Matrix4x4.CreateTranslation(5, 6, 7), shapes.matrix);
        // The file gives the turn as three angles in degrees. It is compared as an angle to three
        // decimals, since the quaternion's parts are rounded.
        Assert.Equal(90, Transform.AngleAboutZ(shapes.turn), 3);
    }
}
