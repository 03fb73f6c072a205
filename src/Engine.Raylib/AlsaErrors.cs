using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// ALSA writes its own complaints to standard error when it looks for a sound card that is not
/// there (a machine without one, a test's virtual screen), which would break our rule that every
/// error line is ours. Its error handler is replaced by one that drops them; the sound device's
/// failure itself is still told, once, by <see cref="RaylibAudio.DeviceReady"/>.
/// </summary>
internal static unsafe partial class AlsaErrors
{
    [LibraryImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static partial int SetHandler(delegate* unmanaged<nint, int, nint, int, nint, void> handler);

    // ALSA calls it with a format and its arguments; taking only the fixed ones is safe on the
    // platforms we run on, where the rest simply go unread.
    [UnmanagedCallersOnly]
    private static void Drop(nint file, int line, nint function, int error, nint format) { }

    /// <summary>Silences ALSA; nothing happens when ALSA is not installed.</summary>
    public static void Silence()
    {
        try
        {
            SetHandler(&Drop);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA: nothing to silence.
        }
    }
}
