/*
 * Checks that ScreenBounds, when enabled, replaces a box collider by a closed edge chain of the
 * same outline, and that enabling it again leaves the chain alone. Border builds the object
 * inactive and then activates it, so the conversion sees the finished box.
 */
using System.Numerics;
using App;
using Engine.Headless;
using Engine.Objects;
using Engine.Physics2D;

namespace App.Tests.Activities;

/// <summary>The stage's border: a box collider turned into a closed edge chain around the same box when enabled.</summary>
public sealed class ScreenBoundsTests : IDisposable
{
    private readonly TestHost _host = AppHost.Empty();

    public ScreenBoundsTests() => _host.CreateScene();

    public void Dispose() => _host.World.Dispose();

    /// <summary>An object with a box, an edge chain and <see cref="ScreenBounds"/>, enabled once all are on it.</summary>
    private SceneObject Border(bool ui, Action<BoxCollider2D> box)
    {
        var obj = _host.World.CreateObject("Borda", ui: ui);
        // Kept inactive while the parts are added; otherwise the component would be enabled before
        // the object is complete.
        obj.SetActive(false);
        box(obj.AddComponent<BoxCollider2D>());
        obj.AddComponent<EdgeCollider2D>().IsTrigger = true;
        obj.AddComponent<ScreenBounds>();
        obj.SetActive(true);
        return obj;
    }

    /// <summary>
    /// Corners are the offset plus or minus half the size: 10 ± 100 gives -90 and 110 across, 20 ±
    /// 50 gives -30 and 70 up. The first point is repeated to close the chain.
    /// </summary>
    public static TheoryData<string, bool, Action<BoxCollider2D>, Vector2[]> Boxes => new()
    {
        // the box, and the chain expected: clockwise from the top left, closed
        {
            "a sized box moved off the origin", false, b => { b.Size = new Vector2(200, 100); b.Offset = new Vector2(10, 20); },
            [new(-90, 70), new(110, 70), new(110, -30), new(-90, -30), new(-90, 70)]
        },
        {
            "a UI box of the rectangle itself, pivot at its lower left", true, b =>
            {
                // No size is given to the box here, so the chain must follow the rectangle, which
                // runs from (0, 0) to (300, 150) with this pivot.
                b.SceneObject.Rect!.Pivot = Vector2.Zero;
                b.SceneObject.Rect.SizeDelta = new Vector2(300, 150);
            },
            [new(0, 150), new(300, 150), new(300, 0), new(0, 0), new(0, 150)]
        },
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void Enabled_it_makes_a_closed_chain_around_the_box_and_removes_the_box_at_once(string name, bool ui, Action<BoxCollider2D> box, Vector2[] chain)
    {
        var border = Border(ui, box);

        Assert.True(chain.SequenceEqual(border.GetComponent<EdgeCollider2D>()!.Points), $"{name}: {string.Join(" ", border.GetComponent<EdgeCollider2D>()!.Points)}");
        // No frame has been run since the activation, so the box must be gone immediately.
        Assert.Null(border.GetComponent<BoxCollider2D>());
        Assert.Empty(_host.World.Log.Errors);
    }

    [Fact]
    public void Enabled_again_once_converted_it_leaves_the_chain_as_it_is()
    {
        var border = Border(ui: false, b => b.Size = new Vector2(40, 20));
        var edge = border.GetComponent<EdgeCollider2D>()!;
        // Marker points that no box would produce, so a rebuilt chain would show.
        edge.Points = [new(0, 0), new(5, 5)];

        border.SetActive(false);
        border.SetActive(true);

        Assert.Equal([new(0, 0), new(5, 5)], edge.Points);
        Assert.Empty(_host.World.Log.Errors);
    }
}
