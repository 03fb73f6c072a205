using System.Diagnostics;
using Engine.Platform;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Sound through Raylib's audio device. Files are decoded to samples when they load (off the main
/// thread; decoding does not touch the device); a sound's samples go to the device the first time
/// a voice of it is made, and every voice is an alias of that one sound, so one-shots of one clip
/// mix without copying it. Without a device (none, or it failed to open) every voice is silent and
/// reports playing for the sound's length, so the app runs the same, unheard.
/// </summary>
public sealed class RaylibAudio : IAudio, IDisposable
{
    private readonly List<RaylibSound> _sounds = new();
    private readonly List<Voice> _voices = new();
    private StreamMixer? _mixer;
    private bool _disposed;

    /// <summary>Opens the default sound device; no device is no error.</summary>
    /// <param name="quiet">ALSA's own messages about missing cards are dropped (see <see cref="AlsaErrors"/>).</param>
    public RaylibAudio(bool quiet = true)
    {
        if (quiet) AlsaErrors.Silence();
        InitAudioDevice();
        DeviceReady = IsAudioDeviceReady();
    }

    /// <summary>True when the device opened and sounds are heard.</summary>
    public bool DeviceReady { get; }

    public SoundData Read(string path)
    {
        var wave = LoadWave(path);
        if (!IsWaveValid(wave) || wave.SampleRate == 0)
        {
            UnloadWave(wave);
            throw new InvalidDataException($"'{path}' is not a WAV or Ogg Vorbis file that can be decoded");
        }
        var length = wave.SampleCount / (float)wave.SampleRate;
        if (!DeviceReady)
        {
            // Nothing will be heard: only the length is worth keeping.
            UnloadWave(wave);
            return new SoundData(path, length);
        }
        return new RaylibSound(path, length, wave);
    }

    public IVoice CreateVoice(SoundData sound)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!DeviceReady || sound is not RaylibSound decoded) return new SilentVoice(sound.Length);
        if (!decoded.Loaded)
        {
            decoded.Upload();
            _sounds.Add(decoded);
        }
        var voice = new Voice(this, LoadSoundAlias(decoded.Sound));
        _voices.Add(voice);
        return voice;
    }

    /// <summary>
    /// A stream mixed with every other into one Raylib stream, opened with the first; null without a
    /// device. Main thread.
    /// </summary>
    public IAudioStream? OpenStream(IPcmSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!DeviceReady) return null;
        _mixer ??= new StreamMixer();
        return _mixer.Open(source);
    }

    /// <summary>Frees every voice and sound and closes the streams' mixer, then the device. Main thread, after the last frame.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var voice in _voices.ToArray()) voice.Dispose();
        foreach (var sound in _sounds) sound.Unload();
        _sounds.Clear();
        // The mixer's stream goes before the device it plays on.
        _mixer?.Dispose();
        _mixer = null;
        if (DeviceReady) CloseAudioDevice();
    }

    /// <summary>Decoded samples until the first voice, then the device's copy of them.</summary>
    private sealed class RaylibSound(string path, float length, Wave wave) : SoundData(path, length)
    {
        private Wave _wave = wave;
        public Sound Sound;
        public bool Loaded;

        public void Upload()
        {
            Sound = LoadSoundFromWave(_wave);
            UnloadWave(_wave);
            _wave = default;
            Loaded = true;
        }

        public void Unload()
        {
            if (Loaded) UnloadSound(Sound);
            Loaded = false;
        }
    }

    private sealed class Voice(RaylibAudio audio, Sound alias) : IVoice
    {
        private bool _disposed;

        public float Volume
        {
            set
            {
                if (!_disposed) SetSoundVolume(alias, value);
            }
        }

        public bool IsPlaying => !_disposed && IsSoundPlaying(alias);

        public void Play()
        {
            if (!_disposed) PlaySound(alias);
        }

        public void Stop()
        {
            if (!_disposed) StopSound(alias);
        }

        public void Dispose()
        {
            if (_disposed) return;
            _disposed = true;
            StopSound(alias);
            UnloadSoundAlias(alias);
            audio._voices.Remove(this);
        }
    }

    /// <summary>A voice with no device behind it: it sounds for the sound's length of real time, unheard.</summary>
    private sealed class SilentVoice(float length) : IVoice
    {
        private long _endsAt = long.MinValue;

        public float Volume { set { } }

        public bool IsPlaying => Stopwatch.GetTimestamp() < _endsAt;

        public void Play() => _endsAt = Stopwatch.GetTimestamp() + (long)(length * Stopwatch.Frequency);

        public void Stop() => _endsAt = long.MinValue;

        public void Dispose() => Stop();
    }
}
