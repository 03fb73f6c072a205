using Engine.Platform;

namespace Engine.Raylib;

/// <summary>
/// Adds up what is playing, one block of <see cref="PcmFormat"/> at a time: the voices (one-shots
/// of decoded sounds) and the streams (sources read as they play), each at its volume times the
/// level of its kind (<see cref="EffectsVolume"/> for voices, <see cref="MusicVolume"/> for
/// streams), or at nothing while <see cref="Muted"/>. The output's thread calls <see cref="Mix"/>
/// and <see cref="Heard"/>; voices and streams are started and stopped, and the levels set, on the
/// main thread. One lock covers both sides; the output's thread holds it only while it mixes a
/// block, never while it waits on a device.
/// </summary>
internal sealed class SoundMixer
{
    // Samples read from one source at a time; a longer request is read in pieces of this size.
    private const int ScratchSamples = 4096 * PcmFormat.Channels;

    private readonly object _lock = new();
    private readonly float[] _scratch = new float[ScratchSamples];
    private MixedStream[] _streams = new MixedStream[4];
    private int _streamCount;
    private MixedVoice[] _voices = new MixedVoice[16];
    private int _voiceCount;

    // Frames of output mixed so far, and how many of them the device has played as near as it tells.
    private long _mixed;
    private long _heard;

    private float _musicVolume = 1;
    private float _effectsVolume = 1;
    private bool _muted;

    /// <summary>0 to 1: scales every stream; each block is mixed at the level set when it starts.</summary>
    public float MusicVolume
    {
        get => Volatile.Read(ref _musicVolume);
        set => Volatile.Write(ref _musicVolume, SoundVolume.Clamp(value));
    }

    /// <summary>0 to 1: scales every voice; each block is mixed at the level set when it starts.</summary>
    public float EffectsVolume
    {
        get => Volatile.Read(ref _effectsVolume);
        set => Volatile.Write(ref _effectsVolume, SoundVolume.Clamp(value));
    }

    /// <summary>While true every block is silence, yet voices move on to their ends and streams are read and counted as ever.</summary>
    public bool Muted
    {
        get => Volatile.Read(ref _muted);
        set => Volatile.Write(ref _muted, value);
    }

    /// <summary>The voices in the mix now: one that has ended, or was stopped or freed, has left it and costs no block anything.</summary>
    internal int VoicesMixed
    {
        get
        {
            lock (_lock) return _voiceCount;
        }
    }

    /// <summary>A stream of the source, paused.</summary>
    public IAudioStream Open(IPcmSource source) => new MixedStream(this, source);

    /// <summary>A voice of decoded samples at <see cref="PcmFormat.SampleRate"/>, one or two channels interleaved.</summary>
    public IVoice CreateVoice(float[] samples, int channels) => new MixedVoice(this, samples, channels);

    /// <summary>
    /// On the output's thread: fills the block with the sum of what plays, reads each playing
    /// stream's source and counts what it gave, and moves each voice on (a voice at its end stops).
    /// Allocates nothing; a source that throws is heard as silence.
    /// </summary>
    public void Mix(Span<float> output)
    {
        output.Clear();
        var frames = output.Length / PcmFormat.Channels;
        var muted = Muted;
        var effects = muted ? 0 : EffectsVolume;
        var music = muted ? 0 : MusicVolume;
        lock (_lock)
        {
            for (var i = _voiceCount - 1; i >= 0; i--)
            {
                var voice = _voices[i];
                if (!voice.MixInto(output, effects)) Remove(ref _voices, ref _voiceCount, i);
            }
            for (var i = 0; i < _streamCount; i++) Add(_streams[i], output, music);
            _mixed += frames;
        }
        foreach (ref var sample in output) sample = Math.Clamp(sample, -1f, 1f);
    }

    /// <summary>On the output's thread, after a block went to the device: it holds this many of the frames mixed, not yet heard.</summary>
    public void Heard(long heldFrames)
    {
        lock (_lock) _heard = _mixed - Math.Max(0, heldFrames);
    }

    private void Add(MixedStream stream, Span<float> output, float level)
    {
        var volume = stream.CurrentVolume * level;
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
            // A source that fails is heard as silence for the rest of this block; what it gave still counts.
        }
        if (frames > 0) stream.Mixed(frames, _mixed + output.Length / PcmFormat.Channels);
    }

    private void Start<T>(ref T[] list, ref int count, T item) where T : class
    {
        lock (_lock)
        {
            if (Array.IndexOf(list, item, 0, count) >= 0) return;
            if (count == list.Length) Array.Resize(ref list, list.Length * 2);
            list[count++] = item;
        }
    }

    /// <summary>Takes the item out of the mix; once this returns, it is not mixed again.</summary>
    private void Stop<T>(ref T[] list, ref int count, T item) where T : class
    {
        lock (_lock)
        {
            var at = Array.IndexOf(list, item, 0, count);
            if (at >= 0) Remove(ref list, ref count, at);
        }
    }

    private static void Remove<T>(ref T[] list, ref int count, int at) where T : class
    {
        list[at] = list[--count];
        list[count] = null!;
    }

    /// <summary>One source's place in the mix. Main thread, but <see cref="FramesPlayed"/> anywhere.</summary>
    private sealed class MixedStream(SoundMixer mixer, IPcmSource source) : IAudioStream
    {
        private long _counted;
        private long _lastEnd;
        private long _played;
        private float _volume = 1;
        private bool _disposed;

        public IPcmSource Source { get; } = source;

        public float CurrentVolume => Volatile.Read(ref _volume);

        public float Volume
        {
            set => Volatile.Write(ref _volume, SoundVolume.Clamp(value));
        }

        /// <summary>
        /// Counted frames less those of its own the device still holds: the frames of the output
        /// between what it has played and the end of the block this stream was last mixed into (all of
        /// them, while it plays; none, once the device has played past its pause). It only grows.
        /// </summary>
        public long FramesPlayed
        {
            get
            {
                lock (mixer._lock)
                {
                    var held = Math.Clamp(_lastEnd - mixer._heard, 0, _counted);
                    _played = Math.Max(_played, _counted - held);
                    return _played;
                }
            }
        }

        /// <summary>Under the mixer's lock: the source gave this many frames to the block that ends at that frame of the output.</summary>
        public void Mixed(long frames, long blockEnd)
        {
            _counted += frames;
            _lastEnd = blockEnd;
        }

        public void Play()
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            mixer.Start(ref mixer._streams, ref mixer._streamCount, this);
        }

        public void Pause()
        {
            if (!_disposed) mixer.Stop(ref mixer._streams, ref mixer._streamCount, this);
        }

        public void Dispose()
        {
            if (_disposed) return;
            _disposed = true;
            mixer.Stop(ref mixer._streams, ref mixer._streamCount, this);
        }
    }

    /// <summary>One playing of a decoded sound; played again, it starts over. Main thread, but mixed on the output's.</summary>
    private sealed class MixedVoice(SoundMixer mixer, float[] samples, int channels) : IVoice
    {
        private int _at;
        private bool _playing;
        private float _volume = 1;
        private bool _disposed;

        public float Volume
        {
            set => Volatile.Write(ref _volume, SoundVolume.Clamp(value));
        }

        public bool IsPlaying => Volatile.Read(ref _playing);

        public void Play()
        {
            if (_disposed) return;
            lock (mixer._lock)
            {
                _at = 0;
                _playing = true;
            }
            mixer.Start(ref mixer._voices, ref mixer._voiceCount, this);
        }

        public void Stop()
        {
            lock (mixer._lock) _playing = false;
            mixer.Stop(ref mixer._voices, ref mixer._voiceCount, this);
        }

        public void Dispose()
        {
            if (_disposed) return;
            _disposed = true;
            Stop();
        }

        /// <summary>Under the mixer's lock: adds the next block of the sound at the level given; false once it has ended (it no longer plays).</summary>
        public bool MixInto(Span<float> output, float level)
        {
            if (!_playing) return false;
            var volume = Volatile.Read(ref _volume) * level;
            var frames = Math.Min(output.Length / PcmFormat.Channels, samples.Length / channels - _at);
            if (channels == 1)
            {
                var from = samples.AsSpan(_at, frames);
                for (var i = 0; i < frames; i++)
                {
                    var sample = from[i] * volume;
                    output[2 * i] += sample;
                    output[2 * i + 1] += sample;
                }
            }
            else
            {
                var from = samples.AsSpan(_at * 2, frames * 2);
                for (var i = 0; i < from.Length; i++) output[i] += from[i] * volume;
            }
            _at += frames;
            if (_at < samples.Length / channels) return true;
            _playing = false;
            return false;
        }
    }
}
