using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// How the C heap treats the large blocks that textures, font atlases and rasterised pictures pass
/// through. glibc serves a block above its threshold with its own mapping and gives it back when it
/// is freed, but each such free raises the threshold to that block's size (up to 32 MB); from then on
/// blocks of that size come from the heap and stay there once freed, a dozen megabytes after the
/// first scenes. A fixed threshold keeps every large block apart and returns it whole.
/// </summary>
internal static partial class NativeHeap
{
    private const int MmapThreshold = -3; // glibc's M_MMAP_THRESHOLD
    private const int LargeBlockBytes = 128 * 1024;

    /// <summary>Call once, at start, before the window and its device allocate. Does nothing outside glibc.</summary>
    public static void ReturnLargeBlocks()
    {
        try
        {
            Mallopt(MmapThreshold, LargeBlockBytes);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library: it keeps its own ways.
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int Mallopt(int parameter, int value);
}
