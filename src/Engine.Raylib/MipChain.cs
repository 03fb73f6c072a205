namespace Engine.Raylib;

/// <summary>
/// A picture and its smaller copies, each half the size of the one before down to 1 × 1, one after
/// the other in one block, as Raylib uploads them. Made on the CPU: the software OpenGL of a
/// machine without a graphics card takes a tenth of a second to build its first mipmaps itself.
/// Premultiplied pixels only (averaging straight ones would darken the edges).
/// </summary>
internal static unsafe class MipChain
{
    /// <summary>How many levels a full chain of this size has, the picture itself included.</summary>
    public static int Levels(int width, int height)
    {
        var levels = 1;
        while (width > 1 || height > 1)
        {
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
            levels++;
        }
        return levels;
    }

    /// <summary>Bytes of the whole chain, at the given bytes per pixel.</summary>
    public static nuint Bytes(int width, int height, int channels)
    {
        nuint total = 0;
        for (var level = Levels(width, height); level > 0; level--)
        {
            total += (nuint)width * (nuint)height * (nuint)channels;
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
        }
        return total;
    }

    /// <summary>Fills the levels after the first, which must already hold the picture.</summary>
    public static void Fill(byte* chain, int width, int height, int channels)
    {
        var source = chain;
        for (var level = Levels(width, height); level > 1; level--)
        {
            var halfWidth = Math.Max(1, width / 2);
            var halfHeight = Math.Max(1, height / 2);
            var target = source + (nuint)width * (nuint)height * (nuint)channels;
            Halve(source, width, height, target, halfWidth, halfHeight, channels);
            source = target;
            width = halfWidth;
            height = halfHeight;
        }
    }

    // Each pixel is the rounded mean of the two by two it covers; a side of 1, or the odd last
    // column or row, takes its one neighbour twice.
    private static void Halve(byte* source, int width, int height, byte* target, int halfWidth, int halfHeight, int channels)
    {
        var stride = width * channels;
        for (var y = 0; y < halfHeight; y++)
        {
            var row0 = source + (nuint)Math.Min(2 * y, height - 1) * (nuint)stride;
            var row1 = source + (nuint)Math.Min(2 * y + 1, height - 1) * (nuint)stride;
            var output = target + (nuint)y * (nuint)halfWidth * (nuint)channels;
            for (var x = 0; x < halfWidth; x++)
            {
                var left = Math.Min(2 * x, width - 1) * channels;
                var right = Math.Min(2 * x + 1, width - 1) * channels;
                for (var c = 0; c < channels; c++)
                    output[x * channels + c] = (byte)((row0[left + c] + row0[right + c] + row1[left + c] + row1[right + c] + 2) >> 2);
            }
        }
    }
}
