using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// Sleeps the main thread until a moment on the <see cref="Stopwatch"/>'s clock, to within the tens
/// of microseconds the kernel keeps, without spinning. Raylib's own wait spins through the last
/// twentieth of every wait, which at 60 frames a second of a still screen is most of what the
/// process spends. Where the C library has no nanosleep, Raylib's wait stands in.
/// </summary>
internal static partial class PreciseSleep
{
    private const int Interrupted = 4; // EINTR
    private static bool _noNanosleep;

    public static void Until(long timestamp)
    {
        while (true)
        {
            var left = timestamp - Stopwatch.GetTimestamp();
            if (left <= 0) return;
            var seconds = left / (double)Stopwatch.Frequency;
            if (_noNanosleep)
            {
                Raylib_cs.Raylib.WaitTime(seconds);
                return;
            }
            var whole = (long)seconds;
            var request = new TimeSpec { Seconds = (nint)whole, Nanoseconds = (nint)((seconds - whole) * 1e9) };
            try
            {
                // A signal cuts the sleep short; the loop then sleeps what is left.
                if (nanosleep(in request, out _) == 0 || Marshal.GetLastPInvokeError() != Interrupted) return;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                _noNanosleep = true;
            }
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public nint Seconds;
        public nint Nanoseconds;
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int nanosleep(in TimeSpec request, out TimeSpec remaining);
}
