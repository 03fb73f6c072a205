using EndToEnd.Harness;
using Engine;
using Engine.Platform;
using Engine.Ui;

namespace EndToEnd.Decoding;

/// <summary>
/// The desktop graphics' video textures and render targets, read back from the window: a video frame's
/// planes come out in the colours they stand for, and what is cleared or blitted into a target is
/// drawn from it the right way up, transparency and all.
/// </summary>
[Collection(BackendWindowCollection.Name)]
public sealed class VideoAndTargetTests(BackendWindow window)
{
    private const int Tolerance = 6;
    private static readonly Rect FullWindow = new(0, 0, BackendWindow.Width, BackendWindow.Height);

    // Limited-range BT.601 YUV of five colours, and the RGB each stands for.
    private static readonly (byte Y, byte U, byte V, int Rgb)[] Bars =
    [
        (81, 90, 240, 0xFF0000),
        (145, 54, 34, 0x00FF00),
        (41, 240, 110, 0x0000FF),
        (235, 128, 128, 0xFFFFFF),
        (16, 128, 128, 0x000000),
    ];

    private IGraphics Graphics => window.Graphics;

    /// <summary>
    /// A 90 x 20 frame: the five bars, side by side, in its upper half; white below. The colour planes
    /// are 45 bytes wide, a width that no row alignment but one byte's divides.
    /// </summary>
    private static byte[] BarsOverWhite()
    {
        const int width = 90, height = 20, chromaWidth = width / 2, chromaHeight = height / 2;
        var frame = new byte[IVideoTexture.FrameBytes(width, height)];
        var u = width * height;
        var v = u + chromaWidth * chromaHeight;
        for (var y = 0; y < height; y++)
        for (var x = 0; x < width; x++)
        {
            var bar = y < height / 2 ? Bars[x / 18] : Bars[3];
            frame[y * width + x] = bar.Y;
            if (x % 2 == 0 && y % 2 == 0)
            {
                frame[u + y / 2 * chromaWidth + x / 2] = bar.U;
                frame[v + y / 2 * chromaWidth + x / 2] = bar.V;
            }
        }
        return frame;
    }

    /// <summary>A straight-RGBA picture whose upper half is the one colour and lower half the other.</summary>
    private ITexture TopAndBottom(Color top, Color bottom)
    {
        const int size = 8;
        var rgba = new byte[size * size * 4];
        for (var i = 0; i < size * size; i++)
        {
            var c = i / size < size / 2 ? top : bottom;
            (rgba[4 * i], rgba[4 * i + 1], rgba[4 * i + 2], rgba[4 * i + 3]) = (c.R, c.G, c.B, c.A);
        }
        return Graphics.CreateTexture(size, size, rgba);
    }

    private DecodedImage Draw(ITexture texture, Rect source, Color tint, Color clear)
    {
        var frame = new DrawList();
        frame.Begin(Graphics, clear);
        frame.DrawTexture(texture, 0, source, FullWindow, tint);
        return window.Present(frame);
    }

    /// <summary>The pixel at a point given in fractions of the window from its upper left.</summary>
    private static int At(DecodedImage shot, double x, double y)
    {
        var i = 4 * ((int)(y * shot.Height) * shot.Width + (int)(x * shot.Width));
        return shot.Rgba[i] << 16 | shot.Rgba[i + 1] << 8 | shot.Rgba[i + 2];
    }

    private static void AssertNear(int expected, int actual, string where)
    {
        var near = Math.Abs((expected >> 16) - (actual >> 16)) <= Tolerance
                   && Math.Abs((expected >> 8 & 255) - (actual >> 8 & 255)) <= Tolerance
                   && Math.Abs((expected & 255) - (actual & 255)) <= Tolerance;
        Assert.True(near, $"{where}: expected #{expected:x6}, drew #{actual:x6}");
    }

    public static TheoryData<string, Rect, Color, int[]> VideoRows => new()
    {
        // Expected: the five bars across the upper half, then the white below.
        { "the whole frame", IGraphics.WholeTexture, Color.White, [0xFF0000, 0x00FF00, 0x0000FF, 0xFFFFFF, 0x000000, 0xFFFFFF] },
        { "the whole frame at half alpha, over black", IGraphics.WholeTexture, new Color(255, 255, 255, 128), [0x800000, 0x008000, 0x000080, 0x808080, 0x000000, 0x808080] },
        { "a source rectangle of the upper half's middle (blue) bar", new Rect(0.4f, 0.5f, 0.2f, 0.5f), Color.White, [0x0000FF, 0x0000FF, 0x0000FF, 0x0000FF, 0x0000FF, 0x0000FF] },
        { "a source rectangle of the lower half", new Rect(0, 0, 1, 0.5f), Color.White, [0xFFFFFF, 0xFFFFFF, 0xFFFFFF, 0xFFFFFF, 0xFFFFFF, 0xFFFFFF] },
    };

    [Theory]
    [MemberData(nameof(VideoRows))]
    public void A_video_frame_is_drawn_in_the_colours_its_planes_stand_for(string drawn, Rect source, Color tint, int[] expected)
    {
        using var video = Graphics.CreateVideoTexture(90, 20);
        video.Upload(BarsOverWhite());

        var shot = Draw(video, source, tint, Color.Black);

        for (var bar = 0; bar < 5; bar++)
            AssertNear(expected[bar], At(shot, (bar + 0.5) / 5, 0.25), $"{drawn}, bar {bar + 1} of the upper half");
        AssertNear(expected[5], At(shot, 0.5, 0.75), $"{drawn}, the lower half");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_cleared_target_is_drawn_in_its_colour_over_the_whole_window(bool depth)
    {
        using var target = Graphics.CreateRenderTarget(40, 20, depth ? 24 : 0);
        Graphics.Clear(target, new Color(0, 128, 255), depth);

        var shot = Draw(target, IGraphics.WholeTexture, Color.White, Color.Black);

        // The corners too: the target's own viewport must not outlive its clear.
        foreach (var (x, y) in new[] { (0.01, 0.01), (0.99, 0.99), (0.5, 0.5) })
            AssertNear(0x0080FF, At(shot, x, y), $"({x}, {y}) of the window");
    }

    [Theory]
    [InlineData("a picture")]
    [InlineData("another target the picture was blitted into")]
    [InlineData("a video frame")]
    public void What_is_blitted_into_a_target_replaces_it_and_is_drawn_the_right_way_up(string source)
    {
        // Red over clear, and the video's frame red (its first bar) over white.
        using var picture = TopAndBottom(new Color(255, 0, 0), Color.Clear);
        using var between = Graphics.CreateRenderTarget(16, 16, 0);
        using var video = Graphics.CreateVideoTexture(90, 20);
        video.Upload(BarsOverWhite());
        Graphics.Blit(picture, between);
        ITexture copied = source switch
        {
            "a picture" => picture,
            "a video frame" => video,
            _ => between,
        };
        using var target = Graphics.CreateRenderTarget(32, 24, 0);
        Graphics.Clear(target, new Color(0, 255, 0), depth: false);

        Graphics.Blit(copied, target);
        var shot = Draw(target, IGraphics.WholeTexture, Color.White, Color.White);

        // A blit copies: the target's green is gone, and where the picture is clear the window's white shows.
        AssertNear(0xFF0000, At(shot, 0.05, 0.25), $"{source}, upper half");
        AssertNear(0xFFFFFF, At(shot, 0.5, 0.75), $"{source}, lower half");
    }

    [Theory]
    [InlineData("upside down", 1f, -1f)]
    [InlineData("mirrored", -1f, 1f)]
    public void A_picture_flipped_by_a_negative_scale_is_drawn_flipped(string how, float scaleX, float scaleY)
    {
        // A reflection in a pond is its picture scaled by -1 on one axis; the quad it makes winds the other way.
        using var picture = TopAndBottom(new Color(255, 0, 0), new Color(0, 0, 255));
        var size = Graphics.SurfaceSize;
        var frame = new DrawList();
        frame.Begin(Graphics, Color.White);
        frame.Transform = System.Numerics.Matrix3x2.CreateScale(scaleX, scaleY, size / 2);
        frame.DrawTexture(picture, 0, IGraphics.WholeTexture, FullWindow, Color.White);
        var shot = window.Present(frame);

        // Upside down, the picture's red top is at the bottom; mirrored, it stays on top.
        AssertNear(scaleY < 0 ? 0x0000FF : 0xFF0000, At(shot, 0.5, 0.25), $"{how}, upper half");
        AssertNear(scaleY < 0 ? 0xFF0000 : 0x0000FF, At(shot, 0.5, 0.75), $"{how}, lower half");
    }
}
