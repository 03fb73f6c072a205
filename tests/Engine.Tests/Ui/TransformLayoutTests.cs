/*
 * Checks that the placement a UI object's transform reports is the one its graphic is drawn with,
 * in both directions: rect settings read back through the transform, and transform writes seen in
 * the drawn output. A test builds a canvas with boxes in a headless host, changes rects or
 * transforms, and compares the results with hand-worked positions. Drawn results exist only after
 * a frame has run, and they are looked up by index, so the order in which boxes are created
 * matters.
 */
using System.Numerics;
using Engine.Headless;
using Engine.Objects;
using Engine.Ui;

namespace Engine.Tests.Ui;

/// <summary>A UI object's transform reports the placement it is drawn with.</summary>
public class TransformLayoutTests
{
    /// <summary>
    /// The default surface gives canvas scale 1, so units equal pixels and the middle is (667,
    /// 375). Doubling both sides to 2668 × 1500 gives scale 2.
    /// </summary>
    private static (TestHost Host, SceneObject Canvas) Canvas(float width = 1334, float height = 750)
    {
        var host = new TestHost();
        host.Platform.Graphics.SurfaceSize = new Vector2(width, height);
        var canvas = host.CreateScene().CreateObject("Canvas", ui: true);
        canvas.AddComponent<Canvas>();
        return (host, canvas);
    }

    /// <summary>
    /// The Image gives each box one draw. A parent created first is Draws[0] and its child
    /// Draws[1], which the tests index by.
    /// </summary>
    private static SceneObject Box(TestHost host, SceneObject parent, string name, Vector2 size, Vector2 at)
    {
        var box = host.World.CreateObject(name, parent, ui: true);
        box.Rect!.SizeDelta = size;
        box.Rect.AnchoredPosition = at;
        box.AddComponent<Image>();
        return box;
    }

    /// <summary>
    /// Compares the straight-line distance rather than each axis, so the two errors together must
    /// stay under 0.01.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual, string what) =>
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"{what}: expected {expected}, got {actual}");

    [Fact]
    public void A_turned_and_scaled_child_is_drawn_turned_and_scaled_and_reports_where_it_is_drawn()
    {
        var (host, canvas) = Canvas(2668, 1500);   // canvas scale 2
        var parent = Box(host, canvas, "Parent", new Vector2(300, 200), new Vector2(100, 50));
        var child = Box(host, parent, "Child", new Vector2(40, 20), new Vector2(30, 0));
        child.Transform.LocalRotation = Transform.FromEuler(new Vector3(0, 0, 45));
        child.Transform.LocalScale = new Vector3(2, 2, 1);
        host.RunFrame();

        // The canvas's middle is the window's; the child's pivot sits 100 + 30 canvas units right of it, 50 up.
        var expectedCentre = new Vector2(1334 + 130 * 2, 750 + 50 * 2);
        Near(expectedCentre, new Vector2(child.Transform.Position.X, child.Transform.Position.Y), "reported position");
        Assert.Equal(45f, Transform.AngleAboutZ(child.Transform.Rotation), 3);
        // The canvas's 2 times the child's own 2 makes 4; the parent adds no scale.
        Near(new Vector2(4, 4), new Vector2(child.Transform.WorldScale.X, child.Transform.WorldScale.Y), "world scale");

        var quad = host.Platform.Graphics.Draws[1].Quad;
        Near(expectedCentre, quad.Center, "drawn centre");
        Assert.Equal(45f, quad.AngleDegrees, 2);
        // The drawn size carries the whole scale: 40 × 4 = 160 pixels wide and 20 × 4 = 80 high.
        Assert.Equal(40 * 4, quad.Width, 2);
        Assert.Equal(20 * 4, quad.Height, 2);
    }

    /// <summary>
    /// The canvas reaches 667 and 375 units either side of its pivot, so a lower-left anchor starts
    /// at (-667, -375) and the anchored position is added: -667 + 100 = -567 in the last case. The
    /// box's own pivot does not enter this sum.
    /// </summary>
    [Theory]
    [InlineData("centre anchor and pivot", 0.5f, 0.5f, 0, 0, 0, 0)]
    [InlineData("lower-left anchor and pivot", 0, 0, 50, 50, -667 + 50, -375 + 50)]
    [InlineData("upper-right anchor and pivot", 1, 1, -50, -50, 667 - 50, 375 - 50)]
    [InlineData("lower-left anchor, centre pivot", 0, 0.5f, 100, 100, -667 + 100, -375 + 100)]
    public void The_local_position_is_the_pivot_s_place_from_the_parent_s_pivot_and_writing_a_position_lands_the_pivot_there(
        string name, float anchor, float pivot, float apX, float apY, float localX, float localY)
    {
        var (host, canvas) = Canvas();
        var box = Box(host, canvas, "Box", new Vector2(100, 100), new Vector2(apX, apY));
        // Equal anchors leave nothing to stretch, so the box stays 100 × 100 wherever it is
        // anchored.
        box.Rect!.AnchorMin = box.Rect.AnchorMax = new Vector2(anchor, anchor);
        box.Rect.Pivot = new Vector2(pivot, pivot);
        // Read before any frame has run, so the local position must follow the rect settings
        // without waiting for a draw.
        Near(new Vector2(localX, localY), new Vector2(box.Transform.LocalPosition.X, box.Transform.LocalPosition.Y), name + ": local position");

        box.Transform.Position = new Vector3(300, 200, 0);
        host.RunFrame();
        var drawn = host.Platform.Graphics.Draws[0].Rect;
        // Finds the pivot inside the drawn rectangle. With pivot 0.5 the rectangle starts at (250,
        // 150), and adding half of 100 gives (300, 200).
        Near(new Vector2(300, 200), drawn.Min + drawn.Size * pivot, name + ": drawn pivot");
    }

    // The child is scaled 4 in all (the canvas 2, itself 2) and turned 45°: 50, 50 surface pixels along
    // its x axis are 17.7 of its own units.
    [Theory]
    [InlineData("the middle", 1334 + 260, 850, true, 0, 0)]
    [InlineData("along the turned edge", 1334 + 260 + 50, 850 + 50, true, 17.68f, 0)]
    [InlineData("beside it, inside its unturned box", 1334 + 260 + 70, 850 - 70, false, 0, -24.75f)]
    public void A_screen_point_is_found_in_a_turned_and_scaled_rectangle(string name, float x, float y, bool inside, float localX, float localY)
    {
        var (host, canvas) = Canvas(2668, 1500);
        var parent = Box(host, canvas, "Parent", new Vector2(300, 200), new Vector2(100, 50));
        var child = Box(host, parent, "Child", new Vector2(40, 20), new Vector2(30, 0));
        child.Transform.LocalRotation = Transform.FromEuler(new Vector3(0, 0, 45));
        child.Transform.LocalScale = new Vector3(2, 2, 1);
        var rect = child.Rect!;

        // In the last case the point is 70 right and 70 down, about 99 pixels along the child's
        // own downward axis, or 24.75 units. Half its height is only 10, so it is outside,
        // although the upright box around the turned shape reaches (80 + 40) × 0.7071 = 84.85
        // pixels each way.
        Assert.True(inside == rect.ContainsScreenPoint(new Vector2(x, y)), name);
        // The conversion succeeds for points outside the rectangle too; only ContainsScreenPoint
        // tells the two apart.
        Assert.True(rect.ScreenToLocal(new Vector2(x, y), out var local));
        Near(new Vector2(localX, localY), local, name);
    }

    [Fact]
    public void A_stretched_child_follows_its_parent_when_the_parent_moves()
    {
        var (host, canvas) = Canvas();
        var panel = Box(host, canvas, "Panel", new Vector2(400, 300), Vector2.Zero);
        var fill = Box(host, panel, "Fill", Vector2.Zero, Vector2.Zero);
        // Anchors on opposite corners with a zero SizeDelta make the child exactly as large as its
        // parent.
        fill.Rect!.AnchorMin = Vector2.Zero;
        fill.Rect.AnchorMax = Vector2.One;
        host.RunFrame();
        // A 400 × 300 panel around (667, 375) starts at (467, 225).
        Assert.Equal(new Rect(467, 225, 400, 300), host.Platform.Graphics.Draws[1].Rect);

        panel.Transform.Position = panel.Transform.Position + new Vector3(100, -50, 0);
        host.RunFrame();
        Assert.Equal(new Rect(567, 175, 400, 300), host.Platform.Graphics.Draws[1].Rect);
        // Size is the resolved size, so it stays 400 × 300 while SizeDelta is zero.
        Assert.Equal(new Vector2(400, 300), fill.Rect.Size);
    }

    [Fact]
    public void Turning_a_child_around_a_point_moves_and_turns_it_as_drawn()
    {
        var (host, canvas) = Canvas();
        var axis = Box(host, canvas, "Axis", new Vector2(10, 10), Vector2.Zero);
        var entry = Box(host, axis, "Entry", new Vector2(100, 60), new Vector2(0, -200));
        // The axis's position is read before any frame has run. The axis itself is not turned, so
        // the drawn angle of 90 comes from the entry alone.
        entry.Transform.RotateAround(axis.Transform.Position, Vector3.UnitZ, 90);
        host.RunFrame();

        // 200 below the centre, a quarter turn counter-clockwise about it: 200 to the right.
        var quad = host.Platform.Graphics.Draws[1].Quad;
        Near(new Vector2(667 + 200, 375), quad.Center, "drawn centre");
        Assert.Equal(90f, quad.AngleDegrees, 2);
    }
}
