using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// How the C heap treats the large blocks that textures, font atlases and rasterised pictures pass
/// through. glibc serves a block above its threshold with its own mapping and gives it back when it
/// is freed, but each such free raises the threshold to that block's size (up to 32 MB); from then on
/// blocks of that size come from the heap and stay there once freed, a dozen megabytes after the
/// first scenes. A fixed threshold keeps every large block apart and returns it whole.
/// glibc also gives every thread that meets another in the heap an arena of its own, up to eight a
/// core; each keeps what its thread freed. The app's threads allocate from the C heap rarely
/// (loading, the sound device, the software renderer's setup), so two arenas serve them all.
/// </summary>
internal static partial class NativeHeap
{
    private const int MmapThreshold = -3; // glibc's M_MMAP_THRESHOLD
    private const int ArenaMax = -8;      // glibc's M_ARENA_MAX
    private const int LargeBlockBytes = 128 * 1024;
    private const int Arenas = 2;

    /// <summary>Call once, at start, before the window and its device allocate. Does nothing outside glibc.</summary>
    public static void Configure()
    {
        try
        {
            Mallopt(MmapThreshold, LargeBlockBytes);
            Mallopt(ArenaMax, Arenas);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library: it keeps its own ways.
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int Mallopt(int parameter, int value);
}
