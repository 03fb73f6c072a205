using EndToEnd.Harness;
using Engine;
using Engine.Platform;
using Engine.Ui;

namespace EndToEnd.Decoding;

/// <summary>
/// The desktop graphics' one-channel textures, read back from the window: a white picture given as
/// its opacity alone draws exactly as the same picture given as RGBA, tinted, stretched, shrunk to
/// its smaller mipmap levels and in part.
/// </summary>
[Collection(BackendWindowCollection.Name)]
public sealed class AlphaTextureTests(BackendWindow window)
{
    private static readonly Rect FullWindow = new(0, 0, BackendWindow.Width, BackendWindow.Height);

    /// <summary>A soft-edged ring and a faint square: every opacity from clear to opaque, and edges for the mipmaps to blur.</summary>
    private static byte[] Opacity(int width, int height)
    {
        var alpha = new byte[width * height];
        for (var y = 0; y < height; y++)
        for (var x = 0; x < width; x++)
        {
            var d = Math.Sqrt(Math.Pow(x - width * 0.4, 2) + Math.Pow(y - height * 0.5, 2)) / (height * 0.4);
            var ring = Math.Clamp(1 - Math.Abs(d - 0.7) * 6, 0, 1);
            var square = x > width * 0.75 && x < width * 0.95 && y > height * 0.1 && y < height * 0.4 ? 0.3 : 0;
            alpha[y * width + x] = (byte)Math.Round(255 * Math.Max(ring, square));
        }
        return alpha;
    }

    private static byte[] WhiteRgba(byte[] alpha)
    {
        var rgba = new byte[alpha.Length * 4];
        for (var i = 0; i < alpha.Length; i++) (rgba[4 * i], rgba[4 * i + 1], rgba[4 * i + 2], rgba[4 * i + 3]) = (255, 255, 255, alpha[i]);
        return rgba;
    }

    private DecodedImage Draw(ITexture texture, Rect source, Rect rect, Color tint, Color clear)
    {
        var frame = new DrawList();
        frame.Begin(window.Graphics, clear);
        frame.DrawTexture(texture, 0, source, rect, tint);
        return window.Present(frame);
    }

    public static TheoryData<string, int, int, Rect, Rect, Color, Color> Draws => new()
    {
        { "stretched over the window, white", 64, 36, IGraphics.WholeTexture, FullWindow, Color.White, Color.Black },
        { "at its own size, tinted red at half opacity, over blue", 320, 180, IGraphics.WholeTexture, FullWindow, new Color(229, 57, 53, 128), new Color(20, 60, 200) },
        { "shrunk to a half, over white, tinted black", 640, 360, IGraphics.WholeTexture, FullWindow, Color.Black, Color.White },
        { "shrunk to a fifth", 800, 450, IGraphics.WholeTexture, new Rect(10, 20, 160, 90), new Color(30, 95, 214), new Color(250, 240, 220) },
        { "a part of it, from its middle", 400, 240, new Rect(0.3f, 0.2f, 0.5f, 0.55f), new Rect(40, 10, 200, 132), Color.White, new Color(90, 90, 90) },
    };

    [Theory]
    [MemberData(nameof(Draws))]
    public void A_picture_given_as_its_opacity_draws_exactly_as_the_white_picture_given_in_colour(
        string drawn, int width, int height, Rect source, Rect rect, Color tint, Color clear)
    {
        var alpha = Opacity(width, height);
        using var one = window.Graphics.CreateAlphaTexture(width, height, alpha);
        using var four = window.Graphics.CreateTexture(width, height, WhiteRgba(alpha));

        var fromOne = Draw(one, source, rect, tint, clear);
        var fromFour = Draw(four, source, rect, tint, clear);

        Assert.Equal((width, height), (one.Width, one.Height));
        var differing = 0;
        for (var i = 0; i < fromOne.Rgba.Length; i += 4)
            if (!fromOne.Rgba.AsSpan(i, 3).SequenceEqual(fromFour.Rgba.AsSpan(i, 3))) differing++;
        Assert.True(differing == 0, $"{drawn}: {differing} of {fromOne.Rgba.Length / 4} pixels differ");
        // And it drew something: the ring shows over the clear colour.
        Assert.Contains(Enumerable.Range(0, fromOne.Rgba.Length / 4), i => fromOne.Rgba[4 * i] != clear.R || fromOne.Rgba[4 * i + 1] != clear.G || fromOne.Rgba[4 * i + 2] != clear.B);
    }
}
