using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// RGBA pixels written as runs: flat art (large areas of one colour, clear margins) in a few
/// bytes a run, and the rest as it is. A mark of two bytes starts each run: with its top bit set,
/// the next pixel stands for (mark &amp; 0x7FFF) + 1 pixels; without, that many pixels follow as
/// they are. Kept in a cache on the user's disk, it is read with nothing more than this class (a
/// general compressor would add its own libraries to the app's memory for as long as it runs), and
/// streamed both ways, so that a picture costs no memory beyond its own pixels; a check sum of the
/// runs (FNV-1a, 64 bits) is made as they go.
/// </summary>
internal static class PixelRuns
{
    private const int MaxRun = 0x8000;
    private const ushort Repeat = 0x8000;

    /// <summary>Writes the runs of <paramref name="rgba"/> (four bytes a pixel); gives their length and check sum.</summary>
    public static (long Length, ulong Sum) Write(Stream output, ReadOnlySpan<byte> rgba)
    {
        var pixels = MemoryMarshal.Cast<byte, uint>(rgba);
        var sum = Fnv.Start;
        long length = 0;
        Span<byte> mark = stackalloc byte[2];
        void Put(ReadOnlySpan<byte> bytes)
        {
            output.Write(bytes);
            sum = Fnv.Add(sum, bytes);
            length += bytes.Length;
        }

        var i = 0;
        while (i < pixels.Length)
        {
            var same = 1;
            while (i + same < pixels.Length && same < MaxRun && pixels[i + same] == pixels[i]) same++;
            if (same >= 3)
            {
                BinaryPrimitives.WriteUInt16LittleEndian(mark, (ushort)(Repeat | (same - 1)));
                Put(mark);
                Put(MemoryMarshal.AsBytes(pixels.Slice(i, 1)));
                i += same;
                continue;
            }
            // Pixels as they are, up to the next run of three alike.
            var start = i;
            while (i < pixels.Length && i - start < MaxRun
                   && !(i + 2 < pixels.Length && pixels[i] == pixels[i + 1] && pixels[i] == pixels[i + 2]))
                i++;
            BinaryPrimitives.WriteUInt16LittleEndian(mark, (ushort)(i - start - 1));
            Put(mark);
            Put(MemoryMarshal.AsBytes(pixels[start..i]));
        }
        return (length, sum);
    }

    /// <summary>
    /// Fills <paramref name="rgba"/> from <paramref name="length"/> bytes of runs; false when they do
    /// not make exactly that many pixels or their check sum is not <paramref name="sum"/>.
    /// </summary>
    public static bool TryRead(Stream input, long length, ulong sum, Span<byte> rgba)
    {
        var pixels = MemoryMarshal.Cast<byte, uint>(rgba);
        var check = Fnv.Start;
        Span<byte> mark = stackalloc byte[2];
        Span<byte> pixel = stackalloc byte[4];
        var filled = 0;
        while (length > 0)
        {
            if (length < 2 || input.ReadAtLeast(mark, 2, throwOnEndOfStream: false) < 2) return false;
            check = Fnv.Add(check, mark);
            length -= 2;
            var code = BinaryPrimitives.ReadUInt16LittleEndian(mark);
            var count = (code & 0x7FFF) + 1;
            if (count > pixels.Length - filled) return false;
            var bytes = (code & Repeat) != 0 ? pixel : rgba.Slice(filled * 4, count * 4);
            if (length < bytes.Length || input.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false) < bytes.Length) return false;
            check = Fnv.Add(check, bytes);
            length -= bytes.Length;
            if ((code & Repeat) != 0) pixels.Slice(filled, count).Fill(MemoryMarshal.Read<uint>(pixel));
            filled += count;
        }
        return filled == pixels.Length && check == sum;
    }
}

/// <summary>FNV-1a, 64 bits: a quick hash, enough to tell the app's pictures apart and to tell a damaged copy.</summary>
internal static class Fnv
{
    public const ulong Start = 14695981039346656037UL;

    public static ulong Add(ulong hash, ReadOnlySpan<byte> bytes)
    {
        foreach (var b in bytes)
        {
            hash ^= b;
            hash *= 1099511628211UL;
        }
        return hash;
    }
}
