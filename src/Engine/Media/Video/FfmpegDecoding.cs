using System.Buffers.Binary;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Engine.Platform;
using Engine.Processes;

namespace Engine.Media.Video;

/// <summary>
/// One run of ffmpeg decoding a clip from a start frame, its picture and every sound track in one
/// process, so a playing video and each seek start one. With sound the file is opened twice in it,
/// once for the picture and once for the sound, each sought on its own: the picture a quarter frame
/// early (see <see cref="Arguments"/>), the sound to the frame's own start. ffmpeg writes both to
/// its standard output as one AVI stream, so it needs no pipe but the standard ones: raw yuv420p
/// frames and float samples in chunks, in time order (its muxer interleaves them), the sound padded
/// with silence and cut at the picture's end, so the stream ends when the picture does. A reader
/// thread takes it apart: frames into a queue, samples into each track's ring.
/// <para>
/// The reader holds at most <see cref="FrameBuffers"/> frames and waits for one to be recycled
/// before it reads on, so a paused player keeps ffmpeg (blocked on its pipe) a few frames ahead and
/// no more. With sound the picture is read <see cref="SoundLead"/> further ahead: the stream brings
/// the sound no further than the picture, so that is the sound in hand when the main thread is late.
/// </para>
/// An ffmpeg that leaves the reader waiting on its pipe longer than the stall limit (the player
/// wants a frame or the sound, and the reader has room for it) is killed, and the decoding ends
/// there with an error that says so. An ffmpeg that fails before its first frame while it was also
/// decoding sound is tried once more without it, so a sound track it cannot read never costs the picture.
/// </summary>
internal sealed class FfmpegDecoding : IVideoDecoding
{
    /// <summary>Frame buffers a decoding without sound owns: the queue's, the one being filled and the one the player holds.</summary>
    public const int Frames = 4;

    /// <summary>How much more picture is read ahead when there is sound: the sound in hand for a main thread that is late.</summary>
    public static readonly TimeSpan SoundLead = TimeSpan.FromSeconds(0.2);

    /// <summary>The most the lead's frames may take (a 720p frame is 1.4 MB).</summary>
    private const int LeadBytes = 16 << 20;

    private static readonly TimeSpan ExitWait = TimeSpan.FromSeconds(2);

    private readonly string _ffmpeg;
    private readonly string _path;
    private readonly VideoInfo _info;
    private readonly int _frameBytes;
    private readonly long _firstFrame;
    private readonly VideoSound _how;
    private readonly TimeSpan _stallLimit;
    // When the reader began waiting on ffmpeg's pipe (a timestamp), 0 while it is not; the watch
    // looks at it a few times a second.
    private long _readingSince;
    private Timer? _watch;
    private volatile bool _stalled;
    // Started by the reader thread, so that a seek in a frame never waits for a process to start;
    // set under the gate, and killed by whichever of the reader and Dispose comes second.
    private ChildProcess? _ffmpegProcess;
    private readonly Thread _reader;
    private readonly ManualResetEventSlim _startTried = new();
    private readonly FfmpegSoundTrack[] _tracks;

    // Guards everything below; the reader waits on it for a free buffer.
    private readonly object _gate = new();
    private readonly Queue<VideoFrame> _ready;
    private readonly Stack<VideoFrame> _free;
    private int _allocated;
    // One past the last frame read.
    private long _decodedTo;
    // When the player last asked for a frame or handed one back (a timestamp); read by the tracks without the gate.
    private long _lastAsked;
    private bool _ended;
    private bool _disposed;
    private string? _error;

    public FfmpegDecoding(string ffmpeg, string path, VideoInfo info, long firstFrame, TimeSpan stallLimit, VideoSound how = VideoSound.AsRecorded)
    {
        _how = how;
        _ffmpeg = ffmpeg;
        _path = path;
        _info = info;
        _stallLimit = stallLimit;
        _frameBytes = IVideoTexture.FrameBytes(info.Width, info.Height);
        _firstFrame = _decodedTo = firstFrame;

        var lead = info.AudioTrackCount > 0 ? (int)Math.Ceiling(SoundLead.TotalSeconds * info.FrameRate) : 0;
        FrameBuffers = Frames + Math.Min(lead, LeadBytes / Math.Max(1, _frameBytes));
        _ready = new Queue<VideoFrame>(FrameBuffers);
        _free = new Stack<VideoFrame>(FrameBuffers);
        _tracks = new FfmpegSoundTrack[info.AudioTrackCount];
        for (int k = 0; k < _tracks.Length; k++)
            _tracks[k] = new FfmpegSoundTrack();

        _reader = new Thread(StartAndRead, 256 * 1024) { IsBackground = true, Name = "ffmpeg video" };
        _reader.Start();
    }

    /// <summary>The frame buffers this decoding owns at most.</summary>
    internal int FrameBuffers { get; }

    /// <summary>
    /// The ids of the child processes this decoding started, once it has tried to start one (tests
    /// check there is one, and that it is gone after <see cref="Dispose"/>).
    /// </summary>
    internal IEnumerable<int> ProcessIds
    {
        get
        {
            _startTried.Wait();
            return Volatile.Read(ref _ffmpegProcess) is { } process ? [process.Id] : [];
        }
    }

    /// <summary>Frames decoded and not yet taken (tests wait for a full queue).</summary>
    internal int QueuedFrames
    {
        get
        {
            lock (_gate) return _ready.Count;
        }
    }

    /// <summary>True while the player takes frames: it asked for one, or handed one back, within <paramref name="lately"/>. Any thread.</summary>
    internal bool Consuming(TimeSpan lately) => Stopwatch.GetElapsedTime(Volatile.Read(ref _lastAsked)) < lately;

    /// <summary>
    /// ffmpeg's arguments: the picture from its input 0 and, with sound, every track from input 1,
    /// all in one AVI stream on its standard output; with the voice turned down, each track of two
    /// channels or more through <see cref="VoiceCut"/>.
    /// </summary>
    internal static List<string> Arguments(string path, VideoInfo info, long firstFrame, bool sound, VideoSound how = VideoSound.AsRecorded)
    {
        var input = FfmpegDecoder.InputOf(path);
        sound &= info.AudioTrackCount > 0;
        // Three decoding threads: a 720p song comes through at some 1,400 frames a second, a third
        // faster than with two (and a seek's frames from its key frame as much sooner), for about
        // 4 MB more while it plays; a fourth adds little (the pipe holds it back) for as much again,
        // and one a core, ffmpeg's own choice, costs some 50 MB more than three on a big machine.
        var arguments = new List<string> { "-nostdin", "-v", "error", "-threads", "3" };
        // A quarter frame early, so that rounding in the container's timestamps never loses frame N itself.
        if (firstFrame > 0) arguments.AddRange(["-ss", FfmpegDecoder.Seconds((firstFrame - 0.25) / info.FrameRate)]);
        arguments.AddRange([.. FfmpegDecoder.LocalOnly, "-i", input]);
        if (sound)
        {
            if (firstFrame > 0) arguments.AddRange(["-ss", FfmpegDecoder.Seconds(firstFrame / info.FrameRate)]);
            arguments.AddRange([.. FfmpegDecoder.LocalOnly, "-i", input]);
        }
        arguments.AddRange(["-map", "0:V:0"]);
        // Silence after a sound that ends early, and the sound cut where the picture ends (-shortest
        // below): the stream ends with the picture, whichever track is longer.
        if (sound && how == VideoSound.VoiceTurnedDown)
        {
            // One graph for every track, since a track from a graph takes no -af of its own.
            var graph = new List<string>();
            for (var k = 0; k < info.AudioTrackCount; k++)
            {
                graph.Add(info.IsStereo(k) ? $"{VoiceCut.Graph($"1:a:{k}", $"cut{k}")};[cut{k}]apad[a{k}]" : $"[1:a:{k}]apad[a{k}]");
                arguments.AddRange(["-map", $"[a{k}]"]);
            }
            arguments.AddRange(["-filter_complex", string.Join(';', graph)]);
        }
        else
        {
            for (var k = 0; sound && k < info.AudioTrackCount; k++) arguments.AddRange(["-map", $"1:a:{k}"]);
            if (sound) arguments.AddRange(["-af", "apad"]);
        }
        // At a constant rate, frame n at n / rate, as the player counts them: ffmpeg repeats a frame
        // the stream lacks (AVI would take a variable rate, and mark a missing frame with an empty chunk).
        arguments.AddRange(["-c:v", "rawvideo", "-pix_fmt", "yuv420p", "-fps_mode", "cfr"]);
        if (sound) arguments.AddRange(["-c:a", "pcm_f32le", "-ac", $"{PcmFormat.Channels}", "-ar", $"{PcmFormat.SampleRate}", "-shortest"]);
        arguments.AddRange(["-f", "avi", "pipe:1"]);
        return arguments;
    }

    public bool TryTake(out VideoFrame frame)
    {
        Asked();
        lock (_gate)
        {
            if (!_disposed && _ready.TryDequeue(out frame!)) return true;
        }
        frame = null!;
        return false;
    }

    public void Recycle(VideoFrame frame)
    {
        lock (_gate)
        {
            // A frame from before a seek fits as well as any, as long as it is this clip's size.
            if (_disposed || frame.Pixels.Length != _frameBytes || _free.Count + _ready.Count >= _allocated) return;
            _free.Push(frame);
            Monitor.PulseAll(_gate);
        }
        Asked();
    }

    /// <summary>The player wants the picture to move on: a reader held by a full ring nobody plays may now drop from it.</summary>
    private void Asked()
    {
        Volatile.Write(ref _lastAsked, Stopwatch.GetTimestamp());
        foreach (var track in _tracks) track.PictureAsked();
    }

    public bool Finished
    {
        get
        {
            lock (_gate) return _ended && _ready.Count == 0;
        }
    }

    public string? Error
    {
        get
        {
            lock (_gate) return _error;
        }
    }

    public IPcmSource Audio(int track)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(track);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(track, _tracks.Length);
        return _tracks[track];
    }

    /// <summary>
    /// Kills this decoding's ffmpeg and drops its buffers at once; a thread of its own then waits
    /// a bounded time for the reader and reaps the process. Idempotent.
    /// </summary>
    public void Dispose()
    {
        VideoFrame[] left;
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            // The buffers nobody is filling or holding go on the shelf, for the next decoding.
            left = [.. _ready, .. _free];
            _ready.Clear();
            _free.Clear();
            Monitor.PulseAll(_gate);
        }
        foreach (var frame in left) FrameShelf.Put(frame);
        ChildProcess? process;
        Timer? watch;
        lock (_gate) (process, watch) = (_ffmpegProcess, _watch);
        watch?.Dispose();
        // Killing first wakes the reader blocked on the pipe; only then are it and the process
        // waited for, on a thread of their own: a seek or a stop in a frame never waits for the
        // reader to end and the killed process to be reaped (10 to 25 ms on the main thread, more on
        // a busy machine). Anything still not reaped when the app exits is disposed with the live children.
        process?.Kill();
        foreach (var track in _tracks) track.Stop();
        new Thread(WaitForEnd, 64 * 1024) { IsBackground = true, Name = "ffmpeg reaper" }.Start();
    }

    private void WaitForEnd()
    {
        // The rings are shelved only once the reader can no longer write to them.
        if (_reader.Join(ExitWait))
            foreach (var track in _tracks) track.Release();
        ChildProcess? process;
        lock (_gate) process = _ffmpegProcess;
        process?.Dispose();
    }

    /// <summary>The reader thread: starts ffmpeg, unless the decoding is disposed by then, and reads its stream.</summary>
    private void StartAndRead()
    {
        if (Run(sound: _tracks.Length > 0)) Run(sound: false);
        long end;
        lock (_gate) end = _decodedTo;
        foreach (var track in _tracks) track.EndAt(SamplesTo(end));
    }

    /// <summary>One ffmpeg, started and read to its end. True when it ran with sound and failed before its first frame, to be tried again without.</summary>
    private bool Run(bool sound)
    {
        ChildProcess process;
        try
        {
            process = ChildProcess.Start(_ffmpeg, Arguments(_path, _info, _firstFrame, sound, _how));
            process.WidenOutput(1 << 20);
        }
        catch (ToolMissingException e)
        {
            Ended($"{_path}: {e.Message}");
            _startTried.Set();
            return false;
        }
        bool disposed;
        ChildProcess? previous;
        lock (_gate)
        {
            disposed = _disposed;
            previous = _ffmpegProcess;
            if (!disposed)
            {
                _ffmpegProcess = process;
                if (_watch is null)
                {
                    var period = TimeSpan.FromTicks(Math.Clamp(_stallLimit.Ticks / 4, TimeSpan.TicksPerMillisecond, TimeSpan.TicksPerSecond));
                    _watch = new Timer(static decoding => ((FfmpegDecoding)decoding!).Watch(), this, period, period);
                }
            }
        }
        _startTried.Set();
        // The run before this one, which failed: one process at a time.
        previous?.Dispose();
        if (disposed)
        {
            // Disposed while starting: Dispose saw no process to kill, so this one ends it.
            process.Kill();
            process.Dispose();
            return false;
        }

        string? error;
        long index;
        try
        {
            (error, index) = ReadToEnd(process, sound);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
        {
            // Disposed under the reader (a bounded join gave up waiting), or the pipe broke.
            (error, index) = ($"{_path}: decoding failed: {e.Message}", -1);
        }
        if (sound && error is not null && index == _firstFrame && !_stalled && !Volatile.Read(ref _disposed)) return true;
        Ended(error);
        return false;
    }

    /// <summary>The picture has nothing more, for the reason given (null: it ended as it should).</summary>
    private void Ended(string? error)
    {
        Timer? watch;
        lock (_gate)
        {
            watch = _watch;
            if (!_disposed)
            {
                _error = error;
                _ended = true;
            }
        }
        watch?.Dispose();
    }

    /// <summary>The stall watch, on a timer: kills an ffmpeg that has kept the reader waiting on its pipe past the limit.</summary>
    private void Watch()
    {
        var since = Volatile.Read(ref _readingSince);
        if (since == 0 || _stalled || Stopwatch.GetElapsedTime(since) < _stallLimit) return;
        _stalled = true;
        // Wakes the reader: its read ends short, and it tells the stall.
        Volatile.Read(ref _ffmpegProcess)?.Kill();
    }

    /// <summary>
    /// Takes ffmpeg's stream apart until it ends: frames (chunks 00dc) into the queue, samples
    /// (01wb, 02wb, …) into their tracks, everything else skipped. Returns why it failed (null for a
    /// clean end) and the frame it got to.
    /// </summary>
    private (string? Error, long Index) ReadToEnd(ChildProcess process, bool sound)
    {
        var stream = new AviStream(process.Output, this);
        long index = _firstFrame;
        var samples = Array.Empty<byte>();
        // Nothing at all is ffmpeg failing before it wrote a byte; its exit code and its errors tell why.
        var (cut, broken) = stream.Begin() switch
        {
            AviStream.Start.Empty => (false, (string?)null),
            AviStream.Start.Cut => (true, null),
            AviStream.Start.NotAvi => (false, "ffmpeg's output is not the stream it was asked for"),
            _ => (false, null),
        };
        while (broken is null && !cut && stream.Next(out var chunk, out var size, out cut, out broken))
        {
            if (chunk == AviStream.Picture && size == 0)
            {
                // A frame left out, the one before it standing for it: the player shows that one on.
                index++;
            }
            else if (chunk == AviStream.Picture)
            {
                if (size != _frameBytes)
                {
                    broken = FormattableString.Invariant($"a frame of {size} bytes where {_info.Width}x{_info.Height} takes {_frameBytes}");
                    break;
                }
                if (NextFree() is not { } frame) return (null, index);
                if (!stream.Payload(frame.Pixels.AsSpan(0, size)))
                {
                    cut = true;
                    Recycle(frame);
                    break;
                }
                frame.Index = index++;
                lock (_gate)
                {
                    if (_disposed) return (null, index);
                    _ready.Enqueue(frame);
                    _decodedTo = index;
                }
                foreach (var track in _tracks) track.PictureAt(SamplesTo(index));
            }
            else if (sound && chunk >= 1 && chunk <= _tracks.Length && size % (PcmFormat.Channels * sizeof(float)) == 0)
            {
                if (samples.Length < size) samples = new byte[Math.Max(size, 16 << 10)];
                if (!stream.Payload(samples.AsSpan(0, size)))
                {
                    cut = true;
                    break;
                }
                if (!_tracks[chunk - 1].Write(MemoryMarshal.Cast<byte, float>(samples.AsSpan(0, size)), this)) return (null, index);
            }
            else if (!stream.Skip(size))
            {
                cut = true;
                break;
            }
        }
        if (Volatile.Read(ref _disposed)) return (null, index);

        bool exited = process.WaitForExit(ExitWait);
        if (_stalled)
            return (FormattableString.Invariant($"{_path}: ffmpeg gave no frame for {_stallLimit.TotalSeconds:0.#} s and was stopped at frame {index}."), index);
        if (!cut && broken is null && exited && process.ExitCode == 0) return (null, index);
        var what = cut ? $"decoding stopped in the middle of frame {index}"
            : broken ?? (!exited ? "ffmpeg did not exit after its output ended" : $"ffmpeg failed with exit code {process.ExitCode}");
        var tail = process.ErrorTail;
        return (tail.Count > 0 ? $"{_path}: {what}: {FfmpegDecoder.Reason(_path, tail)}" : $"{_path}: {what}.", index);
    }

    /// <summary>Samples (both channels) of sound from the decoding's start to the start of this frame.</summary>
    private long SamplesTo(long frame) => (long)Math.Round((frame - _firstFrame) / _info.FrameRate * PcmFormat.SampleRate) * PcmFormat.Channels;

    /// <summary>A buffer for the next frame, waiting for one to be recycled when all are in use; null once disposed.</summary>
    private VideoFrame? NextFree()
    {
        lock (_gate)
        {
            while (!_disposed)
            {
                if (_free.TryPop(out var frame)) return frame;
                if (_allocated < FrameBuffers)
                {
                    _allocated++;
                    return FrameShelf.Take(_frameBytes) ?? new VideoFrame(new byte[_frameBytes]);
                }
                Monitor.Wait(_gate);
            }
            return null;
        }
    }

    /// <summary>
    /// ffmpeg's AVI stream as it comes down the pipe: "RIFF", a size and "AVI ", then lists and
    /// chunks, each an id, a little-endian size and that many bytes, padded to an even length. The
    /// frames ("00dc", stream 0) and samples ("01wb" for stream 1, …) are in the 'movi' list, whose
    /// size a pipe leaves unknown; the header lists are skipped. Every read of the pipe is timed
    /// for the stall watch.
    /// </summary>
    private sealed class AviStream(Stream pipe, FfmpegDecoding decoding)
    {
        public enum Start { Avi, Empty, Cut, NotAvi }

        /// <summary>The chunk number of the picture; sound track k is chunk k + 1, anything else −1.</summary>
        public const int Picture = 0;

        private readonly byte[] _header = new byte[12];
        private byte[]? _skipped;

        public Start Begin()
        {
            var got = Fill(_header);
            if (got == 0) return Start.Empty;
            if (got < _header.Length) return Start.Cut;
            return _header.AsSpan(0, 4).SequenceEqual("RIFF"u8) && _header.AsSpan(8, 4).SequenceEqual("AVI "u8) ? Start.Avi : Start.NotAvi;
        }

        /// <summary>
        /// The next chunk's number and size, lists entered or skipped on the way. False at the end
        /// of the stream, with <paramref name="cut"/> when it ended inside a header, or
        /// <paramref name="broken"/> saying what was wrong.
        /// </summary>
        public bool Next(out int chunk, out int size, out bool cut, out string? broken)
        {
            broken = null;
            while (true)
            {
                (chunk, size, cut) = (-1, 0, false);
                var got = Fill(_header.AsSpan(0, 8));
                cut = got > 0 && got < 8;
                if (got < 8) return false;
                var id = _header.AsSpan(0, 4);
                var length = BinaryPrimitives.ReadUInt32LittleEndian(_header.AsSpan(4, 4));
                if (id.SequenceEqual("LIST"u8) || id.SequenceEqual("RIFF"u8))
                {
                    if (Fill(_header.AsSpan(8, 4)) < 4) return !(cut = true);
                    var kind = _header.AsSpan(8, 4);
                    // Entered: the chunks' list, and a further RIFF of a stream past its first gigabyte.
                    if (kind.SequenceEqual("movi"u8) || kind.SequenceEqual("AVIX"u8)) continue;
                    if (!Skip(Math.Max(4, length) - 4)) return !(cut = true);
                    continue;
                }
                if (length > int.MaxValue - 1)
                {
                    broken = FormattableString.Invariant($"a chunk of {length} bytes in ffmpeg's output");
                    return false;
                }
                size = (int)length;
                if (char.IsAsciiDigit((char)id[0]) && char.IsAsciiDigit((char)id[1]))
                {
                    var number = (id[0] - '0') * 10 + (id[1] - '0');
                    if (number == 0 && (id[2..].SequenceEqual("dc"u8) || id[2..].SequenceEqual("db"u8))) chunk = Picture;
                    else if (number > 0 && id[2..].SequenceEqual("wb"u8)) chunk = number;
                }
                return true;
            }
        }

        /// <summary>Reads a chunk's bytes and its pad byte; false when the stream ended inside them.</summary>
        public bool Payload(Span<byte> into) => Fill(into) == into.Length && Skip(0, into.Length);

        /// <summary>Skips a chunk of this size and its pad byte; false when the stream ended inside them.</summary>
        public bool Skip(long size) => Skip(size, size);

        private bool Skip(long size, long padOf)
        {
            var left = size + (padOf & 1);
            while (left > 0)
            {
                _skipped ??= new byte[16 << 10];
                var got = Fill(_skipped.AsSpan(0, (int)Math.Min(left, _skipped.Length)));
                if (got == 0) return false;
                left -= got;
            }
            return true;
        }

        /// <summary>Reads until the span is full or the stream ends; the bytes read.</summary>
        private int Fill(Span<byte> into)
        {
            var got = 0;
            Volatile.Write(ref decoding._readingSince, Stopwatch.GetTimestamp());
            try
            {
                while (got < into.Length)
                {
                    int n;
                    try
                    {
                        n = pipe.Read(into[got..]);
                    }
                    catch (IOException)
                    {
                        n = 0;
                    }
                    if (n == 0) break;
                    got += n;
                }
            }
            finally
            {
                Volatile.Write(ref decoding._readingSince, 0);
            }
            return got;
        }
    }
}

/// <summary>
/// Frame buffers left by disposed decodings, for the next decoding of the same size: a seek or the
/// next song takes them instead of leaving new arrays (1.4 MB each at 720p, on the large object
/// heap, which only a full collection frees) behind at every seek. Holds a decoding's worth; any thread.
/// </summary>
internal static class FrameShelf
{
    public const int Capacity = 12;

    private static readonly List<VideoFrame> Shelf = new(Capacity);

    /// <summary>A shelved frame of exactly this many bytes, the one put last, or null.</summary>
    public static VideoFrame? Take(int bytes)
    {
        lock (Shelf)
        {
            for (var i = Shelf.Count - 1; i >= 0; i--)
            {
                if (Shelf[i].Pixels.Length != bytes) continue;
                var frame = Shelf[i];
                Shelf.RemoveAt(i);
                return frame;
            }
            return null;
        }
    }

    /// <summary>Shelves a frame nobody uses any more; the oldest goes when the shelf is full.</summary>
    public static void Put(VideoFrame frame)
    {
        lock (Shelf)
        {
            if (Shelf.Count == Capacity) Shelf.RemoveAt(0);
            Shelf.Add(frame);
        }
    }
}
