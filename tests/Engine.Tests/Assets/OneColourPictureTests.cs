using System.Numerics;
using Engine.Assets;
using Engine.Headless;
using Engine.Rendering;
using Engine.Tests.Ui;
using Engine.Ui;

namespace Engine.Tests.Assets;

/// <summary>
/// A picture of one colour (a colouring page's layer) keeps only its opacity over its opaque part:
/// its texture is that part, one channel, drawn over the rectangle the whole picture would cover,
/// its part's place in the whole as the source and its colour in the tint, so that every point shows
/// what the whole picture shows there; and its hits are the whole picture's.
/// </summary>
public class OneColourPictureTests
{
    private const int Size = 64;

    // The picture is drawn 2 units a pixel over a box of 128 × 128 in the middle of the window.
    private static readonly Rect Box = new(667 - 64, 375 - 64, 128, 128);

    /// <summary>
    /// A 64 × 64 picture, clear but for a block (rows from the top) of the colour, opaque inside a
    /// rim one pixel wide at 100 of 255 whose colour is what unpremultiplying leaves (a step off);
    /// with <paramref name="second"/> the block's middle pixel has another colour.
    /// </summary>
    private static byte[] Picture(Color colour, int left, int top, int width, int height, bool second = false)
    {
        var rgba = new byte[Size * Size * 4];
        for (var y = top; y < top + height; y++)
        for (var x = left; x < left + width; x++)
        {
            var rim = x == left || y == top || x == left + width - 1 || y == top + height - 1;
            var i = (y * Size + x) * 4;
            (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = rim
                ? ((byte)Math.Max(0, colour.R - 2), (byte)Math.Min(255, colour.G + 2), colour.B, (byte)100)
                : (colour.R, colour.G, colour.B, (byte)255);
        }
        if (second)
        {
            var i = ((top + height / 2) * Size + left + width / 2) * 4;
            (rgba[i], rgba[i + 1], rgba[i + 2]) = ((byte)(255 - colour.R), (byte)(255 - colour.G), (byte)(255 - colour.B));
        }
        return rgba;
    }

    private static byte AlphaOfPicture(byte[] rgba, int x, int y) => rgba[(Math.Clamp(y, 0, Size - 1) * Size + Math.Clamp(x, 0, Size - 1)) * 4 + 3];

    /// <summary>The opacity a draw shows at a surface point, taking the texel under it (rows of the texture from the top, clamped at its edges).</summary>
    private static byte Sampled(DrawCommand draw, byte[] alpha, int width, int height, Vector2 at)
    {
        var u = draw.Source.X + (at.X - draw.Rect.X) / draw.Rect.Width * draw.Source.Width;
        var v = draw.Source.Y + (at.Y - draw.Rect.Y) / draw.Rect.Height * draw.Source.Height;
        var x = Math.Clamp((int)MathF.Floor(u * width), 0, width - 1);
        var y = Math.Clamp((int)MathF.Floor((1 - v) * height), 0, height - 1);
        return alpha[y * width + x];
    }

    /// <summary>The middle of the picture's pixel (rows from the top) on the surface.</summary>
    private static Vector2 PixelOnSurface(int x, int y) => new(Box.X + (x + 0.5f) * 2, Box.Y + (Size - y - 0.5f) * 2);

    private static (UiScreen Screen, Image Image) Shown(Sprite sprite, Action<Image>? set = null)
    {
        var screen = new UiScreen();
        var image = screen.Box("Picture", Box.Size, Vector2.Zero).AddComponent<Image>();
        image.Sprite = sprite;
        set?.Invoke(image);
        screen.Host.RunFrame();
        return (screen, image);
    }

    private static readonly Color Red = new(229, 57, 53);

    public static TheoryData<string, Color, int, int, int, int> Blocks => new()
    {
        { "a white block off the middle, on no multiple of 8", Color.White, 21, 13, 9, 17 },
        { "a white block in the upper-left corner", Color.White, 0, 0, 10, 10 },
        { "a white block in the lower-right corner", Color.White, 54, 55, 10, 9 },
        { "a red block", Red, 30, 26, 8, 8 },
        { "a black block over the whole picture", Color.Black, 0, 0, Size, Size },
    };

    [Theory]
    [MemberData(nameof(Blocks))]
    public void A_picture_of_one_colour_is_drawn_from_its_opaque_part_alone_in_one_channel_and_shows_and_hits_as_the_whole_picture(
        string name, Color colour, int left, int top, int width, int height)
    {
        var rgba = Picture(colour, left, top, width, height);
        var (screen, image) = Shown(new Sprite("block.png", Size, Size, rgba), i => i.AlphaHitTestMinimumThreshold = 0.5f);
        var (twinScreen, _) = Shown(new Sprite("block.png", Size, Size, Picture(colour, left, top, width, height, second: true)));

        var draw = Assert.Single(screen.Draws);
        var texture = draw.Texture!;
        var alpha = HeadlessGraphics.AlphaOf(texture);
        Assert.True(alpha is not null, $"{name}: the texture should be one channel");
        Assert.Null(HeadlessGraphics.AlphaOf(Assert.Single(twinScreen.Draws).Texture!));
        // Its opaque part, with a margin of a few pixels for the mipmaps, and no more.
        Assert.InRange(texture.Width, width, Math.Min(Size, width + 2 * 12));
        Assert.InRange(texture.Height, height, Math.Min(Size, height + 2 * 12));
        Assert.Equal(Assert.Single(twinScreen.Draws).Rect, draw.Rect);
        Assert.Equal(colour, draw.Color);

        for (var y = 0; y < Size; y++)
        for (var x = 0; x < Size; x++)
        {
            var at = PixelOnSurface(x, y);
            var expected = AlphaOfPicture(rgba, x, y);
            var shown = draw.Rect.Contains(at) ? Sampled(draw, alpha!, texture.Width, texture.Height, at) : 0;
            if (shown != expected) Assert.Fail($"{name}: pixel {x},{y} shows {shown}, the picture has {expected}");
            var hit = image.Sprite!.AlphaAt((x + 0.5f) / Size, 1 - (y + 0.5f) / Size);
            if (Math.Abs(hit - expected / 255f) > 1e-6) Assert.Fail($"{name}: pixel {x},{y} answers a hit test with {hit}, the picture has {expected / 255f}");
        }
        // A tap goes by the same pixels: inside the block, on its faint rim, beside it.
        var (inside, rim, beside) = (PixelOnSurface(left + width / 2, top + height / 2), PixelOnSurface(left, top), PixelOnSurface(left - 1, top - 1));
        Assert.Equal("Picture", screen.Host.World.Ui.HitTest(inside)?.SceneObject.Name);
        Assert.Null(screen.Host.World.Ui.HitTest(rim)?.SceneObject.Name);
        if (left > 0) Assert.Null(screen.Host.World.Ui.HitTest(beside)?.SceneObject.Name);
    }

    public static TheoryData<string> Ways => new(["stretched", "sliced", "sliced without its middle", "filled to 0.6", "covering a wide box", "kept in proportion in a wide box", "as a texture image of its left half"]);

    [Theory]
    [MemberData(nameof(Ways))]
    public void However_it_is_drawn_each_call_shows_what_the_whole_picture_shows_there(string way)
    {
        // A block near the right edge: slices, fills and crops all reach beyond the part kept.
        var rgba = Picture(Color.White, 40, 8, 20, 30);
        void Set(Image image)
        {
            var rect = image.SceneObject.Rect!;
            switch (way)
            {
                case "sliced": image.Border = new Vector4(12, 12, 12, 12); break;
                case "sliced without its middle": image.Border = new Vector4(12, 12, 12, 12); image.FillCenter = false; break;
                case "filled to 0.6": image.FillAmount = 0.6f; break;
                case "covering a wide box": rect.SizeDelta = new Vector2(256, 128); image.Cover = true; break;
                case "kept in proportion in a wide box": rect.SizeDelta = new Vector2(256, 128); image.PreserveAspect = true; break;
            }
        }
        IReadOnlyList<DrawCommand> Draws(byte[] picture)
        {
            if (way != "as a texture image of its left half") return Shown(new Sprite("block.png", Size, Size, picture), Set).Screen.Draws;
            var screen = new UiScreen();
            var shown = screen.Box("Picture", Box.Size, Vector2.Zero).AddComponent<TextureImage>();
            shown.Texture = new Sprite("block.png", Size, Size, picture);
            shown.UvRect = new Rect(0.5f, 0, 0.5f, 1);
            screen.Host.RunFrame();
            return screen.Draws;
        }

        var kept = Draws(rgba);
        var whole = Draws(Picture(Color.White, 40, 8, 20, 30, second: true));
        Assert.Equal(whole.Select(d => d.Rect), kept.Select(d => d.Rect));
        for (var i = 0; i < kept.Count; i++)
        {
            var (one, all) = (kept[i], whole[i]);
            var alpha = HeadlessGraphics.AlphaOf(one.Texture!)!;
            for (var sx = one.Rect.X + 0.25f; sx < one.Rect.XMax; sx += 0.5f)
            for (var sy = one.Rect.Y + 0.25f; sy < one.Rect.YMax; sy += 0.5f)
            {
                var at = new Vector2(sx, sy);
                var shown = Sampled(one, alpha, one.Texture!.Width, one.Texture.Height, at);
                var u = all.Source.X + (sx - all.Rect.X) / all.Rect.Width * all.Source.Width;
                var v = all.Source.Y + (sy - all.Rect.Y) / all.Rect.Height * all.Source.Height;
                var expected = AlphaOfPicture(rgba, (int)MathF.Floor(u * Size), (int)MathF.Floor((1 - v) * Size));
                if (shown != expected) Assert.Fail($"{way}, call {i}: at {sx},{sy} it shows {shown}, the whole picture {expected}");
            }
        }
    }

    [Fact]
    public void Copied_into_a_render_texture_it_is_the_whole_picture_in_its_colour()
    {
        var host = new TestHost();
        host.CreateScene();
        var target = new RenderTexture(32, 32, 0);
        host.World.Rendering.Blit(new Sprite("block.png", Size, Size, Picture(Red, 21, 13, 9, 17)), target);

        var (source, _, _, writes) = host.Platform.Graphics.ContentOf(target);
        Assert.Equal((1, Size, Size), (writes, source!.Width, source.Height));
        Assert.Null(HeadlessGraphics.AlphaOf(source));
    }
}
