using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Platform;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Plays every <see cref="IAudioStream"/> through one Raylib stream of <see cref="PcmFormat"/>: the
/// device's thread calls <see cref="Fill"/> for each stretch of output, which reads each playing
/// stream's source and adds it in at its volume. Opened by <see cref="RaylibAudio"/> when the first
/// stream is, closed before the device; everything but <see cref="Fill"/> runs on the main thread.
/// </summary>
internal sealed class StreamMixer : IDisposable
{
    /// <summary>Frames in each of the Raylib stream's two halves: about 21 ms.</summary>
    public const int BufferFrames = 1024;

    /// <summary>
    /// Frames taken to be still in the device between a source's read and their sound: a buffer's
    /// worth. Raylib hands the device's requests straight to <see cref="Fill"/> (some 300 frames each
    /// 6 ms on a PulseAudio sink), and does not tell how much the device itself keeps back, so this is
    /// an estimate; it only shifts a stream's clock by a constant.
    /// </summary>
    public const int HeldFrames = BufferFrames;

    // Samples read from one source at a time; a longer request is read in pieces of this size.
    private const int ScratchSamples = 4096 * PcmFormat.Channels;

    // The device calls a plain function, so it finds the mixer here; there is one device, and so one mixer.
    private static StreamMixer? s_open;

    private readonly object _lock = new();
    private readonly float[] _scratch = new float[ScratchSamples];
    private MixedStream[] _playing = new MixedStream[4];
    private int _playingCount;
    private AudioStream _stream;

    /// <exception cref="InvalidOperationException">the device refused the stream</exception>
    public unsafe StreamMixer()
    {
        if (s_open != null) throw new InvalidOperationException("the sound device already has a stream mixer");
        SetAudioStreamBufferSizeDefault(BufferFrames);
        _stream = LoadAudioStream(PcmFormat.SampleRate, 32, PcmFormat.Channels);
        // Back to Raylib's own size for anything else it streams.
        SetAudioStreamBufferSizeDefault(0);
        if (!IsAudioStreamValid(_stream))
            throw new InvalidOperationException($"the sound device refused a {PcmFormat.SampleRate} Hz stereo stream");
        s_open = this;
        SetAudioStreamCallback(_stream, &Fill);
        PlayAudioStream(_stream);
    }

    /// <summary>A stream of the source, paused.</summary>
    public IAudioStream Open(IPcmSource source) => new MixedStream(this, source);

    private void Start(MixedStream stream)
    {
        lock (_lock)
        {
            if (Array.IndexOf(_playing, stream, 0, _playingCount) >= 0) return;
            if (_playingCount == _playing.Length) Array.Resize(ref _playing, _playing.Length * 2);
            _playing[_playingCount++] = stream;
        }
    }

    /// <summary>Takes the stream out of the mix; once this returns, its source is not read again.</summary>
    private void Stop(MixedStream stream)
    {
        lock (_lock)
        {
            var at = Array.IndexOf(_playing, stream, 0, _playingCount);
            if (at < 0) return;
            _playing[at] = _playing[--_playingCount];
            _playing[_playingCount] = null!;
        }
    }

    /// <summary>Stops the device's calls and closes the stream; the device itself is closed after.</summary>
    public void Dispose()
    {
        if (s_open != this) return;
        // Under the lock, so that a call already in progress finishes first and later ones find no mixer.
        lock (_lock) s_open = null;
        StopAudioStream(_stream);
        UnloadAudioStream(_stream);
        _stream = default;
    }

    /// <summary>
    /// Runs on the device's thread: fills <paramref name="frames"/> frames of output with the playing
    /// streams' sum. Allocates nothing, never throws (native code is below it) and never waits but
    /// on the lock, which the main thread holds only to start or stop a stream.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe void Fill(void* buffer, uint frames)
    {
        if (buffer == null || frames > int.MaxValue / PcmFormat.Channels) return;
        var output = new Span<float>(buffer, (int)frames * PcmFormat.Channels);
        output.Clear();
        try
        {
            var mixer = s_open;
            if (mixer == null) return;
            lock (mixer._lock)
            {
                if (s_open != mixer) return;
                for (var i = 0; i < mixer._playingCount; i++) mixer.Add(mixer._playing[i], output);
            }
            foreach (ref var sample in output) sample = Math.Clamp(sample, -1f, 1f);
        }
        catch (Exception)
        {
            // Nothing may unwind into the device's thread; what failed is heard as silence.
            output.Clear();
        }
    }

    /// <summary>Reads the stream's source into the output, adding it at the stream's volume and counting the frames it had.</summary>
    private void Add(MixedStream stream, Span<float> output)
    {
        var volume = stream.CurrentVolume;
        long frames = 0;
        try
        {
            for (var at = 0; at < output.Length;)
            {
                var piece = _scratch.AsSpan(0, Math.Min(_scratch.Length, output.Length - at));
                var got = stream.Source.Read(piece);
                got = Math.Clamp(got - got % PcmFormat.Channels, 0, piece.Length);
                for (var i = 0; i < got; i++) output[at + i] += piece[i] * volume;
                frames += got / PcmFormat.Channels;
                at += got;
                // A source hands over what it has at once: less than asked means none is left for now.
                if (got < piece.Length) break;
            }
        }
        catch (Exception)
        {
            // A source that fails is heard as silence for the rest of this call; what it gave still counts.
        }
        stream.Count(frames);
    }

    /// <summary>One source's place in the mix. Main thread, but <see cref="FramesPlayed"/> anywhere.</summary>
    private sealed class MixedStream(StreamMixer mixer, IPcmSource source) : IAudioStream
    {
        private long _counted;
        private float _volume = 1;
        private bool _disposed;

        public IPcmSource Source { get; } = source;

        public float CurrentVolume => Volatile.Read(ref _volume);

        public float Volume
        {
            set => Volatile.Write(ref _volume, float.IsNaN(value) ? 0 : Math.Clamp(value, 0, 1));
        }

        /// <summary>Counted frames less a buffer's worth still in the device; it only grows, and never below 0.</summary>
        public long FramesPlayed => Math.Max(0, Interlocked.Read(ref _counted) - HeldFrames);

        public void Count(long frames)
        {
            if (frames > 0) Interlocked.Add(ref _counted, frames);
        }

        public void Play()
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            mixer.Start(this);
        }

        public void Pause()
        {
            if (!_disposed) mixer.Stop(this);
        }

        public void Dispose()
        {
            if (_disposed) return;
            _disposed = true;
            mixer.Stop(this);
        }
    }
}
