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

/// <summary>Decoded pixels; <paramref name="PixelsPerUnit"/> is how many pixels one unit of the file became (an SVG drawn at twice its size: 2).</summary>
public sealed record DecodedImage(int Width, int Height, byte[] Rgba, float PixelsPerUnit = 1);
