/*
 * Checks the rectangle in which a picture is drawn when it must keep its proportions, for both
 * Image and TextureImage. Pictures are made in memory, put in a box around the window's middle,
 * and the one rectangle the frame draws is compared with the expected one. The scale is the
 * smaller of the two box-to-picture ratios: 200 × 100 in a 300 × 300 box allows 1.5 across and 3
 * up, so it is drawn 300 × 150, with its lower edge at 375 - 75 = 300.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Ui;

namespace Engine.Tests.Ui;

/// <summary>A picture that keeps its proportions is drawn as large as fits, centred in its box.</summary>
public class PictureAspectTests
{
    /// <summary>A picture of the given size, opaque except for the given number of clear columns on its left.</summary>
    private static Sprite Picture(int width, int height, int clearColumns = 0)
    {
        // A new array is all zeros, which means clear black. Only the fourth byte of a pixel, its
        // alpha, is then set, and columns left of clearColumns stay clear.
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
            for (var x = clearColumns; x < width; x++)
                rgba[(y * width + x) * 4 + 3] = 255;
        return new Sprite("picture.png", width, height, rgba);
    }

    // Boxes sit in the middle of the window, at (667, 375).
    [Theory]
    [InlineData("a wide picture in a square: full width, centred up and down", "image", 200, 100, 300, 300, true, 517, 300, 300, 150)]
    [InlineData("a tall picture in a square: full height, centred across", "image", 100, 200, 300, 300, true, 592, 225, 150, 300)]
    [InlineData("a wide picture in a wider box: full height", "image", 200, 100, 600, 100, true, 567, 325, 200, 100)]
    [InlineData("a tall picture in a wide box: full height", "image", 100, 200, 600, 100, true, 642, 325, 50, 100)]
    [InlineData("a wide picture in a tall box: full width", "image", 200, 100, 100, 600, true, 617, 350, 100, 50)]
    [InlineData("not kept: stretched over the box", "image", 200, 100, 300, 300, false, 517, 225, 300, 300)]
    [InlineData("a picture clear on its left: its opaque part of the fitted picture",
        "image, left half clear", 200, 100, 300, 300, true, 661, 300, 156, 150)]
    [InlineData("a texture image, wide in a square", "texture", 200, 100, 300, 300, true, 517, 300, 300, 150)]
    [InlineData("a texture image, tall in a square", "texture", 100, 200, 300, 300, true, 592, 225, 150, 300)]
    [InlineData("a texture image showing the left half of a wide picture: that half's proportions",
        "texture, left half", 200, 100, 600, 300, true, 517, 225, 300, 300)]
    public void A_picture_that_keeps_its_proportions_fits_its_box_centred(string name, string kind, int width, int height,
        float boxWidth, float boxHeight, bool keep, float x, float y, float drawnWidth, float drawnHeight)
    {
        var screen = new UiScreen();
        var box = screen.Box("Poster", new Vector2(boxWidth, boxHeight), Vector2.Zero);
        // Left half clear: 100 clear columns, and the drawn part starts 4 pixels (the margin) before the opaque ones.
        var picture = Picture(width, height, kind.EndsWith("left half clear", StringComparison.Ordinal) ? width / 2 : 0);
        // The start of the kind picks the component and its end picks the variation. "left half
        // clear" does not end in "left half", so the two endings cannot be confused.
        if (kind.StartsWith("image", StringComparison.Ordinal))
        {
            var image = box.AddComponent<Image>();
            image.Sprite = picture;
            image.PreserveAspect = keep;
        }
        else
        {
            var image = box.AddComponent<TextureImage>();
            image.Texture = picture;
            image.PreserveAspect = keep;
            // Half of a 200 × 100 picture is 100 × 100, so the proportions to keep are those of a
            // square, and it fills the 300 height of the wide box.
            if (kind.EndsWith("left half", StringComparison.Ordinal)) image.UvRect = new Rect(0, 0, 0.5f, 1);
        }
        screen.Host.RunFrame();

        var drawn = Assert.Single(screen.Draws).Rect;
        // For the half-clear picture the fitted rectangle starts at 517 with a scale of 1.5.
        // Drawing begins at column 96, so x is 517 + 96 × 1.5 = 661 and the width is 104 × 1.5 =
        // 156.
        var expected = new Rect(x, y, drawnWidth, drawnHeight);
        Assert.True(Near(expected, drawn), $"{name}: expected {expected}, drawn {drawn}");
    }

    /// <summary>
    /// Scaling by fractions leaves small float errors, so rectangles match when each side is within
    /// a hundredth of a unit.
    /// </summary>
    private static bool Near(Rect a, Rect b) =>
        Math.Abs(a.X - b.X) < 0.01f && Math.Abs(a.Y - b.Y) < 0.01f && Math.Abs(a.Width - b.Width) < 0.01f && Math.Abs(a.Height - b.Height) < 0.01f;
}
