using System.Numerics;
using System.Runtime.InteropServices;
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
public sealed class RaylibGraphics : IGraphics, IDisposable, TextRunCache.IRunPainter
{
    /// <summary>Pixel height the font's glyphs are rasterised at; titles up to about this size stay crisp.</summary>
    public const int FontBaseSize = 112;

    // Raylib's own padding around each glyph of an atlas made from a font file.
    private const int GlyphPadding = 4;

    private readonly RaylibWindow window;
    private readonly Task<PreparedFont?> fontPreparing;
    private Font font;
    private bool fontReady;
    private bool ownsFont;
    private string? fontFile;
    private byte[] utf8 = new byte[256];
    private float surfaceHeight;
    private VideoShader? _videoShader;
    private readonly TextRunCache _textRuns;
    private TextRunCache.Call[] _run = new TextRunCache.Call[16];
    private bool _presenting;

    /// <summary>Starts preparing the text font; call once, after the window has opened.</summary>
    public RaylibGraphics(RaylibWindow window)
    {
        ArgumentNullException.ThrowIfNull(window);
        if (!window.IsOpen) throw new InvalidOperationException("the window is closed");
        this.window = window;
        // Finding the font, rasterising its glyphs and making the atlas's mipmaps keep a worker busy
        // for a while; the first frames (which have no text) go on meanwhile. The first text drawn
        // or measured uploads the atlas, waiting for the worker if it has not finished.
        fontPreparing = Task.Run(PrepareTextFont);
        surfaceHeight = window.SurfaceSize.Y;
        _textRuns = new TextRunCache(window);
    }

    /// <summary>The font file text is drawn with, or null when Raylib's built-in font stands in.</summary>
    public string? FontFile
    {
        get
        {
            EnsureFont();
            return fontFile;
        }
    }

    /// <summary>Raised on the main thread once the text font is ready to draw with, with its file (null: Raylib's own font).</summary>
    public event Action<string?>? FontLoaded;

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
        // A picture flipped by a negative scale (a reflection) makes a quad that winds the other
        // way; with rlgl's default culling of back faces it would not be drawn at all.
        Rlgl.DisableBackfaceCulling();
        var clear = frame.ClearColor;
        // The colour alone: nothing is depth-tested, and clearing depth but not stencil (which
        // ClearBackground does) makes software OpenGL rewrite every pixel of the packed depth and
        // stencil buffer one at a time, as costly as drawing a video over the whole window.
        Rlgl.ClearColor(clear.R, clear.G, clear.B, 255);
        ClearAroundOpaqueVideo(frame);
        BeginBlendMode(BlendMode.AlphaPremultiply);
        _presenting = true;
        _textRuns.BeginPresent();
        try
        {
            for (var i = 0; i < frame.Count; i++)
            {
                var call = frame[i];
                SetTransform(call.Transform);
                switch (call.Kind)
                {
                    case DrawCallKind.FillRect: FillRect(call.Rect, call.Color); break;
                    case DrawCallKind.Texture: DrawTexture(call.Texture!, call.Source, call.Rect, call.Color); break;
                    case DrawCallKind.Text:
                        var end = TextRunEnd(frame, i);
                        if (end - i >= TextRunCache.MinCalls && DrawTextRun(frame, i, end))
                        {
                            i = end - 1;
                            break;
                        }
                        DrawText(call.Text!, call.TextTopLeft, call.TextSize, call.Color);
                        break;
                }
            }
        }
        finally
        {
            _presenting = false;
        }
        EndBlendMode();
        // The batch is flushed before reading the frame back, or the screenshot would miss its last draws.
        Rlgl.DrawRenderBatchActive();
        _textRuns.EndPresent();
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

    /// <summary>
    /// Clears the window, or, when the frame starts with an opaque video (which is drawn without
    /// blending, so it replaces every pixel it covers), only the strips around it, a pixel into it on
    /// each side so that no pixel at its edges is left uncleared.
    /// </summary>
    private void ClearAroundOpaqueVideo(DrawList frame)
    {
        var (width, height) = (GetScreenWidth(), GetScreenHeight());
        if (frame.Count == 0 || frame[0] is not { Kind: DrawCallKind.Texture, Texture: RaylibVideoTexture, Color.A: 255 } first
            || first.Transform.M12 != 0 || first.Transform.M21 != 0 || first.Transform.M11 <= 0 || first.Transform.M22 <= 0)
        {
            OpenGl.Clear(OpenGl.ColorBufferBit);
            return;
        }
        transform = first.Transform;
        var video = ToScreen(Place(first.Rect));
        transform = Matrix3x2.Identity;
        // In whole pixels, rows counted from the bottom as the scissor counts them.
        var left = Math.Clamp((int)MathF.Ceiling(video.X) + 1, 0, width);
        var right = Math.Clamp((int)MathF.Floor(video.X + video.Width) - 1, left, width);
        var top = Math.Clamp((int)MathF.Ceiling(video.Y) + 1, 0, height);
        var bottom = Math.Clamp((int)MathF.Floor(video.Y + video.Height) - 1, top, height);
        Rlgl.EnableScissorTest();
        ClearStrip(0, 0, left, height);
        ClearStrip(right, 0, width - right, height);
        ClearStrip(left, height - top, right - left, top);
        ClearStrip(left, 0, right - left, height - bottom);
        Rlgl.DisableScissorTest();
    }

    private static void ClearStrip(int x, int y, int width, int height)
    {
        if (width <= 0 || height <= 0) return;
        Rlgl.Scissor(x, y, width, height);
        OpenGl.Clear(OpenGl.ColorBufferBit);
    }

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
        CheckDrawable(texture, nameof(texture));
        if (rect.Width <= 0 || rect.Height <= 0 || tint.A == 0) return;
        MipmapsBeforeShrinking(texture, source, rect.Width * transform.M11, rect.Height * transform.M22, turned: !axisAligned);
        if (axisAligned)
        {
            DrawSampled(texture, source, ToScreen(Place(rect)), Premultiplied(tint));
            return;
        }
        BeginTurned();
        DrawSampled(texture, source, LocalDown(rect), Premultiplied(tint));
        Rlgl.PopMatrix();
    }

    /// <summary>Draws part of a texture of any of this backend's kinds over a rectangle in Raylib's units (y down).</summary>
    private void DrawSampled(ITexture texture, Rect source, Rectangle rect, RlColor tint)
    {
        switch (texture)
        {
            case RaylibTexture picture:
                DrawTexturePro(picture.Texture, RowsDown(source, picture.Width, picture.Height), rect, Vector2.Zero, 0, tint);
                break;
            case RaylibRenderTarget target:
                DrawTexturePro(target.Texture, RowsUp(source, target.Width, target.Height), rect, Vector2.Zero, 0, tint);
                break;
            case RaylibVideoTexture video:
                VideoShader().Draw(video, RowsDown(source, video.Width, video.Height), rect, tint);
                break;
        }
    }

    /// <summary>The texels of a source rectangle (fractions from the lower left) in a texture whose rows run top down, as a picture's do.</summary>
    private static Rectangle RowsDown(Rect source, int width, int height) =>
        new(source.X * width, (1 - source.YMax) * height, source.Width * width, source.Height * height);

    /// <summary>
    /// As <see cref="RowsDown"/> for a render target, whose rows OpenGL keeps bottom up: the rows are
    /// counted from the bottom, and the negative height has Raylib sample them flipped.
    /// </summary>
    private static Rectangle RowsUp(Rect source, int width, int height) =>
        new(source.X * width, source.Y * height, source.Width * width, -source.Height * height);

    private static void CheckDrawable(ITexture texture, string parameter)
    {
        ArgumentNullException.ThrowIfNull(texture, parameter);
        var disposed = texture switch
        {
            RaylibTexture picture => picture.IsDisposed,
            RaylibRenderTarget target => target.IsDisposed,
            RaylibVideoTexture video => video.IsDisposed,
            _ => throw new ArgumentException($"a texture of type {texture.GetType().Name} was not made by this backend", parameter),
        };
        if (disposed) throw new ObjectDisposedException(parameter, "the texture was drawn after it was disposed");
    }

    private RaylibRenderTarget OwnTarget(IRenderTarget target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target is not RaylibRenderTarget own)
            throw new ArgumentException($"a render target of type {target.GetType().Name} was not made by this backend", nameof(target));
        if (own.IsDisposed) throw new ObjectDisposedException(nameof(target), "the render target was drawn into after it was disposed");
        OutsidePresent("drawn into");
        return own;
    }

    private void OutsidePresent(string what)
    {
        if (_presenting) throw new InvalidOperationException($"a render target or video texture was {what} during Present; do it before the frame is presented");
        if (!window.IsOpen) throw new InvalidOperationException($"a render target or video texture was {what} after the window closed");
    }

    /// <summary>The video shader, loaded the first time a video frame is drawn.</summary>
    private VideoShader VideoShader() => _videoShader ??= new VideoShader(window);

    private unsafe void DrawText(string text, Vector2 topLeft, float size, Engine.Color color)
    {
        if (string.IsNullOrEmpty(text) || size <= 0 || color.A == 0) return;
        EnsureFont();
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

    /// <summary>One past the last of the text calls from <paramref name="start"/> on that share its transform: one label's lines and their layers.</summary>
    private static int TextRunEnd(DrawList frame, int start)
    {
        var first = frame[start];
        var end = start + 1;
        while (end < frame.Count && frame[end] is { Kind: DrawCallKind.Text } next && next.Transform == first.Transform) end++;
        return end;
    }

    /// <summary>A run of text calls drawn straight (not turned or stretched) from its texture; false when it must be drawn call by call.</summary>
    private bool DrawTextRun(DrawList frame, int start, int end)
    {
        if (!axisAligned || transform.M11 != transform.M22) return false;
        EnsureFont();
        var count = end - start;
        if (_run.Length < count) _run = new TextRunCache.Call[Math.Max(count, _run.Length * 2)];
        for (var i = 0; i < count; i++)
        {
            var call = frame[start + i];
            var placed = Vector2.Transform(call.TextTopLeft, transform);
            // Calls that draw nothing stay in the run (so it matches itself the next time) with a clear colour.
            var color = string.IsNullOrEmpty(call.Text) || call.TextSize <= 0 ? default : Premultiplied(call.Color);
            _run[i] = new TextRunCache.Call(call.Text ?? "", new Vector2(placed.X, surfaceHeight - placed.Y), call.TextSize * transform.M22, color);
        }
        return _textRuns.TryDraw(_run.AsSpan(0, count), this);
    }

    unsafe (Vector2 Min, Vector2 Max) TextRunCache.IRunPainter.Bounds(string text, Vector2 position, float pixels)
    {
        var scale = pixels / font.BaseSize;
        var padding = font.GlyphPadding * scale;
        var spacing = Spacing(pixels);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        var x = 0f;
        // As DrawTextEx lays a line out: each glyph's quad, padding included, then its advance.
        foreach (var rune in text.EnumerateRunes())
        {
            var index = GetGlyphIndex(font, rune.Value);
            var glyph = font.Glyphs[index];
            var rec = font.Recs[index];
            if (rune.Value is not (' ' or '\t'))
            {
                var low = new Vector2(position.X + x + glyph.OffsetX * scale - padding, position.Y + glyph.OffsetY * scale - padding);
                var high = low + new Vector2((rec.Width + 2f * font.GlyphPadding) * scale, (rec.Height + 2f * font.GlyphPadding) * scale);
                min = Vector2.Min(min, low);
                max = Vector2.Max(max, high);
            }
            x += (glyph.AdvanceX == 0 ? rec.Width : glyph.AdvanceX) * scale + spacing;
        }
        // A pixel to spare on every side, for the smoothing at the quads' edges.
        return (min - Vector2.One, max + Vector2.One);
    }

    unsafe void TextRunCache.IRunPainter.Draw(string text, Vector2 position, float pixels, RlColor color)
    {
        if (text.Length == 0 || color.A == 0) return;
        EncodeUtf8(text);
        fixed (byte* bytes = utf8)
            DrawTextEx(font, (sbyte*)bytes, position, pixels, Spacing(pixels), color);
    }

    public unsafe Vector2 MeasureText(string text, float size)
    {
        if (string.IsNullOrEmpty(text) || size <= 0) return new Vector2(0, Math.Max(size, 0));
        EnsureFont();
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

        return new RaylibTexture(window, Upload(width, height, rgba));
    }

    public ITexture CreateAlphaTexture(int width, int height, byte[] alpha)
    {
        ArgumentNullException.ThrowIfNull(alpha);
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height}: width and height must be positive");
        if (alpha.Length != width * height)
            throw new ArgumentException($"texture {width}x{height} needs {width * height} bytes of opacity, got {alpha.Length}", nameof(alpha));
        if (!window.IsOpen) throw new InvalidOperationException("a texture was created after the window closed");

        var texture = AlphaTexture.Upload(width, height, alpha);
        Smooth(texture);
        return new RaylibTexture(window, texture);
    }

    public IVideoTexture CreateVideoTexture(int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"video size {width}x{height}: width and height must be positive");
        OutsidePresent("created");
        return new RaylibVideoTexture(window, width, height);
    }

    /// <summary>Raylib gives every render target its own depth buffer, whatever is asked; 0 to 32 bits may be asked for.</summary>
    public IRenderTarget CreateRenderTarget(int width, int height, int depthBits)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"render target size {width}x{height}: width and height must be positive");
        if (depthBits is < 0 or > 32)
            throw new ArgumentOutOfRangeException(nameof(depthBits), $"a render target's depth buffer has 0 to 32 bits, not {depthBits}");
        OutsidePresent("created");
        var made = LoadRenderTexture(width, height);
        if (made.Id == 0 || made.Texture.Id == 0)
        {
            UnloadRenderTexture(made);
            throw new InvalidOperationException($"the graphics device refused a {width}x{height} render target");
        }
        // Smoothed and clamped as pictures are: a target is drawn stretched like one.
        SetTextureFilter(made.Texture, TextureFilter.Bilinear);
        SetTextureWrap(made.Texture, TextureWrap.Clamp);
        var target = new RaylibRenderTarget(window, made);
        Clear(target, default, depth: true);
        return target;
    }

    public void Clear(IRenderTarget target, Engine.Color color, bool depth)
    {
        var into = OwnTarget(target);
        BeginTextureMode(into.Target);
        if (depth)
        {
            // Raylib clears colour and depth together.
            ClearBackground(Premultiplied(color));
        }
        else
        {
            // Colour alone: a rectangle over the whole target, written without blending.
            Rlgl.DisableColorBlend();
            Raylib_cs.Raylib.DrawRectangle(0, 0, into.Width, into.Height, Premultiplied(color));
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
        // Ending the target's mode flushes it and puts back the window's viewport and projection, so
        // this works before the first frame as between frames.
        EndTextureMode();
    }

    public void Blit(ITexture source, IRenderTarget target)
    {
        var into = OwnTarget(target);
        CheckDrawable(source, nameof(source));
        if (ReferenceEquals(source, target)) throw new ArgumentException("a render target cannot be blitted into itself", nameof(source));
        MipmapsBeforeShrinking(source, IGraphics.WholeTexture, into.Width, into.Height, turned: false);
        BeginTextureMode(into.Target);
        // Blending off while the copy is drawn: its pixels, transparent ones too, replace the target's.
        Rlgl.DisableColorBlend();
        DrawSampled(source, IGraphics.WholeTexture, new Rectangle(0, 0, into.Width, into.Height), RlColor.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        EndTextureMode();
    }

    /// <summary>Frees the font and the video shader. Textures and render targets the engine made are its own to dispose.</summary>
    public unsafe void Dispose()
    {
        _videoShader?.Dispose();
        _videoShader = null;
        _textRuns.Dispose();
        if (!fontReady)
        {
            // Never uploaded: the worker's atlas and glyphs are only memory.
            fontReady = true;
            if (PreparedOrNull() is { } prepared)
            {
                UnloadImage(prepared.Atlas);
                UnloadFontData(prepared.Glyphs, prepared.GlyphCount);
                MemFree(prepared.Recs);
            }
        }
        else if (ownsFont && window.IsOpen)
        {
            UnloadFont(font);
        }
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

    /// <summary>
    /// Premultiplies straight RGBA and uploads it, without its mipmaps: most pictures are drawn at
    /// their own size or larger, where only the picture itself is sampled, and the smaller copies
    /// would take another third of its memory. The first draw that shrinks it adds them
    /// (<see cref="MipmapsBeforeShrinking"/>).
    /// </summary>
    private static unsafe Texture2D Upload(int width, int height, byte[] rgba)
    {
        var premultiplied = (byte*)NativeMemory.Alloc((nuint)width * (nuint)height * 4);
        Texture2D texture;
        try
        {
            fixed (byte* straight = rgba) Premultiply(straight, premultiplied, width * height);
            var image = new Image { Data = premultiplied, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = LoadTextureFromImage(image);
        }
        finally
        {
            NativeMemory.Free(premultiplied);
        }
        if (texture.Id == 0) throw new InvalidOperationException($"the graphics device refused a {width}x{height} texture");
        Smooth(texture);
        return texture;
    }

    /// <summary>
    /// Gives a picture its mipmaps before a draw that shrinks it along either axis (or turns it,
    /// where how much the renderer takes it to shrink is its own), so that it looks as it would had
    /// they been made with it: the chain is made from the pixels read back from the device, which are
    /// those it was made from. A picture the device will not take them for is drawn smoothed alone,
    /// and not asked again.
    /// </summary>
    private static unsafe void MipmapsBeforeShrinking(ITexture texture, Rect source, float drawnWidth, float drawnHeight, bool turned)
    {
        if (texture is not RaylibTexture { HasMipmaps: false, MipmapsRefused: false } picture) return;
        var (width, height) = (picture.Width, picture.Height);
        if (width == 1 && height == 1) return;
        if (!turned && MathF.Abs(drawnWidth) >= MathF.Abs(source.Width) * width && MathF.Abs(drawnHeight) >= MathF.Abs(source.Height) * height) return;
        // Draws already batched with the texture as it is are drawn before it is replaced.
        Rlgl.DrawRenderBatchActive();
        var chain = (byte*)NativeMemory.Alloc(MipChain.Bytes(width, height, 4));
        Texture2D made;
        picture.MipmapsRefused = true;
        try
        {
            var pixels = Rlgl.ReadTexturePixels(picture.Texture.Id, width, height, PixelFormat.UncompressedR8G8B8A8);
            if (pixels == null) return;
            Buffer.MemoryCopy(pixels, chain, (long)width * height * 4, (long)width * height * 4);
            MemFree(pixels);
            MipChain.Fill(chain, width, height, 4);
            var image = new Image { Data = chain, Width = width, Height = height, Mipmaps = MipChain.Levels(width, height), Format = PixelFormat.UncompressedR8G8B8A8 };
            made = LoadTextureFromImage(image);
        }
        finally
        {
            NativeMemory.Free(chain);
        }
        if (made.Id == 0) return;
        Smooth(made);
        picture.Replace(made);
        picture.MipmapsRefused = false;
    }

    private static unsafe void Premultiply(byte* straight, byte* premultiplied, int pixels)
    {
        for (var i = 0; i < pixels; i++, straight += 4, premultiplied += 4)
        {
            int a = straight[3];
            // Most pixels of a picture are wholly opaque or wholly clear.
            if (a == 255)
            {
                *(uint*)premultiplied = *(uint*)straight;
                continue;
            }
            if (a == 0)
            {
                *(uint*)premultiplied = 0;
                continue;
            }
            premultiplied[0] = Scale(straight[0], a);
            premultiplied[1] = Scale(straight[1], a);
            premultiplied[2] = Scale(straight[2], a);
            premultiplied[3] = (byte)a;
        }
    }

    /// <summary>c × a / 255, rounded, without a division.</summary>
    private static byte Scale(int c, int a)
    {
        var x = c * a + 128;
        return (byte)((x + (x >> 8)) >> 8);
    }

    /// <summary>Filters a texture that carries its mipmaps.</summary>
    private static void Smooth(Texture2D texture)
    {
        // Mipmaps keep pictures drawn much smaller than their pixels (tiles, small text) from shimmering.
        SetTextureFilter(texture, texture.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        // A picture squeezed along one axis only (a progress bar's fill) would otherwise take the blur of
        // its narrow axis into the other one as well; anisotropic sampling keeps that axis sharp.
        if (texture.Mipmaps > 1) SetTextureFilter(texture, TextureFilter.Anisotropic16X);
        // Clamped, so a stretched picture's edge never samples the opposite edge.
        SetTextureWrap(texture, TextureWrap.Clamp);
    }

    /// <summary>A font file's glyphs and atlas (premultiplied, with its mipmaps), made on a worker and not yet on the device.</summary>
    private sealed unsafe class PreparedFont(string file, GlyphInfo* glyphs, Rectangle* recs, int glyphCount, Image atlas)
    {
        public string File { get; } = file;
        public GlyphInfo* Glyphs { get; } = glyphs;
        public Rectangle* Recs { get; } = recs;
        public int GlyphCount { get; } = glyphCount;
        public Image Atlas { get; } = atlas;
    }

    /// <summary>Runs on a worker: the first candidate font whose glyphs can be rasterised, or null.</summary>
    private static unsafe PreparedFont? PrepareTextFont()
    {
        var codepoints = TextCodepoints();
        foreach (var file in TextFont.CandidateFiles())
        {
            byte[] data;
            try
            {
                data = File.ReadAllBytes(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                continue;
            }
            GlyphInfo* glyphs;
            fixed (byte* bytes = data)
            fixed (int* points = codepoints)
                glyphs = LoadFontData(bytes, data.Length, FontBaseSize, points, codepoints.Length, FontType.Default);
            if (glyphs == null) continue;
            Rectangle* recs = null;
            var atlas = GenImageFontAtlas(glyphs, &recs, codepoints.Length, FontBaseSize, GlyphPadding, 0);
            // Each glyph's own picture serves only to draw text into images, which the app never does.
            for (var i = 0; i < codepoints.Length; i++)
            {
                UnloadImage(glyphs[i].Image);
                glyphs[i].Image = default;
            }
            if (atlas.Data == null || recs == null || atlas.Format != PixelFormat.UncompressedGrayAlpha)
            {
                UnloadImage(atlas);
                UnloadFontData(glyphs, codepoints.Length);
                MemFree(recs);
                continue;
            }
            return new PreparedFont(file, glyphs, recs, codepoints.Length, PremultipliedWithMipmaps(atlas));
        }
        return null;
    }

    /// <summary>
    /// The atlas's white glyphs premultiplied by their coverage, with the mip chain after it. White
    /// premultiplied is the coverage itself, in every channel: one channel is kept (see <see cref="GlSwizzle"/>).
    /// </summary>
    private static unsafe Image PremultipliedWithMipmaps(Image atlas)
    {
        var (width, height) = (atlas.Width, atlas.Height);
        // Raylib's allocator, so that UnloadImage frees it like any image of Raylib's.
        var chain = (byte*)MemAlloc((uint)MipChain.Bytes(width, height, 1));
        var source = (byte*)atlas.Data;
        for (var i = 0; i < width * height; i++)
            chain[i] = Scale(source[2 * i], source[2 * i + 1]);
        MipChain.Fill(chain, width, height, 1);
        UnloadImage(atlas);
        return new Image { Data = chain, Width = width, Height = height, Mipmaps = MipChain.Levels(width, height), Format = PixelFormat.UncompressedGrayscale };
    }

    private PreparedFont? PreparedOrNull()
    {
        try
        {
            return fontPreparing.GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A font that cannot be had leaves Raylib's own, as a missing one does.
            return null;
        }
    }

    /// <summary>Uploads the prepared font the first time text is drawn or measured (main thread).</summary>
    private unsafe void EnsureFont()
    {
        if (fontReady) return;
        fontReady = true;
        if (PreparedOrNull() is { } prepared)
        {
            var texture = LoadTextureFromImage(prepared.Atlas);
            UnloadImage(prepared.Atlas);
            if (texture.Id != 0 && !GlSwizzle.RedAsEveryChannel(texture.Id))
            {
                // Drawn with an alpha of one, the glyphs would be boxes: Raylib's own font stands in.
                UnloadTexture(texture);
                texture = default;
            }
            if (texture.Id != 0)
            {
                Smooth(texture);
                font = new Font
                {
                    BaseSize = FontBaseSize,
                    GlyphCount = prepared.GlyphCount,
                    GlyphPadding = GlyphPadding,
                    Texture = texture,
                    Recs = prepared.Recs,
                    Glyphs = prepared.Glyphs,
                };
                ownsFont = true;
                fontFile = prepared.File;
            }
            else
            {
                UnloadFontData(prepared.Glyphs, prepared.GlyphCount);
                MemFree(prepared.Recs);
            }
        }
        if (!ownsFont) font = GetFontDefault();
        FontLoaded?.Invoke(fontFile);
    }

    /// <summary>
    /// ASCII, Latin-1, Latin Extended-A, the typographic marks Portuguese text uses, and the basic
    /// Greek and Cyrillic letters, which a family's song names may be written in.
    /// </summary>
    private static int[] TextCodepoints()
    {
        var list = new List<int>();
        for (var c = 0x20; c <= 0x7E; c++) list.Add(c);
        for (var c = 0xA0; c <= 0x17F; c++) list.Add(c);
        for (var c = 0x391; c <= 0x3C9; c++) if (c != 0x3A2) list.Add(c);
        for (var c = 0x400; c <= 0x45F; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC]);
        return list.ToArray();
    }
}
