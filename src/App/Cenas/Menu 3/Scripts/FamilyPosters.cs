using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Engine;
using Engine.Assets;
using Engine.Media.Video;
using Engine.Platform;

namespace App;

/// <summary>
/// What the song menu knows of a family's video once it has looked: its picture for the tile (the
/// song's poster, or a frame from a tenth of the way in; null when neither could be had) and, when
/// the video cannot be played, why, naming the file.
/// </summary>
public sealed record FamilyPoster(Sprite? Picture, string? Unplayable);

/// <summary>
/// The family songs' tile pictures, made on worker threads and kept for as long as the world runs,
/// by the video's path, length and last change: a file that changes is looked at again, a menu
/// opened again finds the rest made. Making one probes the video (so a tile can show that it will
/// not play), then reads the poster, or else takes one frame from a tenth of its length through the
/// world's own video decoder. The picture is cut to the tile's square and made small, since a
/// family's photo may be thousands of pixels across.
/// </summary>
public sealed class FamilyPosters
{
    /// <summary>The side of a tile's picture, in pixels: the tile is 290 units, drawn about this size at 1334 × 750.</summary>
    public const int Side = 256;

    /// <summary>How long a frame for the picture is waited for before the video is taken to give none.</summary>
    public static readonly TimeSpan FrameWait = TimeSpan.FromSeconds(20);

    private static readonly ConditionalWeakTable<World, FamilyPosters> OfWorld = new();

    private readonly ConcurrentDictionary<(string Path, long Length, DateTime Changed), Lazy<FamilyPoster>> _made = new();
    private readonly IImageDecoder _images;
    private readonly IVideoDecoder _video;

    internal FamilyPosters(IImageDecoder images, IVideoDecoder video)
    {
        _images = images;
        _video = video;
    }

    /// <summary>The world's posters, made on first use.</summary>
    public static FamilyPosters Of(World world) =>
        OfWorld.GetValue(world, static w => new FamilyPosters(w.Platform.Images, w.Platform.Video));

    /// <summary>The song's poster when one has been made for the file as it is now; null otherwise. Any thread.</summary>
    public FamilyPoster? Known(FamilySong song) =>
        KeyOf(song.Video) is { } key && _made.TryGetValue(key, out var lazy) && lazy.IsValueCreated ? lazy.Value : null;

    /// <summary>
    /// The song's poster, made now on the calling thread (a worker: it may take a second) unless the
    /// file as it is now has one. Never throws for what is on the disc: a video that vanished is one
    /// that cannot be played.
    /// </summary>
    public FamilyPoster Make(FamilySong song)
    {
        if (KeyOf(song.Video) is not { } key) return new FamilyPoster(null, $"video '{song.Video}' not found");
        return _made.GetOrAdd(key, k => new Lazy<FamilyPoster>(() => Look(song), LazyThreadSafetyMode.ExecutionAndPublication)).Value;
    }

    private static (string, long, DateTime)? KeyOf(string path)
    {
        try
        {
            var info = new FileInfo(path);
            return info.Exists ? (path, info.Length, info.LastWriteTimeUtc) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private FamilyPoster Look(FamilySong song)
    {
        VideoInfo info;
        try
        {
            info = _video.Probe(song.Video);
        }
        catch (FileNotFoundException)
        {
            return new FamilyPoster(null, $"video '{song.Video}' not found");
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return new FamilyPoster(null, $"video '{song.Video}' cannot be played: {e.Message}");
        }
        if (song.Poster is { } poster && FromPicture(poster) is { } picture) return new FamilyPoster(picture, null);
        return FromFrame(song, info);
    }

    private Sprite? FromPicture(string path)
    {
        try
        {
            var image = _images.Decode(path);
            return Square(path, image.Width, image.Height, (x, y) =>
            {
                var i = (y * image.Width + x) * 4;
                return (image.Rgba[i], image.Rgba[i + 1], image.Rgba[i + 2], image.Rgba[i + 3]);
            });
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException)
        {
            // A poster that cannot be read is no poster: the frame stands in for it.
            return null;
        }
    }

    private FamilyPoster FromFrame(FamilySong song, VideoInfo info)
    {
        if (info.Width <= 0 || info.Height <= 0 || info.FrameCount <= 0)
            return new FamilyPoster(null, $"video '{song.Video}' cannot be played: it has no picture");
        IVideoDecoding? decoding = null;
        try
        {
            decoding = _video.Start(song.Video, info, info.FrameCount / 10);
            var waited = System.Diagnostics.Stopwatch.StartNew();
            while (waited.Elapsed < FrameWait)
            {
                if (decoding.TryTake(out var frame))
                {
                    var picture = FromYuv(song.Video, frame.Pixels, info.Width, info.Height);
                    decoding.Recycle(frame);
                    return new FamilyPoster(picture, null);
                }
                if (decoding.Finished)
                    return new FamilyPoster(null, $"video '{song.Video}' cannot be played: {decoding.Error ?? "it gave no picture"}");
                Thread.Sleep(5);
            }
            return new FamilyPoster(null, $"video '{song.Video}' cannot be played: no picture came in {FrameWait.TotalSeconds:0} s");
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return new FamilyPoster(null, $"video '{song.Video}' cannot be played: {e.Message}");
        }
        finally
        {
            decoding?.Dispose();
        }
    }

    /// <summary>A decoded frame (planar 4:2:0, limited-range BT.601, as the decoder gives it) as the tile's picture.</summary>
    internal static Sprite FromYuv(string path, byte[] frame, int width, int height)
    {
        var chromaWidth = (width + 1) / 2;
        var chromaHeight = (height + 1) / 2;
        var u = width * height;
        var v = u + chromaWidth * chromaHeight;
        return Square(path, width, height, (x, y) =>
        {
            var c = (y / 2) * chromaWidth + x / 2;
            var luma = 1.164f * (frame[y * width + x] - 16);
            var cb = frame[u + c] - 128;
            var cr = frame[v + c] - 128;
            return (Byte(luma + 1.596f * cr), Byte(luma - 0.392f * cb - 0.813f * cr), Byte(luma + 2.017f * cb), (byte)255);
        });
    }

    private static byte Byte(float value) => (byte)Math.Clamp(value + 0.5f, 0, 255);

    /// <summary>
    /// The middle square of a picture, as much of it as the shorter side allows (as a cover fit
    /// shows it), made <see cref="Side"/> pixels across, each pixel the average of the source pixels
    /// it covers.
    /// </summary>
    private static Sprite Square(string path, int width, int height, Func<int, int, (byte R, byte G, byte B, byte A)> pixel)
    {
        var crop = Math.Min(width, height);
        var left = (width - crop) / 2;
        var top = (height - crop) / 2;
        var side = Math.Min(Side, crop);
        var rgba = new byte[side * side * 4];
        for (var ty = 0; ty < side; ty++)
        {
            var y0 = top + ty * crop / side;
            var y1 = Math.Max(y0 + 1, top + (ty + 1) * crop / side);
            for (var tx = 0; tx < side; tx++)
            {
                var x0 = left + tx * crop / side;
                var x1 = Math.Max(x0 + 1, left + (tx + 1) * crop / side);
                // At most a 4 × 4 sample of what the pixel covers: enough for a tile, and quick for a big photo.
                var stepX = Math.Max(1, (x1 - x0) / 4);
                var stepY = Math.Max(1, (y1 - y0) / 4);
                int r = 0, g = 0, b = 0, a = 0, n = 0;
                for (var y = y0; y < y1; y += stepY)
                    for (var x = x0; x < x1; x += stepX)
                    {
                        var (pr, pg, pb, pa) = pixel(x, y);
                        r += pr * pa;
                        g += pg * pa;
                        b += pb * pa;
                        a += pa;
                        n++;
                    }
                var at = (ty * side + tx) * 4;
                if (a > 0)
                {
                    rgba[at] = (byte)(r / a);
                    rgba[at + 1] = (byte)(g / a);
                    rgba[at + 2] = (byte)(b / a);
                }
                rgba[at + 3] = (byte)(a / n);
            }
        }
        return new Sprite(path, side, side, rgba);
    }
}
