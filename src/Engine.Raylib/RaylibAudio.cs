using Engine.Platform;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Sound on the desktop. Files are decoded with Raylib when they load (off the main thread; decoding
/// needs no device) to samples at the mix's rate, and one mixer of ours plays every voice and stream
/// on a thread of its own (see <see cref="SoundOutput"/>): through a PulseAudio server, else ALSA's
/// default device, else unheard at the pace of the clock. Voices therefore sound for their length
/// whether or not anything is heard, and a device that goes away is tried again every second,
/// without the frame or the exit ever waiting for it. Raylib's own audio device is never opened.
/// </summary>
public sealed class RaylibAudio : IAudio, IDisposable
{
    /// <summary>The name the sound server shows for the app and its stream.</summary>
    private const string Application = "Playwheel";

    private readonly SoundMixer _mixer = new();
    private readonly SoundOutput _output;
    private volatile bool _pulseReached;
    private bool _disposed;

    /// <summary>Starts the output and waits for its first try at a device (a second at most); no device is no error.</summary>
    /// <param name="quiet">ALSA's own messages about missing cards are dropped (see <see cref="AlsaErrors"/>).</param>
    public RaylibAudio(bool quiet = true)
    {
        if (quiet) AlsaErrors.Silence();
        _output = new SoundOutput(_mixer, OpenDevice);
        _output.Changed += line => DeviceChanged?.Invoke(line);
    }

    /// <summary>True while a device is open and sounds are heard.</summary>
    public bool DeviceReady => _output.Device is not null;

    /// <summary>A line for the log on what is heard now: "playing through PulseAudio", or why nothing is.</summary>
    public string Status => _output.Device is { } device
        ? $"playing through {device}"
        : $"no device could be opened ({_output.LastError}); the app runs silently until one can";

    /// <summary>
    /// Raised on the sound's own thread when a device opens or goes away, with a line for the log
    /// ("playing through PulseAudio", "PulseAudio went away (…); unheard until a device opens again").
    /// </summary>
    public event Action<string>? DeviceChanged;

    public SoundData Read(string path)
    {
        var wave = LoadWave(path);
        if (!IsWaveValid(wave) || wave.SampleRate == 0)
        {
            UnloadWave(wave);
            throw new InvalidDataException($"'{path}' is not a WAV or Ogg Vorbis file that can be decoded");
        }
        try
        {
            var length = wave.SampleCount / (float)wave.SampleRate;
            // Kept decoded whether or not a device is open now: one may open while the sound is loaded.
            var channels = wave.Channels == 1 ? 1 : PcmFormat.Channels;
            WaveFormat(ref wave, PcmFormat.SampleRate, 32, channels);
            if (wave.SampleRate != PcmFormat.SampleRate || wave.SampleSize != 32 || wave.Channels != channels)
                throw new InvalidDataException($"'{path}' could not be converted to {PcmFormat.SampleRate} Hz samples");
            var samples = new float[checked((int)wave.SampleCount * channels)];
            unsafe
            {
                new ReadOnlySpan<float>(wave.Data, samples.Length).CopyTo(samples);
            }
            return new DecodedSound(path, length, samples, channels);
        }
        finally
        {
            UnloadWave(wave);
        }
    }

    public IVoice CreateVoice(SoundData sound)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (sound is not DecodedSound decoded) throw new ArgumentException($"'{sound.Path}' was not read by this backend", nameof(sound));
        return _mixer.CreateVoice(decoded.Samples, decoded.Channels);
    }

    /// <summary>
    /// A stream mixed with every other and the voices; null while no device is open. A stream opened
    /// while one is goes on being pulled at the clock's pace if the device goes, and is heard again if
    /// another opens. Main thread.
    /// </summary>
    public IAudioStream? OpenStream(IPcmSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        ObjectDisposedException.ThrowIf(_disposed, this);
        return DeviceReady ? _mixer.Open(source) : null;
    }

    /// <summary>Scales every stream (songs, videos); the next block mixed has it. Main thread.</summary>
    public float MusicVolume
    {
        get => _mixer.MusicVolume;
        set => _mixer.MusicVolume = value;
    }

    /// <summary>Scales every voice (effects, one-shots, button sounds); the next block mixed has it. Main thread.</summary>
    public float EffectsVolume
    {
        get => _mixer.EffectsVolume;
        set => _mixer.EffectsVolume = value;
    }

    /// <summary>Silences the mix, which goes on as with sound: the device is still played to, voices end, streams count. Main thread.</summary>
    public bool Muted
    {
        get => _mixer.Muted;
        set => _mixer.Muted = value;
    }

    /// <summary>Closes the output, waiting for its device half a second at most; nothing is heard after. Main thread, after the last frame.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _output.Dispose();
    }

    /// <summary>
    /// On the output's thread: a PulseAudio server, or ALSA's default device. Once a server has been
    /// reached, only a server is tried again: the sound card is that server's, and taking it through
    /// ALSA while the server restarts would keep the server from it.
    /// </summary>
    private (ISoundSink? Sink, string Error) OpenDevice()
    {
        if (PulseSink.TryOpen(Application, out var pulseError) is { } pulse)
        {
            _pulseReached = true;
            return (pulse, "");
        }
        if (_pulseReached) return (null, $"PulseAudio: {pulseError}");
        if (AlsaSink.TryOpen(out var alsaError) is { } alsa) return (alsa, "");
        return (null, $"PulseAudio: {pulseError}; ALSA: {alsaError}");
    }

    /// <summary>A sound as decoded: samples at <see cref="PcmFormat.SampleRate"/>, one or two channels interleaved.</summary>
    private sealed class DecodedSound(string path, float length, float[] samples, int channels) : SoundData(path, length)
    {
        public float[] Samples { get; } = samples;
        public int Channels { get; } = channels;
    }
}
