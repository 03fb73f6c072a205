using System.Numerics;
using EndToEnd.Harness;
using Engine;
using Engine.Platform;
using Engine.Ui;

namespace EndToEnd.Decoding;

/// <summary>Text drawn by the desktop graphics, read back from the window: its strokes in its colour, the room between them untouched.</summary>
[Collection(BackendWindowCollection.Name)]
public sealed class TextDrawingTests(BackendWindow window)
{
    private static readonly Color Background = new(0, 0, 80);
    private static readonly Color Ink = new(255, 200, 0);

    [Fact]
    public void A_glyph_covers_its_strokes_in_its_colour_and_leaves_the_room_around_them_as_it_was()
    {
        // "I" is one upright stroke: its middle is ink, the sides of its box are not.
        const float size = 120;
        var box = window.Graphics.MeasureText("I", size);
        // The surface runs up from its lower left; the shot, down from its upper left.
        var (left, top) = ((BackendWindow.Width - box.X) / 2, (BackendWindow.Height - box.Y) / 2);
        var frame = new DrawList();
        frame.Begin(window.Graphics, Background);
        frame.DrawText("I", new Vector2(left, BackendWindow.Height - top), size, Ink);

        var shot = window.Present(frame);

        var row = top + box.Y / 2;
        var middle = Pixel(shot, left + box.X / 2, row);
        var side = Pixel(shot, left + box.X * 0.05f, row);
        Assert.True(Near(middle, Ink), $"the stroke's middle is {middle}, expected the ink {Ink}");
        Assert.True(side == (Background.R, Background.G, Background.B), $"beside the stroke {side}, expected the background {Background}");
        // Somewhere across the stroke's edge the ink is blended with the background (a smooth edge).
        var blended = Enumerable.Range((int)left, (int)box.X).Select(x => Pixel(shot, x, row))
            .Any(p => p.G > Background.G + 20 && p.G < Ink.G - 20);
        Assert.True(blended, "no pixel across the stroke blends the ink with the background");
    }

    /// <summary>The pixel at a point in window pixels from the upper left.</summary>
    private static (byte R, byte G, byte B) Pixel(DecodedImage shot, float x, float y)
    {
        var i = 4 * ((int)y * shot.Width + (int)x);
        return (shot.Rgba[i], shot.Rgba[i + 1], shot.Rgba[i + 2]);
    }

    private static bool Near((byte R, byte G, byte B) p, Color c) =>
        Math.Abs(p.R - c.R) <= 3 && Math.Abs(p.G - c.G) <= 3 && Math.Abs(p.B - c.B) <= 3;
}
