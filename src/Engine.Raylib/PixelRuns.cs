using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// RGBA pixels written as runs: flat art (large areas of one colour, clear margins) in a few
/// bytes a run, and the rest as it is. A mark of two bytes starts each run: with its top bit set,
/// the next pixel stands for (mark &amp; 0x7FFF) + 1 pixels; without, that many pixels follow as
/// they are. Kept in a cache on the user's disk, it is read with nothing more than this class (a
/// general compressor would add its own libraries to the app's memory for as long as it runs).
/// </summary>
internal static class PixelRuns
{
    private const int MaxRun = 0x8000;
    private const ushort Repeat = 0x8000;

    /// <summary>The runs of <paramref name="rgba"/> (four bytes a pixel).</summary>
    public static byte[] Encode(ReadOnlySpan<byte> rgba)
    {
        var pixels = MemoryMarshal.Cast<byte, uint>(rgba);
        using var output = new MemoryStream(rgba.Length / 4);
        Span<byte> mark = stackalloc byte[2];
        var i = 0;
        while (i < pixels.Length)
        {
            var same = 1;
            while (i + same < pixels.Length && same < MaxRun && pixels[i + same] == pixels[i]) same++;
            if (same >= 3)
            {
                BinaryPrimitives.WriteUInt16LittleEndian(mark, (ushort)(Repeat | (same - 1)));
                output.Write(mark);
                output.Write(MemoryMarshal.AsBytes(pixels.Slice(i, 1)));
                i += same;
                continue;
            }
            // Pixels as they are, up to the next run of three alike.
            var start = i;
            while (i < pixels.Length && i - start < MaxRun
                   && !(i + 2 < pixels.Length && pixels[i] == pixels[i + 1] && pixels[i] == pixels[i + 2]))
                i++;
            BinaryPrimitives.WriteUInt16LittleEndian(mark, (ushort)(i - start - 1));
            output.Write(mark);
            output.Write(MemoryMarshal.AsBytes(pixels[start..i]));
        }
        return output.ToArray();
    }

    /// <summary>Fills <paramref name="rgba"/> from runs; false when they do not make exactly that many pixels.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> runs, Span<byte> rgba)
    {
        var pixels = MemoryMarshal.Cast<byte, uint>(rgba);
        var at = 0;
        var filled = 0;
        while (at < runs.Length)
        {
            if (runs.Length - at < 2) return false;
            var mark = BinaryPrimitives.ReadUInt16LittleEndian(runs[at..]);
            at += 2;
            var count = (mark & 0x7FFF) + 1;
            if (count > pixels.Length - filled) return false;
            if ((mark & Repeat) != 0)
            {
                if (runs.Length - at < 4) return false;
                pixels.Slice(filled, count).Fill(MemoryMarshal.Read<uint>(runs[at..]));
                at += 4;
            }
            else
            {
                if (runs.Length - at < count * 4) return false;
                runs.Slice(at, count * 4).CopyTo(rgba[(filled * 4)..]);
                at += count * 4;
            }
            filled += count;
        }
        return filled == pixels.Length;
    }
}
