using System.Runtime.InteropServices;
using Engine.Platform;

namespace Engine.Raylib;

/// <summary>
/// ALSA's default playback device, for a machine without a PulseAudio server. An underrun is
/// recovered from and played on; a device that is unplugged or otherwise gone fails the write and
/// the sink reports it lost. ALSA's own complaints are dropped (see <see cref="AlsaErrors"/>).
/// </summary>
internal sealed unsafe partial class AlsaSink : ISoundSink
{
    private const string Library = "libasound.so.2";
    private const int Playback = 0; // SND_PCM_STREAM_PLAYBACK
    private const int NonBlocking = 1; // SND_PCM_NONBLOCK
    private const int FloatLe = 14; // SND_PCM_FORMAT_FLOAT_LE
    private const int Interleaved = 3; // SND_PCM_ACCESS_RW_INTERLEAVED
    private const int LatencyMicroseconds = 40_000;
    private const int Interrupted = -4, BrokenPipe = -32, Suspended = -86; // -EINTR, -EPIPE, -ESTRPIPE

    private static bool s_missing;
    private nint _pcm;

    private AlsaSink(nint pcm) => _pcm = pcm;

    public string Name => "ALSA";

    public long HeldFrames { get; private set; } = -1;

    /// <summary>Opens the default device for 48 kHz stereo floats (ALSA converts where the card needs it), or says why it could not.</summary>
    public static AlsaSink? TryOpen(out string error)
    {
        if (s_missing)
        {
            error = $"{Library} is not installed";
            return null;
        }
        try
        {
            // Opened without blocking, as a card that another program holds would otherwise keep the
            // call waiting until it is let go; the writes then block, which paces them.
            var code = snd_pcm_open(out var pcm, "default", Playback, NonBlocking);
            if (code < 0)
            {
                error = Describe(code);
                return null;
            }
            if ((code = snd_pcm_nonblock(pcm, 0)) < 0
                || (code = snd_pcm_set_params(pcm, FloatLe, Interleaved, PcmFormat.Channels, PcmFormat.SampleRate, 1, LatencyMicroseconds)) < 0)
            {
                snd_pcm_close(pcm);
                error = Describe(code);
                return null;
            }
            error = "";
            return new AlsaSink(pcm);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            s_missing = true;
            error = $"{Library} is not installed";
            return null;
        }
    }

    public bool Write(ReadOnlySpan<float> samples, out string error)
    {
        ObjectDisposedException.ThrowIf(_pcm == 0, this);
        fixed (float* data = samples)
        {
            var frames = samples.Length / PcmFormat.Channels;
            for (var done = 0; done < frames;)
            {
                var written = snd_pcm_writei(_pcm, data + done * PcmFormat.Channels, (nuint)(frames - done));
                if (written >= 0)
                {
                    done += (int)written;
                    continue;
                }
                var code = (int)written;
                // An underrun or a suspend is the device waiting for us; anything else is the device gone.
                if (code is Interrupted or BrokenPipe or Suspended && snd_pcm_recover(_pcm, code, 1) >= 0) continue;
                error = Describe(code);
                return false;
            }
        }
        if (snd_pcm_delay(_pcm, out var delay) >= 0) HeldFrames = Math.Max(0, delay);
        error = "";
        return true;
    }

    public void Dispose()
    {
        if (_pcm == 0) return;
        snd_pcm_close(_pcm);
        _pcm = 0;
    }

    private static string Describe(int code) => Marshal.PtrToStringUTF8(snd_strerror(code)) ?? $"error {code}";

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int snd_pcm_open(out nint pcm, string name, int stream, int mode);

    [LibraryImport(Library)]
    private static partial int snd_pcm_nonblock(nint pcm, int nonblock);

    [LibraryImport(Library)]
    private static partial int snd_pcm_set_params(nint pcm, int format, int access, uint channels, uint rate, int softResample, uint latency);

    [LibraryImport(Library)]
    private static partial nint snd_pcm_writei(nint pcm, void* buffer, nuint frames);

    [LibraryImport(Library)]
    private static partial int snd_pcm_recover(nint pcm, int error, int silent);

    [LibraryImport(Library)]
    private static partial int snd_pcm_delay(nint pcm, out nint delay);

    [LibraryImport(Library)]
    private static partial int snd_pcm_close(nint pcm);

    [LibraryImport(Library)]
    private static partial nint snd_strerror(int error);
}
