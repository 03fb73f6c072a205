namespace Engine.Platform;

/// <summary>
/// Turns a picture file (PNG or SVG) into straight RGBA pixels, top row first. Called off the main
/// thread while a scene loads; it must not touch the graphics device.
/// </summary>
public interface IImageDecoder
{
    /// <exception cref="InvalidDataException">the file is not a picture the decoder can read</exception>
    DecodedImage Decode(string path);
}

public sealed record DecodedImage(int Width, int Height, byte[] Rgba);
