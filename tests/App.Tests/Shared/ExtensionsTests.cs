/*
 * Checks the app's extension methods on UI rectangles, scene objects and pointer triggers by
 * building small scenes in a headless host and reading back the result. The layout and trigger
 * tests start from PanelOnCanvas, which hands out a fresh host with a 400 × 300 panel, change
 * something, run a frame and then compare computed rectangles or recorded events. The tag test
 * instead builds a tree from strings and compares the names found, in order. Insets and
 * TaggedTrees supply the rows for the two theories, and a row's first item is a label that ends up
 * in the failure message.
 */
using System.Numerics;
using App;
using Engine;
using Engine.Headless;
using Engine.Input;
using Engine.Objects;
using Engine.Ui;

namespace App.Tests.Shared;

public class ExtensionsTests
{
    // A 400 × 300 panel whose middle is 100 right and 50 up of the canvas's middle: (567, 275) to (967, 575).
    private static readonly Rect Panel = new(567, 275, 400, 300);

    /// <summary>
    /// The two offsets are what the rectangle must store, and the drawn rectangle is what follows
    /// from them on the 400 × 300 panel at (567, 275). Left and bottom keep their sign in the
    /// lower-left offset, while right and top are negated in the upper-right one. In the last row,
    /// left 10 and bottom 20 move the corner to (577, 295), and the width is 400 − 10 − 15 = 375,
    /// the height 300 − 20 − 5 = 275.
    /// </summary>
    public static TheoryData<string, Action<UiRect>, Vector2, Vector2, Rect> Insets => new()
    {
        // name, edges set on a rectangle anchored at the panel's corners, lower-left offset, upper-right offset, drawn
        { "left −32 moves the left edge out", r => r.SetLeft(-32), new(-32, 0), new(0, 0), new(535, 275, 432, 300) },
        { "right −32 moves the right edge out", r => r.SetRight(-32), new(0, 0), new(32, 0), new(567, 275, 432, 300) },
        { "top −32 moves the top edge out", r => r.SetTop(-32), new(0, 0), new(0, 32), new(567, 275, 400, 332) },
        { "bottom −32 moves the bottom edge out", r => r.SetBottom(-32), new(0, -32), new(0, 0), new(567, 243, 400, 332) },
        { "all four at −32 make it 32 larger on every side",
            r => { r.SetLeft(-32); r.SetRight(-32); r.SetTop(-32); r.SetBottom(-32); }, new(-32, -32), new(32, 32), new(535, 243, 464, 364) },
        { "right 10 stores −10 and moves the edge in", r => r.SetRight(10), new(0, 0), new(-10, 0), new(567, 275, 390, 300) },
        { "left 10 stores +10 and moves the edge in", r => r.SetLeft(10), new(10, 0), new(0, 0), new(577, 275, 390, 300) },
        { "an edge leaves the other component of its offset alone",
            r => { r.SetLeft(10); r.SetBottom(20); r.SetTop(5); r.SetRight(15); }, new(10, 20), new(-15, -5), new(577, 295, 375, 275) },
    };

    [Theory]
    [MemberData(nameof(Insets))]
    public void Edges_are_insets_from_the_anchors(string name, Action<UiRect> setEdges, Vector2 offsetMin, Vector2 offsetMax, Rect drawn)
    {
        // A new host for each row, so no offset set by one row can carry over to the next.
        var (host, panel) = PanelOnCanvas();
        var rect = UiScene.Rect(panel, "Frame", Vector2.Zero, Vector2.Zero).Rect!;
        // With the anchors on the panel's corners, zero offsets mean exactly the panel. The
        // rectangle was made with zero position and size, so the edges a row leaves alone are
        // expected to stay at 0.
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        // Off the middle, so that a pivot mistaken for the middle shows.
        rect.Pivot = new Vector2(0.25f, 0.75f);

        // The edges are set only once the anchors and pivot are final, and the frame that follows
        // brings ComputedRect up to date.
        setEdges(rect);
        host.RunFrame();

        // Offsets and drawn rectangle are checked apart: the first shows what was stored, the
        // second what the layout made of it, so a failure tells which of the two went wrong.
        Assert.True(Near(offsetMin, rect.OffsetMin) && Near(offsetMax, rect.OffsetMax), $"{name}: offsets {rect.OffsetMin}, {rect.OffsetMax}");
        Assert.True(Near(drawn, rect.ComputedRect), $"{name}: drawn at {rect.ComputedRect}");
    }

    [Fact]
    public void Fill_parent_covers_the_parent_wherever_it_moves_at_scale_one()
    {
        var (host, panel) = PanelOnCanvas();
        // Position, size, anchors and scale all start away from their filled values, so FillParent
        // has to reset each of them for the checks to hold.
        var rect = UiScene.Rect(panel, "Slide", new Vector2(30, -20), new Vector2(10, 20)).Rect!;
        rect.AnchorMin = new Vector2(0.2f, 0.3f);
        rect.AnchorMax = new Vector2(0.4f, 0.5f);
        rect.LocalScale = new Vector3(2, 2, 1);

        rect.FillParent();
        host.RunFrame();
        Assert.Equal(Panel, rect.ComputedRect);
        Assert.Equal(Vector3.One, rect.LocalScale);

        // FillParent is not called again, so the rectangle must follow through its anchors alone.
        // The panel's middle moves to (667 − 300, 375 − 100) = (367, 275), and a size of 200 × 120
        // puts its corner at (267, 215).
        panel.Rect!.AnchoredPosition = new Vector2(-300, -100);
        panel.Rect.SizeDelta = new Vector2(200, 120);
        host.RunFrame();
        Assert.Equal(new Rect(267, 215, 200, 120), rect.ComputedRect);
    }

    [Fact]
    public void Stretch_to_parent_size_sets_its_values_from_the_parent_and_keeps_the_world_position_it_had()
    {
        var (host, panel) = PanelOnCanvas();
        var canvas = panel.Parent!;
        // The rectangle starts under the canvas, beside the panel rather than inside it, so the
        // call must also change its parent, which the Same check below confirms.
        var rect = UiScene.Rect(canvas, "Ending", new Vector2(-200, 0), new Vector2(50, 50)).Rect!;
        host.RunFrame();

        rect.SetAndStretchToParentSize(panel.Rect!);
        host.RunFrame();

        Assert.Same(panel, rect.SceneObject.Parent);
        // The anchors are crossed in x: the minimum is at 1 and the maximum at 0. Their span is
        // therefore −400 on a 400 wide panel, which matters for the drawn width.
        Assert.Equal((new Vector2(1, 0), new Vector2(0, 1)), (rect.AnchorMin, rect.AnchorMax));
        Assert.Equal(new Vector2(0.5f, 0.5f), rect.Pivot);
        Assert.Equal(new Vector2(400, 300), rect.SizeDelta);
        // The panel's world position (767, 425) was an anchored position under the canvas, from its
        // middle: (1434, 800), where it stays. The anchors span minus the panel's width: 0 wide, 600 high.
        Assert.Equal(new Vector3(1434, 800, 0), rect.Position);
        // Width is (0 − 1) × 400 + 400 = 0 and height is (1 − 0) × 300 + 300 = 600. With the pivot
        // in the middle, the lower edge lies 300 below 800, at 500.
        Assert.Equal(new Rect(1434, 500, 0, 600), rect.ComputedRect);
    }

    /// <summary>
    /// Paths are relative to P, and a parent has to be listed before its children, because the test
    /// looks the parent up while it builds. P carries the tag in all rows but is expected in none,
    /// so the search must leave out the object it starts from.
    /// </summary>
    public static TheoryData<string, string[], string[]> TaggedTrees => new()
    {
        // name, the tree under P, which is tagged itself ("*": tagged Layer, "~": tagged layer), found from P
        { "an object without children finds nothing", [], [] },
        { "a chain P, B, C with P and C tagged finds only C", ["B", "B/C*"], ["C"] },
        { "each object comes before its tagged children, siblings in order", ["S1*", "S1/K*", "S2*"], ["S1", "K", "S2"] },
        { "untagged objects are searched through", ["U", "U/V", "U/V/W*", "X*"], ["W", "X"] },
        { "tags compare case by case", ["Lower~", "Upper*"], ["Upper"] },
    };

    [Theory]
    [MemberData(nameof(TaggedTrees))]
    public void Find_objects_with_tag_searches_descendants_depth_first(string name, string[] tree, string[] expected)
    {
        // Both spellings are registered as tags of their own, so the last row can tell an exact
        // comparison from one that ignores case.
        var host = new TestHost(componentAssemblies: [AppManifest.Assembly], tags: ["Layer", "layer"]);
        var scene = host.CreateScene();
        var top = scene.CreateObject("P");
        top.Tag = "Layer";
        foreach (var entry in tree)
        {
            // The mark is cut off for the path, but the tag checks below read the untrimmed entry.
            // "U/V/W*" becomes "U/V/W", its last slash is at 3, so the parent is looked up as
            // "U/V" and the new object is named "W". A path without a slash hangs directly under
            // P.
            var path = entry.TrimEnd('*', '~');
            var slash = path.LastIndexOf('/');
            var parent = slash < 0 ? top : top.Find(path[..slash])!;
            var obj = host.World.CreateObject(path[(slash + 1)..], parent);
            if (entry.EndsWith('*')) obj.Tag = "Layer";
            if (entry.EndsWith('~')) obj.Tag = "layer";
        }

        var found = top.FindObjectsWithTag("Layer");

        // SequenceEqual compares position by position, so a right set of objects in the wrong
        // order fails too.
        Assert.True(expected.SequenceEqual(found.Select(o => o.Name)), $"{name}: found {string.Join(", ", found.Select(o => o.Name))}");
    }

    [Fact]
    public void Add_listener_appends_a_new_entry_on_every_call()
    {
        var (host, panel) = PanelOnCanvas();
        panel.AddComponent<Image>();
        var trigger = panel.AddComponent<PointerEventTrigger>();
        var heard = new List<string>();
        // An entry for the same event type is already there, so an AddListener that reused a
        // matching entry would leave fewer than three in the list.
        var existing = new PointerEventTrigger.Entry { EventType = PointerEventType.PointerClick };
        existing.Callback.AddListener(_ => heard.Add("existing"));
        trigger.Triggers.Add(existing);
        void Added(PointerEventData e) => heard.Add($"added at {e.Position}");

        trigger.AddListener(PointerEventType.PointerClick, Added);
        trigger.AddListener(PointerEventType.PointerClick, Added);
        // A frame has to run before the click, since hit tests use what has been drawn. The point
        // (700, 400) lies inside the panel, which spans 567 to 967 across and 275 to 575 up.
        host.RunFrame();
        host.Click(new Vector2(700, 400));

        // The handler was added twice and is heard twice, after the entry that was there first, so
        // entries are called in list order.
        Assert.Equal(["existing", "added at <700, 400>", "added at <700, 400>"], heard);
        Assert.Same(existing, trigger.Triggers[0]);
        Assert.Equal([PointerEventType.PointerClick, PointerEventType.PointerClick, PointerEventType.PointerClick], trigger.Triggers.Select(t => t.EventType));
    }

    /// <summary>
    /// Returns the host and the panel; the canvas is reached as the panel's parent. No frame has
    /// run yet, so a caller runs one before it reads a computed rectangle.
    /// </summary>
    private static (TestHost, SceneObject) PanelOnCanvas()
    {
        var host = AppHost.Empty();
        var canvas = UiScene.Canvas(host);
        return (host, UiScene.Rect(canvas, "Panel", new Vector2(100, 50), new Vector2(400, 300)));
    }

    /// <summary>
    /// Allows for float rounding in the layout. A NaN makes the comparison false, so it fails the
    /// test instead of slipping through.
    /// </summary>
    private static bool Near(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 1e-3f;

    /// <summary>
    /// The four differences are added up, so the tolerance bounds their total and not each one
    /// alone.
    /// </summary>
    private static bool Near(Rect a, Rect b) =>
        Math.Abs(a.X - b.X) + Math.Abs(a.Y - b.Y) + Math.Abs(a.Width - b.Width) + Math.Abs(a.Height - b.Height) < 1e-3f;
}
