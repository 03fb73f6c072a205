using System.Numerics;
using System.Runtime.ExceptionServices;
using System.Text;
using Engine.Platform;
using DrawCallKind = Engine.Ui.DrawCallKind;
using DrawList = Engine.Ui.DrawList;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Engine.Raylib;

/// <summary>
/// Draws into the window. Engine coordinates (origin lower left, y up) are flipped here to Raylib's
/// (origin upper left, y down). Everything is blended premultiplied, so stretched and mipmapped
/// pictures keep clean edges instead of dark fringes. A frame is drawn only when the engine presents
/// one; every frame, presented or not, ends in the window, which keeps the pace and polls events.
/// Main thread only.
/// </summary>
public sealed class RaylibGraphics : IGraphics, IDisposable
{
    /// <summary>Pixel height the font's glyphs are rasterised at; titles up to about this size stay crisp.</summary>
    public const int FontBaseSize = 112;

    private readonly RaylibWindow window;
    private Font font;
    private readonly bool ownsFont;
    private byte[] utf8 = new byte[256];
    private float surfaceHeight;

    /// <summary>Loads the text font; call once, after the window has opened.</summary>
    public RaylibGraphics(RaylibWindow window)
    {
        ArgumentNullException.ThrowIfNull(window);
        if (!window.IsOpen) throw new InvalidOperationException("the window is closed");
        this.window = window;
        (font, FontFile) = LoadTextFont();
        ownsFont = FontFile != null;
        surfaceHeight = window.SurfaceSize.Y;
    }

    /// <summary>The font file text is drawn with, or null when Raylib's built-in font stands in.</summary>
    public string? FontFile { get; }

    public Vector2 SurfaceSize => window.SurfaceSize;

    private Matrix3x2 transform = Matrix3x2.Identity;
    // Set when the transform only moves and scales (the usual case): rectangles are then placed
    // here, on the CPU, and drawn straight; otherwise rlgl's matrix turns them.
    private bool axisAligned = true;
    private readonly float[] turned = new float[16];

    public bool NeedsRedraw => window.NeedsRedraw;

    private void SetTransform(in Matrix3x2 value)
    {
        if (value == transform) return;
        transform = value;
        axisAligned = value.M12 == 0 && value.M21 == 0 && value.M11 > 0 && value.M22 > 0;
        if (!axisAligned) Turn(value);
    }

    private void Turn(Matrix3x2 value)
    {
        // Raylib draws y downward from the top: flip into our y-up local units, apply the
        // transform, and flip back to the window. rlgl takes the matrix column by column.
        var m = Matrix3x2.CreateScale(1, -1) * value * Matrix3x2.CreateScale(1, -1) * Matrix3x2.CreateTranslation(0, surfaceHeight);
        turned[0] = m.M11; turned[1] = m.M12; turned[4] = m.M21; turned[5] = m.M22;
        turned[12] = m.M31; turned[13] = m.M32; turned[10] = 1; turned[15] = 1;
    }

    public void Present(DrawList frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        transform = Matrix3x2.Identity;
        axisAligned = true;
        surfaceHeight = GetScreenHeight();
        BeginDrawing();
        var clear = frame.ClearColor;
        ClearBackground(new RlColor(clear.R, clear.G, clear.B, (byte)255));
        BeginBlendMode(BlendMode.AlphaPremultiply);
        for (var i = 0; i < frame.Count; i++)
        {
            var call = frame[i];
            SetTransform(call.Transform);
            switch (call.Kind)
            {
                case DrawCallKind.FillRect: FillRect(call.Rect, call.Color); break;
                case DrawCallKind.Texture: DrawTexture(call.Texture!, call.Source, call.Rect, call.Color); break;
                case DrawCallKind.Text: DrawText(call.Text!, call.TextTopLeft, call.TextSize, call.Color); break;
            }
        }
        EndBlendMode();
        // The batch is flushed before reading the frame back, or the screenshot would miss its last draws.
        Rlgl.DrawRenderBatchActive();
        ExceptionDispatchInfo? failure = null;
        try
        {
            window.SaveRequestedScreenshot();
        }
        catch (IOException e)
        {
            failure = ExceptionDispatchInfo.Capture(e);
        }
        // What EndDrawing would do, without its own wait: the window paces presented and skipped frames alike.
        SwapScreenBuffer();
        window.EndFrame(presented: true);
        failure?.Throw();
    }

    public void SkipPresent() => window.EndFrame(presented: false);

    private void FillRect(Rect rect, Engine.Color color)
    {
        if (rect.Width <= 0 || rect.Height <= 0 || color.A == 0) return;
        if (axisAligned)
        {
            DrawRectangleRec(ToScreen(Place(rect)), Premultiplied(color));
            return;
        }
        BeginTurned();
        DrawRectangleRec(LocalDown(rect), Premultiplied(color));
        Rlgl.PopMatrix();
    }

    private void DrawTexture(ITexture texture, Rect source, Rect rect, Engine.Color tint)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (texture is not RaylibTexture own)
            throw new ArgumentException($"a texture of type {texture.GetType().Name} was not made by this backend", nameof(texture));
        if (own.IsDisposed) throw new ObjectDisposedException(nameof(texture), "the texture was drawn after it was disposed");
        if (rect.Width <= 0 || rect.Height <= 0 || tint.A == 0) return;
        // The texture's rows run top down; the engine's fractions run bottom up.
        var part = new Rectangle(source.X * own.Width, (1 - source.YMax) * own.Height, source.Width * own.Width, source.Height * own.Height);
        if (axisAligned)
        {
            DrawTexturePro(own.Texture, part, ToScreen(Place(rect)), Vector2.Zero, 0, Premultiplied(tint));
            return;
        }
        BeginTurned();
        DrawTexturePro(own.Texture, part, LocalDown(rect), Vector2.Zero, 0, Premultiplied(tint));
        Rlgl.PopMatrix();
    }

    private unsafe void DrawText(string text, Vector2 topLeft, float size, Engine.Color color)
    {
        if (string.IsNullOrEmpty(text) || size <= 0 || color.A == 0) return;
        EncodeUtf8(text);
        if (axisAligned && transform.M11 == transform.M22)
        {
            var placed = Vector2.Transform(topLeft, transform);
            var pixels = size * transform.M22;
            fixed (byte* bytes = utf8)
                DrawTextEx(font, (sbyte*)bytes, new Vector2(placed.X, surfaceHeight - placed.Y), pixels, Spacing(pixels), Premultiplied(color));
            return;
        }
        // Turned or stretched text goes through the matrix.
        if (axisAligned) Turn(transform);
        BeginTurned();
        fixed (byte* bytes = utf8)
            DrawTextEx(font, (sbyte*)bytes, new Vector2(topLeft.X, -topLeft.Y), size, Spacing(size), Premultiplied(color));
        Rlgl.PopMatrix();
    }

    public unsafe Vector2 MeasureText(string text, float size)
    {
        if (string.IsNullOrEmpty(text) || size <= 0) return new Vector2(0, Math.Max(size, 0));
        EncodeUtf8(text);
        fixed (byte* bytes = utf8)
            return MeasureTextEx(font, (sbyte*)bytes, size, Spacing(size));
    }

    public ITexture CreateTexture(int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height}: width and height must be positive");
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"texture {width}x{height} needs {width * height * 4} bytes of RGBA, got {rgba.Length}", nameof(rgba));
        if (!window.IsOpen) throw new InvalidOperationException("a texture was created after the window closed");

        var texture = Upload(width, height, PremultiplyCopy(rgba));
        return new RaylibTexture(window, texture);
    }

    /// <summary>Frees the font. Textures the engine made are its own to dispose.</summary>
    public void Dispose()
    {
        if (ownsFont && window.IsOpen) UnloadFont(font);
        font = default;
    }

    private static float Spacing(float size) => size * 0.01f;

    private void EncodeUtf8(string text)
    {
        // Raylib reads a NUL-terminated UTF-8 string; the buffer is reused so drawing text allocates nothing.
        var needed = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (utf8.Length < needed) utf8 = new byte[Math.Max(needed, utf8.Length * 2)];
        var written = Encoding.UTF8.GetBytes(text, utf8);
        utf8[written] = 0;
    }

    /// <summary>A local rectangle placed by a transform that only moves and scales.</summary>
    private Rect Place(Rect rect)
    {
        var min = Vector2.Transform(rect.Min, transform);
        return new Rect(min.X, min.Y, rect.Width * transform.M11, rect.Height * transform.M22);
    }

    /// <summary>A local rectangle (y up) in the y-down local units the turned matrix expects.</summary>
    private static Rectangle LocalDown(Rect rect) => new(rect.X, -rect.YMax, rect.Width, rect.Height);

    private unsafe void BeginTurned()
    {
        Rlgl.PushMatrix();
        fixed (float* m = turned) Rlgl.MultMatrixf(m);
    }

    private Rectangle ToScreen(Rect rect) => new(rect.X, surfaceHeight - rect.Y - rect.Height, rect.Width, rect.Height);

    private static RlColor Premultiplied(Engine.Color c) =>
        new((byte)((c.R * c.A + 127) / 255), (byte)((c.G * c.A + 127) / 255), (byte)((c.B * c.A + 127) / 255), c.A);

    private static byte[] PremultiplyCopy(byte[] rgba)
    {
        var result = new byte[rgba.Length];
        for (var i = 0; i < rgba.Length; i += 4)
        {
            int a = rgba[i + 3];
            result[i] = (byte)((rgba[i] * a + 127) / 255);
            result[i + 1] = (byte)((rgba[i + 1] * a + 127) / 255);
            result[i + 2] = (byte)((rgba[i + 2] * a + 127) / 255);
            result[i + 3] = (byte)a;
        }
        return result;
    }

    private static unsafe Texture2D Upload(int width, int height, byte[] premultiplied)
    {
        Texture2D texture;
        fixed (byte* data = premultiplied)
        {
            var image = new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = LoadTextureFromImage(image);
        }
        if (texture.Id == 0) throw new InvalidOperationException($"the graphics device refused a {width}x{height} texture");
        Smooth(ref texture);
        return texture;
    }

    private static void Smooth(ref Texture2D texture)
    {
        // Mipmaps keep pictures drawn much smaller than their pixels (tiles, small text) from shimmering.
        GenTextureMipmaps(ref texture);
        SetTextureFilter(texture, texture.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        // A picture squeezed along one axis only (a progress bar's fill) would otherwise take the blur of
        // its narrow axis into the other one as well; anisotropic sampling keeps that axis sharp.
        if (texture.Mipmaps > 1) SetTextureFilter(texture, TextureFilter.Anisotropic16X);
        // Clamped, so a stretched picture's edge never samples the opposite edge.
        SetTextureWrap(texture, TextureWrap.Clamp);
    }

    private static (Font Font, string? File) LoadTextFont()
    {
        var codepoints = TextCodepoints();
        var builtIn = GetFontDefault();
        foreach (var file in TextFont.CandidateFiles())
        {
            var loaded = LoadFontEx(file, FontBaseSize, codepoints, codepoints.Length);
            if (IsFontValid(loaded) && loaded.Texture.Id != 0 && loaded.Texture.Id != builtIn.Texture.Id && loaded.GlyphCount > 0)
            {
                PremultiplyAtlas(ref loaded);
                return (loaded, file);
            }
        }
        return (builtIn, null);
    }

    private static void PremultiplyAtlas(ref Font font)
    {
        // The atlas is white glyphs with alpha; premultiplied blending needs their colour scaled by it.
        var image = LoadImageFromTexture(font.Texture);
        ImageAlphaPremultiply(ref image);
        UnloadTexture(font.Texture);
        font.Texture = LoadTextureFromImage(image);
        UnloadImage(image);
        var texture = font.Texture;
        Smooth(ref texture);
        font.Texture = texture;
    }

    /// <summary>ASCII, Latin-1, Latin Extended-A and the typographic marks Portuguese text uses.</summary>
    private static int[] TextCodepoints()
    {
        var list = new List<int>();
        for (var c = 0x20; c <= 0x7E; c++) list.Add(c);
        for (var c = 0xA0; c <= 0x17F; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC]);
        return list.ToArray();
    }
}
