/*
 * Checks the numbers of the UI layout: canvas scaling, anchored rectangles, image fills, the
 * progress bar and the cropping of covering pictures. The tests build objects in code on a
 * TestHost. Those that need computed rectangles or draws run a frame first, while the others read
 * results straight after setting properties. Rectangles are computed in canvas units and drawn in
 * window pixels, which are the units times the canvas scale.
 */
using System.Numerics;
using Engine.Headless;
using Engine.Ui;

namespace Engine.Tests.Ui;

public class LayoutTests
{
    /// <summary>
    /// The reference is 1334 by 750. A window of 2668 by 750 has the ratios 2 and 1: blending gives
    /// the square root of 2 * 1, about 1.41421, while fitting inside takes the smaller ratio, 1.
    /// For 1000 by 750 the smaller one is 1000 / 1334, about 0.74963.
    /// </summary>
    [Theory]
    [InlineData("reference size", 1334, 750, 1f)]
    [InlineData("twice the size", 2668, 1500, 2f)]
    [InlineData("wider: width and height blend", 2668, 750, 1.41421f)]
    [InlineData("fitting inside, wider: the height decides", 2668, 750, 1f, CanvasScaleMode.FitInside)]
    [InlineData("fitting inside, narrower: the width decides", 1000, 750, 0.74963f, CanvasScaleMode.FitInside)]
    public void A_canvas_scales_from_its_reference_resolution(string name, float width, float height, float scale,
        CanvasScaleMode mode = CanvasScaleMode.MatchWidthOrHeight)
    {
        var canvas = new TestHost().CreateScene().CreateObject("Canvas", ui: true).AddComponent<Canvas>();
        canvas.ScaleMode = mode;
        Assert.True(Math.Abs(scale - canvas.ScaleFor(new Vector2(width, height))) < 1e-4f, name);
    }

    [Fact]
    public void Anchors_offsets_and_pivot_place_children_and_drawing_scales_them_to_the_window()
    {
        var host = new TestHost();
        // Twice the reference size in both directions, so each canvas unit is two pixels and the
        // canvas stays 1334 by 750 units.
        host.Platform.Graphics.SurfaceSize = new Vector2(2668, 1500);
        var canvasObject = host.CreateScene().CreateObject("Canvas", ui: true);
        canvasObject.AddComponent<Canvas>();

        var strip = host.World.CreateObject("Strip", canvasObject, ui: true);
        var stripRect = strip.Rect!;
        stripRect.AnchorMin = new Vector2(0, 0);
        stripRect.AnchorMax = new Vector2(1, 0);
        stripRect.Pivot = new Vector2(0.5f, 0);
        stripRect.SizeDelta = new Vector2(-20, 100);    // 10 in from each side, 100 high
        strip.AddComponent<Image>().Color = new Color(255, 0, 0);

        var badge = host.World.CreateObject("Badge", strip, ui: true);
        var badgeRect = badge.Rect!;
        badgeRect.AnchorMin = badgeRect.AnchorMax = new Vector2(1, 1);
        badgeRect.Pivot = new Vector2(1, 1);
        badgeRect.SizeDelta = new Vector2(50, 40);
        badgeRect.AnchoredPosition = new Vector2(-5, -5);
        badge.AddComponent<Image>();

        // Moving the lower left offset keeps the right edge in place, so the width grows from 50
        // to 60 and x falls from 1269 to 1259.
        badgeRect.OffsetMin = badgeRect.OffsetMin - new Vector2(10, 0);   // 10 wider to the left
        host.RunFrame();

        Assert.Equal(new Rect(10, 0, 1314, 100), stripRect.ComputedRect);
        // The strip's top right corner is (1324, 100). The badge's corner lies 5 in and 5 down
        // from it, at (1319, 95), so a size of 60 by 40 starts at (1259, 55).
        Assert.Equal(new Rect(1259, 55, 60, 40), badgeRect.ComputedRect);
        var draws = host.Platform.Graphics.Draws;
        // The draws are the computed rectangles times two, with the parent before its child so
        // that the badge lies on top.
        Assert.Equal([new Rect(20, 0, 2628, 200), new Rect(2518, 110, 120, 80)], draws.Select(d => d.Rect));
    }

    [Fact]
    public void A_fill_ends_on_a_whole_pixel_so_a_bar_moving_less_than_one_is_not_presented_again()
    {
        var host = new TestHost();
        host.Platform.Graphics.SurfaceSize = new Vector2(2668, 1500);   // two pixels a unit
        var canvas = host.CreateScene().CreateObject("Canvas", ui: true);
        canvas.AddComponent<Canvas>();
        var bar = host.World.CreateObject("Bar", canvas, ui: true);
        bar.Rect!.SizeDelta = new Vector2(1000, 40);
        var image = bar.AddComponent<Image>();
        image.Sprite = new Engine.Assets.Sprite("fill.png", 4, 1, new byte[16]);

        // The bar is 1000 units or 2000 pixels wide, so a fill of 1 / 2000 is one pixel. The later
        // amounts come to 500.2 and 501.2 pixels and must be drawn as 500 and 501.
        image.FillAmount = 0.25f;          // 500 pixels
        host.RunFrame();
        var presented = host.Platform.Graphics.FramesPresented;
        image.FillAmount = 0.25f + 0.2f / 2000;   // a fifth of a pixel more
        host.RunFrame();
        // The count stands still because the fill still ends on pixel 500, so the frame has
        // nothing new to show.
        Assert.Equal(presented, host.Platform.Graphics.FramesPresented);
        Assert.Equal(500, host.Platform.Graphics.Draws[0].Rect.Width, 3);

        image.FillAmount = 0.25f + 1.2f / 2000;   // a pixel more
        host.RunFrame();
        Assert.Equal(presented + 1, host.Platform.Graphics.FramesPresented);
        Assert.Equal(501, host.Platform.Graphics.Draws[0].Rect.Width, 3);
    }

    [Fact]
    public void A_progress_bar_clamps_rounds_and_drives_its_fill()
    {
        var host = new TestHost();
        var bar = host.CreateScene().CreateObject("Bar", ui: true).AddComponent<ProgressBar>();
        var fill = host.World.CreateObject("Fill", bar.SceneObject, ui: true);
        bar.FillRect = fill.Rect;
        bar.FillImage = fill.AddComponent<Image>();
        // The maximum is set before the values, so 3.5 is half of 7 and 9 comes back as 7.
        bar.MaxValue = 7;

        bar.Value = 3.5f;
        Assert.Equal(0.5f, bar.FillImage.FillAmount);
        // The bar drives both targets: the image's fill amount and the right anchor of the fill's
        // rectangle.
        Assert.Equal(0.5f, fill.Rect!.AnchorMax.X);
        bar.Value = 9;
        Assert.Equal(7, bar.Value);
        bar.Value = -1;
        Assert.Equal(0, bar.Value);
        bar.WholeNumbers = true;
        bar.Value = 2.6f;
        Assert.Equal(3, bar.Value);
    }

    /// <summary>
    /// The source rectangle is given in fractions of the picture. With a rectangle of aspect 1 and
    /// a picture of aspect 2, half the width is shown, and the other half is split into 0.25 on
    /// each side. The third case does the same with the height.
    /// </summary>
    [Theory]
    [InlineData("same shape: all of it", 16f / 9, 16f / 9, 0, 0, 1, 1)]
    [InlineData("taller window: the sides are cut", 1f, 2f, 0.25f, 0, 0.5f, 1)]
    [InlineData("wider window: top and bottom are cut", 2f, 1f, 0, 0.25f, 1, 0.5f)]
    public void A_covering_picture_shows_its_middle_in_the_rectangle_s_proportions(
        string name, float rectAspect, float pictureAspect, float x, float y, float w, float h)
    {
        var source = Image.CoverSource(rectAspect, pictureAspect);
        Assert.True(Math.Abs(source.X - x) + Math.Abs(source.Y - y) + Math.Abs(source.Width - w) + Math.Abs(source.Height - h) < 1e-5f, $"{name}: {source}");
    }
}
