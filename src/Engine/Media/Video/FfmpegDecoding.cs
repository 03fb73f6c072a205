using System.Diagnostics;
using Engine.Platform;
using Engine.Processes;

namespace Engine.Media.Video;

/// <summary>
/// One run of ffmpeg decoding a clip's pictures from a start frame, plus one <see cref="FfmpegSoundTrack"/>
/// per sound track. A reader thread cuts ffmpeg's raw yuv420p output into frames and queues them;
/// it holds at most <see cref="Frames"/> buffers, and waits for one to be recycled before it reads
/// on, so a paused player keeps ffmpeg (blocked on its pipe) a few frames ahead and no more.
/// An ffmpeg that leaves the reader waiting for a frame longer than the stall limit (with room for
/// it, so the player wants it) is killed, and the decoding ends there with an error that says so.
/// </summary>
internal sealed class FfmpegDecoding : IVideoDecoding
{
    /// <summary>Frame buffers one decoding owns: the queue's, the one being filled and the ones the player holds.</summary>
    public const int Frames = 4;

    private static readonly TimeSpan ExitWait = TimeSpan.FromSeconds(2);

    private readonly string _path;
    private readonly int _frameBytes;
    private readonly long _firstFrame;
    private readonly TimeSpan _stallLimit;
    // When the reader began waiting on ffmpeg for the frame it reads now (a timestamp), 0 while it is
    // not reading; the watch looks at it a few times a second.
    private long _readingSince;
    private Timer? _watch;
    private volatile bool _stalled;
    // Started by the reader thread, so that a seek in a frame never waits for a process to start;
    // set under the gate, and killed by whichever of the reader and Dispose comes second.
    private ChildProcess? _video;
    private readonly Thread _reader;
    private readonly ManualResetEventSlim _startTried = new();
    private readonly FfmpegSoundTrack[] _tracks;

    // Guards everything below; the reader waits on it for a free buffer.
    private readonly object _gate = new();
    private readonly Queue<VideoFrame> _ready = new(Frames);
    private readonly Stack<VideoFrame> _free = new(Frames);
    private int _allocated;
    private bool _ended;
    private bool _disposed;
    private string? _error;

    public FfmpegDecoding(string ffmpeg, string path, VideoInfo info, long firstFrame, TimeSpan stallLimit)
    {
        _path = path;
        _stallLimit = stallLimit;
        _frameBytes = IVideoTexture.FrameBytes(info.Width, info.Height);
        _firstFrame = firstFrame;

        // A quarter frame early, so that rounding in the container's timestamps never loses frame N itself.
        var seek = firstFrame > 0 ? new[] { "-ss", FfmpegDecoder.Seconds((firstFrame - 0.25) / info.FrameRate) } : [];
        string[] arguments =
        [
            // Two decoding threads keep well ahead of real time (a 720p song decodes at over 500 frames
            // a second) where one per core, ffmpeg's own choice, costs about 100 MB more on a big machine.
            "-nostdin", "-v", "error", "-threads", "2", .. seek, "-i", FfmpegDecoder.InputOf(path),
            "-map", "0:V:0", "-an", "-sn", "-dn", "-f", "rawvideo", "-pix_fmt", "yuv420p", "-",
        ];
        _reader = new Thread(() => StartAndRead(ffmpeg, arguments), 256 * 1024) { IsBackground = true, Name = "ffmpeg video" };
        _reader.Start();

        double start = firstFrame / info.FrameRate;
        _tracks = new FfmpegSoundTrack[info.AudioTrackCount];
        for (int k = 0; k < _tracks.Length; k++)
            _tracks[k] = new FfmpegSoundTrack(ffmpeg, path, k, start);
    }

    /// <summary>
    /// The ids of the child processes this decoding started, once each has been started (tests check
    /// they are gone after <see cref="Dispose"/>).
    /// </summary>
    internal IEnumerable<int> ProcessIds
    {
        get
        {
            _startTried.Wait();
            var video = Volatile.Read(ref _video);
            return (video is null ? [] : new[] { video.Id }).Concat(_tracks.SelectMany(t => t.ProcessIds)).ToList();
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

    public bool TryTake(out VideoFrame frame)
    {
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
    /// Kills every ffmpeg of this decoding and drops its buffers at once; a thread of its own then waits
    /// a bounded time for the readers and reaps the processes. Idempotent.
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
        ChildProcess? video;
        Timer? watch;
        lock (_gate) (video, watch) = (_video, _watch);
        watch?.Dispose();
        // Killing first wakes a reader blocked on the pipe; only then are the processes waited for,
        // on a thread of their own: a seek or a stop in a frame never waits for the readers to end
        // and the killed processes to be reaped (10 to 25 ms on the main thread, more on a busy
        // machine). Anything still not reaped when the app exits is disposed with the live children.
        video?.Kill();
        foreach (var track in _tracks) track.Stop();
        new Thread(WaitForEnd, 64 * 1024) { IsBackground = true, Name = "ffmpeg reaper" }.Start();
    }

    private void WaitForEnd()
    {
        _reader.Join(ExitWait);
        ChildProcess? video;
        lock (_gate) video = _video;
        video?.Dispose();
        foreach (var track in _tracks) track.Dispose();
    }

    /// <summary>The reader thread: starts ffmpeg, unless the decoding is disposed by then, and reads its frames.</summary>
    private void StartAndRead(string ffmpeg, string[] arguments)
    {
        ChildProcess process;
        try
        {
            process = ChildProcess.Start(ffmpeg, arguments);
            process.WidenOutput(1 << 20);
        }
        catch (ToolMissingException e)
        {
            lock (_gate)
            {
                _error = $"{_path}: {e.Message}";
                _ended = true;
            }
            _startTried.Set();
            return;
        }
        bool disposed;
        lock (_gate)
        {
            disposed = _disposed;
            if (!disposed)
            {
                _video = process;
                var period = TimeSpan.FromTicks(Math.Clamp(_stallLimit.Ticks / 4, TimeSpan.TicksPerMillisecond, TimeSpan.TicksPerSecond));
                _watch = new Timer(static decoding => ((FfmpegDecoding)decoding!).Watch(), this, period, period);
            }
        }
        _startTried.Set();
        if (disposed)
        {
            // Disposed while starting: Dispose saw no process to kill, so this one ends it.
            process.Kill();
            process.Dispose();
            return;
        }
        ReadFrames();
    }

    private void ReadFrames()
    {
        string? error;
        try
        {
            error = ReadToEnd();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
        {
            // Disposed under the reader (a bounded join gave up waiting), or the pipe broke.
            error = $"{_path}: decoding failed: {e.Message}";
        }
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

    /// <summary>The stall watch, on a timer: kills an ffmpeg that has kept the reader waiting for one frame past the limit.</summary>
    private void Watch()
    {
        var since = Volatile.Read(ref _readingSince);
        if (since == 0 || _stalled || Stopwatch.GetElapsedTime(since) < _stallLimit) return;
        _stalled = true;
        // Wakes the reader: its read ends short, and it tells the stall.
        Volatile.Read(ref _video)?.Kill();
    }

    /// <summary>Reads frames until ffmpeg's output ends; returns why it failed, or null for a clean end.</summary>
    private string? ReadToEnd()
    {
        long index = _firstFrame;
        bool cut = false;
        var output = _video!.Output;
        while (NextFree() is { } frame)
        {
            int read;
            Volatile.Write(ref _readingSince, Stopwatch.GetTimestamp());
            try
            {
                read = output.ReadAtLeast(frame.Pixels, _frameBytes, throwOnEndOfStream: false);
            }
            catch (IOException)
            {
                read = -1;
            }
            Volatile.Write(ref _readingSince, 0);
            if (read < _frameBytes)
            {
                cut = read != 0;
                Recycle(frame);
                break;
            }
            frame.Index = index++;
            lock (_gate)
            {
                if (_disposed) return null;
                _ready.Enqueue(frame);
            }
        }
        if (Volatile.Read(ref _disposed)) return null;

        bool exited = _video.WaitForExit(ExitWait);
        if (_stalled)
            return FormattableString.Invariant($"{_path}: ffmpeg gave no frame for {_stallLimit.TotalSeconds:0.#} s and was stopped at frame {index}.");
        if (!cut && exited && _video.ExitCode == 0) return null;
        var what = cut ? $"decoding stopped in the middle of frame {index}"
            : !exited ? "ffmpeg did not exit after its output ended"
            : $"ffmpeg failed with exit code {_video.ExitCode}";
        var tail = _video.ErrorTail;
        return tail.Count > 0 ? $"{_path}: {what}: {FfmpegDecoder.Reason(_path, tail)}" : $"{_path}: {what}.";
    }

    /// <summary>A buffer for the next frame, waiting for one to be recycled when all are in use; null once disposed.</summary>
    private VideoFrame? NextFree()
    {
        lock (_gate)
        {
            while (!_disposed)
            {
                if (_free.TryPop(out var frame)) return frame;
                if (_allocated < Frames)
                {
                    _allocated++;
                    return FrameShelf.Take(_frameBytes) ?? new VideoFrame(new byte[_frameBytes]);
                }
                Monitor.Wait(_gate);
            }
            return null;
        }
    }
}

/// <summary>
/// Frame buffers left by disposed decodings, for the next decoding of the same size: a seek or the
/// next song takes them instead of leaving four new arrays (1.4 MB each at 720p, on the large object
/// heap, which only a full collection frees) behind at every seek. Holds a few; any thread.
/// </summary>
internal static class FrameShelf
{
    public const int Capacity = FfmpegDecoding.Frames * 2;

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
