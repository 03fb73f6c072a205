using System.Runtime.InteropServices;
using Engine.Platform;

namespace Engine.Raylib;

/// <summary>
/// A playback stream on a PulseAudio server through its simple API (libpulse-simple). Unlike a
/// callback-driven device, every call returns: a server that goes away fails the write that is
/// waiting (the connection's end wakes it), and the sink reports it lost. The server is the one
/// PULSE_SERVER names, or else the user's own; whether a missing one is started for us is the
/// client configuration's choice (autospawn, which the library never does for root or where the
/// server was named).
/// </summary>
internal sealed unsafe partial class PulseSink : ISoundSink
{
    private const string Library = "libpulse-simple.so.0";
    private const int Playback = 1; // PA_STREAM_PLAYBACK
    private const int Float32Le = 5; // PA_SAMPLE_FLOAT32LE
    private const uint Default = uint.MaxValue; // (uint32_t) -1: the server chooses

    /// <summary>
    /// The latency asked of the server, its buffer and the sink's together (left to the server, it
    /// would be two seconds): short enough that a tap's sound follows the tap, long enough that a
    /// busy machine's late write is not heard as a gap.
    /// </summary>
    private const int TargetMilliseconds = 40;

    private static bool s_missing;
    private nint _connection;

    private PulseSink(nint connection) => _connection = connection;

    public string Name => "PulseAudio";

    public long HeldFrames { get; private set; } = -1;

    /// <summary>Connects to the server and opens a stream, or says why it could not.</summary>
    public static PulseSink? TryOpen(string application, out string error)
    {
        if (s_missing)
        {
            error = $"{Library} is not installed";
            return null;
        }
        var format = new SampleFormat { Format = Float32Le, Rate = PcmFormat.SampleRate, Channels = PcmFormat.Channels };
        const int frameBytes = PcmFormat.Channels * sizeof(float);
        var target = (uint)(TargetMilliseconds * PcmFormat.SampleRate / 1000 * frameBytes);
        // Playback starts once a block is there. The server's own choice would be the whole target,
        // which it then may shorten to leave room for the sink's latency: the buffer could never fill
        // to the start, and the first write would wait until the server gives up waiting.
        var start = (uint)(SoundOutput.BlockFrames * frameBytes);
        var buffering = new BufferAttributes { MaxLength = Default, TargetLength = target, Prebuffer = start, MinimumRequest = Default, FragmentSize = Default };
        try
        {
            var connection = pa_simple_new(null, application, Playback, null, application, &format, null, &buffering, out var code);
            if (connection == 0)
            {
                error = Describe(code);
                return null;
            }
            error = "";
            return new PulseSink(connection);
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
        ObjectDisposedException.ThrowIf(_connection == 0, this);
        int code;
        fixed (float* data = samples)
        {
            if (pa_simple_write(_connection, data, (nuint)(samples.Length * sizeof(float)), out code) < 0)
            {
                error = Describe(code);
                return false;
            }
        }
        // Timing comes with the server's replies, so the first writes may find none yet.
        var microseconds = pa_simple_get_latency(_connection, out code);
        if (microseconds != ulong.MaxValue) HeldFrames = (long)(microseconds * PcmFormat.SampleRate / 1_000_000);
        error = "";
        return true;
    }

    public void Dispose()
    {
        if (_connection == 0) return;
        pa_simple_free(_connection);
        _connection = 0;
    }

    private static string Describe(int code)
    {
        try
        {
            return Marshal.PtrToStringUTF8(pa_strerror(code)) ?? $"error {code}";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return $"error {code}";
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct SampleFormat
    {
        public int Format;
        public uint Rate;
        public byte Channels;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct BufferAttributes
    {
        public uint MaxLength;
        public uint TargetLength;
        public uint Prebuffer;
        public uint MinimumRequest;
        public uint FragmentSize;
    }

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint pa_simple_new(string? server, string name, int direction, string? device, string streamName,
        SampleFormat* format, void* channelMap, BufferAttributes* attributes, out int error);

    [LibraryImport(Library)]
    private static partial int pa_simple_write(nint connection, void* data, nuint bytes, out int error);

    [LibraryImport(Library)]
    private static partial ulong pa_simple_get_latency(nint connection, out int error);

    [LibraryImport(Library)]
    private static partial void pa_simple_free(nint connection);

    // libpulse-simple links libpulse, where the error texts are.
    [LibraryImport("libpulse.so.0")]
    private static partial nint pa_strerror(int error);
}
