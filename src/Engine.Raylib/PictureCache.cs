using Engine.Platform;

namespace Engine.Raylib;

/// <summary>
/// SVG pictures as they were rasterised, kept on disk between runs (under the user's cache folder),
/// so that a start whose pictures are all known reads their pixels back and never loads the SVG
/// renderer: its libraries (the SVG model, Skia, the XML reader and the web client the SVG library
/// makes as it starts) would otherwise stay in memory for as long as the app runs. The same bytes,
/// at the same scale, drawn by the same build, give the same pixels, so a picture is found by a
/// hash of its file's bytes and the scale, in a folder of this build's own; when this one first
/// writes, the folders of builds unused for a week are removed. Pixel pictures (PNG, JPEG) are
/// decoded as ever. Safe from several loading threads at once.
/// </summary>
/// <remarks>
/// Nothing here can fail a picture: a cache that cannot be read, written or trusted (a file cut
/// short, damaged, of another form) is passed by, and the picture is rasterised as if
/// there were none. Entries are written whole under a name of their own and then renamed, so two
/// runs at once never see one half written.
/// </remarks>
public sealed class PictureCache : IImageDecoder
{
    private const string Extension = ".pixels";
    private static ReadOnlySpan<byte> Magic => "PWPIXEL2"u8;
    // The form's mark, width, height, pixels per unit, the runs' length and a check sum of them.
    private const int HeaderBytes = 8 + 4 + 4 + 4 + 8 + 8;
    // Read and written through buffers this small, so that no picture costs more than its pixels.
    private const int BufferBytes = 64 * 1024;
    private const int MaxSide = 32768;
    private static readonly TimeSpan Unused = TimeSpan.FromDays(7);

    private readonly IImageDecoder _rasteriser;
    private readonly float _svgScale;
    private int _pruned;
    private int _used;

    /// <param name="rasteriser">Rasterises what the cache has not seen, and decodes every pixel picture.</param>
    /// <param name="folder">This build's folder of pictures; null keeps nothing (every picture is rasterised).</param>
    public PictureCache(SkiaImageDecoder rasteriser, string? folder)
        : this(rasteriser, rasteriser.SvgScale, folder)
    {
    }

    /// <param name="rasteriser">As above, any decoder.</param>
    /// <param name="svgScale">The scale it rasterises SVG pictures at: a picture kept at another scale is not this one.</param>
    /// <param name="folder">As above.</param>
    public PictureCache(IImageDecoder rasteriser, float svgScale, string? folder)
    {
        _rasteriser = rasteriser;
        _svgScale = svgScale;
        Folder = folder;
    }

    /// <summary>Where this build's pictures are kept, or null when there is nowhere to keep them.</summary>
    public string? Folder { get; }

    /// <summary>
    /// This build's folder under the user's cache folder (<c>$XDG_CACHE_HOME</c>, else <c>~/.cache</c>):
    /// <c>playwheel/pictures/BUILD</c>, BUILD naming the compiled backend (a new build, or new versions
    /// of the libraries it draws with, starts afresh). Null when the environment names no home.
    /// </summary>
    public static string? UserFolder()
    {
        var cache = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        if (string.IsNullOrEmpty(cache) || !Path.IsPathRooted(cache))
        {
            var home = Environment.GetEnvironmentVariable("HOME");
            if (string.IsNullOrEmpty(home) || !Path.IsPathRooted(home)) return null;
            cache = Path.Combine(home, ".cache");
        }
        return Path.Combine(cache, "playwheel", "pictures", typeof(PictureCache).Assembly.ManifestModule.ModuleVersionId.ToString("N"));
    }

    /// <inheritdoc cref="SkiaImageDecoder.Decode"/>
    public DecodedImage Decode(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (Folder is null || !path.EndsWith(".svg", StringComparison.OrdinalIgnoreCase)) return _rasteriser.Decode(path);
        byte[] source;
        try
        {
            source = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return _rasteriser.Decode(path); // which names the problem as it always does
        }
        return GetOrAdd(source, $"x{BitConverter.SingleToInt32Bits(_svgScale):x8}", () => _rasteriser.Decode(path));
    }

    /// <summary>
    /// The pixels kept for this source and variant (what the source was drawn as: a scale, an icon's
    /// size), or those <paramref name="draw"/> makes, which are then kept. What it throws goes to the caller.
    /// </summary>
    public DecodedImage GetOrAdd(ReadOnlySpan<byte> source, string variant, Func<DecodedImage> draw)
    {
        if (Folder is null) return draw();
        var file = Path.Combine(Folder, $"{Fnv.Add(Fnv.Start, source):x16}-{source.Length:x}-{variant}{Extension}");
        if (TryRead(file) is { } kept)
        {
            // A build that only reads is in use all the same: its folder must not look a week old.
            if (Interlocked.Exchange(ref _used, 1) == 0) MarkUsed(Folder);
            return kept;
        }
        var drawn = draw();
        TryWrite(file, drawn);
        return drawn;
    }

    private static DecodedImage? TryRead(string file)
    {
        try
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, BufferBytes, FileOptions.SequentialScan);
            Span<byte> header = stackalloc byte[HeaderBytes];
            if (stream.ReadAtLeast(header, HeaderBytes, throwOnEndOfStream: false) < HeaderBytes || !header[..8].SequenceEqual(Magic)) return null;
            var width = BitConverter.ToInt32(header[8..]);
            var height = BitConverter.ToInt32(header[12..]);
            var pixelsPerUnit = BitConverter.ToSingle(header[16..]);
            var length = BitConverter.ToInt64(header[20..]);
            var sum = BitConverter.ToUInt64(header[28..]);
            // Not to be trusted (cut short, damaged, of another form): drawn again, and written over.
            if (width is < 1 or > MaxSide || height is < 1 or > MaxSide || (long)width * height * 4 > Array.MaxLength
                || !(pixelsPerUnit > 0 && float.IsFinite(pixelsPerUnit)) || length != stream.Length - HeaderBytes)
                return null;
            var rgba = GC.AllocateUninitializedArray<byte>(width * height * 4);
            return PixelRuns.TryRead(stream, length, sum, rgba) ? new DecodedImage(width, height, rgba, pixelsPerUnit) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null; // not there yet: drawn, and written
        }
    }

    private void TryWrite(string file, DecodedImage image)
    {
        var folder = Path.GetDirectoryName(file)!;
        var temporary = $"{file}.{Environment.ProcessId}.{Random.Shared.Next():x8}.part";
        try
        {
            Directory.CreateDirectory(folder);
            if (Interlocked.Exchange(ref _pruned, 1) == 0) RemoveOtherBuilds(folder);
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None, BufferBytes))
            {
                Span<byte> header = stackalloc byte[HeaderBytes];
                Magic.CopyTo(header);
                BitConverter.TryWriteBytes(header[8..], image.Width);
                BitConverter.TryWriteBytes(header[12..], image.Height);
                BitConverter.TryWriteBytes(header[16..], image.PixelsPerUnit);
                stream.Write(header);
                var (length, sum) = PixelRuns.Write(stream, image.Rgba);
                // The runs' length and sum, known once they are written, go into the header.
                BitConverter.TryWriteBytes(header[20..], length);
                BitConverter.TryWriteBytes(header[28..], sum);
                stream.Position = 0;
                stream.Write(header);
            }
            File.Move(temporary, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A full disk or a folder that cannot be written: the picture is simply drawn again next time.
            try { File.Delete(temporary); } catch (Exception f) when (f is IOException or UnauthorizedAccessException) { }
        }
    }

    private static void MarkUsed(string folder)
    {
        try
        {
            Directory.SetLastWriteTimeUtc(folder, DateTime.UtcNow);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only ever a reason to draw its pictures again one day.
        }
    }

    // The pictures of a build that has not been run for a week (an earlier version, most likely)
    // go; builds in use side by side (an installed one, one being worked on) keep theirs.
    private static void RemoveOtherBuilds(string folder)
    {
        var builds = Path.GetDirectoryName(folder);
        if (builds is null) return;
        foreach (var other in Directory.EnumerateDirectories(builds))
        {
            if (string.Equals(Path.GetFullPath(other), Path.GetFullPath(folder), StringComparison.Ordinal)) continue;
            try
            {
                if (DateTime.UtcNow - Directory.GetLastWriteTimeUtc(other) < Unused) continue;
                Directory.Delete(other, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Another run of that build may still be writing into it; it goes next time.
            }
        }
    }
}
