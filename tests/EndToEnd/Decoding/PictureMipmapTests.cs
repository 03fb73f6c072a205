using System.Numerics;
using EndToEnd.Harness;
using Engine;
using Engine.Platform;
using Engine.Ui;

namespace EndToEnd.Decoding;

/// <summary>
/// A colour picture gets its smaller copies (mipmaps) only when it is first drawn smaller than its
/// pixels; the same white picture given as its opacity has them from the start. Read back from the
/// window, the two draw exactly alike however the picture was drawn before: at its own size, then
/// shrunk in a later frame or in the same one, then turned.
/// </summary>
[Collection(BackendWindowCollection.Name)]
public sealed class PictureMipmapTests(BackendWindow window)
{
    private const int Width = 256;
    private const int Height = 144;

    private static readonly Color Clear = new(40, 70, 120);

    /// <summary>Fine stripes and a soft disc: shrunk without mipmaps the stripes would alias, with them they blur to grey.</summary>
    private static byte[] Opacity()
    {
        var alpha = new byte[Width * Height];
        for (var y = 0; y < Height; y++)
        for (var x = 0; x < Width; x++)
        {
            var stripe = (x / 2 + y / 3) % 2 == 0 ? 1.0 : 0.2;
            var d = Math.Sqrt(Math.Pow(x - Width * 0.6, 2) + Math.Pow(y - Height * 0.5, 2)) / (Height * 0.45);
            alpha[y * Width + x] = (byte)Math.Round(255 * stripe * Math.Clamp(1.2 - d, 0, 1));
        }
        return alpha;
    }

    private static byte[] WhiteRgba(byte[] alpha)
    {
        var rgba = new byte[alpha.Length * 4];
        for (var i = 0; i < alpha.Length; i++) (rgba[4 * i], rgba[4 * i + 1], rgba[4 * i + 2], rgba[4 * i + 3]) = (255, 255, 255, alpha[i]);
        return rgba;
    }

    /// <summary>One draw of a frame: where the picture goes, and how it is turned about that place's centre (degrees).</summary>
    public readonly record struct Draw(Rect Rect, float Degrees = 0);

    private static readonly Draw OwnSize = new(new Rect(10, 20, Width, Height));
    private static readonly Draw Fifth = new(new Rect(270, 130, Width / 5f, Height / 5f));
    private static readonly Draw Half = new(new Rect(150, 10, Width / 2f, Height / 2f));
    private static readonly Draw Larger = new(new Rect(0, 0, 320, 180));

    public static TheoryData<string, Draw[][]> Histories => new()
    {
        { "at its own size, then shrunk to a fifth in the next frame", [[OwnSize], [Fifth]] },
        { "at its own size and shrunk to a half in one frame", [[OwnSize, Half]] },
        { "larger than its size, then at its own size and shrunk to a fifth", [[Larger], [OwnSize, Fifth]] },
        { "at its own size, then turned by a third of a turn at a half", [[OwnSize], [Half with { Degrees = 120 }]] },
    };

    [Theory]
    [MemberData(nameof(Histories))]
    public void A_colour_picture_draws_as_one_made_with_its_mipmaps_whatever_it_was_drawn_at_before(string drawn, Draw[][] frames)
    {
        var alpha = Opacity();
        using var withMipmaps = window.Graphics.CreateAlphaTexture(Width, Height, alpha);
        using var colour = window.Graphics.CreateTexture(Width, Height, WhiteRgba(alpha));

        foreach (var (draws, index) in frames.Select((draws, index) => (draws, index)))
        {
            var expected = Present(withMipmaps, draws);
            var actual = Present(colour, draws);
            var differing = 0;
            for (var i = 0; i < expected.Rgba.Length; i += 4)
                if (!expected.Rgba.AsSpan(i, 3).SequenceEqual(actual.Rgba.AsSpan(i, 3))) differing++;
            Assert.True(differing == 0, $"{drawn}, frame {index + 1}: {differing} of {expected.Rgba.Length / 4} pixels differ");
        }
    }

    private DecodedImage Present(ITexture texture, Draw[] draws)
    {
        var frame = new DrawList();
        frame.Begin(window.Graphics, Clear);
        foreach (var draw in draws)
        {
            var centre = new Vector2(draw.Rect.X + draw.Rect.Width / 2, draw.Rect.Y + draw.Rect.Height / 2);
            frame.Transform = Matrix3x2.CreateRotation(draw.Degrees * MathF.PI / 180, centre);
            frame.DrawTexture(texture, 0, IGraphics.WholeTexture, draw.Rect, Color.White);
        }
        return window.Present(frame);
    }
}
