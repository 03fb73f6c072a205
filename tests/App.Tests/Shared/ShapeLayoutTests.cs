/*
 * Checks how a layout component picks between a wide and a tall arrangement from the size of the
 * room around its panel. A test nests Canvas, Room and Panel in an empty host, sets the layout's
 * sizes, and runs a frame, in which the layout works. The results are then read from the layout
 * and from the rects it changed, which start at 10 × 10 so that an untouched one shows.
 */
using System.Numerics;
using App;
using Engine.Objects;

namespace App.Tests.Shared;

/// <summary>A panel 1000 × 500 side by side and 500 × 1000 stacked, in a room of a given size, with no margin.</summary>
public class ShapeLayoutTests
{
    /// <summary>
    /// An arrangement's scale is the smaller of room over panel in width and height, at most 1. At
    /// 500 × 300 the wide one gives min(0.5, 0.6) = 0.5 and the tall one min(1, 0.3) = 0.3, so wide
    /// wins. At 3000 × 3000 both are held to 1 and the tie goes to wide.
    /// </summary>
    [Theory]
    [InlineData("wide room: side by side at full size", 1200, 600, true, 1)]
    [InlineData("tall room: stacked at full size", 600, 1200, false, 1)]
    [InlineData("square room: both shrink alike, side by side wins the tie", 800, 800, true, 0.8f)]
    [InlineData("low room: side by side shrinks less", 500, 300, true, 0.5f)]
    [InlineData("a big room never makes it bigger", 3000, 3000, true, 1)]
    public void The_panel_takes_the_arrangement_that_shows_it_larger_and_shrinks_until_it_fits(string room, float width, float height, bool wide, float scale)
    {
        var host = AppHost.Empty();
        var space = UiScene.Rect(UiScene.Canvas(host), "Room", Vector2.Zero, new Vector2(width, height));
        var panel = UiScene.Rect(space, "Panel", Vector2.Zero, new Vector2(10, 10));
        var part = UiScene.Rect(panel, "Part", Vector2.Zero, new Vector2(10, 10));
        var layout = panel.AddComponent<ShapeLayout>();
        (layout.wideSize, layout.tallSize, layout.margin) = (new Vector2(1000, 500), new Vector2(500, 1000), 0);
        layout.places.Add(new ShapePlace
        {
            target = part.Rect, wide = new Vector2(-250, 0), tall = new Vector2(0, 250),
            wideSize = new Vector2(400, 100), tallSize = Vector2.Zero,
        });

        host.RunFrame();

        Assert.True((layout.IsWide, layout.Scale) == (wide, scale), $"{room}: {(layout.IsWide ? "side by side" : "stacked")} at {layout.Scale}");
        Assert.Equal(wide ? new Vector2(1000, 500) : new Vector2(500, 1000), panel.Rect!.SizeDelta);
        Assert.Equal(new Vector3(scale, scale, 1), panel.Rect.LocalScale);
        Assert.Equal(wide ? new Vector2(-250, 0) : new Vector2(0, 250), part.Rect!.AnchoredPosition);
        // A size left at zero keeps the one the part has.
        Assert.Equal(wide ? new Vector2(400, 100) : new Vector2(10, 10), part.Rect.SizeDelta);
    }

    [Fact]
    public void A_room_that_changes_shape_turns_the_panel_before_the_next_frame_is_drawn()
    {
        var host = AppHost.Empty();
        var space = UiScene.Rect(UiScene.Canvas(host), "Room", Vector2.Zero, new Vector2(1200, 600));
        var panel = UiScene.Rect(space, "Panel", Vector2.Zero, new Vector2(10, 10));
        // The margin keeps its default here, so the test checks the arrangement and the panel's
        // unscaled size, not the scale.
        var layout = panel.AddComponent<ShapeLayout>();
        (layout.wideSize, layout.tallSize) = (new Vector2(1000, 500), new Vector2(500, 1000));
        host.RunFrame();
        Assert.True(layout.IsWide);

        space.Rect!.SizeDelta = new Vector2(600, 1200);
        host.RunFrame();

        Assert.False(layout.IsWide);
        Assert.Equal(new Vector2(500, 1000), panel.Rect!.ComputedRect.Size);
    }
}
