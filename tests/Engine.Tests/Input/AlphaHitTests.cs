using System.Numerics;
using Engine.Assets;
using Engine.Tests.Ui;
using Engine.Ui;

namespace Engine.Tests.Input;

/// <summary>
/// A picture with an alpha threshold is hit only where its pixel is at least that opaque; taps on
/// clearer pixels fall to what lies below. A threshold above 1 lets every tap through.
/// </summary>
public class AlphaHitTests
{
    /// <summary>A 100 × 100 box named Below in the middle of the window, and over it the picture, as large.</summary>
    private static (UiScreen Screen, Image Picture) Stack(Sprite sprite)
    {
        var screen = new UiScreen();
        screen.Box("Below", new Vector2(100, 100), Vector2.Zero).AddComponent<Image>();
        var picture = screen.Box("Picture", new Vector2(100, 100), Vector2.Zero).AddComponent<Image>();
        picture.Sprite = sprite;
        return (screen, picture);
    }

    private static string? HitAt(UiScreen screen, Vector2 at) => screen.Host.World.Ui.HitTest(at)?.SceneObject.Name;

    [Theory]
    [InlineData("threshold 1, a wholly opaque pixel: hit", 1f, 255, false, "Picture")]
    [InlineData("threshold 1, a pixel one step short of opaque: through", 1f, 254, false, "Below")]
    [InlineData("above 1: through, however opaque", 1.01f, 255, false, "Below")]
    [InlineData("threshold 0.5, a pixel just over half: hit", 0.5f, 128, false, "Picture")]
    [InlineData("threshold 0.5, a pixel just under half: through", 0.5f, 127, false, "Below")]
    [InlineData("threshold 0: the whole rectangle, a clear pixel too", 0f, 0, false, "Picture")]
    [InlineData("the picture's outline, no threshold: the faintest pixel hits", 0f, 1, true, "Picture")]
    [InlineData("the picture's outline, no threshold: a clear pixel lets it through", 0f, 0, true, "Below")]
    [InlineData("the picture's outline with threshold 1: the threshold decides", 1f, 254, true, "Below")]
    public void A_tap_hits_a_picture_only_where_it_is_as_opaque_as_its_threshold(string name, float threshold, byte alpha,
        bool outline, string expected)
    {
        var (screen, picture) = Stack(new Sprite("dot.png", 1, 1, [255, 255, 255, alpha]));
        picture.AlphaHitTestMinimumThreshold = threshold;
        picture.UseSpriteMesh = outline;
        screen.Host.RunFrame();
        Assert.True(expected == HitAt(screen, UiScreen.Middle), $"{name}: hit {HitAt(screen, UiScreen.Middle)}");
    }

    // The box spans x 617 to 717 and y 325 to 425.
    [Theory]
    [InlineData("the opaque upper-left pixel", "corner", 642, 400, "Picture")]
    [InlineData("the clear upper-right pixel", "corner", 692, 400, "Below")]
    [InlineData("the clear lower-left pixel", "corner", 642, 350, "Below")]
    [InlineData("the clear lower-right pixel", "corner", 692, 350, "Below")]
    [InlineData("an opaque wide picture kept in proportion: on it", "wide, kept", 667, 390, "Picture")]
    [InlineData("an opaque wide picture kept in proportion: above it, inside the box", "wide, kept", 667, 410, "Below")]
    [InlineData("an opaque wide picture kept in proportion: below it, inside the box", "wide, kept", 667, 340, "Below")]
    public void The_pixel_under_the_tap_is_the_one_drawn_there(string name, string picture, float x, float y, string expected)
    {
        // Rows run from the top: the corner picture is 2 × 2, opaque only at its upper left; the wide one 2 × 1, all opaque.
        var sprite = picture == "corner"
            ? new Sprite("corner.png", 2, 2, [255, 0, 0, 255, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0])
            : new Sprite("wide.png", 2, 1, [255, 0, 0, 255, 255, 0, 0, 255]);
        var (screen, image) = Stack(sprite);
        image.AlphaHitTestMinimumThreshold = 0.5f;
        image.PreserveAspect = picture != "corner";
        screen.Host.RunFrame();
        Assert.True(expected == HitAt(screen, new Vector2(x, y)), $"{name}: hit {HitAt(screen, new Vector2(x, y))}");
    }
}
