using Engine.Media.Video;
using Engine.Platform;

namespace Engine.Headless;

/// <summary>
/// A video decoder for tests: clips are named by file name with the metadata they report, and
/// every decoding hands out its frames at once, in order, each frame's luma filled with
/// <see cref="LumaOf"/> its index, and sound tracks that give a steady 0.25 until the clip's end.
/// <see cref="Hold"/> keeps frames back, as a decoder still starting would.
/// </summary>
public sealed class ScriptedVideoDecoder : IVideoDecoder
{
    private readonly Dictionary<string, VideoInfo> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _broken = new(StringComparer.Ordinal);
    private readonly List<Decoding> _decodings = new();

    /// <summary>A clip that probes as given.</summary>
    public ScriptedVideoDecoder With(string fileName, VideoInfo info)
    {
        _clips[fileName] = info;
        return this;
    }

    /// <summary>A clip that fails to probe with the reason given.</summary>
    public ScriptedVideoDecoder Broken(string fileName, string reason)
    {
        _broken[fileName] = reason;
        return this;
    }

    /// <summary>While true, decodings hand out no frames.</summary>
    public bool Hold { get; set; }

    /// <summary>A decoding of this clip fails (with an error) after handing out frames up to this index; −1: never.</summary>
    public long FailAfter { get; set; } = -1;

    /// <summary>
    /// A decoding ends cleanly after handing out frames up to this index, as a file cut short does
    /// while its metadata still gives the whole length; −1: never.
    /// </summary>
    public long EndAfter { get; set; } = -1;

    /// <summary>Seconds of sound each track holds from the clip's start, when less than the clip (a sound track cut short); null: all of it.</summary>
    public double? SoundLength { get; set; }

    /// <summary>Every decoding started, oldest first: where each began and whether it was disposed.</summary>
    public IReadOnlyList<Decoding> Decodings
    {
        get
        {
            lock (_decodings) return [.. _decodings];
        }
    }

    /// <summary>The luma value every pixel of frame <paramref name="index"/> has.</summary>
    public static byte LumaOf(long index) => (byte)(16 + index % 200);

    public VideoInfo Probe(string path)
    {
        var name = Path.GetFileName(path);
        if (_broken.TryGetValue(name, out var reason)) throw new InvalidDataException($"'{path}': {reason}");
        return _clips.TryGetValue(name, out var info) ? info : throw new FileNotFoundException($"'{path}' not found", path);
    }

    public IVideoDecoding Start(string path, VideoInfo info, long firstFrame, VideoSound sound = VideoSound.AsRecorded)
    {
        var decoding = new Decoding(this, path, info, firstFrame) { Sound = sound };
        // Workers start decodings too (a menu's pictures made in the background).
        lock (_decodings) _decodings.Add(decoding);
        return decoding;
    }

    /// <summary>One run of a scripted decoding.</summary>
    public sealed class Decoding : IVideoDecoding
    {
        private readonly ScriptedVideoDecoder _decoder;
        private readonly VideoInfo _info;
        private readonly Pcm[] _tracks;
        private long _nextIndex;

        internal Decoding(ScriptedVideoDecoder decoder, string path, VideoInfo info, long firstFrame)
        {
            _decoder = decoder;
            _info = info;
            Path = path;
            FirstFrame = firstFrame;
            _nextIndex = firstFrame;
            var sound = Math.Min(info.Length, decoder.SoundLength ?? double.MaxValue);
            var frames = (long)Math.Round(Math.Max(0, sound - firstFrame / info.FrameRate) * PcmFormat.SampleRate);
            _tracks = Enumerable.Range(0, info.AudioTrackCount).Select(_ => new Pcm(frames)).ToArray();
        }

        public string Path { get; }
        public long FirstFrame { get; }

        /// <summary>How the player asked for the sound to be played.</summary>
        public VideoSound Sound { get; init; }
        public bool Disposed { get; private set; }

        /// <summary>Frames handed out and not yet given back.</summary>
        public int Outstanding { get; private set; }

        public string? Error { get; private set; }

        public bool Finished => Disposed || Error is not null || _nextIndex >= _info.FrameCount
                                || _decoder.EndAfter >= 0 && _nextIndex > _decoder.EndAfter;

        public bool TryTake(out VideoFrame frame)
        {
            frame = null!;
            if (Finished || _decoder.Hold) return false;
            if (_decoder.FailAfter >= 0 && _nextIndex > _decoder.FailAfter)
            {
                Error = $"'{Path}': the stream broke off after frame {_decoder.FailAfter}";
                return false;
            }
            var pixels = new byte[IVideoTexture.FrameBytes(_info.Width, _info.Height)];
            pixels.AsSpan(0, _info.Width * _info.Height).Fill(LumaOf(_nextIndex));
            pixels.AsSpan(_info.Width * _info.Height).Fill(128);
            frame = new VideoFrame(pixels) { Index = _nextIndex++ };
            Outstanding++;
            return true;
        }

        public void Recycle(VideoFrame frame) => Outstanding--;

        public IPcmSource Audio(int track) => _tracks[track];

        public void Dispose() => Disposed = true;
    }

    private sealed class Pcm(long frames) : IPcmSource
    {
        private long _left = frames;

        public bool Ended => Interlocked.Read(ref _left) <= 0;

        public int Read(Span<float> into)
        {
            var count = (int)Math.Min(into.Length / PcmFormat.Channels, Interlocked.Read(ref _left));
            if (count <= 0) return 0;
            into[..(count * PcmFormat.Channels)].Fill(0.25f);
            Interlocked.Add(ref _left, -count);
            return count * PcmFormat.Channels;
        }
    }
}
