namespace Engine.Platform;

/// <summary>
/// Turns a picture file (PNG or SVG) into straight RGBA pixels, top row first. Called off the main
/// thread while a scene loads (and, for pictures read after their scene is on view, on a worker);
/// it must not touch the graphics device.
/// </summary>
public interface IImageDecoder
{
    /// <exception cref="InvalidDataException">the file is not a picture the decoder can read</exception>
    DecodedImage Decode(string path);

    /// <summary>
    /// Decodes the picture and hands it to <paramref name="read"/> a band of rows at a time, for a
    /// reader that keeps only part of it; the rows are valid only inside that call. A decoder that
    /// can give them without one array of the whole picture does so, and this one-array version
    /// serves the rest.
    /// </summary>
    /// <exception cref="InvalidDataException">the file is not a picture the decoder can read</exception>
    T Decode<T>(string path, Func<DecodedRows, T> read) => read(new DecodedImageRows(Decode(path)));
}

/// <summary>Decoded pixels; <paramref name="PixelsPerUnit"/> is how many pixels one unit of the file became (an SVG drawn at twice its size: 2).</summary>
public sealed record DecodedImage(int Width, int Height, byte[] Rgba, float PixelsPerUnit = 1);

/// <summary>
/// A decoded picture read a band of rows at a time, straight RGBA, top row first; see
/// <see cref="IImageDecoder.Decode{T}"/>. Any thread, one at a time.
/// </summary>
public abstract class DecodedRows
{
    public abstract int Width { get; }
    public abstract int Height { get; }

    /// <summary>How many pixels one unit of the file became.</summary>
    public abstract float PixelsPerUnit { get; }

    /// <summary>Copies rows from <paramref name="top"/> on into <paramref name="rgba"/>, as many whole rows as it holds.</summary>
    public abstract void Read(int top, Span<byte> rgba);

    /// <summary>The whole picture as one array, when the decoder made one anyway: a reader that keeps it all takes it instead of a copy.</summary>
    public virtual byte[]? WholePicture => null;
}

/// <summary>The rows of a picture decoded into one array.</summary>
public sealed class DecodedImageRows(DecodedImage image) : DecodedRows
{
    public override int Width => image.Width;
    public override int Height => image.Height;
    public override float PixelsPerUnit => image.PixelsPerUnit;
    public override byte[]? WholePicture => image.Rgba;

    public override void Read(int top, Span<byte> rgba) => image.Rgba.AsSpan(top * Width * 4, Math.Min(rgba.Length / (Width * 4), Height - top) * Width * 4).CopyTo(rgba);
}
