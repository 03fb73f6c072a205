using System.Buffers.Binary;
using System.Text;
using Engine.Platform;

namespace Engine.Headless;

/// <summary>
/// Silent sound output for tests: reads a file's length from its headers (WAV, Ogg Vorbis) without
/// decoding it, and remembers every sound played, in order. A voice counts as sounding from its
/// play until its length has passed on the host's clock (each frame's real time) or it is stopped.
/// </summary>
public sealed class HeadlessAudio : IAudio
{
    private readonly List<PlayedSound> _played = new();
    private readonly List<Voice> _voices = new();

    /// <summary>Every playing of a sound so far, oldest first.</summary>
    public IReadOnlyList<PlayedSound> Played => _played;

    /// <summary>The voices that are still sounding now.</summary>
    public IEnumerable<PlayedSound> Sounding => _voices.Where(v => v.IsPlaying).Select(v => v.Playing!);

    /// <summary>The voices made and not yet freed, sounding or not: a voice nobody frees stays here.</summary>
    public int LiveVoices => _voices.Count;

    /// <summary>Seconds of real time since the host started: the sum of the frames' deltas.</summary>
    public double Now { get; private set; }

    /// <summary>The host moves the clock on by each frame's real time, before the frame runs.</summary>
    public void Elapse(double seconds) => Now += seconds;

    public SoundData Read(string path) => new(path, SoundFileLength.Of(path));

    public IVoice CreateVoice(SoundData sound)
    {
        var voice = new Voice(this, sound);
        _voices.Add(voice);
        return voice;
    }

    private float _musicVolume = 1;
    private float _effectsVolume = 1;

    /// <summary>Kept for tests to read; nothing here is heard, and nothing runs differently for it.</summary>
    public float MusicVolume
    {
        get => _musicVolume;
        set => _musicVolume = SoundVolume.Clamp(value);
    }

    /// <summary>Kept for tests to read, as <see cref="MusicVolume"/> is.</summary>
    public float EffectsVolume
    {
        get => _effectsVolume;
        set => _effectsVolume = SoundVolume.Clamp(value);
    }

    /// <summary>Kept for tests to read: voices still sound for their length and streams still count what is pulled.</summary>
    public bool Muted { get; set; }

    /// <summary>
    /// When true, <see cref="OpenStream"/> hands out streams that play only as a test pulls them
    /// (<see cref="HeadlessStream.Pull"/>); when false (the default) there is no device for streams
    /// and their users keep time by the game clock.
    /// </summary>
    public bool StreamsHaveDevice { get; set; }

    /// <summary>The streams opened and not yet disposed, oldest first.</summary>
    public IReadOnlyList<HeadlessStream> Streams => _streams;

    private readonly List<HeadlessStream> _streams = new();

    public IAudioStream? OpenStream(IPcmSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (!StreamsHaveDevice) return null;
        var stream = new HeadlessStream(this, source);
        _streams.Add(stream);
        return stream;
    }

    /// <summary>A stream that takes samples from its source only when a test pulls them.</summary>
    public sealed class HeadlessStream : IAudioStream
    {
        private readonly HeadlessAudio _audio;
        private readonly IPcmSource _source;

        internal HeadlessStream(HeadlessAudio audio, IPcmSource source)
        {
            _audio = audio;
            _source = source;
        }

        public bool Playing { get; private set; }
        public float Volume { get; set; } = 1;
        public long FramesPlayed { get; private set; }
        public bool Disposed { get; private set; }

        /// <summary>Every sample pulled so far while playing, in order.</summary>
        public List<float> Samples { get; } = new();

        public void Play() => Playing = true;
        public void Pause() => Playing = false;

        /// <summary>The device asks for this many frames: a playing stream reads them from its source and counts those it got.</summary>
        public int Pull(int frames)
        {
            if (!Playing || Disposed) return 0;
            var buffer = new float[frames * PcmFormat.Channels];
            var got = _source.Read(buffer) / PcmFormat.Channels;
            Samples.AddRange(buffer.AsSpan(0, got * PcmFormat.Channels).ToArray());
            FramesPlayed += got;
            return got;
        }

        public void Dispose()
        {
            if (Disposed) return;
            Disposed = true;
            Playing = false;
            _audio._streams.Remove(this);
        }
    }

    private sealed class Voice(HeadlessAudio audio, SoundData sound) : IVoice
    {
        private double _endsAt = double.NegativeInfinity;
        private float _volume = 1;

        /// <summary>The record of its latest playing; a volume set later shows there.</summary>
        public PlayedSound? Playing;

        public float Volume
        {
            set
            {
                _volume = value;
                if (Playing is not null) Playing.Volume = value;
            }
        }

        public bool IsPlaying => audio.Now < _endsAt;

        public void Play()
        {
            _endsAt = audio.Now + sound.Length;
            Playing = new PlayedSound(sound.Path, audio.Now) { Volume = _volume };
            audio._played.Add(Playing);
        }

        public void Stop() => _endsAt = double.NegativeInfinity;

        public void Dispose()
        {
            Stop();
            audio._voices.Remove(this);
        }
    }
}

/// <summary>One playing of a sound file: which, when (the headless clock's seconds) and how loud now.</summary>
public sealed record PlayedSound(string Path, double At)
{
    public float Volume { get; set; } = 1;
}

/// <summary>A sound file's length read from its headers: WAV's data size, Ogg's last granule position.</summary>
internal static class SoundFileLength
{
    public static float Of(string path)
    {
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length >= 12 && Ascii(bytes, 0, 4) == "RIFF" && Ascii(bytes, 8, 4) == "WAVE") return Wav(path, bytes);
        if (bytes.Length >= 4 && Ascii(bytes, 0, 4) == "OggS") return Ogg(path, bytes);
        throw new InvalidDataException($"'{path}' is neither a WAV nor an Ogg Vorbis file");
    }

    private static string Ascii(byte[] b, int at, int count) => Encoding.ASCII.GetString(b, at, count);

    private static float Wav(string path, byte[] b)
    {
        int blockAlign = 0, rate = 0;
        for (var at = 12; at + 8 <= b.Length;)
        {
            var id = Ascii(b, at, 4);
            var size = (int)BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(at + 4));
            if (id == "fmt " && size >= 16 && at + 24 <= b.Length)
            {
                rate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(at + 12));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(at + 20));
            }
            else if (id == "data" && rate > 0 && blockAlign > 0)
            {
                var bytes = Math.Min(size, b.Length - at - 8);
                return (float)(bytes / blockAlign / (double)rate);
            }
            at += 8 + size + (size & 1);
        }
        throw new InvalidDataException($"'{path}': a WAV file without a readable format and data chunk");
    }

    private static float Ogg(string path, byte[] b)
    {
        // The first page carries the Vorbis identification header with the sample rate; the last
        // page's granule position is the number of samples up to its end.
        if (b.Length < 28 + 30) throw new InvalidDataException($"'{path}': an Ogg file too short to hold a Vorbis stream");
        var header = 27 + b[26];
        if (b[header] != 1 || Ascii(b, header + 1, 6) != "vorbis")
            throw new InvalidDataException($"'{path}': an Ogg file without a Vorbis stream");
        var rate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(header + 12));
        for (var at = b.Length - 27; at >= 0; at--)
        {
            if (b[at] != 'O' || Ascii(b, at, 4) != "OggS") continue;
            var granule = BinaryPrimitives.ReadInt64LittleEndian(b.AsSpan(at + 6));
            if (granule <= 0 || rate <= 0) break;
            return (float)(granule / (double)rate);
        }
        throw new InvalidDataException($"'{path}': an Ogg Vorbis file without a final page");
    }
}
