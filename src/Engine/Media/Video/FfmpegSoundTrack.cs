using System.Runtime.InteropServices;
using Engine.Platform;
using Engine.Processes;

namespace Engine.Media.Video;

/// <summary>
/// One sound track of a decoding: an ffmpeg turning it into <see cref="PcmFormat"/> samples from a
/// start time, and a reader thread that keeps a ring of about a second of them filled. The reader
/// waits while the ring is full; <see cref="Read"/>, on the sound device's thread, only copies out.
/// </summary>
internal sealed class FfmpegSoundTrack : IPcmSource, IDisposable
{
    /// <summary>Samples the ring holds: one second of both channels.</summary>
    public const int Capacity = PcmFormat.SampleRate * PcmFormat.Channels;

    private const int FrameBytes = PcmFormat.Channels * sizeof(float);
    private const int ChunkBytes = 4096 * FrameBytes;
    private static readonly TimeSpan ExitWait = TimeSpan.FromSeconds(2);

    // Started by the reader thread, so that a seek in a frame never waits for a process to start;
    // set under the gate, and killed by whichever of the reader and Stop comes second.
    private ChildProcess? _ffmpeg;
    private readonly Thread _reader;
    private readonly ManualResetEventSlim _startTried = new();

    // Guards the ring and the flags; the reader waits on it for room.
    private readonly object _gate = new();
    private readonly float[] _ring = new float[Capacity];
    private int _head;
    private int _count;
    private bool _outputEnded;
    private bool _stopped;

    public FfmpegSoundTrack(string ffmpeg, string path, int track, double startSeconds)
    {
        var seek = startSeconds > 0 ? new[] { "-ss", FfmpegDecoder.Seconds(startSeconds) } : [];
        string[] arguments =
        [
            "-nostdin", "-v", "error", .. seek, "-i", FfmpegDecoder.InputOf(path),
            "-map", $"0:a:{track}", "-vn", "-sn", "-dn",
            "-f", "f32le", "-ac", $"{PcmFormat.Channels}", "-ar", $"{PcmFormat.SampleRate}", "-",
        ];
        _reader = new Thread(() => StartAndRead(ffmpeg, arguments), 128 * 1024) { IsBackground = true, Name = $"ffmpeg sound {track}" };
        _reader.Start();
    }

    /// <summary>The id of the track's ffmpeg once it has been started (none when it could not be).</summary>
    internal IEnumerable<int> ProcessIds
    {
        get
        {
            _startTried.Wait();
            return Volatile.Read(ref _ffmpeg) is { } ffmpeg ? [ffmpeg.Id] : [];
        }
    }

    public int Read(Span<float> into)
    {
        lock (_gate)
        {
            int n = Math.Min(_count, into.Length - into.Length % PcmFormat.Channels);
            if (n == 0) return 0;
            int first = Math.Min(n, Capacity - _head);
            _ring.AsSpan(_head, first).CopyTo(into);
            _ring.AsSpan(0, n - first).CopyTo(into[first..]);
            _head = (_head + n) % Capacity;
            _count -= n;
            Monitor.PulseAll(_gate);
            return n;
        }
    }

    public bool Ended
    {
        get
        {
            lock (_gate) return _outputEnded && _count == 0;
        }
    }

    /// <summary>Kills ffmpeg and wakes the reader without waiting for either; <see cref="Dispose"/> then waits.</summary>
    public void Stop()
    {
        ChildProcess? ffmpeg;
        lock (_gate)
        {
            _stopped = true;
            ffmpeg = _ffmpeg;
            Monitor.PulseAll(_gate);
        }
        ffmpeg?.Kill();
    }

    public void Dispose()
    {
        Stop();
        _reader.Join(ExitWait);
        ChildProcess? ffmpeg;
        lock (_gate) ffmpeg = _ffmpeg;
        ffmpeg?.Dispose();
    }

    /// <summary>The reader thread: starts ffmpeg, unless the track is stopped by then, and reads its samples.</summary>
    private void StartAndRead(string ffmpeg, string[] arguments)
    {
        ChildProcess process;
        try
        {
            process = ChildProcess.Start(ffmpeg, arguments);
        }
        catch (ToolMissingException)
        {
            // The pictures' ffmpeg reports it; this track is simply silent and over.
            lock (_gate) _outputEnded = true;
            _startTried.Set();
            return;
        }
        bool stopped;
        lock (_gate)
        {
            stopped = _stopped;
            if (!stopped) _ffmpeg = process;
        }
        _startTried.Set();
        if (stopped)
        {
            // Stopped while starting: Stop saw no process to kill, so this one ends it.
            process.Kill();
            process.Dispose();
            return;
        }
        ReadSamples();
    }

    private void ReadSamples()
    {
        var chunk = new byte[ChunkBytes];
        int pending = 0;
        try
        {
            int read;
            while ((read = _ffmpeg!.Output.Read(chunk, pending, chunk.Length - pending)) > 0)
            {
                pending += read;
                int whole = pending - pending % FrameBytes;
                if (!Write(MemoryMarshal.Cast<byte, float>(chunk.AsSpan(0, whole)))) return;
                chunk.AsSpan(whole, pending - whole).CopyTo(chunk);
                pending -= whole;
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
        {
            // Killed under the reader, or the pipe broke: the track ends with what it had.
        }
        lock (_gate) _outputEnded = true;
    }

    /// <summary>Copies samples into the ring, waiting for room as it fills; false once stopped.</summary>
    private bool Write(ReadOnlySpan<float> samples)
    {
        while (samples.Length > 0)
        {
            lock (_gate)
            {
                while (_count == Capacity && !_stopped) Monitor.Wait(_gate);
                if (_stopped) return false;
                int tail = (_head + _count) % Capacity;
                int n = Math.Min(samples.Length, Math.Min(Capacity - _count, Capacity - tail));
                samples[..n].CopyTo(_ring.AsSpan(tail, n));
                _count += n;
                samples = samples[n..];
            }
        }
        return true;
    }
}
