using System.Buffers;
using System.Numerics;
using System.Runtime.ExceptionServices;
using Engine.Platform;
using Engine.Ui;

namespace Engine.Assets;

/// <summary>
/// A picture. Its opacity stays on the CPU, one byte a pixel, for alpha hit tests (unless it is
/// wholly opaque, as a background is: then every point is hit and nothing need be kept). A picture of one
/// colour (a colouring page's layer: a white shape on a clear ground) keeps nothing else: its
/// opacity over the part that is not wholly transparent, which is also its texture, one channel
/// drawn tinted by that colour in the place the part has in the whole picture, so it looks as the
/// whole picture would. Any other picture keeps its colours until its texture is made, the first
/// time it is drawn (main thread); one read from a file then lets them go (the file can give them
/// again), one made in code keeps them. A picture from a file may be made before it is read (see
/// <see cref="AssetStore"/>): whatever first needs its size or pixels reads it then, on its own
/// thread. A texture is freed when a scene change releases the picture, or after the picture is
/// collected (see <see cref="HeldTexture"/>).
/// </summary>
public sealed class Sprite : Texture
{
    private readonly IPictureFile? _file;
    private Pixels? _pixels;
    private ExceptionDispatchInfo? _failure;
    private HeldTexture? _texture;
    private TaskCompletionSource? _reading;

    public Sprite(string path, int width, int height, byte[] rgba, float pixelsPerUnit = 1, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"{path}: {rgba.Length} bytes do not make {width} × {height} RGBA pixels");
        Path = path;
        Name = System.IO.Path.GetFileNameWithoutExtension(path);
        _pixels = Pixels.Measure(new DecodedImageRows(new DecodedImage(width, height, rgba, pixelsPerUnit > 0 ? pixelsPerUnit : 1)), border);
    }

    /// <summary>A picture of the file, read when first needed (or when <see cref="ReadNow"/> is called).</summary>
    internal Sprite(string path, IPictureFile file)
    {
        Path = path;
        Name = System.IO.Path.GetFileNameWithoutExtension(path);
        _file = file;
    }

    /// <summary>Where it came from, relative to the content root.</summary>
    public string Path { get; }

    public override int Width => Read().Width;
    public override int Height => Read().Height;

    /// <summary>Picture pixels per canvas unit: an SVG rasterised at twice its size has 2.</summary>
    public float PixelsPerUnit => Read().PixelsPerUnit;

    /// <summary>
    /// Borders that keep their size when the picture is drawn sliced (left, bottom, right, top, in
    /// picture pixels). An SVG gives them in its units as <c>data-slice="l b r t"</c> on its root.
    /// </summary>
    public Vector4 Border => Read().Border;

    /// <summary>
    /// The part of the picture that is not wholly transparent, with a margin of a few pixels (which
    /// the smaller mipmap levels blur into), in fractions from the lower left; empty for a picture
    /// with nothing in it. Drawing only this part shows the same pixels and fills far fewer: a
    /// colouring page stacks a dozen full-size layers that are each mostly transparent.
    /// </summary>
    public Rect OpaqueBounds => Read().OpaqueBounds;

    /// <summary>True while the backend holds its texture (from its first draw until a release).</summary>
    public bool HasTexture => _texture is not null;

    /// <summary>Whether its pixels have been read (or found unreadable): its size and pixels are then at hand on any thread.</summary>
    internal bool IsRead => Volatile.Read(ref _pixels) is not null || Volatile.Read(ref _failure) is not null;

    /// <summary>Whether it is kept as one colour's opacity over its opaque part (read first if need be).</summary>
    internal bool IsOneColour => Read().Colour is not null;

    /// <summary>No texture yet, and what it is made from at hand: making one now reads no file.</summary>
    internal bool CanMakeTextureAhead => _texture is null && Volatile.Read(ref _pixels) is { } pixels && (pixels.Colour is not null || pixels.Rgba is not null);

    /// <summary>Opacity (0 to 1) at a point given in 0..1 across and up the picture.</summary>
    public float AlphaAt(float u, float v)
    {
        var pixels = Read();
        if (pixels.Opaque) return 1;
        var x = Math.Clamp((int)(u * pixels.Width), 0, pixels.Width - 1) - pixels.Kept.X;
        var y = Math.Clamp((int)((1 - v) * pixels.Height), 0, pixels.Height - 1) - pixels.Kept.Y;
        if (x < 0 || y < 0 || x >= pixels.Kept.Width || y >= pixels.Kept.Height) return 0;
        return pixels.Alpha[y * pixels.Kept.Width + x] / 255f;
    }

    /// <summary>
    /// Reads the picture now, on the calling thread, unless it has been read; a thread that asks while
    /// another is reading it waits for that read instead of making a second, which would take as long
    /// and as much memory again (the main thread needing a picture a worker has begun).
    /// </summary>
    /// <exception cref="IOException">the file cannot be read</exception>
    /// <exception cref="InvalidDataException">the file is not a picture that can be read</exception>
    internal void ReadNow() => Read();

    /// <summary>The length of its file in bytes (0 for one made in code): the longer, the slower to read.</summary>
    internal long FileLength => _file?.Length ?? 0;

    private Pixels Read()
    {
        if (Volatile.Read(ref _pixels) is { } ready) return ready;
        Volatile.Read(ref _failure)?.Throw();
        var mine = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (Interlocked.CompareExchange(ref _reading, mine, null) is { } under)
        {
            // Another thread is reading it: waiting for that read costs less than a second one.
            under.Task.Wait();
            return Read();
        }
        try
        {
            var read = _file!.Decode(rows => Pixels.Measure(rows, default));
            read.Border = _file.SliceBorder() * read.PixelsPerUnit;
            Volatile.Write(ref _pixels, read);
            return read;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            // A picture that cannot be read says so, the same way, to everything that asks again.
            Volatile.Write(ref _failure, ExceptionDispatchInfo.Capture(e));
            throw;
        }
        finally
        {
            // A read stopped by anything else leaves the picture to be read again by the next to ask.
            if (Volatile.Read(ref _pixels) is null && Volatile.Read(ref _failure) is null) Interlocked.CompareExchange(ref _reading, null, mine);
            mine.SetResult();
        }
    }

    internal override ITexture TextureFor(IGraphics graphics)
    {
        if (_texture is { } made) return made.Texture;
        var pixels = Read();
        ITexture texture;
        if (pixels.Colour is not null)
        {
            texture = graphics.CreateAlphaTexture(pixels.Kept.Width, pixels.Kept.Height, pixels.Alpha);
        }
        else
        {
            // After a release a picture from a file is read again here, on the main thread: slow, and
            // only for a picture drawn by something that outlived every scene that named it.
            var rgba = pixels.Rgba ?? Reread(pixels);
            texture = graphics.CreateTexture(pixels.Width, pixels.Height, rgba);
            pixels.Rgba = _file is null ? rgba : null;
        }
        _texture = new HeldTexture(graphics, texture);
        return texture;
    }

    /// <summary>
    /// A picture of one colour is drawn from its part's texture: the source, in fractions of the whole
    /// picture, in fractions of that part (beyond it the texture's clamped edge is as clear as the
    /// picture is there), over the same rectangle, with its colour in the tint.
    /// </summary>
    internal override void Draw(DrawList list, Rect source, Rect rect, Color tint)
    {
        var pixels = Read();
        var texture = TextureFor(list.Device);
        if (pixels.Colour is { } colour) list.DrawTexture(texture, Version, pixels.InKept(source), rect, tint * colour);
        else list.DrawTexture(texture, Version, source, rect, tint);
    }

    /// <summary>A picture of one colour is copied from a texture of the whole of it, made for the copy.</summary>
    internal override void BlitInto(IGraphics graphics, IRenderTarget target)
    {
        var pixels = Read();
        if (pixels.Colour is null)
        {
            base.BlitInto(graphics, target);
            return;
        }
        using var whole = graphics.CreateTexture(pixels.Width, pixels.Height, pixels.WholeRgba());
        graphics.Blit(whole, target);
    }

    /// <summary>Frees the backend's texture (main thread); a later draw makes it again.</summary>
    internal void ReleaseTexture()
    {
        _texture?.Dispose();
        _texture = null;
    }

    private byte[] Reread(Pixels pixels)
    {
        var rgba = _file!.Decode(rows =>
        {
            if (rows.Width != pixels.Width || rows.Height != pixels.Height)
                throw new InvalidDataException($"{Path}: the picture changed size on disk since it was first read");
            return rows.WholePicture ?? Pixels.ReadWhole(rows);
        });
        return rgba;
    }

    /// <summary>What a picture file gives: its pixels, decoded on the calling thread, and its slice borders (in its own units).</summary>
    internal interface IPictureFile
    {
        T Decode<T>(Func<DecodedRows, T> read);

        /// <summary>The file's length in bytes (0 when unknown): the longest are the slowest to read.</summary>
        long Length => 0;

        Vector4 SliceBorder();
    }

    /// <summary>A rectangle of pixels, rows counted from the top.</summary>
    private readonly record struct PixelBox(int X, int Y, int Width, int Height);

    /// <summary>What is kept of a picture once it has been read.</summary>
    private sealed class Pixels
    {
        // The bands of rows a picture is read in: small enough to stay out of the large-object heap.
        private const int BandBytes = 64 * 1024;

        // The margin of clear pixels drawn around the opaque part, which the smaller mipmap levels blur into.
        private const int BoundsMargin = 4;

        // A one-colour picture's part starts and ends on multiples of this many pixels, so that its
        // first mipmap levels average the very pixels the whole picture's do.
        private const int PartAlignment = 8;

        public int Width { get; private init; }
        public int Height { get; private init; }
        public float PixelsPerUnit { get; private init; }
        public Vector4 Border { get; set; }
        public Rect OpaqueBounds { get; private init; }

        /// <summary>Where <see cref="Alpha"/> lies in the picture: all of it, or a one-colour picture's opaque part.</summary>
        public PixelBox Kept { get; private init; }

        /// <summary>Opacity over <see cref="Kept"/>, row by row from the top; empty for a wholly opaque picture.</summary>
        public byte[] Alpha { get; private init; } = [];

        /// <summary>Every pixel wholly opaque: no opacity is kept.</summary>
        public bool Opaque { get; private init; }

        /// <summary>The one colour (opaque) of every pixel that has any, or null for a picture of several.</summary>
        public Color? Colour { get; private init; }

        /// <summary>The straight RGBA of a picture of several colours, until its texture has been made from it.</summary>
        public byte[]? Rgba { get; set; }

        /// <summary>A source rectangle of the whole picture (fractions from the lower left) in fractions of <see cref="Kept"/>.</summary>
        public Rect InKept(Rect source)
        {
            if (Kept.Width == Width && Kept.Height == Height) return source;
            var keptBottom = Height - Kept.Y - Kept.Height;
            return new Rect((source.X * Width - Kept.X) / Kept.Width, (source.Y * Height - keptBottom) / Kept.Height,
                            source.Width * Width / Kept.Width, source.Height * Height / Kept.Height);
        }

        /// <summary>The whole picture, straight RGBA, from a one-colour picture's part.</summary>
        public byte[] WholeRgba()
        {
            var colour = Colour!.Value;
            var rgba = new byte[Width * Height * 4];
            for (var y = 0; y < Kept.Height; y++)
            for (var x = 0; x < Kept.Width; x++)
            {
                var a = Alpha[y * Kept.Width + x];
                if (a == 0) continue;
                var i = ((Kept.Y + y) * Width + Kept.X + x) * 4;
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (colour.R, colour.G, colour.B, a);
            }
            return rgba;
        }

        public static byte[] ReadWhole(DecodedRows rows)
        {
            var rgba = new byte[rows.Width * rows.Height * 4];
            rows.Read(0, rgba);
            return rgba;
        }

        /// <summary>
        /// Reads the rows twice, a band at a time: once for the opaque part and whether the picture is
        /// one colour, then for what is kept. A picture of one colour is one whose every pixel, drawn
        /// premultiplied as the texture would hold it, is within a step of that colour at its opacity.
        /// </summary>
        public static Pixels Measure(DecodedRows rows, Vector4 border)
        {
            int width = rows.Width, height = rows.Height;
            var rowBytes = width * 4;
            var bandRows = Math.Max(1, BandBytes / Math.Max(1, rowBytes));
            var band = ArrayPool<byte>.Shared.Rent(Math.Max(1, bandRows * rowBytes));
            try
            {
                int left = width, right = -1, top = height, bottom = -1;
                var colours = new ColourRange();
                for (var y0 = 0; y0 < height; y0 += bandRows)
                {
                    var count = Math.Min(bandRows, height - y0);
                    var span = band.AsSpan(0, count * rowBytes);
                    rows.Read(y0, span);
                    for (var r = 0; r < count; r++)
                    {
                        var row = span.Slice(r * rowBytes, rowBytes);
                        var (first, last) = colours.Possible ? colours.Scan(row) : Ends(row);
                        if (first < 0) continue;
                        left = Math.Min(left, first);
                        right = Math.Max(right, last);
                        top = Math.Min(top, y0 + r);
                        bottom = y0 + r;
                    }
                }

                var ppu = rows.PixelsPerUnit > 0 ? rows.PixelsPerUnit : 1;
                var opaque = right < 0 ? new Rect(0, 0, 0, 0) : Fraction(width, height, Widen(left, top, right, bottom, width, height));
                if (!colours.Possible)
                {
                    var rgba = rows.WholePicture ?? ReadWhole(rows);
                    var alpha = new byte[width * height];
                    var whollyOpaque = true;
                    for (var i = 0; i < alpha.Length; i++)
                    {
                        alpha[i] = rgba[i * 4 + 3];
                        whollyOpaque &= alpha[i] == 255;
                    }
                    return new Pixels
                    {
                        Width = width, Height = height, PixelsPerUnit = ppu, Border = border, OpaqueBounds = opaque,
                        Kept = new PixelBox(0, 0, width, height), Alpha = whollyOpaque ? [] : alpha, Opaque = whollyOpaque, Rgba = rgba,
                    };
                }

                var kept = right < 0 ? new PixelBox(0, 0, Math.Min(1, width), Math.Min(1, height)) : Aligned(Widen(left, top, right, bottom, width, height), width, height);
                var part = new byte[kept.Width * kept.Height];
                for (var y0 = kept.Y; y0 < kept.Y + kept.Height; y0 += bandRows)
                {
                    var count = Math.Min(bandRows, kept.Y + kept.Height - y0);
                    var span = band.AsSpan(0, count * rowBytes);
                    rows.Read(y0, span);
                    for (var r = 0; r < count; r++)
                    {
                        var row = span.Slice(r * rowBytes + kept.X * 4, kept.Width * 4);
                        var into = part.AsSpan((y0 - kept.Y + r) * kept.Width, kept.Width);
                        for (var x = 0; x < into.Length; x++) into[x] = row[x * 4 + 3];
                    }
                }
                return new Pixels
                {
                    Width = width, Height = height, PixelsPerUnit = ppu, Border = border, OpaqueBounds = opaque,
                    Kept = kept, Alpha = part, Colour = colours.Colour,
                };
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(band);
            }
        }

        /// <summary>The first and last pixel of a row that are not wholly clear (-1, -1 for none).</summary>
        private static (int First, int Last) Ends(ReadOnlySpan<byte> row)
        {
            var width = row.Length / 4;
            var first = 0;
            while (first < width && row[first * 4 + 3] == 0) first++;
            if (first == width) return (-1, -1);
            var last = width - 1;
            while (row[last * 4 + 3] == 0) last--;
            return (first, last);
        }

        private static PixelBox Widen(int left, int top, int right, int bottom, int width, int height)
        {
            left = Math.Max(0, left - BoundsMargin);
            top = Math.Max(0, top - BoundsMargin);
            right = Math.Min(width - 1, right + BoundsMargin);
            bottom = Math.Min(height - 1, bottom + BoundsMargin);
            return new PixelBox(left, top, right + 1 - left, bottom + 1 - top);
        }

        private static PixelBox Aligned(PixelBox box, int width, int height)
        {
            var left = box.X / PartAlignment * PartAlignment;
            var top = box.Y / PartAlignment * PartAlignment;
            var right = Math.Min(width, (box.X + box.Width + PartAlignment - 1) / PartAlignment * PartAlignment);
            var bottom = Math.Min(height, (box.Y + box.Height + PartAlignment - 1) / PartAlignment * PartAlignment);
            return new PixelBox(left, top, right - left, bottom - top);
        }

        private static Rect Fraction(int width, int height, PixelBox box)
        {
            if (box.Width == width && box.Height == height) return new Rect(0, 0, 1, 1);
            // Rows run top down here; the fractions run up from the bottom.
            return new Rect(box.X / (float)width, 1 - (box.Y + box.Height) / (float)height, box.Width / (float)width, box.Height / (float)height);
        }
    }

    /// <summary>
    /// The colours a picture's pixels allow as its one colour, channel by channel: each pixel with
    /// some opacity narrows them to those whose premultiplied value at that opacity is within a step
    /// of its own. Once one channel has none left the picture is of several colours.
    /// </summary>
    private sealed class ColourRange
    {
        private readonly int[] _low = [0, 0, 0];
        private readonly int[] _high = [255, 255, 255];
        private int _mostOpaque = -1;
        private Color _reference;

        public bool Possible { get; private set; } = true;

        /// <summary>The colour: the most opaque pixel's, brought within what every pixel allows.</summary>
        public Color Colour => new((byte)Math.Clamp(_reference.R, _low[0], _high[0]), (byte)Math.Clamp(_reference.G, _low[1], _high[1]), (byte)Math.Clamp(_reference.B, _low[2], _high[2]));

        /// <summary>Narrows the range by a row's pixels and gives its first and last that are not wholly clear.</summary>
        public (int First, int Last) Scan(ReadOnlySpan<byte> row)
        {
            var width = row.Length / 4;
            int first = -1, last = -1;
            for (var x = 0; x < width; x++)
            {
                var a = row[x * 4 + 3];
                if (a == 0) continue;
                if (first < 0) first = x;
                last = x;
                if (!Possible) continue;
                if (a > _mostOpaque)
                {
                    _mostOpaque = a;
                    _reference = new Color(row[x * 4], row[x * 4 + 1], row[x * 4 + 2]);
                }
                for (var c = 0; c < 3 && Possible; c++) Narrow(c, row[x * 4 + c], a);
            }
            return (first, last);
        }

        private void Narrow(int channel, int value, int alpha)
        {
            int low, high;
            if (alpha == 255)
            {
                (low, high) = (value - 1, value + 1);
            }
            else
            {
                // Colours whose premultiplied value at this opacity rounds to within one of this pixel's.
                var premultiplied = (value * alpha + 127) / 255;
                low = (int)Math.Ceiling((premultiplied - 1.5) * 255 / alpha);
                high = (int)Math.Ceiling((premultiplied + 1.5) * 255 / alpha) - 1;
            }
            _low[channel] = Math.Max(_low[channel], low);
            _high[channel] = Math.Min(_high[channel], high);
            if (_low[channel] > _high[channel]) Possible = false;
        }
    }
}
